namespace Wakehouse.Engine;

/// <summary>
/// Settings and progress in the folders a desktop OS expects: the keys the game names as settings (by
/// their prefix: volumes, controls, window) live in a settings file of their own in the config folder,
/// everything else (chapters, hint credit, the front end's bookkeeping) stays in the progress file in the
/// data folder. Callers see one store either way.
/// </summary>
public sealed partial class PreferenceStore
{
    private readonly PreferenceStore? settings;
    private readonly string settingsPrefix = "";

    /// <param name="file">The progress file.</param>
    /// <param name="settingsFile">The settings file, or null to keep every key in <paramref name="file"/>.</param>
    /// <param name="settingsPrefix">Keys starting with this are settings; the game says which keys those are.</param>
    /// <remarks>
    /// A progress file from before the split still holds the settings too. The first time it is opened
    /// beside a settings file that does not exist yet, its settings are copied out to that file; the
    /// progress file itself is left as it is until the next save, so a failed copy loses nothing and runs
    /// again next time. Once the settings file exists, it alone holds the settings.
    /// </remarks>
    public PreferenceStore(string? file, string? settingsFile, string settingsPrefix) : this(file)
    {
        ArgumentException.ThrowIfNullOrEmpty(settingsPrefix);
        this.settingsPrefix = settingsPrefix;
        if (settingsFile == null) return;
        bool existed = SafeFile.KindOf(settingsFile) != FileKind.Missing;
        settings = new PreferenceStore(settingsFile);

        var carriedInts = ints.Where(p => IsSetting(p.Key)).ToList();
        var carriedStrings = strings.Where(p => IsSetting(p.Key)).ToList();
        bool settingsHoldThem = existed;
        if (!existed && carriedInts.Count + carriedStrings.Count > 0)
        {
            foreach (var (k, v) in carriedInts) settings.SetInt(k, v);
            foreach (var (k, v) in carriedStrings) settings.SetString(k, v);
            settingsHoldThem = settings.SaveOwn();
            if (settingsHoldThem) Log.Info($"Settings copied out of {file} into {settingsFile}.");
        }
        if (!settingsHoldThem) return; // keep them here too, so the progress file still has them on save
        foreach (var (k, _) in carriedInts) ints.Remove(k);
        foreach (var (k, _) in carriedStrings) strings.Remove(k);
    }

    /// <summary>The store behind <paramref name="key"/> when it is a setting kept in its own file.</summary>
    private PreferenceStore? SettingsFor(string key) => settings != null && IsSetting(key) ? settings : null;

    private bool IsSetting(string key) => key.StartsWith(settingsPrefix, StringComparison.Ordinal);

    private Dictionary<string, T> Merged<T>(Dictionary<string, T> progress, Dictionary<string, T> settingKeys)
    {
        var all = new Dictionary<string, T>(progress, StringComparer.Ordinal);
        foreach (var (k, v) in settingKeys)
            if (IsSetting(k)) all[k] = v;
        return all;
    }

    /// <summary>
    /// The player's store: one file when the command line (--prefs) or $WAKEHOUSE_PREFS names it (tests
    /// use this), else the settings and progress files of <paramref name="folders"/>, split by
    /// <paramref name="settingsPrefix"/>.
    /// </summary>
    public static PreferenceStore ForPlayer(string? prefsPath, GameFolders folders, string settingsPrefix)
    {
        var single = prefsPath;
        if (single == null && Environment.GetEnvironmentVariable("WAKEHOUSE_PREFS") is { Length: > 0 } env) single = env;
        return single != null ? new PreferenceStore(single) : new PreferenceStore(folders.ProgressFile, folders.SettingsFile, settingsPrefix);
    }
}
