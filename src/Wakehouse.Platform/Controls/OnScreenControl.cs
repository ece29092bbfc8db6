using System.Numerics;

namespace Wakehouse.Platform;

/// <summary>
/// A control drawn on the HUD that a finger works: it takes the finger the pointer router gives it (one
/// that lands inside its rectangle with no other HUD element on top) and follows that finger, and only
/// that one, until it lifts. What it writes goes to
/// <see cref="target"/>, or to the input record on the object tagged "Player" when none is set.
/// </summary>
public abstract class OnScreenControl : Behaviour, IPointerControl
{
    public FirstPersonInput? target;

    private int finger = -1;

    /// <summary>The finger working the control, or -1.</summary>
    public int FingerId => finger;

    public bool IsHeld => finger >= 0;

    protected FirstPersonInput? Target =>
        target is { IsDestroyed: false } ? target : target = SceneObject.FindWithTag("Player")?.GetComponent<FirstPersonInput>();

    /// <summary>The control's rectangle in screen pixels.</summary>
    protected Rect PixelRect => GetComponent<RectTransform>()?.PixelRect ?? new Rect(0, 0, Camera.ScreenSize.X, Camera.ScreenSize.Y);

    /// <summary>Screen pixels per canvas unit: the control thinks in canvas units.</summary>
    protected float Scale => GetComponent<RectTransform>()?.Canvas?.scaleFactor ?? 1f;

    public virtual PointerOwner PointerOwner => PointerOwner.Control;

    // A hidden control is not there for the pointer, except for the touch that brings it back.
    bool IPointerControl.ContainsPointer(Vector2 screen) =>
        (shown || FirstPersonInputSystem.ShowControls(Runtime.Require().Services.Input)) && PixelRect.Contains(screen);

    Component IPointerControl.Component => this;

    private bool shown = true;
    private List<Graphic>? graphics;

    /// <summary>Whether the control is drawn and takes fingers (the on-screen controls show only for touch play).</summary>
    public bool Shown => shown;

    internal void SetShown(bool on)
    {
        if (on == shown) return;
        shown = on;
        graphics ??= GetComponentsInChildren<Graphic>(includeInactive: true);
        foreach (var g in graphics) g.Enabled = on;
        if (!on && finger >= 0)
        {
            finger = -1;
            Released();
        }
    }

    protected override void OnEnable()
    {
        var runtime = Runtime.Require();
        FirstPersonInputSystem.Of(runtime).Add(this);
        runtime.GetSystem<InputSystem>().Pointer.AddControl(this);
    }

    protected override void OnDisable()
    {
        var runtime = Runtime.Require();
        FirstPersonInputSystem.Of(runtime).Remove(this);
        runtime.GetSystem<InputSystem>().Pointer.RemoveControl(this);
        if (finger >= 0)
        {
            finger = -1;
            Released();
        }
    }

    internal void Track(PointerRouter router, IReadOnlyList<Touch> touches)
    {
        if (finger >= 0)
        {
            bool seen = false;
            foreach (var t in touches)
            {
                if (t.fingerId != finger) continue;
                seen = true;
                if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    finger = -1;
                    Released();
                }
                else Dragged(t.position);
                break;
            }
            if (!seen)
            {
                // The finger vanished without a lift (focus lost, device reset): treat it as lifted.
                finger = -1;
                Released();
            }
            return;
        }
        foreach (var t in touches)
        {
            if (t.phase != TouchPhase.Began || !router.TryGetPress(t.fingerId, out var press) || press.Target != this) continue;
            finger = t.fingerId;
            Pressed(t.position);
            break;
        }
    }

    protected abstract void Pressed(Vector2 position);
    protected abstract void Dragged(Vector2 position);
    protected abstract void Released();
}
