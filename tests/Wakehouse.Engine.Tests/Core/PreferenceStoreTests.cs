/*
 * Checks that the preference store keeps its values across saves and copes with a failed write or
 * an unreadable file. Each test works in its own temporary directory, which Dispose deletes. To
 * prove what is on disk, a test opens a second store on the same path, since the first also
 * answers from values not yet saved.
 */
using Wakehouse.Engine;

namespace Wakehouse.Engine.Tests.Core;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wakehouse-prefs-").FullName;
    private string File_ => Path.Combine(dir, "prefs.json");

    /// <summary>
    /// The log is shared static state; clearing it keeps earlier errors from satisfying the
    /// Contains checks below.
    /// </summary>
    public PreferenceStoreTests() { Log.Echo = false; Log.Clear(); }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Values_survive_a_save_and_absent_keys_read_zero_and_empty()
    {
        var store = new PreferenceStore(File_);
        Assert.Equal(0, store.GetInt("Checkpiont"));
        Assert.Equal("", store.GetString("oldDateTime"));
        Assert.False(store.HasKey("done114"));

        store.SetInt("done114", 12345);
        store.SetInt("HintNumber", -1);
        store.SetString("oldDateTime", "12/23/2026 04:05:17");
        Assert.Equal(12345, store.GetInt("done114")); // visible before saving
        Assert.True(store.Save());

        var again = new PreferenceStore(File_);
        Assert.True(again.HasKey("done114"));
        Assert.Equal(-1, again.GetInt("HintNumber"));
        Assert.Equal("12/23/2026 04:05:17", again.GetString("oldDateTime"));
        Assert.Equal(0, again.GetInt("checkpiont")); // keys are case-sensitive
    }

    [Fact]
    public void A_failed_save_keeps_the_last_good_file()
    {
        var store = new PreferenceStore(File_);
        store.SetInt("Selected", 3);
        Assert.True(store.Save());
        var good = File.ReadAllText(File_);

        Directory.CreateDirectory(File_ + ".tmp"); // the temporary file cannot be created
        store.SetInt("Selected", 4);
        Assert.False(store.Save());
        Assert.Equal(good, File.ReadAllText(File_));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("previous file is kept"));
        // The 4 never reached the disk, so a fresh store reads the earlier 3.
        Assert.Equal(3, new PreferenceStore(File_).GetInt("Selected"));
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, JSON with a list at its root, and a string
    /// where an integer belongs.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{ "ints": { "Selected": "three" } }""")]
    public void A_corrupt_file_is_set_aside_and_play_starts_fresh(string content)
    {
        File.WriteAllText(File_, content);
        var store = new PreferenceStore(File_);
        Assert.False(store.HasKey("Selected"));
        // The file is moved and not just ignored: its old name is free for the next save, and its
        // text is kept under .corrupt.
        Assert.False(File.Exists(File_));
        Assert.Equal(content, File.ReadAllText(File_ + ".corrupt"));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(".corrupt"));
        store.SetInt("Selected", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(File_).GetInt("Selected"));
    }
}
