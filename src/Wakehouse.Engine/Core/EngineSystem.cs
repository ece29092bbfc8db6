using Wakehouse.Engine.Scenes;

namespace Wakehouse.Engine.Core;

/// <summary>
/// An engine system (physics, input, animation, UI, rendering, audio...) that the runtime drives at fixed
/// points of the frame. The runtime's <see cref="Composition"/> makes every system when the runtime is made
/// and says in which <see cref="Phase"/>s each is called, in what order and why; overriding a hook does not
/// by itself put a system in that phase.
/// The frame: <see cref="FrameStart"/> → physics steps (behaviours' physics step, then
/// <see cref="PhysicsStep"/>) → first-frame and per-frame calls → timed sequences →
/// <see cref="Animate"/> → end-of-frame calls → <see cref="LateFrame"/> → <see cref="Render"/>.
/// </summary>
public abstract class EngineSystem
{
    public Runtime Runtime { get; internal set; } = null!;

    /// <summary>Start of the frame, after the backend pumped its events: poll devices here.</summary>
    public virtual void FrameStart() { }

    /// <summary>One physics step, after the behaviours' physics-step calls.</summary>
    public virtual void PhysicsStep(float dt) { }

    /// <summary>After the per-frame calls and timed sequences: animations and timelines.</summary>
    public virtual void Animate(float dt) { }

    /// <summary>After the end-of-frame calls: camera follow, UI layout.</summary>
    public virtual void LateFrame() { }

    /// <summary>Draw the frame through the backend.</summary>
    public virtual void Render() { }

    /// <summary>The active scene is about to be unloaded.</summary>
    public virtual void SceneUnloading(Scene scene) { }

    /// <summary>A scene became active.</summary>
    public virtual void SceneLoaded(Scene scene) { }

    /// <summary>
    /// After every system's <see cref="SceneLoaded"/>: the scene and the settings as its first frame will
    /// find them, still before that frame (the renderer builds its programs here).
    /// </summary>
    public virtual void SceneReady(Scene scene) { }

    /// <summary>The runtime is shutting down.</summary>
    public virtual void Shutdown() { }
}
