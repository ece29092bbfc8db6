/*
 * Times the director's Evaluate on a 30-second timeline built in code. Setup gives an enemy object
 * one path, one activation and one animator track and steps the runtime once; each benchmark call
 * then advances t, hands it to the director and evaluates, without stepping the runtime.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Wakehouse.Benchmarks;

/// <summary>An enemy walk as the house's timelines are made: a smooth path, objects switched on and off, animator states.</summary>
[MemoryDiagnoser]
public class TimelineBenchmarks
{
    private Runtime runtime = null!;
    private PlayableDirector director = null!;
    private double t;

    [GlobalSetup]
    public void Setup()
    {
        runtime = Scenes.Empty();
        var enemy = new SceneObject("Enemy");
        var eyes = new SceneObject("Eyes");
        eyes.SetParent(enemy);
        var animator = enemy.AddComponent<Animator>();
        var timeline = new TimelineAsset { duration = 30 };
        var path = new TransformTrack { target = enemy.Transform, interpolation = PathInterpolation.Smooth };
        // One key a second, both ends included, so 31. The height changes every four keys: 0 for k
        // = 0 to 3, 4 for 4 to 7.
        for (int k = 0; k <= 30; k++)
            path.keys.Add(new PathKey
            {
                time = k,
                position = new Vector3(MathF.Sin(k * 0.4f) * 6, k % 8 < 4 ? 0 : 4, k * 0.5f),
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * 0.3f),
            });
        timeline.paths.Add(path);
        timeline.activations.Add(new ActivationTrack { target = eyes, intervals = { new Vector2(2, 9), new Vector2(14, 27) } });
        var states = new AnimatorTrack { target = animator };
        for (int k = 0; k < 30; k += 5) states.keys.Add(new AnimatorKey { time = k, state = k % 10 == 0 ? "mixamo_com" : "New State" });
        timeline.animators.Add(states);
        director = enemy.AddComponent<PlayableDirector>();
        // The benchmark sets the time itself, so the director is not to start playing on its own.
        director.playOnAwake = false;
        director.timeline = timeline;
        runtime.Step(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    /// <summary>The tracks posed at the next frame's time, wrapping at the end.</summary>
    [Benchmark]
    public void EvaluateEnemyWalk()
    {
        // Kept between calls, so successive calls sweep the whole timeline, not one spot.
        t += 1 / 60.0;
        if (t > 30) t = 0;
        director.time = t;
        director.Evaluate();
    }
}
