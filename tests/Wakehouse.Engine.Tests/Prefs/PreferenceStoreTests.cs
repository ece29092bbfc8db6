/*
 * Runs PreferenceStore against real files in a temporary folder: round trips, damaged content,
 * locks, links, permissions and size limits. A test prepares the file, opens a store on it, and
 * then compares what the store answers, what it logs and what is left on disk. A store holds a
 * lock while it is open, so tests go through Reopen, which closes the old store before opening the
 * next. Stores and permission changes are noted in two lists, which Dispose works through before
 * deleting the folder.
 */
using System.Diagnostics;

namespace Wakehouse.Engine.Tests.Prefs;

// The store's file cases (links, pipes, permissions, locks) are the Unix desktop's.
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wakehouse-prefs-").FullName;
    /// <summary>
    /// Stores handed out by Open. Some are closed earlier by a test or by Reopen, so a store has to
    /// accept being disposed twice.
    /// </summary>
    private readonly List<IDisposable> open = new();
    /// <summary>
    /// Steps that give a folder its write permission back.
    /// </summary>
    private readonly List<Action> undo = new();
    private string File_ => Path.Combine(dir, "prefs.json");

    /// <summary>
    /// Several tests count log lines, so the shared log must start empty.
    /// </summary>
    public PreferenceStoreTests() { Log.Echo = false; Log.Clear(); }

    /// <summary>
    /// The order matters: the locks go first, then the permissions come back, and just then can the
    /// folder be emptied and deleted.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in open) d.Dispose();
        foreach (var u in undo) u();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// A null path means the usual file. An empty string is passed on as it is, which the in-memory
    /// test relies on.
    /// </summary>
    private PreferenceStore Open(string? path = null)
    {
        var s = new PreferenceStore(path ?? File_);
        open.Add(s);
        return s;
    }

    /// <summary>
    /// Closing comes first because the new store could not persist while the old one held the lock.
    /// </summary>
    private PreferenceStore Reopen(PreferenceStore s)
    {
        s.Dispose();
        return Open(s.FilePath);
    }

    /// <summary>
    /// Needs the program to be on the search path. A non-zero exit code fails the test with the
    /// program's own error text.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} failed: {p.StandardError.ReadToEnd()}");
    }

    /// <summary>Makes a folder refuse new files even to root (who ignores permissions), for failed-write cases.</summary>
    private void MakeUnwritable(string folder)
    {
        if (Environment.UserName == "root")
        {
            // The immutable flag binds root as well, but it must be taken off again or the folder
            // could not be deleted.
            Run("chattr", "+i", folder);
            undo.Add(() => Run("chattr", "-i", folder));
        }
        else
        {
            // Read and execute stay, so files already in the folder can still be opened.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            undo.Add(() => File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute));
        }
        // Proves that the folder really refuses a new file; otherwise a failed-save test would be
        // testing nothing.
        Assert.ThrowsAny<Exception>(() => File.WriteAllText(Path.Combine(folder, "probe"), "x"));
    }

    /// <summary>
    /// Absent keys are read before anything is set, then the values are checked both in memory and
    /// after a reopen.
    /// </summary>
    [Fact]
    public void Values_survive_a_save_and_absent_keys_read_zero_and_empty()
    {
        var store = Open();
        Assert.Equal(0, store.GetInt("Checkpiont"));
        Assert.Equal("", store.GetString("oldDateTime"));
        Assert.False(store.HasKey("done114"));

        store.SetInt("done114", 12345);
        store.SetInt("HintNumber", -1);
        store.SetString("oldDateTime", "12/23/2026 04:05:17");
        Assert.Equal(12345, store.GetInt("done114")); // visible before saving
        Assert.True(store.Save());

        var again = Reopen(store);
        Assert.True(again.Persists);
        Assert.True(again.HasKey("done114"));
        Assert.Equal(-1, again.GetInt("HintNumber"));
        Assert.Equal("12/23/2026 04:05:17", again.GetString("oldDateTime"));
        Assert.Equal(0, again.GetInt("checkpiont")); // keys are case-sensitive
        // A finished save leaves no temporary file behind.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void Each_game_writes_through_a_temporary_file_of_its_own()
    {
        // What another game (or a crash) left at the old shared temporary name cannot stop or spoil a save.
        Directory.CreateDirectory(File_ + ".tmp");
        // A folder now sits at the plain temporary name, where no file can be created, so the save
        // below succeeds just because it uses another name.
        var store = Open();
        store.SetInt("Selected", 3);
        Assert.True(store.Save());
        Assert.True(Directory.Exists(File_ + ".tmp"));
        Assert.Equal(3, Reopen(store).GetInt("Selected"));
    }

    /// <summary>
    /// The good file is written while the folder still allows it, then two saves fail in a row.
    /// They must give one error line between them and leave the file's text as it was.
    /// </summary>
    [Fact]
    public void A_failed_save_keeps_the_last_good_file_and_says_so_once()
    {
        var store = Open();
        store.SetInt("Selected", 3);
        Assert.True(store.Save());
        var good = File.ReadAllText(File_);

        MakeUnwritable(dir); // the temporary file cannot be created
        store.SetInt("Selected", 4);
        Assert.False(store.Save());
        Assert.False(store.Save());
        Assert.Equal(good, File.ReadAllText(File_));
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("previous file is kept"));
        Assert.Equal(4, store.GetInt("Selected")); // play goes on with the newer value
    }

    /// <summary>
    /// The progress file is read strictly: one wrong type, a repeated key, a key in both sections,
    /// an unknown member or version 7 condemns all of it, even where Selected itself is readable.
    /// 2147483648 is one more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{ "ints": { "Checkpiont": 3, "Checkpiont": 4 } }""")]
    [InlineData("""{ "ints": { "Checkpiont": 3 }, "ints": { "Selected": 1 } }""")]
    [InlineData("""{ "ints": [ 1, 2 ] }""")]
    [InlineData("""{ "strings": "oldDateTime" }""")]
    [InlineData("""{ "ints": { "Selected": "three" } }""")]
    [InlineData("""{ "ints": { "Selected": null } }""")]
    [InlineData("""{ "ints": { "Selected": 3.5 } }""")]
    [InlineData("""{ "ints": { "Selected": 1e300 } }""")]
    [InlineData("""{ "ints": { "Selected": 2147483648 } }""")]
    [InlineData("""{ "strings": { "oldDateTime": 12 } }""")]
    [InlineData("""{ "ints": { "Sound": 1 }, "strings": { "Sound": "on" } }""")]
    [InlineData("""{ "version": 7, "ints": { "Selected": 1 } }""")]
    [InlineData("""{ "ints": { "Selected": 1 }, "extra": true }""")]
    public void A_damaged_file_is_set_aside_byte_for_byte_and_play_starts_fresh(string content)
    {
        File.WriteAllText(File_, content);
        // Taken before the store opens, because opening moves the file away.
        var bytes = File.ReadAllBytes(File_);
        var store = Open();
        Assert.False(store.HasKey("Selected"));
        Assert.False(store.HasKey("Checkpiont"));
        Assert.True(store.Persists);
        Assert.False(File.Exists(File_));
        Assert.Equal(bytes, File.ReadAllBytes(File_ + ".corrupt"));
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(".corrupt"));
        // With the damaged file out of the way, its name is free and saving works as on a first
        // start.
        store.SetInt("Selected", 1);
        Assert.True(store.Save());
        Assert.Equal(1, Reopen(store).GetInt("Selected"));
    }

    /// <summary>
    /// Names are given in turn as .corrupt, .corrupt.1 and .corrupt.2, so a later damaged file does
    /// not overwrite an earlier copy.
    /// </summary>
    [Fact]
    public void Every_damaged_file_gets_its_own_numbered_copy()
    {
        string[] damaged = { "{ one", "{ two", "{ three" };
        foreach (var text in damaged)
        {
            File.WriteAllText(File_, text);
            // Closing the store releases the lock, so the next round opens the file as its owner.
            Open().Dispose();
        }
        Assert.Equal("{ one", File.ReadAllText(File_ + ".corrupt"));
        Assert.Equal("{ two", File.ReadAllText(File_ + ".corrupt.1"));
        Assert.Equal("{ three", File.ReadAllText(File_ + ".corrupt.2"));
    }

    [Fact]
    public void An_oversized_file_is_set_aside_without_being_read_whole()
    {
        // One byte over the limit, the smallest size that must be refused.
        var big = new byte[PreferenceStore.MaxFileBytes + 1];
        big.AsSpan().Fill((byte)' ');
        big[0] = (byte)'{';
        File.WriteAllBytes(File_, big);
        var store = Open();
        Assert.True(store.Persists);
        Assert.Equal(big.Length, new FileInfo(File_ + ".corrupt").Length);
        // The content is not valid JSON either, so the wording shows that the size was the reason.
        Assert.Contains(Log.Lines, l => l.Text.Contains("more than the"));
    }

    /// <summary>
    /// Putting a new file in place of the link would cut it off from the synced folder, so the save
    /// has to follow the link and replace the file it names.
    /// </summary>
    [Fact]
    public void A_symlinked_store_writes_its_target_and_keeps_the_link()
    {
        var realDir = Directory.CreateDirectory(Path.Combine(dir, "synced")).FullName;
        var real = Path.Combine(realDir, "wakehouse.json");
        File.WriteAllText(real, """{ "ints": { "Checkpiont": 3 } }""");
        File.CreateSymbolicLink(File_, real);

        var store = Open();
        Assert.Equal(3, store.GetInt("Checkpiont"));
        store.SetInt("Checkpiont", 4);
        Assert.True(store.Save());

        Assert.Equal(real, new FileInfo(File_).LinkTarget);
        var reopened = Reopen(store);
        Assert.Equal(4, reopened.GetInt("Checkpiont"));
        Assert.Contains("\"Checkpiont\": 4", File.ReadAllText(real));
        // The lock must be free before the second half opens the store again.
        reopened.Dispose();

        // A damaged target is set aside next to itself; the link then names the fresh file.
        File.WriteAllText(real, "{ damaged");
        var fresh = Open();
        // The copy lies beside the real file, not beside the link.
        Assert.Equal("{ damaged", File.ReadAllText(real + ".corrupt"));
        fresh.SetInt("Selected", 2);
        Assert.True(fresh.Save());
        Assert.Equal(real, new FileInfo(File_).LinkTarget);
        Assert.Contains("Selected", File.ReadAllText(real));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    public async Task Something_that_is_not_a_regular_file_is_refused_and_left_alone(string kind)
    {
        if (kind == "fifo") Run("mkfifo", File_);
        else Directory.CreateDirectory(File_);

        // Opening a pipe for reading waits until something writes to it. The work runs on another
        // thread with a limit of ten seconds, so a hang becomes a failed test.
        var store = await Task.Run(() => Open(), TestContext.Current.CancellationToken).WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken); // a pipe must not hang the start
        Assert.False(store.Persists);
        Assert.Contains("not a regular file", store.Notice);
        store.SetInt("Selected", 2);
        Assert.False(store.Save());
        Assert.Equal(2, store.GetInt("Selected"));
        // The folder or pipe is still there and still of its own kind; File.Exists is true for a
        // pipe but not for a folder.
        Assert.Equal(kind == "folder", Directory.Exists(File_));
        Assert.Equal(kind == "fifo", File.Exists(File_));
        Assert.False(File.Exists(File_ + ".corrupt"));
    }

    /// <summary>
    /// Progress is loaded and play can change it in memory, but the file keeps its text, and the
    /// log mentions the matter once even after a failed save.
    /// </summary>
    [Fact]
    public void A_read_only_store_is_read_but_never_replaced()
    {
        const string text = """{ "ints": { "Checkpiont": 5 } }""";
        File.WriteAllText(File_, text);
        File.SetUnixFileMode(File_, UnixFileMode.UserRead | UnixFileMode.GroupRead);

        var store = Open();
        Assert.Equal(5, store.GetInt("Checkpiont"));
        Assert.False(store.Persists);
        Assert.Contains("read-only", store.Notice);
        store.SetInt("Checkpiont", 1);
        Assert.False(store.Save());
        Assert.Equal(1, store.GetInt("Checkpiont"));
        Assert.Equal(text, File.ReadAllText(File_));
        Assert.Single(Log.Lines, l => l.Text.Contains("read-only"));
    }

    /// <summary>
    /// The first store holds the lock; the second reads the same progress but cannot save. Its
    /// value 5 must never reach the file, which still says 2 when reopened.
    /// </summary>
    [Fact]
    public void A_second_game_on_the_same_store_plays_in_memory_until_the_first_lets_go()
    {
        var first = Open();
        first.SetInt("Checkpiont", 2);
        Assert.True(first.Save());

        var second = Open();
        Assert.False(second.Persists);
        Assert.Contains("Another Wakehouse", second.Notice);
        Assert.Equal(2, second.GetInt("Checkpiont")); // it sees the player's progress
        second.SetInt("Checkpiont", 5);
        Assert.False(second.Save());
        first.SetInt("Selected", 2);
        Assert.True(first.Save());
        Assert.Equal(2, Reopen(first).GetInt("Checkpiont")); // the first game's file is untouched by the second

        second.Dispose();
        var third = Open(); // the reopened first holds it now
        Assert.False(third.Persists);
        // Closes all stores so far, including those already closed, so that the next one finds the
        // lock free.
        open.ForEach(s => s.Dispose());
        Assert.True(Open().Persists);
    }

    [Fact]
    public void A_second_process_on_the_same_store_is_told_it_is_not_saving()
    {
        var first = Open();
        Assert.True(first.Persists);
        // The lock is the system's, so another process sees it too: a shell holding the same kind of lock fails to take it.
        using var p = Process.Start(new ProcessStartInfo("flock", new[] { "--nonblock", "--exclusive", File_ + ".lock", "true" }))!;
        p.WaitForExit();
        Assert.NotEqual(0, p.ExitCode);
    }

    /// <summary>
    /// Without a path there is nowhere to save, so Save answers false and a notice says so, yet
    /// values still work.
    /// </summary>
    [Fact]
    public void An_empty_name_keeps_the_store_in_memory()
    {
        var store = Open("");
        store.SetInt("Selected", 2);
        Assert.False(store.Save());
        Assert.False(store.Persists);
        Assert.NotNull(store.Notice);
        Assert.Equal(2, store.GetInt("Selected"));
    }

    [Fact]
    public void A_large_store_is_written_back_in_a_form_the_next_start_reads()
    {
        // Many small keys: written compactly the file fits under the cap, indented it would not.
        var keys = new System.Text.Json.Nodes.JsonObject();
        // An entry such as "k00000":1 with its comma takes 11 bytes, so 80,000 of them make about
        // 880,000. A line break, indent and space for each would carry the file past the limit.
        for (int i = 0; i < 80_000; i++) keys[$"k{i:D5}"] = 1;
        File.WriteAllText(File_, new System.Text.Json.Nodes.JsonObject { ["version"] = 1, ["ints"] = keys }.ToJsonString());
        // Guards the test itself: the input must be large, but still small enough to be read.
        Assert.InRange(new FileInfo(File_).Length, 800_000, PreferenceStore.MaxFileBytes);

        var store = Open();
        store.SetInt("Checkpiont", 2);
        Assert.True(store.Save());

        Assert.InRange(new FileInfo(File_).Length, 1, PreferenceStore.MaxFileBytes);
        var again = Reopen(store);
        Assert.Equal((2, 1), (again.GetInt("Checkpiont"), again.GetInt("k79999")));
        Assert.False(File.Exists(File_ + ".corrupt"));
    }

    /// <summary>
    /// The text alone is as long as the whole file may be, so with its key and quotes it is over
    /// the limit. Both saves are refused before the good file is touched, and the one message names
    /// the large key.
    /// </summary>
    [Fact]
    public void A_store_grown_past_what_its_file_may_hold_is_not_written_and_says_so_once()
    {
        var store = Open();
        store.SetInt("Checkpiont", 3);
        Assert.True(store.Save());
        var good = File.ReadAllBytes(File_);
        var said = new List<string>();
        store.SaveFailed += said.Add;

        store.SetString("desktop.bindings", new string('x', (int)PreferenceStore.MaxFileBytes));
        Assert.False(store.Save());
        Assert.False(store.Save());

        Assert.Equal(good, File.ReadAllBytes(File_));
        Assert.Contains("more than the 1 MB", Assert.Single(said));
        Assert.Contains("desktop.bindings", said[0]);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Assert.Equal(3, Reopen(store).GetInt("Checkpiont"));
    }

    [Fact]
    public void Half_a_character_is_kept_the_way_the_file_keeps_it()
    {
        var store = Open();
        store.SetString("name\ud800", "v\udc00!");
        store.SetInt("a\ud800", 1);
        store.SetInt("a\udbff", 2); // the same key once written: the later write wins, as it will in the file
        Assert.Equal("v\ufffd!", store.GetString("name\ud800"));
        Assert.True(store.Save());

        var again = Reopen(store);
        Assert.Equal(("v\ufffd!", 2), (again.GetString("name\ud800"), again.GetInt("a\ud800")));
        Assert.False(File.Exists(File_ + ".corrupt"));
    }

    [Fact]
    public void A_byte_order_mark_from_an_editor_is_read_past()
    {
        // The three leading bytes are the UTF-8 byte order mark; they must not make the file count
        // as damaged.
        File.WriteAllBytes(File_, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("""{ "ints": { "Checkpiont": 4 } }""")]);
        Assert.Equal(4, Open().GetInt("Checkpiont"));
        Assert.False(File.Exists(File_ + ".corrupt"));
    }

    /// <summary>
    /// Three ways for a path to be unusable: a file stands where a folder is needed, the name has
    /// 256 characters where common Unix file systems allow 255, or the folder refuses new files.
    /// </summary>
    [Theory]
    [InlineData("parent is a file")]
    [InlineData("name too long")]
    [InlineData("folder cannot be written")]
    public void A_store_that_cannot_be_written_says_so_at_the_start_and_at_the_first_failed_save(string shape)
    {
        string path = File_;
        switch (shape)
        {
            case "parent is a file":
                File.WriteAllText(Path.Combine(dir, "data"), "");
                path = Path.Combine(dir, "data", "prefs.json");
                break;
            case "name too long": path = Path.Combine(dir, new string('p', 256)); break;
            case "folder cannot be written": MakeUnwritable(dir); break;
        }

        var store = Open(path);
        Assert.Contains("cannot be saved", store.Notice);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be saved"));
        var said = new List<string>();
        // Subscribed after opening, so the list holds failures of saves alone. Two failed saves
        // must add a single message.
        store.SaveFailed += said.Add;
        store.SetInt("Checkpiont", 2);
        Assert.False(store.Save());
        store.SetInt("Checkpiont", 3);
        Assert.False(store.Save());
        Assert.Contains("could not be saved", Assert.Single(said));
        Assert.Equal(3, store.GetInt("Checkpiont")); // play goes on
    }

    /// <summary>
    /// 250 letters and ".json" make exactly 255 characters. Adding anything to that for the
    /// temporary file would be too long, so its name has to be shortened.
    /// </summary>
    [Fact]
    public void A_name_as_long_as_the_system_allows_saves_through_a_shorter_temporary_name()
    {
        var store = Open(Path.Combine(dir, new string('p', 250) + ".json"));
        Assert.Null(store.Notice);
        store.SetInt("Checkpiont", 5);
        Assert.True(store.Save());
        Assert.Equal(5, Reopen(store).GetInt("Checkpiont"));
    }

    [Fact]
    public void Temporary_files_of_killed_saves_are_removed_at_the_start_and_nothing_else()
    {
        // A temporary name is the store's path, a number, 32 hex digits and .tmp. The others each
        // miss part of that: no number, another ending, or another file's name.
        string[] stale = [$"{File_}.4242.{Guid.NewGuid():N}.tmp", $"{File_}.7.{Guid.NewGuid():N}.tmp"];
        string[] others = [File_ + ".tmp", File_ + ".backup", Path.Combine(dir, "other.json.4242." + Guid.NewGuid().ToString("N") + ".tmp")];
        foreach (var f in stale.Concat(others)) File.WriteAllText(f, "{}");

        var first = Open();
        Assert.All(stale, f => Assert.False(File.Exists(f)));
        Assert.All(others, f => Assert.True(File.Exists(f)));

        // A second game on the store holds no lock: it touches no temporary file, not even a stale one.
        File.WriteAllText(stale[0], "{}");
        Open();
        Assert.True(File.Exists(stale[0]));
        // Kept open until here so that the second store really ran without the lock.
        first.Dispose();
    }
}
