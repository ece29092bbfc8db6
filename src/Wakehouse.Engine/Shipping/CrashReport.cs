using System.Globalization;
using System.Text;

namespace Wakehouse.Engine;

/// <summary>
/// What an unhandled exception leaves behind: a text file beside the log with the version, the machine,
/// the exception and the last lines of the log, for the player to attach to a bug report.
/// </summary>
public static class CrashReport
{
    public const int LogLinesKept = 200;

    public static string Compose(Exception error, IReadOnlyList<LogLine> log, DateTime at)
    {
        var text = new StringBuilder();
        text.AppendLine($"Wakehouse {BuildInfo.Version} crashed at {at.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}");
        text.AppendLine($"OS: {BuildInfo.OperatingSystem}");
        text.AppendLine($"Runtime: {BuildInfo.DotNet}");
        text.AppendLine();
        text.AppendLine(error.ToString());
        text.AppendLine();
        int first = Math.Max(0, log.Count - LogLinesKept);
        text.AppendLine($"The last {log.Count - first} log lines:");
        for (int i = first; i < log.Count; i++)
            text.AppendLine($"{LogFile.LevelName(log[i].Level),-5} {log[i].Text}");
        return text.ToString();
    }

    /// <summary>
    /// Writes the report into <paramref name="folder"/> (the temporary folder when that cannot be written)
    /// and returns its path, or null when no file could be written at all.
    /// </summary>
    public static string? Write(string folder, Exception error, IReadOnlyList<LogLine> log, DateTime at)
    {
        string text = Compose(error, log, at);
        string name = $"crash-{at.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}.txt";
        foreach (var dir in new[] { folder, System.IO.Path.GetTempPath() })
        {
            try
            {
                Directory.CreateDirectory(dir);
                string path = System.IO.Path.Join(dir, name);
                File.WriteAllText(path, text);
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
            }
        }
        return null;
    }
}
