using System.Diagnostics;
using System.Globalization;
using Wakehouse;
using Wakehouse.Engine;
using Wakehouse.Engine.Raylib;
using Wakehouse.Frontend;
using Wakehouse.Shipping;

// Wakehouse: parse the command line, open the window (or not), load the first scene, run frames.
var startClock = Stopwatch.StartNew();
DesktopShell.UseParentConsole();
LaunchOptions options;
try
{
    options = LaunchOptions.Parse(args);
}
catch (ArgumentException e)
{
    // One line saying what is wrong and where the options are, as command-line programs do.
    Console.Error.WriteLine($"wakehouse: {e.Message} (Wakehouse --help lists the options)");
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(LaunchOptions.Usage);
    return 0;
}
if (options.ShowVersion)
{
    Console.WriteLine($"Wakehouse {BuildInfo.Version}");
    return 0;
}
// The log goes to a file (the console only with --verbose); a crash leaves a report beside it.
using var shell = DesktopShell.Start(options, GameFolders.Current);

if (options.Screenshot != null && LaunchChecks.ScreenshotProblem(options.Screenshot) is string badShot)
{
    Console.Error.WriteLine($"wakehouse: {badShot}");
    return 2;
}
if (options.RecordAudio != null && LaunchChecks.OutputFileProblem("--record-audio", options.RecordAudio, "walk.wav") is string badRecording)
{
    Console.Error.WriteLine($"wakehouse: {badRecording}");
    return 2;
}
if (options.PhotoTour != null && LaunchChecks.OutputFolderProblem("--photo-tour", options.PhotoTour) is string badTour)
{
    Console.Error.WriteLine($"wakehouse: {badTour}");
    return 2;
}
if (!options.Headless && LaunchChecks.DisplayProblem() is string noDisplay)
{
    Console.Error.WriteLine($"wakehouse: {noDisplay}");
    return 1;
}

// The settings are read before the window opens: it opens the way the player left it (a saved fullscreen
// is fullscreen from the first frame).
var prefs = PreferenceStore.ForPlayer(options.PrefsPath, shell.Folders, DesktopSettings.KeyPrefix);
IBackend backend;
try
{
    backend = options.Headless ? new HeadlessBackend() : new RaylibBackend(Wakehouse.Desktop.WindowMemory.Read(prefs));
}
catch (ShaderException e)
{
    prefs.Dispose();
    return shell.FailedToStart(e.Message);
}
catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
{
    prefs.Dispose();
    return shell.FailedToStart($"the window could not be opened ({e.Message}). Run with --headless, or under a display (xvfb-run -a).");
}

using (backend)
{
    shell.OpenLog(backend is RaylibBackend ? RaylibBackend.Renderer : "none (headless)");
    UnpackedCopies.RemoveOthers(AppContext.BaseDirectory, UnpackedCopies.MappedByAnyProcess);
    using var runtime = new Runtime(backend, prefs);
    GameSetup.Register(runtime);
    // WAKEHOUSE_CULLING=rooms (the default), floors or off: what a view leaves out beyond its frustum; the
    // picture is the same every way, only the work differs (for measuring one against another).
    if (Environment.GetEnvironmentVariable("WAKEHOUSE_CULLING")?.Trim().ToLowerInvariant() is { Length: > 0 } culling)
    {
        if (Enum.TryParse<CullingMode>(culling, ignoreCase: true, out var mode) && Enum.IsDefined(mode))
            runtime.GetSystem<RenderSystem>().Culling = mode;
        else
            Log.Warning($"WAKEHOUSE_CULLING='{culling}' is none of rooms, floors or off; culling by room.");
    }
    // Settings edited by hand are held to what they can be before anything reads them.
    var settingsReset = Wakehouse.Frontend.SettingsCheck.Run(runtime.Prefs);
    _ = runtime.GetSystem<AudioSystem>().Device; // the log says at the start whether there is sound
    if (backend is HeadlessBackend headless) HeadlessDisplay.Install(headless);
    runtime.Scenes.Source = new FileSceneSource(runtime);
    try
    {
        runtime.Scenes.SetBuildList(FileSceneSource.ReadBuildList(runtime.Assets));
        var first = options.Scene ?? runtime.Scenes.BuildList.FirstOrDefault()
            ?? throw new SceneLoadException("the build list names no scene");
        runtime.Scenes.LoadNow(first);
    }
    catch (SceneLoadException e)
    {
        Console.Error.WriteLine($"wakehouse: {e.Message}");
        return 1;
    }
    // The scene's shader combinations are built while it loads: one this GPU cannot build stops the game
    // the same way as one first drawn in play.
    catch (ShaderException e)
    {
        return shell.StoppedInPlay(e.Message);
    }
    // Progress that will not be saved this run (a second game on the same files, a read-only file, a
    // folder that cannot be written) is said on screen as well as in the log: the player must know before
    // playing. A save that fails later in the run is said again, once, when it happens.
    var notSaved = new List<string>();
    if (runtime.Prefs.Notice is string notSaving) notSaved.Add(notSaving);
    if (shell.LogFile == null) notSaved.Add($"No log file can be written in {shell.Folders.Logs}.");
    if (notSaved.Count > 0 || settingsReset != null)
    {
        var said = settingsReset == null ? notSaved : notSaved.Append(settingsReset).ToList();
        foreach (var line in said) Console.Error.WriteLine($"wakehouse: {line}");
        ScreenNotice.Show(string.Join("\n", said), 15f);
    }
    bool playing = true;
    runtime.Prefs.SaveFailed += why =>
    {
        Console.Error.WriteLine($"wakehouse: {why}");
        if (!playing) return;
        // Said over the start's notice while that still shows, keeping what else it said (the log).
        var shown = ScreenNotice.Current != null ? notSaved.Where(l => l != runtime.Prefs.Notice) : [];
        ScreenNotice.Show(string.Join("\n", shown.Append(why)), 15f);
    };

    // Drivers play or measure the game from outside, the way a player would (the playthrough bot, the benchmark, …).
    var drivers = new List<IFrameDriver>();
    foreach (var make in GameDrivers.For(options)) drivers.Add(make(runtime));
    // A run driven from outside has nobody at the screen to set the brightness.
    if (drivers.Count > 0) Wakehouse.Frontend.BrightnessCalibration.PlayerAtScreen = false;

    var frameClock = Stopwatch.StartNew();
    double last = frameClock.Elapsed.TotalSeconds;
    long frame = 0;
    bool firstFrameReported = false;
    int? driverExit = null;
    while (!backend.CloseRequested && !runtime.QuitRequested && !shell.ShutdownRequested && (options.Frames == 0 || frame < options.Frames))
    {
        double now = frameClock.Elapsed.TotalSeconds;
        // A stall (a load, a breakpoint) must not turn into one huge step.
        float dt = options.FixedDt ?? (float)Math.Clamp(now - last, 0.0, 0.1);
        last = now;
        bool lastFrame = options.Frames != 0 && frame == options.Frames - 1;
        if (lastFrame && options.Screenshot != null && backend is RaylibBackend rb) rb.RequestScreenshot(options.Screenshot);
        foreach (var d in drivers) d.BeforeFrame(frame);
        // A shader combination first drawn in play that this GPU cannot build stops the game the way one
        // at start-up does: its name and the reason, and exit code 1 (the quit-time save still runs).
        try { runtime.Step(dt); }
        catch (ShaderException e) { return shell.StoppedInPlay(e.Message); }
        foreach (var d in drivers) d.AfterFrame(frame);
        frame++;
        if (options.CrashTest && frame == 2) throw new CrashTestException();
        if (!firstFrameReported)
        {
            firstFrameReported = true;
            StartupTiming.FirstFrameMs = startClock.Elapsed.TotalMilliseconds;
            if (options.Verbose) Log.Info($"first frame presented after {StartupTiming.FirstFrameMs:0} ms");
        }
        var finished = drivers.FirstOrDefault(d => d.ExitCode != null);
        if (finished != null) { driverExit = finished.ExitCode; break; }
    }
    playing = false; // a save that fails from here on (the quit-time one) has no screen left to say it on
    if (backend is RaylibBackend) Wakehouse.Desktop.WindowMemory.Remember(runtime.Prefs, backend.GetService<IDisplay>());
    foreach (var d in drivers) d.Dispose();

    if (options.Screenshot != null)
    {
        bool written = backend is RaylibBackend rb ? rb.LastScreenshotWritten || rb.SaveScreenshot(options.Screenshot) : backend.SaveScreenshot(options.Screenshot);
        if (!written)
        {
            string why = backend.IsHeadless ? "the headless backend draws nothing" : (backend as IWindow)?.LastScreenshotProblem ?? "reading the frame back failed";
            Console.Error.WriteLine($"wakehouse: no screenshot written to {options.Screenshot} ({why})");
            return backend.IsHeadless ? driverExit ?? 0 : 1;
        }
    }
    if (driverExit is int code) return code;
}
return 0;

namespace Wakehouse
{
    /// <summary>The command line: what to run, for how long, and where to keep the preferences.</summary>
    public sealed record LaunchOptions
    {
        public bool Headless { get; init; }
        public long Frames { get; init; }
        public string? Screenshot { get; init; }
        public string? Scene { get; init; }
        public string? PrefsPath { get; init; }
        public float? FixedDt { get; init; }
        public bool Verbose { get; init; }
        public bool Autoplay { get; init; }
        public float? BenchSeconds { get; init; }
        /// <summary>The benchmark watches the resident memory over its run and reports its trend.</summary>
        public bool Soak { get; init; }
        public string? InputScript { get; init; }
        public string? PhotoTour { get; init; }
        public string? PictureCheck { get; init; }
        public string? RecordAudio { get; init; }
        public bool ShowHelp { get; init; }
        public bool ShowVersion { get; init; }
        /// <summary>Hidden: throw after the second frame, to show the crash report.</summary>
        public bool CrashTest { get; init; }

        public const string Usage = """
            usage: Wakehouse [options]
              --headless            run without a window or sound (tests, benchmarks)
              --frames N            quit after N frames
              --screenshot PATH     write the last frame to a PNG file
              --scene NAME          start in this scene instead of the first of the build list
              --prefs PATH          keep settings and progress in this one file (default: $WAKEHOUSE_PREFS,
                                    else settings.json in the config folder and prefs.json in the
                                    data folder, e.g. ~/.config/wakehouse and ~/.local/share/wakehouse)
              --fixed-dt SECONDS    step every frame by this much time (0.0001 to 0.1) instead of the real clock
              --verbose             also print the log to the console (it is always written to
                                    wakehouse.log, e.g. ~/.local/state/wakehouse), and start-up timing
              --autoplay            let the playthrough bot play from the main menu to the exit
              --bench SECONDS       run the game scene for this long and print frame-time figures
              --soak SECONDS        the benchmark for this long, also sampling the resident memory
                                    and printing its trend after the first minute (MB an hour); in
                                    a scene without the player (the menu) nothing is moved
              --input-script PATH   play the timed keys, clicks and mouse movement of a JSON file
              --photo-tour DIR      start in the game scene, write a fixed list of views of the house
                                    as PNG files into DIR, then quit
              --picture-check DIR   start in the game scene, draw views round the enemy's glow and through
                                    every floor's rooms with the renderer's shortcuts (the small lights'
                                    split draw, culling by room) and without, write both into DIR,
                                    compare them
              --version             print the version and exit
              --record-audio PATH   write what the player hears to a stereo WAV file (sound card or
                                    not); alone in the Game scene, a scripted 10 s walk past the enemy
              --help                this text
            """;

        public static LaunchOptions Parse(string[] args)
        {
            var o = new LaunchOptions();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                // A value is never the next flag: "--prefs --headless" is a missing path, not a file named "--headless".
                string Value() => i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                    ? args[++i]
                    : throw new ArgumentException($"{a} needs a value");
                string PathValue() => Value() is { Length: > 0 } v ? v : throw new ArgumentException($"{a} needs a path, not an empty string");
                switch (a)
                {
                    case "--headless": o = o with { Headless = true }; break;
                    case "--frames":
                        o = o with { Frames = long.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new ArgumentException("--frames takes a positive whole number") };
                        break;
                    case "--screenshot": o = o with { Screenshot = PathValue() }; break;
                    case "--scene": o = o with { Scene = PathValue() }; break;
                    case "--prefs": o = o with { PrefsPath = PathValue() }; break;
                    case "--fixed-dt":
                        o = o with { FixedDt = Seconds(Value(), MinFixedDt, MaxFixedDt, out var dt) ? dt : throw new ArgumentException($"--fixed-dt takes seconds from {MinFixedDt} to {MaxFixedDt}, e.g. 0.0166667") };
                        break;
                    case "--verbose": o = o with { Verbose = true }; break;
                    case "--autoplay": o = o with { Autoplay = true }; break;
                    case "--bench":
                        o = o with { BenchSeconds = Seconds(Value(), float.Epsilon, MaxBenchSeconds, out var bs) ? bs : throw new ArgumentException($"--bench takes a number of seconds above 0, at most {MaxBenchSeconds}") };
                        break;
                    case "--soak":
                        o = o with { Soak = true, BenchSeconds = Seconds(Value(), float.Epsilon, MaxBenchSeconds, out var ss) ? ss : throw new ArgumentException($"--soak takes a number of seconds above 0, at most {MaxBenchSeconds}") };
                        break;
                    case "--input-script": o = o with { InputScript = PathValue() }; break;
                    case "--record-audio": o = o with { RecordAudio = PathValue() }; break;
                    case "--photo-tour": o = o with { PhotoTour = PathValue(), Scene = o.Scene ?? "Game" }; break;
                    case "--picture-check": o = o with { PictureCheck = PathValue(), Scene = o.Scene ?? "Game" }; break;
                    case "--help" or "-h": o = o with { ShowHelp = true }; break;
                    case "--version": o = o with { ShowVersion = true }; break;
                    case "--crash-test": o = o with { CrashTest = true }; break;
                    default: throw new ArgumentException($"unknown option '{a}'");
                }
            }
            return o;
        }

        /// <summary>The longest frame step: beyond it the frame loop would skip physics time.</summary>
        public const float MaxFixedDt = 0.1f;

        /// <summary>The shortest frame step: below it a frame adds nothing to the game's float clocks, and a run never ends.</summary>
        public const float MinFixedDt = 0.0001f;

        /// <summary>A day: a benchmark longer than that is a typing mistake.</summary>
        public const float MaxBenchSeconds = 86400f;

        private static bool Seconds(string text, float min, float max, out float value) =>
            float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && float.IsFinite(value) && value >= min && value <= max;
    }
}
