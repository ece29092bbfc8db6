using System.Numerics;
using Wakehouse.Bake.Drawing;

namespace Wakehouse.Bake.Art;

/// <summary>
/// Tileable 256×256 surfaces for the house. Every pattern is periodic over the square (noise
/// lattices wrap, motifs repeat a whole number of times), so walls and floors repeat without seams.
/// </summary>
public static class Textures
{
    const int S = 256;

    public static IReadOnlyList<(string Name, Func<Canvas> Make)> All { get; } =
    [
        ("Wallpaper", Wallpaper),
        ("WoodFloor", WoodFloor),
        ("Concrete", Concrete),
        ("Tiles", Tiles),
        ("Metal", Metal),
        ("Rust", Rust),
        ("PaintedWood", PaintedWood),
        ("PaintedMetal", PaintedMetal),
    ];

    static Canvas Make(Func<float, float, Vector3> colour) // u, v in 0..1
    {
        var c = new Canvas(S, S);
        c.Fill((x, y) =>
        {
            var rgb = Vector3.Clamp(colour((x + 0.5f) / S, (y + 0.5f) / S), Vector3.Zero, Vector3.One);
            return new Vector4(rgb, 1f);
        });
        return c;
    }

    static Vector3 C(int hex) => IconPainter.Rgb(hex);
    static float Frac(float v) => v - MathF.Floor(v);

    /// <summary>Faded damask: stripes and a diamond-and-dot motif, water stains and grime towards the bottom.</summary>
    static Canvas Wallpaper() => Make((u, v) =>
    {
        var paper = C(0x7A6A4E);
        var ink = C(0x4E3F2C);
        float su = Frac(u * 4), sv = Frac(v * 4);
        float stripe = MathF.Abs(su - 0.5f) < 0.03f ? 1f : 0f;
        var q = new Vector2(MathF.Abs(su - 0.5f), MathF.Abs(sv - 0.5f));
        float diamond = q.X + q.Y * 0.7f;
        float motif = (diamond < 0.22f && diamond > 0.17f ? 1f : 0f) + (diamond < 0.07f ? 1f : 0f);
        var off = new Vector2(MathF.Abs(Frac(u * 4 + 0.5f) - 0.5f), MathF.Abs(Frac(v * 4 + 0.5f) - 0.5f));
        float dot = off.Length() < 0.05f ? 1f : 0f;
        float pattern = Math.Clamp(motif + dot + stripe * 0.6f, 0f, 1f);
        float stain = Noise.Fbm(u, v, 4, 4, 5, 11);
        float grain = Noise.Fbm(u, v, 64, 64, 2, 12);
        var c = Vector3.Lerp(paper, ink, pattern * 0.55f);
        c *= 0.8f + 0.3f * grain;
        c *= 1f - 0.35f * IconPainter.SmoothStep(0.55f, 0.75f, stain);
        return c;
    });

    /// <summary>Old floorboards: eight planks across, staggered joints, grain along the board.</summary>
    static Canvas WoodFloor() => Make((u, v) =>
    {
        const int planks = 8;
        float pv = v * planks;
        int row = (int)MathF.Floor(pv);
        float inRow = pv - row;
        float shift = new[] { 0f, 0.5f, 0.25f, 0.75f, 0.125f, 0.625f, 0.375f, 0.875f }[row % planks];
        float pu = Frac(u + shift);
        float seam = MathF.Min(inRow, 1f - inRow) < 0.04f || MathF.Min(pu, 1f - pu) < 0.006f ? 1f : 0f;
        // Grain: a noise stretched along the plank, on a lattice that wraps across the square.
        float n = Noise.Fbm(Frac(u + shift), v, 2, planks * 4, 4, 20 + (uint)row);
        float rings = 0.5f + 0.5f * MathF.Sin((inRow * 9f + n * 7f) * MathF.PI);
        var tone = Vector3.Lerp(C(0x5A3B22), C(0x8C6138), 0.35f + 0.4f * rings);
        tone *= 0.85f + 0.3f * (Noise.Value(row * 1.7f, 0.5f, 64, 64, 21));
        float dirt = Noise.Fbm(u, v, 8, 8, 3, 22);
        tone *= 0.8f + 0.25f * dirt;
        return Vector3.Lerp(tone, C(0x1E130B), seam * 0.85f);
    });

    /// <summary>Damp concrete: mottled grey with pits and darker patches.</summary>
    static Canvas Concrete() => Make((u, v) =>
    {
        float broad = Noise.Fbm(u, v, 4, 4, 5, 30);
        float fine = Noise.Fbm(u, v, 32, 32, 3, 31);
        float pits = Noise.Value(u * 96, v * 96, 96, 96, 32);
        float grey = 0.34f + 0.16f * broad + 0.1f * fine - (pits > 0.9f ? 0.12f : 0f);
        float damp = IconPainter.SmoothStep(0.55f, 0.7f, Noise.Fbm(u, v, 2, 2, 4, 33));
        return new Vector3(grey, grey * 0.98f, grey * 0.95f) * (1f - 0.25f * damp);
    });

    /// <summary>Square ceramic tiles (four by four) in dirty white with grey grout and chipped shades.</summary>
    static Canvas Tiles() => Make((u, v) =>
    {
        float tu = u * 4, tv = v * 4;
        int tx = (int)tu, ty = (int)tv;
        float fu = tu - tx, fv = tv - ty;
        float edge = MathF.Min(MathF.Min(fu, 1 - fu), MathF.Min(fv, 1 - fv));
        float shade = 0.85f + 0.12f * Noise.Value(tx + 0.5f, ty + 0.5f, 4, 4, 40);
        var tile = C(0xC9C6B8) * shade;
        float bevel = IconPainter.SmoothStep(0.02f, 0.06f, edge);
        tile *= 0.88f + 0.12f * bevel;
        float grime = Noise.Fbm(u, v, 8, 8, 4, 41);
        tile *= 0.85f + 0.2f * grime;
        var grout = C(0x55524A) * (0.8f + 0.3f * grime);
        return edge < 0.02f ? grout : tile;
    });

    /// <summary>Brushed steel panels with a rivet at each corner.</summary>
    static Canvas Metal() => Make((u, v) =>
    {
        float brush = Noise.Fbm(u, v, 2, 128, 3, 50);
        float broad = Noise.Fbm(u, v, 4, 4, 3, 51);
        float g = 0.42f + 0.1f * brush + 0.08f * broad;
        var c = new Vector3(g * 0.96f, g, g * 1.05f);
        float pu = Frac(u * 2), pv = Frac(v * 2);
        float seam = MathF.Min(MathF.Min(pu, 1 - pu), MathF.Min(pv, 1 - pv));
        if (seam < 0.008f) return c * 0.45f;
        var r = new Vector2(MathF.Min(pu, 1 - pu), MathF.Min(pv, 1 - pv)) - new Vector2(0.06f);
        float rd = r.Length();
        if (rd < 0.025f) return c * (1.25f - 12f * (r.X + r.Y));
        return c;
    });

    /// <summary>Rust eating through painted metal: orange-brown crust with flaking paint islands.</summary>
    static Canvas Rust() => Make((u, v) =>
    {
        float n = Noise.Fbm(u, v, 4, 4, 6, 60);
        float fine = Noise.Fbm(u, v, 32, 32, 3, 61);
        var rust = Vector3.Lerp(C(0x5C2A12), C(0xA8521E), n) * (0.8f + 0.35f * fine);
        float paint = IconPainter.SmoothStep(0.58f, 0.62f, Noise.Fbm(u, v, 3, 3, 4, 62));
        var paintColour = C(0x4E5E52) * (0.85f + 0.2f * fine);
        return Vector3.Lerp(rust, paintColour, paint);
    });

    /// <summary>Old gloss paint on wood: brush strokes and grain showing through, chipped to bare wood in places, grime.</summary>
    static Canvas PaintedWood() => Make((u, v) =>
    {
        float grain = Noise.Fbm(u, v, 3, 24, 4, 70);
        float rings = 0.5f + 0.5f * MathF.Sin((u * 18f + grain * 5f) * MathF.PI);
        var wood = Vector3.Lerp(C(0x4A3220), C(0x7A5634), rings);
        float brush = Noise.Fbm(u, v, 64, 4, 2, 71);
        var paint = C(0xB8BCA8) * (0.9f + 0.1f * brush) * (0.92f + 0.08f * rings);
        float chip = IconPainter.SmoothStep(0.7f, 0.72f, Noise.Fbm(u, v, 12, 12, 4, 72));
        float grime = Noise.Fbm(u, v, 4, 4, 4, 73);
        var c = Vector3.Lerp(paint, wood, chip);
        return c * (0.75f + 0.3f * grime);
    });

    /// <summary>Red enamel on steel: fine scratches, worn through to dark metal and rust where it chipped.</summary>
    static Canvas PaintedMetal() => Make((u, v) =>
    {
        float n = Noise.Fbm(u, v, 8, 8, 4, 80);
        var paint = new Vector3(1f) * (0.9f + 0.12f * n);
        float scratch = Noise.Value(u * 128, v * 4, 128, 4, 81) > 0.93f ? 1f : 0f;
        float chip = IconPainter.SmoothStep(0.7f, 0.73f, Noise.Fbm(u, v, 5, 5, 5, 82));
        var bare = Vector3.Lerp(C(0x3A3530), C(0x6A3A1E), Noise.Fbm(u, v, 16, 16, 3, 83));
        var c = Vector3.Lerp(paint, paint * 0.7f, scratch);
        return Vector3.Lerp(c, bare / C(0xA32218).X * 0.35f, chip);
    });
}
