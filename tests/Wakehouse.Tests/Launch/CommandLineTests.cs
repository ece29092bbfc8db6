/*
 * Checks how the game starts at three depths: option parsing with LaunchOptions.Parse, display and
 * path checks with LaunchChecks, and whole runs in a separate process through GameProcess.Run,
 * judged by exit code and error output. In those runs 2 means the command line was refused, 1 that
 * no display was there, and 0 that the game ran on in spite of a save problem. The last test
 * drives a photo tour inside the test process, with a window that can't write pictures. Files go
 * into a temporary folder that Dispose removes.
 */
using Wakehouse.Tests.Smoke;

namespace Wakehouse.Tests.Launch;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts with an empty folder of
    /// its own. The photo tour folder test relies on that when it lists the contents.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("wakehouse-cli-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The rows tell a missing value from an empty one: a word starting with two dashes isn't taken
    /// as a value, so "--prefs --headless" needs a value, while "--prefs|" has one and needs a
    /// path. NaN and Infinity parse as floats, so the number options must turn them away by range.
    /// </summary>
    [Theory]
    [InlineData("--prefs --headless", "--prefs needs a value")]
    [InlineData("--prefs", "--prefs needs a value")]
    [InlineData("--prefs|", "--prefs needs a path")]
    [InlineData("--scene|", "--scene needs a path")]
    [InlineData("--screenshot --frames 3", "--screenshot needs a value")]
    [InlineData("--frames 0", "--frames takes a positive")]
    [InlineData("--frames -5", "--frames takes a positive")]
    [InlineData("--frames 1.5", "--frames takes a positive")]
    [InlineData("--fixed-dt 0", "--fixed-dt takes seconds")]
    [InlineData("--fixed-dt 1e-30", "--fixed-dt takes seconds")]
    [InlineData("--fixed-dt 0.5", "--fixed-dt takes seconds")]
    [InlineData("--fixed-dt NaN", "--fixed-dt takes seconds")]
    [InlineData("--fixed-dt Infinity", "--fixed-dt takes seconds")]
    [InlineData("--bench Infinity", "--bench takes")]
    [InlineData("--bench NaN", "--bench takes")]
    [InlineData("--bench -1", "--bench takes")]
    [InlineData("--bench 1e30", "--bench takes")]
    [InlineData("--windowed", "unknown option")]
    public void A_bad_command_line_is_refused_with_what_is_wrong(string line, string message)
    {
        // "|" stands for an empty argument, which a shell passes as "".
        var args = line.Split(' ').SelectMany(a => a.EndsWith('|') ? new[] { a.TrimEnd('|'), "" } : new[] { a }).ToArray();
        // By now "--prefs|" has become two arguments, "--prefs" and an empty string, which a plain
        // split on spaces couldn't express.
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_bad_command_line_prints_one_line_pointing_at_help_and_exits_2()
    {
        var r = GameProcess.Run("--windowed", TimeSpan.FromSeconds(60), window: false);
        Assert.Equal(2, r.ExitCode);
        // The whole error output is compared after trimming, so a stack trace or a second line
        // would fail here.
        Assert.Equal("wakehouse: unknown option '--windowed' (Wakehouse --help lists the options)", r.Stderr.Trim());
        Assert.Empty(r.Stdout);
    }

    [Fact]
    public void Good_values_are_taken()
    {
        var o = LaunchOptions.Parse(new[] { "--headless", "--fixed-dt", "0.1", "--frames", "3", "--bench", "2.5", "--prefs", "-odd name.json" });
        Assert.True(o.Headless);
        Assert.Equal(0.1f, o.FixedDt);
        Assert.Equal(3, o.Frames);
        Assert.Equal(2.5f, o.BenchSeconds);
        Assert.Equal("-odd name.json", o.PrefsPath); // one dash is a name, two are a flag
        // One option sets two things: the soak flag and, from its value, the same seconds that
        // --bench fills.
        var soak = LaunchOptions.Parse(new[] { "--soak", "90" });
        Assert.True(soak.Soak);
        Assert.Equal(90f, soak.BenchSeconds);
    }

    /// <summary>
    /// A Wayland name is enough by itself, even beside an X11 display that doesn't answer. An empty
    /// variable counts the same as one not set.
    /// </summary>
    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", "", "DISPLAY is not set")]
    [InlineData(":9876", null, "no display server answers at DISPLAY=:9876")]
    [InlineData("unix:9876.0", null, "no display server answers")]
    [InlineData("otherhost:0", null, null)] // a remote display cannot be looked at from here
    [InlineData(":9876", "wayland-0", null)]
    [InlineData(null, "wayland-0", null)]
    public void The_display_is_checked_before_a_window_is_made(string? x11, string? wayland, string? problem)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The variables come from this function and not from the real environment, so rows can't
        // disturb one another or depend on the desktop running them.
        var found = LaunchChecks.DisplayProblem(name => name == "DISPLAY" ? x11 : name == "WAYLAND_DISPLAY" ? wayland : null);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
        // Whatever the problem, the message must also offer the way to run without a display.
        if (problem != null) Assert.Contains("--headless", found);
    }

    [Fact]
    public void A_screenshot_path_is_checked_before_the_run_and_a_good_one_is_left_untouched()
    {
        Assert.Contains("that is a folder", LaunchChecks.ScreenshotProblem(dir));
        // A plain file used as a folder makes the path impossible to write for any user, root
        // included, where permission bits would not.
        var blocked = Path.Combine(dir, "file-not-folder");
        File.WriteAllText(blocked, "x");
        Assert.Contains("cannot be written", LaunchChecks.ScreenshotProblem(Path.Combine(blocked, "shot.png")));

        var fresh = Path.Combine(dir, "new", "shot.png");
        // A folder that doesn't exist yet is accepted, since it can be created when the picture is
        // written.
        Assert.Null(LaunchChecks.ScreenshotProblem(fresh));
        Assert.False(Directory.Exists(Path.Combine(dir, "new"))); // the check leaves nothing behind, not even the folder
        var existing = Path.Combine(dir, "old.png");
        File.WriteAllText(existing, "kept");
        Assert.Null(LaunchChecks.ScreenshotProblem(existing));
        Assert.Equal("kept", File.ReadAllText(existing));
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_1_before_making_a_window()
    {
        // Both variables are emptied for the child process only, and --headless is left out so
        // that a window is wanted.
        var r = GameProcess.Run("--frames 2", TimeSpan.FromSeconds(60), window: false,
            env: new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("wakehouse: there is no display to open the window on", r.Stderr);
        Assert.Contains("--headless", r.Stderr);
    }

    [Fact]
    public void A_screenshot_into_a_folder_is_refused_before_the_run()
    {
        // The long run is asked for so that a check made only when the picture is saved would come
        // far too late.
        var r = GameProcess.Run($"--headless --frames 100000 --screenshot {dir}", TimeSpan.FromSeconds(60), window: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("that is a folder", r.Stderr);
    }

    [Fact]
    public void A_second_game_on_the_same_preferences_is_told_and_saves_nothing()
    {
        var prefs = Path.Combine(dir, "prefs.json");
        File.WriteAllText(prefs, """{ "ints": { "done114": 12345, "Checkpiont": 4 } }""");
        // The bytes are kept so the comparison after the run catches any rewrite, even one that
        // leaves the values the same but changes the layout.
        var before = File.ReadAllBytes(prefs);
        // Another process holds the store's lock the way a running game does.
        using var holder = System.Diagnostics.Process.Start("flock", new[] { "--exclusive", prefs + ".lock", "sleep", "60" })!;
        try
        {
            // Waits up to 2 seconds (100 times 20 ms) for flock to create the lock file, so the
            // game isn't started before the holder has got going.
            for (int i = 0; i < 100 && !File.Exists(prefs + ".lock"); i++) Thread.Sleep(20);
            var r = GameProcess.Run($"--headless --frames 30 --prefs {prefs}", TimeSpan.FromSeconds(60), window: false);
            // A second game isn't refused: it plays to the end and exits 0, only without saving.
            Assert.True(r.ExitCode == 0, r.Stderr);
            Assert.Contains("wakehouse: Another Wakehouse is already running with the preferences at", r.Stderr);
            Assert.Equal(before, File.ReadAllBytes(prefs));
        }
        finally
        {
            // Ends the holder even when an assertion fails, and waits for it, so it doesn't
            // outlive the test that started it.
            holder.Kill();
            holder.WaitForExit();
        }
    }

    [Fact]
    public void Folders_that_cannot_be_written_are_said_at_the_start_and_at_the_first_failed_save()
    {
        // A file where the data and state folders should be: nothing can be saved or logged, even as root.
        var blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "");
        var r = GameProcess.Run("--headless --frames 30", TimeSpan.FromSeconds(60), window: false,
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = blocker, ["XDG_STATE_HOME"] = blocker });
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("wakehouse: Progress cannot be saved to", r.Stderr);
        Assert.Contains("wakehouse: No log file can be written", r.Stderr);
        // Exactly one such line is allowed, so a save that keeps failing is reported once and
        // doesn't fill the output.
        Assert.Single(r.Stderr.Split('\n'), l => l.StartsWith("wakehouse: Progress could not be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void A_photo_tour_folder_is_checked_before_the_run_and_the_check_leaves_nothing()
    {
        var file = Path.Combine(dir, "pictures");
        File.WriteAllText(file, "");
        Assert.Contains("that is a file", LaunchChecks.OutputFolderProblem("--photo-tour", file));
        Assert.Contains("cannot be written", LaunchChecks.OutputFolderProblem("--photo-tour", Path.Combine(file, "tour")));

        var fresh = Path.Combine(dir, "new", "tour");
        Assert.Null(LaunchChecks.OutputFolderProblem("--photo-tour", fresh));
        Assert.False(Directory.Exists(Path.Combine(dir, "new")));
        Assert.Null(LaunchChecks.OutputFolderProblem("--photo-tour", dir));
        // The folder still holds just the one file, so the checks of a new folder and of an
        // existing one left no trial file behind.
        Assert.Equal([file], Directory.GetFileSystemEntries(dir));

        var r = GameProcess.Run($"--headless --photo-tour {file}", TimeSpan.FromSeconds(60), window: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Equal($"wakehouse: --photo-tour {file}: that is a file; name a folder for the pictures", r.Stderr.Trim());
    }

    /// <summary>A window whose pictures cannot be written: the disk filled up, or the folder was taken away.</summary>
    private sealed class FullDiskWindow : Wakehouse.Engine.IWindow
    {
        public void RequestScreenshot(string path) { }
        /// <summary>
        /// Each request is reported as not written, and the text of the problem below must turn up
        /// in the tour's error line.
        /// </summary>
        public bool LastScreenshotWritten => false;
        public string? LastScreenshotProblem => "No space left on device";
    }

    [Fact]
    public void A_photo_tour_whose_picture_cannot_be_written_stops_with_one_line_and_exit_1()
    {
        using var world = new Wakehouse.Testing.HeadlessWorld();
        // The window is registered before the driver is built on the same runtime, so the tour has
        // it from its first frame.
        world.Backend.AddService<Wakehouse.Engine.IWindow>(new FullDiskWindow());
        var tour = new Wakehouse.Photo.PhotoTourDriver(world.Runtime, Path.Combine(dir, "tour"), GameDrivers.Stage, TextWriter.Null);
        var stderr = new StringWriter();
        // Console.Error belongs to the whole process, so the writer is kept and put back in the
        // finally block; otherwise later tests would write into this one's buffer.
        var console = Console.Error;
        Console.SetError(stderr);
        try
        {
            // Calls the driver as a game loop would, before and after each frame. The limit of 200
            // keeps a tour that never stops from hanging the test; its exit code is then null and
            // the next check fails.
            for (long f = 0; f < 200 && tour.ExitCode == null; f++) { tour.BeforeFrame(f); tour.AfterFrame(f); }
        }
        finally { Console.SetError(console); }
        Assert.Equal(1, tour.ExitCode);
        // The pattern is anchored at both ends and a dot doesn't match a line break, so the error
        // must be a single line.
        Assert.Matches(@"^wakehouse: --photo-tour .*tour: .*\.png could not be written \(No space left on device\)$", stderr.ToString().Trim());
    }
}
