
/*
 * Feeds made-up machines to GameFolders.For and checks the config, data and log folders it works
 * out. A FolderEnvironment carries the OS, a variable lookup, a special-folder lookup and a home
 * path, so the Linux, Windows and macOS rows can run on whichever OS hosts the tests. The Machines
 * table drives the theory, with the expected folders as the last three values of a row. The other
 * test uses the real environment and holds the result against .NET's own lookup.
 */
namespace Wakehouse.Engine.Tests.Shipping;

/// <summary>Where settings, progress and the log go on each OS, worked out from a made-up machine.</summary>
public sealed class GameFoldersTests
{
    /// <summary>
    /// A variable left out reads as null and a special folder left out reads as "", the same
    /// answers .NET gives for an unset variable and a folder it can't find.
    /// </summary>
    private static FolderEnvironment Fake(DesktopOs os, string home, Dictionary<string, string>? variables = null, Dictionary<Environment.SpecialFolder, string>? folders = null) =>
        new(os, name => variables?.GetValueOrDefault(name), f => folders?.GetValueOrDefault(f) ?? "", home);

    /// <summary>
    /// The two rows without a usable HOME pass a fifth argument that returns /home/ann, and their
    /// expected paths show that this fallback replaces it. The Windows paths are built with
    /// Path.Join because its separator is the host's: on Linux it puts "/" after the backslashed
    /// base, so a path written out by hand would match on Windows alone.
    /// </summary>
    public static TheoryData<string, FolderEnvironment, string, string, string> Machines => new()
    {
        {
            "Linux, nothing set", Fake(DesktopOs.Linux, "/home/ann"),
            "/home/ann/.config/wakehouse", "/home/ann/.local/share/wakehouse", "/home/ann/.local/state/wakehouse"
        },
        {
            "Linux, XDG folders set", Fake(DesktopOs.Linux, "/home/ann", new() { ["XDG_CONFIG_HOME"] = "/cfg", ["XDG_DATA_HOME"] = "/data", ["XDG_STATE_HOME"] = "/state" }),
            "/cfg/wakehouse", "/data/wakehouse", "/state/wakehouse"
        },
        {
            // The XDG rules: a relative value is not a base directory, and neither is an empty one.
            "Linux, relative and empty XDG values", Fake(DesktopOs.Linux, "/home/ann", new() { ["XDG_CONFIG_HOME"] = "rel/cfg", ["XDG_DATA_HOME"] = "", ["XDG_STATE_HOME"] = "./state" }),
            "/home/ann/.config/wakehouse", "/home/ann/.local/share/wakehouse", "/home/ann/.local/state/wakehouse"
        },
        {
            // A relative HOME is no home: the files would follow the folder the game was started from.
            "Linux, relative HOME", new FolderEnvironment(DesktopOs.Linux, _ => null, _ => "", "rel/home", () => "/home/ann"),
            "/home/ann/.config/wakehouse", "/home/ann/.local/share/wakehouse", "/home/ann/.local/state/wakehouse"
        },
        {
            "Linux, no HOME", new FolderEnvironment(DesktopOs.Linux, _ => null, _ => "", "", () => "/home/ann"),
            "/home/ann/.config/wakehouse", "/home/ann/.local/share/wakehouse", "/home/ann/.local/state/wakehouse"
        },
        {
            // XDG variables mean nothing on Windows, even when a Unix-like shell set them.
            "Windows", Fake(DesktopOs.Windows, @"C:\Users\ann", new() { ["XDG_CONFIG_HOME"] = "/cfg" },
                new() { [Environment.SpecialFolder.ApplicationData] = @"C:\Users\ann\AppData\Roaming", [Environment.SpecialFolder.LocalApplicationData] = @"C:\Users\ann\AppData\Local" }),
            Path.Join(@"C:\Users\ann\AppData\Roaming", "Wakehouse"), Path.Join(@"C:\Users\ann\AppData\Local", "Wakehouse"), Path.Join(@"C:\Users\ann\AppData\Local", "Wakehouse", "Logs")
        },
        {
            "macOS", Fake(DesktopOs.MacOS, "/Users/ann", new() { ["XDG_STATE_HOME"] = "/state" },
                new() { [Environment.SpecialFolder.LocalApplicationData] = "/Users/ann/Library/Application Support" }),
            "/Users/ann/Library/Application Support/Wakehouse", "/Users/ann/Library/Application Support/Wakehouse", "/Users/ann/Library/Logs/Wakehouse"
        },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Each_OS_gets_its_own_config_data_and_log_folders(string machine, FolderEnvironment env, string config, string data, string logs)
    {
        var folders = GameFolders.For(env);

        Assert.Equal((config, data, logs), (folders.Config, folders.Data, folders.Logs));
        Assert.True(folders.SettingsFile.StartsWith(config, StringComparison.Ordinal), machine);
        Assert.EndsWith("settings.json", folders.SettingsFile);
        Assert.EndsWith("prefs.json", folders.ProgressFile);
        Assert.EndsWith("wakehouse.log", folders.LogFile);
    }

    [Fact]
    public void On_this_machine_the_config_and_data_folders_agree_with_dotnets_own_lookup()
    {
        // On another OS the test returns at once and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var folders = GameFolders.For(FolderEnvironment.Current);
        // Without DoNotVerify, GetFolderPath returns "" for a folder that doesn't exist yet, and
        // the comparison would fail on a fresh account.
        string Lookup(Environment.SpecialFolder f) => Environment.GetFolderPath(f, Environment.SpecialFolderOption.DoNotVerify);

        Assert.Equal(Path.Join(Lookup(Environment.SpecialFolder.ApplicationData), "wakehouse"), folders.Config);
        Assert.Equal(Path.Join(Lookup(Environment.SpecialFolder.LocalApplicationData), "wakehouse"), folders.Data);
    }
}
