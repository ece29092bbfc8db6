using System.Globalization;
using System.Text;
using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Shipping;

/// <summary>
/// What an unhandled exception leaves behind: a text file beside the log with the version, the machine,
/// the exception and the last lines of the log, for the player to attach to a bug report.
/// </summary>
public static class CrashReport
{
    public const int LogLinesKept = 200;

    /// <summary>
    /// The report's text, lines ended by "\n" on every system (as the log file's are), the last one too.
    /// <paramref name="renderer"/> is the log header's renderer line (null before the window opened).
    /// </summary>
    public static string Compose(Exception error, IReadOnlyList<LogLine> log, DateTime at, string? renderer = null)
    {
        var text = new StringBuilder();
        void Line(string s = "") => text.Append(s.ReplaceLineEndings("\n")).Append('\n');
        Line($"Wakehouse {BuildInfo.Version} crashed at {at.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}");
        Line($"OS: {BuildInfo.OperatingSystem}");
        Line($"Runtime: {BuildInfo.DotNet}");
        Line($"Renderer: {renderer ?? "none (the game had not started drawing)"}");
        Line();
        Line(error.ToString());
        Line();
        log = log.Where(l => Log.Shown(l.Level)).ToList(); // as the log file has them
        int first = Math.Max(0, log.Count - LogLinesKept);
        Line($"The last {log.Count - first} log lines:");
        for (int i = first; i < log.Count; i++)
            Line($"{LogFile.LevelName(log[i].Level),-5} {log[i].Text}");
        return text.ToString();
    }

    /// <summary>
    /// Writes the report into <paramref name="folder"/> (the temporary folder when that cannot be written)
    /// and returns its path, or null when no file could be written at all. The file is always a new one
    /// (a second crash in the same second gets "-2", "-3", ...): a name already taken, by a file or by a
    /// link someone left in the shared temporary folder, is never opened, so no other file is overwritten.
    /// A report that could not be written whole (a full disk) is removed rather than left empty.
    /// </summary>
    public static string? Write(string folder, Exception error, IReadOnlyList<LogLine> log, DateTime at, string? renderer = null)
    {
        var bytes = new UTF8Encoding(false).GetBytes(Compose(error, log, at, renderer));
        string stem = $"crash-{at.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        foreach (var dir in new[] { folder, System.IO.Path.GetTempPath() })
        {
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException) { continue; }
            for (int n = 1; n <= 100; n++)
            {
                string path = System.IO.Path.Join(dir, n == 1 ? $"{stem}.txt" : $"{stem}-{n}.txt");
                FileStream file;
                try { file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
                catch (IOException) when (File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null) { continue; } // taken: the next name
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException) { break; } // this folder will not do
                try
                {
                    using (file)
                    {
                        file.Write(bytes);
                        file.Flush(flushToDisk: true);
                    }
                    return path;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    try { File.Delete(path); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
                    break;
                }
            }
        }
        return null;
    }
}
