using System.Diagnostics;

namespace Wakehouse.Engine;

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
}
