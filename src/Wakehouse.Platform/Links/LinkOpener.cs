using System.Diagnostics;
using Wakehouse.Engine;

namespace Wakehouse.Platform;

/// <summary>
/// Opens a web page in the player's browser with the desktop's own opener (xdg-open on Linux, open on
/// macOS, explorer on Windows). Only addresses of the build configuration are opened, and the opener is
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
        var start = OpenerFor(url);
        if (start == null)
        {
            Log.Info($"This system has no known way to open {url}");
            return false;
        }
        if (launcher == null && Runtime.Backend.IsHeadless)
        {
            Log.Info($"Headless run: not opening {url}");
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

    /// <summary>How this operating system opens an address: the program and its one argument.</summary>
    public static ProcessStartInfo? OpenerFor(string url)
    {
        string? program =
            OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "xdg-open" :
            OperatingSystem.IsMacOS() ? "open" :
            OperatingSystem.IsWindows() ? "explorer.exe" : null;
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
