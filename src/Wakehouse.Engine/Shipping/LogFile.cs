using System.Globalization;
using System.Text;

namespace Wakehouse.Engine;

/// <summary>
/// The log file a player can attach to a bug report. Each run starts a new file after a header (version,
/// OS, .NET, renderer) and the runs before it are kept as wakehouse.1.log … wakehouse.4.log, newest
/// first. Every line of the engine's <see cref="Log"/> is written through at once, so a crash or a kill
/// loses nothing; a run that logs without end stops at <see cref="MaxBytes"/>.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>The current run's file and the runs kept before it.</summary>
    public const int KeptRuns = 5;

    public const long MaxBytes = 16L * 1024 * 1024;

    private readonly object gate = new();
    private StreamWriter? writer;
    private long written;
    private LogSink? following;

    private LogFile(string path, StreamWriter writer)
    {
        Path = path;
        this.writer = writer;
    }

    public string Path { get; }

    /// <summary>
    /// Rotates the older runs, starts <paramref name="path"/> with the header, copies in the lines logged so
    /// far in this run and follows this run's log from then on. Null (and one line on standard error) when the
    /// folder cannot be written: the game plays on without a file.
    /// </summary>
    public static LogFile? Open(string path, IEnumerable<string> header, IEnumerable<LogLine>? earlier = null)
    {
        StreamWriter w;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (InUse(path))
            {
                // Another game is writing this log: rotating would take its file away. This one writes a
                // log of its own beside it (wakehouse-2.log, -3, ...), replaced by the next game that needs one.
                path = Enumerable.Range(2, 8).Select(n => SideBySidePath(path, n)).FirstOrDefault(p => !InUse(p))
                    ?? throw new IOException("every log file beside it is in use by another running game");
            }
            else Rotate(path, KeptRuns);
            w = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"wakehouse: no log file ({path}: {e.Message})");
            return null;
        }
        var file = new LogFile(path, w);
        foreach (var line in header) file.WriteRaw(line);
        file.WriteRaw("");
        if (file.writer == null)
        {
            // The file was made but nothing goes in (a full disk): that is no log either.
            Console.Error.WriteLine($"wakehouse: no log file ({path}: it cannot be written to)");
            return null;
        }
        if (earlier != null)
            foreach (var line in earlier) file.Write(line);
        // It follows the lines of the run that opened it (a test's, beside others, follows only its own).
        file.following = Log.Sink ?? Log.Capture();
        file.following.LineWritten += file.Write;
        return file;
    }

    /// <summary>Shifts wakehouse.log → wakehouse.1.log → … and drops the oldest, keeping <paramref name="keep"/> runs with the one about to start.</summary>
    public static void Rotate(string path, int keep)
    {
        if (keep < 1) throw new ArgumentOutOfRangeException(nameof(keep));
        string Numbered(int n) => n == 0 ? path : NumberedPath(path, n);
        string oldest = Numbered(keep - 1);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (int n = keep - 2; n >= 0; n--)
        {
            string from = Numbered(n);
            if (File.Exists(from)) File.Move(from, Numbered(n + 1), overwrite: true);
        }
    }

    /// <summary>
    /// True when a running game holds the file open for its log: the game writes it shared, so an open
    /// that shares nothing is refused (on Linux through the lock .NET takes on every open).
    /// </summary>
    private static bool InUse(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None)) { }
            return false;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>"…/wakehouse.log" with n = 2 is "…/wakehouse-2.log": the log of a second game running at once.</summary>
    public static string SideBySidePath(string path, int n)
    {
        string dir = System.IO.Path.GetDirectoryName(path) ?? "";
        return System.IO.Path.Join(dir, $"{System.IO.Path.GetFileNameWithoutExtension(path)}-{n}{System.IO.Path.GetExtension(path)}");
    }

    /// <summary>"…/wakehouse.log" with n = 2 is "…/wakehouse.2.log".</summary>
    public static string NumberedPath(string path, int n)
    {
        string dir = System.IO.Path.GetDirectoryName(path) ?? "";
        string name = System.IO.Path.GetFileNameWithoutExtension(path);
        string ext = System.IO.Path.GetExtension(path);
        return System.IO.Path.Join(dir, $"{name}.{n}{ext}");
    }

    /// <summary>"12:03:44.512 warn  the text".</summary>
    public static string Format(LogLine line, DateTime at) =>
        $"{at.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {LevelName(line.Level),-5} {line.Text}";

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        LogLevel.Debug => "debug",
        _ => "info",
    };

    /// <summary>Writes one line of the log (a debug line only while <see cref="Log.ShowDebug"/> is on).</summary>
    public void Write(LogLine line)
    {
        if (Log.Shown(line.Level)) WriteRaw(Format(line, DateTime.Now));
    }

    private void WriteRaw(string text)
    {
        lock (gate)
        {
            if (writer == null) return;
            try
            {
                if (written + text.Length + 1 > MaxBytes)
                {
                    writer.WriteLine("(the log is full; later lines of this run are not kept)");
                    writer.Dispose();
                    writer = null;
                    return;
                }
                writer.WriteLine(text);
                written += Encoding.UTF8.GetByteCount(text) + 1;
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it.
                try { writer?.Dispose(); } catch (IOException) { }
                writer = null;
            }
        }
    }

    public void Dispose()
    {
        if (following != null) following.LineWritten -= Write;
        following = null;
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}
