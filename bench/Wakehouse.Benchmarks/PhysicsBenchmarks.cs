using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Wakehouse.Benchmarks;

/// <summary>The physics of the house: one fixed step with the player walking, and the ray a tap casts.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private Runtime runtime = null!;
    private PhysicsWorld physics = null!;
    private CharacterController player = null!;
    private PointerRouter router = null!;
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        runtime = Scenes.House();
        physics = runtime.GetSystem<PhysicsWorld>();
        router = runtime.GetSystem<InputSystem>().Pointer;
        var body = new SceneObject("Player");
        body.Transform.Position = new Vector3(4, 0.05f, 4); // in the cage, on the basement floor
        player = body.AddComponent<CharacterController>();
        player.center = new Vector3(0, 1, 0);
        var cam = Camera.main!.Transform;
        cam.Position = new Vector3(5, 1.6f, 2);
        cam.LookAt(new Vector3(5, 1.2f, 8), Vector3.UnitY); // across the cage at its north wall
        runtime.Step(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    /// <summary>A walk step into the cage's walls and back, with gravity, then the world's own step (triggers, bodies).</summary>
    [Benchmark]
    public void PhysicsStepWithWalker()
    {
        float way = (step++ / 50) % 2 == 0 ? 1 : -1; // a second one way, a second back
        player.Move(new Vector3(0.06f * way, -0.1f, 0.04f * way));
        physics.PhysicsStep(Time.DefaultFixedDeltaTime);
    }

    /// <summary>The tap's ray from the screen centre through the house to the first solid collider.</summary>
    [Benchmark]
    public Collider? TapRaycast() => router.ColliderAt(new Vector2(640, 360));
}
