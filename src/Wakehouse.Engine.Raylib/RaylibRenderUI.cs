using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Wakehouse.Engine.Raylib;

/// <summary>The UI half of the render device: pictures, filled rectangles and text in screen pixels.</summary>
internal sealed unsafe partial class RaylibRenderDevice
{
    // The font is rasterised at a few sizes and the nearest larger one is scaled down, so text stays sharp
    // at any canvas scale without a texture per size.
    private static readonly int[] Sizes = { 14, 20, 28, 40, 56, 80, 112 };
    private static readonly int[] Codepoints = GlyphSet.Codepoints.ToArray();
    private readonly Dictionary<(string, int), Font> fonts = new();

    private Font? FontFor(FontAsset? asset, float size)
    {
        // Fonts are checked before they get here; without even the bundled one, Raylib's own font still draws.
        var file = asset?.File ?? Fonts.Default?.File;
        if (file == null) return RL.GetFontDefault();
        int bucket = Sizes[^1];
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= size) { bucket = Sizes[i]; break; }
        if (fonts.TryGetValue((file, bucket), out var f)) return f;
        f = RL.LoadFontEx(file, bucket, Codepoints, Codepoints.Length);
        if (f.Texture.Id == 0 || f.GlyphCount == 0)
        {
            Log.Warning($"The font {file} could not be rasterised; Raylib's built-in font is drawn instead.");
            f = RL.GetFontDefault();
        }
        else RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        fonts[(file, bucket)] = f;
        return f;
    }

    public float MeasureText(FontAsset? font, float size, ReadOnlySpan<char> text)
    {
        var f = FontFor(font, size);
        if (f == null) return text.Length * size * 0.5f;
        // Into a buffer kept for the next call: a string per measurement was the draw's one allocation a frame.
        int bytes = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (measureBuffer.Length < bytes) measureBuffer = new byte[Math.Max(bytes, measureBuffer.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(text, measureBuffer);
        measureBuffer[n] = 0;
        fixed (byte* p = measureBuffer) return RL.MeasureTextEx(f.Value, (sbyte*)p, size, 0f).X;
    }

    private byte[] measureBuffer = new byte[256];

    // The same labels are drawn every frame, so their UTF-8 copies for Raylib are kept rather than made per draw.
    private readonly Dictionary<string, byte[]> utf8 = new(StringComparer.Ordinal);

    private byte[] Utf8Of(string text)
    {
        if (utf8.TryGetValue(text, out var bytes)) return bytes;
        if (utf8.Count > 512) utf8.Clear(); // a countdown or a distance makes a new string now and then
        bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        return utf8[text] = bytes;
    }

    // Raylib sends its batch whenever the picture changes, so the commands are drawn grouped by picture.
    private readonly UIDrawGroups groups = new();
    private readonly List<int> uiOrder = new();
    private IReadOnlyList<UIDrawCommand> uiCommands = Array.Empty<UIDrawCommand>();
    private Func<int, uint>? pictureOf;
    private Func<int, Engine.UI.Rect>? reachOf;

    /// <summary>The GL texture a command draws with: the shapes' white, a picture, or its font's atlas.</summary>
    private uint PictureOf(int i)
    {
        var c = uiCommands[i];
        if (c.Kind == UIDrawKind.Quad) return c.Texture == null ? Rlgl.GetTextureIdDefault() : TextureOf(c.Texture).Id;
        return c.Text == null ? 0 : FontFor(c.Font, c.FontSize)?.Texture.Id ?? 0;
    }

    /// <summary>Where a command may paint: its box, and for text a font size round it for glyphs that stand out.</summary>
    private Engine.UI.Rect ReachOf(int i)
    {
        var c = uiCommands[i];
        var r = c.Rect;
        if (c.Kind != UIDrawKind.Text) return r;
        float m = c.FontSize;
        return new Engine.UI.Rect(r.x - m, r.y - m, r.width + 2 * m, r.height + 2 * m);
    }

    public void RenderUI(IReadOnlyList<UIDrawCommand> commands)
    {
        if (commands.Count > 0) LastDrawFrame = Time.FrameCount;
        if (ComposeKept(commands)) return;
        FinishScene();
        EnsureScreenCleared(); // a HUD over no house still needs a clean window
        DrawUI(commands);
    }

    /// <summary>The commands onto whatever is bound: the window, or the kept HUD's picture.</summary>
    private void DrawUI(IReadOnlyList<UIDrawCommand> commands)
    {
        float h = backend.Height;
        uiCommands = commands;
        groups.Order(commands.Count, pictureOf ??= PictureOf, reachOf ??= ReachOf, uiOrder);
        foreach (int index in uiOrder)
        {
            var c = commands[index];
            var col = new Raylib_cs.Color(Byte(c.Color.r), Byte(c.Color.g), Byte(c.Color.b), Byte(c.Color.a));
            // Screen rectangles count up from the bottom; Raylib's 2D calls count down from the top.
            var dest = new Rectangle(c.Rect.x, h - c.Rect.y - c.Rect.height, c.Rect.width, c.Rect.height);
            if (c.Kind == UIDrawKind.Quad)
            {
                if (c.Texture == null) { RL.DrawRectangleRec(dest, col); continue; }
                var tex = TextureOf(c.Texture);
                var uv = c.Uv.width == 0 && c.Uv.height == 0 ? new Engine.UI.Rect(0, 0, 1, 1) : c.Uv;
                var src = new Rectangle(uv.x * tex.Width, (1f - uv.y - uv.height) * tex.Height, uv.width * tex.Width, uv.height * tex.Height);
                RL.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, col);
            }
            else if (c.Text != null)
            {
                var f = FontFor(c.Font, c.FontSize);
                if (f == null) continue;
                float top = dest.Y + (c.Rect.height - c.FontSize) * 0.5f;
                fixed (byte* utf8 = Utf8Of(c.Text))
                    RL.DrawTextEx(f.Value, (sbyte*)utf8, new Vector2(MathF.Round(c.Rect.x), MathF.Round(top)), c.FontSize, 0f, col);
            }
        }
        Rlgl.DrawRenderBatchActive();
        uiCommands = Array.Empty<UIDrawCommand>();
    }
}
