using System.Numerics;
using Wakehouse.Engine.Core;
using Wakehouse.Engine.Input;
using Wakehouse.Engine.Rendering;
using Wakehouse.Engine.Resources;

namespace Wakehouse.Engine.UI;

/// <summary>The pointer as the UI sees it: where it is (screen pixels, bottom-left origin) and whether it is held.</summary>
public readonly record struct UIPointer(Vector2 Position, bool Down);

/// <summary>
/// Draws the canvases over the 3D view and routes the pointer to buttons. Canvases go in sorting order,
/// then hierarchy order; inside a canvas, parents before children and children in order, so later
/// siblings cover earlier ones. Hit testing walks the same order backwards: the topmost graphic that
/// takes the pointer wins. Which press a button may take is the <see cref="PointerRouter"/>'s to say.
/// </summary>
public sealed class UISystem : EngineSystem
{
    private readonly List<UIDrawCommand> commands = new();

    /// <summary>This runtime's live canvases, in the order they came alive.</summary>
    internal readonly List<Canvas> Canvases = new();
    private readonly List<(Graphic Graphic, Rect Pixels)> hitOrder = new();
    private readonly List<(Canvas Canvas, int Index)> canvases = new();
    private readonly List<int> keyA = new(), keyB = new();
    private readonly Comparison<(Canvas Canvas, int Index)> canvasOrder;

    public UISystem()
    {
        canvasOrder = (a, b) =>
        {
            int s = a.Canvas.sortingOrder.CompareTo(b.Canvas.sortingOrder);
            return s != 0 ? s : CompareTreeOrder(a.Canvas.SceneObject, b.Canvas.SceneObject);
        };
    }
    private Button? pressed;
    private Button? hovered;
    private bool wasDown;
    private UIPointer? manual;

    /// <summary>Sets the pointer by hand (tests, bots); it stays until changed and overrides the devices.</summary>
    public void SetPointer(Vector2 position, bool down) => manual = new UIPointer(position, down);

    public void ClearPointer() => manual = null;

    /// <summary>Every label's size is multiplied by this (the player's text size; 1 as laid out).</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>What the UI drew last frame.</summary>
    public IReadOnlyList<UIDrawCommand> LastCommands => commands;

    // ---- pointer ----

    public override void FrameStart()
    {
        // The router has routed this frame's presses already: the HUD follows its pointer and the owner it
        // gave the press. Without an input system there is only a pointer set by hand.
        var router = Runtime.FindSystem<InputSystem>()?.Pointer;
        var routed = manual == null ? router?.Primary : null;
        var p = manual ?? (routed is { } r ? new UIPointer(r.Position, r.Down) : null);
        if (p == null) return;
        var pointer = p.Value;
        var hovered = ButtonAt(pointer.Position);
        if (this.hovered != hovered)
        {
            if (this.hovered != null) this.hovered.IsHovered = false;
            this.hovered = hovered;
        }
        if (hovered != null) hovered.IsHovered = true;

        if (pointer.Down && !wasDown)
        {
            // A button takes the press only when the router gave the press to the UI.
            var owner = router == null ? (GraphicAt(pointer.Position) != null ? PointerOwner.UI : PointerOwner.World)
                : manual != null ? router.OwnerAt(pointer.Position)
                : routed!.Value.Owner;
            pressed = owner == PointerOwner.UI ? hovered : null;
            if (pressed != null) pressed.IsPressed = true;
        }
        else if (!pointer.Down && wasDown)
        {
            var b = pressed;
            pressed = null;
            if (b != null)
            {
                b.IsPressed = false;
                // A click is a press and a release over the same button.
                if (b == hovered) b.Click();
            }
        }
        wasDown = pointer.Down;
    }

    /// <summary>True when a graphic that takes the pointer lies under this screen point.</summary>
    public bool IsPointerOverUI(Vector2 screen) => GraphicAt(screen) != null;

    /// <summary>The topmost graphic that takes the pointer at a screen point, or null.</summary>
    public Graphic? GraphicAt(Vector2 screen)
    {
        EnsureHitLayout();
        for (int i = hitOrder.Count - 1; i >= 0; i--)
            if (hitOrder[i].Pixels.Contains(screen)) return hitOrder[i].Graphic;
        return null;
    }

    /// <summary>
    /// The button's rectangle in screen pixels, if it shows and a press at its middle would reach it (no
    /// panel or other graphic covers it). Keys and the gamepad press only buttons a pointer could.
    /// </summary>
    public bool TryGetReachable(Button button, out Rect pixels)
    {
        pixels = default;
        var g = button.Target;
        if (g == null || !button.IsActiveAndEnabled || !button.interactable) return false;
        EnsureHitLayout();
        bool found = false;
        for (int i = 0; i < hitOrder.Count; i++)
            if (hitOrder[i].Graphic == g) { pixels = hitOrder[i].Pixels; found = true; break; }
        return found && ButtonAt(pixels.center) == button;
    }

    /// <summary>Every button a pointer could press now, with its rectangle in screen pixels, in drawing order.</summary>
    public void GetReachable(List<(Button Button, Rect Pixels)> into)
    {
        into.Clear();
        EnsureHitLayout();
        for (int i = 0; i < hitOrder.Count; i++)
        {
            var (g, pixels) = hitOrder[i];
            var b = g.GetComponent<Button>();
            if (b == null || b.Target != g || !b.IsActiveAndEnabled || !b.interactable) continue;
            if (ButtonAt(pixels.center) == b) into.Add((b, pixels));
        }
    }

    /// <summary>Drawn over every canvas this frame, in screen pixels (a focus ring, for one); cleared after each draw.</summary>
    public List<UIDrawCommand> Overlay { get; } = new();

    /// <summary>The button a press at this point would hit: the nearest button above the topmost graphic there.</summary>
    public Button? ButtonAt(Vector2 screen)
    {
        var g = GraphicAt(screen);
        for (var o = g?.SceneObject; o != null; o = o.Parent)
        {
            var b = o.GetComponent<Button>();
            if (b != null && b.IsActiveAndEnabled) return b.interactable ? b : null;
        }
        return null;
    }

    // ---- drawing ----

    public override void Render()
    {
        Collect(drawing: true);
        commands.AddRange(Overlay);
        Overlay.Clear();
        Runtime.Services.Render?.RenderUI(commands);
    }

    private IRenderDevice? Device => Runtime.Services.Render;

    // The hit layout as of this point of the frame: one walk of the canvases serves every query until
    // the frame moves on or something comes, goes or turns on or off.
    private long hitEpoch = -1;
    private int hitVersion = -1;

    private void EnsureHitLayout()
    {
        if (hitEpoch == Runtime.LayoutEpoch && hitVersion == Runtime.HierarchyVersion) return;
        Collect(drawing: false);
    }

    private void Collect(bool drawing)
    {
        hitEpoch = Runtime.LayoutEpoch;
        hitVersion = Runtime.HierarchyVersion;
        if (drawing) commands.Clear();
        hitOrder.Clear();
        // Kept lists and a kept comparison: the UI is collected twice a frame and must not allocate doing it.
        canvases.Clear();
        int n = 0;
        var all = Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsActiveAndEnabled && c.IsRoot) canvases.Add((c, n++));
        }
        canvases.Sort(canvasOrder);
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i].Canvas;
            float k = canvas.scaleFactor;
            Walk(canvas.SceneObject, canvas.CanvasRect, k, drawing, isRoot: true);
        }
    }

    private void Walk(SceneObject obj, Rect parentRect, float k, bool drawing, bool isRoot)
    {
        if (!obj.ActiveInHierarchy) return;
        var rect = parentRect;
        if (!isRoot && obj.GetComponent<RectTransform>() is RectTransform rt) rect = rt.Place(parentRect);
        var pixels = new Rect(rect.x * k, rect.y * k, rect.width * k, rect.height * k);

        var button = obj.GetComponent<Button>();
        var components = obj.ComponentList;
        for (int ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c is not Graphic g || !g.IsActiveAndEnabled) continue;
            g.Tint = Color.White;
            if (button != null && button.IsActiveAndEnabled && button.Target == g) g.Tint = button.CurrentTint;
            if (g.raycastTarget) hitOrder.Add((g, pixels));
            if (!drawing) continue;
            if (g is Image img) EmitImage(img, pixels);
            else if (g is Text txt) EmitText(txt, pixels, k);
        }
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++) Walk(children[i], rect, k, drawing, isRoot: false);
    }

    private int CompareTreeOrder(SceneObject a, SceneObject b)
    {
        // The active scene's canvases first, then the ones that survive loads (popups, fades).
        void Key(SceneObject o, List<int> key)
        {
            key.Clear();
            for (var x = o; x != null; x = x.Parent) key.Add(x.SiblingIndex);
            key.Add(o.Scene == Runtime.PersistentScene ? 1 : 0);
            key.Reverse();
        }
        var ka = keyA;
        var kb = keyB;
        Key(a, ka);
        Key(b, kb);
        for (int i = 0; i < Math.Min(ka.Count, kb.Count); i++)
            if (ka[i] != kb[i]) return ka[i].CompareTo(kb[i]);
        return ka.Count.CompareTo(kb.Count);
    }

    private void EmitImage(Image img, Rect pixels)
    {
        var color = img.color * img.Tint;
        if (color.a <= 0f) return;
        var r = pixels;
        if (img.preserveAspect && img.picture != null && img.picture.Height > 0 && r.height > 0)
        {
            float pa = img.picture.Width * img.uvRect.width / (img.picture.Height * img.uvRect.height);
            float ra = r.width / r.height;
            if (pa > ra) { float h = r.width / pa; r = new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h); }
            else { float w = r.height * pa; r = new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height); }
        }
        commands.Add(new UIDrawCommand { Kind = UIDrawKind.Quad, Rect = r, Color = color, Texture = img.picture, Uv = img.uvRect, Source = img.SceneObject });
    }

    private void EmitText(Text t, Rect pixels, float k)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        var baseColor = t.color * t.Tint;
        var font = t.font ?? Fonts.Default;
        float laidOut = t.fontSize * k;
        float size = laidOut * TextScale;
        if (size < 1f) return;
        var lines = LinesOf(t, t.text, pixels.width, font, size);
        if (TextScale > 1f && !Fits(t, lines, size, pixels, laidOut))
        {
            // Larger only as far as the label has room: halfway, else the size it was laid out at.
            float half = (size + laidOut) * 0.5f;
            var halfLines = LinesOf(t, t.text, pixels.width, font, half);
            if (Fits(t, halfLines, half, pixels, laidOut)) (size, lines) = (half, halfLines);
            else (size, lines) = (laidOut, LinesOf(t, t.text, pixels.width, font, laidOut));
        }
        Prepare(t, pixels.width, font, size);
        float lineHeight = size * 1.2f * t.lineSpacing;
        float total = lines.Count * lineHeight;
        int h = (int)t.alignment % 3, v = (int)t.alignment / 3;
        // Top of the first line, counted down from the rectangle's top.
        float top = v switch
        {
            0 => pixels.yMax,
            1 => pixels.y + (pixels.height + total) * 0.5f,
            _ => pixels.y + total,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x = h switch
            {
                0 => pixels.x,
                1 => pixels.x + (pixels.width - line.Width) * 0.5f,
                _ => pixels.xMax - line.Width,
            };
            float y = top - (i + 1) * lineHeight;
            if (t.backgroundColor.a > 0f && line.Width > 0f)
            {
                // Half the size's worth of room either side, the line's own height.
                float pad = size * 0.5f;
                commands.Add(new UIDrawCommand { Kind = UIDrawKind.Quad, Rect = new Rect(x - pad, y, line.Width + 2f * pad, lineHeight), Color = t.backgroundColor * t.Tint, Uv = new Rect(0, 0, 1, 1), Source = t.SceneObject });
            }
            for (int ri = 0; ri < line.Runs.Count; ri++)
            {
                var (text, color, width) = line.Runs[ri];
                var c = color.HasValue ? new Color(color.Value.r, color.Value.g, color.Value.b, color.Value.a * baseColor.a) : baseColor;
                if (c.a > 0f && !string.IsNullOrWhiteSpace(text))
                    commands.Add(new UIDrawCommand { Kind = UIDrawKind.Text, Rect = new Rect(x, y, width, lineHeight), Color = c, Text = text, Font = font, FontSize = size, Source = t.SceneObject });
                x += width;
            }
        }
    }

    /// <summary>
    /// Whether a label's lines at a larger text size stay in its rectangle: no line wider than it, and no
    /// taller than the rectangle (or one line at the laid-out size, for a label smaller than its text).
    /// </summary>
    private static bool Fits(Text t, List<TextLine> lines, float size, Rect pixels, float laidOut)
    {
        foreach (var line in lines)
            if (line.Width > pixels.width + 0.5f) return false;
        float height = lines.Count * size * 1.2f * t.lineSpacing;
        return height <= Math.Max(pixels.height, laidOut * 1.2f * t.lineSpacing) + 0.5f;
    }

    /// <summary>
    /// The label's lines, broken again only when what they depend on changed: most labels read the same
    /// for many frames, and breaking them makes strings.
    /// </summary>
    // Layouts a label keeps besides its prepared texts (see Text.LayoutCaches).
    private const int RecentLayouts = 16;

    private void Prepare(Text t, float width, FontAsset? font, float size)
    {
        var prepared = t.preparedTexts;
        if (prepared == null || (t.PreparedWidth == width && t.PreparedSize == size)) return;
        t.PreparedWidth = width;
        t.PreparedSize = size;
        if (t.LayoutCaches == null || t.LayoutCaches.Length < prepared.Count + RecentLayouts)
        {
            t.LayoutCaches = new TextLayoutCache?[prepared.Count + RecentLayouts];
            t.NextLayout = 0;
        }
        for (int i = 0; i < prepared.Count; i++) LinesOf(t, prepared[i], width, font, size);
    }

    private List<TextLine> LinesOf(Text t, string text, float width, FontAsset? font, float size)
    {
        var device = Device;
        var caches = t.LayoutCaches ??= new TextLayoutCache?[RecentLayouts];
        for (int i = 0; i < caches.Length; i++)
            if (caches[i] is { } kept && kept.Matches(text, t.richText, t.wrap, width, size, font, device)) return kept.Lines;
        var cache = caches[t.NextLayout] ??= new TextLayoutCache();
        t.NextLayout = (t.NextLayout + 1) % caches.Length;
        cache.Text = text; cache.RichText = t.richText; cache.Wrap = t.wrap; cache.Width = width; cache.Size = size;
        cache.Font = font; cache.Device = device;
        cache.Lines = BreakLines(t, text, width, font, size, device);
        return cache.Lines;
    }

    private static List<TextLine> BreakLines(Text t, string text, float width, FontAsset? font, float size, IRenderDevice? device)
    {
        float Measure(ReadOnlySpan<char> s) => device?.MeasureText(font, size, s) ?? s.Length * size * 0.5f;
        var runs = t.richText ? Markup.Parse(text) : new List<TextRun> { new(text, null) };
        return TextLayout.Lines(runs, width, t.wrap, Measure);
    }
}
