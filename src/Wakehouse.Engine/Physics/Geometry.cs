/*
 * Builds world-space collider shapes and answers ray, overlap and penetration questions about
 * them. A WorldShape comes from the Box or Round factory, which also computes its bounds, and its
 * Kind decides which of its fields carry data. Ray branches on Kind; Overlap and
 * CapsulePenetration treat spheres and capsules alike, as a segment with a radius, and reduce
 * their tests to a closest-point search by SegmentSegment or SegmentBox. Two boxes go through a
 * separating-axis test instead. The kernels keep no state between calls, and ray directions must
 * arrive with unit length.
 */
using System.Numerics;

namespace Wakehouse.Engine.Physics;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A collider's shape in world space, rebuilt when its transform changes. Boxes are oriented (centre,
/// unit axes, half extents); spheres and capsules are a segment P0..P1 with a radius (P0 == P1 for a sphere).
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    /// <summary>
    /// Center is set for both families, but the axes and Half only by Box. On a round shape they
    /// stay zero, so ToLocal, ToWorld and Extent give meaningful results for boxes only.
    /// </summary>
    public Vector3 Center, AxisX, AxisY, AxisZ, Half;
    public Vector3 P0, P1;
    public float Radius;
    /// <summary>
    /// Computed once by the factory. Changing another field afterwards leaves these bounds stale,
    /// and Overlap would then reject or accept on the wrong box.
    /// </summary>
    public Vector3 Min, Max;

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            Half = Vector3.Abs(half),
        };
        // Each box axis adds its absolute components times its half extent. Half extents (2, 1, 1)
        // turned 45 degrees about Y give 0.707 * 2 + 0.707 * 1 = 2.12 along world X and Z, and 1
        // along Y.
        var e = Vector3.Abs(s.AxisX) * s.Half.X + Vector3.Abs(s.AxisY) * s.Half.Y + Vector3.Abs(s.AxisZ) * s.Half.Z;
        s.Min = center - e;
        s.Max = center + e;
        return s;
    }

    public static WorldShape Round(Vector3 p0, Vector3 p1, float radius)
    {
        // A negative radius is taken as its size. The ends are compared exactly below, so two ends
        // a hair apart still make a capsule; ClosestOnSegment copes with that near-zero length.
        radius = MathF.Abs(radius);
        var r = new Vector3(radius);
        return new WorldShape
        {
            Kind = p0 == p1 ? ShapeKind.Sphere : ShapeKind.Capsule,
            Center = (p0 + p1) * 0.5f,
            P0 = p0,
            P1 = p1,
            Radius = radius,
            Min = Vector3.Min(p0, p1) - r,
            Max = Vector3.Max(p0, p1) + r,
        };
    }

    public readonly bool IsRound => Kind != ShapeKind.Box;

    public readonly Vector3 ToLocal(Vector3 world)
    {
        // The axes are perpendicular and of unit length, so three dot products undo the rotation.
        // Local coordinates stay in world units, which lets them be compared with Half directly.
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;
}

/// <summary>The intersection and distance kernels behind ray casts, overlaps and the character controller.</summary>
internal static class Geometry
{
    /// <summary>
    /// The comparisons are inclusive: boxes that only share a face count as overlapping.
    /// </summary>
    public static bool AabbOverlap(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    /// <summary>Slab test; entry distance along a unit ray, or false. A ray starting inside counts from 0.</summary>
    public static bool RayAabb(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float maxT, out float tEnter)
    {
        // A zero direction component makes invD infinite. With the origin between the planes this
        // gives -inf and +inf, so the axis sets no limit; with the origin outside, both values are
        // the same infinity and the interval comes out empty.
        var t1 = (min - o) * invD;
        var t2 = (max - o) * invD;
        var tn = Vector3.Min(t1, t2);
        var tf = Vector3.Max(t1, t2);
        tEnter = MathF.Max(MathF.Max(tn.X, tn.Y), MathF.Max(tn.Z, 0f));
        float tExit = MathF.Min(MathF.Min(tf.X, tf.Y), tf.Z);
        // NaN from 0 * inf (a ray lying in a slab's plane) is treated as inside that slab.
        if (float.IsNaN(tEnter)) tEnter = 0f;
        if (float.IsNaN(tExit)) tExit = float.PositiveInfinity;
        // A box behind the origin has a negative exit, which is below the entry's floor of 0.
        // Passing the best hit so far as maxT lets a tree walk skip boxes that begin beyond it.
        return tEnter <= tExit && tEnter <= maxT;
    }

    /// <summary>
    /// Where a ray enters the shape. A ray that starts inside a shape does not hit it: the camera inside
    /// the player's own capsule, or a light inside a trigger volume, must see past it.
    /// </summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        // The sphere and capsule kernels leave the squared length of d out of their quadratics, so
        // t is a true distance only for a unit direction.
        switch (s.Kind)
        {
            case ShapeKind.Box: return RayBox(s, o, d, out t, out normal);
            case ShapeKind.Sphere: return RaySphere(s.P0, s.Radius, o, d, out t, out normal);
            default: return RayCapsule(s.P0, s.P1, s.Radius, o, d, out t, out normal);
        }
    }

    private static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var lo = s.ToLocal(o);
        var ld = new Vector3(Vector3.Dot(d, s.AxisX), Vector3.Dot(d, s.AxisY), Vector3.Dot(d, s.AxisZ));
        var h = s.Half;
        if (MathF.Abs(lo.X) <= h.X && MathF.Abs(lo.Y) <= h.Y && MathF.Abs(lo.Z) <= h.Z) return false;
        // The ray is inside the box where its three per-axis intervals overlap. The axis entered
        // last sets tmin and the face hit: from local (-3, 0, 0) along +X with half extent 1, X
        // gives 2..4, so t = 2 and the normal is -X.
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = lo[i], di = ld[i], hi = h[i];
            // Parallel to this pair of faces: dividing would blow up, and the axis either rules
            // the box out or places no limit on the interval.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float ta = (-hi - oi) * inv, tb = (hi - oi) * inv;
            float sgn = -1f;
            // Travelling in the negative direction meets the positive face first, so the interval
            // is put in order and the normal's sign flips with it.
            if (ta > tb) { (ta, tb) = (tb, ta); sgn = 1f; }
            if (ta > tmin) { tmin = ta; axis = i; sign = sgn; }
            if (tb < tmax) tmax = tb;
            if (tmin > tmax) return false;
        }
        if (axis < 0 || tmin < 0) return false;
        t = tmin;
        normal = (axis == 0 ? s.AxisX : axis == 1 ? s.AxisY : s.AxisZ) * sign;
        return true;
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var oc = o - c;
        // Solves t² + 2bt + cc = 0 for the nearer root. From (-3, 0, 0) along +X at a unit sphere
        // on the origin, cc = 8 and b = -3, so disc = 1 and t = 3 - 1 = 2.
        float cc = oc.LengthSquared() - r * r;
        if (cc <= 0) return false;
        float b = Vector3.Dot(oc, d);
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0) return false;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    private static bool RayCapsule(Vector3 a, Vector3 b, float r, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        // Tested against the whole capsule first: a ray starting in the middle section lies
        // outside both end spheres and would otherwise report hitting one from within.
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, a, b)) <= r * r) return false;
        float best = float.PositiveInfinity;
        // Whole spheres can stand in for the half-sphere caps, because a hit on the part buried in
        // the capsule comes after the ray has already entered elsewhere, and the smallest t wins.
        if (RaySphere(a, r, o, d, out var ta, out _)) best = ta;
        if (RaySphere(b, r, o, d, out var tb, out _) && tb < best) best = tb;
        // The cylinder between the caps.
        var ba = b - a; var oa = o - a;
        float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
        // The cylinder quadratic is multiplied through by baba to avoid a division. qa falls to
        // zero when the ray runs parallel to the axis, where only the caps can be entered.
        float qa = baba - bard * bard;
        if (qa > 1e-9f)
        {
            float qb = baba * rdoa - baoa * bard;
            float qc = baba * oaoa - baoa * baoa - r * r * baba;
            float h = qb * qb - qa * qc;
            if (h >= 0)
            {
                float tc = (-qb - MathF.Sqrt(h)) / qa;
                // Position along the axis, scaled so that 0 is a and baba is b; hits outside that
                // range belong to the caps. For a = (0,0,0), b = (0,2,0), r = 0.5 and a ray from
                // (-3,1,0) along +X, tc = (12 - 2) / 4 = 2.5 and y = 2, within 0..4.
                float y = baoa + tc * bard;
                if (tc >= 0 && y > 0 && y < baba && tc < best) best = tc;
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        var p = o + d * t;
        var n = p - ClosestOnSegment(p, a, b);
        // With a radius near zero the hit lies on the segment itself and has no outward direction,
        // so the normal faces back along the ray.
        normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -d;
        return true;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment of almost no length would divide by nearly zero; either end is then a good
        // enough answer.
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static Vector3 ClosestOnBox(in WorldShape s, Vector3 p)
    {
        var l = s.ToLocal(p);
        // Clamping leaves a point inside the box where it is, so its distance to the box comes out
        // as zero or rounding noise.
        l = Vector3.Clamp(l, -s.Half, s.Half);
        return s.ToWorld(l);
    }

    /// <summary>Closest points between a segment and a box (a point of the segment inside the box gives distance 0).</summary>
    public static void SegmentBox(in WorldShape box, Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onBox)
    {
        if (Vector3.DistanceSquared(a, b) < 1e-12f)
        {
            onSegment = a;
            onBox = ClosestOnBox(box, a);
            return;
        }
        // The distance from a point moving along the segment to a convex box is convex in the segment
        // parameter, so a golden-section search finds its minimum.
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        // The ratio satisfies g * g = 1 - g, so after each narrowing one of the two probes falls
        // where the new range needs it, and only one new distance is computed per step.
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = DistBox2(box, Vector3.Lerp(a, b, x1)), f2 = DistBox2(box, Vector3.Lerp(a, b, x2));
        // 36 steps shrink the range to about 0.618^36, or 3e-8 of the segment, around the limit of
        // float precision near 1.
        for (int i = 0; i < 36; i++)
        {
            if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = DistBox2(box, Vector3.Lerp(a, b, x1)); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = DistBox2(box, Vector3.Lerp(a, b, x2)); }
        }
        float t = (lo + hi) * 0.5f;
        // The ends themselves are often the answer (a capsule standing on a floor).
        float ft = DistBox2(box, Vector3.Lerp(a, b, t));
        float fa = DistBox2(box, a), fb = DistBox2(box, b);
        // Ties go to the ends, a first. A segment parallel to a face is equally near all along the
        // part over it, so the answer there is a definite end rather than wherever the search
        // stopped.
        if (fa <= ft && fa <= fb) t = 0f;
        else if (fb <= ft) t = 1f;
        onSegment = Vector3.Lerp(a, b, t);
        onBox = ClosestOnBox(box, onSegment);
    }

    /// <summary>
    /// Squared distance has its minimum in the same place as distance, so the search needs no
    /// square roots.
    /// </summary>
    private static float DistBox2(in WorldShape box, Vector3 p) => Vector3.DistanceSquared(p, ClosestOnBox(box, p));

    /// <summary>Closest points between two segments.</summary>
    public static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a < 1e-12f && e < 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a < 1e-12f) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e < 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments have no single closest pair, so s starts at 0 and the steps
                // below correct it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the point on the second segment, so s must be solved again for
                // that end. For (0,0,0)-(1,0,0) against (3,1,0)-(4,1,0), s = 0 gives t = -3; t
                // becomes 0 and s becomes 1, pairing (1,0,0) with (3,1,0).
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Whether two shapes touch or overlap.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        // The bounds enclose the shapes, so separate bounds settle the answer before the costlier
        // tests below.
        if (!AabbOverlap(a.Min, a.Max, b.Min, b.Max)) return false;
        if (a.IsRound && b.IsRound)
        {
            SegmentSegment(a.P0, a.P1, b.P0, b.P1, out var c1, out var c2);
            float rr = a.Radius + b.Radius;
            return Vector3.DistanceSquared(c1, c2) <= rr * rr;
        }
        if (a.IsRound) return RoundBox(a, b);
        if (b.IsRound) return RoundBox(b, a);
        return BoxBox(a, b);
    }

    /// <summary>Whether a sphere overlaps a shape.</summary>
    public static bool OverlapSphere(in WorldShape s, Vector3 c, float r)
    {
        var sphere = WorldShape.Round(c, c, r);
        return Overlap(sphere, s);
    }

    private static bool RoundBox(in WorldShape round, in WorldShape box)
    {
        SegmentBox(box, round.P0, round.P1, out var ps, out var pb);
        return Vector3.DistanceSquared(ps, pb) <= round.Radius * round.Radius;
    }

    /// <summary>Separating-axis test for two oriented boxes.</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        // Room for three face normals from each box plus nine cross products of their edges: 3 + 3
        // + 9 = 15.
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX; axes[1] = a.AxisY; axes[2] = a.AxisZ;
        axes[3] = b.AxisX; axes[4] = b.AxisY; axes[5] = b.AxisZ;
        int n = 6;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var c = Vector3.Cross(axes[i], axes[3 + j]);
                // Near-parallel edges give a cross product that is mostly rounding noise, so it is
                // left out and n counts only usable axes.
                if (c.LengthSquared() > 1e-8f) axes[n++] = c;
            }
        var d = b.Center - a.Center;
        for (int i = 0; i < n; i++)
        {
            var ax = axes[i];
            float ra = Extent(a, ax), rb = Extent(b, ax);
            // The cross products need no normalising, since both sides grow with the axis length.
            // The small tolerance lets boxes that just touch count as overlapping.
            if (MathF.Abs(Vector3.Dot(d, ax)) > ra + rb + 1e-6f) return false;
        }
        return true;
    }

    /// <summary>
    /// Half the length of the box's shadow on the axis, multiplied by the axis length.
    /// </summary>
    private static float Extent(in WorldShape s, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(s.AxisX, axis)) * s.Half.X + MathF.Abs(Vector3.Dot(s.AxisY, axis)) * s.Half.Y +
        MathF.Abs(Vector3.Dot(s.AxisZ, axis)) * s.Half.Z;

    /// <summary>
    /// How far a capsule (segment a..b, radius r) must move, and along which unit normal, to stop overlapping
    /// a solid shape. False when they do not overlap.
    /// </summary>
    public static bool CapsulePenetration(Vector3 a, Vector3 b, float r, in WorldShape s, out Vector3 normal, out float depth)
    {
        normal = default; depth = 0;
        if (s.IsRound)
        {
            SegmentSegment(a, b, s.P0, s.P1, out var c1, out var c2);
            var delta = c1 - c2;
            float rr = r + s.Radius;
            float dist2 = delta.LengthSquared();
            // Mere contact is not penetration here, whereas Overlap counts it as a touch.
            if (dist2 >= rr * rr) return false;
            float dist = MathF.Sqrt(dist2);
            // When the two centre lines meet there is no direction between them, so the capsule is
            // pushed up. Otherwise the normal points from the shape towards the capsule.
            normal = dist > 1e-6f ? delta / dist : Vector3.UnitY;
            depth = rr - dist;
            return true;
        }
        SegmentBox(s, a, b, out var ps, out var pb);
        var dv = ps - pb;
        float d2 = dv.LengthSquared();
        if (d2 >= r * r) return false;
        if (d2 > 1e-10f)
        {
            float d = MathF.Sqrt(d2);
            normal = dv / d;
            depth = r - d;
            return true;
        }
        // The segment reaches inside the box: leave through the nearest face.
        var l = s.ToLocal(ps);
        float best = float.PositiveInfinity; int axis = 1; float sign = 1;
        for (int i = 0; i < 3; i++)
        {
            // Distance from the inner point to the nearer face on this axis. With half extents (2,
            // 1, 3) and a local point (1.5, 0.2, 0) the gaps are 0.5, 0.8 and 3, so the way out is
            // +X.
            float gap = s.Half[i] - MathF.Abs(l[i]);
            if (gap < best) { best = gap; axis = i; sign = l[i] >= 0 ? 1f : -1f; }
        }
        normal = (axis == 0 ? s.AxisX : axis == 1 ? s.AxisY : s.AxisZ) * sign;
        // The gap brings the segment's point to the face, and r more brings the capsule's surface
        // clear of it.
        depth = best + r;
        return true;
    }
}
