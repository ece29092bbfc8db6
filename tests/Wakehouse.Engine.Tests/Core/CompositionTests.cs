/*
 * Checks that a runtime orders its own systems and that several runtimes in one process keep their
 * state apart. Static entry points such as Time, Camera.main, Engine.Prefs and GamePause answer
 * for the current runtime, which is the one made or stepped last in the running flow. The tests
 * therefore interleave frames of two worlds, or run them on two threads, and read the statics
 * after each switch. The order of the Frame calls matters, because it decides which world the next
 * assertion reads.
 */
using System.Numerics;
using Wakehouse.Engine;
using Wakehouse.Engine.Tests.Physics;
using TapRecorder = Wakehouse.Engine.Tests.Physics.Recorder;

namespace Wakehouse.Engine.Tests.Core;

public sealed class CompositionTests
{
    /// <summary>A system nobody composed.</summary>
    private sealed class Stray : EngineSystem;

    [Fact]
    public void Systems_run_in_their_composed_order_whoever_asks_for_them_first_and_an_uncomposed_one_is_refused()
    {
        using var w = new HeadlessWorld();
        w.Runtime.GetSystem<AudioSystem>();
        w.Runtime.GetSystem<UISystem>();
        w.Runtime.GetSystem<InputSystem>();
        w.Runtime.GetSystem<RenderSystem>();
        w.Runtime.GetSystem<PhysicsWorld>();

        // Listed in the composed order, which differs from the order of the requests above. The
        // filter keeps the runtime's own sequence and drops other systems, so one may sit between
        // these without failing the test.
        var asked = new[] { typeof(InputSystem), typeof(PhysicsWorld), typeof(RenderSystem), typeof(UISystem), typeof(AudioSystem) };
        Assert.Equal(asked, w.Runtime.Systems.Select(s => s.GetType()).Where(asked.Contains));
        var e = Assert.Throws<InvalidOperationException>(() => w.Runtime.GetSystem<Stray>());
        Assert.Contains("Stray is not composed", e.Message);
    }

    [Fact]
    public void Two_runtimes_side_by_side_each_keep_their_own_objects_systems_and_time()
    {
        using var a = new HeadlessWorld();
        var input = ScriptedInput.Install(a.Runtime);
        var camA = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // Straight ahead of the first world's camera, which stands at the origin looking along +Z,
        // so a click at the middle of the view lands on it.
        var cabinet = World.Box("Cabinet", new Vector3(0, 0, 5), Vector3.One).SceneObject.AddComponent<TapRecorder>();
        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        var renderer = new SceneObject("Crate").AddComponent<MeshRenderer>();

        using var b = new HeadlessWorld(); // made second: it is now the current runtime
        var camB = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camB.Transform.Position = new Vector3(0, 0, 20); // looking away from nothing: its world is empty

        // Press and release over A's cabinet, stepping the two in turn; B runs three frames to A's two.
        input.MoveMouseTo(new Vector2(640, 360));
        // Press and release fall in separate frames of the first world, with frames of the second
        // in between. The tap is reported only if the half-finished press survives those switches.
        input.SetMouseButton(MouseButton.Left, true);
        a.Frame(); b.Frames(2);
        input.SetMouseButton(MouseButton.Left, false);
        a.Frame(); b.Frame();

        Assert.Equal(new[] { "tapped" }, cabinet.Events);
        Assert.Equal(3, Time.FrameCount); // b's clock, b being current
        Assert.Same(camB, Camera.main);
        Assert.Empty(Light.All);
        Assert.Empty(MeshRenderer.All);

        // Stepping the first world makes it current again, so the same static reads now give its
        // camera, lamp, renderer and frame count.
        a.Frame();
        Assert.Equal(3, Time.FrameCount); // a's clock: three frames of its own
        Assert.Same(camA, Camera.main);
        Assert.Same(lamp, Assert.Single(Light.All));
        Assert.Same(renderer, Assert.Single(MeshRenderer.All));
        // FindSystem gives null for a system that was never created, so it can be asked without
        // bringing one into being.
        Assert.Null(b.Runtime.FindSystem<InputSystem>()); // b never had a device
    }

    [Fact]
    public void A_pause_a_store_and_a_clock_are_each_runtimes_own_and_making_a_second_runtime_resets_none_of_them()
    {
        using var a = new HeadlessWorld();
        GamePause.Pause();
        Engine.Prefs.SetInt("who", 1);
        a.Frames(10);

        using var b = new HeadlessWorld(); // made second: it is current, and a's pause stands
        Assert.False(GamePause.IsPaused);
        Assert.Equal(0, Engine.Prefs.GetInt("who"));
        Engine.Prefs.SetInt("who", 2);
        b.Frames(30);
        // Thirty frames of 1/60 s make 0.5 s; the ten paused frames of the other world add
        // nothing.
        Assert.Equal(0.5, Time.SinceStartPrecise, 3);

        a.Frame();
        Assert.True(GamePause.IsPaused);
        // A pause stops the clock but not the frame counter: 10 + 1 frames are counted while the
        // time stays at exactly zero.
        Assert.Equal(0, Time.SinceStartPrecise); // eleven frames, all paused
        Assert.Equal(11, Time.FrameCount);
        Assert.Equal(1, Engine.Prefs.GetInt("who"));
        GamePause.Resume();
        a.Frames(6);
        // Only the six frames after the resume count, and 6/60 s is 0.1 s.
        Assert.Equal(0.1, Time.SinceStartPrecise, 3);

        b.Frame();
        Assert.False(GamePause.IsPaused);
        Assert.Equal(31, Time.FrameCount);
        Assert.Equal(2, Engine.Prefs.GetInt("who"));
    }

    [Fact]
    public async Task Two_runtimes_stepped_at_the_same_time_on_two_threads_each_read_only_their_own_state()
    {
        // Holds both threads until both worlds are built and set up, so that their frames overlap.
        // The timeout keeps one thread from waiting for ever if the other fails before it arrives.
        using var together = new Barrier(2);

        (bool Paused, double Time, int Frames, int Who, int Lines, int Foreign) Play(int who, bool paused)
        {
            // Made inside the task, so it becomes the current runtime of that task's flow and not
            // of the test that started it.
            using var w = new HeadlessWorld();
            Engine.Prefs.SetInt("who", who);
            if (paused) GamePause.Pause();
            together.SignalAndWait(TimeSpan.FromSeconds(30));
            int foreign = 0;
            for (int i = 0; i < 3000; i++)
            {
                w.Frame();
                Log.Info($"runtime {who}");
                // Checked in each frame, since a brief mix-up in the middle could be gone again by
                // the final reading.
                if (Engine.Prefs.GetInt("who") != who || GamePause.IsPaused != paused) foreign++;
            }
            return (GamePause.IsPaused, Time.SinceStartPrecise, Time.FrameCount, Engine.Prefs.GetInt("who"),
                    Log.Lines.Count, foreign);
        }

        var one = Task.Run(() => Play(1, paused: true));
        var two = Task.Run(() => Play(2, paused: false));
        var (first, second) = (await one, await two);

        // The 3000 log lines are the one written per frame, so a line from the other runtime would
        // show in the count. The paused clock must read exactly zero.
        Assert.Equal((true, 0.0, 3000, 1, 3000, 0), first);
        Assert.Equal((false, 3000, 2, 3000, 0), (second.Paused, second.Frames, second.Who, second.Lines, second.Foreign));
        // 3000 frames of 1/60 s make 50 s, compared to three decimals because the steps are summed
        // in floating point.
        Assert.Equal(50.0, second.Time, 3);
        Assert.Null(Runtime.Current); // neither leaked into the test's own flow
    }

    /// <summary>A behaviour that lives for the whole run, one copy per runtime.</summary>
    private sealed class Keeper : Behaviour
    {
        protected override void Awake() => FirstCopy.Keep(this, FirstCopy.Leaving.AtOnce);
    }

    [Fact]
    public void Each_runtime_keeps_its_own_first_copy_of_a_behaviour_that_lives_across_scenes()
    {
        using var a = new HeadlessWorld();
        var first = new SceneObject("Keeper").AddComponent<Keeper>();
        using var b = new HeadlessWorld();
        var own = new SceneObject("Keeper").AddComponent<Keeper>();
        // The second copy within the same runtime, so this is the one that must go, while the one
        // before it stays.
        var copy = new SceneObject("Keeper").AddComponent<Keeper>();
        b.Frame();

        Assert.False(own.IsDestroyed); // a's copy is no reason for b's to go
        Assert.True(copy.IsDestroyed);
        Assert.Same(own, FirstCopy.Of<Keeper>());
        a.Frame();
        Assert.Same(first, FirstCopy.Of<Keeper>());
        // Being kept also moves the object out of its own scene into the runtime's persistent one.
        Assert.Same(a.Runtime.PersistentScene, first.SceneObject.Scene);
    }
}
