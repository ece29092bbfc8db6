using System.Numerics;
using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Physics;

/// <summary>A sphere volume; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radiusValue = 0.5f;
    private Vector3 centerValue;

    public float radius { get => radiusValue; set { radiusValue = value; ShapeChanged(); } }
    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }

    internal override WorldShape BuildShape()
    {
        var c = Transform.TransformPoint(centerValue);
        var s = Scale;
        return WorldShape.Round(c, c, radiusValue * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}
