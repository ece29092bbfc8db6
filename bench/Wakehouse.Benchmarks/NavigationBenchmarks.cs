using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Wakehouse.Benchmarks;

/// <summary>Path queries on the house's baked walkable graph, as the enemy asks them: search, then the path pulled straight.</summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private NavGraph graph = null!, locked = null!;
    private readonly List<Vector3> path = new(64);

    // Feet on the floor: the cage, the bedroom upstairs, the storage room and the kitchen, the boiler room
    // (the enemy's post) and the crawl duct, where it cannot go.
    private static readonly Vector3 Cage = new(3, 0, 3), Bedroom = new(15, 8, 10);
    private static readonly Vector3 Storage = new(3, 4, 3), Kitchen = new(14, 4, 12);
    private static readonly Vector3 BoilerRoom = new(16, 0, 13), Duct = new(11.4f, 0, 5);
    private static readonly Vector3 ServantRoom = new(3, 8, 12);

    [GlobalSetup]
    public void Setup()
    {
        var file = NavSurface.FileOf(new AssetLocator(), "Navigation/Game")!;
        graph = NavGraph.Read(File.ReadAllBytes(file));
        locked = NavGraph.Read(File.ReadAllBytes(file));
        locked.SetObstacle(1, new Vector3(5.9f, 8, 14.4f), new Vector3(6.1f, 10.2f, 15.6f), blocked: true); // the servant room's door
        // Warm up: the list grows to its longest path once.
        Check(graph.FindPath(Cage, Bedroom, path), PathResult.Complete);
        Check(graph.FindPath(BoilerRoom, Duct, path), PathResult.Partial);
        Check(locked.FindPath(Cage, ServantRoom, path), PathResult.Partial);
    }

    private static void Check(PathResult got, PathResult wanted)
    {
        if (got != wanted) throw new InvalidOperationException($"the benchmark's query came out {got}, not {wanted}");
    }

    /// <summary>From the cage in the basement up both stairways to the bedroom on the upper floor.</summary>
    [Benchmark]
    public PathResult BasementToUpperFloor() => graph.FindPath(Cage, Bedroom, path);

    /// <summary>Across the ground floor, from the storage room through the hallway into the kitchen.</summary>
    [Benchmark]
    public PathResult AcrossTheGroundFloor() => graph.FindPath(Storage, Kitchen, path);

    /// <summary>To the crawl duct, out of the enemy's reach: the whole house searched, ending at the nearest point.</summary>
    [Benchmark]
    public PathResult UnreachableGoal() => graph.FindPath(BoilerRoom, Duct, path);

    /// <summary>To the servant room with its door locked: every reachable cell of the house searched, ending at the door.</summary>
    [Benchmark]
    public PathResult LockedDoorBetween() => locked.FindPath(Cage, ServantRoom, path);
}
