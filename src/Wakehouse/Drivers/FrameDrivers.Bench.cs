/*
 * Adds a factory for the benchmark driver when the launch options give a length.
 */
using Wakehouse.Bench;
using Wakehouse.Engine;

namespace Wakehouse;

public static partial class FrameDrivers
{
    static partial void AddBench(LaunchOptions options, List<Func<Runtime, IFrameDriver>> drivers)
    {
        // Only null skips this; 0 seconds still adds one.
        if (options.BenchSeconds is float seconds) drivers.Add(runtime => new BenchDriver(runtime, seconds, GameDrivers.FindBenchCast) { Soak = options.Soak });
    }
}
