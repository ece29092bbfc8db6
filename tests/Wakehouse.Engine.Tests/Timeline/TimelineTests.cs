/*
 * Steps a PlayableDirector through a headless world frame by frame and checks which signals fire,
 * when, and where the playhead stands. Signals call a CallCounter, which notes each call as
 * name@frame. The first frame after Play is at time 0 and each later one adds 1/60 second, so a
 * marker at t seconds is due on frame 60t + 1. The Director helper builds timelines in code, while
 * the last test loads one from a scene file and also covers the path, activation and animator
 * tracks.
 */
using System.Numerics;
using Wakehouse.Engine.Tests.Animation;
using Wakehouse.Engine.Tests.Core;

namespace Wakehouse.Engine.Tests.Timeline;

public sealed class TimelineTests
{
    /// <summary>A director with markers at the given times that note their name on a counter.</summary>
    private static (PlayableDirector Director, CallCounter Counter) Director(params (float Time, string Name)[] markers)
    {
        // The counter and director share one object, and each marker calls Note on it with the
        // marker's name. Playing on awake is off, so a test decides itself on which frame time 0
        // falls.
        var o = new SceneObject("Hunt");
        var counter = o.AddComponent<CallCounter>();
        var director = o.AddComponent<PlayableDirector>();
        director.playOnAwake = false;
        director.timeline = new TimelineAsset { duration = 20 };
        foreach (var (time, name) in markers)
        {
            var call = new BindingList();
            call.Add(new Binding(o, "CallCounter", "Note", name));
            director.timeline.signals.Add(new SignalMarker { time = time, call = call });
        }
        return (director, counter);
    }

    [Fact]
    public void A_signal_fires_once_on_the_frame_the_playhead_reaches_it()
    {
        using var w = new HeadlessWorld();
        // The markers are listed out of order, yet they must fire by time: 0 s on frame 1 and 1 s
        // on frame 61.
        var (director, counter) = Director((1f, "open"), (0f, "start"));
        director.Play();
        w.Frames(200);
        Assert.Equal(new[] { "start@1", "open@61" }, counter.Calls);
        Assert.Equal(PlayState.Playing, director.state);
    }

    [Fact]
    public void A_jump_forward_fires_the_markers_passed_once_and_a_jump_back_lets_them_fire_again()
    {
        using var w = new HeadlessWorld();
        var (director, counter) = Director((5f, "a"), (12f, "b"), (12.03333f, "left"), (15.08333f, "right"));
        director.timeline!.signals[3].retroactive = false; // a branch that only playing through it reaches
        director.Play();
        w.Frames(10);
        // After ten frames the playhead is near 0.15, so this jump passes 5 and 12 and lands on
        // "left". All three fire on the next frame in time order, while "right" at 15.08 lies
        // ahead.
        director.time = 12.03333;
        w.Frames(1);
        Assert.Equal(new[] { "a@11", "b@11", "left@11" }, counter.Calls);
        w.Frames(10);
        // Ten more frames add nothing, so a marker already passed isn't fired again.
        Assert.Equal(3, counter.Calls.Count);

        counter.Calls.Clear();
        director.time = 16;        // over the non-retroactive marker: it stays quiet
        w.Frames(1);
        Assert.Empty(counter.Calls);

        director.time = 4;         // back: a new crossing of "a" and "b" is due
        w.Frames(1);
        Assert.Empty(counter.Calls);
        // Sixty frames take the playhead from 4 to about 5, which reaches "a" but not "b" at 12.
        // The frame number is cut off because just the name matters here.
        w.Frames(60);
        Assert.Equal(new[] { "a" }, counter.Calls.Select(c => c.Split('@')[0]));
    }

    [Fact]
    public void Nothing_fires_after_stop_even_from_a_marker_of_the_same_frame()
    {
        using var w = new HeadlessWorld();
        var (director, counter) = Director((1f, "reset"), (1.001f, "late"), (3f, "never"));
        // The first marker stops the director from within its own signal, so Stop arrives while
        // the director is busy firing.
        director.timeline!.signals[0].call.AddListener(director.Stop);
        director.Play();
        w.Frames(90);
        Assert.Equal(new[] { "reset@61" }, counter.Calls);
        Assert.Equal(PlayState.Paused, director.state);
        // Stop rewinds to 0 and the state reads Paused, the same value a stopped timeline shows
        // below.
        Assert.Equal(0, director.time);

        director.time = 10;        // a jump on a stopped timeline fires nothing either
        w.Frames(60);
        Assert.Single(counter.Calls);

        // Starting at 10 doesn't count the markers at 1, 1.001 and 3 as passed, so the count stays
        // at one.
        director.Play();           // played again, it starts over from where the playhead is
        w.Frames(1);
        Assert.Single(counter.Calls);
    }

    /// <summary>
    /// 211 frames put the clock at 210 / 60 = 3.5 s on a 2 s timeline. Hold stays at 2, None
    /// rewinds to 0 and pauses, and Loop wraps to 3.5 - 2 = 1.5. The marker at 1.5 is therefore
    /// reached twice when looping, at 1.5 and at 3.5.
    /// </summary>
    [Theory]
    [InlineData(DirectorWrapMode.Hold, PlayState.Playing, 2.0, 1)]
    [InlineData(DirectorWrapMode.None, PlayState.Paused, 0.0, 1)]
    [InlineData(DirectorWrapMode.Loop, PlayState.Playing, 1.5, 2)]
    public void At_the_end_the_timeline_holds_stops_or_loops(DirectorWrapMode mode, PlayState state, double time, int endMarkers)
    {
        using var w = new HeadlessWorld();
        var (director, counter) = Director((1.5f, "end"));
        director.timeline!.duration = 2;
        director.extrapolationMode = mode;
        director.Play();
        w.Frames(211);             // three and a half seconds after the first frame
        Assert.Equal(state, director.state);
        Assert.Equal(time, director.time, 2);
        Assert.Equal(endMarkers, counter.Calls.Count);
    }

    [Fact]
    public void Pause_freezes_the_playhead_and_resume_carries_on()
    {
        using var w = new HeadlessWorld();
        var (director, counter) = Director((1f, "mark"));
        director.Play();
        w.Frames(31);
        director.Pause();
        w.Frames(120);
        // 31 frames give 30 / 60 = 0.5 s, and the 120 paused frames add nothing.
        Assert.Equal(0.5, director.time, 3);
        Assert.Empty(counter.Calls);
        director.Resume();
        // Another 31 frames carry the playhead from 0.5 just past 1, so the marker fires without
        // the paused time being made up.
        w.Frames(31);
        Assert.Single(counter.Calls);
    }

    [Fact]
    public void Tracks_from_a_scene_file_move_toggle_and_switch_animator_states()
    {
        var root = Directory.CreateTempSubdirectory("wakehouse-timeline-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Scenes"));
            // The signal sits exactly at the duration, 33 s, to test that the last moment still
            // fires. The lamp's interval ends at 1.5 s, but postPlayback asks for it to be on
            // afterwards.
            File.WriteAllText(Path.Combine(root, "Scenes", "CutScene.json"), """
                { "objects": [
                  { "name": "Enemy", "components": [ { "type": "Animator", "states": [ { "name": "New State" }, { "name": "mixamo_com" } ] } ] },
                  { "name": "Lights", "children": [ { "name": "Lamp" } ] },
                  { "name": "Director", "components": [ { "type": "CallCounter" }, { "type": "PlayableDirector", "timeline": {
                      "duration": 33,
                      "paths": [ { "target": "/Enemy", "keys": [
                          { "time": 0, "position": [0, 0, 0], "rotation": [0, 0, 0] },
                          { "time": 2, "position": [4, 0, 0], "rotation": [0, 90, 0] } ] } ],
                      "activations": [ { "target": "/Lights/Lamp", "intervals": [[0, 1.5]], "postPlayback": "Active" } ],
                      "animators": [ { "target": "/Enemy", "keys": [ { "time": 0, "state": "mixamo_com" }, { "time": 2, "state": "New State" } ] } ],
                      "signals": [ { "time": 33, "call": [ { "target": "/Director", "component": "CallCounter", "method": "Ping" } ] } ] } } ] }
                ] }
                """);
            using var w = new HeadlessWorld(root);
            // The source has to be set before LoadNow, which reads the scene through it.
            w.Runtime.Scenes.Source = new FileSceneSource(w.Runtime);
            w.Runtime.Scenes.LoadNow("CutScene");
            var enemy = SceneObject.Find("Enemy")!;
            var lamp = w.Runtime.FindByPath("/Lights/Lamp")!;
            var director = SceneObject.FindObjectOfType<PlayableDirector>()!;
            Assert.Equal(33, director.duration);

            w.Frames(61);          // playing on its own from the first frame: one second in
            // At 1 s the playhead is halfway between the keys at 0 and 2: x is 4 / 2 = 2 and the
            // turn is 90 / 2 = 45 degrees.
            Assert.Equal(new Vector3(2, 0, 0), enemy.Transform.Position);
            Assert.Equal(45f, MathEx.ToEuler(enemy.Transform.Rotation).Y, 1);
            Assert.Equal("mixamo_com", enemy.GetComponent<Animator>()!.CurrentState);
            Assert.True(lamp.ActiveSelf);

            // Frame 121 is 2 s: the lamp's interval is over, the second animator key has been
            // reached and the path is at its last key.
            w.Frames(60);
            Assert.False(lamp.ActiveSelf);
            Assert.Equal("New State", enemy.GetComponent<Animator>()!.CurrentState);
            Assert.Equal(new Vector3(4, 0, 0), enemy.Transform.Position);

            // 121 + 31 × 60 = 1981 = 1 + 33 × 60, so this run ends on the very frame the timeline
            // does.
            w.Frames(31 * 60);
            Assert.Equal(new[] { $"ping@{1 + 33 * 60}" }, director.GetComponent<CallCounter>()!.Calls);
            Assert.True(lamp.ActiveSelf); // left on when the timeline stopped
            Assert.Equal(PlayState.Paused, director.state);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
