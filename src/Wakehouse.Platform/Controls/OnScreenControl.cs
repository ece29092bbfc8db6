using System.Numerics;
using Wakehouse.Engine;

namespace Wakehouse.Platform;

/// <summary>
/// A control drawn on the HUD that a finger works: it takes the finger that lands inside its rectangle
/// and follows that finger, and only that one, until it lifts. What it writes goes to
/// <see cref="target"/>, or to the input record on the object tagged "Player" when none is set.
/// </summary>
public abstract class OnScreenControl : Behaviour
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

    protected override void OnEnable() => FirstPersonInputSystem.Of(Runtime.Require()).Add(this);

    protected override void OnDisable()
    {
        FirstPersonInputSystem.Of(Runtime.Require()).Remove(this);
        if (finger >= 0)
        {
            finger = -1;
            Released();
        }
    }

    internal void Track(IReadOnlyList<Touch> touches)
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
            if (t.phase != TouchPhase.Began || !PixelRect.Contains(t.position)) continue;
            finger = t.fingerId;
            Pressed(t.position);
            break;
        }
    }

    protected abstract void Pressed(Vector2 position);
    protected abstract void Dragged(Vector2 position);
    protected abstract void Released();
}
