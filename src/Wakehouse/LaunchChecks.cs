namespace Wakehouse;

/// <summary>
/// What the command line asks for, checked before anything starts: a window needs a display to open on,
/// and a screenshot needs somewhere it can be written. Each check answers null when all is well, else the
/// message for the player.
/// </summary>
public static class LaunchChecks
{
    /// <summary>
    /// Whether a window can be opened here. The native window library crashes the process when it finds
    /// no display, so the game looks first. Only Linux and the BSDs need a display server.
    /// </summary>
    public static string? DisplayProblem(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        const string advice = "Run with --headless, or under a display (xvfb-run -a).";
        string? x11 = env("DISPLAY"), wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            return $"there is no display to open the window on (DISPLAY is not set). {advice}";
        if (!string.IsNullOrEmpty(x11) && LocalX11Socket(x11) is string socket && !File.Exists(socket) && string.IsNullOrEmpty(wayland))
            return $"no display server answers at DISPLAY={x11} (no {socket}). {advice}";
        return null;
    }

    /// <summary>The socket of a local X display (":1", ":1.0", "unix:1"), or null for one on another machine.</summary>
    private static string? LocalX11Socket(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        string host = display[..colon];
        if (host.Length > 0 && host != "unix") return null;
        var number = display[(colon + 1)..].Split('.')[0];
        return number.Length > 0 && number.All(char.IsAsciiDigit) ? $"/tmp/.X11-unix/X{number}" : null;
    }

    /// <summary>Whether a PNG can be written at <paramref name="path"/> once the run ends (its folder is made if need be).</summary>
    public static string? ScreenshotProblem(string path) => OutputFileProblem("--screenshot", path, "shot.png");

    /// <summary>Whether the file a flag names (a screenshot, a recording) can be written once the run ends.</summary>
    public static string? OutputFileProblem(string flag, string path, string example)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{flag} {path}: not a usable path ({e.Message})";
        }
        if (Directory.Exists(full)) return $"{flag} {path}: that is a folder; name a file, e.g. {Path.Combine(path, example)}";
        if (File.Exists(full) && Engine.Core.SafeFile.KindOf(full) != Engine.Core.FileKind.Regular)
            return $"{flag} {path}: that is not a regular file";
        bool existed = File.Exists(full);
        var dir = Path.GetDirectoryName(full);
        string? made = FirstMissing(dir);
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Open it for writing the way the end of the run will, without changing what is there.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{flag} {path}: cannot be written ({e.Message})";
        }
        finally
        {
            RemoveMade(made, dir);
        }
    }

    /// <summary>Whether a folder a flag names (the photo tour's) can be made and written into once the run gets there.</summary>
    public static string? OutputFolderProblem(string flag, string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{flag} {path}: not a usable path ({e.Message})";
        }
        if (File.Exists(full) && !Directory.Exists(full)) return $"{flag} {path}: that is a file; name a folder for the pictures";
        string? made = FirstMissing(full);
        string probe = Path.Join(full, $".wakehouse-{Environment.ProcessId}.probe");
        try
        {
            Directory.CreateDirectory(full);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{flag} {path}: cannot be written ({e.Message})";
        }
        finally
        {
            RemoveMade(made, full);
        }
    }

    // The outermost folder on the way to dir that is not there yet (the check makes it and must take it away again).
    private static string? FirstMissing(string? dir)
    {
        string? missing = null;
        for (var d = dir; !string.IsNullOrEmpty(d) && !Directory.Exists(d) && !File.Exists(d); d = Path.GetDirectoryName(d)) missing = d;
        return missing;
    }

    private static void RemoveMade(string? outermost, string? dir)
    {
        if (outermost == null || dir == null) return;
        for (var d = dir; d != null && d.Length >= outermost.Length; d = Path.GetDirectoryName(d))
        {
            try { if (Directory.Exists(d) && !Directory.EnumerateFileSystemEntries(d).Any()) Directory.Delete(d); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        }
    }
}
