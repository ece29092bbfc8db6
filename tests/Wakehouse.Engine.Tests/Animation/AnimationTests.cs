/*
 * Steps a headless world frame by frame and checks clip playback, queuing, events and animator
 * states through the transforms they move or the calls they make. A test builds its objects in
 * code or from a scene file, starts a clip, then runs frames of 1/60 s. The first frame after a
 * start shows the clip at time 0, so a moment t seconds into the clip falls on frame 60t + 1 after
 * the start. The frame counts and expected values below rest on that one extra frame.
 */
using Wakehouse.Engine.Tests.Core;

namespace Wakehouse.Engine.Tests.Animation;

/// <summary>Counts the calls animation events and timeline signals make.</summary>
public sealed class CallCounter : Behaviour
{
    /// <summary>
    /// Entries carry the frame number, so a test can check when a call came as well as how often:
    /// "half@31" is Note("half") on frame 31.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Animation events and the scene JSON reach this method by its name as a string, so renaming
    /// it, Ping or the class breaks them without a compile error.
    /// </summary>
    public void Note(string what) => Calls.Add($"{what}@{Time.FrameCount}");
    public void Ping() => Calls.Add($"ping@{Time.FrameCount}");
}

/// <summary>
/// xUnit makes a new instance for each test, so each gets its own root folder; Dispose deletes it
/// after the test body, when the world declared there with using has already been disposed.
/// </summary>
public sealed class AnimationTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("wakehouse-anim-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>A clip that turns the child "Hinge" about y from one angle to another in one second.</summary>
    private static AnimationClip Swing(string name, float from, float to, float seconds = 1f) => new()
    {
        name = name,
        curves = { new AnimationCurveBinding { path = "Hinge", property = AnimatedProperty.rotation, y = Curve.Linear(0, from, seconds, to) } },
    };

    /// <summary>
    /// Swing addresses its target by the path "Hinge" relative to the object holding the component,
    /// so the hinge must be a child with that name.
    /// </summary>
    private static (Engine.Animation.Animation Anim, Transform Hinge) Door(params AnimationClip[] clips)
    {
        var body = new SceneObject("Door");
        var hinge = new SceneObject("Hinge");
        hinge.SetParent(body);
        var anim = body.AddComponent<Engine.Animation.Animation>();
        anim.clips.AddRange(clips);
        return (anim, hinge.Transform);
    }

    /// <summary>
    /// Reads back, in degrees, the y angle that Swing's curve drives; halfway through Swing("Open",
    /// 0, 90) it is about 45.
    /// </summary>
    private static float Yaw(Transform t) => MathEx.ToEuler(t.LocalRotation).Y;

    [Fact]
    public void A_queued_clip_starts_when_the_playing_one_ends_and_not_before()
    {
        using var w = new HeadlessWorld();
        var (anim, hinge) = Door(Swing("Open", 0, 90), Swing("Close", 90, 0));

        anim.PlayQueued("Open");   // nothing plays: starts at once
        w.Frames(1);
        anim.PlayQueued("Close");  // a quick second tap waits for the door to finish opening
        // This makes 31 frames in all, so Open has run 30/60 s and the hinge is near 45 degrees.
        w.Frames(30);
        Assert.True(anim.IsPlaying("Open"));
        Assert.InRange(Yaw(hinge), 40f, 50f);

        w.Frames(30);              // one second of opening has run
        Assert.True(anim.IsPlaying("Close"));
        // Close has taken over at its own time 0, where its curve also holds 90, so the handover
        // shows no jump.
        Assert.Equal(90f, Yaw(hinge), 1);

        w.Frames(61);
        Assert.False(anim.isPlaying);
        Assert.Equal(0f, Yaw(hinge), 1);

        // Queued behind itself, a clip plays twice.
        anim.PlayQueued("Open");
        anim.PlayQueued("Open");
        // The first run is over after about 60 frames, so playing at 70 proves the second one; by
        // 130 both have ended.
        w.Frames(70);
        Assert.True(anim.IsPlaying("Open"));
        w.Frames(60);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void Events_fire_once_when_crossed_and_once_a_lap_when_looping_and_not_after_stop()
    {
        using var w = new HeadlessWorld();
        var (anim, _) = Door(Swing("Open", 0, 90), Swing("Sway", 0, 10));
        var counter = anim.SceneObject.AddComponent<CallCounter>();
        anim["Open"]!.clip.events.Add(new AnimationEvent { time = 0.5f, function = "Note", argument = "half" });
        anim["Open"]!.clip.events.Add(new AnimationEvent { time = 1f, function = "Ping" });
        var sway = anim["Sway"]!.clip;
        sway.wrapMode = WrapMode.Loop;
        // An event can carry a bound call instead of a function name. This one sits at time 0, so
        // it fires at the start of each lap, the first included.
        var lap = new BindingList();
        lap.AddListener(() => counter.Note("lap"));
        sway.events.Add(new AnimationEvent { time = 0f, call = lap });

        anim.Play("Open");
        w.Frames(120);
        // Frame 1 shows time 0, so 0.5 s is reached on frame 31 and the end on frame 61. The 59
        // frames after that must add no call.
        Assert.Equal(new[] { "half@31", "ping@61" }, counter.Calls);

        counter.Calls.Clear();
        anim.Play("Sway");
        w.Frames(150);             // laps start at 0, 1 and 2 seconds
        Assert.Equal(3, counter.Calls.Count);

        counter.Calls.Clear();
        anim.Play("Open");
        w.Frames(10);
        anim.Stop();
        // Without the Stop, these frames would carry Open past both its events, at 0.5 s and 1 s.
        w.Frames(90);
        Assert.Empty(counter.Calls);
    }

    [Fact]
    public void Scene_files_give_clips_inline_or_by_resource_and_the_clip_list_keeps_their_order()
    {
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(root, "Resources", "Animations"));
        // This clip has no name inside. The scene refers to it by its path under Resources without
        // the extension, and its state is named after the last part, "Door Close".
        File.WriteAllText(Path.Combine(root, "Resources", "Animations", "Door Close.json"), """
            { "length": 1, "curves": [ { "path": "Hinge", "property": "rotation", "y": [[0, 90], [1, 0]] } ] }
            """);
        File.WriteAllText(Path.Combine(root, "Scenes", "Test.json"), """
            { "objects": [ { "name": "Door", "components": [
                { "type": "CallCounter" },
                { "type": "Animation", "playAutomatically": false, "clips": [
                  { "name": "DoorOpen", "curves": [
                      { "path": "Hinge", "property": "rotation", "y": [[0, 0], [1, 90]] },
                      { "path": "Handle", "property": "active", "x": [[0, 1], [0.5, 0]] } ],
                    "events": [ { "time": 1, "call": [ { "target": "/Door", "component": "CallCounter", "method": "Note", "argument": "opened" } ] } ] },
                  "Animations/Door Close" ] } ],
              "children": [ { "name": "Hinge" }, { "name": "Handle" } ] } ] }
            """);
        using var w = new HeadlessWorld(root);
        w.Runtime.Scenes.Source = new FileSceneSource(w.Runtime);
        w.Runtime.Scenes.LoadNow("Test");

        var door = SceneObject.Find("Door")!;
        var anim = door.GetComponent<Engine.Animation.Animation>()!;
        Assert.Equal(new[] { "DoorOpen", "Door Close" }, anim.Select(s => s.name));
        Assert.False(anim.isPlaying);

        anim.PlayQueued("DoorOpen");
        anim.PlayQueued("Door Close");
        w.Frames(40);
        // DoorOpen is 39/60 s in, past the 0.5 s key where the active curve reaches 0. Handle is
        // child 1 because it comes second in the file's children.
        Assert.False(door.GetChild(1).ActiveSelf);
        w.Frames(22);
        // The event sits on the clip's very end and must still fire there, on frame 61, although
        // the queued clip takes over.
        Assert.Equal(new[] { "opened@61" }, door.GetComponent<CallCounter>()!.Calls);
        Assert.True(anim.IsPlaying("Door Close"));
    }

    [Fact]
    public void An_animator_keeps_its_state_when_asked_again_and_switches_pose_by_state()
    {
        using var w = new HeadlessWorld();
        var enemy = new SceneObject("Enemy");
        var leg = new SceneObject("Leg");
        leg.SetParent(enemy);
        var animator = enemy.AddComponent<Animator>();
        // The leg rises 0.2 in 2 s, or 0.1 a second, which is the factor in the height check
        // below.
        var idle = new AnimationClip { wrapMode = WrapMode.Loop, curves = { new() { path = "Leg", property = AnimatedProperty.position, y = Curve.Linear(0, 0, 2, 0.2f) } } };
        var walk = new AnimationClip { wrapMode = WrapMode.Loop, curves = { new() { path = "Leg", property = AnimatedProperty.rotation, x = Curve.Linear(0, -30, 1, 30) } } };
        animator.states.Add(new AnimatorState { name = "New State", clip = idle });
        animator.states.Add(new AnimatorState { name = "mixamo_com", clip = walk });

        w.Frames(30);
        // Play has not been called yet: the first state in the list is entered by itself.
        Assert.Equal("New State", animator.CurrentState);
        for (int i = 0; i < 30; i++) { animator.Play("New State"); w.Frames(1); }
        // Entered on the first frame, then 59 frames of 1/60 s: asked every frame, never restarted.
        Assert.Equal(59 / 60f, animator.CurrentStateTime, 3);
        Assert.Equal(0.1f * 59 / 60f, leg.Transform.LocalPosition.Y, 3);

        animator.Play("mixamo_com");
        // One frame enters the state at 0 and thirty more bring it to 0.5 s, halfway from -30 to
        // 30 degrees.
        w.Frames(31);
        Assert.Equal(0f, MathEx.ToEuler(leg.Transform.LocalRotation).X, 0);

        // An unknown state name leaves the current state alone, and asking twice logs a single
        // warning.
        animator.Play("Run");
        animator.Play("Run");
        Assert.Equal("mixamo_com", animator.CurrentState);
        Assert.Single(Log.Texts(LogLevel.Warning), t => t.Contains("'Run'"));
    }
}
