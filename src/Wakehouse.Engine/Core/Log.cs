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
/// The engine's log. Lines go to an in-memory sink that tests read, to every <see cref="LineWritten"/>
/// listener (the game's log file) and, while <see cref="Echo"/> is on, to stdout (info) or stderr
/// (warnings, errors). Behaviours write their diagnostic lines here.
/// </summary>
public static class Log
{
    private static readonly List<LogLine> lines = new();
    private static readonly object gate = new();

    /// <summary>When false, nothing reaches the console (the game turns it on for --verbose; tests keep it off).</summary>
    public static bool Echo { get; set; } = true;

    /// <summary>Debug lines go beyond the in-memory sink (console, log file, crash report) only while this is on; --verbose turns it on.</summary>
    public static bool ShowDebug { get; set; }

    /// <summary>Whether a line of this level belongs in what a player's machine shows and keeps.</summary>
    public static bool Shown(LogLevel level) => level != LogLevel.Debug || ShowDebug;

    /// <summary>Cap on the in-memory sink so a long session does not grow without bound.</summary>
    public static int SinkCapacity { get; set; } = 20000;

    public static event Action<LogLine>? LineWritten;

    public static void Debug(object? message) => Write(LogLevel.Debug, message);
    public static void Info(object? message) => Write(LogLevel.Info, message);
    public static void Warning(object? message) => Write(LogLevel.Warning, message);
    public static void Error(object? message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, object? message)
    {
        string text = message?.ToString() ?? "Null";
        var line = new LogLine(level, text);
        lock (gate)
        {
            if (lines.Count >= SinkCapacity) lines.RemoveRange(0, SinkCapacity / 2);
            lines.Add(line);
        }
        if (Echo && Shown(level))
        {
            if (level <= LogLevel.Info) Console.Out.WriteLine(text);
            else Console.Error.WriteLine((level == LogLevel.Error ? "error: " : "warning: ") + text);
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>A copy of the lines written since the last <see cref="Clear"/>.</summary>
    public static IReadOnlyList<LogLine> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    /// <summary>Texts of the lines of one level, in order.</summary>
    public static List<string> Texts(LogLevel level)
    {
        lock (gate) return lines.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    public static bool Contains(string text)
    {
        lock (gate) return lines.Any(l => l.Text == text);
    }

    public static void Clear()
    {
        lock (gate) lines.Clear();
    }
}
