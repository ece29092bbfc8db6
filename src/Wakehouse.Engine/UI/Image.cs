using Wakehouse.Engine.Resources;

namespace Wakehouse.Engine.UI;

/// <summary>A picture, or a filled rectangle of its colour when it has none (panels, fades, overlays).</summary>
public sealed class Image : Graphic
{
    public Texture? picture;

    /// <summary>Part of the picture shown, in texture coordinates (0..1, v up).</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    /// <summary>Fits the picture inside the rectangle without stretching it.</summary>
    public bool preserveAspect;
}
