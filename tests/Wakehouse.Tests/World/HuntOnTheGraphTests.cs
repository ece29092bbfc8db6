using System.Numerics;
using Wakehouse.Controls;
using Wakehouse.Engine;
using Wakehouse.Tests.Content;
using Wakehouse.World;

namespace Wakehouse.Tests.World;

/// <summary>
/// The enemy's body walking its chases through the real house on the baked graph, one physics step at a
/// time: up the stairs and never through a slab, to the nearest point it can reach when a locked door is
/// in the way, and from every sampled start to within catch distance of a player, its feet on the floor
/// and its body through no solid. The paths themselves are swept in <see cref="NavigationSweepTests"/>.
/// </summary>
public sealed class HuntOnTheGraphTests(NavigationHouse house) : IClassFixture<NavigationHouse>
{
    // The house was made for the class, in a flow of its own: its runtime is made this test's.
    private readonly NavigationHouse house = house.Current();

    private const float Step = 1 / 50f;
    private const double CatchDistance = 1.8;

    internal sealed record Walk(List<Vector3> Feet, bool Caught, string? Fault);

    private EnemyAi Enemy => house.Run.All<EnemyAi>().Single();

    /// <summary>
    /// Every door of the house unlocked (the enemy opens them on its way) and every barrier the player
    /// takes away in the chapters gone (the boards broken, the fire out, the crate aside), the player held
    /// where a test puts them, and a first few chase steps so the enemy has read the doors.
    /// </summary>
    private void OpenTheHouse()
    {
        // A test of this class may have run a house of its own since: stepping makes this one current again.
        house.Run.Runtime.Step(Step);
        house.Run.Player.GetComponent<FirstPersonController>()!.Enabled = false;
        foreach (var door in house.Run.All<LockedItem>()) door.Unlocked = true;
        foreach (var barrier in Enemy.Barriers) barrier.Enabled = false;
        Chase(Enemy.Transform.Position, house.Run.Player.Transform.Position, seconds: 0.2f, check: false);
    }

    /// <summary>
    /// Puts the enemy's feet at <paramref name="from"/> and the player's middle at <paramref name="player"/>
    /// and keeps the enemy on the chase until it catches them or the time is up; its feet are recorded and
    /// checked every physics step. The catch's timeline is stopped at once, before it ends the run.
    /// </summary>
    private Walk Chase(Vector3 from, Vector3 player, float seconds, bool check = true) =>
        Chase(house.Run, from, player, seconds, check ? new NavigationSweepTests(house).LegFault : null);

    /// <summary>The same in <paramref name="run"/>, each step checked by <paramref name="legFault"/> when there is one.</summary>
    internal static Walk Chase(GameSceneRun run, Vector3 from, Vector3 player, float seconds, Func<Vector3, Vector3, string?>? legFault)
    {
        var enemy = run.All<EnemyAi>().Single();
        var catchTimeline = run.At("/Enemy/Timelines/Catch").GetComponent<PlayableDirector>()!;
        run.Player.Transform.Position = player;
        enemy.Transform.Position = from;
        // A catch left over from where the last chase ended (the enemy still beside the player when the
        // house was stepped again) is not this chase's.
        if (catchTimeline.state == PlayState.Playing) catchTimeline.Stop();
        var feet = new List<Vector3> { from };
        string? fault = null;
        bool caught = false;
        for (int i = 0, n = (int)(seconds / Step); i < n && !caught; i++)
        {
            enemy.Fllow = true;
            run.Runtime.Step(Step);
            var at = enemy.Transform.Position;
            if (legFault != null && fault == null && at != feet[^1])
            {
                var leg = legFault(feet[^1], at);
                if (leg != null) fault = $"step {i}: {At(feet[^1])} -> {At(at)} {leg}";
            }
            feet.Add(at);
            if (catchTimeline.state == PlayState.Playing)
            {
                caught = true;
                Assert.True(Vector3.Distance(player, at) < CatchDistance, $"caught from {At(at)}, out of reach of {At(player)}");
                catchTimeline.Stop();
            }
        }
        enemy.Fllow = false;
        return new Walk(feet, caught, fault);
    }

    internal static string At(Vector3 p) => $"({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##})";

    public static TheoryData<string, Vector3, Vector3, float, float, float, float> Stairways => new()
    {
        // from (feet), to the player (middle), and the stairwell's footprint x0, x1, z0, z1
        { "basement to ground floor", new(16, 0, 13), new(14, 5, 12), 10, 12, 10, 14 },
        { "ground floor to upper floor", new(9, 4, 5), new(16, 9, 10), 6, 8, 10, 14 },
    };

    [Theory, MemberData(nameof(Stairways))]
    public void A_chase_upstairs_climbs_the_stairs_and_never_goes_through_a_slab(string way, Vector3 from, Vector3 player, float x0, float x1, float z0, float z1)
    {
        OpenTheHouse();
        var walk = Chase(from, player, seconds: 20f);
        Assert.True(walk.Fault == null, $"{way}: {walk.Fault}");
        Assert.True(walk.Caught, $"{way}: never caught the player; stopped at {At(walk.Feet[^1])}");

        // Between two floors its feet are on the stair, rising a little at each step and never jumping.
        int onTheStair = 0;
        for (int i = 1; i < walk.Feet.Count; i++)
        {
            var p = walk.Feet[i];
            Assert.True(MathF.Abs(p.Y - walk.Feet[i - 1].Y) < 0.3f, $"{way}: jumps from {At(walk.Feet[i - 1])} to {At(p)}");
            if (p.Y < from.Y + 0.1f || p.Y > player.Y - 1f - 0.1f) continue;
            onTheStair++;
            Assert.True(p.X > x0 - 0.05f && p.X < x1 + 0.05f && p.Z > z0 - 0.05f && p.Z < z1 + 0.05f, $"{way}: between floors off the stair at {At(p)}");
        }
        Assert.True(onTheStair > 20, $"{way}: only {onTheStair} steps between the floors");
    }

    [Fact]
    public void A_locked_door_stops_it_at_the_nearest_point_it_can_reach_where_it_waits()
    {
        using var run = new GameSceneRun(1);
        run.Seconds(0.5f);
        run.Player.GetComponent<FirstPersonController>()!.Enabled = false;
        var enemy = run.All<EnemyAi>().Single();
        var catchTimeline = run.At("/Enemy/Timelines/Catch").GetComponent<PlayableDirector>()!;
        var door = run.All<LockedItem>().Single(l => l.SceneObject.Parent!.Name == "Door (1)");
        Assert.False(door.Unlocked);

        // The player in the storage room by its locked door, the enemy out in the hallway.
        run.Player.Transform.Position = new Vector3(5, 5, 3);
        enemy.Transform.Position = new Vector3(9, 4, 6);
        enemy.Fllow = true;
        var feet = new List<Vector3>();
        for (int i = 0; i < 250; i++)
        {
            run.Runtime.Step(Step);
            feet.Add(enemy.Transform.Position);
            Assert.False(catchTimeline.state == PlayState.Playing, $"caught through the locked door from {At(enemy.Transform.Position)}");
            Assert.True(enemy.Transform.Position.X > 6.1f, $"through the locked door at {At(enemy.Transform.Position)}");
        }

        // It walked up to the door (the doorway is x 6, z 2.4-3.6) and has stood there for the last seconds, still after the player.
        var waits = feet[^1];
        Assert.True(Vector3.Distance(waits, new Vector3(6, 4, 3)) < 1.6f, $"waits at {At(waits)}, not at the door");
        Assert.True(Vector3.Distance(feet[^100], waits) < 0.05f, $"still moving: {At(feet[^100])} -> {At(waits)}");
        Assert.Equal(HuntState.Chasing, enemy.State);
    }

    [Fact]
    public void From_every_start_its_body_chases_the_player_down_on_the_floor_and_through_no_solid()
    {
        OpenTheHouse();
        var players = NavigationSweepTests.Players;
        var starts = new NavigationSweepTests(house).Starts();
        var faults = new List<string>();
        int steps = 0;
        for (int k = 0; k < starts.Count && faults.Count < 10; k++)
        {
            var (name, from) = starts[k];
            // Each start chases a player somewhere else in the house, round the spots in turn.
            var (where, player) = players[k % players.Length];
            var walk = Chase(from, player, seconds: 40f);
            steps += walk.Feet.Count;
            if (walk.Fault != null) faults.Add($"{name} to the player {where}: {walk.Fault}");
            else if (!walk.Caught) faults.Add($"{name} to the player {where}: not caught in 40 s; stopped at {At(walk.Feet[^1])}");
        }
        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n{string.Join("\n", faults)}");
        Assert.True(steps > 5000);
    }

    private static string NameOf(Collider c) => c.SceneObject.Parent is { } p ? $"{p.Name}/{c.SceneObject.Name}" : c.SceneObject.Name;

    [Fact]
    public void It_leaves_its_post_through_the_boiler_rooms_bars_its_own_walks_go_through_and_keeps_off_the_other_barriers()
    {
        house.Run.Runtime.Step(Step);
        house.Run.Player.GetComponent<FirstPersonController>()!.Enabled = false;
        // The bars over the boiler room's door, the boards into the cage room and over the basement stairs
        // are what its scripted walks go through: its ways. The rest it keeps off while they stand.
        Assert.Equal("Basement/FirePit, ExitBoards/Boards, FirePit/Lock, Storage/Closet crate, WoodPlank/Boards",
            string.Join(", ", Enemy.Barriers.Select(NameOf).Order()));

        // From its post to a player out in the pipe corridor: out through the door in the south wall (x 16.4-17.6).
        var walk = Chase(new Vector3(16, 0, 13), new Vector3(15, 1, 9), seconds: 10f);
        Assert.True(walk.Fault == null, walk.Fault);
        Assert.True(walk.Caught, $"never caught the player; stopped at {At(walk.Feet[^1])}");
        var door = walk.Feet.First(p => p.Z < 10f);
        Assert.True(door.X > 16.4f && door.X < 17.6f, $"left the boiler room at {At(door)}");
    }
}
