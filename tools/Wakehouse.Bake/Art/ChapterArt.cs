using System.Numerics;
using Wakehouse.Bake.Drawing;
using static Wakehouse.Bake.Drawing.Sdf;

namespace Wakehouse.Bake.Art;

/// <summary>
/// The chapter picker's pictures: each chapter's room as an old, dim photograph found in the house (one-point
/// perspective, lit by the room's own lamp or fire, toned, grained, scratched and vignetted), and the frames
/// laid over them that say locked, open or reached. Every picture is painted on a 128-unit grid (y down) and
/// supersampled, so edges are smooth at any size; the grain and scratches come from seeded noise.
/// </summary>
public static class ChapterArt
{
    public const int Size = 176;
    const int Samples = 3; // per axis, per pixel

    public static IReadOnlyList<(string Name, Func<Canvas> Make)> All { get; } =
    [
        ("UI/ChapterRoom1", () => Photo(Cage(), light: V(64, 26), warm: true, seed: 11)),
        ("UI/ChapterRoom2", () => Photo(StorageRoom(), light: V(40, 24), warm: true, seed: 12)),
        ("UI/ChapterRoom3", () => Photo(LivingRoom(), light: V(98, 34), warm: true, seed: 13)),
        ("UI/ChapterRoom4", () => Photo(FireRoom(), light: V(64, 92), warm: true, seed: 14, strength: 1.5f)),
        ("UI/ChapterRoom5", () => Photo(WayOut(), light: V(64, 52), warm: false, seed: 15)),
        ("UI/ChapterLocked", () => Frame(FrameKind.Locked)),
        ("UI/ChapterUnlocked", () => Frame(FrameKind.Open)),
        ("UI/ChapterSelected", () => Frame(FrameKind.Reached)),
    ];

    /// <summary>One painted layer: a shape and the colour of its surface at a point (before the light).</summary>
    record Layer(Shape Shape, Func<Vector2, Vector3> Surface, bool Emissive = false);

    static Layer L(Shape s, Func<Vector2, Vector3> surface) => new(s, surface);
    static Layer L(Shape s, Vector3 colour) => new(s, _ => colour);
    static Layer Glow(Shape s, Vector3 colour) => new(s, _ => colour, Emissive: true);
    static Vector3 C(int hex) => IconPainter.Rgb(hex);

    // The room box every picture starts from: a back wall and four sides meeting it, seen from the doorway.
    static readonly Vector2 BackMin = V(30, 24), BackMax = V(98, 82);
    static Shape BackWall => Box((BackMin + BackMax) / 2, (BackMax - BackMin) / 2);
    static Shape Floor => Polygon(V(BackMin.X, BackMax.Y), V(BackMax.X, BackMax.Y), V(132, 132), V(-4, 132));
    static Shape Ceiling => Polygon(V(-4, -4), V(132, -4), V(BackMax.X, BackMin.Y), V(BackMin.X, BackMin.Y));
    static Shape LeftWall => Polygon(V(-4, -4), V(BackMin.X, BackMin.Y), V(BackMin.X, BackMax.Y), V(-4, 132));
    static Shape RightWall => Polygon(V(BackMax.X, BackMin.Y), V(132, -4), V(132, 132), V(BackMax.X, BackMax.Y));

    // ---- surfaces -------------------------------------------------------------------------------------

    static Func<Vector2, Vector3> Brick(Vector3 brick, Vector3 mortar, float rows, uint seed) => p =>
    {
        float v = p.Y / 128f * rows;
        int row = (int)MathF.Floor(v);
        float u = p.X / 128f * rows * 0.5f + (row % 2) * 0.5f;
        float fu = u - MathF.Floor(u), fv = v - row;
        bool joint = fu < 0.06f || fv < 0.12f;
        float n = Noise.Value(MathF.Floor(u) * 3.1f, row * 1.7f, 4096, 4096, seed);
        return joint ? mortar : brick * (0.8f + 0.35f * n);
    };

    static Func<Vector2, Vector3> Grain(Vector3 colour, float scale, float amount, uint seed) => p =>
        colour * (1f - amount + 2f * amount * Noise.Value(p.X * scale, p.Y * scale, 4096, 4096, seed));

    static Func<Vector2, Vector3> Planks(Vector3 wood, uint seed) => p =>
    {
        // Boards run away from the eye: their joints meet at the vanishing point.
        var vp = V(64, 53);
        float a = MathF.Atan2(p.X - vp.X, MathF.Max(p.Y - vp.Y, 1f));
        float k = a * 9f;
        float f = k - MathF.Floor(k);
        float n = Noise.Value(MathF.Floor(k) * 2.3f, p.Y * 0.08f, 4096, 4096, seed);
        return f < 0.07f ? wood * 0.35f : wood * (0.78f + 0.3f * n);
    };

    static Func<Vector2, Vector3> Wallpaper(Vector3 paper, uint seed) => p =>
    {
        float stripe = MathF.Sin(p.X * 0.9f) * 0.5f + 0.5f;
        float stain = Noise.Value(p.X * 0.05f, p.Y * 0.07f, 4096, 4096, seed);
        return paper * (0.85f + 0.1f * stripe) * (0.75f + 0.35f * stain);
    };

    // ---- the five rooms -------------------------------------------------------------------------------

    /// <summary>Chapter 1: the cage in the basement, a bare bulb, brick walls seen through the bars.</summary>
    static List<Layer> Cage()
    {
        var brick = C(0x6A3524);
        var layers = new List<Layer>
        {
            L(Ceiling, Grain(C(0x2A2420), 0.2f, 0.2f, 1)),
            L(LeftWall, Brick(brick, C(0x3A2E28), 18, 2)),
            L(RightWall, Brick(brick, C(0x3A2E28), 18, 3)),
            L(BackWall, Grain(C(0x4A4440), 0.15f, 0.18f, 4)),
            L(Floor, Grain(C(0x5C5650), 0.12f, 0.25f, 5)),
            // Shelves and a workbench against the back.
            L(Box(V(44, 64), V(12, 1.5f)), C(0x4A3220)),
            L(Box(V(44, 52), V(12, 1.5f)), C(0x4A3220)),
            L(Box(V(40, 60), V(3, 3)), C(0x7A3020)),
            L(Box(V(48, 48), V(4, 3)), C(0x5A5048)),
            L(Box(V(84, 76), V(12, 5)), C(0x3C2A1C)),
            // The bulb on its cord.
            L(Segment(V(64, -2), V(64, 22), 0.5f), C(0x151212)),
            Glow(Circle(V(64, 25), 3.2f), C(0xFFE8B0) * 1.6f),
        };
        // Bars across the whole view, the cage's frame over them.
        for (int i = 0; i < 7; i++)
        {
            float x = 8 + i * 18.7f;
            layers.Add(L(Box(V(x, 64), V(1.7f, 70)), p => C(0x2A1810) * (0.6f + 0.8f * MathF.Max(0f, 1f - MathF.Abs(p.X - x + 0.8f) / 1.7f))));
        }
        layers.Add(L(Box(V(64, 6), V(70, 3.5f)), C(0x3A2418)));
        layers.Add(L(Box(V(64, 121), V(70, 3)), C(0x2E1C12)));
        return layers;
    }

    /// <summary>Chapter 2: the storage room, its shelves of bottles and the door out.</summary>
    static List<Layer> StorageRoom()
    {
        var paper = C(0x5E5238);
        var layers = new List<Layer>
        {
            L(Ceiling, Grain(C(0x3A3428), 0.2f, 0.15f, 21)),
            L(LeftWall, Wallpaper(paper, 22)),
            L(RightWall, Wallpaper(paper, 23)),
            L(BackWall, Wallpaper(paper * 1.05f, 24)),
            L(Floor, Planks(C(0x5A3E26), 25)),
            // The door in the right wall, ajar onto the dark.
            L(Polygon(V(104, 40), V(118, 30), V(118, 104), V(104, 90)), C(0x0C0A09)),
            L(Polygon(V(104, 40), V(110, 36), V(110, 96), V(104, 90)), Grain(C(0x4C3420), 0.3f, 0.2f, 26)),
        };
        // Shelves on the back wall, bottles and jars along them.
        var rng = new Rng(27);
        for (int s = 0; s < 3; s++)
        {
            float y = 44 + s * 14;
            layers.Add(L(Box(V(58, y), V(24, 1.6f)), C(0x3E2A18)));
            for (float x = 38; x < 80; x += rng.Range(5f, 8f))
            {
                float h = rng.Range(5f, 10f), w = rng.Range(1.6f, 2.6f);
                var glass = rng.Next() < 0.6f ? C(0x2E5A34) : C(0x6A4A24);
                layers.Add(L(Union(Box(V(x, y - 1.6f - h / 2), V(w, h / 2), 0.8f), Box(V(x, y - 2f - h), V(w * 0.4f, 1.6f))),
                    p => glass * (0.8f + 0.8f * MathF.Max(0f, 1f - MathF.Abs(p.X - x + w * 0.4f) / w))));
            }
        }
        layers.Add(L(Box(V(34, 20), V(80, 0.8f)), C(0x151210)));
        return layers;
    }

    /// <summary>Chapter 3: the living room's bookcase by the fireplace, the keypad that opens it.</summary>
    static List<Layer> LivingRoom()
    {
        var paper = C(0x4A3A3A);
        var layers = new List<Layer>
        {
            L(Ceiling, Grain(C(0x2E2624), 0.2f, 0.15f, 31)),
            L(LeftWall, Wallpaper(paper, 32)),
            L(RightWall, Wallpaper(paper, 33)),
            L(BackWall, Wallpaper(paper, 34)),
            L(Floor, Planks(C(0x4A2E1C), 35)),
            // A rug in front of the bookcase.
            L(Polygon(V(40, 92), V(88, 92), V(100, 112), V(28, 112)), p => C(0x5A1C18) * (0.8f + 0.3f * MathF.Sin(p.X * 0.6f) * MathF.Sin(p.Y * 0.8f))),
            // The bookcase, shelf by shelf.
            L(Box(V(58, 53), V(22, 29)), C(0x2A1A10)),
        };
        var rng = new Rng(36);
        var spines = new[] { C(0x6A2A20), C(0x2A3A5A), C(0x4A5A2A), C(0x7A6030), C(0x3A2A40), C(0x5A4030) };
        for (int s = 0; s < 4; s++)
        {
            float top = 27 + s * 14;
            for (float x = 38; x < 78;)
            {
                float w = rng.Range(1.8f, 3.4f), h = rng.Range(8f, 11.5f);
                var c = spines[rng.Int(0, spines.Length)];
                float cx = x + w / 2;
                layers.Add(L(Box(V(cx, top + 12 - h / 2), V(w / 2 - 0.3f, h / 2)), p => c * (0.7f + 0.5f * MathF.Max(0f, 1f - MathF.Abs(p.X - cx) / w))));
                x += w + 0.2f;
            }
            layers.Add(L(Box(V(58, top + 12.8f), V(22, 1f)), C(0x3A2414)));
        }
        // The keypad beside it, its keys faintly lit; a lamp on the right.
        layers.Add(L(Box(V(88, 52), V(4.5f, 7), 1), C(0x2A2A2C)));
        for (int r = 0; r < 4; r++)
            for (int k = 0; k < 3; k++)
                layers.Add(L(Box(V(85.6f + k * 2.4f, 47.4f + r * 3f), V(0.8f, 0.8f)), C(0x9AB8A0)));
        layers.Add(L(Polygon(V(94, 30), V(102, 30), V(105, 38), V(91, 38)), C(0x8A6A40)));
        layers.Add(L(Box(V(98, 58), V(1, 20)), C(0x2A1E14)));
        return layers;
    }

    /// <summary>Chapter 4: the fire pit in the basement, the only light.</summary>
    static List<Layer> FireRoom()
    {
        var brick = C(0x5A3020);
        var layers = new List<Layer>
        {
            L(Ceiling, Grain(C(0x241E1A), 0.2f, 0.2f, 41)),
            L(LeftWall, Brick(brick, C(0x2E2420), 18, 42)),
            L(RightWall, Brick(brick, C(0x2E2420), 18, 43)),
            L(BackWall, Brick(brick * 0.9f, C(0x2E2420), 26, 44)),
            L(Floor, Grain(C(0x302A26), 0.12f, 0.3f, 45)),
            // Pipes along the left wall.
            L(Polygon(V(0, 30), V(30, 42), V(30, 45), V(0, 35)), C(0x2A2A2E)),
            // The ring of stones, the logs and the flames.
            L(Ellipse(V(64, 100), 26, 8), C(0x3A3634)),
            L(Ellipse(V(64, 99), 21, 6), C(0x120C0A)),
            L(Segment(V(50, 99), V(76, 96), 2.4f), C(0x3A2414)),
            L(Segment(V(52, 96), V(78, 100), 2.2f), C(0x2E1C10)),
            Glow(Polygon(V(52, 98), V(57, 80), V(61, 90), V(64, 70), V(68, 88), V(72, 78), V(77, 98)), C(0xFF8A2A)),
            Glow(Polygon(V(57, 98), V(61, 86), V(64, 78), V(67, 86), V(71, 98)), C(0xFFD070)),
        };
        return layers;
    }

    /// <summary>Chapter 5: the way out, a boarded door with the night showing through the gaps.</summary>
    static List<Layer> WayOut()
    {
        var layers = new List<Layer>
        {
            L(Ceiling, Grain(C(0x1E2024), 0.2f, 0.2f, 51)),
            L(LeftWall, Grain(C(0x3A3C3E), 0.15f, 0.25f, 52)),
            L(RightWall, Grain(C(0x3A3C3E), 0.15f, 0.25f, 53)),
            L(BackWall, Grain(C(0x44464A), 0.15f, 0.25f, 54)),
            L(Floor, Grain(C(0x343436), 0.12f, 0.3f, 55)),
            // Steps up to the door.
            L(Box(V(64, 86), V(22, 4)), C(0x4A4A4C)),
            L(Box(V(64, 92), V(27, 3.5f)), C(0x3E3E40)),
            // The door, moonlight round it and between the boards.
            Glow(Box(V(64, 56), V(13, 25)), C(0xA8C0E0) * 0.9f),
            L(Box(V(64, 57), V(11.5f, 24)), Grain(C(0x3A2A1E), 0.4f, 0.25f, 56)),
        };
        var boards = new[] { (V(50, 40), V(78, 46)), (V(49, 60), V(79, 52)), (V(50, 70), V(78, 76)) };
        foreach (var (a, b) in boards)
            layers.Add(L(Segment(a, b, 2.8f), p => C(0x5A4630) * (0.8f + 0.3f * Noise.Value(p.X * 0.5f, p.Y * 2f, 4096, 4096, 57))));
        // Moonlight falling in a slab across the floor.
        layers.Add(Glow(Polygon(V(52, 82), V(76, 82), V(92, 128), V(36, 128)), C(0x6A80A0) * 0.25f));
        return layers;
    }

    // ---- the photograph -------------------------------------------------------------------------------

    /// <summary>
    /// Paints the layers lit by one light and turns the result into an old photograph: toned towards sepia
    /// (or the cold blue of night), darker towards the edges, grained, with a few scratches and specks.
    /// </summary>
    static Canvas Photo(List<Layer> layers, Vector2 light, bool warm, uint seed, float strength = 1f)
    {
        var canvas = new Canvas(Size, Size);
        float scale = Size / 128f;
        var rng = new Rng(seed);
        var scratches = Enumerable.Range(0, 4).Select(_ => (X: rng.Range(8f, 120f), Tilt: rng.Signed() * 0.06f, Len: rng.Range(0.1f, 0.45f), Top: rng.Range(0f, 0.8f))).ToArray();
        var tone = warm ? new Vector3(1.08f, 0.9f, 0.68f) : new Vector3(0.78f, 0.88f, 1.08f);
        canvas.Fill((x, y) =>
        {
            var sum = Vector3.Zero;
            for (int sy = 0; sy < Samples; sy++)
                for (int sx = 0; sx < Samples; sx++)
                {
                    var p = new Vector2(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples) / scale;
                    sum += Shade(layers, p, light, strength);
                }
            var c = sum / (Samples * Samples);
            var p0 = new Vector2(x + 0.5f, y + 0.5f) / scale;

            // Toned: most of the colour goes, the light's warmth or chill stays.
            float lum = Vector3.Dot(c, new Vector3(0.3f, 0.55f, 0.15f));
            c = Vector3.Lerp(c, new Vector3(lum) * tone, 0.6f);
            // Vignette and a faded, lifted black as old prints have.
            var d = (p0 - new Vector2(64, 64)) / 64f;
            c *= Math.Clamp(1.08f - 0.45f * d.LengthSquared(), 0f, 1f);
            c = c * 0.92f + new Vector3(0.03f, 0.026f, 0.022f);
            // Grain, scratches and specks.
            float grain = Noise.Value(x * 0.9f, y * 0.9f, 4096, 4096, seed * 7u) - 0.5f;
            c += new Vector3(grain * 0.07f);
            foreach (var s in scratches)
            {
                float t = p0.Y / 128f;
                if (t < s.Top || t > s.Top + s.Len) continue;
                float sx = s.X + s.Tilt * p0.Y;
                float w = MathF.Max(0f, 1f - MathF.Abs(p0.X - sx) * scale / 0.7f);
                c += new Vector3(0.07f * w);
            }
            if (Noise.Value(x * 0.35f, y * 0.35f, 4096, 4096, seed * 13u) > 0.975f) c *= 0.6f;
            c = Vector3.Clamp(c, Vector3.Zero, Vector3.One);
            return new Vector4(c, 1f);
        });
        return canvas;
    }

    /// <summary>The colour at a point: the topmost layer's surface, lit by the light, plus what glows there.</summary>
    static Vector3 Shade(List<Layer> layers, Vector2 p, Vector2 light, float strength)
    {
        var surface = Vector3.Zero;
        var glow = Vector3.Zero;
        foreach (var layer in layers)
        {
            float d = layer.Shape(p);
            if (layer.Emissive)
            {
                // A glowing thing: solid inside, a soft halo round it.
                if (d < 0f) surface = layer.Surface(p) * 1.4f;
                glow += layer.Surface(p) * (0.35f * MathF.Exp(-MathF.Max(d, 0f) / 7f));
                continue;
            }
            if (d < 0f) surface = layer.Surface(p);
        }
        // The room's light: falling off with distance, a little light everywhere from the bounce.
        float r = Vector2.Distance(p, light) / 64f;
        float lit = 0.3f + strength * 1.5f / (1f + 2.2f * r * r);
        return surface * lit + glow * strength;
    }

    // ---- the frames laid over them --------------------------------------------------------------------

    enum FrameKind { Locked, Open, Reached }

    /// <summary>
    /// A dark, worn frame round the picture with a clear window; locked chapters veil the window and show a
    /// padlock, the reached chapter's frame has a red glow along its inner edge.
    /// </summary>
    static Canvas Frame(FrameKind kind)
    {
        var canvas = new Canvas(Size, Size);
        float scale = Size / 128f;
        var outer = Box(V(64, 64), V(64, 64), 3f);
        var window = Box(V(64, 64), V(57, 57), 1.5f);
        var shackle = Arc(V(64, 58), 9f, 180, 360, 2.6f);
        var legs = Union(Segment(V(55, 58), V(55, 64), 2.6f), Segment(V(73, 58), V(73, 64), 2.6f));
        var body = Subtract(Box(V(64, 72), V(14, 11), 2f), Union(Circle(V(64, 70), 2.4f), Box(V(64, 75), V(1f, 3.5f))));
        var padlock = Union(shackle, legs, body);
        var frameColour = kind == FrameKind.Reached ? C(0x3A1410) : C(0x1C1612);
        var edge = kind == FrameKind.Reached ? C(0xC0301E) : C(0x6A5840);
        canvas.Fill((x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f) / scale;
            float dOuter = outer(p) * scale, dWindow = window(p) * scale;
            float inFrame = Math.Clamp(0.5f - dOuter, 0f, 1f) * Math.Clamp(0.5f + dWindow, 0f, 1f);
            var px = Vector4.Zero;
            if (Math.Clamp(0.5f - dWindow, 0f, 1f) is var inWindow and > 0f)
            {
                if (kind == FrameKind.Locked)
                {
                    // A heavy veil: the room only just shows through.
                    px = Over(px, new Vector3(0.02f, 0.018f, 0.016f), 0.74f * inWindow);
                    float dl = padlock(p) * scale;
                    float lockCover = Math.Clamp(0.5f - dl, 0f, 1f) * inWindow;
                    if (lockCover > 0f)
                    {
                        var n = Gradient(padlock, p);
                        float shade = 0.8f + 0.3f * Vector2.Dot(n, Vector2.Normalize(new Vector2(-0.6f, -0.8f))) * Math.Clamp(1f + dl / (3f * scale), 0f, 1f);
                        px = Over(px, C(0x9A9080) * shade, 0.92f * lockCover);
                    }
                    // The lock's shadow on the veil, down and right.
                    float ds = padlock(p - new Vector2(1.5f, 2f)) * scale;
                    if (lockCover <= 0f && ds < 0f) px = Over(px, Vector3.Zero, 0.5f * inWindow);
                }
                else if (kind == FrameKind.Reached)
                {
                    // Red light creeping in from the frame's inner edge.
                    float g = MathF.Exp(dWindow / (4f * scale));
                    px = Over(px, C(0xD02818), 0.5f * g * inWindow);
                }
            }
            if (inFrame > 0f)
            {
                // Worn wood: grain along the sides, a lighter line where it meets the picture.
                float grain = Noise.Value(p.X * 0.6f + p.Y * 0.05f, p.Y * 0.6f - p.X * 0.05f, 4096, 4096, 61);
                float bevel = Math.Clamp(1f - dWindow / (2.5f * scale), 0f, 1f);
                var c = frameColour * (0.8f + 0.4f * grain);
                c = Vector3.Lerp(c, edge, bevel * 0.8f);
                px = Over(px, c, inFrame);
            }
            return px;
        });
        return canvas;
    }

    static Vector4 Over(Vector4 under, Vector3 rgb, float a) => new Vector4(rgb * a, a) + under * (1f - a);
}
