using System.Numerics;

namespace Wakehouse.Platform;

/// <summary>
/// The look area: while a finger drags in it, the record's look is the vector from where the finger came
/// down to where it is, in canvas units, shortened to length 1 when longer, negated on the axes asked
/// for, times <see cref="magnitudeMultiplier"/>; (0, 0) when the finger lifts.
/// </summary>
public sealed class OnScreenLookZone : OnScreenControl
{
    /// <summary>Turns the unit-length drag into a turn rate (degrees per second before the controller's look speed).</summary>
    public float magnitudeMultiplier = 120f;

    public bool invertXOutputValue;

    /// <summary>Set by default: dragging up gives a negative pitch, which looks up.</summary>
    public bool invertYOutputValue = true;

    private Vector2 pressedAt;

    public override PointerOwner PointerOwner => PointerOwner.LookZone;

    public Vector2 Value { get; private set; }

    protected override void Pressed(Vector2 position)
    {
        pressedAt = position;
        Set(Vector2.Zero);
    }

    protected override void Dragged(Vector2 position)
    {
        var v = (position - pressedAt) / Scale;
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        if (invertXOutputValue) v.X = -v.X;
        if (invertYOutputValue) v.Y = -v.Y;
        Set(v * magnitudeMultiplier);
    }

    protected override void Released() => Set(Vector2.Zero);

    private void Set(Vector2 value)
    {
        Value = value;
        Target?.LookInput(value);
    }
}
