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

    /// <summary>A surface at (u, v) in 0..1: its colour in xyz and its height (0 deepest, 1 proudest) in w.</summary>
    public delegate Vector4 Surface(float u, float v);

    /// <summary>Each surface's name, how it is drawn, and how deep its relief is (in texels of height over its range).</summary>
    static readonly (string Name, Surface Draw, float Depth)[] Surfaces =
    [
        ("Wallpaper", Wallpaper, 1.5f),
        ("WoodFloor", WoodFloor, 4f),
        ("Concrete", Concrete, 2.5f),
        ("Tiles", Tiles, 4f),
        ("Metal", Metal, 3f),
        ("Rust", Rust, 6f),
        ("PaintedWood", PaintedWood, 3f),
        ("PaintedMetal", PaintedMetal, 2.5f),
        ("Brick", Brick, 6f),
        ("Plaster", Plaster, 3f),
        ("Skin", Skin, 5f),
        ("Fabric", Fabric, 2f),
    ];

    /// <summary>Every picture: each surface's colour, and its normal map ("…Normal") baked from its height field.</summary>
    public static IReadOnlyList<(string Name, Func<Canvas> Make)> All { get; } =
        Surfaces.SelectMany(t => new (string, Func<Canvas>)[] { (t.Name, () => Make(t.Draw)), (t.Name + "Normal", () => Relief(t.Draw, t.Depth)) })
            .Append(("Flame", Flame)).ToList();

    /// <summary>
    /// One tongue of flame for the fire's particles (64 × 128, white light and alpha, tinted per
    /// particle): a rounded base narrowing to a flickering tip, hottest low in the middle.
    /// </summary>
    static Canvas Flame()
    {
        const int w = 64, h = 128;
        var c = new Canvas(w, h);
        c.Fill((x, y) =>
        {
            float u = (x + 0.5f) / w * 2f - 1f;      // -1..1 across
            float t = 1f - (y + 0.5f) / h;            // 0 at the bottom row, 1 at the top
            float wobble = 0.12f * (Noise.Fbm((x + 0.5f) / w, (y + 0.5f) / h, 4, 4, 3, 120) - 0.5f) * t;
            float half = 0.8f * MathF.Pow(MathF.Max(0f, 1f - t), 0.7f) * MathF.Min(1f, t * 5f + 0.3f);
            float d = MathF.Abs(u + wobble) / MathF.Max(half, 1e-3f);
            float a = Math.Clamp(1f - d, 0f, 1f);
            a = a * a * (3 - 2 * a) * IconPainter.SmoothStep(0f, 0.12f, t);
            float core = a * (1f - t);
            var rgb = Vector3.Lerp(new Vector3(1f, 0.55f, 0.2f), new Vector3(1f, 0.95f, 0.8f), core);
            return new Vector4(rgb, a);
        });
        return c;
    }

    static Canvas Make(Surface surface)
    {
        var c = new Canvas(S, S);
        c.Fill((x, y) =>
        {
            var p = surface((x + 0.5f) / S, (y + 0.5f) / S);
            return new Vector4(Vector3.Clamp(new Vector3(p.X, p.Y, p.Z), Vector3.Zero, Vector3.One), 1f);
        });
        return c;
    }

    /// <summary>The tangent-space normal map of a surface's height field (see <see cref="NormalMap"/>).</summary>
    static Canvas Relief(Surface surface, float depth)
    {
        var h = new float[S * S];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
                h[y * S + x] = Math.Clamp(surface((x + 0.5f) / S, (y + 0.5f) / S).W, 0f, 1f);
        return NormalMap(h, S, depth);
    }

    /// <summary>
    /// The tangent-space normal map of a square height field (rows top to bottom): slopes by central
    /// differences that wrap round the square (so it tiles like the picture), x along the picture's columns,
    /// y down its rows; alpha from <paramref name="alpha"/> where given (a gloss map), else 1.
    /// </summary>
    internal static Canvas NormalMap(float[] h, int size, float depth, float[]? alpha = null)
    {
        float H(int x, int y) => h[((y + size) % size) * size + (x + size) % size];
        var c = new Canvas(size, size);
        c.Fill((x, y) =>
        {
            float dx = (H(x + 1, y) - H(x - 1, y)) * 0.5f * depth;
            float dy = (H(x, y + 1) - H(x, y - 1)) * 0.5f * depth;
            var n = Vector3.Normalize(new Vector3(-dx, -dy, 1f));
            return new Vector4(n * 0.5f + new Vector3(0.5f), alpha?[y * size + x] ?? 1f);
        });
        return c;
    }

    static Vector4 W(Vector3 colour, float height) => new(colour, height);

    static Vector3 C(int hex) => IconPainter.Rgb(hex);
    static float Frac(float v) => v - MathF.Floor(v);

    /// <summary>Faded damask: stripes and a diamond-and-dot motif, water stains and grime towards the bottom.</summary>
    static Vector4 Wallpaper(float u, float v)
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
        return W(c, 0.5f + 0.35f * pattern + 0.15f * grain);
    }

    /// <summary>Old floorboards: eight planks across, staggered joints, grain along the board, scratches and dust.</summary>
    static Vector4 WoodFloor(float u, float v)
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
        // Scratches dragged across the boards (pale, a hair deep) in patches, and grey dust lying in drifts
        // and packed into the joints.
        float wobble = 0.04f * Noise.Fbm(u, v, 4, 4, 3, 23);
        float scratchA = 1f - IconPainter.SmoothStep(0f, 0.012f, MathF.Abs(Frac(u * 23f + v * 7f + wobble) - 0.5f));
        float scratchB = 1f - IconPainter.SmoothStep(0f, 0.01f, MathF.Abs(Frac(u * 11f - v * 19f - wobble) - 0.5f));
        float scratch = MathF.Max(scratchA * IconPainter.SmoothStep(0.6f, 0.68f, Noise.Fbm(u, v, 5, 5, 3, 24)),
            scratchB * IconPainter.SmoothStep(0.64f, 0.7f, Noise.Fbm(u, v, 5, 5, 3, 25)));
        float dust = IconPainter.SmoothStep(0.5f, 0.8f, Noise.Fbm(u, v, 3, 3, 4, 26));
        tone = Vector3.Lerp(tone, C(0xA88A64), scratch * 0.45f);
        tone = Vector3.Lerp(tone, C(0x5E574C), 0.3f * dust);
        var joint = Vector3.Lerp(C(0x1E130B), C(0x3A342C), 0.5f * dust);
        return W(Vector3.Lerp(tone, joint, seam * 0.85f), 0.75f - 0.7f * seam + 0.1f * rings + 0.15f * n - 0.1f * scratch);
    }

    /// <summary>Damp concrete: mottled grey with pits and darker patches.</summary>
    static Vector4 Concrete(float u, float v)
    {
        float broad = Noise.Fbm(u, v, 4, 4, 5, 30);
        float fine = Noise.Fbm(u, v, 32, 32, 3, 31);
        float pits = Noise.Value(u * 96, v * 96, 96, 96, 32);
        float grey = 0.34f + 0.16f * broad + 0.1f * fine - (pits > 0.9f ? 0.12f : 0f);
        float damp = IconPainter.SmoothStep(0.55f, 0.7f, Noise.Fbm(u, v, 2, 2, 4, 33));
        return W(new Vector3(grey, grey * 0.98f, grey * 0.95f) * (1f - 0.25f * damp), 0.3f * broad + 0.55f * fine - (pits > 0.9f ? 0.3f : 0f) + 0.2f);
    }

    /// <summary>Square ceramic tiles (eight by eight) in dirty white with grey grout and chipped shades.</summary>
    static Vector4 Tiles(float u, float v)
    {
        float tu = u * 8, tv = v * 8;
        int tx = (int)tu, ty = (int)tv;
        float fu = tu - tx, fv = tv - ty;
        float edge = MathF.Min(MathF.Min(fu, 1 - fu), MathF.Min(fv, 1 - fv));
        float shade = 0.85f + 0.12f * Noise.Value(tx + 0.5f, ty + 0.5f, 8, 8, 40);
        var tile = C(0xC9C6B8) * shade;
        float bevel = IconPainter.SmoothStep(0.02f, 0.06f, edge);
        tile *= 0.88f + 0.12f * bevel;
        float grime = Noise.Fbm(u, v, 8, 8, 4, 41);
        tile *= 0.85f + 0.2f * grime;
        var grout = C(0x55524A) * (0.8f + 0.3f * grime);
        return edge < 0.02f ? W(grout, 0.1f + 0.1f * grime) : W(tile, 0.5f + 0.45f * bevel);
    }

    /// <summary>Brushed steel panels with a rivet at each corner.</summary>
    static Vector4 Metal(float u, float v)
    {
        float brush = Noise.Fbm(u, v, 2, 128, 3, 50);
        float broad = Noise.Fbm(u, v, 4, 4, 3, 51);
        float g = 0.42f + 0.1f * brush + 0.08f * broad;
        var c = new Vector3(g * 0.96f, g, g * 1.05f);
        float pu = Frac(u * 2), pv = Frac(v * 2);
        float seam = MathF.Min(MathF.Min(pu, 1 - pu), MathF.Min(pv, 1 - pv));
        if (seam < 0.008f) return W(c * 0.45f, 0.2f);
        var r = new Vector2(MathF.Min(pu, 1 - pu), MathF.Min(pv, 1 - pv)) - new Vector2(0.06f);
        float rd = r.Length();
        if (rd < 0.025f) return W(c * (1.25f - 12f * (r.X + r.Y)), 0.6f + 0.4f * MathF.Sqrt(1f - rd * rd / (0.025f * 0.025f)));
        return W(c, 0.6f + 0.04f * brush);
    }

    /// <summary>Rust eating through painted metal: orange-brown crust with flaking paint islands.</summary>
    static Vector4 Rust(float u, float v)
    {
        float n = Noise.Fbm(u, v, 4, 4, 6, 60);
        float fine = Noise.Fbm(u, v, 32, 32, 3, 61);
        var rust = Vector3.Lerp(C(0x5C2A12), C(0xA8521E), n) * (0.8f + 0.35f * fine);
        float paint = IconPainter.SmoothStep(0.58f, 0.62f, Noise.Fbm(u, v, 3, 3, 4, 62));
        var paintColour = C(0x4E5E52) * (0.85f + 0.2f * fine);
        return W(Vector3.Lerp(rust, paintColour, paint), 0.25f + 0.35f * n + 0.25f * fine + 0.2f * paint);
    }

    /// <summary>Old gloss paint on wood: brush strokes and grain showing through, chipped to bare wood in places, grime.</summary>
    static Vector4 PaintedWood(float u, float v)
    {
        float grain = Noise.Fbm(u, v, 3, 24, 4, 70);
        float rings = 0.5f + 0.5f * MathF.Sin((u * 18f + grain * 5f) * MathF.PI);
        var wood = Vector3.Lerp(C(0x2E2218), C(0x4A3826), rings);
        float brush = Noise.Fbm(u, v, 64, 4, 2, 71);
        var paint = C(0x8E9886) * (0.9f + 0.1f * brush) * (0.92f + 0.08f * rings);
        float chip = IconPainter.SmoothStep(0.68f, 0.7f, Noise.Fbm(u, v, 32, 32, 3, 72)) * IconPainter.SmoothStep(0.45f, 0.6f, Noise.Fbm(u, v, 4, 4, 3, 74));
        float grime = Noise.Fbm(u, v, 4, 4, 4, 73);
        var c = Vector3.Lerp(paint, wood, chip);
        return W(c * (0.75f + 0.3f * grime), 0.9f - 0.5f * chip + 0.05f * brush + 0.05f * rings * chip);
    }

    /// <summary>Red enamel on steel: fine scratches, worn through to dark metal and rust where it chipped.</summary>
    static Vector4 PaintedMetal(float u, float v)
    {
        float n = Noise.Fbm(u, v, 8, 8, 4, 80);
        var paint = new Vector3(1f) * (0.9f + 0.12f * n);
        float scratch = Noise.Value(u * 128, v * 4, 128, 4, 81) > 0.93f ? 1f : 0f;
        float chip = IconPainter.SmoothStep(0.7f, 0.73f, Noise.Fbm(u, v, 5, 5, 5, 82));
        var bare = Vector3.Lerp(C(0x3A3530), C(0x6A3A1E), Noise.Fbm(u, v, 16, 16, 3, 83));
        var c = Vector3.Lerp(paint, paint * 0.7f, scratch);
        // The bare metal is darkened by the paint's own red tint, which the material multiplies in.
        return W(Vector3.Lerp(c, bare * 0.55f, chip), 0.85f - 0.4f * chip - 0.2f * scratch + 0.05f * n);
    }

    /// <summary>Old brick in lime mortar: twenty-four courses of running bond (two metres at the house's density), chipped arrises, sooty patches.</summary>
    static Vector4 Brick(float u, float v)
    {
        const int courses = 24, across = 9;
        float pv = v * courses;
        int row = (int)MathF.Floor(pv);
        float fv = pv - row;
        float pu = u * across + (row % 2) * 0.5f;
        int col = (int)MathF.Floor(pu);
        float fu = pu - col;
        float edge = MathF.Min(MathF.Min(fu, 1 - fu) * 3f, MathF.Min(fv, 1 - fv));
        float chips = Noise.Fbm(u, v, 16, 16, 3, 90);
        float mortar = 0.1f + 0.06f * chips;
        float tone = Noise.Value(col + 0.5f, row + 0.5f, across * 2, courses, 91);
        var brick = Vector3.Lerp(C(0x6E2E1E), C(0x9A4A2E), tone) * (0.8f + 0.3f * Noise.Fbm(u, v, 32, 32, 3, 92));
        float soot = IconPainter.SmoothStep(0.55f, 0.8f, Noise.Fbm(u, v, 3, 3, 4, 93));
        brick *= 1f - 0.45f * soot;
        if (edge < mortar) return W(C(0x8A8474) * (0.7f + 0.3f * chips) * (1f - 0.3f * soot), 0.15f * chips);
        return W(brick, 0.6f + 0.3f * IconPainter.SmoothStep(mortar, mortar + 0.08f, edge) + 0.1f * chips);
    }

    /// <summary>Lime plaster: trowel swirls, hairline cracks and damp blooms.</summary>
    static Vector4 Plaster(float u, float v)
    {
        float trowel = Noise.Fbm(u, v, 6, 3, 4, 100);
        float fine = Noise.Fbm(u, v, 48, 48, 2, 101);
        float crack = MathF.Abs(Noise.Fbm(u, v, 4, 4, 5, 102) - 0.5f) < 0.003f ? 1f : 0f;
        float damp = IconPainter.SmoothStep(0.55f, 0.72f, Noise.Fbm(u, v, 2, 2, 4, 103));
        float g = 0.62f + 0.1f * trowel + 0.06f * fine - 0.12f * crack;
        return W(new Vector3(g, g * 0.97f, g * 0.9f) * (1f - 0.3f * damp), 0.5f + 0.3f * trowel + 0.15f * fine - 0.4f * crack);
    }

    /// <summary>Its skin: grey and bloodless, blotched, with raised veins and fine wrinkles.</summary>
    static Vector4 Skin(float u, float v)
    {
        float blotch = Noise.Fbm(u, v, 4, 4, 5, 110);
        float pores = Noise.Fbm(u, v, 64, 64, 2, 111);
        float vein = 1f - IconPainter.SmoothStep(0f, 0.025f, MathF.Abs(Noise.Fbm(u, v, 3, 3, 5, 112) - 0.5f));
        float wrinkle = 0.5f + 0.5f * MathF.Sin((v * 24f + Noise.Fbm(u, v, 4, 4, 3, 113) * 6f) * MathF.PI);
        var c = Vector3.Lerp(C(0x8A8078), C(0x5A4E4A), blotch);
        c = Vector3.Lerp(c, C(0x3E3446), vein * 0.6f) * (0.9f + 0.1f * pores);
        return W(c, 0.4f + 0.25f * vein + 0.15f * wrinkle + 0.2f * pores);
    }

    /// <summary>Worn upholstery: a tight twill weave, pile rubbed flat in patches, old stains.</summary>
    static Vector4 Fabric(float u, float v)
    {
        float warp = 0.5f + 0.5f * MathF.Sin((u * 96f + v * 96f) * MathF.PI);
        float weft = 0.5f + 0.5f * MathF.Sin((u * 96f - v * 32f) * MathF.PI);
        float wear = Noise.Fbm(u, v, 4, 4, 4, 120);
        float stain = IconPainter.SmoothStep(0.6f, 0.75f, Noise.Fbm(u, v, 3, 3, 5, 121));
        float g = 0.78f + 0.12f * warp * weft + 0.1f * wear;
        return W(new Vector3(g, g * 0.97f, g * 0.93f) * (1f - 0.3f * stain), 0.3f + 0.4f * warp * weft * (1f - 0.5f * wear) + 0.2f * wear);
    }
}
