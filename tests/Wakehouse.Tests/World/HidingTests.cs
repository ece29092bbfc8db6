/*
 * Covers how hiding places change what the enemy may do: the cabinet's two tap targets, and the
 * zones that mark the player as exposed or not. Every test builds an EnemyRig first, since the
 * other objects live on its runtime, and then runs a frame before tapping or crossing anything.
 * Taps and crossings change flags on the enemy, and the tests check those flags and whether a
 * chase begins.
 */
using Wakehouse.World;

namespace Wakehouse.Tests.World;

public class HidingTests
{
    /// <summary>A cabinet with its hide and come-out targets, beside the enemy rig, the player as target.</summary>
    private sealed class Cabinet
    {
        /// <summary>
        /// Both are the same component on children of one cabinet; only InsideOrOutside tells them
        /// apart.
        /// </summary>
        public readonly CabentHide HideIn, ComeOut;
        /// <summary>
        /// The two cameras trade the priorities 100 and 10 as the player hides and comes out.
        /// </summary>
        public readonly VirtualCamera PlayerCam, CabenetCam;
        public readonly Animation Doors;

        public Cabinet(EnemyRig rig)
        {
            PlayerCam = new SceneObject("PlayerFollowCamera").AddComponent<VirtualCamera>();
            PlayerCam.Priority = 100;
            CabenetCam = new SceneObject("CabinetCamera").AddComponent<VirtualCamera>();
            CabenetCam.Priority = 10;
            var cabinet = new SceneObject("Cabinet");
            Doors = Clips.With(cabinet, "CabenetHideIn");
            HideIn = Target(cabinet, "HideIn", true, rig.Target);
            ComeOut = Target(cabinet, "ComeOut", false, rig.Target);
        }

        private CabentHide Target(SceneObject cabinet, string name, bool hides, SceneObject player) =>
            cabinet.Child(name).AddComponent<CabentHide>()
                .Set("PlayerCam", PlayerCam).Set("CabenetCam", CabenetCam)
                .Set("InsideOrOutside", hides).Set("Player", player);
    }

    [Fact]
    public void Hiding_during_the_danger_window_is_safe_and_coming_out_during_it_starts_the_chase()
    {
        using var rig = new EnemyRig();
        var cab = new Cabinet(rig);
        rig.Runtime.Frames(1);
        // Starts timeline 2, the one that a chase begun by coming out of the cabinet stops.
        rig.Enemy.FindStorageRoom();
        rig.Enemy.OpenTimeLinenTrigger();

        cab.HideIn.Tap();
        Assert.Equal((10, 100), (cab.PlayerCam.Priority, cab.CabenetCam.Priority));
        Assert.False(rig.Target.ActiveSelf);
        // False means the player is hiding.
        Assert.False(rig.Enemy.InsideCabenet);
        Assert.True(cab.Doors.IsPlaying("CabenetHideIn"));
        Assert.False(rig.Enemy.Fllow);

        cab.ComeOut.Tap();
        Assert.Equal((100, 10), (cab.PlayerCam.Priority, cab.CabenetCam.Priority));
        Assert.True(rig.Target.ActiveSelf);
        Assert.True(rig.Enemy.InsideCabenet);
        Assert.True(rig.Enemy.Fllow);
        Assert.False(rig.Directors[2].Playing());
    }

    [Fact]
    public void Coming_out_with_the_window_closed_only_restores_the_view_and_the_player()
    {
        using var rig = new EnemyRig();
        var cab = new Cabinet(rig);
        rig.Runtime.Frames(1);
        rig.Enemy.FindStorageRoom();
        cab.HideIn.Tap();
        rig.Runtime.Seconds(1.1);

        cab.ComeOut.Tap();

        Assert.Equal((100, 10), (cab.PlayerCam.Priority, cab.CabenetCam.Priority));
        Assert.True(rig.Target.ActiveSelf);
        Assert.False(rig.Enemy.Fllow);
        // No chase began, so nothing stopped the storage room timeline.
        Assert.True(rig.Directors[2].Playing());
        // The same clip runs both ways.
        Assert.True(cab.Doors.IsPlaying("CabenetHideIn"));
    }

    [Fact]
    public void A_distraction_returning_while_the_player_hides_starts_no_chase()
    {
        using var rig = new EnemyRig();
        var cab = new Cabinet(rig);
        var radio = new SceneObject("Radio").AddComponent<Distract>();
        rig.Runtime.Frames(1);

        radio.Tap();
        Assert.True(rig.Countdown.ActiveSelf);
        cab.HideIn.Tap();
        // Just past the ten-second delay between the tap on the radio and the start of timeline 4.
        rig.Runtime.Seconds(10.05);
        Assert.True(rig.Directors[4].Playing());
        rig.Enemy.OpenTimeLinenTrigger();
        rig.Enemy.DistracttimeLine();

        // The window is open, so it is the hiding flag that holds the chase back. Had one started,
        // it would have stopped timeline 4, which is checked next.
        Assert.False(rig.Enemy.Fllow);
        Assert.True(rig.Directors[4].Playing());
    }

    /// <summary>
    /// Role 1 clears HidePlace on entering and sets it on leaving; role 2 does the reverse. For
    /// role 2, "EX" sets it to true and then false, so the last crossing wins. Roles 0 and 3 change
    /// nothing, and the flag keeps its starting value of true.
    /// </summary>
    public static TheoryData<int, string, bool> Zones => new()
    {
        // role, crossings (E enter, X exit), HidePlace after them
        { 1, "E", false },
        { 1, "EX", true },
        { 2, "X", false },
        { 2, "XE", true },
        { 2, "EX", false },
        { 0, "EX", true },
        { 3, "X", true },
    };

    [Theory, MemberData(nameof(Zones))]
    public void Safe_and_open_zones_follow_the_last_crossing(int role, string crossings, bool exposed)
    {
        using var rig = new EnemyRig();
        var zone = new SceneObject("Zone").AddComponent<DistractHide>().Set("Dis", role);
        var capsule = WorldKit.Visitor("PlayerCap");
        rig.Runtime.Frames(1);

        foreach (var c in crossings)
        {
            if (c == 'E') zone.Enter(capsule);
            else zone.Exit(capsule);
        }

        Assert.Equal(exposed, rig.Enemy.HidePlace);
    }

    [Fact]
    public void Zones_ignore_everything_but_the_players_capsule()
    {
        using var rig = new EnemyRig();
        var safe = new SceneObject("Safe").AddComponent<DistractHide>().Set("Dis", 1);
        var open = new SceneObject("Open").AddComponent<DistractHide>().Set("Dis", 2);
        var stranger = WorldKit.Visitor("Player");
        rig.Runtime.Frames(1);

        // Entering a role 1 zone and leaving a role 2 zone would each clear HidePlace for the
        // capsule, so a flag that is still true shows that both ignored the stranger.
        safe.Enter(stranger);
        open.Exit(stranger);

        Assert.True(rig.Enemy.HidePlace);
    }
}
