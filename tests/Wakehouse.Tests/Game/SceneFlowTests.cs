/*
 * Checks which scene follows the loading screen and when. Flow stores a chapter, registers small
 * versions of the scenes and starts at "GameLoading"; each later scene notes its name and the
 * precise time as it is built. The tests then advance the clock in steps that stop just before and
 * just after each expected change. Chapter 3 goes straight to the game, while chapter 1 passes
 * through the cut scene first.
 */
using Wakehouse.Game;

namespace Wakehouse.Tests.Game;

public sealed class SceneFlowTests
{
    /// <summary>The four scenes, reduced to what the flow between them needs.</summary>
    private static (GameWorld World, List<(string Scene, double At)> Loaded, CutSceneParts Cut) Flow(int checkpoint)
    {
        var w = new GameWorld();
        w.Prefs.SetInt("Checkpiont", checkpoint);
        var loaded = new List<(string, double)>();
        var cut = new CutSceneParts();
        w.Scenes
            .Add("GameLoading", () =>
            {
                var loading = new SceneObject("Loading").AddComponent<Loading>();
                // The loader is told to open "Game" in both tests, so the detour through the cut
                // scene at chapter 1 comes from the stored chapter, not from this field.
                GameScene.Set(loading, "SceneName", "Game");
            })
            .Add("CutScene", () =>
            {
                loaded.Add(("CutScene", Time.SinceStartPrecise));
                cut.Fade = new SceneObject("Fade");
                cut.Fade.SetActive(false);
                cut.Caption = new SceneObject("Loading caption");
                cut.Caption.SetActive(false);
                var c = new SceneObject("CutScene").AddComponent<CutScene>();
                GameScene.Set(c, "FadeImg", cut.Fade);
                GameScene.Set(c, "LoadingTxt", cut.Caption);
            })
            .Add("Game", () => loaded.Add(("Game", Time.SinceStartPrecise)));
        w.Runtime.Scenes.LoadNow("GameLoading");
        return (w, loaded, cut);
    }

    private sealed class CutSceneParts
    {
        /// <summary>
        /// Filled only when the cut scene is built, so both stay null in a run that skips it.
        /// </summary>
        public SceneObject Fade = null!, Caption = null!;
    }

    [Fact]
    public void From_chapter_3_the_loading_screen_leads_straight_into_the_game_after_its_wait()
    {
        var (w, loaded, _) = Flow(3);
        using var _w = w;
        w.Seconds(3.5);
        Assert.Empty(loaded);
        // Nothing has loaded at 3.5 seconds and the game has at 3.6, which brackets the wait to
        // within a tenth.
        w.Seconds(0.1);
        Assert.Equal("Game", Assert.Single(loaded).Scene);
        Assert.InRange(loaded[0].At, 3.5, 3.6);
    }

    [Fact]
    public void Chapter_1_goes_through_the_cut_scene_which_hands_over_to_the_game_38_seconds_later()
    {
        var (w, loaded, cut) = Flow(1);
        using var _w = w;
        w.Seconds(3.6);
        var (scene, start) = Assert.Single(loaded);
        Assert.Equal("CutScene", scene);
        // The cut scene began shortly before this point, within the 3.6 seconds already run. The
        // fade is still off 32.9 seconds later and on after 0.2 more; the caption follows within
        // another second.
        w.Seconds(32.9);
        Assert.False(cut.Fade.ActiveSelf);
        w.Seconds(0.2);
        Assert.True(cut.Fade.ActiveSelf);
        Assert.False(cut.Caption.ActiveSelf);
        w.Seconds(1);
        Assert.True(cut.Caption.ActiveSelf);
        w.Seconds(4.2);
        Assert.Equal(new[] { "CutScene", "Game" }, loaded.Select(l => l.Scene));
        // Measured from the cut scene's own start, so the loading screen's wait does not enter
        // into the 38 seconds.
        Assert.InRange(loaded[1].At - start, 38.0, 38.1);
    }
}
