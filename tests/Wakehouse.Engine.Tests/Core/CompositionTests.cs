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
    public void Every_composed_system_is_made_with_the_runtime_and_an_uncomposed_one_is_refused()
    {
        using var w = new HeadlessWorld();
        Assert.Equal(Composition.EngineOnly.Listing().Select(e => e.System).Distinct(), w.Runtime.Systems.Select(s => s.GetType()));
        Assert.Same(w.Runtime.GetSystem<PhysicsWorld>(), w.Runtime.FindSystem<PhysicsWorld>());

        var e = Assert.Throws<InvalidOperationException>(() => w.Runtime.GetSystem<Stray>());
        Assert.Contains("Stray is not composed", e.Message);
        Assert.Null(w.Runtime.FindSystem<Stray>());
    }

    private sealed class Early : EngineSystem
    {
        public readonly List<string> Calls = new();
        public override void FrameStart() => Calls.Add("frame start");
        public override void Render() => Calls.Add("render"); // not listed for the draw: never called there
    }

    [Fact]
    public void A_system_is_called_only_in_the_phases_its_composition_lists_and_each_call_is_timed()
    {
        var kit = new CompositionPart("kit").At(Slot.PlatformInput, Phase.FrameStart, Place.Run<Early>("a test's own"));
        using var w = new HeadlessWorld(composition: new Composition(EngineComposition.Part, kit));
        w.Frames(2);

        Assert.Equal(new[] { "frame start", "frame start" }, w.Runtime.GetSystem<Early>().Calls);
        var times = w.Runtime.SystemTimes();
        Assert.Equal(2, Assert.Single(times, t => t.System == typeof(Early)).Calls);
        Assert.DoesNotContain(times, t => t.System == typeof(Early) && t.Phase == Phase.Render);
    }

    public static TheoryData<string, string> Misplaced => new()
    {
        { "a slot the phase has none of", "no such slot" },
        { "twice in one phase", "listed twice" },
        { "a phase laid out twice", "laid out by both" },
    };

    [Theory, MemberData(nameof(Misplaced))]
    public void A_composition_that_puts_a_system_nowhere_or_twice_is_refused_when_made(string how, string said)
    {
        var part = how switch
        {
            "a slot the phase has none of" => new CompositionPart("kit").At(Slot.GameHud, Phase.PhysicsStep, Place.Run<Early>("x")),
            "twice in one phase" => new CompositionPart("kit").At(Slot.GamePlay, Phase.FrameStart, Place.Run<InputSystem>("again")),
            _ => new CompositionPart("kit").In(Phase.Render, Place.Run<Early>("x")),
        };
        var e = Assert.Throws<ArgumentException>(() => new Composition(EngineComposition.Part, part));
        Assert.Contains(said, e.Message);
    }

    [Fact]
    public void Two_runtimes_side_by_side_each_keep_their_own_objects_systems_and_time()
    {
        using var a = new HeadlessWorld();
        var input = ScriptedInput.Install(a.Runtime);
        var camA = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var cabinet = World.Box("Cabinet", new Vector3(0, 0, 5), Vector3.One).SceneObject.AddComponent<TapRecorder>();
        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        var renderer = new SceneObject("Crate").AddComponent<MeshRenderer>();

        using var b = new HeadlessWorld(); // made second: it is now the current runtime
        var camB = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camB.Transform.Position = new Vector3(0, 0, 20); // looking away from nothing: its world is empty

        // Press and release over A's cabinet, stepping the two in turn; B runs three frames to A's two.
        input.MoveMouseTo(new Vector2(640, 360));
        input.SetMouseButton(MouseButton.Left, true);
        a.Frame(); b.Frames(2);
        input.SetMouseButton(MouseButton.Left, false);
        a.Frame(); b.Frame();

        Assert.Equal(new[] { "tapped" }, cabinet.Events);
        Assert.Equal(3, Time.FrameCount); // b's clock, b being current
        Assert.Same(camB, Camera.main);
        Assert.Empty(Light.All);
        Assert.Empty(MeshRenderer.All);

        a.Frame();
        Assert.Equal(3, Time.FrameCount); // a's clock: three frames of its own
        Assert.Same(camA, Camera.main);
        Assert.Same(lamp, Assert.Single(Light.All));
        Assert.Same(renderer, Assert.Single(MeshRenderer.All));
        Assert.Null(b.Runtime.GetSystem<InputSystem>().Device); // b never had a device
    }
}
