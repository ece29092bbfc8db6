using System.Numerics;
using Wakehouse.Controls;
using Wakehouse.Tests.Content;
using Wakehouse.World;
using static Wakehouse.Tests.World.HuntOnTheGraphTests;

namespace Wakehouse.Tests.World;

/// <summary>
/// The enemy's chases in the chapters whose barriers stand between it and the player: it waits at the
/// nearest point it can reach while they stand and goes through once the player has taken them away.
/// The cage's locked gate is a door to it, the boards and the fire barriers. Each test plays its chapter in a
/// house of its own (the breaks and locks are the real ones, heard and all).
/// </summary>
public sealed class HuntBarrierTests
{
    /// <summary>The enemy on the chase from <paramref name="from"/>, the player held at <paramref name="player"/>.</summary>
    private static Walk ChaseIn(GameSceneRun run, Vector3 from, Vector3 player, float seconds)
    {
        run.Player.GetComponent<FirstPersonController>()!.Enabled = false;
        return Chase(run, from, player, seconds, legFault: null);
    }

    private static void AssertWaitsShortOf(Walk walk, string what)
    {
        Assert.False(walk.Caught, $"caught through {what} from {At(walk.Feet[^1])}");
        Assert.True(Vector3.Distance(walk.Feet[^50], walk.Feet[^1]) < 0.05f, $"still walking by {what}: {At(walk.Feet[^50])} -> {At(walk.Feet[^1])}");
    }

    [Fact]
    public void In_chapter_3_the_boards_on_the_stairs_keep_it_off_the_upper_floor_until_the_axe_breaks_them()
    {
        using var run = new GameSceneRun(3);
        run.Seconds(0.5f);
        var upstairs = new Vector3(9, 9, 8);
        var held = ChaseIn(run, new Vector3(9, 4, 6), upstairs, seconds: 6f);
        AssertWaitsShortOf(held, "the boards");
        Assert.All(held.Feet, p => Assert.True(p.Y < 4.1f, $"on the stairs behind the boards at {At(p)}"));

        run.Manager.ItemInUse = "Axe";
        run.At("/Hallway/WoodPlank/Lock").GetComponent<BreakeItem>()!.Tap();
        var climbs = ChaseIn(run, held.Feet[^1], upstairs, seconds: 15f);
        Assert.True(climbs.Caught, $"never caught the player upstairs; stopped at {At(climbs.Feet[^1])}");
        Assert.Contains(climbs.Feet, p => p.Y > 5f && p.X > 6f && p.X < 8f && p.Z > 10f && p.Z < 14f);
    }

    [Fact]
    public void In_chapter_4_the_fire_keeps_it_out_of_the_passage_until_the_water_puts_it_out()
    {
        using var run = new GameSceneRun(4);
        run.Seconds(0.5f);
        // The passage's end is the chapter's: the player stands in it without finishing.
        SceneObject.Find("ChapterEnd4")!.SetActive(false);
        var passage = new Vector3(19.5f, 1, 4);
        var held = ChaseIn(run, new Vector3(15, 0, 4), passage, seconds: 6f);
        AssertWaitsShortOf(held, "the fire");
        Assert.All(held.Feet, p => Assert.True(p.X < 18f, $"in the fire at {At(p)}"));

        run.Manager.ItemInUse = "Water Bucket";
        run.At("/Basement/FirePit/Lock").GetComponent<DiffuseFirePit>()!.Tap();
        var through = ChaseIn(run, held.Feet[^1], passage, seconds: 10f);
        Assert.True(through.Caught, $"never caught the player in the passage; stopped at {At(through.Feet[^1])}");
    }

    [Fact]
    public void In_chapter_1_the_locked_cage_gate_keeps_it_out_of_the_cage_until_the_hair_pin_opens_it()
    {
        using var run = new GameSceneRun(1);
        run.Seconds(0.5f);
        var cage = new Vector3(3, 1, 3);
        var held = ChaseIn(run, new Vector3(7, 0, 3), cage, seconds: 6f);
        AssertWaitsShortOf(held, "the cage's gate");
        // The cage's bars stand round x 1.5-4.5, z 1.5-4.5.
        Assert.All(held.Feet, p => Assert.False(p.X < 4.4f && p.Z > 1.6f && p.Z < 4.4f, $"in the cage at {At(p)}"));

        run.Manager.ItemInUse = "HairPin";
        run.At("/Basement/Cage/SteelGate1/Lock").GetComponent<LockedItem>()!.Tap();
        var inside = ChaseIn(run, held.Feet[^1], cage, seconds: 10f);
        Assert.True(inside.Caught, $"never caught the player in the cage; stopped at {At(inside.Feet[^1])}");
    }
}
