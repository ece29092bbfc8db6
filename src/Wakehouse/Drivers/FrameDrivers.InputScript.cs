/*
 * Loads the requested input script straight away, but leaves building its driver to a factory that
 * runs once a runtime is supplied.
 */
using Wakehouse.Engine;
using Wakehouse.Scripting;

namespace Wakehouse;

public static partial class FrameDrivers
{
    static partial void AddInputScript(LaunchOptions options, List<Func<Runtime, IFrameDriver>> drivers)
    {
        if (options.InputScript is not string path) return;
        InputScript script;
        try { script = InputScript.Load(path, GameDrivers.Facts); }
        catch (DataFileException e)
        {
            // Refused as a whole: a half-read script would walk somewhere nobody asked for.
            Console.Error.WriteLine($"wakehouse: input script {e.Message}");
            // Unlike an absent option, a refused script still adds a driver, one that gets only
            // the runtime.
            drivers.Add(runtime => InputScriptDriver.Refused(runtime));
            return;
        }
        drivers.Add(runtime => new InputScriptDriver(runtime, script, GameDrivers.Facts, options.Screenshot));
    }
}
