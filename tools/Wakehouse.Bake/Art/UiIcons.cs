/*
 * Supplies the interface pictures as name and factory pairs in All; Baker calls each factory and
 * appends .png to its name. The picture methods compose signed-distance shapes on a 128-pixel grid
 * whose y axis points down, and nothing is rasterised until a Glyph overload hands them to
 * IconPainter.Paint. A lone Shape gets one off-white material, while a list of parts brings its
 * own materials and is painted in list order. EmptySlot skips the painter and computes its canvas
 * pixel by pixel.
 */
using System.Numerics;
using Wakehouse.Bake.Drawing;
using static Wakehouse.Bake.Drawing.Sdf;

namespace Wakehouse.Bake.Art;

/// <summary>
/// The empty inventory slot and the pictures the HUD and menus use: toggles,
/// pause, hint, map and flashlight buttons.
/// </summary>
public static class UiIcons
{
    /// <summary>
    /// Names carry their folder but no extension, since Baker uses them as the path under the
    /// resources root. A repeated name would give two files one path, and the later write would
    /// win.
    /// </summary>
    public static IReadOnlyList<(string Name, Func<Canvas> Make)> All { get; } =
    [
        ("ItemsImage/Items", EmptySlot),
        ("UI/SoundOn", () => Glyph(Speaker(on: true))),
        ("UI/SoundOff", () => Glyph(Speaker(on: false))),
        ("UI/MusicOn", () => Glyph(Note(on: true))),
        ("UI/MusicOff", () => Glyph(Note(on: false))),
        ("UI/Pause", () => Glyph(Union(Box(V(48, 64), V(9, 30), 3), Box(V(80, 64), V(9, 30), 3)))),
        ("UI/Play", () => Glyph(Polygon(V(44, 30), V(98, 64), V(44, 98)))),
        ("UI/Hint", () => Glyph(Bulb())),
        ("UI/Map", () => Glyph(MapGlyph())),
        ("UI/TorchOn", () => Glyph(Torch(on: true))),
        ("UI/TorchOff", () => Glyph(Torch(on: false))),
        ("UI/Crouch", () => Glyph(Chevron(down: true))),
        ("UI/Stand", () => Glyph(Chevron(down: false))),
        ("UI/Close", () => Glyph(Union(Segment(V(38, 38), V(90, 90), 8), Segment(V(90, 38), V(38, 90), 8)))),
        ("UI/Back", () => Glyph(Union(Polygon(V(26, 64), V(58, 34), V(58, 94)), Box(V(78, 64), V(26, 10), 3)))),
        ("UI/Settings", () => Glyph(Gear())),
    ];

    /// <summary>A white HUD glyph with the same ink outline and shadow as the items.</summary>
    static Canvas Glyph(Shape s) => IconPainter.Paint(128, [new(s, new Material(new Vector3(0.93f, 0.92f, 0.88f), Bevel: 5f))]);

    static Canvas Glyph(List<Part> parts) => IconPainter.Paint(128, parts);

    static Shape Speaker(bool on)
    {
        // The box reaches x = 46 and the cone starts at x = 40, so the overlap hides the join.
        var body = Union(Box(V(34, 64), V(12, 14), 2), Polygon(V(40, 52), V(66, 30), V(66, 98), V(40, 76)));
        if (!on) return Union(body, Segment(V(78, 48), V(104, 80), 5), Segment(V(104, 48), V(78, 80), 5));
        // Angle 0 points along +x, so -45 to 45 opens to the right. Radii 18 and 34 with half
        // thickness 4.5 leave 7 pixels between the waves, enough to survive an ink outline of 2.4
        // on both sides.
        return Union(body, Arc(V(66, 64), 18, -45, 45, 4.5f), Arc(V(66, 64), 34, -45, 45, 4.5f));
    }

    static Shape Note(bool on)
    {
        var note = Union(Ellipse(V(46, 90), 14, 10), Ellipse(V(90, 80), 14, 10),
            Segment(V(58, 88), V(58, 34), 4), Segment(V(102, 78), V(102, 26), 4),
            Polygon(V(55, 30), V(105, 20), V(105, 34), V(55, 44)));
        // The slash is merged into the note's own shape, so both share one colour and one outline.
        return on ? note : Union(note, Segment(V(22, 22), V(110, 110), 5.5f));
    }

    static List<Part> Bulb()
    {
        var glass = SmoothUnion(6f, Circle(V(64, 52), 28), Box(V(64, 84), V(13, 10), 3));
        // The 2-pixel gap between the two boxes is narrower than the outline, so it fills with ink
        // and reads as a thread line.
        var screw = Union(Box(V(64, 98), V(14, 4), 2), Box(V(64, 108), V(12, 4), 2));
        // Painted first, 2 pixels wider than the glass, so that only its fading halo shows around
        // the bulb.
        var glow = Circle(V(64, 52), 30);
        return
        [
            new(glow, new Material(IconPainter.Rgb(0xFFE68A), Alpha: 0.5f, Glow: true, Bevel: 16f)),
            new(glass, new Material(IconPainter.Rgb(0xFFE27A), Bevel: 9f)),
            new(Polyline(2.2f, V(54, 84), V(58, 60), V(64, 70), V(70, 60), V(74, 84)), new Material(IconPainter.Rgb(0xB8861C), Flat: true)),
            new(screw, Palette.Steel),
        ];
    }

    static List<Part> MapGlyph()
    {
        var sheet = Polygon(V(18, 30), V(46, 20), V(82, 32), V(110, 22), V(110, 98), V(82, 108), V(46, 96), V(18, 106));
        // The folds run between sheet corners at x = 46 and x = 82; move those corners and these
        // ends together.
        var folds = Union(Segment(V(46, 20), V(46, 96), 1.2f), Segment(V(82, 32), V(82, 108), 1.2f));
        // The hole cut below has radius 4, and the outline also runs inside it, so only about 1.6
        // pixels of radius stay clear.
        var pin = Union(Circle(V(64, 52), 10), Polygon(V(56, 57), V(72, 57), V(64, 76)));
        return
        [
            new(sheet, Palette.Parchment),
            new(folds, new Material(IconPainter.Rgb(0x9A8456), Flat: true)),
            new(Subtract(pin, Circle(V(64, 52), 4)), Palette.RedPaint),
        ];
    }

    static List<Part> Torch(bool on)
    {
        // Body, head and beam turn about the same canvas centre, which keeps them aligned; -30
        // degrees tips the lamp end upwards.
        var body = Box(V(52, 64), V(26, 12), 5).Rotated(V(64, 64), -30f);
        var head = Polygon(V(76, 50), V(94, 42), V(94, 86), V(76, 78)).Rotated(V(64, 64), -30f);
        var parts = new List<Part>();
        // The beam goes in before body and head so that they cover its glow.
        if (on)
            parts.Add(new(Polygon(V(96, 52), V(112, 42), V(112, 86), V(96, 76)).Rotated(V(64, 64), -30f),
                new Material(IconPainter.Rgb(0xFFF1A8), Alpha: 0.6f, Glow: true, Bevel: 12f)));
        var white = new Material(on ? new Vector3(0.95f, 0.93f, 0.85f) : new Vector3(0.5f, 0.5f, 0.52f), Bevel: 5f);
        parts.Add(new(body, white));
        parts.Add(new(head, white));
        // Added last to lie over the lamp, and left unrotated as a plain canvas diagonal.
        if (!on) parts.Add(new(Segment(V(24, 24), V(104, 104), 5f), new Material(IconPainter.Rgb(0xD0452E), Bevel: 3f)));
        return parts;
    }

    static Shape Chevron(bool down)
    {
        // y0 is the height of the arm ends and y1 that of the tip. Pointing down, the tip is at 84
        // with the bar beyond it at 100; pointing up, both mirror about y = 64 to 44 and 28.
        float y0 = down ? 44 : 84, y1 = down ? 84 : 44;
        return Union(Polyline(8f, V(32, y0), V(64, y1), V(96, y0)), Segment(V(40, down ? 100 : 28), V(88, down ? 100 : 28), 5f));
    }

    static Shape Gear()
    {
        // Teeth centred 34 from the middle with half extent 8 start at radius 26, inside this disc
        // of radius 30, so no gap opens at their roots.
        var teeth = new List<Shape> { Circle(V(64, 64), 30) };
        for (int i = 0; i < 8; i++)
            teeth.Add(Box(V(64, 64) + V(MathF.Cos(i * MathF.PI / 4), MathF.Sin(i * MathF.PI / 4)) * 34, V(8, 8), 2, i * 45f));
        // The hub is cut after the union, so it goes through everything joined so far.
        return Subtract(Union([.. teeth]), Circle(V(64, 64), 12));
    }

    static Canvas EmptySlot()
    {
        var c = new Canvas(128, 128);
        var outer = Box(V(64, 64), V(60, 60), 14);
        // Half extents 60 and 54 make the rim 6 pixels wide.
        var inner = Box(V(64, 64), V(54, 54), 10);
        c.Fill((x, y) =>
        {
            var p = V(x + 0.5f, y + 0.5f);
            float d = outer(p), di = inner(p);
            // Coverage goes from 1 to 0 over the one pixel straddling the edge, and is 0.5 exactly
            // on it.
            float a = Math.Clamp(0.5f - d, 0f, 1f);
            if (a <= 0f) return Vector4.Zero;
            // Dark glassy well with a lighter bevelled rim.
            float rim = Math.Clamp(0.5f + di, 0f, 1f);
            float v = 0.08f + 0.05f * (1f - y / 128f);
            var well = new Vector3(v, v, v * 1.15f);
            var edge = new Vector3(0.42f, 0.40f, 0.38f) * (1.1f - 0.5f * y / 128f);
            var rgb = Vector3.Lerp(well, edge, rim);
            // Opacity rises from 0.62 in the well to 0.95 on the rim, and colour is multiplied by
            // it before being returned.
            float alpha = a * (0.62f + 0.33f * rim);
            return new Vector4(rgb * alpha, alpha);
        });
        return c;
    }
}
