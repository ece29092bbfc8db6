using Wakehouse.Engine;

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
        op.allowSceneActivation = false;
        Assert.Equal(0f, op.progress);
        w.Frames(5);
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.NotNull(SceneObject.Find("menu"));

        op.allowSceneActivation = true;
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
        SceneManager.LoadScene(1);
        Assert.NotNull(SceneObject.Find("a"));
        w.Frames(1);
        Assert.Null(SceneObject.Find("a"));
        Assert.Equal("B", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void A_scene_that_fails_to_build_leaves_the_current_scene_alone()
    {
        using var w = new HeadlessWorld();
        w.Scenes.Add("A", () => new SceneObject("a")).Add("Broken", () =>
        {
            new SceneObject("half");
            throw new SceneLoadException("broken on purpose");
        });
        w.Runtime.Scenes.LoadNow("A");
        Assert.Throws<SceneLoadException>(() => w.Runtime.Scenes.LoadNow("Broken"));
        Assert.NotNull(SceneObject.Find("a"));
        Assert.Null(SceneObject.Find("half"));
    }
}
