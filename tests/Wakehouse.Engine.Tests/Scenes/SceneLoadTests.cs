
/*
 * Checks when a scene change takes effect and what is left when it fails. The scenes are built by
 * code: each name is registered with a function that creates its objects, and a marker object such
 * as "menu" or "house" shows which scene is present. LoadNow changes the scene at once and throws
 * on failure, while the SceneManager calls take effect as Frames steps the world and report
 * failure through the log and the screen notice. FallbackScene names the scene to return to after
 * such a failure.
 */
namespace Wakehouse.Engine.Tests.Scenes;

public class SceneLoadTests
{
    [Fact]
    public void Async_load_waits_at_point_nine_until_activation_is_allowed()
    {
        using var w = new HeadlessWorld();
        w.Scenes.Add("Menu", () => new SceneObject("menu")).Add("Game", () => new SceneObject("house"));
        w.Runtime.Scenes.SetBuildList(new[] { "Menu", "Game" });
        w.Runtime.Scenes.LoadNow("Menu");

        var op = SceneManager.LoadSceneAsync("Game");
        // Set before the first frame is stepped, so the load has no chance to activate by itself.
        op.allowSceneActivation = false;
        Assert.Equal(0f, op.progress);
        w.Frames(5);
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.NotNull(SceneObject.Find("menu"));

        op.allowSceneActivation = true;
        // Allowing activation changes nothing at once; the swap comes with the next frame.
        Assert.NotNull(SceneObject.Find("menu"));
        w.Frames(1);
        Assert.True(op.isDone);
        Assert.Null(SceneObject.Find("menu"));
        Assert.NotNull(SceneObject.Find("house"));
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
    }

    [Fact]
    public void A_plain_load_replaces_the_scene_at_the_end_of_the_frame()
    {
        using var w = new HeadlessWorld();
        w.Scenes.Add("A", () => new SceneObject("a")).Add("B", () => new SceneObject("b"));
        w.Runtime.Scenes.SetBuildList(new[] { "A", "B" });
        w.Runtime.Scenes.LoadNow("A");
        // The number is a position in the build list counted from zero, so 1 is B.
        SceneManager.LoadScene(1);
        Assert.NotNull(SceneObject.Find("a"));
        w.Frames(1);
        Assert.Null(SceneObject.Find("a"));
        Assert.Equal("B", SceneManager.GetActiveScene().Name);
    }

    [Theory]
    [InlineData(true, "broken on purpose")]   // the scene's own refusal
    [InlineData(false, "a setter said no")]   // anything else that breaks the build
    public void A_scene_that_fails_to_build_is_refused_whole_and_leaves_the_current_scene_alone(bool refusal, string why)
    {
        using var w = new HeadlessWorld();
        w.Scenes.Add("A", () => new SceneObject("a")).Add("Broken", () =>
        {
            // Made before the throw so that there is half a scene to clear away; the last assert
            // looks for it.
            new SceneObject("half");
            throw refusal ? new SceneLoadException(why) : new InvalidOperationException(why);
        });
        w.Runtime.Scenes.LoadNow("A");
        // Throws wants this exact type, so the InvalidOperationException must arrive wrapped in a
        // SceneLoadException, with its text kept in the message.
        var e = Assert.Throws<SceneLoadException>(() => w.Runtime.Scenes.LoadNow("Broken"));
        Assert.Contains(why, e.Message);
        if (!refusal) Assert.Contains("the scene 'Broken' could not be built", e.Message);
        Assert.NotNull(SceneObject.Find("a"));
        Assert.Null(SceneObject.Find("half"));
    }

    /// <summary>
    /// The loads are wrapped in actions because they may only run once the test has set up its
    /// world. Position 7 is past a list of two scenes.
    /// </summary>
    public static TheoryData<string, Action> BadLoadsDuringPlay => new()
    {
        { "a scene that throws while building", () => SceneManager.LoadScene("Throws") },
        { "a scene that is not there", () => SceneManager.LoadScene("Nowhere") },
        { "a build position past the list", () => SceneManager.LoadScene(7) },
        { "an asynchronous load of a scene that is not there", () => SceneManager.LoadSceneAsync("Nowhere") },
        { "an asynchronous load of a scene that throws", () => SceneManager.LoadSceneAsync("Throws") },
    };

    [Theory]
    [MemberData(nameof(BadLoadsDuringPlay))]
    public void A_scene_that_cannot_be_loaded_during_play_goes_back_to_the_menu_and_says_why(string what, Action load)
    {
        using var w = new HeadlessWorld();
        w.Scenes.Add("Menu", () => new SceneObject("menu")).Add("Game", () => new SceneObject("house"))
            .Add("Throws", () => throw new InvalidOperationException("boom"));
        w.Runtime.Scenes.SetBuildList(new[] { "Menu", "Game" });
        w.Runtime.Scenes.FallbackScene = "Menu";
        // Play starts in Game, not in Menu, so ending in Menu proves that the fallback was taken.
        w.Runtime.Scenes.LoadNow("Game");

        load(); // from a behaviour: nothing escapes into it
        w.Frames(3);
        Assert.True(SceneManager.GetActiveScene().Name == "Menu", what);
        Assert.NotNull(SceneObject.Find("menu"));
        Assert.Contains("could not be loaded, so the game went back to the menu", ScreenNotice.Current);
        // One failed load gives one error, even though a second load, that of the menu, follows
        // it.
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("The scene", StringComparison.Ordinal));

        w.Frames(60 * 11); // the message goes after a while; the menu stays
        Assert.Null(ScreenNotice.Current);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void A_refused_load_from_the_menu_stays_in_the_menu_and_a_broken_menu_does_not_loop()
    {
        using var w = new HeadlessWorld();
        w.Scenes.Add("Menu", () => new SceneObject("menu")).Add("Throws", () => throw new InvalidOperationException("boom"));
        w.Runtime.Scenes.FallbackScene = "Menu";
        w.Runtime.Scenes.LoadNow("Menu");
        SceneManager.LoadScene("Throws");
        w.Frames(3);
        Assert.NotNull(SceneObject.Find("menu"));
        Assert.Contains("went back to the menu", ScreenNotice.Current);

        w.Scenes.Add("Game", () => new SceneObject("house"));
        w.Runtime.Scenes.LoadNow("Game");
        // Registering the name again puts a failing menu in place of the working one. The next
        // load then fails twice, first Throws and then the fallback.
        w.Scenes.Add("Menu", () => throw new InvalidOperationException("menu broken too"));
        SceneManager.LoadScene("Throws");
        // If the broken menu led back to itself, the failure would repeat here instead of leaving
        // Game in place.
        w.Frames(5);
        Assert.NotNull(SceneObject.Find("house")); // nowhere to go back to: play stays where it was
        Assert.Contains(Log.Lines, l => l.Text.StartsWith("The scene 'Menu' could not be loaded", StringComparison.Ordinal));
    }
}
