namespace Wakehouse.Engine.Shipping;

public enum DesktopOs { Linux, Windows, MacOS }

/// <summary>
/// What the folder choice looks at: the OS, environment variables, the user's home (as the environment
/// gives it, and as the system's account records have it) and .NET's own special-folder lookup.
/// <see cref="Current"/> is the real machine; tests pass a made-up one.
/// </summary>
public sealed record FolderEnvironment(
    DesktopOs Os,
    Func<string, string?> Variable,
    Func<Environment.SpecialFolder, string> Folder,
    string Home,
    Func<string?>? AccountHome = null)
{
    public static FolderEnvironment Current { get; } = new(
        System.OperatingSystem.IsWindows() ? DesktopOs.Windows : System.OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux,
        Environment.GetEnvironmentVariable,
        f => Environment.GetFolderPath(f, Environment.SpecialFolderOption.DoNotVerify),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify),
        SystemAccountHome);

    /// <summary>The home folder of the account the game runs as, from the system's records (Linux), or null.</summary>
    public static string? SystemAccountHome()
    {
        if (!System.OperatingSystem.IsLinux()) return null;
        try
        {
            // struct passwd on 64-bit Linux: pw_dir is the pointer at byte 32.
            IntPtr entry = getpwuid(getuid());
            if (entry == IntPtr.Zero || IntPtr.Size != 8) return null;
            return System.Runtime.InteropServices.Marshal.PtrToStringUTF8(System.Runtime.InteropServices.Marshal.ReadIntPtr(entry, 32));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint getuid();

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern IntPtr getpwuid(uint uid);
}

/// <summary>
/// Where the game keeps its files on each desktop OS: settings in the config folder, progress in the data
/// folder, the log and crash reports in the log folder.
/// <list type="bullet">
/// <item>Linux: $XDG_CONFIG_HOME, $XDG_DATA_HOME and $XDG_STATE_HOME (each falling back to ~/.config,
/// ~/.local/share, ~/.local/state), under "wakehouse". A relative XDG value is ignored, as the XDG rules
/// say.</item>
/// <item>Windows: settings in the roaming application data, progress and logs in the local application
/// data, under "Wakehouse".</item>
/// <item>macOS: ~/Library/Application Support/Wakehouse, logs in ~/Library/Logs/Wakehouse.</item>
/// </list>
/// </summary>
public sealed record GameFolders(string Config, string Data, string Logs)
{
    public const string SettingsFileName = "settings.json";
    public const string ProgressFileName = "prefs.json";
    public const string LogFileName = "wakehouse.log";

    public string SettingsFile => Path.Join(Config, SettingsFileName);
    public string ProgressFile => Path.Join(Data, ProgressFileName);
    public string LogFile => Path.Join(Logs, LogFileName);

    public static GameFolders Current { get; } = For(FolderEnvironment.Current);

    public static GameFolders For(FolderEnvironment env)
    {
        // A home that is not a full path (HOME=rel, or none) would put the files under whatever folder the
        // game was started from: the account's own home is taken instead.
        string home = IsFullPath(env.Home) ? env.Home
            : env.AccountHome?.Invoke() is { } account && IsFullPath(account) ? account
            : string.IsNullOrEmpty(env.Home) ? "." : env.Home;
        switch (env.Os)
        {
            case DesktopOs.Windows:
                {
                    string roaming = FolderOr(env, Environment.SpecialFolder.ApplicationData, Path.Join(home, "AppData", "Roaming"));
                    string local = FolderOr(env, Environment.SpecialFolder.LocalApplicationData, Path.Join(home, "AppData", "Local"));
                    return new GameFolders(Path.Join(roaming, "Wakehouse"), Path.Join(local, "Wakehouse"), Path.Join(local, "Wakehouse", "Logs"));
                }
            case DesktopOs.MacOS:
                {
                    // .NET's local application data on macOS is ~/Library/Application Support.
                    string support = Path.Join(FolderOr(env, Environment.SpecialFolder.LocalApplicationData, Path.Join(home, "Library", "Application Support")), "Wakehouse");
                    return new GameFolders(support, support, Path.Join(home, "Library", "Logs", "Wakehouse"));
                }
            default:
                // The XDG rules, which .NET's own lookup of the config and data folders follows too; the
                // state folder has no special folder of its own, so all three are worked out here alike.
                return new GameFolders(
                    Path.Join(Xdg(env, "XDG_CONFIG_HOME", home, ".config"), "wakehouse"),
                    Path.Join(Xdg(env, "XDG_DATA_HOME", home, ".local", "share"), "wakehouse"),
                    Path.Join(Xdg(env, "XDG_STATE_HOME", home, ".local", "state"), "wakehouse"));
        }
    }

    private static bool IsFullPath(string? path) =>
        !string.IsNullOrEmpty(path) && (path.StartsWith('/') || Path.IsPathFullyQualified(path));

    // An XDG base directory must be absolute; an empty or relative value means "use the default".
    private static string Xdg(FolderEnvironment env, string variable, string home, params string[] fallback)
    {
        var value = env.Variable(variable);
        if (!string.IsNullOrEmpty(value) && value.StartsWith('/')) return value;
        return Path.Join([home, .. fallback]);
    }

    private static string FolderOr(FolderEnvironment env, Environment.SpecialFolder folder, string fallback)
    {
        var path = env.Folder(folder);
        return string.IsNullOrEmpty(path) ? fallback : path;
    }
}
