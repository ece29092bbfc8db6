using Wakehouse.Testing;

namespace Wakehouse.Engine.Tests.Rendering;

/// <summary>Views drawn at a rate of their own, with the kept picture shown between, and the UI every frame.</summary>
public sealed class ViewRateTests : IDisposable
{
    private readonly HeadlessWorld w = new();
    private readonly HeadlessRenderDevice device;

    public ViewRateTests()
    {
        device = HeadlessRenderDevice.Install(w.Backend);
        device.KeepOnlyLastFrame = false; // every view drawn stays listed: the list counts the drawings
        w.Scenes.Add("Backdrop", () => new SceneObject("Camera").AddComponent<Camera>()).Add("Other", () => new SceneObject("Camera").AddComponent<Camera>());
        w.Runtime.Scenes.LoadNow("Backdrop");
    }

    public void Dispose() => w.Dispose();

    private RenderSystem Render => w.Runtime.GetSystem<RenderSystem>();

    [Theory]
    [InlineData(60, 30, 30)]   // every other frame
    [InlineData(144, 30, 30)]  // four or five frames apart, thirty a second
    [InlineData(30, 30, 30)]   // the frame rate is the view rate: every frame
    [InlineData(20, 30, 20)]   // slower than the view rate: every frame, never twice
    [InlineData(60, 0, 60)]    // no rate: every frame
    public void One_second_draws_the_views_at_their_rate_and_shows_the_kept_picture_between(int fps, int rate, int drawn)
    {
        w.Frames(3, 1f / fps); // the scene's first frames settle
        Render.ViewRate = rate;
        int before = device.Views.Count, shown = device.KeptViewsShown;
        w.Frames(fps, 1f / fps);
        Assert.InRange(device.Views.Count - before, drawn - 1, drawn + 1);
        Assert.Equal(fps, device.Views.Count - before + device.KeptViewsShown - shown); // every frame is one or the other
        Assert.Equal(rate > 0, device.KeepViews);
    }

    [Fact]
    public void A_device_that_lost_its_picture_and_a_new_scene_get_their_views_drawn_at_once()
    {
        Render.ViewRate = 30;
        w.Frames(4);
        int before = device.Views.Count;
        device.LoseKeptViews = true; // the window was resized
        w.Frames(4);
        Assert.Equal(before + 4, device.Views.Count);

        device.LoseKeptViews = false;
        w.Frames(3);
        before = device.Views.Count;
        w.Runtime.Scenes.LoadNow("Other");
        w.Frame();
        Assert.Equal(before + 1, device.Views.Count);
        Assert.Equal("Other", device.Views[^1].Camera!.SceneObject.Scene!.Name);
    }
}
