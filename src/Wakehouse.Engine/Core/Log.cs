namespace Wakehouse.Engine;

public enum LogLevel { Info, Warning, Error }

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

    /// <summary>Cap on the in-memory sink so a long session does not grow without bound.</summary>
    public static int SinkCapacity { get; set; } = 20000;

    public static event Action<LogLine>? LineWritten;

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
        if (Echo)
        {
            if (level == LogLevel.Info) Console.Out.WriteLine(text);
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
