using System.Numerics;

namespace Wakehouse.Engine;

/// <summary>
/// The primitive shapes scene files build rooms and props from, centred on the object's origin. Box
/// and plane texture coordinates run one unit per metre, so a material's tiling means repeats per
/// metre and a long wall does not stretch its wallpaper. Meshes are shared per shape and size within a
/// runtime (its device keeps each on the GPU once).
/// </summary>
public static class PrimitiveMeshes
{
    private sealed class Shared : RuntimeService
    {
        public readonly Dictionary<(string, Vector3), Mesh> Meshes = new();
    }

    public static readonly string[] Names = { "box", "cube", "bevelBox", "plane", "quad", "cylinder", "sphere", "capsule" };

    /// <summary>The shared mesh of a named primitive at a size; null for an unknown name.</summary>
    public static Mesh? Get(string shape, Vector3 size)
    {
        var key = (shape.ToLowerInvariant(), size);
        // With no runtime (a tool building one mesh) there is nothing to share with: the mesh is its own.
        var shared = Runtime.Current?.Services.Get<Shared>().Meshes ?? new();
        lock (shared)
        {
            if (shared.TryGetValue(key, out var m)) return m;
            m = key.Item1 switch
            {
                "box" or "cube" => Box(size),
                "bevelbox" => BevelBox(size),
                "plane" => Plane(new Vector2(size.X, size.Z == 0 ? size.Y : size.Z)),
                "quad" => Quad(new Vector2(size.X, size.Y)),
                "cylinder" => Cylinder(size),
                "sphere" => Sphere(size),
                "capsule" => Capsule(size),
                _ => null,
            };
            if (m != null) shared[key] = m;
            return m;
        }
    }

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        // Each face: its centre, the right and up axes a viewer in front of it sees (Cross(up, right) = outward).
        b.Face(new Vector3(0, 0, -h.Z), Vector3.UnitX, Vector3.UnitY, h.X, h.Y);
        b.Face(new Vector3(0, 0, h.Z), -Vector3.UnitX, Vector3.UnitY, h.X, h.Y);
        b.Face(new Vector3(h.X, 0, 0), Vector3.UnitZ, Vector3.UnitY, h.Z, h.Y);
        b.Face(new Vector3(-h.X, 0, 0), -Vector3.UnitZ, Vector3.UnitY, h.Z, h.Y);
        b.Face(new Vector3(0, h.Y, 0), Vector3.UnitX, Vector3.UnitZ, h.X, h.Z);
        b.Face(new Vector3(0, -h.Y, 0), Vector3.UnitX, -Vector3.UnitZ, h.X, h.Z);
        return b.Build("box");
    }

    /// <summary>
    /// A box whose edges are rounded off, as sawn and sanded wood or pressed metal is: a quarter of the
    /// thinnest side, at most 1.5 cm, in three steps round each edge with smooth normals, so a flashlight
    /// catches the edges. Texture coordinates run one unit per metre across each face like the box's.
    /// </summary>
    public static Mesh BevelBox(Vector3 size)
    {
        var b = new Builder();
        var h = Vector3.Abs(size) * 0.5f;
        float r = MathF.Min(0.015f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.5f);
        var inner = h - new Vector3(r);
        static float[] Steps(float half, float r) => [-half, -half + r * 0.35f, -(half - r), half - r, half - r * 0.35f, half];
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                int ua = (axis + 1) % 3, va = (axis + 2) % 3;
                var us = Steps(h[ua], r);
                var vs = Steps(h[va], r);
                var grid = new int[us.Length, vs.Length];
                var outward = Vector3.Zero;
                outward[axis] = sign;
                for (int i = 0; i < us.Length; i++)
                    for (int j = 0; j < vs.Length; j++)
                    {
                        var q = Vector3.Zero;
                        q[axis] = sign * h[axis];
                        q[ua] = us[i];
                        q[va] = vs[j];
                        var core = Vector3.Clamp(q, -inner, inner);
                        var d = q - core;
                        var n = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : outward;
                        var p = core + n * r;
                        grid[i, j] = b.Vertex(p, n, new Vector2(p[ua] + h[ua], p[va] + h[va]));
                    }
                for (int i = 0; i + 1 < us.Length; i++)
                    for (int j = 0; j + 1 < vs.Length; j++)
                    {
                        b.Triangle(grid[i, j], grid[i + 1, j], grid[i + 1, j + 1], outward);
                        b.Triangle(grid[i, j], grid[i + 1, j + 1], grid[i, j + 1], outward);
                    }
            }
        return b.Build("bevelBox");
    }

    /// <summary>A floor-like square facing up (+Y).</summary>
    public static Mesh Plane(Vector2 size)
    {
        var b = new Builder();
        b.Face(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, size.X * 0.5f, size.Y * 0.5f);
        return b.Build("plane");
    }

    /// <summary>A square facing -Z, towards a camera that looks along +Z; texture coordinates 0..1.</summary>
    public static Mesh Quad(Vector2 size)
    {
        var b = new Builder();
        b.Face(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, size.X * 0.5f, size.Y * 0.5f, unitUv: true);
        return b.Build("quad");
    }

    /// <summary>
    /// An upright cylinder. Without a segment count, thin ones get fewer sides: a bar a few centimetres
    /// across looks round with eight, and a cage is dozens of bars.
    /// </summary>
    public static Mesh Cylinder(Vector3 size, int segments = 0)
    {
        if (segments < 3)
        {
            float radius = MathF.Max(size.X, size.Z) * 0.5f;
            segments = radius <= 0.05f ? 8 : radius <= 0.25f ? 14 : 20;
        }
        var b = new Builder();
        float rx = size.X * 0.5f, rz = size.Z * 0.5f, hy = size.Y * 0.5f;
        var up = Vector3.UnitY * hy;
        // The side: a bottom and a top vertex per step round, the seam's pair doubled for the texture's wrap.
        int side = -1;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments, u = (float)i / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var p = new Vector3(d.X * rx, 0, d.Z * rz);
            int v = b.Vertex(p - up, d, new Vector2(u, 0));
            b.Vertex(p + up, d, new Vector2(u, 1));
            if (i == 0) side = v;
        }
        for (int i = 0; i < segments; i++)
        {
            int v0 = side + i * 2, v1 = v0 + 1, v2 = v0 + 3, v3 = v0 + 2;
            var outward = b.Normal(v0) + b.Normal(v3);
            b.Triangle(v0, v1, v2, outward);
            b.Triangle(v0, v2, v3, outward);
        }
        // The caps: fans round a centre each.
        for (int y = 1; y >= -1; y -= 2)
        {
            var n = Vector3.UnitY * y;
            int centre = b.Vertex(up * y, n, new Vector2(0.5f, 0.5f));
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.Tau / segments;
                var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                b.Vertex(new Vector3(d.X * rx, 0, d.Z * rz) + up * y, n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
            }
            for (int i = 0; i < segments; i++)
                b.Triangle(centre, centre + 1 + i, centre + 1 + (i + 1) % segments, n);
        }
        return b.Build("cylinder");
    }

    /// <summary>A sphere (an ellipsoid for an uneven size); without a ring count, small ones are made coarser.</summary>
    public static Mesh Sphere(Vector3 size, int rings = 0, int segments = 0)
    {
        Resolution(MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * 0.5f, ref rings, ref segments);
        return Rounded(size * 0.5f, 0f, rings, segments, "sphere");
    }

    /// <summary>A capsule standing along Y: total height size.Y, diameter size.X.</summary>
    public static Mesh Capsule(Vector3 size, int rings = 0, int segments = 0)
    {
        float r = size.X * 0.5f;
        Resolution(MathF.Max(r, size.Z * 0.5f), ref rings, ref segments);
        float straight = MathF.Max(0f, size.Y - 2f * r) * 0.5f;
        return Rounded(new Vector3(r, r, size.Z == 0 ? r : size.Z * 0.5f), straight, rings, segments, "capsule");
    }

    /// <summary>
    /// Rings and segments for a rounded shape of a radius, where not given: an eye or a bulb a few
    /// centimetres across looks as round with a tenth of the triangles a head needs, and every
    /// triangle costs the rasteriser the same setup however few pixels it covers.
    /// </summary>
    private static void Resolution(float radius, ref int rings, ref int segments)
    {
        if (rings >= 2 && segments >= 3) return;
        (rings, segments) = radius <= 0.05f ? (6, 10) : radius <= 0.2f ? (8, 14) : (12, 20);
    }

    /// <summary>A latitude-longitude sphere of radii <paramref name="radii"/>, its halves pulled apart by ±<paramref name="halfStraight"/> on Y.</summary>
    private static Mesh Rounded(Vector3 radii, float halfStraight, int rings, int segments, string name)
    {
        var b = new Builder();
        // Rings from the south pole to the north; an extra seam ring at the equator when it is split.
        var rows = new List<(float Lat, float Shift)>();
        for (int i = 0; i <= rings; i++)
        {
            float lat = -MathF.PI / 2 + MathF.PI * i / rings;
            if (halfStraight > 0 && i == rings / 2)
            {
                rows.Add((lat, -halfStraight));
                rows.Add((lat, halfStraight));
                continue;
            }
            rows.Add((lat, lat < 0 ? -halfStraight : halfStraight));
        }
        var index = new int[rows.Count, segments + 1];
        for (int i = 0; i < rows.Count; i++)
        {
            var (lat, shift) = rows[i];
            for (int j = 0; j <= segments; j++)
            {
                float lon = MathF.Tau * j / segments;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                var p = n * radii + new Vector3(0, shift, 0);
                var normal = Vector3.Normalize(n / Vector3.Max(radii, new Vector3(1e-6f)));
                index[i, j] = b.Vertex(p, normal, new Vector2((float)j / segments, (float)i / (rows.Count - 1)));
            }
        }
        for (int i = 0; i + 1 < rows.Count; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = index[i, j], c = index[i + 1, j], d = index[i + 1, j + 1], e = index[i, j + 1];
                b.Triangle(a, c, d, null);
                b.Triangle(a, d, e, null);
            }
        return b.Build(name);
    }

    /// <summary>Collects vertices and turns every triangle to face outwards.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<int> indices = new();

        public Vector3 Normal(int vertex) => normals[vertex];

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        /// <summary>Adds a triangle, flipped if needed so its front faces <paramref name="outward"/> (the vertex normals when null).</summary>
        public void Triangle(int a, int b, int c, Vector3? outward)
        {
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (face.LengthSquared() < 1e-18f) return; // degenerate (a pole)
            var o = outward ?? normals[a] + normals[b] + normals[c];
            if (Vector3.Dot(face, o) < 0) (b, c) = (c, b);
            indices.Add(a); indices.Add(b); indices.Add(c);
        }

        public void Face(Vector3 centre, Vector3 right, Vector3 up, float hw, float hh, bool unitUv = false)
        {
            var n = Vector3.Cross(up, right);
            float uw = unitUv ? 1f : hw * 2f, uh = unitUv ? 1f : hh * 2f;
            int v0 = Vertex(centre - right * hw - up * hh, n, new Vector2(0, 0));
            int v1 = Vertex(centre - right * hw + up * hh, n, new Vector2(0, uh));
            int v2 = Vertex(centre + right * hw + up * hh, n, new Vector2(uw, uh));
            int v3 = Vertex(centre + right * hw - up * hh, n, new Vector2(uw, 0));
            Triangle(v0, v1, v2, n);
            Triangle(v0, v2, v3, n);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh { name = name };
            m.vertices = positions.ToArray();
            m.normals = normals.ToArray();
            m.uv = uvs.ToArray();
            m.triangles = indices.ToArray();
            return m;
        }
    }
}
