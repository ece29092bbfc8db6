
/*
 * Opens real log files and crash reports in a temporary folder and reads back what landed on disk.
 * LogFile.Open shifts older runs to higher numbers, writes the header, and then takes lines from
 * the static Log until it is disposed, so the tests log through Log and not through the file
 * object. CrashReport.Write is given its time, exception and log lines directly, which makes file
 * names and contents predictable. xUnit builds a new instance for each test, so the folder is
 * never shared between them.
 */
namespace Wakehouse.Engine.Tests.Shipping;

/// <summary>The log file: the runs it keeps, its header, and what it takes from the engine's log.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wakehouse-log-").FullName;
    private string LogPath => Path.Combine(dir, "wakehouse.log");

    public LogFileTests() => Log.Echo = false;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Gives the path of the run n places back: 0 is wakehouse.log itself, 1 is wakehouse.1.log.
    /// </summary>
    private string Numbered(int n) => n == 0 ? LogPath : Path.Combine(dir, $"wakehouse.{n}.log");

    [Fact]
    public void Each_run_moves_the_older_runs_down_one_and_drops_the_oldest()
    {
        // Fills all the slots, 0 to KeptRuns - 1, so the next opening has to drop one.
        for (int n = 0; n < LogFile.KeptRuns; n++) File.WriteAllText(Numbered(n), $"run {n}");

        // Opening alone does the rotation and writes the header, so the file can be closed again
        // at once.
        using (LogFile.Open(LogPath, ["header"])) { }

        Assert.StartsWith("header", File.ReadAllText(LogPath));
        for (int n = 1; n < LogFile.KeptRuns; n++) Assert.Equal($"run {n - 1}", File.ReadAllText(Numbered(n)));
        Assert.False(File.Exists(Numbered(LogFile.KeptRuns)));
        Assert.Equal(LogFile.KeptRuns, Directory.GetFiles(dir).Length); // "run 4" is gone, nothing else appeared
    }

    [Fact]
    public void A_first_run_and_a_second_one_leave_just_the_files_they_made()
    {
        using (LogFile.Open(LogPath, ["first"])) { }
        using (LogFile.Open(LogPath, ["second"])) { }

        Assert.StartsWith("second", File.ReadAllText(LogPath));
        Assert.StartsWith("first", File.ReadAllText(Numbered(1)));
        Assert.Equal(2, Directory.GetFiles(dir).Length);
    }

    [Fact]
    public void A_second_game_running_at_once_writes_beside_the_first_and_takes_nothing_from_it()
    {
        // With slot 0 empty and slot 1 taken, opening the first game moves this text to slot 2. It
        // is read there before the second game opens, to compare with later.
        File.WriteAllText(Numbered(1), "an older run");
        using var first = LogFile.Open(LogPath, ["first"])!;
        var kept = File.ReadAllText(Numbered(2));
        using (var second = LogFile.Open(LogPath, ["second"])!)
        {
            Assert.Equal(Path.Combine(dir, "wakehouse-2.log"), second.Path);
            Log.Info("while both run");
        }
        // Logged after the second file has closed, to show that closing one file doesn't detach
        // the other from the log.
        Log.Info("first still writing");

        Assert.Equal(LogPath, first.Path);
        // The first file is still open here, so its lines must reach the disk without waiting for
        // Dispose.
        var firstLines = File.ReadAllText(LogPath);
        Assert.StartsWith("first", firstLines);
        Assert.Contains("first still writing", firstLines);
        Assert.StartsWith("second", File.ReadAllText(Path.Combine(dir, "wakehouse-2.log")));
        Assert.Equal("an older run", kept);
        Assert.Equal(kept, File.ReadAllText(Numbered(2))); // no rotation while the first runs
        Assert.False(File.Exists(Numbered(3)));
    }

    [Fact]
    public void The_file_holds_the_header_the_lines_logged_before_it_opened_and_every_line_after_until_closed()
    {
        var earlier = new[] { new LogLine(LogLevel.Info, "before the window") };
        var file = LogFile.Open(LogPath, ["Wakehouse 9.9.9", "renderer test"], earlier)!;
        Log.Info("Unlocked");
        Log.Error("a door had no key");
        file.Dispose();
        Log.Info("after closing");

        var lines = File.ReadAllLines(LogPath);
        // A blank line ends the header, which puts the first log line at index 3.
        Assert.Equal(["Wakehouse 9.9.9", "renderer test", ""], lines[..3]);
        // The level takes five characters, so "info" gets an extra space and the messages line up
        // with those after "error".
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} info  before the window$", lines[3]);
        Assert.EndsWith("info  Unlocked", lines[4]);
        Assert.EndsWith("error a door had no key", lines[5]);
        // Three header lines and three log lines make six; the line logged after Dispose is not
        // among them.
        Assert.Equal(6, lines.Length);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_no_file_and_no_exception()
    {
        // A plain file stands where the folder should be, so creating the folder fails whatever
        // rights the test runs with.
        string blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "");

        Assert.Null(LogFile.Open(Path.Combine(blocker, "wakehouse.log"), ["header"]));
    }

    [Fact]
    public void A_crash_report_names_the_build_and_the_exception_and_keeps_only_the_last_log_lines()
    {
        var log = Enumerable.Range(1, 250).Select(i => new LogLine(LogLevel.Info, $"line {i}")).ToList();
        Exception error;
        // The exception has to be really thrown, because one that was merely constructed has no
        // stack trace to look for below.
        try { throw new InvalidOperationException("the frame went wrong"); }
        catch (InvalidOperationException e) { error = e; }

        string path = CrashReport.Write(dir, error, log, new DateTime(2026, 12, 24, 3, 4, 5), "Mesa llvmpipe, GL 4.5")!;

        Assert.Equal(Path.Combine(dir, "crash-20261224-030405.txt"), path);
        string text = File.ReadAllText(path);
        Assert.StartsWith($"Wakehouse {BuildInfo.Version} crashed at 2026-12-24 03:04:05", text);
        Assert.Contains("OS: ", text);
        Assert.Contains("\nRenderer: Mesa llvmpipe, GL 4.5\n", text);
        Assert.DoesNotContain("\r", text); // one line ending everywhere, as the log file has
        Assert.Contains("System.InvalidOperationException: the frame went wrong", text);
        Assert.Contains(nameof(A_crash_report_names_the_build_and_the_exception_and_keeps_only_the_last_log_lines), text); // the stack
        Assert.Contains("The last 200 log lines:", text);
        Assert.DoesNotContain("line 50\n", text);
        Assert.Contains("info  line 51\n", text);
        Assert.EndsWith("info  line 250\n", text);
    }

    [Fact]
    public void A_crash_report_is_always_a_new_file_and_never_follows_a_planted_link()
    {
        var at = new DateTime(2026, 12, 24, 3, 4, 5);
        var error = new InvalidOperationException("boom");
        // Someone with access to the shared folder left a link where the report would go.
        string victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // The link takes the plain name for this second. The first report must therefore go to
        // "-2" and the next one to "-3", and writing through the link would change the victim's
        // text.
        File.CreateSymbolicLink(Path.Combine(dir, "crash-20261224-030405.txt"), victim);

        string first = CrashReport.Write(dir, error, [], at)!;
        string second = CrashReport.Write(dir, error, [], at)!; // a second crash in the same second

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal([Path.Combine(dir, "crash-20261224-030405-2.txt"), Path.Combine(dir, "crash-20261224-030405-3.txt")], [first, second]);
        Assert.All(new[] { first, second }, p => Assert.Contains("InvalidOperationException: boom", File.ReadAllText(p)));
    }
}
