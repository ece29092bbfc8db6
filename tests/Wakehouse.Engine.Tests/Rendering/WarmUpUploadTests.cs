/*
 * Checks that loading a scene sends its HUD pictures to the render device, including those on
 * hidden panels, and sends each just once. The test registers a recording device, loads a scene
 * whose builder makes three images from two textures, then reads the recorder's list. No frame is
 * run, so the uploads must happen within LoadNow itself.
 */
using Wakehouse.Testing;

namespace Wakehouse.Engine.Tests.Rendering;

public sealed class WarmUpUploadTests
{
    /// <summary>A drawing device that notes which pictures reach it while the scene loads.</summary>
    private sealed class UploadRecorder : IRenderDevice
    {
        /// <summary>
        /// A list rather than a set, so a picture sent twice would show in the count.
        /// </summary>
        public readonly List<Texture> Uploaded = new();
        public void RenderView(RenderView view) { }
        public void RenderUI(IReadOnlyList<UIDrawCommand> commands) { }
        public float MeasureText(FontAsset? font, float size, ReadOnlySpan<char> text) => text.Length * size * 0.5f;
        public void Release(Mesh mesh) { }
        public void Upload(Texture picture) => Uploaded.Add(picture);
    }

    [Fact]
    public void Every_picture_of_the_scenes_hud_shown_or_hidden_goes_to_the_device_while_it_loads()
    {
        using var w = new HeadlessWorld();
        var device = new UploadRecorder();
        // The recorder has to be in place before the render system is asked for and the scene
        // loads.
        w.Backend.AddService<IRenderDevice>(device);
        w.Runtime.GetSystem<RenderSystem>();
        var shown = new Texture(2, 2, new byte[16]);
        var hidden = new Texture(2, 2, new byte[16]);
        w.Scenes.Add("Menu", () =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var icon = new SceneObject("Icon");
            icon.SetParent(canvas);
            icon.AddComponent<Image>().picture = shown;
            var panel = new SceneObject("Panel");
            panel.SetParent(canvas);
            // Inside is hidden only through this parent; its own active flag is left alone.
            panel.SetActive(false);
            var inside = new SceneObject("Inside");
            inside.SetParent(panel);
            inside.AddComponent<Image>().picture = hidden;
            new SceneObject("Same again").AddComponent<Image>().picture = shown;
        });
        w.Runtime.Scenes.LoadNow("Menu");
        Assert.Equal(2, device.Uploaded.Count);
        Assert.Contains(shown, device.Uploaded);
        Assert.Contains(hidden, device.Uploaded);
    }
}
