using System.Numerics;

namespace Wakehouse.Bake.Drawing;

/// <summary>How one part of an icon is painted.</summary>
/// <param name="Color">Base colour (linear-ish 0..1 RGB).</param>
/// <param name="Metal">0 for matte, 1 for polished metal: stronger, sharper highlights.</param>
/// <param name="Alpha">Opacity of the fill (glass, water, light beams).</param>
/// <param name="Bevel">Width in pixels of the rounded edge that catches the light.</param>
/// <param name="Pattern">Optional colour at a point, replacing Color (wood grain, paper).</param>
/// <param name="Flat">Painted without outline or shading: ink lines, glows, labels.</param>
public sealed record Material(Vector3 Color, float Metal = 0f, float Alpha = 1f, float Bevel = 7f,
    Func<Vector2, Vector3>? Pattern = null, bool Flat = false, bool Glow = false);

public sealed record Part(Shape Shape, Material Material);

/// <summary>
/// Paints icons in the house style: a soft drop shadow under the whole silhouette, a dark ink
/// outline round every part, and bevel shading lit from the upper left.
/// </summary>
public static class IconPainter
{
    public static readonly Vector3 Ink = new(0.07f, 0.06f, 0.06f);
    const float OutlineWidth = 2.4f;
    static readonly Vector2 Light = Vector2.Normalize(new Vector2(-0.6f, -0.8f));

    public static Canvas Paint(int size, IReadOnlyList<Part> parts, bool shadow = true)
    {
        var canvas = new Canvas(size, size);
        var solid = parts.Where(p => !p.Material.Flat && !p.Material.Glow).Select(p => p.Shape).ToArray();
        Shape? silhouette = solid.Length > 0 ? Sdf.Union(solid) : null;
        float scale = size / 128f;

        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Shapes are authored on a 128-pixel grid; larger canvases sample it finer.
                var p = new Vector2(x + 0.5f, y + 0.5f) / scale;

                if (shadow && silhouette != null)
                {
                    float ds = silhouette(p - new Vector2(3f, 4f)) * scale;
                    float a = 0.45f * Math.Clamp(1f - (ds + 1f) / (6f * scale), 0f, 1f);
                    canvas.Blend(x, y, Vector3.Zero, a);
                }

                foreach (var part in parts)
                {
                    var m = part.Material;
                    float d = part.Shape(p) * scale;
                    if (d > OutlineWidth * scale + 1f && !m.Glow) continue;

                    if (m.Glow)
                    {
                        // Soft additive light that fades out from the shape's edge.
                        float g = Math.Clamp(1f - d / (m.Bevel * scale), 0f, 1f);
                        canvas.Blend(x, y, m.Color, g * g * m.Alpha);
                        continue;
                    }

                    var baseColor = m.Pattern?.Invoke(p) ?? m.Color;
                    if (m.Flat)
                    {
                        canvas.Blend(x, y, baseColor, Math.Clamp(0.5f - d, 0f, 1f) * m.Alpha);
                        continue;
                    }

                    float outlineCover = Math.Clamp(0.5f - (d - OutlineWidth * scale), 0f, 1f);
                    canvas.Blend(x, y, Ink, outlineCover * MathF.Max(m.Alpha, 0.75f));

                    float cover = Math.Clamp(0.5f - d, 0f, 1f);
                    if (cover <= 0f) continue;
                    canvas.Blend(x, y, Shade(part.Shape, p, d / scale, baseColor, m), cover * m.Alpha);
                }
            }
        return canvas;
    }

    static Vector3 Shade(Shape shape, Vector2 p, float d, Vector3 color, Material m)
    {
        var n = Sdf.Gradient(shape, p);
        float edge = 1f - SmoothStep(0f, m.Bevel, -d);
        float lit = Vector2.Dot(n, -Light) * edge;   // positive on edges whose outward normal faces the light
        float vertical = 1.1f - 0.24f * (p.Y / 128f);
        var c = color * (vertical + 0.42f * lit);
        // Metals: a hot rim on the lit side, a darker body and a sheen band across the middle.
        if (m.Metal > 0f)
        {
            float rim = MathF.Pow(MathF.Max(lit, 0f), 2.5f);
            float band = MathF.Exp(-MathF.Pow((p.X + p.Y - 118f) / 22f, 2f));
            c = c * (1f - 0.18f * m.Metal) + new Vector3(0.95f, 0.95f, 0.9f) * (rim * 0.55f + band * 0.22f) * m.Metal;
        }
        else
        {
            float rim = MathF.Pow(MathF.Max(lit, 0f), 4f);
            c += new Vector3(1f, 0.98f, 0.92f) * rim * 0.18f;
        }
        return Vector3.Clamp(c, Vector3.Zero, Vector3.One);
    }

    public static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public static Vector3 Rgb(int hex) => new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
}
