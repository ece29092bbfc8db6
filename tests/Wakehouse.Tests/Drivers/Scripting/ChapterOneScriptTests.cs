using Wakehouse.Engine;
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
    private static Runtime Start(HeadlessBackend backend)
    {
        Log.Echo = false;
        var runtime = new Runtime(backend, new PreferenceStore(null));
        HeadlessDisplay.Install(backend);
        GameSetup.Register(runtime);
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
}
