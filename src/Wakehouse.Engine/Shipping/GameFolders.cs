namespace Wakehouse.Engine;

public enum DesktopOs { Linux, Windows, MacOS }

/// <summary>
/// What the folder choice looks at: the OS, environment variables, the user's home and .NET's own
/// special-folder lookup. <see cref="Current"/> is the real machine; tests pass a made-up one.
/// </summary>
public sealed record FolderEnvironment(
    DesktopOs Os,
    Func<string, string?> Variable,
    Func<Environment.SpecialFolder, string> Folder,
    string Home)
{
    public static FolderEnvironment Current { get; } = new(
        System.OperatingSystem.IsWindows() ? DesktopOs.Windows : System.OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux,
        Environment.GetEnvironmentVariable,
        f => Environment.GetFolderPath(f, Environment.SpecialFolderOption.DoNotVerify),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));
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
        string home = string.IsNullOrEmpty(env.Home) ? "." : env.Home;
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
