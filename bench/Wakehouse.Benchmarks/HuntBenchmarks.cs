using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wakehouse.World;

namespace Wakehouse.Benchmarks;

/// <summary>
/// The enemy's thinking in the real Game scene: a path query across the basement to the player, one look
/// (view cone and the ray through the house) and one noise heard through the walls, as a physics step does them.
/// </summary>
[MemoryDiagnoser]
public class HuntBenchmarks
{
    private Runtime runtime = null!;
    private EnemyAi enemy = null!;
    private NavGraph nav = null!;
    private readonly List<Vector3> path = new(64);
    private Vector3 from, to, noise;

    [GlobalSetup]
    public void Setup()
    {
        runtime = Scenes.House("Game");
        enemy = SceneObject.FindObjectOfType<EnemyAi>()!;
        nav = NavSurface.Find();
        var player = SceneObject.FindWithTag("Player")!.Transform;
        // The enemy in the pipe corridor, facing west along it towards the player just inside the cage room's doorway (the wall in between).
        player.Position = new Vector3(5, 1, 7.4f);
        enemy.Transform.Position = new Vector3(10, 0, 9);
        enemy.Transform.LookAt(new Vector3(5, 0, 9), Vector3.UnitY);
        from = enemy.Transform.Position;
        to = new Vector3(5, 0, 7.4f);
        noise = new Vector3(5, 1, 4); // a step in the cage room, behind its north wall
        Physics.SyncTransforms();
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public PathResult PathQuery() => nav.FindPath(from, to, path);

    [Benchmark]
    public bool Sight() => enemy.SeesThePlayer();

    [Benchmark]
    public void Hearing() => enemy.Hear(noise, HouseNoise.Step);
}
