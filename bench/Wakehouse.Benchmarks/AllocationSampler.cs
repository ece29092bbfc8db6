using System.Diagnostics.Tracing;
using Wakehouse.Bench;

namespace Wakehouse.Benchmarks;

/// <summary>
/// Finds who allocates in a settled scene: runs it headless along the benchmark's walk and counts the
/// runtime's allocation samples (one per ~100 KB) by type. The types point at the code to fix.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> byType = new();
    private bool recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: allocation ticks
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!recording || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        int a = e.PayloadNames.IndexOf("AllocationAmount64");
        if (i < 0) return;
        var name = e.Payload![i] as string ?? "?";
        long amount = a >= 0 ? Convert.ToInt64(e.Payload[a], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        lock (byType) byType[name] = byType.GetValueOrDefault(name) + amount;
    }

    public static int Run(string scene, int frames, bool flares = true)
    {
        using var sampler = new AllocationSampler();
        var runtime = Scenes.House(scene);
        // Without the flares, what else allocates shows (they outweigh everything else).
        if (!flares)
            foreach (var f in SceneObject.FindObjectsOfType<Wakehouse.Effects.URPLensFlare>()) f.Enabled = false;
        using var driver = new BenchDriver(runtime, 3600, GameDrivers.FindBenchCast, TextWriter.Null);
        for (int f = 0; f < 300; f++) { driver.BeforeFrame(f); runtime.Step(1 / 60f); }
        sampler.recording = true;
        long update = 0, render = 0;
        for (int f = 0; f < frames; f++)
        {
            driver.BeforeFrame(f);
            runtime.Step(1 / 60f);
            update += runtime.LastFrameTiming.UpdateBytes;
            render += runtime.LastFrameTiming.RenderBytes;
        }
        sampler.recording = false;
        Console.WriteLine($"alloc {scene}: update {update / frames} B/frame, render {render / frames} B/frame over {frames} frames");
        lock (sampler.byType)
            foreach (var (type, bytes) in sampler.byType.OrderByDescending(p => p.Value).Take(25))
                Console.WriteLine($"  {bytes / frames,8} B/frame  {type}");
        runtime.Dispose();
        return 0;
    }
}
