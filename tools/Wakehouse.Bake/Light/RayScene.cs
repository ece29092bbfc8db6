/*
 * Answers ray queries against a fixed set of triangles. The constructor copies them and Build
 * recursively sorts an index array into ranges, recording one box per range in a flat node list.
 * Nearest and Blocked both go through Trace, which walks that list from node 0 with its own stack,
 * uses Box to skip subtrees and Intersect to test the triangles in leaves. Queries only read the
 * arrays that construction filled.
 */
using System.Numerics;

namespace Wakehouse.Bake.Light;

/// <summary>
/// The house's static triangles in a bounding-volume tree, for the bake's rays: nearest hit (which
/// triangle, how far, from behind or in front) and "anything in the way". Built the same way every time
/// from the same triangles.
/// </summary>
public sealed class RayScene
{
    public readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, Vector3 Normal, int Surface);

    /// <summary>
    /// Distance counts in lengths of the ray's direction vector, so it is a world distance only
    /// when that vector has length 1. Triangle indexes the list given to the constructor.
    /// </summary>
    public readonly record struct Hit(float Distance, int Triangle, bool Back);

    private readonly Triangle[] tris;
    /// <summary>
    /// A permutation of triangle indices: Build reorders this, never tris, so indices handed to
    /// callers keep their meaning.
    /// </summary>
    private readonly int[] order;
    private readonly List<Node> nodes = new();

    private struct Node
    {
        public Vector3 Min, Max;
        public int Left, Right; // children, or -1 for a leaf
        public int First, Count;
    }

    public RayScene(IReadOnlyList<Triangle> triangles)
    {
        tris = triangles.ToArray();
        order = Enumerable.Range(0, tris.Length).ToArray();
        var centres = tris.Select(t => (t.A + t.B + t.C) / 3f).ToArray();
        if (tris.Length > 0) Build(centres, 0, tris.Length);
    }

    public Triangle this[int i] => tris[i];

    public int Count => tris.Length;

    private int Build(Vector3[] centres, int first, int count)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        // Bounds of the centres alone choose the split axis; the full bounds, lo and hi, become
        // the node's box.
        var clo = lo;
        var chi = hi;
        for (int i = first; i < first + count; i++)
        {
            var t = tris[order[i]];
            lo = Vector3.Min(lo, Vector3.Min(t.A, Vector3.Min(t.B, t.C)));
            hi = Vector3.Max(hi, Vector3.Max(t.A, Vector3.Max(t.B, t.C)));
            clo = Vector3.Min(clo, centres[order[i]]);
            chi = Vector3.Max(chi, centres[order[i]]);
        }
        int index = nodes.Count;
        // Added before its children, so the root lands at index 0, where Trace starts. It counts
        // as a leaf until Left is set.
        nodes.Add(new Node { Min = lo, Max = hi, Left = -1, Right = -1, First = first, Count = count });
        if (count <= 4) return index;
        var ext = chi - clo;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        // Median split on the widest axis; ties keep triangle order, so the tree is always the same.
        Array.Sort(order, first, count, Comparer<int>.Create((a, b) =>
        {
            int c = Axis(centres[a], axis).CompareTo(Axis(centres[b], axis));
            return c != 0 ? c : a.CompareTo(b);
        }));
        // With five or more triangles both halves are non-empty, even if all centres coincide: 9
        // gives 4 and 5, then 5 gives 2 and 3.
        int half = count / 2;
        int left = Build(centres, first, half);
        int right = Build(centres, first + half, count - half);
        // The list's indexer returns a copy of the struct, so the children must be written back.
        var n = nodes[index];
        n.Left = left;
        n.Right = right;
        nodes[index] = n;
        return index;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>The nearest triangle along the ray within <paramref name="maxDistance"/>, if any.</summary>
    public Hit? Nearest(Vector3 origin, Vector3 dir, float maxDistance) => Trace(origin, dir, maxDistance, anyHit: false);

    /// <summary>Whether anything lies on the segment from <paramref name="origin"/> along <paramref name="dir"/> for <paramref name="distance"/>.</summary>
    public bool Blocked(Vector3 origin, Vector3 dir, float distance) => Trace(origin, dir, distance, anyHit: true) != null;

    private Hit? Trace(Vector3 origin, Vector3 dir, float maxDistance, bool anyHit)
    {
        if (nodes.Count == 0) return null;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        // Each level adds at most one net entry, and halving keeps the tree far shallower than 64.
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        float best = maxDistance;
        int bestTri = -1;
        bool back = false;
        while (sp > 0)
        {
            var n = nodes[stack[--sp]];
            // Tested when popped, so the limit is the nearest hit so far and farther boxes drop
            // out.
            if (!Box(origin, inv, n.Min, n.Max, best)) continue;
            if (n.Left < 0)
            {
                for (int i = n.First; i < n.First + n.Count; i++)
                {
                    int ti = order[i];
                    var t = tris[ti];
                    float d = Intersect(origin, dir, t);
                    if (d > 0 && d < best)
                    {
                        best = d;
                        bestTri = ti;
                        back = Vector3.Dot(dir, t.Normal) > 0;
                        // The first hit found, not necessarily the nearest, which is enough for
                        // Blocked.
                        if (anyHit) return new Hit(d, ti, back);
                    }
                }
                continue;
            }
            stack[sp++] = n.Left;
            stack[sp++] = n.Right;
        }
        return bestTri < 0 ? null : new Hit(best, bestTri, back);
    }

    private static bool Box(Vector3 o, Vector3 inv, Vector3 lo, Vector3 hi, float maxT)
    {
        var t0 = (lo - o) * inv;
        var t1 = (hi - o) * inv;
        var tmin = Vector3.Min(t0, t1);
        var tmax = Vector3.Max(t0, t1);
        // The 0 keeps the interval ahead of the origin. A box spanning 2 to 4 along the ray passes
        // with maxT 10 but fails with 1.5, as enter 2 exceeds exit 1.5.
        float enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        float exit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        return enter <= exit;
    }

    /// <summary>Möller–Trumbore, both sides: the distance along the ray, or −1.</summary>
    private static float Intersect(Vector3 o, Vector3 d, in Triangle t)
    {
        var e1 = t.B - t.A;
        var e2 = t.C - t.A;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // The ray is nearly parallel to the triangle, or the triangle has almost no area; dividing
        // would blow up.
        if (MathF.Abs(det) < 1e-12f) return -1;
        float invDet = 1f / det;
        var s = o - t.A;
        float u = Vector3.Dot(s, p) * invDet;
        if (u < 0 || u > 1) return -1;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * invDet;
        if (v < 0 || u + v > 1) return -1;
        float dist = Vector3.Dot(e2, q) * invDet;
        // The small minimum stops a ray that starts on a surface from hitting it at once.
        return dist > 1e-5f ? dist : -1;
    }
}
