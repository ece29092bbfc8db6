using Wakehouse.Engine.Core;
using Wakehouse.Engine.Resources;

namespace Wakehouse.Engine.Rendering;

/// <summary>
/// A render device that draws nothing and remembers what it was asked to draw, frame by frame, so
/// tests can check what reaches the screen. Text is measured at a fixed advance per character.
/// </summary>
public sealed class HeadlessRenderDevice : IRenderDevice
{
    /// <summary>Advance of one character as a fraction of the font size.</summary>
    public float CharacterWidth { get; set; } = 0.5f;

    public List<RenderView> Views { get; } = new();
    public List<UIDrawCommand> UI { get; } = new();
    public List<Mesh> Released { get; } = new();

    /// <summary>When on, each frame forgets the previous frame's views and UI.</summary>
    public bool KeepOnlyLastFrame { get; set; } = true;

    /// <summary>Installs a recorder on a headless backend and returns it.</summary>
    public static HeadlessRenderDevice Install(HeadlessBackend backend)
    {
        var device = new HeadlessRenderDevice();
        backend.AddService<IRenderDevice>(device);
        return device;
    }

    /// <summary>Kept pictures are the views recorded last: a frame that shows them records nothing new.</summary>
    public bool KeepViews { get; set; }

    /// <summary>Frames that showed the kept picture instead of drawing their views.</summary>
    public int KeptViewsShown { get; private set; }

    /// <summary>Set to make the device say it has no kept picture (as after a window resize).</summary>
    public bool LoseKeptViews { get; set; }

    public bool ShowKeptViews()
    {
        if (!KeepViews || LoseKeptViews || Views.Count == 0) return false;
        KeptViewsShown++;
        return true;
    }

    public void RenderView(RenderView view)
    {
        if (KeepOnlyLastFrame && view.First) Views.Clear();
        Views.Add(view);
    }

    public void RenderUI(IReadOnlyList<UIDrawCommand> commands)
    {
        if (KeepOnlyLastFrame) UI.Clear();
        UI.AddRange(commands);
    }

    /// <summary>Every draw of the last frame's views.</summary>
    public IEnumerable<DrawItem> Draws => Views.SelectMany(v => v.Draws);

    public IEnumerable<UIDrawCommand> Texts => UI.Where(c => c.Kind == UIDrawKind.Text);

    public float MeasureText(FontAsset? font, float size, ReadOnlySpan<char> text) => text.Length * size * CharacterWidth;

    public void Release(Mesh mesh) => Released.Add(mesh);
}
