using System.Numerics;
using Wakehouse.World;

namespace Wakehouse.Tests.World;

/// <summary>
/// The hunt on small fixtures: a chase that can be lost by breaking sight and hiding unseen, one that ends
/// at the cabinet it saw the player get into, and the panels that shelter the player.
/// </summary>
public class HuntTests
{
    // A chase as the cage's danger window starts one: the enemy at the origin facing +Z.
    private static void ChaseFromTheCage(EnemyRig rig)
    {
        rig.Runtime.PhysicsSteps(1);
        rig.Enemy.FindPlayer();
        rig.Enemy.OpenTimeLinenTrigger();
        rig.Enemy.BoolPlayerInsideCage = true;
        rig.Enemy.PlayerOutOfCage();
        Assert.True(rig.Enemy.Fllow);
    }

    private static SceneObject Wall(Vector3 at, Vector3 size)
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = at;
        wall.AddComponent<BoxCollider>().size = size;
        return wall;
    }

    private static CabentHide Cabinet(EnemyRig rig, Vector3 doorsAt, float facingDegrees)
    {
        var cabinet = new SceneObject("Cabinet");
        cabinet.Transform.Position = doorsAt with { Y = 0 };
        cabinet.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, facingDegrees * MathF.PI / 180f);
        Clips.With(cabinet, "CabenetHideIn");
        var hideIn = cabinet.Child("HideIn");
        hideIn.Transform.LocalPosition = new Vector3(0, 1, 0);
        return hideIn.AddComponent<CabentHide>().Set("InsideOrOutside", true).Set("Player", rig.Target);
    }

    private static void Hide(EnemyRig rig)
    {
        rig.Target.SetActive(false);
        rig.Enemy.InsideCabenet = false;
    }

    [Fact]
    public void A_player_who_breaks_sight_and_hides_unseen_survives_and_the_enemy_searches_goes_back_and_re_arms()
    {
        using var rig = new EnemyRig(speed: 2.7f, targetAt: new Vector3(0, 1, 6));
        Wall(new Vector3(0, 1.5f, 9), new Vector3(12, 3, 0.3f));
        ChaseFromTheCage(rig);
        rig.Runtime.Seconds(0.5);
        Assert.Equal(HuntState.Chasing, rig.Enemy.State);

        // Round the wall, out of sight, and into a cabinet a second later.
        rig.Target.Transform.Position = new Vector3(0, 1, 12);
        rig.Runtime.Seconds(1.0);
        Hide(rig);

        var seen = new HashSet<HuntState>();
        for (int i = 0; i < 60 * 50 && !(seen.Contains(HuntState.Returning) && rig.Enemy.State == HuntState.Idle); i++)
        {
            rig.Runtime.PhysicsSteps(1);
            seen.Add(rig.Enemy.State);
            Assert.False(rig.Directors[1].Playing(), "caught while hiding unseen");
        }

        Assert.Contains(HuntState.Searching, seen);
        Assert.Equal(HuntState.Idle, rig.Enemy.State);
        Assert.False(rig.Enemy.Fllow);
        Assert.InRange(Vector3.Distance(rig.EnemyAt, Vector3.Zero), 0f, 0.1f);
        Assert.True(rig.Enemy.Get<bool>("Con"));
        Assert.Equal(1, WorldKit.Count("Trigger"));
        Assert.True(rig.Panel.ActiveSelf);

        // Out of the cabinet again: the chase's danger window is shut, nothing comes.
        rig.Target.SetActive(true);
        rig.Enemy.InsideCabenet = true;
        rig.Enemy.Cabinet();
        rig.Runtime.PhysicsSteps(5);
        Assert.False(rig.Enemy.Fllow);

        // Armed again: the next wake-up starts a new hunt.
        rig.Enemy.FindPlayer();
        Assert.True(rig.Directors[0].Playing());
    }

    [Fact]
    public void Seen_getting_into_a_cabinet_the_player_is_pulled_out()
    {
        using var rig = new EnemyRig(speed: 2.7f, targetAt: new Vector3(0, 1, 5));
        var cabinet = Cabinet(rig, new Vector3(0, 1, 5.3f), 180f);
        ChaseFromTheCage(rig);
        rig.Runtime.Seconds(0.3);
        Hide(rig);

        for (int i = 0; i < 60 * 5 && !rig.Directors[1].Playing(); i++) rig.Runtime.PhysicsSteps(1);

        Assert.True(rig.Directors[1].Playing());
        Assert.Equal(HuntState.Catching, rig.Enemy.State);
        Assert.True(cabinet.SceneObject.Parent!.GetComponent<Animation>()!.IsPlaying("CabenetHideIn"));
    }

    [Fact]
    public void Hiding_unseen_during_a_chase_ends_it_at_once_and_the_cabinet_is_only_looked_at()
    {
        using var rig = new EnemyRig(speed: 2.7f, targetAt: new Vector3(0, 1, 6));
        Wall(new Vector3(0, 1.5f, 9), new Vector3(12, 3, 0.3f));
        Cabinet(rig, new Vector3(1.5f, 1, 12), 180f);
        ChaseFromTheCage(rig);
        rig.Runtime.Seconds(0.5);
        rig.Target.Transform.Position = new Vector3(1.5f, 1, 11.6f);
        rig.Runtime.Seconds(1.0);

        Hide(rig);
        rig.Runtime.PhysicsSteps(1);
        Assert.False(rig.Enemy.Fllow);
        Assert.Equal(HuntState.Searching, rig.Enemy.State);
        rig.Runtime.Seconds(30);
        Assert.False(rig.Directors[1].Playing());
    }

    [Fact]
    public void While_a_panel_shows_the_enemy_stands_still_and_cannot_catch()
    {
        using var rig = new EnemyRig(speed: 2.7f, targetAt: new Vector3(0, 1, 3));
        var panel = new SceneObject("ChapterCompletePanel");
        panel.SetActive(false);
        rig.Enemy.Set("SafePanels", new[] { panel });
        ChaseFromTheCage(rig);
        rig.Directors[2].Play();

        panel.SetActive(true);
        var at = rig.EnemyAt;
        rig.Target.Transform.Position = at + new Vector3(0, 1, 1);
        rig.Runtime.Seconds(15);
        Assert.False(rig.Directors[1].Playing());
        Assert.Equal(at, rig.EnemyAt);
        Assert.False(rig.Directors[2].Playing());

        // The panel gone (it never goes in play; a test can), the walk and the hunt carry on.
        panel.SetActive(false);
        rig.Runtime.PhysicsSteps(2);
        Assert.True(rig.Directors[1].Playing());
        Assert.True(rig.Directors[2].Playing());
    }

    [Fact]
    public void Noises_carry_their_loudness_and_walls_cut_it()
    {
        using var rig = new EnemyRig();
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        rig.Runtime.Frames(2);
        var e = rig.Enemy;

        e.Hear(new Vector3(0, 1, 4), HouseNoise.Step);
        Assert.True(e.HeardSomething);
        e.Set("heard", false);
        e.Hear(new Vector3(0, 1, 4), HouseNoise.CrouchStep);
        Assert.False(e.HeardSomething);

        // Through a wall a sprint still carries four metres; a walk does not.
        Wall(new Vector3(0, 1.5f, 2), new Vector3(12, 3, 0.3f));
        e.Hear(new Vector3(0, 1, 4), HouseNoise.Step);
        Assert.False(e.HeardSomething);
        e.Hear(new Vector3(0, 1, 4), HouseNoise.Sprint);
        Assert.True(e.HeardSomething);
    }
}
