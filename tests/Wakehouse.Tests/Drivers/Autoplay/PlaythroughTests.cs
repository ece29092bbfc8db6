using Wakehouse.Autoplay;
using Wakehouse.Engine;
using Wakehouse.Tests.Content;
using Wakehouse.World;

namespace Wakehouse.Tests.Drivers.Autoplay;

/// <summary>
/// The playthrough bot on the headless backend, in this process, with a fixed frame time: the real scenes
/// from the title card to the way out, played through finger taps and the input record alone.
/// </summary>
public sealed class PlaythroughTests
{
    /// <summary>A run as the executable makes it: the build list from its first scene, the bot driving each frame.</summary>
    private static (int? Exit, string Out, string Err, string Scene) Run(Walkthrough walkthrough, float dt, double maxGameSeconds, string? firstScene = null,
        Action<PreferenceStore>? prefs = null, Action<Runtime>? everyFrame = null)
    {
        Log.Echo = false;
        Log.Clear();
        using var runtime = new Runtime(new HeadlessBackend(), assetsRoot: Repo.Assets);
        prefs?.Invoke(runtime.Prefs);
        GameSetup.Register(runtime);
        runtime.Scenes.Source = new FileSceneSource(runtime);
        runtime.Scenes.SetBuildList(FileSceneSource.ReadBuildList(runtime.Assets));
        runtime.Scenes.LoadNow(firstScene ?? runtime.Scenes.BuildList[0]);
        var output = new StringWriter();
        var errors = new StringWriter();
        using var bot = new AutoplayDriver(runtime, walkthrough, GameDrivers.ItemDisplayName, output, errors);
        long frames = (long)(maxGameSeconds / dt);
        for (long f = 0; f < frames && bot.ExitCode == null; f++)
        {
            bot.BeforeFrame(f);
            runtime.Step(dt);
            bot.AfterFrame(f);
            everyFrame?.Invoke(runtime);
        }
        return (bot.ExitCode, output.ToString(), errors.ToString(), runtime.ActiveScene.Name);
    }

    private static Walkthrough TheWalkthrough() =>
        Walkthrough.Load(Path.Combine(Repo.Assets, Walkthrough.RelativePath));

    [Fact]
    public void The_bot_plays_from_the_menu_through_all_five_chapters_and_escapes_to_the_menu()
    {
        // A coarse frame keeps the two minutes of play (the opening alone is 38 s) quick to step.
        var run = Run(TheWalkthrough(), dt: 1 / 30f, maxGameSeconds: 600);

        Assert.True(run.Exit == 0, $"the bot stopped with {run.Exit?.ToString() ?? "no exit"}: {run.Err}\n{run.Out}");
        Assert.Equal(
            new[] { "chapter 1 complete", "chapter 2 complete", "chapter 3 complete", "chapter 4 complete", "chapter 5 complete" },
            run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Equal("MainMenu", run.Scene);
        // What the original logging printed and the stand-in ad networks' chatter are details, never events
        // a player's log shows: each is met on the way, and only ever as a debug line.
        foreach (var detail in new[] { "Init Success", "Unlocked", "RemoveItHairPin", "RemoveItWater Bucket", "Showing interstitial ad.", "1", "0", "2" })
        {
            var levels = Log.Lines.Where(l => l.Text == detail).Select(l => l.Level).Distinct().ToArray();
            Assert.True(levels.SequenceEqual([LogLevel.Debug]), $"'{detail}' was logged as {(levels.Length == 0 ? "nothing" : string.Join(", ", levels))}");
        }
    }

    [Fact]
    public void In_practice_the_same_walkthrough_finishes_every_chapter_with_nobody_in_the_house_and_no_error()
    {
        // The walkthrough breaks the bottle, hides from the storage-room hunt and leaves the cage: none of it finds an enemy.
        int gameFrames = 0;
        var run = Run(TheWalkthrough(), dt: 1 / 30f, maxGameSeconds: 600,
            prefs: p => p.SetString(HuntDifficulties.Key, "Practice"),
            everyFrame: r =>
            {
                if (r.ActiveScene.Name != "Game") return;
                gameFrames++;
                Assert.Null(SceneObject.FindObjectOfType<EnemyAi>());
                Assert.False(SceneObject.FindWithTag("Timer")!.GetChild(0).ActiveSelf, "a countdown in a practice run");
            });

        Assert.True(run.Exit == 0, $"the bot stopped with {run.Exit?.ToString() ?? "no exit"}: {run.Err}\n{run.Out}");
        Assert.Equal(5, run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries).Count(l => l.Trim().EndsWith(" complete", StringComparison.Ordinal)));
        Assert.True(gameFrames > 1000);
        Assert.Empty(Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
    }

    [Fact]
    public void A_step_that_cannot_be_done_in_time_ends_the_run_saying_which_and_why()
    {
        // The start button is on the chapter picker, which is not open yet, so pressing it first cannot work.
        var walkthrough = Walkthrough.Parse("""
            { "steps": [
                { "waitScene": "MainMenu" },
                { "wait": 0.5 },
                { "tap": "/Menu/SelectionPanel/Play", "seconds": 2 },
                { "finish": true } ] }
            """, "test walkthrough");

        var run = Run(walkthrough, dt: 1 / 30f, maxGameSeconds: 30, firstScene: "MainMenu");

        Assert.Equal(1, run.Exit);
        Assert.Contains("step 2", run.Err);
        Assert.Contains("'/Menu/SelectionPanel/Play' is not shown", run.Err);
        Assert.Equal("", run.Out);
    }

    [Fact]
    public void A_waypoint_the_player_cannot_walk_to_ends_the_run_naming_it()
    {
        // From the cage in chapter 1 the storage room's hammer is a floor up, behind the locked gate.
        var walkthrough = Walkthrough.Parse("""
            { "steps": [
                { "waitScene": "Game" },
                { "wait": 1 },
                { "travel": "Hammer", "seconds": 20 },
                { "finish": true } ] }
            """, "test walkthrough");

        var run = Run(walkthrough, dt: 1 / 30f, maxGameSeconds: 30, firstScene: "Game");

        Assert.Equal(1, run.Exit);
        Assert.Contains("step 2", run.Err);
        Assert.Contains("the way to waypoint 'Hammer' is blocked", run.Err);
    }

    [Fact]
    public void Something_on_the_fail_list_showing_ends_the_run_as_a_failure()
    {
        // The real list names the death panel; a panel the menu always shows stands in for it here.
        var walkthrough = Walkthrough.Parse("""
            { "failWhen": [ { "active": "/Menu/MainMenuPanel", "message": "the menu is up" } ],
              "steps": [ { "wait": 5 }, { "finish": true } ] }
            """, "test walkthrough");

        var run = Run(walkthrough, dt: 1 / 30f, maxGameSeconds: 10, firstScene: "MainMenu");

        Assert.Equal(1, run.Exit);
        Assert.Contains("the menu is up ('/Menu/MainMenuPanel' is on screen)", run.Err);
    }

    [Theory]
    [InlineData("""{ "steps": [] }""", "$.steps: the walkthrough has no steps")]
    [InlineData("""{ "steps": [ { "jump": "/Hud" } ] }""", "$.steps[0].jump: unknown property")]
    [InlineData("""{ "steps": [ { "tap": "/A", "travel": "B" } ] }""", "$.steps[0].travel: a step does one thing")]
    [InlineData("""{ "steps": [ { "wait": "soon" } ] }""", "$.steps[0].wait: expected seconds")]
    [InlineData("""{ "steps": [ { "finish": true } ], "interruptions": [ { "when": "/Ad" } ] }""", "$.interruptions[0]: needs \"tap\"")]
    public void A_bad_walkthrough_is_refused_with_the_place_of_the_fault(string json, string expected)
    {
        var e = Assert.Throws<DataFileException>(() => Walkthrough.Parse(json, "walkthrough.json"));
        Assert.StartsWith("walkthrough.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
