using Wakehouse.Engine.Core;
using Wakehouse.Engine.Rendering;
using Wakehouse.Engine.Resources;

namespace Wakehouse.Engine.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text label. With <see cref="richText"/> (the default) it reads colour markup:
/// <c>&lt;color=green&gt;…&lt;/color&gt;</c> and <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c>, nested; any other tag,
/// and a colour tag left open, is shown as written. Labels do not take the pointer unless told to, so a
/// caption over the view never swallows a tap meant for the house.
/// </summary>
public sealed class Text : Graphic
{
    public Text() => raycastTarget = false;

    public string text = "";

    /// <summary>The TTF font; null means DejaVu Sans from assets/Fonts.</summary>
    public FontAsset? font;

    /// <summary>In canvas units.</summary>
    public float fontSize = 24f;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Breaks lines at spaces to fit the width.</summary>
    public bool wrap = true;

    public bool richText = true;

    /// <summary>Multiplies the line height (1.2 × size).</summary>
    public float lineSpacing = 1f;

    /// <summary>
    /// A box drawn behind each line, as wide as the line and a little more (nothing while its alpha is 0):
    /// a caption kept readable over a bright view.
    /// </summary>
    public Color backgroundColor = Color.Clear;

    /// <summary>
    /// The lines this label was lately broken into, and what for (see the UI system): a few, so a label
    /// that goes back and forth between texts (a caption naming where a sound came from) breaks none again.
    /// </summary>
    internal TextLayoutCache?[]? LayoutCaches;
    internal int NextLayout;

    /// <summary>
    /// Texts this label will switch to again and again during play (a caption naming each direction a sound
    /// can come from). They are laid out ahead, the first time the label is drawn, so switching to one later
    /// costs nothing.
    /// </summary>
    public IReadOnlyList<string>? preparedTexts;
    internal float PreparedWidth = -1f, PreparedSize = -1f;
}

/// <summary>A label's lines kept while its text, width, size, font and measuring device stay the same.</summary>
internal sealed class TextLayoutCache
{
    public string Text = "";
    public bool RichText, Wrap;
    public float Width, Size;
    public FontAsset? Font;
    public IRenderDevice? Device;
    public List<TextLine> Lines = new();

    public bool Matches(string text, bool richText, bool wrap, float width, float size, FontAsset? font, IRenderDevice? device) =>
        string.Equals(Text, text, StringComparison.Ordinal) && RichText == richText && Wrap == wrap && Width == width && Size == size
        && ReferenceEquals(Font, font) && ReferenceEquals(Device, device);
}
