/*
 * Supplies the shared materials for item pictures, each a base colour plus optional shading
 * settings. Plain materials are fixed fields built once at type initialisation, while wood is
 * built per call from a colour, grain angle and seed. Wood and the paper materials also carry a
 * pattern function that takes a point and returns the base colour scaled by noise. These functions
 * keep no state, so a given point gives the same colour on each call.
 */
using System.Numerics;
using Wakehouse.Bake.Drawing;

namespace Wakehouse.Bake.Art;

/// <summary>The materials the item pictures share, so every icon reads as one set.</summary>
public static class Palette
{
    static Vector3 C(int hex) => IconPainter.Rgb(hex);

    public static readonly Material Brass = new(C(0xD6A53A), Metal: 1f);
    public static readonly Material Gold = new(C(0xE8BC48), Metal: 1f);
    public static readonly Material Copper = new(C(0xC27A48), Metal: 1f);
    public static readonly Material Iron = new(C(0x747A86), Metal: 0.8f);
    public static readonly Material DarkIron = new(C(0x4A4F58), Metal: 0.7f);
    public static readonly Material Steel = new(C(0xBFC5CE), Metal: 1f);
    public static readonly Material Chrome = new(C(0xD8DDE4), Metal: 1f, Bevel: 4f);
    public static readonly Material RedPaint = new(C(0xC23A2E));
    public static readonly Material DarkRed = new(C(0x8E2620));
    public static readonly Material YellowPlastic = new(C(0xE9B834));
    public static readonly Material BlackRubber = new(C(0x2E2F33), Bevel: 5f);
    public static readonly Material GreenPaint = new(C(0x4E6B4A));
    /// <summary>
    /// The pattern receives only a point, so the colour is repeated inside the lambda; change both
    /// hex values together.
    /// </summary>
    public static readonly Material Parchment = new(C(0xE2CD9C), Bevel: 4f, Pattern: p => PaperGrain(p, C(0xE2CD9C)));
    public static readonly Material OldPaper = new(C(0xCDB27A), Bevel: 4f, Pattern: p => PaperGrain(p, C(0xCDB27A)));
    public static readonly Material NotePaper = new(C(0xF2E6A6), Bevel: 4f, Pattern: p => PaperGrain(p, C(0xF2E6A6)));
    public static readonly Material Tag = new(C(0xE9DDBE), Bevel: 3f);
    public static readonly Material Ink = new(C(0x2A3552), Flat: true);
    public static readonly Material RedInk = new(C(0xB3261E), Flat: true);
    public static readonly Material Water = new(C(0x3F86C4), Alpha: 0.92f, Bevel: 5f);
    public static readonly Material Glass = new(C(0x3E8A4E), Alpha: 0.86f, Bevel: 9f);
    public static readonly Material Cork = new(C(0xB58A57), Bevel: 3f);
    public static readonly Material Stone = new(C(0x7C7672), Bevel: 5f);
    public static readonly Material Highlight = new(new Vector3(1f, 1f, 0.95f), Alpha: 0.55f, Flat: true);

    /// <summary>
    /// Angle is in degrees; a different seed gives boards of one colour different grain.
    /// </summary>
    public static Material Wood(int hex, float angle = 0f, uint seed = 1) =>
        new(C(hex), Bevel: 6f, Pattern: p => WoodGrain(p, C(hex), angle, seed));

    public static Vector3 WoodGrain(Vector2 p, Vector3 color, float angle, uint seed)
    {
        // Rotates the point into grain axes: at 0 degrees along is X and across is Y, at 90 along
        // is Y and across is -X.
        float rad = angle * MathF.PI / 180f;
        float along = p.X * MathF.Cos(rad) + p.Y * MathF.Sin(rad);
        float across = -p.X * MathF.Sin(rad) + p.Y * MathF.Cos(rad);
        // Sampling across seven times as densely as along stretches the noise into streaks.
        float n = Noise.Value(along * 0.05f, across * 0.35f, 4096, 4096, seed);
        // The noise shifts the sine's phase so the rings waver; the result stays within 0 to 1.
        float rings = MathF.Sin(across * 1.1f + n * 6f) * 0.5f + 0.5f;
        return color * (0.82f + 0.22f * rings - 0.1f * n);
    }

    static Vector3 PaperGrain(Vector2 p, Vector3 color)
    {
        // Fixed seeds give each paper the same grain at the same point.
        float n = Noise.Value(p.X * 0.12f, p.Y * 0.12f, 4096, 4096, 7);
        float fine = Noise.Value(p.X * 0.6f, p.Y * 0.6f, 4096, 4096, 8);
        return color * (0.9f + 0.1f * n + 0.05f * fine);
    }
}
