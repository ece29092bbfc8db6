/*
 * Sends visitors into trigger zones, taps the bell and steps a screen-space follower, checking
 * what each does to the enemy, the scene or the player. The pipe and bell tests use an EnemyRig
 * and read its directors; the rest build a headless Runtime with only the objects they need. Where
 * a wrong visitor is tried, it goes in first and must change nothing, then one tagged PlayerCap
 * follows. Delays are played out by stepping frames, so no real time is waited.
 */
using System.Numerics;
using Wakehouse.World;

namespace Wakehouse.Tests.World;

public class ZoneTests
{
    /// <summary>
    /// Role 1 starts the run and leaves the side at 0. Roles 2 and 3 set sides 2 and 1 without
    /// starting it, and 0 and 4, either side of the working range, do neither.
    /// </summary>
    [Theory]
    [InlineData(1, true, 0)]
    [InlineData(2, false, 2)]
    [InlineData(3, false, 1)]
    [InlineData(0, false, 0)]
    [InlineData(4, false, 0)]
    public void Pipe_zones_start_the_pipe_run_or_choose_its_side(int role, bool starts, int side)
    {
        using var rig = new EnemyRig();
        var zone = new SceneObject("PipeZone").AddComponent<PipeRun>().Set("Ani", role);
        rig.Runtime.Frames(1);

        zone.Enter(WorldKit.Visitor("Untagged"));
        Assert.False(rig.Directors[3].Playing());
        zone.Enter(WorldKit.Visitor("PlayerCap"));

        Assert.Equal(starts, rig.Directors[3].Playing());
        Assert.Equal(side, rig.Enemy.PipeleftOrRight);
    }

    [Fact]
    public void The_bell_wakes_the_enemy_once_per_hunt()
    {
        using var rig = new EnemyRig();
        var bell = new SceneObject("Bell").AddComponent<TriggerEnemy>();
        rig.Runtime.Frames(1);

        bell.Tap();
        // Tapped again with no frame between, while the first hunt is under way; the single
        // PlayTime log line proves the second tap was ignored.
        bell.Tap();

        Assert.True(rig.Directors[0].Playing());
        Assert.Equal(1, WorldKit.Count("PlayTime"));
    }

    [Fact]
    public void A_checkpoint_hides_itself_when_the_player_walks_in_and_only_then()
    {
        using var world = new Runtime(new HeadlessBackend(), Wakehouse.Platform.PlatformComposition.WithEngine);
        var room = new SceneObject("Room");
        var point = room.Child("CheckPoint").AddComponent<CheckPoints>();
        world.Frames(1);

        // The tag Player is not enough: the zone answers to PlayerCap, the tag on the visiting
        // collider.
        point.Enter(WorldKit.Visitor("Player"));
        Assert.True(point.SceneObject.ActiveSelf);
        point.Enter(WorldKit.Visitor("PlayerCap"));
        Assert.False(point.SceneObject.ActiveSelf);
        Assert.True(room.ActiveSelf);
    }

    [Fact]
    public void The_exit_shows_the_escape_screen_and_two_seconds_later_loads_build_position_1()
    {
        using var world = new Runtime(new HeadlessBackend(), Wakehouse.Platform.PlatformComposition.WithEngine);
        world.Scenes.Source = new CodeSceneSource().Add("Splash", () => { }).Add("MainMenu", () => new SceneObject("Menu"));
        // Positions count from 0, so MainMenu is position 1, the one the exit must load.
        world.Scenes.SetBuildList(new[] { "Splash", "MainMenu" });
        var screen = new SceneObject("EscapeScreen");
        screen.SetActive(false);
        var exit = new SceneObject("Exit").AddComponent<ExitGame>().Set("EscapeScreen", screen);
        world.Frames(1);

        exit.Enter(WorldKit.Visitor("Player"));
        Assert.False(screen.ActiveSelf);
        exit.Enter(WorldKit.Visitor("PlayerCap"));
        Assert.True(screen.ActiveSelf);

        // Brackets the two seconds: not loaded at 1.9 s, loaded by 2.1 s.
        world.Seconds(1.9);
        Assert.NotEqual("MainMenu", SceneManager.GetActiveScene().Name);
        world.Seconds(0.2);
        Assert.Equal("MainMenu", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void A_teleport_spot_moves_the_player_holds_the_controls_off_and_goes_after_half_a_second()
    {
        using var world = new Runtime(new HeadlessBackend(), Wakehouse.Platform.PlatformComposition.WithEngine);
        var player = new SceneObject("Player") { Tag = "Player" };
        player.AddComponent<CharacterController>();
        player.AddComponent<Wakehouse.Platform.FirstPersonInput>();
        var controller = player.AddComponent<Wakehouse.Controls.FirstPersonController>();
        // The spot is given no reference to this object, so its tag and the clip name must stay as
        // spelled here.
        var spark = new SceneObject("Spark") { Tag = "Spark" };
        var flash = Clips.With(spark, "Sparl");
        var destination = new SceneObject("Landing");
        destination.Transform.Position = new Vector3(5, 1, 5);
        var spot = new SceneObject("Teleport").AddComponent<PosSet>().Set("player", player).Set("SetPosition", destination);
        var capsule = WorldKit.Visitor("PlayerCap");
        world.Frames(1);

        spot.Enter(capsule);
        Assert.Equal(destination.Transform.Position, player.Transform.Position);
        Assert.False(controller.Enabled);
        Assert.True(flash.IsPlaying("Sparl"));

        // Back in within the half second: moved and held again; the first sequence still ends it all.
        world.Seconds(0.3);
        // Moved away so that the second entry has to teleport the player again for the assert to
        // hold.
        player.Transform.Position = Vector3.Zero;
        spot.Enter(capsule);
        Assert.Equal(destination.Transform.Position, player.Transform.Position);
        // Now 0.55 s after the first entry but only 0.25 s after the second, so a wait restarted
        // by the second entry would fail here.
        world.Seconds(0.25);
        Assert.True(controller.Enabled);
        Assert.True(spot.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_follower_sits_on_the_main_cameras_projection_of_its_object()
    {
        using var world = new Runtime(new HeadlessBackend(), Wakehouse.Platform.PlatformComposition.WithEngine);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var label = canvas.SceneObject.Child("Label").AddComponent<RectTransform>();
        var item = new SceneObject("Item");
        item.Transform.Position = new Vector3(1, 0.5f, 6);
        item.AddComponent<FindObjectRe>().rectTransform = label;

        world.Frames(2);

        // Worked out from the same camera, so the test holds at any screen size; depth is compared
        // too, each to two decimals.
        var expected = cam.WorldToScreenPoint(item.Transform.Position);
        Assert.Equal(expected.X, label.position.X, 2);
        Assert.Equal(expected.Y, label.position.Y, 2);
        Assert.Equal(expected.Z, label.position.Z, 2);
    }
}
