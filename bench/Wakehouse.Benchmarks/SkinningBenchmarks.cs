using BenchmarkDotNet.Attributes;

namespace Wakehouse.Benchmarks;

/// <summary>
/// The enemy's figure skinned as every frame does while it runs: its run clip posed a frame on, then the
/// skin bent to it on the processor, or (OnGpu) only the bone palette and culling box worked out for the shader.
/// </summary>
[MemoryDiagnoser]
public class SkinningBenchmarks
{
    [Params(false, true)]
    public bool OnGpu;

    private Runtime runtime = null!;
    private SkinnedMeshRenderer figure = null!;
    private Engine.Animation.Animation animation = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = Scenes.Empty();
        runtime.GetSystem<SkinningSystem>().OnGpu = OnGpu;
        var enemy = new SceneObject("Enemy");
        var body = new SceneObject("Body");
        body.SetParent(enemy);
        var model = new SceneObject("Figure");
        model.SetParent(body);
        figure = model.AddComponent<SkinnedMeshRenderer>();
        figure.mesh = runtime.Resources.Load<MeshAsset>("Meshes/Enemy");
        figure.Bind();
        animation = enemy.AddComponent<Engine.Animation.Animation>();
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
