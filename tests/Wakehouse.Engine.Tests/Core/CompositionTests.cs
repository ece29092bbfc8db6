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
        Assert.Null(b.Runtime.FindSystem<InputSystem>()); // b never had a device
    }
}
