using System.Text.RegularExpressions;
using Wakehouse.Engine;
using Wakehouse.Scripting;
using Wakehouse.Testing;
using Wakehouse.Tests.Smoke;

namespace Wakehouse.Tests.Drivers.Scripting;

/// <summary>
/// The committed hunt scripts: chapter 2 on Normal played by the built game in a window (the player is
/// chased out of the storage room and the enemy stands still behind the chapter's end), chapter 3 on
/// Hunted played here on the headless backend (it patrols, comes up to look at the boards' crash while the
/// player keeps out of sight, goes back down, and the chapter is finished). WAKEHOUSE_WRITE_SCRIPTS=1
/// makes them again first, with <see cref="HuntHands"/>.
/// </summary>
public sealed class HuntScriptTests
{
    private static string PathOf(int chapter) => Path.Combine(Repo.Assets, "Autoplay", $"chapter{chapter}-hunt-keyboard.json");

    private static Runtime Start(HeadlessBackend backend, int chapter)
    {
        Log.Echo = false;
        var runtime = new Runtime(backend, new PreferenceStore(null));
        HeadlessDisplay.Install(backend);
        GameSetup.Register(runtime);
        runtime.Scenes.Source = new FileSceneSource(runtime);
        runtime.Scenes.SetBuildList(FileSceneSource.ReadBuildList(runtime.Assets));
        HuntHands.Store(runtime.Prefs, chapter);
        runtime.Scenes.LoadNow("Game");
        return runtime;
    }

    private static void WriteScript(int chapter)
    {
        if (Environment.GetEnvironmentVariable("WAKEHOUSE_WRITE_SCRIPTS") != "1") return;
        using var backend = new HeadlessBackend();
        using var runtime = Start(backend, chapter);
        var hands = new HuntHands(runtime, ScriptedInput.Install(runtime), chapter);
        hands.Play();
        File.WriteAllText(PathOf(chapter), hands.Script());
    }

    private static List<(long Frame, string Fact, string Value)> FactsOf(string printed) =>
        Regex.Matches(printed, @"^input-script frame (\d+): (.+?) = (.*)$", RegexOptions.Multiline)
            .Select(m => (long.Parse(m.Groups[1].Value), m.Groups[2].Value, m.Groups[3].Value.Trim())).ToList();

    /// <summary>Plays the script here, on the headless backend with a fixed frame time, as it was made.</summary>
    private static List<(long Frame, string Fact, string Value)> PlayHeadless(int chapter)
    {
        WriteScript(chapter);
        using var backend = new HeadlessBackend();
        using var runtime = Start(backend, chapter);
        ScriptedInput.Install(runtime).GamepadPresent = false;
        var output = new StringWriter();
        using var driver = new InputScriptDriver(runtime, InputScript.Load(PathOf(chapter), GameDrivers.Facts), GameDrivers.Facts, output: output);
        for (long frame = 0; driver.ExitCode == null && frame < 60 * 600; frame++)
        {
            driver.BeforeFrame(frame);
            runtime.Step(ChapterOneHands.Dt);
            driver.AfterFrame(frame);
        }
        Assert.Equal(0, driver.ExitCode);
        return FactsOf(output.ToString());
    }

    /// <summary>Plays the script with the built game in a window of its own (Xvfb).</summary>
    private static List<(long Frame, string Fact, string Value)> PlayInTheWindow(int chapter)
    {
        WriteScript(chapter);
        var dir = Directory.CreateTempSubdirectory("wakehouse-hunt-").FullName;
        try
        {
            var prefs = Path.Combine(dir, "prefs.json");
            using (var store = new PreferenceStore(prefs))
            {
                HuntHands.Store(store, chapter);
                // The frame time is fixed, so what the run waits for is the software rasteriser: the house at
                // half size (the HUD stays whole) and no frame cap halve the wait and change nothing played.
                store.SetInt(Wakehouse.Frontend.DesktopSettings.FrameCapKey, Wakehouse.Frontend.DesktopSettings.FrameCaps.Length - 1);
                store.SetInt(Wakehouse.Frontend.DesktopSettings.RenderScaleKey, 50);
                Assert.True(store.Save());
            }
            var r = GameProcess.Run($"--scene Game --input-script {PathOf(chapter)} --fixed-dt 0.0166667 --prefs {prefs}", TimeSpan.FromSeconds(300), window: true);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            return FactsOf(r.Stdout);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static List<string> States(List<(long Frame, string Fact, string Value)> facts) =>
        facts.Where(f => f.Fact == "enemy state").Select(f => f.Value).ToList();

    [Fact]
    public void Chapter_two_in_the_window_the_player_is_chased_out_of_the_storage_room_and_it_stands_still_behind_the_chapters_end()
    {
        var facts = PlayInTheWindow(2);
        // Hidden from the hunt, chased on coming out in front of it, and out of the door before it reaches them.
        Assert.Equal(new[] { "hunting", "chasing", "chasing", "chasing" }, States(facts));
        var where = facts.Where(f => f.Fact == "enemy position").Select(f => f.Value).ToList();
        Assert.Equal(where[^2], where[^1]);
        Assert.Contains(facts, f => f.Fact == "chapter complete" && f.Value == "yes");
        Assert.Contains(facts, f => f.Fact == "chapter" && f.Value == "3");
    }

    [Fact]
    public void Chapter_three_on_Hunted_is_played_to_its_end_while_the_enemy_walks_the_house_on_its_own()
    {
        var facts = PlayHeadless(3);
        var states = States(facts);
        Assert.Equal(new[] { "idle", "patrolling", "investigating", "returning", "idle" }, states);
        Assert.Contains(facts, f => f.Fact == "chapter complete" && f.Value == "yes");
        Assert.Contains(facts, f => f.Fact == "chapter" && f.Value == "4");
    }
}
