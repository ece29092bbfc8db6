using BenchmarkDotNet.Attributes;
using Wakehouse.Engine;

namespace Wakehouse.Benchmarks;

/// <summary>The enemy's figure skinned on the CPU, as every frame does while it runs: its run clip posed a frame on, then the skin bent to it.</summary>
[MemoryDiagnoser]
public class SkinningBenchmarks
{
    private Runtime runtime = null!;
    private SkinnedMeshRenderer figure = null!;
    private Engine.Animation animation = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = Scenes.Empty();
        var enemy = new SceneObject("Enemy");
        var body = new SceneObject("Body");
        body.SetParent(enemy);
        var model = new SceneObject("Figure");
        model.SetParent(body);
        figure = model.AddComponent<SkinnedMeshRenderer>();
        figure.mesh = runtime.Resources.Load<MeshAsset>("Meshes/Enemy");
        figure.Bind();
        animation = enemy.AddComponent<Engine.Animation>();
        animation.clip = runtime.Resources.Load<AnimationClip>("Animations/Enemy Run");
        animation.Play();
        runtime.Step(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    /// <summary>One frame of the chase: the pose moves on and the skin follows (about 2700 triangles, 19 bones).</summary>
    [Benchmark]
    public void SkinTheRunningFigure() => runtime.Step(1 / 60f);
}
