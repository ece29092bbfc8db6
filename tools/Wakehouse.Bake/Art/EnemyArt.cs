using System.Numerics;
using Wakehouse.Bake.Drawing;

namespace Wakehouse.Bake.Art;

/// <summary>
/// The thing's skin and the rag it wears, 256×256 and tiling like the house's surfaces. Each picture
/// comes with a normal map baked from its height field; the normal map's alpha is how glossy the
/// surface is (1 the house's usual sheen), so the torch slides wet along the skin and dies in the cloth.
/// </summary>
public static class EnemyArt
{
    const int S = 256;

    /// <summary>A surface at (u, v): its colour, its height (0 deepest, 1 proudest) and its gloss.</summary>
    delegate (Vector3 Colour, float Height, float Gloss) Surface(float u, float v);

    static readonly (string Name, Surface Draw, float Depth)[] Surfaces =
    [
        ("EnemySkin", Skin, 7f),
        ("EnemyCloth", Cloth, 5f),
    ];

    public static IReadOnlyList<(string Name, Func<Canvas> Make)> All { get; } =
        Surfaces.SelectMany(t => new (string, Func<Canvas>)[] { (t.Name, () => Picture(t.Draw)), (t.Name + "Normal", () => Relief(t.Draw, t.Depth)) }).ToList();

    static Canvas Picture(Surface surface)
    {
        var c = new Canvas(S, S);
        c.Fill((x, y) => new Vector4(Vector3.Clamp(surface((x + 0.5f) / S, (y + 0.5f) / S).Colour, Vector3.Zero, Vector3.One), 1f));
        return c;
    }

    /// <summary>Slopes of the height field by central differences that wrap (so the map tiles), gloss in alpha.</summary>
    static Canvas Relief(Surface surface, float depth)
    {
        var h = new float[S * S];
        var g = new float[S * S];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                var p = surface((x + 0.5f) / S, (y + 0.5f) / S);
                h[y * S + x] = Math.Clamp(p.Height, 0f, 1f);
                g[y * S + x] = Math.Clamp(p.Gloss, 0f, 1f);
            }
        return Textures.NormalMap(h, S, depth, g);
    }

    static Vector3 C(int hex) => IconPainter.Rgb(hex);
    static float Ridge(float n, float width) => 1f - IconPainter.SmoothStep(0f, width, MathF.Abs(n - 0.5f));

    /// <summary>
    /// Grey, bloodless skin stretched thin: bruised blotches, dark veins standing out, creases across
    /// the grain, pores, and scabbed sores. Sweat-slick where it is smooth, dull in the creases.
    /// </summary>
    static (Vector3, float, float) Skin(float u, float v)
    {
        float blotch = Noise.Fbm(u, v, 4, 4, 5, 410);
        float bruise = IconPainter.SmoothStep(0.58f, 0.75f, Noise.Fbm(u, v, 3, 3, 4, 411));
        float pores = Noise.Fbm(u, v, 96, 96, 2, 412);
        float vein = Ridge(Noise.Fbm(u, v, 3, 3, 5, 413), 0.012f) * 0.8f;
        float fine = Ridge(Noise.Fbm(u, v, 6, 6, 4, 414), 0.008f) * 0.45f;
        // Creases: short, broken wrinkles wandering every way, not rings round a limb.
        float crease = Ridge(Noise.Fbm(u, v, 10, 10, 3, 415), 0.02f)
            * IconPainter.SmoothStep(0.4f, 0.6f, Noise.Fbm(u, v, 6, 6, 3, 417));
        float sore = IconPainter.SmoothStep(0.74f, 0.8f, Noise.Fbm(u, v, 5, 5, 4, 416));
        var c = Vector3.Lerp(C(0x86847E), C(0x4C4846), blotch);
        c = Vector3.Lerp(c, C(0x4A3A4E), bruise * 0.55f);
        c = Vector3.Lerp(c, C(0x3A3448), MathF.Max(vein, fine) * 0.5f);
        c *= 0.88f + 0.14f * pores - 0.18f * crease;
        c = Vector3.Lerp(c, C(0x3A1612), sore * 0.8f);
        float height = 0.45f + 0.22f * MathF.Max(vein, fine) - 0.25f * crease + 0.12f * pores + 0.2f * sore * (1f - sore) * 4f - 0.1f * bruise;
        float gloss = 0.55f + 0.4f * (1f - crease) * (1f - pores * 0.6f) - 0.35f * sore;
        return (c, height, gloss);
    }

    /// <summary>
    /// An old linen shroud: a coarse plain weave, slubs, grime in the folds, rust-brown stains and
    /// frayed threads. Matte: it drinks the light.
    /// </summary>
    static (Vector3, float, float) Cloth(float u, float v)
    {
        float warp = 0.5f + 0.5f * MathF.Sin(u * 64f * MathF.Tau);
        float weft = 0.5f + 0.5f * MathF.Sin(v * 64f * MathF.Tau);
        bool over = ((int)MathF.Floor(u * 64f) + (int)MathF.Floor(v * 64f)) % 2 == 0;
        float thread = over ? warp : weft;
        float slub = Noise.Fbm(u, v, 8, 64, 3, 420);
        float grime = Noise.Fbm(u, v, 3, 3, 5, 421);
        float stain = IconPainter.SmoothStep(0.55f, 0.68f, Noise.Fbm(u, v, 4, 4, 5, 422));
        float fray = Ridge(Noise.Fbm(u, v, 5, 5, 4, 423), 0.01f);
        var c = Vector3.Lerp(C(0xA49A84), C(0x4A4236), grime * grime * 1.4f);
        c *= 0.78f + 0.22f * thread + 0.1f * (slub - 0.5f);
        c = Vector3.Lerp(c, C(0x4A2414), stain * 0.75f);
        c = Vector3.Lerp(c, C(0x2A2620), fray * 0.5f);
        float height = 0.35f + 0.4f * thread + 0.15f * slub - 0.3f * fray;
        float gloss = 0.08f + 0.12f * stain;
        return (c, height, gloss);
    }
}
