using System.Numerics;

namespace Wakehouse.Engine;

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// An upright capsule moved by displacements with collide-and-slide: solid colliders stop it, it slides
/// along walls and into corners, rests on floors. It is itself a solid collider for other queries. The
/// capsule stands on <see cref="center"/> (local offset from the object's origin) with total
/// <see cref="height"/>; a height below two radii (crouching to 0) leaves a sphere of <see cref="radius"/>.
/// It ignores trigger volumes and the colliders of its own object and children.
/// </summary>
public sealed class CharacterController : Collider
{
    // Each sub-move stays well under the radius so a fast fall cannot pass through a thin floor.
    private const float MaxSubStepFraction = 0.25f;
    private const int MaxSubSteps = 64;
    private const int ResolveIterations = 6;
    private const float ContactOffset = 1e-4f;
    // Normals steeper than this (cosine of ~60 degrees from vertical) count as floor or ceiling.
    private const float FloorNormalY = 0.5f;

    private float heightValue = 2f;
    private float radiusValue = 0.5f;
    private Vector3 centerValue;
    private readonly List<Collider> near = new();

    public float height { get => heightValue; set { heightValue = MathF.Max(0f, value); ShapeChanged(); } }
    public float radius { get => radiusValue; set { radiusValue = MathF.Max(0.001f, value); ShapeChanged(); } }
    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }

    /// <summary>World units per second actually moved by the last <see cref="Move"/>.</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>The last move touched something below.</summary>
    public bool isGrounded { get; private set; }

    public CollisionFlags collisionFlags { get; private set; }

    internal override bool MovesByDesign => true;

    internal override WorldShape BuildShape()
    {
        GetSegment(Transform.Position, out var a, out var b);
        return WorldShape.Round(a, b, radiusValue);
    }

    private void GetSegment(Vector3 position, out Vector3 bottom, out Vector3 top)
    {
        var c = position + Vector3.Transform(centerValue, Transform.Rotation);
        float half = MathF.Max(0f, heightValue * 0.5f - radiusValue);
        bottom = c - Vector3.UnitY * half;
        top = c + Vector3.UnitY * half;
    }

    /// <summary>Moves by <paramref name="motion"/> (world units), stopping and sliding at solid colliders.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || World == null)
        {
            Log.Error($"CharacterController.Move on '{SceneObject.Name}' while it is disabled");
            return CollisionFlags.None;
        }
        World.Sync();
        var start = Transform.Position;
        var pos = start;
        var flags = CollisionFlags.None;

        float len = motion.Length();
        int steps = len <= 0 ? 1 : Math.Clamp((int)MathF.Ceiling(len / (radiusValue * MaxSubStepFraction)), 1, MaxSubSteps);
        var step = motion / steps;
        for (int s = 0; s < steps; s++)
        {
            pos += step;
            flags |= Resolve(ref pos, ref step);
        }

        Transform.Position = pos;
        Refresh();
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        float dt = Time.DeltaTime;
        velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>Pushes the capsule out of every solid it overlaps; what is left of the sub-move loses the blocked part.</summary>
    private CollisionFlags Resolve(ref Vector3 pos, ref Vector3 step)
    {
        var flags = CollisionFlags.None;
        float r = radiusValue;
        for (int it = 0; it < ResolveIterations; it++)
        {
            GetSegment(pos, out var a, out var b);
            var pad = new Vector3(r + 0.01f);
            near.Clear();
            World!.QueryBounds(Vector3.Min(a, b) - pad, Vector3.Max(a, b) + pad, near);
            bool pushed = false;
            foreach (var c in near)
            {
                if (c == this || c.isTrigger || IsMine(c)) continue;
                if (!Geometry.CapsulePenetration(a, b, r, c.Shape, out var n, out float depth)) continue;
                var push = n * (depth + ContactOffset);
                pos += push;
                a += push; b += push;
                float into = Vector3.Dot(step, n);
                if (into < 0) step -= n * into;
                if (n.Y > FloorNormalY) flags |= CollisionFlags.Below;
                else if (n.Y < -FloorNormalY) flags |= CollisionFlags.Above;
                else flags |= CollisionFlags.Sides;
                pushed = true;
            }
            if (!pushed) break;
        }
        near.Clear();
        return flags;
    }

    private bool IsMine(Collider c)
    {
        for (var o = c.SceneObject; o != null; o = o.Parent)
            if (o == SceneObject) return true;
        return false;
    }
}
