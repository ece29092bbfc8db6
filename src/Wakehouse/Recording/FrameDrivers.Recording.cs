using Wakehouse.Engine;
using Wakehouse.Recording;

namespace Wakehouse;

public static partial class FrameDrivers
{
    // Alone, the recorder walks the player past the enemy; beside the bot, the benchmark or an input script it only listens.
    static partial void AddRecording(LaunchOptions options, List<Func<Runtime, IFrameDriver>> drivers)
    {
        if (options.RecordAudio is not string path) return;
        bool walk = !options.Autoplay && options.BenchSeconds == null && options.InputScript == null;
        drivers.Add(runtime => new AudioRecordingDriver(runtime, path, walk));
    }
}
