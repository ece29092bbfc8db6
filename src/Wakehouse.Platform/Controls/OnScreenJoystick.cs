using System.Numerics;

namespace Wakehouse.Platform;

/// <summary>
/// The walking stick: the knob follows the finger up to <see cref="movementRange"/> canvas units from the
/// stick's centre, and the record's move is that offset over the range (length up to 1).
/// </summary>
public sealed class OnScreenJoystick : OnScreenControl
{
    /// <summary>How far the knob travels from the centre, in canvas units.</summary>
    public float movementRange = 60f;

    /// <summary>The knob, moved with the finger and centred again on release; optional.</summary>
    public RectTransform? handle;

    private Vector2 handleHome;

    public Vector2 Value { get; private set; }

    protected override void Start()
    {
        if (handle != null) handleHome = handle.offset;
    }

    protected override void Pressed(Vector2 position) => Dragged(position);

    protected override void Dragged(Vector2 position)
    {
        var offset = (position - PixelRect.center) / Scale;
        float range = Math.Max(1e-3f, movementRange);
        var value = offset / range;
        if (value.LengthSquared() > 1f) value = Vector2.Normalize(value);
        Set(value);
    }

    protected override void Released() => Set(Vector2.Zero);

    private void Set(Vector2 value)
    {
        Value = value;
        if (handle != null) handle.offset = handleHome + value * movementRange;
        Target?.MoveInput(value);
    }
}
