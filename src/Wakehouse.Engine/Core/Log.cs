namespace Wakehouse.Engine;

/// <summary>
/// How much a line matters. Debug lines are the details a developer wants and a player's log does not (the
/// stand-in ad networks' chatter, bare numbers and names left from the original logging): they are kept in
/// the in-memory sink, and reach the console, the log file and a crash report only while
/// <see cref="Log.ShowDebug"/> is on (--verbose).
/// </summary>
public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The lines one flow of work has logged (the game's run, one test): kept in memory for the crash report
/// and for tests to read, and handed to whoever follows it (the game's log file).
/// </summary>
public sealed class LogSink
{
    private readonly List<LogLine> lines = new();

    /// <summary>Cap on the lines kept, so a long session does not grow without bound.</summary>
    public int Capacity { get; set; } = 20000;

    /// <summary>Raised for every line after it is kept (the game's log file writes it through).</summary>
    public event Action<LogLine>? LineWritten;

    internal void Add(LogLine line)
    {
        lock (lines)
        {
            if (lines.Count >= Capacity) lines.RemoveRange(0, Capacity / 2);
            lines.Add(line);
        }
        LineWritten?.Invoke(line);
    }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public List<string> Texts(LogLevel level)
    {
        lock (lines) return lines.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    public bool Contains(string text)
    {
        lock (lines) return lines.Any(l => l.Text == text);
    }

    public void Clear()
    {
        lock (lines) lines.Clear();
    }
}

/// <summary>
/// The engine's log. Lines go to the sink of this flow of work (<see cref="Capture"/>: the game starts one
/// for its run, the test fixture one per test) and, while <see cref="Echo"/> is on, to stdout (info) or
/// stderr (warnings, errors). Behaviours write their diagnostic lines here.
/// </summary>
public static class Log
{
    // Like the current runtime, the sink flows with the work and not with the thread: tests running side by
    // side each read only their own lines. The log outlives any runtime (start-up, a crash report after the
    // runtime is gone), which is why it is not the runtime's.
    private static readonly AsyncLocal<LogSink?> sink = new();

    /// <summary>When false, nothing reaches the console (the game turns it on for --verbose; tests keep it off).</summary>
    public static bool Echo
    {
        get => Volatile.Read(ref echo);
        set => Volatile.Write(ref echo, value);
    }

    // The console is the process's: one switch for it, set once at start-up (tests only ever turn it off).
    private static bool echo = true;

    /// <summary>Debug lines go beyond the in-memory sink (console, log file, crash report) only while this is on; --verbose turns it on.</summary>
    public static bool ShowDebug
    {
        get => Volatile.Read(ref showDebug);
        set => Volatile.Write(ref showDebug, value);
    }

    private static bool showDebug;

    /// <summary>Whether a line of this level belongs in what a player's machine shows and keeps.</summary>
    public static bool Shown(LogLevel level) => level != LogLevel.Debug || ShowDebug;

    /// <summary>
    /// Starts a new sink for this flow of work and what it goes on to do: the lines logged from here on are
    /// its own. With none started, lines reach only the console.
    /// </summary>
    public static LogSink Capture()
    {
        var made = new LogSink();
        sink.Value = made;
        return made;
    }

    /// <summary>Makes <paramref name="run"/> this flow's sink (a signal or crash handler joining the game's run).</summary>
    public static void Use(LogSink run) => sink.Value = run;

    /// <summary>This flow's sink, or null when none was started.</summary>
    public static LogSink? Sink => sink.Value;

    public static void Debug(object? message) => Write(LogLevel.Debug, message);
    public static void Info(object? message) => Write(LogLevel.Info, message);
    public static void Warning(object? message) => Write(LogLevel.Warning, message);
    public static void Error(object? message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, object? message)
    {
        string text = message?.ToString() ?? "Null";
        var line = new LogLine(level, text);
        sink.Value?.Add(line);
        if (Echo && Shown(level))
        {
            if (level <= LogLevel.Info) Console.Out.WriteLine(text);
            else Console.Error.WriteLine((level == LogLevel.Error ? "error: " : "warning: ") + text);
        }
    }

    /// <summary>A copy of the lines this flow's sink has kept since the last <see cref="Clear"/>.</summary>
    public static IReadOnlyList<LogLine> Lines => sink.Value?.Lines ?? [];

    /// <summary>Texts of the lines of one level, in order.</summary>
    public static List<string> Texts(LogLevel level) => sink.Value?.Texts(level) ?? [];

    public static bool Contains(string text) => sink.Value?.Contains(text) == true;

    /// <summary>Forgets the lines kept so far; starts a sink for this flow when there is none.</summary>
    public static void Clear()
    {
        if (sink.Value is { } s) s.Clear();
        else Capture();
    }
}
