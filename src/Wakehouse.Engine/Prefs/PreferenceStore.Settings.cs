using Wakehouse.Engine.Core;
using Wakehouse.Engine.Shipping;

namespace Wakehouse.Engine.Prefs;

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
    /// A progress file from before the split still holds the settings too. They leave it only once the
    /// settings file holds them for certain: when that file was read whole, or when they were copied out
    /// into it and that copy was saved. Until then the progress file keeps them, and is the one read:
    /// a settings file that is missing and cannot be made, damaged and cannot be replaced, or not a file
    /// at all (a folder, a pipe, a device, a dangling or looping link, the progress file itself) leaves
    /// this run with every key in the progress file, where the next run finds them again. A kill at any
    /// point leaves every key in one of the two files: the copy is saved whole before anything is
    /// removed, and the removal happens only at the progress file's own (whole) save.
    /// </remarks>
    public PreferenceStore(string? file, string? settingsFile, string settingsPrefix) : this(file, "Progress")
    {
        ArgumentException.ThrowIfNullOrEmpty(settingsPrefix);
        this.settingsPrefix = settingsPrefix;
        if (settingsFile == null) return;
        if (file != null && SafeFile.SameFile(settingsFile, file))
        {
            Log.Warning($"The settings file {settingsFile} is the progress file itself; settings are kept in it with the progress.");
            return;
        }
        var split = new PreferenceStore(settingsFile, "Settings", forgiving: true);

        var carriedInts = ints.Where(p => IsSetting(p.Key)).ToList();
        var carriedStrings = strings.Where(p => IsSetting(p.Key)).ToList();
        bool carried = carriedInts.Count + carriedStrings.Count > 0;
        bool settingsHoldThem;
        if (split.readFromFile)
        {
            // The settings file was read: it holds the settings, and a copy left here is an older one. It
            // is dropped only when the settings file can be written, so it is never the last copy left.
            settingsHoldThem = split.Writable;
        }
        else if (split.Writable)
        {
            // Nothing to read (no file yet, or a damaged one moved aside): the settings here move out.
            foreach (var (k, v) in carriedInts) split.SetInt(k, v);
            foreach (var (k, v) in carriedStrings) split.SetString(k, v);
            settingsHoldThem = !carried || split.SaveOwn();
            if (carried && settingsHoldThem) Log.Info($"Settings copied out of {file} into {settingsFile}.");
            if (!settingsHoldThem)
            {
                split.Dispose();
                Log.Warning($"The settings could not be copied out to {settingsFile}; this run keeps them in {file} with the progress.");
                return;
            }
        }
        else
        {
            // No settings file to read and none that can be written: the progress file keeps them.
            split.Dispose();
            Log.Warning($"The settings file {settingsFile} cannot be used ({split.notice ?? "it could not be read"}); this run keeps the settings in {file} with the progress.");
            return;
        }

        settings = split;
        settings.SaveFailed += why => SaveFailed?.Invoke(why);
        if (!settingsHoldThem) return; // an older copy stays here (unread) until the settings file can be written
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
