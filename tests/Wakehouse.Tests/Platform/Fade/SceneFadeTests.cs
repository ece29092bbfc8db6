/*
 * Checks that a scene change runs behind a full-screen veil that turns opaque, lets the load
 * happen, then clears. The constructor registers three scenes built in code, which add their names
 * to a shared list when built, and loads Game as the starting point. The tests start a fade
 * through a static call and step frames; several then compare that list to prove which scenes were
 * built, and in what order.
 */
using Wakehouse.Platform;

namespace Wakehouse.Tests.Platform.Fade;

public sealed class SceneFadeTests : IDisposable
{
    private readonly HeadlessWorld world = new(composition: PlatformComposition.WithEngine);
    private readonly List<string> builds = new();

    public SceneFadeTests()
    {
        world.Scenes.Add("Game", () => { builds.Add("Game"); new SceneObject("Game thing"); });
        world.Scenes.Add("GameLoading", () => { builds.Add("GameLoading"); new SceneObject("Loading card"); });
        world.Scenes.Add("MainMenu", () => { builds.Add("MainMenu"); new SceneObject("Menu"); });
        world.Runtime.Scenes.LoadNow("Game");
        // Drops the entry left by the starting load, since the tests compare the whole list.
        builds.Clear();
    }

    public void Dispose() => world.Dispose();

    private static readonly Color Black = new(0, 0, 0, 1);

    [Theory]
    [InlineData(2.0f, 30)]
    [InlineData(2.5f, 24)]
    public void Covers_the_screen_at_the_multiplier_per_second_then_loads_plainly_and_fades_back(float multiplier, int framesToCover)
    {
        Assert.True(SceneFade.Fade("GameLoading", Black, multiplier));
        // Kept in a local so the same veil can still be checked after the fade has ended.
        var fade = SceneFade.Current!;
        Assert.Equal(0f, fade.Opacity);

        var opacities = new List<float>();
        int loadedAfter = world.FramesUntil(() =>
        {
            opacities.Add(fade.Opacity);
            return world.Runtime.ActiveScene.Name == "GameLoading";
        });

        // Opacity climbs steadily; the scene swaps at the end of the frame the veil became opaque.
        Assert.Equal(multiplier / 60f, opacities[1] - opacities[0], 3);
        Assert.InRange(loadedAfter, framesToCover, framesToCover + 1);
        Assert.Equal(1f, fade.Opacity);
        Assert.Equal(new[] { "GameLoading" }, builds);

        // The veil came through the load and now clears at the same rate, then goes away.
        Assert.False(fade.IsDestroyed);
        Assert.Same(world.Runtime.PersistentScene, fade.SceneObject.Scene);
        int clearedAfter = world.FramesUntil(() => fade.IsDestroyed);
        Assert.InRange(clearedAfter, framesToCover, framesToCover + 2);
        Assert.False(SceneFade.IsFading);
        // Clearing must not build the scene a second time.
        Assert.Equal(new[] { "GameLoading" }, builds);
    }

    [Fact]
    public void A_request_during_a_fade_is_ignored_and_accepted_again_once_the_veil_is_gone()
    {
        Assert.True(SceneFade.Fade("MainMenu", Black, 2f));
        // Five frames at 2 per second reach an opacity of about 0.17, so the veil is still
        // covering.
        world.Frames(5);
        Assert.False(SceneFade.Fade("GameLoading", Black, 2f)); // the double tap on a result button
        world.FramesUntil(() => world.Runtime.ActiveScene.Name == "MainMenu");
        Assert.False(SceneFade.Fade("GameLoading", Black, 2f)); // still clearing
        world.FramesUntil(() => !SceneFade.IsFading);
        // Another second of frames gives a request that was queued rather than dropped time to
        // show up in the list.
        world.Frames(60);
        Assert.Equal(new[] { "MainMenu" }, builds);

        Assert.True(SceneFade.Fade("GameLoading", Black, 2f));
        world.FramesUntil(() => !SceneFade.IsFading);
        Assert.Equal(new[] { "MainMenu", "GameLoading" }, builds);
    }

    [Fact]
    public void Runs_on_real_time_so_a_stopped_game_clock_does_not_strand_the_player_behind_the_veil()
    {
        Time.TimeScale = 0f;
        SceneFade.Fade("MainMenu", Black, 2f);
        // Covering and clearing take about 30 frames each, so the limit of 120 leaves twice the
        // time needed.
        Assert.True(world.FramesUntil(() => !SceneFade.IsFading, limit: 120) > 0);
        Assert.Equal(new[] { "MainMenu" }, builds);
    }

    [Fact]
    public void The_veil_draws_the_fade_colour_scaled_by_its_opacity()
    {
        SceneFade.Fade("MainMenu", new Color(0.2f, 0.1f, 0f, 0.5f), 2f);
        world.Frames(15); // a quarter second at 2 per second: half covered
        var c = SceneFade.Current!.DrawColor;
        Assert.Equal((0.2f, 0.1f, 0f), (c.r, c.g, c.b));
        // The colour's own alpha counts too: 0.5 × 0.5 opacity = 0.25.
        Assert.Equal(0.25f, c.a, 2);

        // Drawn over the whole view, on top of everything else the UI draws.
        var last = world.Runtime.GetSystem<UISystem>().LastCommands[^1];
        Assert.Equal(new Rect(0, 0, 1280, 720), last.Rect);
        Assert.Equal(c, last.Color);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_the_veil_clears_over_the_current_scene()
    {
        SceneFade.Fade("Nowhere", Black, 2f);
        Assert.True(world.FramesUntil(() => !SceneFade.IsFading) > 0);
        Assert.Equal("Game", world.Runtime.ActiveScene.Name);
        Assert.Contains(Log.Texts(LogLevel.Error), t => t.Contains("Nowhere"));
    }
}
