/*
 * Runs PreferenceStore against real files and checks which file a key ends up in. Keys starting
 * with "desktop." belong in the settings file and the rest in the progress file. Opening a store
 * copies settings out of an old combined file, and a later Save removes them from the progress
 * file. Most tests write a starting state, call Open to play the part of a game start, and read
 * the files back as flat key tables. The last theory puts unusable things in the settings file's
 * place and checks that no value is lost before or after the place is cleared.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Wakehouse.Engine.Tests.Shipping;

/// <summary>Settings in the config folder, progress in the data folder, and the move from one combined file.</summary>
public sealed class SettingsSplitTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wakehouse-split-").FullName;
    /// <summary>
    /// Holds the stores opened through Open, so they can be closed before the next one opens and
    /// before the folder is deleted.
    /// </summary>
    private readonly List<PreferenceStore> open = new();
    private string Progress => Path.Combine(dir, "data", "prefs.json");
    private string Settings => Path.Combine(dir, "config", "settings.json");

    // A store from before the split: progress and settings in one file, of both kinds.
    private const string Combined = """
        {
          "version": 1,
          "ints": { "Checkpiont": 3, "Selected": 3, "lock2": 0, "HintNumber": -1, "desktop.invertY": 1, "desktop.masterVolume": 40 },
          "strings": { "oldDateTime": "12/24/2026 03:00:00", "desktop.bindings": "jump=Space" }
        }
        """;

    /// <summary>
    /// The log is static and outlives a test, so it is cleared here; one test counts the lines
    /// about copied settings.
    /// </summary>
    public SettingsSplitTests() { Log.Echo = false; Log.Clear(); }

    public void Dispose()
    {
        foreach (var s in open) s.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Closes the earlier stores first, so each call stands for a new start of the game and not a
    /// second one beside it. Closed stores stay in the list and get disposed again later, so
    /// PreferenceStore.Dispose has to tolerate repeated calls.
    /// </summary>
    private PreferenceStore Open()
    {
        foreach (var s in open) s.Dispose();
        var store = new PreferenceStore(Progress, Settings, "desktop.");
        open.Add(store);
        return store;
    }

    /// <summary>
    /// Flattens both sections into one table with values as JSON text, so 3 becomes 3 but
    /// jump=Space keeps its quotes. A missing section is skipped, which lets a file with just one
    /// kind of value be compared.
    /// </summary>
    private static Dictionary<string, string> Keys(JsonObject file)
    {
        var keys = new Dictionary<string, string>();
        foreach (var section in new[] { "ints", "strings" })
            if (file[section] is JsonObject o)
                foreach (var (k, v) in o) keys[k] = v!.ToJsonString();
        return keys;
    }

    private static Dictionary<string, string> KeysIn(string path) => Keys(JsonNode.Parse(File.ReadAllText(path))!.AsObject());

    /// <summary>
    /// Creates the data folder because no store has run yet. The config folder stays missing, so
    /// the store must make it.
    /// </summary>
    private void WriteCombined()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Progress)!);
        File.WriteAllText(Progress, Combined);
    }

    [Fact]
    public void A_combined_file_splits_with_nothing_lost()
    {
        WriteCombined();
        // Eight keys in all, three of them starting with "desktop.".
        var before = Keys(JsonNode.Parse(Combined)!.AsObject());

        var store = Open();
        // The settings are copied out at once; the progress file is not touched until the game saves.
        Assert.Equal(before.Where(p => p.Key.StartsWith("desktop.")).ToHashSet(), KeysIn(Settings).ToHashSet());
        // The text must match exactly: if the game stops between opening and saving, the old file
        // still holds everything.
        Assert.Equal(Combined, File.ReadAllText(Progress));
        Assert.Equal((3, 40, "jump=Space", "12/24/2026 03:00:00"),
            (store.GetInt("Checkpiont"), store.GetInt("desktop.masterVolume"), store.GetString("desktop.bindings"), store.GetString("oldDateTime")));

        Assert.True(store.Save());
        var progress = KeysIn(Progress);
        var settings = KeysIn(Settings);
        Assert.DoesNotContain(progress.Keys, k => k.StartsWith("desktop."));
        Assert.All(settings.Keys, k => Assert.StartsWith("desktop.", k));
        // The five progress keys and three settings together must equal the original eight, values
        // included. Sets are used because order doesn't matter.
        Assert.Equal(before.ToHashSet(), progress.Concat(settings).ToHashSet());
    }

    [Fact]
    public void Opening_the_split_store_again_changes_nothing()
    {
        WriteCombined();
        Open();
        // Bytes are compared, so even a rewrite with the same values but other formatting would
        // fail.
        var (progress, settings) = (File.ReadAllBytes(Progress), File.ReadAllBytes(Settings));

        var again = Open();

        Assert.Equal(progress, File.ReadAllBytes(Progress));
        Assert.Equal(settings, File.ReadAllBytes(Settings));
        Assert.Equal(40, again.GetInt("desktop.masterVolume"));
        // The log covers both openings, so a single line proves that the second one copied
        // nothing.
        Assert.Single(Log.Texts(LogLevel.Info), t => t.StartsWith("Settings copied out"));
    }

    [Fact]
    public void Once_the_settings_file_exists_it_alone_holds_the_settings()
    {
        WriteCombined();
        Directory.CreateDirectory(Path.GetDirectoryName(Settings)!);
        // Differs from the combined file on purpose: the volume is 75 and not 40, and invertY is
        // absent, so the source of each value can be told.
        File.WriteAllText(Settings, """{ "version": 1, "ints": { "desktop.masterVolume": 75 } }""");

        var store = Open();

        Assert.Equal(75, store.GetInt("desktop.masterVolume"));
        Assert.False(store.HasKey("desktop.invertY")); // a stale copy left in the progress file is not read back
        Assert.Equal(3, store.GetInt("Checkpiont"));
    }

    [Fact]
    public void New_settings_and_progress_each_go_to_their_own_file_and_come_back()
    {
        var store = Open();
        store.SetInt("desktop.fov", 80);
        store.SetInt("Checkpiont", 2);
        store.SetString("desktop.bindings", "crouch=C");
        Assert.True(store.Save());

        Assert.Equal(["Checkpiont"], KeysIn(Progress).Keys);
        Assert.Equal(["desktop.bindings", "desktop.fov"], KeysIn(Settings).Keys.Order());
        var again = Open();
        Assert.Equal((80, 2, "crouch=C"), (again.GetInt("desktop.fov"), again.GetInt("Checkpiont"), again.GetString("desktop.bindings")));

        again.DeleteAll();
        Assert.False(again.HasKey("desktop.fov") || again.HasKey("Checkpiont"));
    }

    [Fact]
    public void A_settings_copy_that_cannot_be_written_leaves_the_settings_in_the_progress_file()
    {
        WriteCombined();
        // The config folder's place is taken by a file, so the settings file cannot be made.
        File.WriteAllText(Path.Combine(dir, "config"), "");

        var store = Open();
        Assert.Equal(1, store.GetInt("desktop.invertY"));
        store.Save();

        // Save normally drops the settings from the progress file. It must keep them here, since
        // no settings file holds them.
        var progress = KeysIn(Progress);
        Assert.Equal("1", progress["desktop.invertY"]);
        Assert.Equal("40", progress["desktop.masterVolume"]);
    }

    [Fact]
    public void One_named_file_keeps_settings_and_progress_together()
    {
        string single = Path.Combine(dir, "one.json");
        using (var store = new PreferenceStore(single))
        {
            store.SetInt("desktop.fov", 80);
            store.SetInt("Checkpiont", 2);
            store.Save();
        }

        Assert.Equal(["Checkpiont", "desktop.fov"], KeysIn(single).Keys.Order());
        // The lock file stays behind after the store is closed, and no temporary or backup file
        // may be left beside it.
        Assert.Equal([Path.GetFileName(single), "one.json.lock"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }

    private static bool ReadsAsJson(string path)
    {
        // The kind is checked before reading, because opening a fifo would block until something
        // writes to it. Empty or cut-off text throws JsonException and gives false.
        if (SafeFile.KindOf(path) != FileKind.Regular) return false;
        try { return JsonNode.Parse(File.ReadAllText(path)) is JsonObject; }
        catch (System.Text.Json.JsonException) { return false; }
    }

    /// <summary>A settings file that is there but cannot serve, in every shape a player's folder can hold.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private void MakeSettings(string shape)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Settings)!);
        switch (shape)
        {
            case "empty": File.WriteAllText(Settings, ""); break;
            case "damaged": File.WriteAllText(Settings, "{ \"ints\": { \"desktop.fov\": "); break;
            case "folder": Directory.CreateDirectory(Settings); break;
            // Waits for mkfifo to finish, so the fifo is there before the store opens.
            case "fifo": Process.Start("mkfifo", Settings)!.WaitForExit(); break;
            // Writes to the null device succeed and vanish, so a write without an error doesn't
            // prove that the settings were kept.
            case "null device": File.CreateSymbolicLink(Settings, "/dev/null"); break;
            // The folder "synced" doesn't exist, but it could be created. In the next case the
            // target's parent is a plain file, so the target can't be made at all.
            case "dangling link": File.CreateSymbolicLink(Settings, Path.Combine(dir, "synced", "settings.json")); break;
            case "dangling link nowhere":
                File.WriteAllText(Path.Combine(dir, "blocker"), "");
                File.CreateSymbolicLink(Settings, Path.Combine(dir, "blocker", "settings.json"));
                break;
            case "link loop":
                // Two links that point at each other, so following either one never ends at a
                // file.
                File.CreateSymbolicLink(Settings, Settings + ".other");
                File.CreateSymbolicLink(Settings + ".other", Settings);
                break;
            case "read-only":
                File.WriteAllText(Settings, "");
                File.SetUnixFileMode(Settings, UnixFileMode.UserRead);
                break;
            // Both paths now lead to the same file, so writing settings alone through the link
            // would wipe out the progress.
            case "link to progress": File.CreateSymbolicLink(Settings, Progress); break;
            default: throw new ArgumentException(shape);
        }
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("damaged")]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("null device")]
    [InlineData("dangling link")]
    [InlineData("dangling link nowhere")]
    [InlineData("link loop")]
    [InlineData("read-only")]
    [InlineData("link to progress")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_settings_file_that_cannot_serve_never_costs_a_setting(string shape)
    {
        WriteCombined();
        MakeSettings(shape);
        var before = Keys(JsonNode.Parse(Combined)!.AsObject());

        var store = Open();
        Assert.Equal((1, 40, "jump=Space", 3), (store.GetInt("desktop.invertY"), store.GetInt("desktop.masterVolume"), store.GetString("desktop.bindings"), store.GetInt("Checkpiont")));
        // An unusable settings file must not be mistaken for a second running game.
        Assert.DoesNotContain("Another Wakehouse", store.Notice ?? "");
        store.SetInt("desktop.fov", 90); // a setting changed in this run is kept too
        store.Save();
        store.Dispose();

        // Every key, the new one included, is in one of the files the game keeps...
        var kept = KeysIn(Progress);
        // Settings are added only where the progress file lacks the key, so its value wins if the
        // two differ. Superset then asks for the eight old pairs and the new one, and allows extra
        // keys.
        if (ReadsAsJson(Settings))
            foreach (var (k, v) in KeysIn(Settings)) kept.TryAdd(k, v);
        Assert.Superset(before.Append(KeyValuePair.Create("desktop.fov", "90")).ToHashSet(), kept.ToHashSet());

        // ...and reaches the settings file once there is one that works.
        if (shape == "link to progress" || !ReadsAsJson(Settings))
        {
            // A real folder needs Directory.Delete, while a link is removed with File.Delete,
            // which takes the link and leaves its target. The link to the progress file has to go
            // even though it reads as JSON, or the two files would still be one.
            if (Directory.Exists(Settings) && new DirectoryInfo(Settings).LinkTarget == null) Directory.Delete(Settings, recursive: true);
            else File.Delete(Settings);
        }
        var repaired = Open();
        Assert.Equal((1, 40, "jump=Space", 90), (repaired.GetInt("desktop.invertY"), repaired.GetInt("desktop.masterVolume"), repaired.GetString("desktop.bindings"), repaired.GetInt("desktop.fov")));
        Assert.True(repaired.Save());
        // Once the place is usable, the three old settings and the one changed during the bad run
        // all arrive, and Save clears them from the progress file.
        Assert.Equal(["desktop.bindings", "desktop.fov", "desktop.invertY", "desktop.masterVolume"], KeysIn(Settings).Keys.Order());
        Assert.DoesNotContain(KeysIn(Progress).Keys, k => k.StartsWith("desktop."));
    }
}
