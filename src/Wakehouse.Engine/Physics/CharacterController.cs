using System.Numerics;
using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Physics;

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// An upright capsule moved by displacements with collide-and-slide: solid colliders stop it, it slides
/// along walls and into corners, rests on floors. It is itself a solid collider for other queries. The
/// capsule stands on <see cref="center"/> (local offset from the object's origin) with total
/// <see cref="height"/>; a height below two radii (crouching to 0) leaves a sphere of <see cref="radius"/>.
/// It ignores trigger volumes and the colliders of its own object and children.
/// Like any character controller it walks up a ledge no higher than <see cref="stepOffset"/> (a stair
/// step) and stands on slopes no steeper than <see cref="slopeLimit"/>; anything steeper is a wall.
/// </summary>
public sealed class CharacterController : Collider
{
    // Each sub-move stays well under the radius so a fast fall cannot pass through a thin floor, however
    // long the frame: a one-second frame of a long fall is hundreds of sub-moves. A move longer than the
    // sub-moves can cover (kilometres in one call) is shortened to what they cover rather than tunnel.
    private const float MaxSubStepFraction = 0.25f;
    private const int MaxSubSteps = 1 << 14;
    private const int ResolveIterations = 6;
    private const float ContactOffset = 1e-4f;
    // Normals pointing down more than this (cosine of ~60 degrees from vertical) count as ceiling.
    private const float CeilingNormalY = 0.5f;

    private float heightValue = 2f;
    private float radiusValue = 0.5f;
    private Vector3 centerValue;
    private float stepOffsetValue = 0.3f;
    private float slopeLimitValue = 45f;
    private float floorNormalY = MathF.Cos(45f * MathF.PI / 180f);
    private readonly List<Collider> near = new();
    // The foot of the capsule where the current move started. A ledge counts as a step only up to the step
    // offset above it: measured from the capsule as it is, a stepped trial that has already risen by the
    // offset would take an edge as high again for a step, and climb a nightstand.
    private float moveFootY;

    public float height { get => heightValue; set { heightValue = MathF.Max(0f, value); ShapeChanged(); } }
    public float radius { get => radiusValue; set { radiusValue = MathF.Max(0.001f, value); ShapeChanged(); } }
    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }

    /// <summary>The highest ledge (world units) a move walks up onto instead of stopping at it.</summary>
    public float stepOffset { get => stepOffsetValue; set => stepOffsetValue = MathF.Max(0f, value); }

    /// <summary>The steepest slope (degrees from level) the capsule stands on and walks up.</summary>
    public float slopeLimit
    {
        get => slopeLimitValue;
        set
        {
            slopeLimitValue = Math.Clamp(value, 0f, 90f);
            // A hair of slack, so a slope of exactly the limit still counts as floor.
            floorNormalY = MathF.Cos(slopeLimitValue * MathF.PI / 180f) - 1e-4f;
        }
    }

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
        GetSegment(Transform.Position, out var foot, out _);
        moveFootY = foot.Y - radiusValue;
        World.Sync();
        var start = Transform.Position;
        var pos = start;
        var flags = CollisionFlags.None;

        flags |= Sweep(ref pos, motion);
        var across = new Vector3(motion.X, 0f, motion.Z);
        if (stepOffsetValue > 0f && motion.Y <= 0f && across.LengthSquared() > 1e-12f)
        {
            // The same move stepped: up by the step offset, across, then down again by as much as it rose
            // plus the fall, so a ledge no higher than the offset is walked onto. It is kept only where it
            // gets further than the plain move, which wins on open floor and under a low lintel.
            var stepped = start;
            var up = Sweep(ref stepped, new Vector3(0f, stepOffsetValue, 0f));
            float rise = stepped.Y - start.Y;
            var steppedFlags = (up & CollisionFlags.Above) | Sweep(ref stepped, across);
            steppedFlags |= Sweep(ref stepped, new Vector3(0f, motion.Y - rise, 0f));
            var direction = Vector3.Normalize(across);
            if (Vector3.Dot(stepped - start, direction) > Vector3.Dot(pos - start, direction) + 1e-4f)
            {
                pos = stepped;
                flags = steppedFlags;
            }
        }

        Transform.Position = pos;
        Refresh();
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        float dt = Time.DeltaTime;
        velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>
    /// Whether the capsule, reshaped to <paramref name="height"/> on <paramref name="center"/> where it stands
    /// now, would overlap a solid collider on <paramref name="layerMask"/> (its own and triggers aside): the
    /// head room a crouched character needs to stand. A hair is taken off its radius, so the floor it rests
    /// on and a wall it leans on do not count.
    /// </summary>
    public bool WouldOverlap(float height, Vector3 center, int layerMask = Physics.AllLayers)
    {
        if (World == null) return false;
        World.Sync();
        var c = Transform.Position + Vector3.Transform(center, Transform.Rotation);
        float r = MathF.Max(0.001f, radiusValue - 0.01f);
        float half = MathF.Max(0f, MathF.Max(0f, height) * 0.5f - radiusValue);
        var a = c - Vector3.UnitY * half;
        var b = c + Vector3.UnitY * half;
        var pad = new Vector3(r + 0.01f);
        var found = new List<Collider>();
        World.QueryBounds(Vector3.Min(a, b) - pad, Vector3.Max(a, b) + pad, found);
        foreach (var other in found)
        {
            if (other == this || other.isTrigger || IsMine(other) || !other.IsActiveAndEnabled) continue;
            if ((layerMask & (1 << other.SceneObject.Layer)) == 0) continue;
            if (Geometry.CapsulePenetration(a, b, r, other.Shape, out _, out float depth) && depth > 1e-4f) return true;
        }
        return false;
    }

    /// <summary>Moves in sub-steps short enough that a thin floor cannot be passed through.</summary>
    private CollisionFlags Sweep(ref Vector3 pos, Vector3 motion)
    {
        var flags = CollisionFlags.None;
        float len = motion.Length();
        float subStep = radiusValue * MaxSubStepFraction;
        if (!float.IsFinite(len)) { motion = Vector3.Zero; len = 0; }
        if (len > subStep * MaxSubSteps)
        {
            motion *= subStep * MaxSubSteps / len;
            len = subStep * MaxSubSteps;
        }
        int steps = len <= 0 ? 1 : Math.Clamp((int)MathF.Ceiling(len / subStep), 1, MaxSubSteps);
        var step = motion / steps;
        for (int s = 0; s < steps; s++)
        {
            pos += step;
            flags |= Resolve(ref pos, ref step);
        }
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
                bool ground = n.Y >= floorNormalY || (n.Y > 0f && IsLedge(c, a, r, n));
                if (ground)
                {
                    // Floor, a walkable slope or a stair's nose: lifted straight up, and the fall stops there
                    // (a capsule resting on a nose or a gentle slope does not roll off it).
                    push = Vector3.UnitY * ((depth + ContactOffset) / n.Y);
                    n = Vector3.UnitY;
                }
                else if (n.Y > 0f && n.Y < floorNormalY)
                {
                    // Too steep to stand on: pushed back level, like from a wall, so it cannot be climbed.
                    var level = new Vector3(n.X, 0f, n.Z);
                    float across = level.Length();
                    n = level / across;
                    push = n * ((depth + ContactOffset) / across);
                }
                pos += push;
                a += push; b += push;
                float into = Vector3.Dot(step, n);
                if (into < 0) step -= n * into;
                if (ground) flags |= CollisionFlags.Below;
                else if (n.Y < -CeilingNormalY) flags |= CollisionFlags.Above;
                else flags |= CollisionFlags.Sides;
                pushed = true;
            }
            if (!pushed) break;
        }
        near.Clear();
        return flags;
    }

    /// <summary>
    /// Whether a steep contact low on the capsule is the edge of something with a walkable top no higher
    /// than the step offset (a stair's nose), rather than a slope or a wall: a ray dropped just past the
    /// contact finds that top.
    /// </summary>
    private bool IsLedge(Collider c, Vector3 bottomCentre, float r, Vector3 n)
    {
        var level = new Vector3(n.X, 0f, n.Z);
        float across = level.Length();
        if (across < 1e-5f) return false;
        var inward = -level / across;
        var origin = bottomCentre + inward * (r * across + 0.01f);
        if (!Geometry.Ray(c.Shape, origin, -Vector3.UnitY, out float t, out var top) || t > r + stepOffsetValue) return false;
        float ledgeTop = origin.Y - t;
        float ledge = ledgeTop - (bottomCentre.Y - r);
        return top.Y >= floorNormalY && ledge <= stepOffsetValue + 1e-3f && ledgeTop - moveFootY <= stepOffsetValue + 1e-3f;
    }

    private bool IsMine(Collider c)
    {
        for (var o = c.SceneObject; o != null; o = o.Parent)
            if (o == SceneObject) return true;
        return false;
    }
}
