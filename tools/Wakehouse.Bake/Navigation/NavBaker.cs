using System.Numerics;
using Wakehouse.Engine.Navigation;
using Wakehouse.Engine.Physics;

namespace Wakehouse.Bake.Navigation;

/// <summary>
/// Bakes a walkable graph from solid colliders. The ground is a grid of cells; down each cell's centre
/// every solid's top is a candidate floor (flat enough for the walker), and a floor is open where nothing
/// solid reaches into the cell from a step over it to the walker's head and it is not buried in a solid.
/// Neighbouring open floors link where they are no more than a step apart (diagonals only where both
/// cells beside them link too); the rim of the linked surface is then worn back by the walker's radius,
/// and only the surface reachable from the seeds is kept. Everything is worked out in a fixed order, so the same solids bake
/// to the same bytes.
/// </summary>
public static class NavBaker
{
    /// <summary>A solid as the bake sees it: an oriented box (round colliders stand in as their bounding box).</summary>
    private readonly struct Solid
    {
        public readonly Vector3 Center, AxisX, AxisY, AxisZ, Half, Min, Max;
        /// <summary>Its up axis is the world's: its top is flat and its footprint a rectangle.</summary>
        public readonly bool Upright;

        public Solid(Vector3 center, Quaternion rotation, Vector3 half)
        {
            Center = center;
            AxisX = Vector3.Transform(Vector3.UnitX, rotation);
            AxisY = Vector3.Transform(Vector3.UnitY, rotation);
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
            Half = Vector3.Abs(half);
            var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
            Min = center - e;
            Max = center + e;
            Upright = MathF.Abs(AxisY.Y) >= 0.9999f;
        }

        /// <summary>The top of the solid straight above or below (x, z), with its slope's cosine; false where the line misses it.</summary>
        public bool TopAt(float x, float z, out float top, out float upness)
        {
            top = 0; upness = 0;
            if (x < Min.X || x > Max.X || z < Min.Z || z > Max.Z) return false;
            if (Upright)
            {
                var d = new Vector3(x - Center.X, 0, z - Center.Z);
                if (MathF.Abs(Vector3.Dot(d, AxisX)) > Half.X || MathF.Abs(Vector3.Dot(d, AxisZ)) > Half.Z) return false;
                top = Max.Y;
                upness = 1;
                return true;
            }
            // A tilted box: where a ray dropped from above enters it.
            var o = new Vector3(x, Max.Y + 1, z) - Center;
            var lo = new Vector3(Vector3.Dot(o, AxisX), Vector3.Dot(o, AxisY), Vector3.Dot(o, AxisZ));
            var ld = new Vector3(-AxisX.Y, -AxisY.Y, -AxisZ.Y);
            float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
            int axis = -1;
            for (int i = 0; i < 3; i++)
            {
                float oi = lo[i], di = ld[i], hi = Half[i];
                if (MathF.Abs(di) < 1e-9f)
                {
                    if (oi < -hi || oi > hi) return false;
                    continue;
                }
                float ta = (-hi - oi) / di, tb = (hi - oi) / di;
                if (ta > tb) (ta, tb) = (tb, ta);
                if (ta > tMin) { tMin = ta; axis = i; }
                tMax = MathF.Min(tMax, tb);
            }
            if (axis < 0 || tMin > tMax) return false;
            top = Max.Y + 1 - tMin;
            var n = axis == 0 ? AxisX : axis == 1 ? AxisY : AxisZ;
            upness = MathF.Abs(n.Y);
            return true;
        }

        /// <summary>Whether the solid reaches into a column of ground (a grid cell's square) between two heights, by more than a hair.</summary>
        public bool Overlaps(float x0, float x1, float z0, float z1, float bottom, float topY)
        {
            const float Hair = 1e-4f;
            if (Max.Y <= bottom + Hair || Min.Y >= topY - Hair) return false;
            if (Max.X <= x0 + Hair || Min.X >= x1 - Hair || Max.Z <= z0 + Hair || Min.Z >= z1 - Hair) return false;
            if (!Upright || MathF.Abs(AxisX.X) >= 0.9999f || MathF.Abs(AxisX.Z) >= 0.9999f) return true; // square to the grid: its bounds say it
            // Turned about the vertical: the square and the footprint apart along one of the footprint's own axes?
            float cx = (x0 + x1) * 0.5f - Center.X, cz = (z0 + z1) * 0.5f - Center.Z, h = (x1 - x0) * 0.5f;
            foreach (var (axis, half) in new[] { (AxisX, Half.X), (AxisZ, Half.Z) })
            {
                float along = MathF.Abs(cx * axis.X + cz * axis.Z);
                float reach = h * (MathF.Abs(axis.X) + MathF.Abs(axis.Z));
                if (along >= half + reach - Hair) return false;
            }
            return true;
        }

        /// <summary>Whether a point lies inside the solid (not on its surface).</summary>
        public bool Holds(Vector3 p)
        {
            var d = p - Center;
            return MathF.Abs(Vector3.Dot(d, AxisX)) < Half.X - 1e-4f && MathF.Abs(Vector3.Dot(d, AxisY)) < Half.Y - 1e-4f
                && MathF.Abs(Vector3.Dot(d, AxisZ)) < Half.Z - 1e-4f;
        }
    }

    private static Solid SolidOf(Collider c)
    {
        if (c is BoxCollider box)
        {
            var t = box.Transform;
            return new Solid(t.TransformPoint(box.center), t.Rotation, box.size * Vector3.Abs(t.LossyScale) * 0.5f);
        }
        var min = c.BoundsMin;
        var max = c.BoundsMax;
        return new Solid((min + max) * 0.5f, Quaternion.Identity, (max - min) * 0.5f);
    }

    /// <summary>
    /// The graph of <paramref name="solids"/> for the walker of <paramref name="settings"/>, kept to what
    /// can be walked to from <paramref name="seeds"/> (feet or a standing walker's middle; none keeps the
    /// largest stretch).
    /// </summary>
    public static NavGraphData Bake(string scene, IReadOnlyList<Collider> solids, IReadOnlyList<Vector3> seeds, NavBakeSettings? settings = null)
    {
        var s = settings ?? new NavBakeSettings();
        var shapes = solids.Select(SolidOf).ToArray();
        float cell = s.CellSize;
        if (shapes.Length == 0) return Empty(scene, s);

        var lo = new Vector2(shapes.Min(b => b.Min.X), shapes.Min(b => b.Min.Z));
        var hi = new Vector2(shapes.Max(b => b.Max.X), shapes.Max(b => b.Max.Z));
        // Whole cells from a multiple of the cell size, so cell edges fall where the house's measurements do.
        float originX = (MathF.Floor(lo.X / cell) - 1) * cell, originZ = (MathF.Floor(lo.Y / cell) - 1) * cell;
        int width = (int)MathF.Ceiling((hi.X - originX) / cell) + 1, depth = (int)MathF.Ceiling((hi.Y - originZ) / cell) + 1;

        // Solids binned by the columns their bounds cover, a few metres to a bin.
        const int Bin = 8;
        int bw = (width + Bin - 1) / Bin, bd = (depth + Bin - 1) / Bin;
        var bins = new List<int>[bw * bd];
        for (int i = 0; i < bins.Length; i++) bins[i] = new List<int>();
        float pad = s.Radius + cell;
        for (int i = 0; i < shapes.Length; i++)
        {
            int x0 = Math.Clamp((int)MathF.Floor((shapes[i].Min.X - pad - originX) / cell) / Bin, 0, bw - 1);
            int x1 = Math.Clamp((int)MathF.Floor((shapes[i].Max.X + pad - originX) / cell) / Bin, 0, bw - 1);
            int z0 = Math.Clamp((int)MathF.Floor((shapes[i].Min.Z - pad - originZ) / cell) / Bin, 0, bd - 1);
            int z1 = Math.Clamp((int)MathF.Floor((shapes[i].Max.Z + pad - originZ) / cell) / Bin, 0, bd - 1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) bins[z * bw + x].Add(i);
        }

        float minUp = MathF.Cos(s.MaxSlope * MathF.PI / 180f) - 1e-4f;
        var floors = new List<float>[width * depth];
        var candidates = new List<float>();
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                float cx = originX + (x + 0.5f) * cell, cz = originZ + (z + 0.5f) * cell;
                var near = bins[(z / Bin) * bw + x / Bin];
                candidates.Clear();
                foreach (var i in near)
                    if (shapes[i].TopAt(cx, cz, out float top, out float up) && up >= minUp) candidates.Add(top);
                candidates.Sort();
                var found = new List<float>();
                for (int k = 0; k < candidates.Count; k++)
                {
                    float y = candidates[k];
                    if (k + 1 < candidates.Count && candidates[k + 1] - y < 0.01f) continue; // the higher of two tops that meet
                    var feet = new Vector3(cx, y + 0.01f, cz);
                    bool clear = true;
                    foreach (var i in near)
                    {
                        // Buried, or something in the cell above a step over the floor and below the head.
                        if (shapes[i].Holds(feet) || shapes[i].Overlaps(cx - cell / 2, cx + cell / 2, cz - cell / 2, cz + cell / 2, y + s.StepHeight, y + s.Height))
                        {
                            clear = false;
                            break;
                        }
                    }
                    if (!clear) continue;
                    // Two floors closer than the walker is tall are one: it stands on the upper.
                    if (found.Count > 0 && y - found[^1] < s.Height) found[^1] = y;
                    else found.Add(y);
                }
                floors[z * width + x] = found;
            }

        // Nodes in column order; heights in whole millimetres, which is what the file keeps.
        var columnStart = new int[width * depth + 1];
        var heights = new List<int>();
        for (int c = 0; c < width * depth; c++)
        {
            columnStart[c] = heights.Count;
            foreach (var y in floors[c].Take(255)) heights.Add((int)MathF.Round(y * 1000f));
        }
        columnStart[width * depth] = heights.Count;
        int n = heights.Count;
        var colX = new int[n];
        var colZ = new int[n];
        for (int c = 0; c < width * depth; c++)
            for (int i = columnStart[c]; i < columnStart[c + 1]; i++) { colX[i] = c % width; colZ[i] = c / width; }

        int stepMm = (int)MathF.Round(s.StepHeight * 1000f);
        int Near(int x, int z, int y)
        {
            if ((uint)x >= (uint)width || (uint)z >= (uint)depth) return -1;
            int best = -1, bestDy = stepMm;
            for (int i = columnStart[z * width + x]; i < columnStart[z * width + x + 1]; i++)
            {
                int dy = Math.Abs(heights[i] - y);
                if (dy <= bestDy) { best = i; bestDy = dy; }
            }
            return best;
        }

        var dxs = NavGraph.DirectionX.ToArray();
        var dzs = NavGraph.DirectionZ.ToArray();
        var link = new int[n * 8];
        for (int i = 0; i < n; i++)
            for (int d = 0; d < 8; d += 2) link[i * 8 + d] = Near(colX[i] + dxs[d], colZ[i] + dzs[d], heights[i]);
        for (int i = 0; i < n; i++)
            for (int d = 1; d < 8; d += 2)
            {
                int a = link[i * 8 + d - 1], b = link[i * 8 + ((d + 1) & 7)];
                int m = Near(colX[i] + dxs[d], colZ[i] + dzs[d], heights[i]);
                // Diagonal only round a corner both of whose sides are walkable, and reached from them too.
                bool ok = a >= 0 && b >= 0 && m >= 0 && link[a * 8 + ((d + 1) & 7)] == m && link[b * 8 + d - 1] == m;
                link[i * 8 + d] = ok ? m : -1;
            }
        // Keep links both ways only (a step seen from each side is the same step, but be sure).
        for (int i = 0; i < n; i++)
            for (int d = 0; d < 8; d++)
            {
                int m = link[i * 8 + d];
                if (m >= 0 && link[m * 8 + ((d + 4) & 7)] != i) link[i * 8 + d] = -1;
            }

        var roomy = Erode(n, link, s.Radius / cell);
        for (int i = 0; i < n; i++)
            for (int d = 0; d < 8; d++)
                if (link[i * 8 + d] is >= 0 and var m && (!roomy[i] || !roomy[m])) link[i * 8 + d] = -1;
        var keep = Reachable(n, link, SeedNodes(seeds, s, originX, originZ, cell, width, depth, columnStart, heights, roomy));
        for (int i = 0; i < n; i++) keep[i] &= roomy[i];

        var data = new NavGraphData
        {
            Scene = scene,
            Settings = s,
            OriginX = originX,
            OriginZ = originZ,
            Width = width,
            Depth = depth,
            ColumnCounts = new byte[width * depth],
        };
        var index = new int[n];
        var kept = new List<int>();
        for (int i = 0; i < n; i++)
        {
            index[i] = keep[i] ? kept.Count : -1;
            if (keep[i]) { kept.Add(i); data.ColumnCounts[colZ[i] * width + colX[i]]++; }
        }
        data.FloorMillimetres = kept.Select(i => heights[i]).ToArray();
        data.Links = new byte[kept.Count];
        for (int k = 0; k < kept.Count; k++)
        {
            int i = kept[k];
            byte mask = 0;
            for (int d = 0; d < 8; d++)
                if (link[i * 8 + d] is >= 0 and var m && keep[m]) mask |= (byte)(1 << d);
            data.Links[k] = mask;
        }
        return data;
    }

    private static NavGraphData Empty(string scene, NavBakeSettings s) => new()
    {
        Scene = scene,
        Settings = s,
        Width = 1,
        Depth = 1,
        ColumnCounts = new byte[1],
    };

    /// <summary>The node each seed stands on: the nearest floor across within two cells, under the seed by up to the walker's height.</summary>
    private static List<int> SeedNodes(IReadOnlyList<Vector3> seeds, NavBakeSettings s, float originX, float originZ, float cell,
        int width, int depth, int[] columnStart, List<int> heights, bool[] roomy)
    {
        var nodes = new List<int>();
        foreach (var p in seeds)
        {
            int best = -1;
            float bestCost = float.MaxValue;
            int cx = (int)MathF.Floor((p.X - originX) / cell), cz = (int)MathF.Floor((p.Z - originZ) / cell);
            for (int z = Math.Max(0, cz - 4); z <= Math.Min(depth - 1, cz + 4); z++)
                for (int x = Math.Max(0, cx - 4); x <= Math.Min(width - 1, cx + 4); x++)
                    for (int i = columnStart[z * width + x]; i < columnStart[z * width + x + 1]; i++)
                    {
                        if (!roomy[i]) continue;
                        float dy = p.Y - heights[i] / 1000f;
                        if (dy < -s.StepHeight || dy > s.Height) continue;
                        float hx = originX + (x + 0.5f) * cell - p.X, hz = originZ + (z + 0.5f) * cell - p.Z;
                        float c = hx * hx + hz * hz + 0.01f * dy * dy;
                        if (c < bestCost) { bestCost = c; best = i; }
                    }
            if (best < 0) throw new InvalidOperationException($"the walker's start {p} stands on no walkable floor");
            nodes.Add(best);
        }
        return nodes;
    }

    /// <summary>
    /// The nodes at least <paramref name="radius"/> cells from the edge of the walkable surface — a wall, a
    /// drop, a ledge higher than a step, a cell too low to stand in — measured over the links from the
    /// edges of the cells on the surface's rim (eight-way distances), so the walker's body keeps clear of
    /// everything it cannot step onto, while the steps of a stair, which it can, are no edge.
    /// </summary>
    private static bool[] Erode(int n, int[] link, float radius)
    {
        var distance = new float[n];
        var queue = new PriorityQueue<int, float>();
        float diagonal = MathF.Sqrt(2f);
        for (int i = 0; i < n; i++)
        {
            float d = float.PositiveInfinity;
            for (int dir = 0; dir < 8; dir++)
                if (link[i * 8 + dir] < 0) d = MathF.Min(d, (dir & 1) == 0 ? 0.5f : 0.5f * diagonal);
            distance[i] = d;
            if (d < float.PositiveInfinity) queue.Enqueue(i, d);
        }
        while (queue.TryDequeue(out int v, out float dv))
        {
            if (dv > distance[v]) continue;
            for (int dir = 0; dir < 8; dir++)
            {
                int m = link[v * 8 + dir];
                if (m < 0) continue;
                float dm = dv + ((dir & 1) == 0 ? 1f : diagonal);
                if (dm < distance[m]) { distance[m] = dm; queue.Enqueue(m, dm); }
            }
        }
        var roomy = new bool[n];
        for (int i = 0; i < n; i++) roomy[i] = distance[i] >= radius - 1e-4f;
        return roomy;
    }

    /// <summary>Nodes reached from the seeds; without seeds, the largest connected stretch.</summary>
    private static bool[] Reachable(int n, int[] link, List<int> seeds)
    {
        var region = new int[n];
        Array.Fill(region, -1);
        var sizes = new List<int>();
        var stack = new Stack<int>();
        for (int i = 0; i < n; i++)
        {
            if (region[i] >= 0) continue;
            int id = sizes.Count, size = 0;
            region[i] = id;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int v = stack.Pop();
                size++;
                for (int d = 0; d < 8; d++)
                {
                    int m = link[v * 8 + d];
                    if (m >= 0 && region[m] < 0) { region[m] = id; stack.Push(m); }
                }
            }
            sizes.Add(size);
        }
        var wanted = new HashSet<int>();
        if (seeds.Count > 0) foreach (var sd in seeds) wanted.Add(region[sd]);
        else if (sizes.Count > 0) wanted.Add(sizes.IndexOf(sizes.Max()));
        var keep = new bool[n];
        for (int i = 0; i < n; i++) keep[i] = wanted.Contains(region[i]);
        return keep;
    }
}
