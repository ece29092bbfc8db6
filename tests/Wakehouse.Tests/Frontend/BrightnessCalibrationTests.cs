/*
 * Plays the first-run brightness screen in the real MainMenu scene with scripted keys, on a
 * preference file of its own. Menu builds a headless runtime on a given store and loads the scene,
 * and Press sends one full key stroke. The single test runs the menu twice on the same path: the
 * first run changes and confirms the setting, the second must find it and keep the screen closed.
 */
using Wakehouse.Engine;
using Wakehouse.Frontend;
using Wakehouse.Tests.Content;

namespace Wakehouse.Tests.Frontend;

/// <summary>The first-run brightness screen in the real menu scene, played with the keys.</summary>
public sealed class BrightnessCalibrationTests
{
    private static Runtime Menu(PreferenceStore prefs)
    {
        Log.Echo = false;
        var runtime = new Runtime(new HeadlessBackend(), prefs, assetsRoot: Repo.Assets);
        // This flag is static and belongs to no single runtime, so it is set before the scene
        // loads.
        BrightnessCalibration.PlayerAtScreen = true;
        GameSetup.Register(runtime);
        runtime.Scenes.Source = new FileSceneSource(runtime);
        runtime.Scenes.SetBuildList(FileSceneSource.ReadBuildList(runtime.Assets));
        runtime.Scenes.LoadNow("MainMenu");
        runtime.Step(1 / 30f);
        return runtime;
    }

    /// <summary>
    /// Each stroke takes two frames, one with the key down and one with it up. Without the second,
    /// two presses of the same key in a row would look like one long hold.
    /// </summary>
    private static void Press(Runtime runtime, ScriptedInput input, Key key)
    {
        input.SetKey(key, true);
        runtime.Step(1 / 30f);
        input.SetKey(key, false);
        runtime.Step(1 / 30f);
    }

    [Fact]
    public void A_first_run_asks_once_and_the_symbol_brightens_with_the_setting_it_keeps()
    {
        // The unique name makes sure that no file exists yet, which is what makes this a first
        // run.
        var path = Path.Combine(Path.GetTempPath(), $"wakehouse-brightness-{Guid.NewGuid():N}.json");
        try
        {
            using (var runtime = Menu(new PreferenceStore(path)))
            {
                var input = ScriptedInput.Install(runtime);
                var screen = runtime.FindByPath("/BrightnessCalibration/Screen")!;
                var symbol = runtime.FindByPath("/BrightnessCalibration/Screen/Symbol")!.GetComponent<Image>()!;
                Assert.True(screen.ActiveInHierarchy);
                float before = symbol.color.r;
                var render = runtime.GetSystem<RenderSystem>();
                float liftBefore = render.Lift;

                Press(runtime, input, Key.RightArrow);
                Press(runtime, input, Key.RightArrow);
                Assert.True(symbol.color.r > before, $"{symbol.color.r} after two steps up, {before} before");
                Assert.True(render.Lift > liftBefore, "the house's picture follows the screen");
                Assert.False(Prefs.HasKey(Brightness.Key), "nothing is kept until the player says so");

                Press(runtime, input, Key.Enter);
                Assert.False(screen.ActiveInHierarchy);
                // Two steps to the right add 10, so one step is worth 5.
                Assert.Equal(Brightness.Default + 10, Prefs.GetInt(Brightness.Key));
            }
            using (var again = Menu(new PreferenceStore(path)))
            {
                Assert.False(again.FindByPath("/BrightnessCalibration/Screen")!.ActiveInHierarchy);
                // The saved value drives the picture at start-up, although the screen that set it
                // stays hidden.
                Assert.Equal(Brightness.Curve(Brightness.Default + 10).Lift, again.GetSystem<RenderSystem>().Lift, 3);
            }
        }
        finally
        {
            // Deleting a file that does not exist throws nothing, so this is fine even when the
            // test fails before a save.
            File.Delete(path);
        }
    }
}
