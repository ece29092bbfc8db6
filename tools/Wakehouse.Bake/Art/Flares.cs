using System.Numerics;
using Wakehouse.Bake.Drawing;

namespace Wakehouse.Bake.Art;

/// <summary>
/// Lens-flare sprite sheets: white light on black with matching alpha, so a block can be tinted by
/// its colour and drawn additively or blended. Layouts (cells in texture coordinates):
/// <list type="bullet">
/// <item>Flare2x2 (512×512): glow, ring, streak, hexagon, each a 0.5×0.5 cell (x, y from the top left).</item>
/// <item>Flare4x4 (512×512): sixteen 0.25×0.25 cells, row by row: glows, rings, discs and hexagons, streaks, stars and arcs.</item>
/// <item>Flare1L4S (512×256): one large glow-burst in the left half, four small sprites (disc, ring, hexagon, glow) in the right half's quarters.</item>
/// </list>
/// </summary>
public static class Flares
{
    public static IReadOnlyList<(string Name, Func<Canvas> Make)> All { get; } =
    [
        ("Flare2x2", () => Sheet(512, 512, 2, 2, [Glow, Ring, Streak, Hexagon])),
        ("Flare4x4", () => Sheet(512, 512, 4, 4,
        [
            Glow, SoftGlow, HotCore, Burst,
            Ring, ThinRing, RainbowRing, DoubleRing,
            Disc, Hexagon, SoftHexagon, Pentagon,
            Streak, Cross, Star, Arc,
        ])),
        ("Flare1L4S", OneLargeFourSmall),
    ];

    /// <summary>A sprite: brightness (0..1, RGB) at a point of the cell in -1..1.</summary>
    delegate Vector3 Sprite(Vector2 p);

    static Canvas Sheet(int w, int h, int cols, int rows, Sprite[] sprites)
    {
        var c = new Canvas(w, h);
        int cw = w / cols, ch = h / rows;
        for (int i = 0; i < sprites.Length; i++)
            Draw(c, sprites[i], (i % cols) * cw, (i / cols) * ch, cw, ch);
        return c;
    }

    static Canvas OneLargeFourSmall()
    {
        var c = new Canvas(512, 256);
        Draw(c, Burst, 0, 0, 256, 256);
        Sprite[] small = [Disc, Ring, Hexagon, Glow];
        for (int i = 0; i < 4; i++)
            Draw(c, small[i], 256 + (i % 2) * 128, (i / 2) * 128, 128, 128);
        return c;
    }

    static void Draw(Canvas c, Sprite s, int ox, int oy, int w, int h)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = new Vector2((x + 0.5f) / w * 2f - 1f, (y + 0.5f) / h * 2f - 1f);
                // Fade to nothing at the cell border so neighbours never bleed into a block.
                float border = IconPainter.SmoothStep(1f, 0.9f, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
                var rgb = Vector3.Clamp(s(p) * border, Vector3.Zero, Vector3.One);
                float a = MathF.Max(rgb.X, MathF.Max(rgb.Y, rgb.Z));
                c[ox + x, oy + y] = new Vector4(rgb, a);   // premultiplied: colour is the light itself
            }
    }

    static Vector3 White(float v) => new(v);
    static float R(Vector2 p) => p.Length();

    static Vector3 Glow(Vector2 p) => White(MathF.Pow(MathF.Max(0f, 1f - R(p)), 2.2f));
    static Vector3 SoftGlow(Vector2 p) => White(MathF.Exp(-R(p) * R(p) * 6f) * 0.8f);
    static Vector3 HotCore(Vector2 p) => White(MathF.Exp(-R(p) * 14f) + 0.3f * MathF.Pow(MathF.Max(0f, 1f - R(p)), 3f));
    static Vector3 Ring(Vector2 p) => White(MathF.Exp(-MathF.Pow((R(p) - 0.72f) / 0.07f, 2f)) * 0.9f);
    static Vector3 ThinRing(Vector2 p) => White(MathF.Exp(-MathF.Pow((R(p) - 0.8f) / 0.025f, 2f)));
    static Vector3 DoubleRing(Vector2 p) => White(MathF.Exp(-MathF.Pow((R(p) - 0.8f) / 0.03f, 2f)) + 0.6f * MathF.Exp(-MathF.Pow((R(p) - 0.55f) / 0.04f, 2f)));

    static Vector3 RainbowRing(Vector2 p)
    {
        // A chromatic halo: red outside, violet inside.
        float r = R(p);
        float band(float c) => MathF.Exp(-MathF.Pow((r - c) / 0.05f, 2f));
        return new Vector3(band(0.8f), band(0.72f), band(0.64f)) * 0.9f;
    }

    static Vector3 Disc(Vector2 p) => White(IconPainter.SmoothStep(0.75f, 0.65f, R(p)) * (0.35f + 0.25f * R(p)));

    static float Polygon(Vector2 p, int sides, float radius)
    {
        float a = MathF.Atan2(p.Y, p.X);
        float seg = 2f * MathF.PI / sides;
        float d = MathF.Cos(MathF.Floor(0.5f + a / seg) * seg - a) * R(p);
        return d - radius;
    }

    static Vector3 Hexagon(Vector2 p)
    {
        float d = Polygon(p, 6, 0.7f);
        return White(IconPainter.SmoothStep(0.03f, -0.03f, d) * (0.3f + 0.2f * R(p)) + MathF.Exp(-MathF.Pow(d / 0.03f, 2f)) * 0.35f);
    }

    static Vector3 SoftHexagon(Vector2 p) => White(IconPainter.SmoothStep(0.1f, -0.4f, Polygon(p, 6, 0.6f)) * 0.6f);
    static Vector3 Pentagon(Vector2 p) => White(IconPainter.SmoothStep(0.03f, -0.03f, Polygon(p, 5, 0.65f)) * 0.4f);

    static Vector3 Streak(Vector2 p) =>
        White(MathF.Exp(-MathF.Abs(p.Y) * 40f) * MathF.Pow(MathF.Max(0f, 1f - MathF.Abs(p.X)), 1.5f) + 0.4f * MathF.Exp(-R(p) * 9f));

    static Vector3 Cross(Vector2 p) =>
        White((MathF.Exp(-MathF.Abs(p.Y) * 35f) * MathF.Max(0f, 1f - MathF.Abs(p.X)) + MathF.Exp(-MathF.Abs(p.X) * 35f) * MathF.Max(0f, 1f - MathF.Abs(p.Y))) * 0.8f
              + 0.5f * MathF.Exp(-R(p) * 10f));

    static Vector3 Star(Vector2 p)
    {
        float a = MathF.Atan2(p.Y, p.X);
        float rays = MathF.Pow(MathF.Abs(MathF.Cos(a * 3f)), 40f);
        return White(rays * MathF.Max(0f, 1f - R(p)) * 0.9f + 0.6f * MathF.Exp(-R(p) * 8f));
    }

    static Vector3 Arc(Vector2 p)
    {
        float ring = MathF.Exp(-MathF.Pow((R(p) - 0.75f) / 0.05f, 2f));
        float side = IconPainter.SmoothStep(0.1f, 0.7f, -p.Y / MathF.Max(R(p), 1e-4f));
        return White(ring * side);
    }

    static Vector3 Burst(Vector2 p)
    {
        float a = MathF.Atan2(p.Y, p.X);
        float rays = 0.5f + 0.5f * MathF.Sin(a * 24f + MathF.Sin(a * 7f) * 2f);
        float core = MathF.Exp(-R(p) * 7f);
        float halo = MathF.Pow(MathF.Max(0f, 1f - R(p)), 2f);
        return White(core + halo * (0.25f + 0.35f * rays * rays));
    }
}
