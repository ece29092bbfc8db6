using System.Numerics;
using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Physics;

/// <summary>
/// A capsule volume: a cylinder with round ends along the local axis <see cref="direction"/> (0 = X,
/// 1 = Y, 2 = Z). <see cref="height"/> is end to end; it never gets shorter than the two round ends.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private int directionValue = 1;
    private Vector3 centerValue;

    public float radius { get => radiusValue; set { radiusValue = value; ShapeChanged(); } }
    public float height { get => heightValue; set { heightValue = value; ShapeChanged(); } }
    public int direction { get => directionValue; set { directionValue = Math.Clamp(value, 0, 2); ShapeChanged(); } }
    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }

    internal override WorldShape BuildShape()
    {
        var s = Scale;
        var axis = directionValue == 0 ? Vector3.UnitX : directionValue == 2 ? Vector3.UnitZ : Vector3.UnitY;
        float along = directionValue == 0 ? s.X : directionValue == 2 ? s.Z : s.Y;
        float across = directionValue == 0 ? MathF.Max(s.Y, s.Z) : directionValue == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        float r = radiusValue * across;
        float half = MathF.Max(0f, heightValue * along * 0.5f - r);
        var c = Transform.TransformPoint(centerValue);
        var a = Transform.TransformDirection(axis) * half;
        return WorldShape.Round(c - a, c + a, r);
    }
}
