
namespace Wakehouse.Shipping;

/// <summary>
/// The single file unpacks itself on first start into a folder of its build's own under
/// ~/.net/Wakehouse/ (%TEMP%\.net\Wakehouse\ on Windows), and nothing ever removes it: every update left
/// one more copy behind. At start the game removes the copies of other builds that no running game uses.
/// </summary>
public static class UnpackedCopies
{
    /// <summary>
    /// Removes the other builds' unpacked folders beside <paramref name="current"/> (this run's
    /// <see cref="AppContext.BaseDirectory"/>) and returns how many. Does nothing unless this run is itself
    /// an unpacked single file. A folder is only taken when it holds an unpacked game (its assets and
    /// its Raylib library) and <paramref name="inUse"/> says no running game has it open.
    /// </summary>
    public static int RemoveOthers(string current, Func<string, bool> inUse)
    {
        var here = new DirectoryInfo(Path.TrimEndingDirectorySeparator(current));
        if (here.Parent is not { Name: "Wakehouse" } games || !LooksUnpacked(here.FullName)) return 0;
        int removed = 0;
        DirectoryInfo[] others;
        try { others = games.GetDirectories(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var other in others)
        {
            if (string.Equals(other.FullName, here.FullName, StringComparison.Ordinal) || !LooksUnpacked(other.FullName)) continue;
            if (other.LinkTarget != null || inUse(other.FullName)) continue;
            try
            {
                long bytes = other.EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
                other.Delete(recursive: true);
                removed++;
                Log.Info($"Removed another build's unpacked copy, {other.FullName} ({bytes / (1024.0 * 1024.0):0.0} MiB)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not remove another build's unpacked copy, {other.FullName}: {e.Message}");
            }
        }
        return removed;
    }

    private static bool LooksUnpacked(string dir) =>
        Directory.Exists(Path.Combine(dir, "assets", "Resources"))
        && (File.Exists(Path.Combine(dir, "libraylib.so")) || File.Exists(Path.Combine(dir, "raylib.dll")) || File.Exists(Path.Combine(dir, "libraylib.dylib")));

    /// <summary>
    /// Whether a running program has files of <paramref name="dir"/> mapped (Linux: /proc/*/maps; a game
    /// runs its libraries from its unpacked folder). Elsewhere, and where it cannot tell, it says yes.
    /// </summary>
    public static bool MappedByAnyProcess(string dir)
    {
        if (!OperatingSystem.IsLinux()) return true;
        string prefix = Path.TrimEndingDirectorySeparator(dir) + "/";
        try
        {
            foreach (var proc in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(proc), out _)) continue;
                try
                {
                    foreach (var line in File.ReadLines(Path.Combine(proc, "maps")))
                        if (line.Contains(prefix, StringComparison.Ordinal)) return true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // gone, or another user's
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }
}
