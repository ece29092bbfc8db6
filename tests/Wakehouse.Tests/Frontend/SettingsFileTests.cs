/*
 * Writes a settings file to disk, opens a world on it and runs the start's check, then compares
 * the settings in force, the stored keys, the notice for the screen and the log. The last test
 * needs no world: it reads the settings page and holds it against the same table the game uses, so
 * a setting changed in code without its row in the page fails.
 */
using System.Text.RegularExpressions;
using Wakehouse.Desktop;
using Wakehouse.Engine;
using Wakehouse.Frontend;
using Wakehouse.Testing;

namespace Wakehouse.Tests.Frontend;

/// <summary>
/// The start's check of a hand-edited settings file: what is kept, what goes back to its default, and
/// what the screen says; and the table of every setting in docs/settings.md.
/// </summary>
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own folder and no
    /// file left by one is read by another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("wakehouse-settings-check-").FullName;
    private string Settings => Path.Combine(dir, "settings.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The file has to be there before the store is made on it, and the world must exist before the
    /// check, which works on the world's own preferences. The notice is null when there is nothing
    /// to tell. The caller disposes the world.
    /// </summary>
    private (HeadlessWorld World, string? Notice) Start(string settings)
    {
        File.WriteAllText(Settings, settings);
        var w = new HeadlessWorld(prefs: new PreferenceStore(Path.Combine(dir, "prefs.json"), Settings, DesktopSettings.KeyPrefix));
        return (w, SettingsCheck.Run(w.Prefs));
    }

    [Fact]
    public void Values_that_cannot_be_their_keys_go_back_to_their_defaults_and_the_screen_names_them()
    {
        // The comment and the trailing commas in this text are meant to be accepted: a hand-edited
        // file with them is still read, and only single values are dropped.
        var (w, notice) = Start("""
            {
              // edited by hand
              "ints": {
                "desktop.fov": 120, "desktop.captionSize": 175, "desktop.masterVolume": 60,
                "desktop.musicVolume": "loud", "desktop.textScale": 125, "desktop.someday": 3,
              },
              "strings": {
                "desktop.bind.Use.key": "Esc", "desktop.bind.Use.pad": "Triangle", "desktop.bind.Map.key": "M Tab",
                "desktop.bind.Dance.key": "Z", "desktop.difficulty": "Easy", "desktop.effectsVolume": "50",
              },
            }
            """);
        using var _ = w;
        var prefs = w.Prefs;
        // Kept: what reads, a number written as text, and what the game does not know.
        Assert.Equal(60, DesktopSettings.MasterVolume);
        Assert.Equal(125, DesktopSettings.TextScale);
        // This one was written among the strings as "50" and still serves as a number.
        Assert.Equal(50, DesktopSettings.EffectsVolume);
        Assert.Equal(3, prefs.GetInt("desktop.someday"));
        // Two key names with a space between them are a valid binding, so the text is kept as
        // written.
        Assert.Equal("M Tab", prefs.GetString("desktop.bind.Map.key"));
        Assert.Equal("Z", prefs.GetString("desktop.bind.Dance.key"));
        // Dropped, so the default serves.
        foreach (var key in new[] { "desktop.fov", "desktop.captionSize", "desktop.musicVolume", "desktop.bind.Use.key", "desktop.bind.Use.pad", "desktop.difficulty" })
            Assert.False(prefs.HasKey(key), key);
        Assert.Equal(DesktopSettings.DefaultFieldOfView, DesktopSettings.FieldOfView);
        // With Esc refused for Use, the action is back on its default key E, so dropping the
        // stored text is enough to restore it.
        Assert.Equal(new[] { Key.E }, GameControls.KeysOf(GameControls.Find("Use")!));

        // The order is not that of the file: musicVolume comes first, and captionSize comes before
        // fov although the file has them the other way round. Bindings and the difficulty follow
        // the numbers.
        Assert.Equal("Some settings in settings.json could not be read and are back to their defaults: desktop.musicVolume, " +
            "desktop.captionSize, desktop.fov, desktop.bind.Use.key, desktop.bind.Use.pad, desktop.difficulty. The log says why.", notice);
        // The log says why, a line a key (the store's own lines came before the world cleared the log).
        foreach (var key in new[] { "desktop.fov", "desktop.captionSize", "desktop.bind.Use.key", "desktop.bind.Use.pad", "desktop.difficulty" })
            Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith($"Settings: {key}: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second text is cut off before its braces close, so no value can be taken from it and the
    /// whole file is given up, with one message instead of a list of keys.
    /// </summary>
    [Theory]
    [InlineData("""{ "ints": { "desktop.fov": 80, }, /* fine */ }""", null)]
    [InlineData("""{ "ints": { "desktop.fov": 80 """, "settings.json could not be read, so every setting is back to its default. The old file is kept beside it with \".corrupt\" added to its name.")]
    public void A_file_that_reads_says_nothing_and_one_that_does_not_says_so_whole(string settings, string? said)
    {
        var (w, notice) = Start(settings);
        using var _ = w;
        Assert.Equal(said, notice);
    }

    [Fact]
    public void The_settings_page_lists_every_setting_with_its_range_and_default()
    {
        var page = File.ReadAllText(Path.Combine(Repo.Root, "docs", "settings.md"));
        // Takes the first three columns of a row whose first cell is a desktop key in backticks:
        // key, range, default. ToDictionary throws on a key listed twice, so a duplicate row fails
        // the test as well.
        var rows = Regex.Matches(page, @"^\| `(desktop\.[^`]+)` \| ([^|]+) \| ([^|]+) \|", RegexOptions.Multiline)
            .ToDictionary(m => m.Groups[1].Value, m => (Range: m.Groups[2].Value.Trim(), Default: m.Groups[3].Value.Trim()));
        foreach (var s in DesktopSettings.Table)
        {
            Assert.True(rows.TryGetValue(s.Key, out var row), $"docs/settings.md has no row for {s.Key}");
            // Choices are written as a list with "or" before the last, so three choices a, b, c
            // read "a, b or c" and two read "a or b". Other settings read as lowest–highest with
            // an en dash, which the page must use too.
            string range = s.Choices != null ? string.Join(", ", s.Choices[..^1]) + " or " + s.Choices[^1] : $"{s.Min}–{s.Max}";
            Assert.Equal(range, row.Range);
            Assert.Equal(s.Default, row.Default);
        }
        // Bindings are not in the settings table. The page gives one row for keys and one for
        // pads, with ACTION in the name, and the loop below checks that the action names appear as
        // well.
        foreach (var key in new[] { "desktop.difficulty", "desktop.bind.ACTION.key", "desktop.bind.ACTION.pad" })
            Assert.Contains(key, rows.Keys);
        // The Slot actions are exempt; the others must appear in backticks exactly as the code
        // names them.
        foreach (var a in GameControls.All.Where(a => !a.Name.StartsWith("Slot", StringComparison.Ordinal)))
            Assert.Contains($"`{a.Name}`", page, StringComparison.Ordinal);
    }
}
