using System.Numerics;
using Wakehouse.Engine;
using Wakehouse.Tests.Content;
using Wakehouse.World;

namespace Wakehouse.Tests.World;

/// <summary>The Game scene loaded once, with its walkable graph and the house's fixed solids.</summary>
public sealed class NavigationHouse : IDisposable
{
    internal readonly GameSceneRun Run = new(1);
    public readonly NavGraph Graph;
    public readonly List<(Collider Solid, Vector3 Min, Vector3 Max)> Solids;
    public readonly List<string> Warnings;

    public NavigationHouse()
    {
        Graph = NavSurface.Find();
        Solids = FixedSolids.All().Select(c => (c, c.BoundsMin, c.BoundsMax)).ToList();
        Warnings = Run.Errors;
    }

    public void Dispose() => Run.Dispose();

    /// <summary>Makes the house's runtime the current one of the test at hand.</summary>
    public NavigationHouse Current()
    {
        Run.Runtime.MakeCurrent();
        return this;
    }
}

/// <summary>
/// The enemy's walkable graph of the real house: every room, floor and stairway joined; and from each
/// chapter's start and from sampled points on every floor, the path to the player reaches them, walking
/// only on the floor and never through a wall, a slab or a piece of furniture.
/// </summary>
public sealed class NavigationSweepTests(NavigationHouse house) : IClassFixture<NavigationHouse>
{
    // The house was made for the class, in a flow of its own: its runtime is made this test's.
    private readonly NavigationHouse house = house.Current();

    private const float CatchDistance = 1.8f;
    private const int SamplesPerFloor = 40;

    /// <summary>Where a player stands (their capsule's middle, a metre over their feet), a few per floor.</summary>
    internal static readonly (string Where, Vector3 At)[] Players =
    [
        ("in the cage", new(3, 1, 3)),
        ("in the exit hall", new(5, 1, 13)),
        ("in the boiler room", new(14, 1, 14)),
        ("in the fire passage", new(19.4f, 1, 4)),
        ("in the storage room", new(3, 5, 3)),
        ("in the kitchen", new(14, 5, 12)),
        ("in the alcove behind the bookcase", new(14.2f, 5, -1.2f)),
        ("in the servant room", new(3, 9, 12)),
        ("in the study", new(17, 9, 4)),
        ("in the bedroom", new(15, 9, 10)),
    ];

    private static int FloorOf(float y) => y < 2f ? 0 : y < 6f ? 1 : 2;

    private static readonly string[] FloorNames = ["basement", "ground floor", "upper floor"];

    /// <summary>The chapters' starts (feet) and every floor's nodes sampled evenly through the graph's order.</summary>
    internal List<(string Name, Vector3 From)> Starts()
    {
        var starts = new List<(string, Vector3)>();
        for (int chapter = 1; chapter <= 5; chapter++)
            starts.Add(($"chapter {chapter}'s start", house.Run.At($"/Spawns/Chapter{chapter}").Transform.Position - Vector3.UnitY));
        for (int floor = 0; floor < 3; floor++)
        {
            var nodes = Enumerable.Range(0, house.Graph.NodeCount).Where(n => FloorOf(house.Graph.NodePosition(n).Y) == floor).ToList();
            for (int k = 0; k < SamplesPerFloor; k++)
            {
                var at = house.Graph.NodePosition(nodes[(int)((k + 0.5) * nodes.Count / SamplesPerFloor)]);
                starts.Add(($"{FloorNames[floor]} point {k} {At(at)}", at));
            }
        }
        return starts;
    }

    private static string At(Vector3 p) => $"({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##})";

    [Fact]
    public void The_house_has_a_baked_graph_read_without_a_warning()
    {
        Assert.True(house.Graph.IsBaked, string.Join("\n", house.Warnings));
        Assert.DoesNotContain(house.Warnings, w => w.Contains("Navigation"));
        foreach (var floorTop in new[] { 0f, 4f, 8f })
            Assert.Contains(Enumerable.Range(0, house.Graph.NodeCount), n => MathF.Abs(house.Graph.NodePosition(n).Y - floorTop) < 0.01f);
    }

    [Fact]
    public void Every_room_of_the_map_joins_the_enemys_post_on_foot()
    {
        var post = house.Run.At("/Enemy").Transform.Position;
        var path = new List<Vector3>();
        var unjoined = new List<string>();
        foreach (var room in house.Run.All<MapRoom>())
        {
            var inside = Enumerable.Range(0, house.Graph.NodeCount).Select(house.Graph.NodePosition).Where(room.Holds).ToList();
            if (room.RoomName == "Passage")
            {
                // The crawl duct from the cage room: 1.1 m high, for the player alone.
                Assert.Empty(inside);
                continue;
            }
            if (inside.Count == 0) { unjoined.Add($"{room.RoomName}: no walkable floor"); continue; }
            var target = inside[inside.Count / 2];
            var result = house.Graph.FindPath(post, target, path);
            if (result != PathResult.Complete || Vector3.Distance(path[^1], target) > 0.01f) unjoined.Add($"{room.RoomName}: {result}");
        }
        Assert.True(unjoined.Count == 0, string.Join("\n", unjoined));

        // From the basement to the upper floor is up one stairway and then the other.
        Assert.Equal(PathResult.Complete, house.Graph.FindPath(post, new Vector3(15, 8, 10), path));
        var climbed = new HashSet<string>();
        var prev = post;
        foreach (var corner in path)
        {
            for (float t = 0; t <= 1; t += 0.02f)
            {
                var p = Vector3.Lerp(prev, corner, t);
                if (p.X is > 10 and < 12 && p.Z is > 10 and < 14 && p.Y is > 0.5f and < 3.5f) climbed.Add("basement stairs");
                if (p.X is > 6 and < 8 && p.Z is > 10 and < 14 && p.Y is > 4.5f and < 7.5f) climbed.Add("upper stairs");
            }
            prev = corner;
        }
        Assert.Equal(["basement stairs", "upper stairs"], climbed.Order());
    }

    [Fact]
    public void Queries_allocate_nothing_once_the_path_list_has_room()
    {
        var g = house.Graph;
        var path = new List<Vector3>(256);
        var cage = new Vector3(3, 0, 3);
        var bedroom = new Vector3(15, 8, 10);
        var duct = new Vector3(11.4f, 0, 5);
        var servantRoom = new Vector3(3, 8, 12);
        var door = (Min: new Vector3(5.9f, 8, 14.4f), Max: new Vector3(6.1f, 10.2f, 15.6f));
        // The answers are checked after the count: the asserts allocate.
        bool Ask()
        {
            bool right = g.FindPath(cage, bedroom, path) == PathResult.Complete;
            right &= g.FindPath(bedroom, duct, path) == PathResult.Partial;
            g.SetObstacle(77, door.Min, door.Max, blocked: true);
            right &= g.FindPath(cage, servantRoom, path) == PathResult.Partial;
            g.SetObstacle(77, door.Min, door.Max, blocked: false);
            right &= g.Walkable(cage, cage + new Vector3(1, 0, 0));
            right &= g.Snap(bedroom, 1, out _) && g.FloorHeight(bedroom, out _);
            return right;
        }
        Assert.True(Ask());
        bool always = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) always &= Ask();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(always);
        Assert.Equal(0, allocated);
        Assert.Equal(PathResult.Complete, g.FindPath(cage, servantRoom, path)); // the door cleared again
    }

    [Fact]
    public void From_every_start_the_path_to_the_player_reaches_them_on_the_floor_and_through_no_solid()
    {
        var path = new List<Vector3>();
        var faults = new List<string>();
        int legs = 0;
        foreach (var (name, from) in Starts())
        {
            foreach (var (where, player) in Players)
            {
                var feet = player - Vector3.UnitY;
                var result = house.Graph.FindPath(from, feet, path);
                string what = $"{name} to the player {where}";
                if (result != PathResult.Complete) { faults.Add($"{what}: {result}"); continue; }
                if (Vector3.Distance(path[^1], feet) > CatchDistance) faults.Add($"{what}: ends at {At(path[^1])}, out of reach");
                var prev = from;
                foreach (var corner in path)
                {
                    legs++;
                    var fault = LegFault(prev, corner);
                    if (fault != null) faults.Add($"{what}: leg {At(prev)} -> {At(corner)} {fault}");
                    prev = corner;
                }
                if (faults.Count > 20) break;
            }
        }
        Assert.True(faults.Count == 0, $"{faults.Count} faults over {legs} legs:\n{string.Join("\n", faults.Take(20))}");
        Assert.True(legs > 1000);
    }

    /// <summary>
    /// What is wrong with a leg of a path, or null. The body walks it in 5 cm steps with its feet put on the
    /// floor under them (a stair's steps one by one); the floor must be there at every step, the corner
    /// must stand on it, and from step to step nothing solid may be in the way at knee or chest height,
    /// along the middle or a hand's width to either side.
    /// </summary>
    internal string? LegFault(Vector3 a, Vector3 b)
    {
        var g = house.Graph;
        if (!g.Walkable(a, b)) return "is not walkable";
        if (!g.FloorHeight(b, out float floor) || MathF.Abs(floor - b.Y) > 0.01f) return "ends off the floor";
        var flat = new Vector3(b.X - a.X, 0, b.Z - a.Z);
        var across = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(new Vector3(-flat.Z, 0, flat.X)) : Vector3.UnitX;
        int steps = Math.Max(1, (int)MathF.Ceiling(flat.Length() / 0.05f));
        if (!g.FloorHeight(a, out float y)) return "starts off the floor";
        var feet = new Vector3(a.X, y, a.Z);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector3.Lerp(a, b, i / (float)steps);
            if (!g.FloorHeight(new Vector3(p.X, feet.Y, p.Z), out y)) return $"leaves the floor at {At(p)}";
            var next = new Vector3(p.X, y, p.Z);
            foreach (var h in KneeAndChest)
                foreach (var side in Sides)
                {
                    var hit = Blocking(feet + Vector3.UnitY * h + across * side, next + Vector3.UnitY * h + across * side);
                    if (hit != null) return $"runs into {hit.SceneObject.Path} at {h} m over {At(next)}";
                }
            feet = next;
        }
        return MathF.Abs(feet.Y - b.Y) > 0.01f ? $"arrives on the floor at {feet.Y:0.##}, not the corner's" : null;
    }

    private static readonly float[] KneeAndChest = [0.5f, 1.3f];
    private static readonly float[] Sides = [-0.1f, 0f, 0.1f];

    private Collider? Blocking(Vector3 p, Vector3 q)
    {
        var lo = Vector3.Min(p, q);
        var hi = Vector3.Max(p, q);
        float length = Vector3.Distance(p, q);
        foreach (var (c, min, max) in house.Solids)
        {
            if (max.X < lo.X || min.X > hi.X || max.Y < lo.Y || min.Y > hi.Y || max.Z < lo.Z || min.Z > hi.Z) continue;
            if (Vector3.DistanceSquared(c.ClosestPoint(p), p) < 1e-8f) return c; // starts inside it
            if (length > 1e-4f && c.Raycast(new Ray(p, q - p), out _, length)) return c;
        }
        return null;
    }
}
