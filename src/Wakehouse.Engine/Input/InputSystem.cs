using System.Numerics;
using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Input;

/// <summary>
/// Polls the backend's input device at the start of every frame, brings the enabled input actions up to
/// date, lets the <see cref="PointerRouter"/> decide who owns each new press, and turns finished taps on
/// the world into <see cref="Component.OnTapped"/> calls, all before the physics steps.
/// </summary>
/// <remarks>
/// Taps on the world: a finger (or the left mouse button) pressed over a solid collider that the router
/// gave to the world (or to the look area, which lies over the game view: a drag there turns the head, a
/// tap taps the house), and released over the same collider with no UI element under it, calls
/// <see cref="Component.OnTapped"/> on every live component of that collider's object. The ray starts at
/// the main camera, which shows the live view. Trigger volumes and the "Ignore Raycast" layer are passed through.
/// </remarks>
public sealed class InputSystem : EngineSystem
{
    private readonly List<InputAction> enabled = new();
    private readonly List<Component> scratch = new();
    private bool tapping;

    public InputSystem() => Pointer = new PointerRouter(this);

    /// <summary>The one owner of presses: every consumer of the pointer asks it.</summary>
    public PointerRouter Pointer { get; }

    public IInputDevice? Device => Runtime.Services.Input;

    internal void Track(InputAction a) { if (!enabled.Contains(a)) enabled.Add(a); }
    internal void Untrack(InputAction a) => enabled.Remove(a);

    public override void FrameStart()
    {
        var device = Device;
        if (device == null)
        {
            Pointer.NoDevice();
            return;
        }
        device.Poll();
        for (int i = 0; i < enabled.Count; i++) enabled[i].Advance(device);
        Pointer.Route(device);
        ProcessTaps(device);
    }

    /// <summary>The middle of the view, where the crosshair sits.</summary>
    public Vector2 ScreenCentre => new(Runtime.Backend.Width * 0.5f, Runtime.Backend.Height * 0.5f);

    /// <summary>
    /// Where a press or release counts: at the pointer, or at the centre of the view while the pointer is
    /// captured for looking (the hidden cursor's position means nothing then).
    /// </summary>
    private Vector2 TapPoint(IInputDevice device, Touch t) =>
        device.CursorLockState == CursorLockMode.Locked ? ScreenCentre : t.position;

    /// <summary>Drops a press that is under way, so its release taps nothing (the click that captured the pointer).</summary>
    public void ForgetPress(int fingerId) => Pointer.Forget(fingerId);

    /// <summary>
    /// Taps what lies under a screen point right now, as a press and release there would (a key or a
    /// button that uses what the crosshair is on). False when the UI or nothing is there.
    /// </summary>
    public bool TapAt(Vector2 screen)
    {
        if (!PointerRouter.ShowsWorld(Pointer.OwnerAt(screen))) return false;
        var hit = Pointer.ColliderAt(screen);
        if (hit == null) return false;
        Tap(hit.SceneObject);
        return true;
    }

    /// <summary>
    /// Taps what a lifted press came down on, when it lifts over the same collider with nothing of the HUD
    /// there (a finger slid onto a button taps nothing): the router keeps each press, and what it came down
    /// on, until the frame after it lifts.
    /// </summary>
    private void ProcessTaps(IInputDevice device)
    {
        var touches = device.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.phase != TouchPhase.Ended) continue;
            var at = TapPoint(device, t);
            if (Pointer.TryGetPress(t.fingerId, out var press) && press.WorldHit is { IsDestroyed: false } down && PointerRouter.ShowsWorld(Pointer.OwnerAt(at)))
            {
                Pointer.Forget(t.fingerId); // one release, one tap
                var up = Pointer.ColliderAt(at);
                if (up == down) Tap(up.SceneObject);
            }
        }
    }

    /// <summary>
    /// Taps an object as a press on one of its colliders would: every live component's
    /// <see cref="Component.OnTapped"/> (a part of a thing handing the tap on to the thing itself).
    /// </summary>
    public void Tap(SceneObject obj)
    {
        // A tap handed on from inside a tap gets its own list; the outer one is still being walked.
        var list = tapping ? new List<Component>() : scratch;
        bool outer = !tapping;
        tapping = true;
        try
        {
            list.Clear();
            list.AddRange(obj.ComponentList);
            foreach (var c in list)
            {
                if (!c.IsActiveAndEnabled) continue;
                Hooks.Call(c, static x => x.OnTapped(), "OnTapped");
            }
            list.Clear();
        }
        finally
        {
            if (outer) tapping = false;
        }
    }
}
