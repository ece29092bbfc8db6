using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Wakehouse.Engine;
using Wakehouse.Platform;

namespace Wakehouse.Tests.Smoke;

/// <summary>
/// The executable as a player's machine runs it: the version flag, a quiet console with the log in its
/// file, the crash report, and a quit asked for by the system that still saves.
/// </summary>
public sealed class ShippingTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wakehouse-ship-").FullName;
    private string State => Path.Combine(dir, "state");
    private string LogPath => Path.Combine(State, "wakehouse", "wakehouse.log");
    private string Prefs => Path.Combine(dir, "prefs.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Must agree with LogPath: with XDG_STATE_HOME set to State, the log lands in
    /// wakehouse/wakehouse.log below it.
    /// </summary>
    private Dictionary<string, string> Env => new() { ["XDG_STATE_HOME"] = State };

    [Fact]
    public void The_version_flag_prints_the_builds_version_and_exits_0()
    {
        var r = GameProcess.Run("--version", TimeSpan.FromSeconds(30), window: false);

        Assert.Equal(0, r.ExitCode);
        Assert.Equal($"Wakehouse {BuildInfo.Version}", r.Stdout.Trim());
        // Built in a git checkout, the version names the commit: 1.0.0+abc1234.
        Assert.Matches(@"^\d+\.\d+\.\d+\+[0-9a-f]{7,}$", BuildInfo.Version);
    }

    [Fact]
    public void The_games_log_lines_go_to_the_log_file_and_not_to_the_console_and_its_details_only_with_verbose()
    {
        // Chapter 1 played from the menu: the cage left (an event), a lock opened and items used up (details).
        // Which of the game's lines are details is the playthrough's to check over all five chapters; here,
        // where each kind of line goes.
        var r = GameProcess.Run($"--headless --fixed-dt 0.0166667 --input-script assets/Autoplay/chapter1-keyboard.json --prefs {Prefs}", TimeSpan.FromSeconds(120), window: false, Env);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Contains("chapter complete = yes", r.Stdout); // the script's own report stays on the console
        string log = File.ReadAllText(LogPath);
        Assert.StartsWith($"Wakehouse {BuildInfo.Version}\n", log);
        Assert.Contains("renderer none (headless)", log);
        Assert.Contains("info  PlayerOusudeTheCage\n", log);
        Assert.DoesNotContain("PlayerOusudeTheCage", r.Stdout + r.Stderr);
        // The leftovers of the original logging and the stand-in ad networks' chatter are details: a
        // player's log reads as events, and --verbose shows the rest.
        var details = new[] { "Init Success", "Unlocked", "RemoveItHairPin" };
        var texts = log.Split('\n').Select(l => l.Length > 19 ? l[19..] : l).ToHashSet();
        foreach (var line in details.Concat(["1", "0"])) Assert.DoesNotContain(line, texts);

        var verbose = GameProcess.Run($"--headless --frames 5 --scene MainMenu --verbose --prefs {Prefs}", TimeSpan.FromSeconds(30), window: false, Env);
        Assert.Equal(0, verbose.ExitCode);
        Assert.Contains("debug Google Mobile Ads Initializing.", File.ReadAllText(LogPath));
        Assert.Contains("Google Mobile Ads Initializing.", verbose.Stdout);
    }

    [Fact]
    public void In_a_window_the_console_stays_quiet_and_the_log_names_the_renderer()
    {
        var r = GameProcess.Run($"--frames 5 --scene MainMenu --prefs {Prefs}", TimeSpan.FromSeconds(120), window: true, Env);

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal("", r.Stdout + r.Stderr); // not even the sound library's search for a device
        // Assert.Single returns the one matching line and fails on none or several, so the log
        // must name the renderer exactly once.
        var renderer = Assert.Single(File.ReadAllLines(LogPath), l => l.StartsWith("renderer ", StringComparison.Ordinal));
        Assert.DoesNotContain("unknown", renderer);
        Assert.Contains(", GL ", renderer);
    }

    [Fact]
    public void A_crash_writes_a_report_beside_the_log_says_where_in_one_line_and_exits_non_zero()
    {
        var r = GameProcess.Run($"--headless --scene MainMenu --crash-test --prefs {Prefs}", TimeSpan.FromSeconds(30), window: false, Env);

        Assert.Equal(3, r.ExitCode);
        Assert.Equal("", r.Stdout);
        var said = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        string report = Assert.Single(Directory.GetFiles(Path.Combine(State, "wakehouse"), "crash-*.txt"));
        Assert.EndsWith(report, said);
        string text = File.ReadAllText(report);
        Assert.StartsWith($"Wakehouse {BuildInfo.Version} crashed at ", text);
        Assert.Contains("\nRenderer: none (headless)\n", text);
        Assert.EndsWith("\n", text);
        Assert.Contains("CrashTestException", text);
        Assert.Contains("warn  no audio device: playing silent", text); // the log's last lines
        Assert.DoesNotContain("Google Mobile Ads Initializing.", text); // a detail, shown only with --verbose
        Assert.Contains("Unhandled exception: CrashTestException", File.ReadAllText(LogPath));
    }

    [Fact]
    public void SIGTERM_ends_the_run_with_the_quit_time_save()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A rating moment ten minutes old: the menu shows the prompt and restamps the moment without saving.
        string old = DeviceClock.ToText(DateTime.Now.AddMinutes(-10));
        // Written before the launch so that the game loads it. The old stamp is the probe: it can
        // differ afterwards only if the game wrote the file again.
        File.WriteAllText(Prefs, new JsonObject
        {
            ["version"] = 1,
            ["ints"] = new JsonObject { ["done114"] = 12345, ["Checkpiont"] = 1, ["Selected"] = 1, ["GettingFirstInstance"] = 1, ["PolicyAccepted"] = 1 },
            ["strings"] = new JsonObject { ["oldDateTime"] = old },
        }.ToJsonString());

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Repo.Root };
        // No frame limit is passed, unlike in the other menu runs, so the signal is what ends this
        // one. The verbose flag echoes the log to the console, which the handler below watches.
        foreach (var a in new[] { GameProcess.GameDll, "--headless", "--scene", "MainMenu", "--fixed-dt", "0.0166667", "--verbose", "--prefs", Prefs })
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = State;
        using var p = Process.Start(psi)!;
        var started = new ManualResetEventSlim();
        // Runs on another thread, hence the event. Data is null once the stream closes, and the
        // comparison with true turns that into no match.
        p.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("first frame presented", StringComparison.Ordinal) == true) started.Set(); };
        p.BeginOutputReadLine();
        // Nothing reads the error text, but it has to be drained: a full pipe would block the
        // game.
        p.BeginErrorReadLine();
        try
        {
            Assert.True(started.Wait(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken), "the game did not start");
            Thread.Sleep(200); // a few more frames
            // Signal 15 is SIGTERM, and kill returns 0 when the signal was sent.
            Assert.Equal(0, kill(p.Id, 15));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not quit on SIGTERM");
        }
        finally
        {
            // Reached with a live process when an assertion above failed; killing it keeps the
            // game from outliving the test.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }

        Assert.Equal(0, p.ExitCode);
        var stored = JsonNode.Parse(File.ReadAllText(Prefs))!["strings"]!["oldDateTime"]!.GetValue<string>();
        Assert.NotEqual(old, stored);
        Assert.Contains("SIGTERM received: quitting", File.ReadAllText(LogPath));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
