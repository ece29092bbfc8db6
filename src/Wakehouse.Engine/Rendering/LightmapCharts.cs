using System.Numerics;

namespace Wakehouse.Engine;

/// <summary>
/// The lightmap layout of one static renderer: its triangles grouped into flat charts (one per plane the
/// mesh has), each chart a grid of texels laid on its plane, packed into one rectangle. The bake lights
/// the texels; the static batch gives every triangle corner its place in that rectangle. Both make the
/// layout with this code from the same mesh and transform, so it never needs storing.
/// </summary>
public sealed class LightmapCharts
{
    /// <summary>Empty texels round every chart, so filtering at a chart's edge never reads its neighbour.</summary>
    public const int Border = 1;

    /// <summary>A chart never grows past this many texels a side; a bigger face gets coarser texels.</summary>
    public const int MaxChartTexels = 256;

    /// <summary>One flat chart: texel (x, y) of the chart lies at Origin + U·(x − Border + ½)/Scale + V·(y − Border + ½)/Scale.</summary>
    public sealed class Chart
    {
        public Vector3 Origin, U, V, Normal;
        /// <summary>Texels per metre on this chart.</summary>
        public float Scale;
        /// <summary>Place and size in the renderer's rectangle, in texels.</summary>
        public int X, Y, Width, Height;
        /// <summary>The triangles of the chart, in world space, for coverage and for rays.</summary>
        public readonly List<(Vector3 A, Vector3 B, Vector3 C)> Triangles = new();

        /// <summary>The chart texel coordinate (not rounded) of a world point on the plane.</summary>
        public Vector2 TexelOf(Vector3 p)
        {
            var d = p - Origin;
            return new Vector2(Vector3.Dot(d, U) * Scale + Border, Vector3.Dot(d, V) * Scale + Border);
        }
    }

    public readonly List<Chart> Charts = new();

    /// <summary>Size of the renderer's rectangle in texels.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>For every corner of every triangle (mesh order): its source vertex and its texel coordinate in the rectangle.</summary>
    public (int Vertex, Vector2 Texel)[] Corners { get; private set; } = Array.Empty<(int, Vector2)>();

    /// <summary>The chart each triangle (mesh order) belongs to.</summary>
    public int[] TriangleChart { get; private set; } = Array.Empty<int>();

    /// <summary>Lays out a mesh drawn with a world transform at about <paramref name="texelsPerMetre"/>.</summary>
    public static LightmapCharts Build(Mesh mesh, in Matrix4x4 world, float texelsPerMetre)
    {
        var result = new LightmapCharts();
        var pos = mesh.vertices;
        var nrm = mesh.normals;
        var tri = mesh.triangles;
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var wp = new Vector3[pos.Length];
        for (int i = 0; i < pos.Length; i++) wp[i] = Vector3.Transform(pos[i], world);

        // Group the triangles by the plane they lie in (same facing, same offset); coplanar pieces share a chart.
        var planes = new List<(Vector3 N, float D, int Chart)>();
        int triCount = tri.Length / 3;
        var triChart = new int[triCount];
        for (int t = 0; t < triCount; t++)
        {
            int a = tri[t * 3], b = tri[t * 3 + 1], c = tri[t * 3 + 2];
            var face = Vector3.Cross(wp[b] - wp[a], wp[c] - wp[a]);
            if (face.LengthSquared() < 1e-16f) { triChart[t] = -1; continue; }
            var n = Vector3.Normalize(face);
            // Face the way the vertex normals do, whatever a mirroring transform did to the winding.
            var vn = Vector3.Zero;
            foreach (int k in (ReadOnlySpan<int>)[a, b, c])
                if (k < nrm.Length) vn += Vector3.TransformNormal(nrm[k], normalMatrix);
            if (vn.LengthSquared() > 1e-12f && Vector3.Dot(vn, n) < 0) n = -n;
            float d = Vector3.Dot(n, wp[a]);
            int found = -1;
            for (int p = 0; p < planes.Count; p++)
                if (Vector3.Dot(planes[p].N, n) > 0.9995f && MathF.Abs(planes[p].D - d) < 1e-3f) { found = p; break; }
            if (found < 0)
            {
                var chart = new Chart { Normal = n };
                (chart.U, chart.V) = Axes(n);
                result.Charts.Add(chart);
                planes.Add((n, d, result.Charts.Count - 1));
                found = planes.Count - 1;
            }
            triChart[t] = planes[found].Chart;
            result.Charts[planes[found].Chart].Triangles.Add((wp[a], wp[b], wp[c]));
        }

        // Size every chart on its plane.
        foreach (var chart in result.Charts)
        {
            float u0 = float.MaxValue, v0 = float.MaxValue, u1 = float.MinValue, v1 = float.MinValue;
            foreach (var (a, b, c) in chart.Triangles)
                foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
                {
                    float u = Vector3.Dot(p, chart.U), v = Vector3.Dot(p, chart.V);
                    u0 = MathF.Min(u0, u); u1 = MathF.Max(u1, u); v0 = MathF.Min(v0, v); v1 = MathF.Max(v1, v);
                }
            float extent = MathF.Max(u1 - u0, v1 - v0);
            chart.Scale = extent * texelsPerMetre > MaxChartTexels - 2 * Border ? (MaxChartTexels - 2 * Border) / MathF.Max(extent, 1e-4f) : texelsPerMetre;
            chart.Width = Math.Max(1, (int)MathF.Ceiling((u1 - u0) * chart.Scale)) + 2 * Border;
            chart.Height = Math.Max(1, (int)MathF.Ceiling((v1 - v0) * chart.Scale)) + 2 * Border;
            float planeD = Vector3.Dot(chart.Normal, chart.Triangles[0].A);
            chart.Origin = chart.U * u0 + chart.V * v0 + chart.Normal * planeD;
        }
        (result.Width, result.Height) = Pack(result.Charts);

        var corners = new (int, Vector2)[triCount * 3];
        for (int t = 0; t < triCount; t++)
        {
            int ci = triChart[t];
            for (int k = 0; k < 3; k++)
            {
                int v = tri[t * 3 + k];
                if (ci < 0) { corners[t * 3 + k] = (v, Vector2.Zero); continue; }
                var chart = result.Charts[ci];
                var texel = chart.TexelOf(wp[v]);
                corners[t * 3 + k] = (v, new Vector2(chart.X + texel.X, chart.Y + texel.Y));
            }
        }
        result.Corners = corners;
        result.TriangleChart = triChart;
        return result;
    }

    /// <summary>Two unit axes across a plane, picked the same way for the same facing every time.</summary>
    private static (Vector3 U, Vector3 V) Axes(Vector3 n)
    {
        var up = MathF.Abs(n.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(up, n));
        var v = Vector3.Cross(n, u);
        return (u, v);
    }

    /// <summary>
    /// Shelf packing, tallest first (ties in list order): rows as wide as the square the area would make,
    /// or the widest rectangle. Returns the size used. The same list always packs the same way.
    /// </summary>
    public static (int Width, int Height) Pack<T>(IReadOnlyList<T> items, Func<T, (int W, int H)> size, Action<T, int, int> place)
    {
        long area = 0;
        int widest = 1;
        foreach (var it in items)
        {
            var (w, h) = size(it);
            area += (long)w * h;
            widest = Math.Max(widest, w);
        }
        int rowWidth = Math.Max(widest, (int)MathF.Ceiling(MathF.Sqrt(area) * 1.15f));
        var order = Enumerable.Range(0, items.Count).OrderByDescending(i => size(items[i]).H).ThenBy(i => i).ToList();
        int x = 0, y = 0, shelf = 0, usedW = 0;
        foreach (int i in order)
        {
            var (w, h) = size(items[i]);
            if (x + w > rowWidth) { x = 0; y += shelf; shelf = 0; }
            place(items[i], x, y);
            x += w;
            shelf = Math.Max(shelf, h);
            usedW = Math.Max(usedW, x);
        }
        return (Math.Max(1, usedW), Math.Max(1, y + shelf));
    }

    private static (int, int) Pack(List<Chart> charts) =>
        Pack(charts, static c => (c.Width, c.Height), static (c, x, y) => { c.X = x; c.Y = y; });
}
