using System.Diagnostics;

namespace Wakehouse.Engine.Core;

/// <summary>
/// What the last frame cost, split where the frame splits: everything up to the draw (input, physics,
/// behaviours, animation, destruction) and the draw itself (the systems' render and the present).
/// Ticks are <see cref="Stopwatch"/> ticks; bytes are what the main thread allocated meanwhile.
/// </summary>
public readonly record struct FrameTiming(long UpdateTicks, long RenderTicks, long UpdateBytes, long RenderBytes)
{
    public double UpdateMs => UpdateTicks * 1000.0 / Stopwatch.Frequency;
    public double RenderMs => RenderTicks * 1000.0 / Stopwatch.Frequency;
}

/// <summary>What one system cost in one phase: its <see cref="Stopwatch"/> ticks over its calls.</summary>
public readonly record struct SystemTime(Phase Phase, Type System, long Ticks, long Calls)
{
    public double TotalMs => Ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Milliseconds a call, on average.</summary>
    public double MsPerCall => Calls == 0 ? 0 : TotalMs / Calls;

    /// <summary>
    /// One line per phase and system, in the composed order: in the frame's phases its cost a frame over
    /// <paramref name="frames"/> frames (a physics step runs 0..n times a frame), for the scene and shutdown
    /// hooks that ran, their cost over their calls.
    /// </summary>
    public static IEnumerable<string> Lines(IReadOnlyList<SystemTime> times, long frames)
    {
        var c = global::System.Globalization.CultureInfo.InvariantCulture;
        foreach (var t in times)
        {
            if (t.Phase <= Phase.Render)
                yield return string.Create(c, $"{t.Phase} {t.System.Name}: {(frames == 0 ? 0 : t.TotalMs * 1000 / frames):0.0} µs/frame ({(frames == 0 ? 0 : (double)t.Calls / frames):0.##} calls/frame)");
            else if (t.Calls > 0)
                yield return string.Create(c, $"{t.Phase} {t.System.Name}: {t.TotalMs:0.0} ms over {t.Calls} calls");
        }
    }
}
