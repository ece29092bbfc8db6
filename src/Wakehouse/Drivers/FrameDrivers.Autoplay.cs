/*
 * Queues a factory for the driver that plays the walkthrough when the options ask for autoplay;
 * the walkthrough is loaded only when that factory is called with a runtime.
 */
using Wakehouse.Autoplay;
using Wakehouse.Engine;

namespace Wakehouse;

public static partial class FrameDrivers
{
    static partial void AddAutoplay(LaunchOptions options, List<Func<Runtime, IFrameDriver>> drivers)
    {
        if (!options.Autoplay) return;
        drivers.Add(runtime =>
        {
            // Only DataFileException becomes a refusal; any other exception passes to the
            // factory's caller.
            try
            {
                return new AutoplayDriver(runtime, Walkthrough.Load(runtime.Assets.PathOf(Walkthrough.RelativePath)), GameDrivers.ItemDisplayName);
            }
            catch (DataFileException e)
            {
                Console.Error.WriteLine($"wakehouse: the walkthrough {e.Message}");
                return new RefusedDriver();
            }
        });
    }

    /// <summary>Ends the run on its first frame: the walkthrough could not be read.</summary>
    private sealed class RefusedDriver : IFrameDriver
    {
        /// <summary>
        /// Constant, so the code is there before any frame has run.
        /// </summary>
        public int? ExitCode => 2;
        public void BeforeFrame(long frame) { }
        public void AfterFrame(long frame) { }
        public void Dispose() { }
    }
}
