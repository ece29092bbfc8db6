using System.Runtime.InteropServices;
using Wakehouse.Engine;

namespace Wakehouse.Shipping;

/// <summary>
/// What a desktop game does around its frame loop: a quiet console (the log goes to a file; --verbose
/// echoes it), a crash report when something escapes, and a proper quit (with the quit-time save) when
/// the system asks the game to stop.
/// </summary>
public sealed class DesktopShell : IDisposable
{
    /// <summary>The exit code of a run that crashed.</summary>
    public const int CrashExitCode = 3;

    private readonly List<PosixSignalRegistration> signals = new();
    private volatile bool shutdownRequested;
    private int crashing;

    private DesktopShell(GameFolders folders) => Folders = folders;

    public GameFolders Folders { get; }

    public LogFile? LogFile { get; private set; }

    /// <summary>The log header's renderer line, repeated in a crash report; null until the log opens.</summary>
    public string? Renderer { get; private set; }

    /// <summary>Set once SIGTERM, SIGINT (Ctrl+C) or SIGHUP arrived: the loop ends and the game quits as usual.</summary>
    public bool ShutdownRequested => shutdownRequested;

    /// <summary>
    /// On Windows the game is a windowed program with no console of its own; started from a terminal it
    /// writes to that terminal (--version, --help, errors, --verbose). Must run before anything is printed.
    /// </summary>
    public static void UseParentConsole()
    {
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
    }

    private const int AttachParentProcess = -1;

    [DllImport("kernel32.dll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(int processId);

    public static DesktopShell Start(LaunchOptions options, GameFolders folders)
    {
        Log.Echo = options.Verbose;
        Log.ShowDebug = options.Verbose;
        var shell = new DesktopShell(folders) { log = Log.Sink ?? Log.Capture() };
        AppDomain.CurrentDomain.UnhandledException += shell.OnUnhandled;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { shell.signals.Add(PosixSignalRegistration.Create(signal, shell.OnSignal)); }
            catch (PlatformNotSupportedException) { } // SIGHUP has no meaning on Windows
        }
        return shell;
    }

    /// <summary>Starts this run's log file, now that the renderer is known.</summary>
    public void OpenLog(string renderer)
    {
        Renderer = renderer;
        LogFile = LogFile.Open(Folders.LogFile, Header(renderer), Log.Lines);
    }

    /// <summary>
    /// The game could not start (no window, no shader): one line on the console, and the same in the log,
    /// which is all a player who started it from the desktop has to go on. Returns the exit code, 1.
    /// </summary>
    public int FailedToStart(string why)
    {
        Console.Error.WriteLine($"wakehouse: {why}");
        LogFile ??= LogFile.Open(Folders.LogFile, Header("none (the game did not start)"), Log.Lines);
        Log.Error($"The game could not start: {why}");
        return 1;
    }

    /// <summary>The game cannot go on (a shader built only now failed): said as a failed start is. Returns 1.</summary>
    public int StoppedInPlay(string why)
    {
        Console.Error.WriteLine($"wakehouse: {why}");
        Log.Error($"The game stopped: {why}");
        return 1;
    }

    public static IEnumerable<string> Header(string renderer) =>
    [
        $"Wakehouse {BuildInfo.Version}",
        $"started  {DateTime.Now:yyyy-MM-dd HH:mm:ss zzz}",
        $"OS       {BuildInfo.OperatingSystem}",
        $"runtime  {BuildInfo.DotNet}",
        $"renderer {renderer}",
    ];

    // The run's log, whichever thread a signal or a crash arrives on.
    private LogSink log = null!;

    private void OnSignal(PosixSignalContext context)
    {
        // The first request ends the loop so the usual quit (and its save) runs; a second one, for a game
        // that does not get there, is let through and ends the process at once.
        if (shutdownRequested) return;
        shutdownRequested = true;
        context.Cancel = true;
        Log.Use(log); // a signal arrives on a thread of its own
        Log.Info($"{context.Signal} received: quitting");
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        if (Interlocked.Exchange(ref crashing, 1) != 0) return;
        var error = e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString());
        Log.Use(log); // the thread that threw may not be the run's
        Log.Error($"Unhandled exception: {error.GetType().Name}: {error.Message}");
        string? report = CrashReport.Write(Folders.Logs, error, Log.Lines, DateTime.Now, Renderer);
        // What the player had is worth more than the state of a crashed frame: the save writes atomically.
        try { Runtime.Current?.Prefs.Save(); } catch (Exception) { }
        Console.Error.WriteLine(report != null
            ? $"wakehouse: crashed ({error.GetType().Name}: {error.Message}); the crash report is at {report}"
            : $"wakehouse: crashed ({error.GetType().Name}: {error.Message}); no crash report could be written");
        Console.Error.Flush();
        LogFile?.Dispose();
        Environment.Exit(CrashExitCode);
    }

    public void Dispose()
    {
        foreach (var s in signals) s.Dispose();
        signals.Clear();
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        LogFile?.Dispose();
        LogFile = null;
    }
}

/// <summary>Thrown by the hidden --crash-test flag, to show what a crash leaves behind.</summary>
public sealed class CrashTestException() : Exception("a crash was asked for (--crash-test)");
