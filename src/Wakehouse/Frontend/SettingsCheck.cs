using System.Globalization;
using Wakehouse.Desktop;
using Wakehouse.World;

namespace Wakehouse.Frontend;

/// <summary>
/// The start's look at the settings a player may have edited by hand. What the store itself could not
/// read is already gone (see <see cref="PreferenceStore.Resets"/>); here every setting the game knows is
/// held to what it can be: a number outside its range, a binding that names no key or button, a
/// difficulty that is none of the three, is dropped (its default is used) with a line in the log. A
/// number written where texts go ("desktop.fov" under "strings") is moved to where numbers go. Settings
/// this game does not know are kept as they are. The returned notice, when anything was reset, is what
/// the screen says.
/// </summary>
public static class SettingsCheck
{
    public static string? Run(PreferenceStore store)
    {
        var dropped = new List<string>();
        foreach (var setting in DesktopSettings.Table)
        {
            if (store.Strings.TryGetValue(setting.Key, out var text))
            {
                // Written as text where the file keeps texts: read as the number when it is one.
                store.DeleteKey(setting.Key);
                if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                {
                    store.SetInt(setting.Key, n);
                    Log.Info($"Settings: {setting.Key}: \"{text}\" read as the number {n}.");
                }
                else
                {
                    Drop(dropped, setting.Key, $"\"{Shorten(text)}\" is not a whole number");
                    continue;
                }
            }
            if (!store.Ints.TryGetValue(setting.Key, out int value) || setting.Takes(value)) continue;
            store.DeleteKey(setting.Key);
            Drop(dropped, setting.Key, setting.Choices != null
                ? $"{value} is not one of {string.Join(", ", setting.Choices)}"
                : $"{value} is not between {setting.Min} and {setting.Max}");
        }

        foreach (var (key, text) in store.Strings.ToList())
        {
            if (key.StartsWith(GameControls.KeyPrefix, StringComparison.Ordinal) && BindingProblem(key[GameControls.KeyPrefix.Length..], text) is { } why)
            {
                store.DeleteKey(key);
                Drop(dropped, key, why);
            }
        }
        foreach (var (key, value) in store.Ints.ToList())
        {
            if (key.StartsWith(GameControls.KeyPrefix, StringComparison.Ordinal) || key == HuntDifficulties.Key)
            {
                store.DeleteKey(key);
                Drop(dropped, key, $"{value} is a number where a name belongs");
            }
        }
        if (store.Strings.TryGetValue(HuntDifficulties.Key, out var difficulty) && !Enum.GetNames<HuntDifficulty>().Contains(difficulty))
        {
            store.DeleteKey(HuntDifficulties.Key);
            Drop(dropped, HuntDifficulties.Key, $"\"{Shorten(difficulty)}\" is not Practice, Normal or Hunted");
        }

        var file = Path.GetFileName(store.ResetsFile) is { Length: > 0 } name ? name : "the settings file";
        var unread = store.Resets;
        if (unread.Count > 0 && unread[0].StartsWith("the whole file", StringComparison.Ordinal))
            return $"{file} could not be read, so every setting is back to its default. The old file is kept beside it with \".corrupt\" added to its name.";
        var keys = unread.Select(l => l[..Math.Max(0, l.IndexOf(':', StringComparison.Ordinal))]).Concat(dropped).Distinct().ToList();
        if (keys.Count == 0) return null;
        return $"Some settings in {file} could not be read and are back to their defaults: {string.Join(", ", keys)}. The log says why.";
    }

    /// <summary>Why a stored binding ("Use.key", "E") cannot be used, or null when it can (or is not one this game knows).</summary>
    private static string? BindingProblem(string rest, string text)
    {
        int dot = rest.LastIndexOf('.');
        if (dot < 0 || GameControls.Find(rest[..dot]) == null) return null;
        switch (rest[(dot + 1)..])
        {
            case "key":
                return text == "None" || GameControls.TryParseKeys(text, out _) ? null : $"\"{Shorten(text)}\" is not a list of key names";
            case "pad":
                return text == "None" || Enum.GetNames<GamepadButton>().Contains(text) ? null : $"\"{Shorten(text)}\" is not a gamepad button's name";
            default:
                return null;
        }
    }

    private static void Drop(List<string> dropped, string key, string why)
    {
        Log.Warning($"Settings: {key}: {why}; dropped, the default is used.");
        dropped.Add(key);
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
