/*
 * Checks how a PreferenceStore opened with both a progress file and a settings file treats text
 * that a person has edited. Each test writes raw text into its own temporary folder, opens the
 * store and compares its values, its Resets list, the log and the files left behind. The settings
 * file loses just the values that cannot be read, while the progress file is refused whole for a
 * much smaller slip.
 */
using System.Text.Json.Nodes;

namespace Wakehouse.Engine.Tests.Prefs;

/// <summary>
/// The settings file as a player leaves it after editing it by hand: what is read, what is dropped (and
/// said), and what is written back. The progress file beside it keeps its strict reading.
/// </summary>
public sealed class HandEditedSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wakehouse-settings-").FullName;
    private string Progress => Path.Combine(dir, "prefs.json");
    private string Settings => Path.Combine(dir, "settings.json");

    /// <summary>
    /// The log is shared static state, and one test counts its lines, so lines from an earlier test
    /// must be gone.
    /// </summary>
    public HandEditedSettingsTests() { Log.Echo = false; Log.Clear(); }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private PreferenceStore Open() => new(Progress, Settings, "desktop.");

    // Each hand edit: the file, the settings then read (key=value; a text in quotes), and the keys said to be reset.
    public static TheoryData<string, string, string> Edits => new()
    {
        { "{ // my settings\n \"version\": 1, \"ints\": { \"desktop.fov\": 80, /* wide */ }, }", "desktop.fov=80", "" },
        { """{ "ints": { "desktop.musicVolume": "90", "desktop.fov": " 72 " } }""", "desktop.musicVolume=90 desktop.fov=72", "" },
        { """{ "ints": { "desktop.fov": "wide", "desktop.musicVolume": 40 } }""", "desktop.musicVolume=40", "desktop.fov" },
        { """{ "ints": { "desktop.fov": 80.5, "desktop.invertY": null, "desktop.captions": [1], "desktop.frameCap": 9999999999 } }""", "", "desktop.fov desktop.invertY desktop.captions desktop.frameCap" },
        { """{ "ints": { "desktop.fov": 70, "desktop.fov": 75 } }""", "desktop.fov=75", "" },
        { """{ "ints": [ 1, 2 ], "strings": { "desktop.difficulty": "Hunted" } }""", "desktop.difficulty='Hunted'", "ints" },
        { """{ "strings": { "desktop.bind.Use.key": 5, "desktop.bind.Map.key": "M" } }""", "desktop.bind.Map.key='M'", "desktop.bind.Use.key" },
        { """{ "ints": { "desktop.fov": 70 }, "strings": { "desktop.fov": "70" } }""", "desktop.fov=70", "" },
        { """{ "version": 2, "ints": { "desktop.fov": 70 } }""", "desktop.fov=70", "" },
    };

    /// <summary>
    /// A number in quotes still reads, spaces and all, but a fraction, a null, a list or a number
    /// too large for an int is reset. Of two equal keys the later wins (70, then 75 gives 75), and
    /// a key present in both sections keeps its number without a reset.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void A_hand_edit_keeps_what_reads_and_drops_only_the_keys_that_cannot(string file, string kept, string reset)
    {
        File.WriteAllText(Settings, file);
        using var store = Open();
        // Texts are put in quotes so that 70 and '70' cannot be confused. Both sides are sorted,
        // so the order in which the store lists its values does not matter.
        var read = store.Ints.Select(p => $"{p.Key}={p.Value}").Concat(store.Strings.Select(p => $"{p.Key}='{p.Value}'")).Order(StringComparer.Ordinal);
        Assert.Equal(kept.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal), read);
        // A reset message starts with the key and a colon, so the part before the colon is
        // compared. This list is not sorted: the resets must come in the order of the row.
        Assert.Equal(reset.Split(' ', StringSplitOptions.RemoveEmptyEntries), store.Resets.Select(l => l[..l.IndexOf(':')]));
        Assert.Equal(store.Resets.Count, Log.Lines.Count(l => l.Text.Contains("dropped, the default is used", StringComparison.Ordinal)));
        // Dropping single values must not cost the player the whole file.
        Assert.False(File.Exists(Settings + ".corrupt"));
    }

    [Fact]
    public void Members_the_game_does_not_know_are_written_back_as_they_were()
    {
        File.WriteAllText(Settings, """
            {
              // notes to self
              "comment": "turned the music down for streaming",
              "ints": { "desktop.musicVolume": 30, "desktop.someday": 4, },
              "mod": { "shader": "crt", "strength": [1, 2] },
            }
            """);
        // The block closes the first store before the file is read and opened again, so the two
        // never overlap on it.
        using (var store = Open())
        {
            store.SetInt("desktop.fov", 90);
            Assert.True(store.Save());
        }
        var doc = JsonNode.Parse(File.ReadAllText(Settings))!;
        Assert.Equal("turned the music down for streaming", (string?)doc["comment"]);
        Assert.Equal("""{"shader":"crt","strength":[1,2]}""", doc["mod"]!.ToJsonString());
        // A key under ints that the game has no use for survives too, next to the one just set.
        Assert.Equal(4, (int?)doc["ints"]!["desktop.someday"]);
        Assert.Equal(90, (int?)doc["ints"]!["desktop.fov"]);
        using var again = Open();
        Assert.Empty(again.Resets);
        Assert.Equal(30, again.GetInt("desktop.musicVolume"));
    }

    /// <summary>
    /// The settings text lacks its closing braces, so not even its readable value is salvaged. The
    /// progress text has nothing worse than trailing commas.
    /// </summary>
    [Fact]
    public void A_file_that_is_no_json_at_all_is_set_aside_and_said_whole_while_the_progress_file_stays_strict()
    {
        File.WriteAllText(Settings, """{ "ints": { "desktop.fov": 80 """);
        File.WriteAllText(Progress, """{ "ints": { "Checkpiont": 3, }, }""");
        using var store = Open();
        // One entry speaks for the file, instead of one for each key.
        Assert.Single(store.Resets);
        Assert.StartsWith("the whole file", store.Resets[0], StringComparison.Ordinal);
        Assert.Equal(Settings, store.ResetsFile);
        Assert.True(File.Exists(Settings + ".corrupt"));
        // A trailing comma in the progress file is still a damaged file, moved aside whole.
        Assert.True(File.Exists(Progress + ".corrupt"));
        // The value 3 could be made out in the text, yet nothing is taken from a damaged progress
        // file.
        Assert.False(store.HasKey("Checkpiont"));
    }
}
