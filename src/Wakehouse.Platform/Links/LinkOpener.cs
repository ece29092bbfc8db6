using System.Diagnostics;

namespace Wakehouse.Platform;

/// <summary>
/// Opens a web page in the player's browser with the desktop's own opener (xdg-open on Linux, open on
/// macOS, explorer on Windows), started by its full path from the system's folders. Only addresses of the build configuration are opened, and the opener is
/// started directly with the address as its single argument, never through a shell, so no text from a
/// scene or a save file can become a command.
/// </summary>
public sealed class LinkOpener : RuntimeService
{
    private Func<ProcessStartInfo, bool>? launcher;

    /// <summary>
    /// Starts a process; returns false when it could not be started. Tests swap it for a recorder. Until
    /// it is swapped, a headless run (tests, CI, benchmarks) opens nothing, so no browser pops up on a
    /// build machine; it logs the address instead.
    /// </summary>
    public Func<ProcessStartInfo, bool> Launcher
    {
        get => launcher ?? StartProcess;
        set => launcher = value;
    }

    /// <summary>Opens a configured address. Returns true when the desktop's opener was started.</summary>
    public static bool Open(string url) => Runtime.Require().Services.Get<LinkOpener>().OpenAddress(url, BuildConfig.Current);

    public bool OpenAddress(string url, BuildConfig config)
    {
        if (string.IsNullOrEmpty(url))
        {
            // A store identity without that page configures an empty address: there is nothing to open.
            Log.Info("No address is configured for this link; nothing opened");
            return false;
        }
        if (!config.Addresses.Contains(url))
        {
            Log.Error($"Refusing to open '{url}': it is not an address of the build configuration");
            return false;
        }
        if (url.StartsWith("market://", StringComparison.OrdinalIgnoreCase))
        {
            // Store deep links are for the phone's store app; a desktop has nothing registered for them.
            Log.Info($"No store app on this desktop to open {url}");
            return false;
        }
        if (!IsWebAddress(url))
        {
            Log.Error($"Refusing to open '{url}': only http and https addresses are opened");
            return false;
        }
        if (launcher == null && Runtime.Backend.IsHeadless)
        {
            Log.Info($"Headless run: not opening {url}");
            return false;
        }
        var start = OpenerFor(url);
        if (start == null)
        {
            Log.Info($"This system has no known way to open {url}");
            return false;
        }
        if (Launcher(start))
        {
            Log.Info($"Opened {url}");
            return true;
        }
        Log.Info($"Could not start '{start.FileName}' to open {url}");
        return false;
    }

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private Func<string, bool>? isProgram;

    /// <summary>
    /// Whether a full path names a program that may be started. Until it is swapped, a swapped
    /// <see cref="Launcher"/> (a test's recorder) is handed the opener as if it were installed in the first
    /// system folder, so what would be started can be seen on a machine without one.
    /// </summary>
    public Func<string, bool> IsProgram
    {
        get => isProgram ?? (launcher != null ? _ => true : IsExecutableFile);
        set => isProgram = value;
    }

    /// <summary>The opener of this system for <paramref name="url"/>, looked up as <see cref="OpenerFor(string, string?, Func{string, bool})"/> does.</summary>
    public ProcessStartInfo? OpenerFor(string url) => OpenerFor(url, Environment.GetEnvironmentVariable("PATH"), IsProgram);

    /// <summary>The folders a system keeps its own programs in, where the desktop's opener is looked for.</summary>
    public static readonly string[] SystemFolders =
        ["/usr/local/bin", "/usr/bin", "/bin", "/usr/local/sbin", "/usr/sbin", "/sbin", "/run/current-system/sw/bin", "/usr/pkg/bin"];

    /// <summary>
    /// How this operating system opens an address: the program, by its full path, and its one argument.
    /// A bare program name would be looked for beside the game and in the folder it was started from
    /// before PATH, so a program of that name left in a downloads folder would run with the player's
    /// rights: the opener is taken only from the system's own folders (in the order PATH gives them),
    /// never from a relative or other PATH entry. Null when the system has none.
    /// </summary>
    public static ProcessStartInfo? OpenerFor(string url, string? pathVariable, Func<string, bool> isProgram)
    {
        string? program =
            OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? FindInSystemFolders("xdg-open", pathVariable, isProgram) :
            OperatingSystem.IsMacOS() ? (isProgram("/usr/bin/open") ? "/usr/bin/open" : null) :
            OperatingSystem.IsWindows() ? WindowsExplorer(isProgram) : null;
        if (program == null) return null;
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(url);
        return info;
    }

    /// <summary>The first system folder, in PATH's order and then the usual one, that holds <paramref name="name"/>.</summary>
    public static string? FindInSystemFolders(string name, string? pathVariable, Func<string, bool> isProgram)
    {
        var fromPath = (pathVariable ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.TrimEndingDirectorySeparator(d))
            .Where(d => SystemFolders.Contains(d, StringComparer.Ordinal));
        foreach (var dir in fromPath.Concat(SystemFolders).Distinct(StringComparer.Ordinal))
        {
            string candidate = Path.Join(dir, name);
            if (isProgram(candidate)) return candidate;
        }
        return null;
    }

    // Explorer from the Windows folder the system itself names, not from a search.
    private static string? WindowsExplorer(Func<string, bool> isProgram)
    {
        string windows = Environment.GetFolderPath(Environment.SpecialFolder.Windows, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(windows) || !Path.IsPathFullyQualified(windows)) return null;
        string explorer = Path.Join(windows, "explorer.exe");
        return isProgram(explorer) ? explorer : null;
    }

    private static bool IsExecutableFile(string path)
    {
        try
        {
            if (SafeFile.KindOf(path) != FileKind.Regular) return false;
            if (OperatingSystem.IsWindows()) return true;
            return (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>How long the opener is given to say it found no browser before it is taken to have one.</summary>
    private static readonly TimeSpan OpenerVerdict = TimeSpan.FromSeconds(1.5);

    private static bool StartProcess(ProcessStartInfo info)
    {
        try
        {
            using var process = Process.Start(info);
            if (process == null) return false;
            // xdg-open starts even where no browser is set up, and then gives up with an error code at
            // once; an opener that is still busy, or handed the page on and left quietly, has opened it.
            if (!process.WaitForExit(OpenerVerdict)) return true;
            return process.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return false;
        }
    }
}
