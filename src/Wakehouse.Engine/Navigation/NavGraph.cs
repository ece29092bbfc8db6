using System.Numerics;

namespace Wakehouse.Engine;

/// <summary>How far a path query got.</summary>
public enum PathResult
{
    /// <summary>No path at all: the start is off the walkable surface.</summary>
    None,
    /// <summary>The path ends at the walkable point nearest the goal.</summary>
    Complete,
    /// <summary>The goal cannot be reached (a locked door, another part of the house): the path ends at the reachable point nearest it.</summary>
    Partial,
}

/// <summary>
/// Where a walker of a given height and girth can go: the walkable surface of a scene's static geometry
/// (floors, stairs, door gaps), baked ahead of time, with path queries over it. Positions are feet on the
/// floor. Obstacles carve the surface at run time (a locked door is a wall until it opens).
/// Without a baked graph the stand-in goes straight at the goal, as the house did before it had one.
/// </summary>
/// <remarks>
/// The surface is a grid of <see cref="NavBakeSettings.CellSize"/> cells; a node is a walkable floor in a
/// cell (a cell holds one per floor of the house), linked to its eight neighbours where the walker can
/// step between them. Paths are searched over the links (A*) and then pulled straight wherever the line
/// between two corners crosses only walkable, linked cells, so a path never cuts a corner through a wall.
/// Queries allocate nothing: the search's arrays are made when the graph is read. A graph answers one
/// query at a time, on the game's thread.
/// </remarks>
public sealed class NavGraph
{
    /// <summary>
    /// The graph used when none was baked or the baked one could not be read: every path is one straight leg.
    /// Each runtime has its own: the obstacles carved into it and its search are that runtime's.</summary>
    public static NavGraph StraightLine => Runtime.Current?.Services.Get<StandIn>().Graph ?? new();

    private sealed class StandIn : RuntimeService
    {
        public readonly NavGraph Graph = new();
    }

    /// <summary>The file extension of a baked graph; an asset "Navigation/Game" is the file Navigation/Game.nav.</summary>
    public const string FileExtension = ".nav";

    /// <summary>How far (metres) <see cref="FindPath"/> looks for the walkable surface round its start and its goal.</summary>
    public const float SnapReach = 1f;


    /// <summary>The grid step in x of direction d (0 east, then anticlockwise seen from above: 1 north-east, 2 north, ... 7 south-east).</summary>
    public static ReadOnlySpan<int> DirectionX => [1, 1, 0, -1, -1, -1, 0, 1];

    /// <summary>The grid step in z of direction d.</summary>
    public static ReadOnlySpan<int> DirectionZ => [0, 1, 1, 1, 0, -1, -1, -1];

    private static readonly float Sqrt2 = MathF.Sqrt(2f);

    private readonly float originX, originZ, cell, invCell;
    private readonly int width, depth;
    private readonly int[] columnStart = [];
    private readonly float[] floorY = [];
    private readonly int[] nodeX = [], nodeZ = [];
    private readonly int[] neighbour = [];
    private readonly int[] blocked = [];
    private readonly Dictionary<int, List<int>> obstacles = new();

    // The search's own arrays, one slot per node, reused by every query.
    private readonly float[] cost = [], score = [];
    private readonly int[] parent = [], seen = [], closed = [], heap = [], heapAt = [], route = [];
    private int heapCount, stamp;

    // Landmarks: a few far-flung nodes and every node's walking distance from each (node-major), whose
    // differences bound the way left from below far better than a straight line does in a house of floors.
    private const int LandmarkCount = 6;
    private readonly float[] landmarkDistance = [];
    private int landmarks;
    private int goalNode = -1;

    // Which stretch of open surface each node is in (-1 where an obstacle covers it), worked out again on
    // the first query after an obstacle changes: a goal in another stretch is known unreachable at once.
    private readonly int[] region = [];
    private bool regionsStale = true;

    /// <summary>True for a baked graph, false for the straight-line stand-in.</summary>
    public bool IsBaked { get; }

    /// <summary>The scene the graph was baked from ("" for the stand-in).</summary>
    public string Scene { get; } = "";

    /// <summary>The walker and grid the graph was baked for.</summary>
    public NavBakeSettings Settings { get; } = new();

    /// <summary>How many walkable cells the graph holds (0 for the stand-in).</summary>
    public int NodeCount => floorY.Length;

    private NavGraph() { }

    private NavGraph(NavGraphData d)
    {
        IsBaked = true;
        Scene = d.Scene;
        Settings = d.Settings;
        originX = d.OriginX;
        originZ = d.OriginZ;
        cell = d.Settings.CellSize;
        invCell = 1f / cell;
        width = d.Width;
        depth = d.Depth;
        int n = d.NodeCount;
        columnStart = new int[width * depth + 1];
        floorY = new float[n];
        nodeX = new int[n];
        nodeZ = new int[n];
        for (int c = 0, i = 0; c < width * depth; c++)
        {
            columnStart[c] = i;
            for (int k = 0; k < d.ColumnCounts[c]; k++, i++)
            {
                floorY[i] = d.FloorMillimetres[i] / 1000f;
                nodeX[i] = c % width;
                nodeZ[i] = c / width;
                if (k > 0 && d.FloorMillimetres[i] <= d.FloorMillimetres[i - 1])
                    throw new InvalidDataException($"column {c % width},{c / width} lists its floors out of order");
            }
        }
        columnStart[width * depth] = n;

        // Links name a direction; the neighbour is the node of that column within a step of this one.
        neighbour = new int[n * 8];
        float reach = Settings.StepHeight + 0.0025f;
        for (int i = 0; i < n; i++)
        {
            for (int dir = 0; dir < 8; dir++)
            {
                int m = -1;
                if ((d.Links[i] & (1 << dir)) != 0)
                {
                    m = NodeNear(nodeX[i] + DirectionX[dir], nodeZ[i] + DirectionZ[dir], floorY[i], reach);
                    if (m < 0) throw new InvalidDataException($"node {i} links {dir} to a cell with no floor within a step");
                }
                neighbour[i * 8 + dir] = m;
            }
        }
        for (int i = 0; i < n; i++)
            for (int dir = 0; dir < 8; dir++)
            {
                int m = neighbour[i * 8 + dir];
                if (m >= 0 && neighbour[m * 8 + ((dir + 4) & 7)] != i) throw new InvalidDataException($"node {i}'s link {dir} is one-way");
            }

        blocked = new int[n];
        cost = new float[n];
        score = new float[n];
        parent = new int[n];
        seen = new int[n];
        closed = new int[n];
        heap = new int[n];
        heapAt = new int[n];
        route = new int[n];
        landmarkDistance = new float[n * LandmarkCount];
        PlaceLandmarks();
        region = new int[n];
        FindRegions();
    }

    /// <summary>A graph from its stored form; an <see cref="InvalidDataException"/> when the links do not hold together.</summary>
    public static NavGraph FromData(NavGraphData data) => new(data);

    /// <summary>A graph from a baked file's bytes; an <see cref="InvalidDataException"/> saying why when it cannot be used.</summary>
    public static NavGraph Read(ReadOnlySpan<byte> file) => new(NavGraphData.Read(file));

    // ---- nodes ----

    /// <summary>Where node <paramref name="node"/> stands: its cell's centre on its floor.</summary>
    public Vector3 NodePosition(int node) => new(originX + (nodeX[node] + 0.5f) * cell, floorY[node], originZ + (nodeZ[node] + 0.5f) * cell);

    /// <summary>False while an obstacle (<see cref="SetObstacle"/>) covers the node.</summary>
    public bool IsOpen(int node) => blocked[node] == 0;

    /// <summary>The node at the end of <paramref name="node"/>'s link in direction <paramref name="direction"/>, or -1 when it has none.</summary>
    public int Neighbour(int node, int direction) => neighbour[node * 8 + (direction & 7)];

    private int ColumnX(float x) => (int)MathF.Floor((x - originX) * invCell);
    private int ColumnZ(float z) => (int)MathF.Floor((z - originZ) * invCell);
    private bool InGrid(int x, int z) => (uint)x < (uint)width && (uint)z < (uint)depth;

    private int NodeNear(int x, int z, float y, float within)
    {
        if (!InGrid(x, z)) return -1;
        int best = -1;
        float bestDy = within;
        for (int i = columnStart[z * width + x], end = columnStart[z * width + x + 1]; i < end; i++)
        {
            float dy = MathF.Abs(floorY[i] - y);
            if (dy <= bestDy) { best = i; bestDy = dy; }
        }
        return best;
    }

    /// <summary>The node whose floor a point at <paramref name="p"/> stands on: in its cell, from a step below the point to the walker's height under it.</summary>
    private int NodeUnder(Vector3 p, bool openOnly)
    {
        int x = ColumnX(p.X), z = ColumnZ(p.Z);
        if (!InGrid(x, z)) return -1;
        int best = -1;
        float bestDy = float.MaxValue;
        for (int i = columnStart[z * width + x], end = columnStart[z * width + x + 1]; i < end; i++)
        {
            float dy = p.Y - floorY[i];
            if (dy < -Settings.StepHeight || dy > Settings.Height || (openOnly && blocked[i] > 0)) continue;
            float rank = MathF.Abs(dy);
            if (rank < bestDy) { best = i; bestDy = rank; }
        }
        return best;
    }

    /// <summary>
    /// The walkable floor under <paramref name="p"/>: the height of the floor in its cell from a step
    /// below the point to the walker's height under it (a point on a stair finds that step). False off the
    /// surface, and always for the straight-line stand-in, which knows no floors.
    /// </summary>
    public bool FloorHeight(Vector3 p, out float height)
    {
        height = p.Y;
        if (!IsBaked) return false;
        int n = NodeUnder(p, openOnly: false);
        if (n < 0) return false;
        height = floorY[n];
        return true;
    }

    /// <summary>
    /// The walkable point nearest <paramref name="p"/> within <paramref name="reach"/> metres across, if
    /// any: a floor no more than the reach above the point or the reach plus the walker's height below it
    /// (a point in the air over a floor, or a standing player's middle, finds the floor under it), the
    /// nearest across first and floors under the point before floors over it. Cells an obstacle covers are
    /// not walkable. The point keeps its x and z when its own cell is the one found (moved a millimetre
    /// inside it when it lies on the cell's edge), and is the found cell's centre otherwise. The
    /// straight-line stand-in answers the point itself.
    /// </summary>
    public bool Snap(Vector3 p, float reach, out Vector3 onFloor)
    {
        if (!IsBaked)
        {
            onFloor = p;
            return true;
        }
        return SnapNode(p, reach, out onFloor) >= 0;
    }

    private int SnapNode(Vector3 p, float reach, out Vector3 onFloor)
    {
        onFloor = p;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || !(reach >= 0)) return -1;
        reach = MathF.Min(reach, 64f);
        int cx = ColumnX(p.X), cz = ColumnZ(p.Z);
        int r = (int)MathF.Ceiling(reach * invCell);
        int x0 = Math.Max(0, cx - r), x1 = Math.Min(width - 1, cx + r);
        int z0 = Math.Max(0, cz - r), z1 = Math.Min(depth - 1, cz + r);
        float reach2 = reach * reach, height = Settings.Height;
        int best = -1;
        float bestCost = float.MaxValue;
        for (int z = z0; z <= z1; z++)
        {
            float hz = originZ + (z + 0.5f) * cell - p.Z;
            for (int x = x0; x <= x1; x++)
            {
                float hx = originX + (x + 0.5f) * cell - p.X;
                // The point's own cell comes first: it is standing in it.
                bool own = x == cx && z == cz;
                float h2 = own ? 0f : hx * hx + hz * hz;
                if (h2 > reach2) continue;
                for (int i = columnStart[z * width + x], end = columnStart[z * width + x + 1]; i < end; i++)
                {
                    if (blocked[i] > 0) continue;
                    float dy = p.Y - floorY[i];
                    if (dy < -reach || dy > reach + height) continue;
                    // Floors over the point count more against it than floors under it.
                    float v = dy < 0 ? 4f * dy * dy : 0.01f * dy * dy + (dy > height ? (dy - height) * (dy - height) : 0f);
                    float c = h2 + v;
                    if (c < bestCost) { bestCost = c; best = i; }
                }
            }
        }
        if (best < 0) return -1;
        if (nodeX[best] == cx && nodeZ[best] == cz)
        {
            // Kept where it is, a hair inside its cell when it lies on the cell's edge.
            float left = originX + cx * cell, back = originZ + cz * cell;
            onFloor = new Vector3(Math.Clamp(p.X, left + 1e-3f, left + cell - 1e-3f), floorY[best], Math.Clamp(p.Z, back + 1e-3f, back + cell - 1e-3f));
        }
        else onFloor = NodePosition(best);
        return best;
    }

    // ---- straight lines ----

    /// <summary>
    /// Whether a walker can go straight from <paramref name="a"/> to <paramref name="b"/> (feet): every
    /// cell the line crosses is walkable and open, each linked to the next (a step at most), through a
    /// corner only where both cells beside it are walkable too, and the line arrives on the floor under
    /// <paramref name="b"/>. Always true for the straight-line stand-in.
    /// </summary>
    public bool Walkable(Vector3 a, Vector3 b)
    {
        if (!IsBaked) return true;
        int start = NodeUnder(a, openOnly: true);
        if (start < 0) return false;
        int end = Trace(start, a.X, a.Z, b.X, b.Z);
        if (end < 0) return false;
        float dy = b.Y - floorY[end];
        return dy >= -Settings.StepHeight && dy <= Settings.Height;
    }

    /// <summary>
    /// Follows the line from (ax, az), which lies in <paramref name="node"/>'s cell, to (bx, bz) over the
    /// links, cell by cell; the node reached in the end cell, or -1 where the line leaves the surface.
    /// </summary>
    private int Trace(int node, float ax, float az, float bx, float bz)
    {
        int x = nodeX[node], z = nodeZ[node];
        int ex = ColumnX(bx), ez = ColumnZ(bz);
        if (!InGrid(ex, ez)) return -1;
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tMaxX = sx == 0 ? float.PositiveInfinity : (originX + (x + (sx > 0 ? 1 : 0)) * cell - ax) / dx;
        float tMaxZ = sz == 0 ? float.PositiveInfinity : (originZ + (z + (sz > 0 ? 1 : 0)) * cell - az) / dz;
        float tDeltaX = sx == 0 ? float.PositiveInfinity : cell / MathF.Abs(dx);
        float tDeltaZ = sz == 0 ? float.PositiveInfinity : cell / MathF.Abs(dz);
        int dirX = sx > 0 ? 0 : 4, dirZ = sz > 0 ? 2 : 6;
        int dirD = sx > 0 ? (sz > 0 ? 1 : 7) : (sz > 0 ? 3 : 5);
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            if (MathF.Min(tMaxX, tMaxZ) >= 1f - 1e-6f) break; // the end lies on this cell's edge
            float diff = tMaxX - tMaxZ;
            if (MathF.Abs(diff) <= 1e-5f)
            {
                // Through a corner: both cells beside it must be walkable, then the diagonal.
                int ox = neighbour[node * 8 + dirX], oz = neighbour[node * 8 + dirZ];
                if (ox < 0 || oz < 0 || blocked[ox] > 0 || blocked[oz] > 0) return -1;
                node = neighbour[node * 8 + dirD];
                x += sx; z += sz;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (diff < 0)
            {
                node = neighbour[node * 8 + dirX];
                x += sx;
                tMaxX += tDeltaX;
            }
            else
            {
                node = neighbour[node * 8 + dirZ];
                z += sz;
                tMaxZ += tDeltaZ;
            }
            if (node < 0 || blocked[node] > 0) return -1;
        }
        if (x == ex && z == ez) return node;
        // An end on the edge of the cell reached counts as in it.
        float cx0 = originX + x * cell, cz0 = originZ + z * cell;
        const float Edge = 1e-4f;
        return bx >= cx0 - Edge && bx <= cx0 + cell + Edge && bz >= cz0 - Edge && bz <= cz0 + cell + Edge ? node : -1;
    }

    // ---- paths ----

    /// <summary>
    /// Fills <paramref name="path"/> (cleared first) with the corners from <paramref name="from"/> to the
    /// walkable point nearest <paramref name="to"/>, the last corner being where the walk ends. Allocates
    /// nothing once the list has room.
    /// </summary>
    /// <remarks>
    /// The start and the goal are found on the surface within <see cref="SnapReach"/> (see
    /// <see cref="Snap"/>); the path does not repeat the start. Corners stand on the floor (their y is the
    /// floor's height); between corners the walker's feet follow <see cref="FloorHeight"/>, step by step
    /// on a stair. <see cref="PathResult.None"/> (no surface within reach of the start) leaves the list
    /// empty. <see cref="PathResult.Partial"/>: the goal is out of reach — on a stretch of floor the start's
    /// is cut off from (a locked door between), or off the surface by more than the reach (deep in the
    /// crawl duct) — and the path ends at the reachable cell nearest it. A walker already there gets one
    /// corner, where it stands.
    /// </remarks>
    public PathResult FindPath(Vector3 from, Vector3 to, List<Vector3> path)
    {
        path.Clear();
        if (!IsBaked)
        {
            path.Add(to);
            return PathResult.Complete;
        }
        int start = SnapNode(from, SnapReach, out var startAt);
        if (start < 0) return PathResult.None;
        int goal = SnapNode(to, SnapReach, out var goalAt);
        if (regionsStale) FindRegions();
        int end;
        bool complete = false;
        if (goal >= 0 && region[goal] == region[start])
        {
            end = Search(start, goal, goalAt, goalAt);
            complete = end == goal;
        }
        else
        {
            // Out of reach (behind a locked door, in the crawl duct): the walk ends at the reachable
            // node nearest the goal.
            var near = goal >= 0 ? goalAt : to;
            int aim = NearestInRegion(region[start], near);
            end = Search(start, aim, NodePosition(aim), near);
        }
        var endAt = complete ? goalAt : end == start ? startAt : NodePosition(end);

        int count = 0;
        for (int n = end; ; n = parent[n])
        {
            route[count++] = n;
            if (n == start) break;
        }
        Array.Reverse(route, 0, count);
        Smooth(startAt, endAt, count, path);
        return complete ? PathResult.Complete : PathResult.Partial;
    }

    /// <summary>
    /// A* from <paramref name="start"/> to <paramref name="goal"/> (or none: -1), heading for
    /// <paramref name="target"/>; the goal when reached, else the reached node nearest <paramref name="near"/>.
    /// </summary>
    private int Search(int start, int goal, Vector3 target, Vector3 near)
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            stamp = 1;
        }
        heapCount = 0;
        int tx = ColumnX(target.X), tz = ColumnZ(target.Z);
        seen[start] = stamp;
        cost[start] = 0;
        parent[start] = start;
        goalNode = goal;
        Push(start, Estimate(start, tx, tz, target.Y));
        int nearest = start;
        float nearestDistance = float.MaxValue;
        while (heapCount > 0)
        {
            int n = Pop();
            closed[n] = stamp;
            if (n == goal) return goal;
            float d = Vector3.DistanceSquared(NodePosition(n), near);
            if (d < nearestDistance) { nearestDistance = d; nearest = n; }
            for (int dir = 0; dir < 8; dir++)
            {
                int m = neighbour[n * 8 + dir];
                if (m < 0 || blocked[m] > 0 || closed[m] == stamp) continue;
                if ((dir & 1) != 0)
                {
                    // A diagonal step needs both cells beside it open too, so it never clips an obstacle's corner.
                    int a = neighbour[n * 8 + ((dir + 7) & 7)], b = neighbour[n * 8 + ((dir + 1) & 7)];
                    if (a < 0 || b < 0 || blocked[a] > 0 || blocked[b] > 0) continue;
                }
                float dy = floorY[m] - floorY[n];
                float across = (dir & 1) != 0 ? cell * Sqrt2 : cell;
                float g = cost[n] + MathF.Sqrt(across * across + dy * dy);
                if (seen[m] != stamp)
                {
                    seen[m] = stamp;
                    cost[m] = g;
                    parent[m] = n;
                    Push(m, g + Estimate(m, tx, tz, target.Y));
                }
                else if (g < cost[m])
                {
                    float h = score[m] - cost[m];
                    cost[m] = g;
                    parent[m] = n;
                    score[m] = g + h;
                    Up(heapAt[m]);
                }
            }
        }
        return nearest;
    }

    /// <summary>
    /// The shortest the rest of the way could be: eight-way distance across with the climb, a hair over
    /// so that of equally good nodes the one further along is taken first (open floor is crossed straight
    /// instead of searched wide; paths come out no more than a thousandth longer), or what the landmarks
    /// say when that is more.
    /// </summary>
    private float Estimate(int n, int tx, int tz, float ty)
    {
        int ax = Math.Abs(nodeX[n] - tx), az = Math.Abs(nodeZ[n] - tz);
        float across = (Math.Max(ax, az) + (Sqrt2 - 1f) * Math.Min(ax, az)) * cell;
        float dy = ty - floorY[n];
        float h = MathF.Sqrt(across * across + dy * dy) * 1.001f;
        if (goalNode < 0) return h;
        int a = n * LandmarkCount, b = goalNode * LandmarkCount;
        for (int k = 0; k < landmarks; k++)
        {
            float da = landmarkDistance[a + k], db = landmarkDistance[b + k];
            if (da < float.PositiveInfinity && db < float.PositiveInfinity) h = MathF.Max(h, MathF.Abs(db - da));
        }
        return h;
    }

    /// <summary>
    /// Picks the landmarks, each the node furthest on foot from those before (the first furthest from node
    /// 0), and fills in every node's distance from them.
    /// </summary>
    private void PlaceLandmarks()
    {
        int n = NodeCount;
        if (n == 0) return;
        Array.Fill(landmarkDistance, float.PositiveInfinity);
        Distances(0);
        int next = Furthest(cost, n);
        for (landmarks = 0; landmarks < LandmarkCount;)
        {
            Distances(next);
            for (int i = 0; i < n; i++) landmarkDistance[i * LandmarkCount + landmarks] = seen[i] == stamp ? cost[i] : float.PositiveInfinity;
            landmarks++;
            // The next one: furthest from its nearest landmark.
            int best = -1;
            float far = 0;
            for (int i = 0; i < n; i++)
            {
                float near = float.PositiveInfinity;
                for (int k = 0; k < landmarks; k++) near = MathF.Min(near, landmarkDistance[i * LandmarkCount + k]);
                if (near < float.PositiveInfinity && near > far) { far = near; best = i; }
            }
            if (best < 0 || far <= 0) break;
            next = best;
        }
    }

    private int Furthest(float[] distance, int n)
    {
        int best = 0;
        for (int i = 0; i < n; i++)
            if (seen[i] == stamp && distance[i] > distance[best]) best = i;
        return best;
    }

    /// <summary>Walking distances from one node to every node it reaches (into <see cref="cost"/>, marked in <see cref="seen"/>).</summary>
    private void Distances(int from)
    {
        goalNode = -1;
        stamp++;
        heapCount = 0;
        seen[from] = stamp;
        cost[from] = 0;
        Push(from, 0);
        while (heapCount > 0)
        {
            int v = Pop();
            closed[v] = stamp;
            for (int dir = 0; dir < 8; dir++)
            {
                int m = neighbour[v * 8 + dir];
                if (m < 0 || closed[m] == stamp) continue;
                float dy = floorY[m] - floorY[v];
                float across = (dir & 1) != 0 ? cell * Sqrt2 : cell;
                float g = cost[v] + MathF.Sqrt(across * across + dy * dy);
                if (seen[m] != stamp) { seen[m] = stamp; cost[m] = g; Push(m, g); }
                else if (g < cost[m]) { cost[m] = g; score[m] = g; Up(heapAt[m]); }
            }
        }
    }

    private void Push(int n, float f)
    {
        score[n] = f;
        int i = heapCount++;
        heap[i] = n;
        heapAt[n] = i;
        Up(i);
    }

    private int Pop()
    {
        int top = heap[0];
        int last = heap[--heapCount];
        if (heapCount > 0)
        {
            heap[0] = last;
            heapAt[last] = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        int n = heap[i];
        float f = score[n];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            int pn = heap[p];
            if (score[pn] <= f) break;
            heap[i] = pn;
            heapAt[pn] = i;
            i = p;
        }
        heap[i] = n;
        heapAt[n] = i;
    }

    private void Down(int i)
    {
        int n = heap[i];
        float f = score[n];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int r = l + 1;
            int c = r < heapCount && score[heap[r]] < score[heap[l]] ? r : l;
            if (score[heap[c]] >= f) break;
            heap[i] = heap[c];
            heapAt[heap[i]] = i;
            i = c;
        }
        heap[i] = n;
        heapAt[n] = i;
    }

    /// <summary>
    /// Pulls the searched route straight: from each corner, on to the furthest node of the route the line
    /// walks to, which becomes the next corner.
    /// </summary>
    private void Smooth(Vector3 startAt, Vector3 endAt, int count, List<Vector3> path)
    {
        if (count == 1)
        {
            path.Add(endAt);
            return;
        }
        int last = count - 1;
        Vector3 At(int i) => i == last ? endAt : NodePosition(route[i]);

        var anchor = startAt;
        int anchorNode = route[0];
        // A start off its cell's centre may not see the next cell straight; then the walk begins at the centre.
        if (Trace(anchorNode, anchor.X, anchor.Z, At(1).X, At(1).Z) != route[1])
        {
            anchor = NodePosition(anchorNode);
            path.Add(anchor);
        }
        for (int i = 1; i < last; i++)
        {
            var next = At(i + 1);
            if (Trace(anchorNode, anchor.X, anchor.Z, next.X, next.Z) == route[i + 1]) continue;
            anchor = NodePosition(route[i]);
            anchorNode = route[i];
            path.Add(anchor);
        }
        // Likewise a goal off its cell's centre is reached through the centre when the line misses it.
        if (Trace(anchorNode, anchor.X, anchor.Z, endAt.X, endAt.Z) != route[last])
            path.Add(NodePosition(route[last]));
        path.Add(endAt);
    }

    /// <summary>Numbers the stretches of open surface: nodes joined by open links share a number.</summary>
    private void FindRegions()
    {
        regionsStale = false;
        Array.Fill(region, -2);
        int count = 0, top = 0;
        var stack = route; // free between queries
        for (int i = 0; i < region.Length; i++)
        {
            if (region[i] != -2) continue;
            if (blocked[i] > 0) { region[i] = -1; continue; }
            region[i] = count;
            stack[top++] = i;
            while (top > 0)
            {
                int v = stack[--top];
                for (int dir = 0; dir < 8; dir += 2)
                {
                    int m = neighbour[v * 8 + dir];
                    if (m < 0 || region[m] != -2 || blocked[m] > 0) continue;
                    region[m] = count;
                    stack[top++] = m;
                }
            }
            count++;
        }
    }

    /// <summary>The node of a stretch nearest a point, looked for in rings of cells round it.</summary>
    private int NearestInRegion(int stretch, Vector3 p)
    {
        int cx = Math.Clamp(ColumnX(p.X), 0, width - 1), cz = Math.Clamp(ColumnZ(p.Z), 0, depth - 1);
        int best = -1;
        float bestDistance = float.MaxValue;
        int rings = Math.Max(width, depth);
        for (int r = 0; r <= rings; r++)
        {
            // Every cell of this ring is at least r - 1 cells across from the point (it may lie off the grid).
            float nearest = MathF.Max(0, r - 1) * cell;
            if (best >= 0 && nearest * nearest > bestDistance) break;
            for (int z = cz - r; z <= cz + r; z++)
            {
                if ((uint)z >= (uint)depth) continue;
                bool edge = z == cz - r || z == cz + r;
                for (int x = cx - r; x <= cx + r; x += edge ? 1 : Math.Max(1, 2 * r))
                {
                    if ((uint)x >= (uint)width) continue;
                    for (int i = columnStart[z * width + x], end = columnStart[z * width + x + 1]; i < end; i++)
                    {
                        if (region[i] != stretch) continue;
                        float d = Vector3.DistanceSquared(NodePosition(i), p);
                        if (d < bestDistance) { bestDistance = d; best = i; }
                    }
                }
            }
        }
        return best;
    }

    // ---- obstacles ----

    /// <summary>
    /// Carves a box out of the walkable surface (or clears it again when <paramref name="blocked"/> is
    /// false): every node whose walker would touch the box between a step over its floor and its head
    /// closes until the obstacle of the same <paramref name="id"/> is cleared or set elsewhere. Obstacles
    /// may overlap; a node opens when none covers it. Nothing happens on the straight-line stand-in.
    /// </summary>
    public void SetObstacle(int id, Vector3 min, Vector3 max, bool blocked)
    {
        if (!IsBaked) return;
        if (obstacles.TryGetValue(id, out var nodes))
        {
            foreach (var n in nodes) this.blocked[n]--;
            regionsStale |= nodes.Count > 0;
            nodes.Clear();
        }
        if (!blocked) return;
        if (nodes == null) obstacles[id] = nodes = new List<int>();
        var lo = Vector3.Min(min, max);
        var hi = Vector3.Max(min, max);
        float r = Settings.Radius;
        int x0 = Math.Max(0, ColumnX(lo.X - r)), x1 = Math.Min(width - 1, ColumnX(hi.X + r));
        int z0 = Math.Max(0, ColumnZ(lo.Z - r)), z1 = Math.Min(depth - 1, ColumnZ(hi.Z + r));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float cx = originX + (x + 0.5f) * cell, cz = originZ + (z + 0.5f) * cell;
                float ox = cx - Math.Clamp(cx, lo.X, hi.X), oz = cz - Math.Clamp(cz, lo.Z, hi.Z);
                if (ox * ox + oz * oz > r * r) continue;
                for (int i = columnStart[z * width + x], end = columnStart[z * width + x + 1]; i < end; i++)
                {
                    if (lo.Y >= floorY[i] + Settings.Height || hi.Y <= floorY[i] + Settings.StepHeight) continue;
                    this.blocked[i]++;
                    regionsStale = true;
                    nodes.Add(i);
                }
            }
    }
}
