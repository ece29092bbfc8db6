using System.Numerics;

namespace Wakehouse.Bake.Models;

/// <summary>Up to four bones and their weights for one vertex.</summary>
public readonly record struct BoneWeights(byte B0, float W0, byte B1 = 0, float W1 = 0, byte B2 = 0, float W2 = 0, byte B3 = 0, float W3 = 0)
{
    public static BoneWeights One(int bone) => new((byte)bone, 1f);

    /// <summary>Two bones blended: <paramref name="t"/> 0 is all <paramref name="a"/>, 1 all <paramref name="b"/>.</summary>
    public static BoneWeights Blend(int a, int b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (a == b || t <= 0f) return One(a);
        if (t >= 1f) return One(b);
        return new((byte)a, 1f - t, (byte)b, t);
    }
}

/// <summary>
/// Grows a mesh from modelling operations: bevelled boxes, lofted tubes, lathed profiles. Every
/// triangle is turned to face away from the point its operation calls inside, so the pieces wind the
/// way the engine draws (clockwise seen from the front, in the left-handed frame). Texture
/// coordinates are in metres, so one material's picture has the same density on every piece.
/// </summary>
public sealed class MeshBuilder
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<Vector4> Colours = new();
    public readonly List<BoneWeights> Weights = new();
    public readonly List<int> Indices = new();

    /// <summary>Colour given to the vertices added from now on (multiplies the material's picture).</summary>
    public Vector4 Colour = Vector4.One;

    /// <summary>Bones given to the vertices added from now on, unless an operation weights them itself.</summary>
    public BoneWeights Bone = BoneWeights.One(0);

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv, BoneWeights? w = null)
    {
        Positions.Add(p);
        Normals.Add(n.LengthSquared() > 1e-30f ? Vector3.Normalize(n) : Vector3.UnitY);
        Uvs.Add(uv);
        Colours.Add(Colour);
        Weights.Add(w ?? Bone);
        return Positions.Count - 1;
    }

    /// <summary>A triangle wound so its face looks along <paramref name="outward"/>.</summary>
    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    /// <summary>A quad a-b-c-d (in order round its edge) facing along <paramref name="outward"/>.</summary>
    public void Quad(int a, int b, int c, int d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    /// <summary>
    /// A box of full size <paramref name="size"/> centred at <paramref name="centre"/> whose edges are
    /// rounded off by <paramref name="bevel"/> metres (in two steps), with smooth normals round the edges.
    /// </summary>
    public void BevelBox(Vector3 centre, Vector3 size, float bevel, Quaternion? rotation = null)
    {
        var h = size * 0.5f;
        bevel = Math.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f);
        var inner = h - new Vector3(bevel);
        var rot = rotation ?? Quaternion.Identity;
        float[] Samples(float half, float b) => b <= 1e-5f ? [-half, half] : [-half, -half + b * 0.35f, -(half - b), half - b, half - b * 0.35f, half];
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                // The face's two in-plane axes.
                int ua = (axis + 1) % 3, va = (axis + 2) % 3;
                var us = Samples(Get(h, ua), bevel);
                var vs = Samples(Get(h, va), bevel);
                var grid = new int[us.Length, vs.Length];
                var faceNormal = Set(Vector3.Zero, axis, sign);
                for (int i = 0; i < us.Length; i++)
                    for (int j = 0; j < vs.Length; j++)
                    {
                        var q = Set(Set(Set(Vector3.Zero, axis, sign * Get(h, axis)), ua, us[i]), va, vs[j]);
                        var core = Vector3.Clamp(q, -inner, inner);
                        var d = q - core;
                        var n = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : faceNormal;
                        var p = core + n * bevel;
                        // Coordinates from where the piece sits in the model, so neighbouring pieces do not repeat one patch.
                        var uv = new Vector2(Get(centre + p, ua), Get(centre + p, va));
                        grid[i, j] = Vertex(centre + Vector3.Transform(p, rot), Vector3.Transform(n, rot), uv);
                    }
                var outward = Vector3.Transform(faceNormal, rot);
                for (int i = 0; i + 1 < us.Length; i++)
                    for (int j = 0; j + 1 < vs.Length; j++)
                        Quad(grid[i, j], grid[i + 1, j], grid[i + 1, j + 1], grid[i, j + 1], outward);
            }
    }

    static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    static Vector3 Set(Vector3 v, int axis, float value) => axis switch
    {
        0 => new Vector3(value, v.Y, v.Z),
        1 => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };

    /// <summary>One ring of a loft: its centre, the directions of its two radii, and the radii.</summary>
    public readonly record struct Ring(Vector3 Centre, Vector3 Side, Vector3 Front, float RadiusSide, float RadiusFront, BoneWeights? Weights = null);

    /// <summary>
    /// A tube through the rings, <paramref name="sides"/> around; <paramref name="radius"/> (if given)
    /// bends each ring's radius by the angle round it (0 is the side direction) and the ring's place
    /// (0 to 1 along the tube). The ends are closed with a point.
    /// </summary>
    public void Loft(IReadOnlyList<Ring> rings, int sides, Func<float, float, float>? radius = null, bool capStart = true, bool capEnd = true)
    {
        if (rings.Count < 2) throw new ArgumentException("a loft needs two rings");
        var length = new float[rings.Count];
        for (int r = 1; r < rings.Count; r++) length[r] = length[r - 1] + Vector3.Distance(rings[r].Centre, rings[r - 1].Centre);
        float total = MathF.Max(length[^1], 1e-4f);
        var ids = new int[rings.Count, sides + 1];
        var pts = new Vector3[rings.Count, sides + 1];
        for (int r = 0; r < rings.Count; r++)
        {
            var ring = rings[r];
            float circumference = MathF.PI * (ring.RadiusSide + ring.RadiusFront);
            for (int s = 0; s <= sides; s++)
            {
                float a = s / (float)sides * MathF.Tau;
                float k = radius?.Invoke(a, length[r] / total) ?? 1f;
                pts[r, s] = ring.Centre + (ring.Side * MathF.Cos(a) * ring.RadiusSide + ring.Front * MathF.Sin(a) * ring.RadiusFront) * k;
            }
            for (int s = 0; s <= sides; s++)
            {
                // Normals from the neighbours round the ring and along the tube.
                // (Small parts, eyes and fingers, have millimetre edges: directions are normalised first.)
                var around = Unit(pts[r, (s + 1) % sides] - pts[r, (s + sides - 1) % sides]);
                var along = Unit(rings[Math.Min(r + 1, rings.Count - 1)].Centre - rings[Math.Max(r - 1, 0)].Centre);
                var radial = Unit(pts[r, s] - ring.Centre);
                var n = Vector3.Cross(around, along);
                if (Vector3.Dot(n, radial) < 0) n = -n;
                if (n.LengthSquared() < 1e-6f) n = radial;
                ids[r, s] = Vertex(pts[r, s], n, new Vector2(s / (float)sides * circumference, length[r]), ring.Weights);
            }
        }
        for (int r = 0; r + 1 < rings.Count; r++)
            for (int s = 0; s < sides; s++)
            {
                var mid = (rings[r].Centre + rings[r + 1].Centre) * 0.5f;
                var outward = (pts[r, s] + pts[r + 1, s + 1]) * 0.5f - mid;
                Quad(ids[r, s], ids[r, s + 1], ids[r + 1, s + 1], ids[r + 1, s], outward);
            }
        if (capStart) Cap(rings[0], rings[1].Centre, ids, 0, sides);
        if (capEnd) Cap(rings[^1], rings[^2].Centre, ids, rings.Count - 1, sides);
    }

    static Vector3 Unit(Vector3 v) => v.LengthSquared() > 1e-30f ? Vector3.Normalize(v) : Vector3.Zero;

    void Cap(Ring ring, Vector3 inside, int[,] ids, int r, int sides)
    {
        var outward = ring.Centre - inside;
        int tip = Vertex(ring.Centre + (outward.LengthSquared() > 0 ? Vector3.Normalize(outward) : Vector3.Zero) * 0.15f * MathF.Min(ring.RadiusSide, ring.RadiusFront),
            outward, Vector2.Zero, ring.Weights);
        for (int s = 0; s < sides; s++) Triangle(ids[r, s], ids[r, s + 1], tip, outward);
    }

    /// <summary>
    /// A solid of revolution round the vertical through <paramref name="centre"/>: the profile lists
    /// (radius, height) from the bottom up. Closed at the bottom and top when the radius there is above zero.
    /// </summary>
    public void Lathe(Vector3 centre, IReadOnlyList<Vector2> profile, int sides, bool closeBottom = true, bool closeTop = true)
    {
        var rings = new List<Ring>();
        foreach (var p in profile)
            rings.Add(new Ring(centre + new Vector3(0, p.Y, 0), Vector3.UnitX, Vector3.UnitZ, MathF.Max(p.X, 1e-4f), MathF.Max(p.X, 1e-4f)));
        Loft(rings, sides, null, closeBottom && profile[0].X > 1e-3f, closeTop && profile[^1].X > 1e-3f);
    }

    /// <summary>A straight tube of constant radius from a to b.</summary>
    public void Rod(Vector3 a, Vector3 b, float radius, int sides, bool caps = true)
    {
        var axis = Vector3.Normalize(b - a);
        var side = Vector3.Normalize(Vector3.Cross(MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY, axis));
        var front = Vector3.Cross(axis, side);
        Loft([new Ring(a, side, front, radius, radius), new Ring(b, side, front, radius, radius)], sides, null, caps, caps);
    }

    /// <summary>An ellipsoid with radii <paramref name="radii"/>, made as a loft of rings from the bottom pole up.</summary>
    public void Ellipsoid(Vector3 centre, Vector3 radii, int rings, int sides)
    {
        var list = new List<Ring>();
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / rings;
            float k = MathF.Max(MathF.Cos(a), 0.02f);
            list.Add(new Ring(centre + new Vector3(0, MathF.Sin(a) * radii.Y, 0), Vector3.UnitX, Vector3.UnitZ, radii.X * k, radii.Z * k));
        }
        Loft(list, sides, null, false, false);
    }
}
