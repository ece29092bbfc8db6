using System.Numerics;
using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Physics;

/// <summary>A box volume, <see cref="size"/> in the object's local units around <see cref="center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 sizeValue = Vector3.One;
    private Vector3 centerValue;

    public Vector3 size { get => sizeValue; set { sizeValue = value; ShapeChanged(); } }
    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }

    internal override WorldShape BuildShape() =>
        WorldShape.Box(Transform.TransformPoint(centerValue), Transform.Rotation, sizeValue * Scale * 0.5f);
}
