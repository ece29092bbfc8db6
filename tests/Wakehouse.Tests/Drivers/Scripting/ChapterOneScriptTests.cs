using Wakehouse.Scripting;
using Wakehouse.Testing;

namespace Wakehouse.Tests.Drivers.Scripting;

/// <summary>
/// The two committed input scripts play chapter 1 from the main menu to its end: one with the keyboard
/// and mouse only, one with a gamepad alone. WAKEHOUSE_WRITE_SCRIPTS=1 makes them again first (after a
/// change to the house or the controls), with <see cref="ChapterOneHands"/>.
/// </summary>
public sealed class ChapterOneScriptTests
{
    private static Runtime Start(HeadlessBackend backend, string? prefs = null)
    {
        Log.Echo = false;
        var runtime = new Runtime(backend, GameComposition.All, new PreferenceStore(prefs));
        HeadlessDisplay.Install(backend);
        runtime.Scenes.Source = new FileSceneSource(runtime);
        runtime.Scenes.SetBuildList(FileSceneSource.ReadBuildList(runtime.Assets));
        // As the game starts: the first scene of the build list (the splash), then the menu.
        runtime.Scenes.LoadNow(runtime.Scenes.BuildList[0]);
        return runtime;
    }

    [Theory]
    [InlineData(false, "chapter1-keyboard.json")]
    [InlineData(true, "chapter1-gamepad.json")]
    public void The_script_plays_chapter_one_from_the_main_menu_to_its_end(bool gamepad, string name)
    {
        var path = Path.Combine(Repo.Assets, "Autoplay", name);
        if (Environment.GetEnvironmentVariable("WAKEHOUSE_WRITE_SCRIPTS") == "1")
        {
            using var backend = new HeadlessBackend();
            using var runtime = Start(backend);
            var hands = new ChapterOneHands(runtime, ScriptedInput.Install(runtime), gamepad);
            hands.Play();
            File.WriteAllText(path, hands.Script());
        }

        using (var backend = new HeadlessBackend())
        using (var runtime = Start(backend))
        {
            // No pad plugged in, as in a window on this machine: the script's pad is the only one.
            ScriptedInput.Install(runtime).GamepadPresent = false;
            var output = new StringWriter();
            using var driver = new InputScriptDriver(runtime, InputScript.Load(path, GameDrivers.Facts), GameDrivers.Facts, output: output);
            for (long frame = 0; driver.ExitCode == null && frame < 60 * 600; frame++)
            {
                driver.BeforeFrame(frame);
                runtime.Step(ChapterOneHands.Dt);
                driver.AfterFrame(frame);
            }
            Assert.Equal(0, driver.ExitCode);
            var printed = output.ToString();
            Assert.Contains("chapter complete = yes", printed);
            Assert.Contains("chapter = 2", printed);
        }
    }

    /// <summary>A copy of the committed finished save, since the game saves into the file it plays with.</summary>
    private static string FinishedSave()
    {
        var copy = Path.Combine(Path.GetTempPath(), $"wakehouse-finished-{Guid.NewGuid():N}.json");
        File.Copy(Path.Combine(Repo.Assets, "Autoplay", "finished-save.json"), copy);
        return copy;
    }

    [Fact]
    public void The_script_replays_chapter_two_from_a_finished_save_to_its_end_card()
    {
        var path = Path.Combine(Repo.Assets, "Autoplay", "chapter2-replay-keyboard.json");
        if (Environment.GetEnvironmentVariable("WAKEHOUSE_WRITE_SCRIPTS") == "1")
        {
            var save = FinishedSave();
            using var backend = new HeadlessBackend();
            using var runtime = Start(backend, save);
            var hands = new ChapterOneHands(runtime, ScriptedInput.Install(runtime), gamepad: false);
            hands.ReplayChapterTwo();
            File.WriteAllText(path, hands.Script());
        }

        var prefs = FinishedSave();
        try
        {
            using var backend = new HeadlessBackend();
            using var runtime = Start(backend, prefs);
            ScriptedInput.Install(runtime).GamepadPresent = false;
            var output = new StringWriter();
            using var driver = new InputScriptDriver(runtime, InputScript.Load(path, GameDrivers.Facts), GameDrivers.Facts, output: output);
            for (long frame = 0; driver.ExitCode == null && frame < 60 * 600; frame++)
            {
                driver.BeforeFrame(frame);
                runtime.Step(ChapterOneHands.Dt);
                driver.AfterFrame(frame);
            }
            Assert.Equal(0, driver.ExitCode);
            var printed = output.ToString();
            // The replay's own card, not nothing: the progress stays where the finished game left it.
            Assert.Contains("replay complete = yes", printed);
            Assert.Contains("chapter complete = no", printed);
            Assert.Contains("chapter = 2", printed);
        }
        finally
        {
            File.Delete(prefs);
        }
    }
}
