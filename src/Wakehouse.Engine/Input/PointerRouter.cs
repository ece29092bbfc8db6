using System.Numerics;
using Wakehouse.Engine.Cameras;
using Wakehouse.Engine.Core;
using Wakehouse.Engine.Physics;
using Wakehouse.Engine.UI;

namespace Wakehouse.Engine.Input;

/// <summary>Who a press belongs to for its whole life.</summary>
public enum PointerOwner
{
    /// <summary>No press (a finger the router has not seen).</summary>
    None,
    /// <summary>A HUD element: a button, a panel, anything drawn that takes the pointer.</summary>
    UI,
    /// <summary>An on-screen control a finger works (the stick, a jump button).</summary>
    Control,
    /// <summary>The on-screen look area.</summary>
    LookZone,
    /// <summary>The game view: a tap on the house, or a click that takes the mouse for looking.</summary>
    World,
}

/// <summary>
/// One press as the router decided it: the finger, where it came down, its owner and the thing that owns
/// it, and for a press on the game view the solid collider it came down on (what a release over the same
/// collider taps; null once the press is forgotten).
/// </summary>
public readonly record struct PointerPress(int FingerId, Vector2 Position, PointerOwner Owner, Component? Target, Collider? WorldHit = null);

/// <summary>
/// The one pointer the HUD follows this frame: the mouse with its primary button where there is a mouse,
/// else the first finger. <see cref="FingerId"/> is -1 for the mouse; <see cref="Owner"/> is the owner the
/// router gave its press (None while nothing is pressed).
/// </summary>
public readonly record struct PrimaryPointer(Vector2 Position, bool Down, int FingerId, PointerOwner Owner);

/// <summary>
/// A HUD control that a finger works. It may have no picture (the look area is an empty rectangle), so
/// it tells the router its own rectangle; a control under a drawn picture is found through the picture.
/// </summary>
public interface IPointerControl
{
    /// <summary>Control or LookZone.</summary>
    PointerOwner PointerOwner { get; }

    /// <summary>True when a press at this screen pixel lands on the control.</summary>
    bool ContainsPointer(Vector2 screen);

    /// <summary>The component the press is handed to.</summary>
    Component Component { get; }
}

/// <summary>
/// The one owner of the pointer. When a finger (or the mouse button) goes down, one hit test of the UI
/// decides who it belongs to until it lifts: the topmost HUD element, an on-screen control, the look
/// area, or the world. The UI's buttons, the on-screen controls, mouse capture and world taps all ask the
/// router instead of testing the UI themselves, so one press never reaches two of them.
/// </summary>
public sealed class PointerRouter
{
    private readonly InputSystem input;
    private readonly Dictionary<int, PointerPress> presses = new();
    private readonly List<int> lifted = new();
    private readonly List<IPointerControl> controls = new();
    private PointerPress? mousePress;
    private bool mouseLifted;

    internal PointerRouter(InputSystem input) => this.input = input;

    /// <summary>Layers a press on the world can hit.</summary>
    public int LayerMask { get; set; } = Physics.Physics.DefaultRaycastLayers;

    /// <summary>
    /// How far from the camera a press on the world reaches, in metres: what lies further away is out of
    /// the hand's reach and is not hit. Unlimited unless the scene sets an arm's length.
    /// </summary>
    public float Reach { get; set; } = float.PositiveInfinity;

    /// <summary>The press of the mouse's primary button while it is held, and on the frame it is let go; null otherwise.</summary>
    public PointerPress? MousePress => mousePress;

    /// <summary>The pointer the HUD follows, as routed this frame; null when the device has neither mouse nor touches (or there is no device).</summary>
    public PrimaryPointer? Primary { get; private set; }

    /// <summary>The press of a finger while it is down, and on the frame it lifts.</summary>
    public bool TryGetPress(int fingerId, out PointerPress press) => presses.TryGetValue(fingerId, out press);

    public PointerOwner OwnerOf(int fingerId) => presses.TryGetValue(fingerId, out var p) ? p.Owner : PointerOwner.None;

    /// <summary>Drops what a press under way came down on, so its release taps nothing (the click that captured the pointer).</summary>
    public void Forget(int fingerId)
    {
        if (presses.TryGetValue(fingerId, out var p)) presses[fingerId] = p with { WorldHit = null };
    }

    public void AddControl(IPointerControl control)
    {
        if (!controls.Contains(control)) controls.Add(control);
    }

    public void RemoveControl(IPointerControl control) => controls.Remove(control);

    /// <summary>
    /// True for the owners that are the game view: the world, and the look area laid over it, whose drags
    /// turn the head while a tap in it still taps the house.
    /// </summary>
    public static bool ShowsWorld(PointerOwner owner) => owner is PointerOwner.World or PointerOwner.LookZone;

    /// <summary>Who a press at this pixel would belong to, without pressing.</summary>
    public PointerOwner OwnerAt(Vector2 screen) => HitTest(-1, screen).Owner;

    /// <summary>
    /// The one hit test: the topmost graphic that takes the pointer, and the control it belongs to if any;
    /// else a control whose rectangle holds the point; else the world.
    /// </summary>
    public PointerPress HitTest(int fingerId, Vector2 screen)
    {
        var graphic = input.Runtime.FindSystem<UISystem>()?.GraphicAt(screen);
        if (graphic != null)
        {
            for (var o = graphic.SceneObject; o != null; o = o.Parent)
            {
                var components = o.ComponentList;
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is IPointerControl c && components[i].IsActiveAndEnabled)
                        return new PointerPress(fingerId, screen, c.PointerOwner, c.Component);
            }
            return new PointerPress(fingerId, screen, PointerOwner.UI, graphic);
        }
        for (int i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            if (c.Component.IsActiveAndEnabled && c.ContainsPointer(screen))
                return new PointerPress(fingerId, screen, c.PointerOwner, c.Component);
        }
        return new PointerPress(fingerId, screen, PointerOwner.World, null);
    }

    /// <summary>
    /// The solid collider under a screen pixel, seen from the main camera within <see cref="Reach"/>, or
    /// null. The first solid surface stops the ray, so nothing is hit through a wall; trigger volumes are
    /// passed through.
    /// </summary>
    public Collider? ColliderAt(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(screen);
        return Physics.Physics.Raycast(ray, out var hit, Reach, LayerMask, QueryTriggerInteraction.Ignore) ? hit.collider : null;
    }

    /// <summary>Decides the owner of every press that began this frame; forgets the ones that lifted last frame.</summary>
    internal void Route(IInputDevice device)
    {
        for (int i = 0; i < lifted.Count; i++) presses.Remove(lifted[i]);
        lifted.Clear();
        if (mouseLifted) { mousePress = null; mouseLifted = false; }

        // While the pointer is captured for looking, a press lands where the crosshair is, not where the
        // hidden cursor has drifted to.
        bool captured = device.CursorLockState == CursorLockMode.Locked;
        var centre = new Vector2(input.Runtime.Backend.Width * 0.5f, input.Runtime.Backend.Height * 0.5f);
        bool mouseDown = device.HasMouse && device.GetMouseButtonDown(MouseButton.Left);
        if (mouseDown) mousePress = Pressed(0, captured ? centre : device.MousePosition);
        else if (mousePress != null && !(device.HasMouse && device.GetMouseButton(MouseButton.Left))) mouseLifted = true;

        var touches = device.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.phase)
            {
                case TouchPhase.Began:
                    // Without a touch screen the mouse button is finger 0: the same press, the same owner.
                    presses[t.fingerId] = mouseDown && t.fingerId == 0 && mousePress is { } m && (captured || m.Position == t.position)
                        ? m : Pressed(t.fingerId, captured ? centre : t.position);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    lifted.Add(t.fingerId);
                    break;
            }
        }
        Primary = PrimaryOf(device);
    }

    /// <summary>Forgets the pointer when the device goes away.</summary>
    internal void NoDevice() => Primary = null;

    private PrimaryPointer? PrimaryOf(IInputDevice device)
    {
        if (device.HasMouse)
            return new PrimaryPointer(device.MousePosition, device.GetMouseButton(MouseButton.Left), -1, mousePress?.Owner ?? PointerOwner.None);
        var touches = device.Touches;
        if (touches.Count == 0) return new PrimaryPointer(Vector2.Zero, false, -1, PointerOwner.None);
        var t = touches[0];
        return new PrimaryPointer(t.position, t.phase is not (TouchPhase.Ended or TouchPhase.Canceled), t.fingerId, OwnerOf(t.fingerId));
    }

    /// <summary>A new press: its owner, and what it came down on when that is the game view.</summary>
    private PointerPress Pressed(int fingerId, Vector2 screen)
    {
        PointerPress press;
        try { press = HitTest(fingerId, screen); }
        catch (Exception e)
        {
            Log.Error($"the pointer's hit test failed: {e}");
            press = new PointerPress(fingerId, screen, PointerOwner.World, null);
        }
        // A press the router gave to anything but the world never taps the house behind it.
        return ShowsWorld(press.Owner) ? press with { WorldHit = ColliderAt(screen) } : press;
    }
}
