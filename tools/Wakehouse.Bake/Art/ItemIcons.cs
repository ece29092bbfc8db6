/*
 * Draws each inventory picture as a stack of flat shapes, each paired with a material, on a 128 by
 * 128 square with y growing downwards. The table maps a picture name to a function, and calling
 * that function builds a fresh list of parts ordered back to front, so reordering a list changes
 * what hides what. Keys share one outline builder, doors and maps each share one layout, and the
 * other pictures are composed directly. Positions are literal canvas coordinates, and positive
 * angles turn clockwise on screen. No state changes between calls, so pictures can be drawn in any
 * order.
 */
using System.Numerics;
using Wakehouse.Bake.Drawing;
using static Wakehouse.Bake.Art.Palette;
using static Wakehouse.Bake.Drawing.Sdf;

namespace Wakehouse.Bake.Art;

/// <summary>
/// The inventory pictures, one per item name (the name is also the file name the slot loads),
/// plus pictures for the other objectives the hints point at.
/// </summary>
public static class ItemIcons
{
    /// <summary>
    /// The drawing methods use literal coordinates made for a 128 square, with 64 as the middle, so
    /// changing this number alone does not rescale a picture.
    /// </summary>
    public const int Size = 128;
    static readonly Vector2 Mid = V(64, 64);

    /// <summary>
    /// Holds functions rather than finished parts, so no shape is built until an entry is called.
    /// The doors need lambdas because their method takes arguments, and their materials are made
    /// anew on each call.
    /// </summary>
    public static IReadOnlyList<(string Name, Func<List<Part>> Draw)> All { get; } =
    [
        ("HairPin", HairPin),
        ("FlashLight", FlashLight),
        ("ToolBoxkey", ToolBoxKey),
        ("ToolBox", ToolBox),
        ("ScrewDriver", ScrewDriver),
        ("WentClose", Vent),
        ("SteelGate1", SteelGate),
        ("Hammer", Hammer),
        ("Bottle", Bottle),
        ("StoreRoom Key", StoreRoomKey),
        ("Door (1)", () => Door(Wood(0x8A5A34, 90, 3), Brass, null)),
        ("GroundFloorMap", GroundFloorMap),
        ("Code", Code),
        ("Axe", Axe),
        ("WoodPlank", WoodPlank),
        ("ServentRoomKey", ServantRoomKey),
        ("DoorUp", () => Door(Wood(0x5E3A22, 90, 5), Brass, "up")),
        ("SafeKey", SafeKey),
        ("Stuff_Lambert01_0.001", Safe),
        ("Water Bucket", WaterBucket),
        ("FirePit", FirePit),
        ("Basementmap", BasementMap),
        ("HackSaw", HackSaw),
        ("ExitDoorKey", ExitDoorKey),
        ("Door (3)", () => Door(new Material(IconPainter.Rgb(0x5F6B62), Metal: 0.4f), Steel, "exit")),
        ("Unlocked", Unlocked),
    ];

    // ---- keys ---------------------------------------------------------------------------------

    /// <summary>A key laid out horizontally (bow left, blade right), then turned so the bow sits top-left.</summary>
    static Shape KeyShape(string bow, float length, (float At, float Depth)[] bits, bool doubleBit = false, float angle = 35f)
    {
        // The bow centre is placed so that the key lies roughly evenly about x = 64. A length of
        // 62 gives bowX = 64 - 31 - 6 = 27 and end = 27 + 62 + 14 = 103. Callers that attach
        // something to the bow repeat this sum by hand, so a change here must be carried to them.
        float bowX = 64f - length / 2f - 6f;
        var bc = V(bowX, 64);
        float end = bowX + length + 14f;
        // A name that matches no case, "ring" included, falls through to the plain ring, so a
        // mistyped bow name gives a ring and no error.
        Shape bowShape = bow switch
        {
            "trefoil" => Subtract(
                SmoothUnion(3f, Circle(bc + V(-8, 0), 11), Circle(bc + V(4, -9), 10), Circle(bc + V(4, 9), 10), Circle(bc + V(2, 0), 9)),
                Circle(bc + V(-8, 0), 4.5f), Circle(bc + V(4, -9), 4f), Circle(bc + V(4, 9), 4f)),
            "oval" => Subtract(Ellipse(bc, 15, 19), Circle(bc + V(-3, 0), 6)),
            "square" => Subtract(Box(bc, V(15, 15), 6), Circle(bc + V(-3, 0), 5)),
            _ => Subtract(Circle(bc, 17), Circle(bc, 8)),
        };
        // Shaft and collar both start from bowX. The shaft begins 12 to the right of the bow
        // centre, inside the bow's outer edge, so the two join without a gap; for length 62 it
        // runs from x = 39 to 103.
        var parts = new List<Shape>
        {
            bowShape,
            Box(V((bowX + 12 + end) / 2f, 64), V((end - bowX - 12) / 2f, 4.5f), 2f),
            Box(V(bowX + 22, 64), V(3, 7.5f), 1.5f),
        };
        foreach (var (at, depth) in bits)
        {
            // The fraction is measured along the key's length from bowX + 14, because end - bowX -
            // 14 equals length. With length 62, 0.86 lands at 41 + 53.3 = 94.3. A bit is 6.4 wide,
            // so two bits closer than 6.4 / length run together into one.
            float x = bowX + 14 + at * (end - bowX - 14);
            // The bit starts at y = 65.5, inside the shaft, and ends at 68.5 + depth. As the
            // shaft's lower edge is at 68.5, depth is exactly how far the bit sticks out.
            parts.Add(Box(V(x, 64 + 3 + depth / 2f), V(3.2f, depth / 2f + 1.5f), 1f));
            // Mirrors the bit about the shaft's centre line at y = 64, with the same overlap and
            // depth.
            if (doubleBit) parts.Add(Box(V(x, 64 - 3 - depth / 2f), V(3.2f, depth / 2f + 1.5f), 1f));
        }
        // The turn comes last and takes the whole outline round the canvas middle, so everything
        // above can be laid out level.
        return Union([.. parts]).Rotated(Mid, angle);
    }

    static List<Part> ToolBoxKey()
    {
        // A small cabinet key with a red plastic head: the kind that hangs on a tool box.
        var blade = KeyShape("square", 46, [(0.62f, 7), (0.78f, 10), (0.92f, 6)], angle: 35f);
        // The head is a separate shape so that it can have its own material. It is laid out level
        // like the key and must turn by the same angle about the same point, or it slides off the
        // bow.
        var head = Subtract(Box(V(40, 64), V(17, 17), 7), Circle(V(36, 64), 5.5f)).Rotated(Mid, 35f);
        return [new(blade, Steel), new(head, RedPaint)];
    }

    static List<Part> StoreRoomKey() =>
        [new(KeyShape("ring", 62, [(0.86f, 14), (0.74f, 9)]), new Material(IconPainter.Rgb(0x6A5A4E), Metal: 0.6f))];

    static List<Part> ServantRoomKey()
    {
        // The length 60 and the angle 40 are both used again below to find the bow, so all three
        // places must change together.
        var key = KeyShape("ring", 60, [(0.88f, 11), (0.76f, 7), (0.64f, 11)], angle: 40f);
        // Paper tag on a string, hanging from the bow.
        var tag = Subtract(Box(V(96, 34), V(16, 10), 3, -20f), Circle(V(84, 39), 2.6f));
        // The text position is its top left corner before turning. The -20 degrees matches the
        // tag's own tilt, so the figure stays square to the paper.
        var text = StrokeFont.Text("2", V(96, 28), 14, 1.6f).Rotated(V(100, 34), -20f);
        // Repeats the key builder's bow position for length 60: 64 - 30 - 6 = 28.
        var bowCentre = V(64 - 30 - 6, 64);
        // Applies the key's 40 degree turn to a single point, which moves the bow centre from (28,
        // 64) to about (36.4, 40.9). The matrix wants radians, whereas the shape helpers take
        // degrees.
        var bowTurned = Mid + Vector2.Transform(bowCentre - Mid, Matrix3x2.CreateRotation(40f * MathF.PI / 180f));
        // Starts 12 above the turned bow centre, between the ring's inner radius of 8 and outer
        // radius of 17, so the key hides that end. The other end is the centre of the tag's hole.
        var str = Polyline(1.3f, bowTurned + V(0, -12), V(70, 22), V(84, 39));
        return [new(str, new Material(IconPainter.Rgb(0xD9D2C0), Bevel: 1f)), new(key, Copper), new(tag, Tag), new(text, RedInk)];
    }

    /// <summary>
    /// Bits 0.12 apart on a length of 60 are 7.2 between centres, which leaves a slit of only 0.8
    /// between neighbours.
    /// </summary>
    static List<Part> SafeKey() =>
        [new(KeyShape("oval", 60, [(0.7f, 8), (0.82f, 12), (0.94f, 8)], doubleBit: true), Chrome)];

    static List<Part> ExitDoorKey()
    {
        var key = KeyShape("trefoil", 66, [(0.8f, 16), (0.93f, 11)], angle: 38f);
        // Finds the bow as the key builder does, 64 - 33 - 6 = 25 for length 66, moves 2 towards
        // the blade, then turns by the key's 38 degrees. The -4 is added after the turn, so it
        // shifts the gem straight left on the canvas and not along the key. The centre ends near
        // (30.8, 41.2).
        var gem = Circle(V(-4, 0) + Mid + Vector2.Transform(V(64 - 33 - 6 + 2, 64) - Mid, Matrix3x2.CreateRotation(38f * MathF.PI / 180f)), 4.5f);
        return [new(key, Gold), new(gem, new Material(IconPainter.Rgb(0x2F9A5A), Bevel: 4f))];
    }

    // ---- tools ----------------------------------------------------------------------------------

    static List<Part> HairPin()
    {
        // A bobby pin: one straight prong and one wavy prong joined by a bend, with a pearl on top.
        var a = V(30, 26);
        var straight = Segment(V(36, 22), V(104, 96), 3.2f);
        var wave = new List<Vector2>();
        // Takes 25 points along the second prong. The sine covers 34 radians, about 5.4 waves, so
        // there are between four and five points to a wave; fewer would flatten the ripple.
        for (int i = 0; i <= 24; i++)
        {
            float t = i / 24f;
            var along = Vector2.Lerp(V(26, 32), V(94, 104), t);
            var side = Vector2.Normalize(V(1, -1));
            // The first three points (t = 0, 0.04 and 0.08) get no ripple, so the prong leaves the
            // bend straight and still meets it.
            wave.Add(along + side * (t < 0.12f ? 0 : MathF.Sin(t * 34f) * 3.2f));
        }
        var wavy = Polyline(3.2f, [.. wave]);
        // Angles run clockwise from the right, so 135 to 315 passes through the upper left. The
        // arc's ends fall near (25.4, 30.6) and (34.6, 21.4), close to where the two prongs begin;
        // moving either prong's start means moving the arc too.
        var bend = Arc(a, 6.5f, 135f, 315f, 3.2f);
        var tipA = Circle(V(104, 96), 4.2f);
        var tipB = Circle(V(94, 104), 4.2f);
        var pin = Union(straight, wavy, bend, tipA, tipB);
        var pearl = Circle(V(44, 40), 10);
        return [new(pin, new Material(IconPainter.Rgb(0x3C3A44), Metal: 1f, Bevel: 3f)), new(pearl, new Material(IconPainter.Rgb(0xE88FB4), Bevel: 9f))];
    }

    static List<Part> FlashLight()
    {
        // The torch is laid out level along y = 65, and each piece takes this turn about (86, 65).
        // Sharing angle and pivot is what keeps the pieces aligned; the negative angle points the
        // lens up to the right.
        const float ang = -35f;
        // Begins at x = 88, inside the head that ends at 96. The beam is the rearmost part, so the
        // head hides its blunt inner end.
        var beam = Polygon(V(88, 59), V(112, 44), V(112, 86), V(88, 71)).Rotated(V(86, 65), ang);
        var body = Box(V(52, 65), V(30, 11), 5).Rotated(V(86, 65), ang);
        var grip = Box(V(44, 65), V(16, 11.5f), 4).Rotated(V(86, 65), ang);
        var head = Polygon(V(78, 53), V(96, 46), V(96, 84), V(78, 77)).Rotated(V(86, 65), ang);
        var lens = Ellipse(V(96, 65), 4.5f, 17).Rotated(V(86, 65), ang);
        var button = Box(V(64, 53), V(5, 3), 1.5f).Rotated(V(86, 65), ang);
        var lanyard = Ring(V(20, 65), 6, 1.6f).Rotated(V(86, 65), ang);
        return
        [
            new(beam, new Material(IconPainter.Rgb(0xFFF1A8), Alpha: 0.3f, Glow: true, Bevel: 12f)),
            new(lanyard, BlackRubber),
            new(body, new Material(IconPainter.Rgb(0x2F5F9E), Metal: 0.5f)),
            new(grip, BlackRubber),
            new(head, Steel),
            new(lens, new Material(IconPainter.Rgb(0xFFF3B8), Bevel: 5f)),
            new(button, RedPaint),
        ];
    }

    static List<Part> ScrewDriver()
    {
        // Shaft, ferrule and handle all have their centre points on the line x + y = 128, for
        // example (60, 68) and (106, 22). Keep to that sum when moving one, or the tool bends.
        var shaft = Segment(V(60, 68), V(106, 22), 3.6f);
        var tip = Polygon(V(101, 20), V(110, 11), V(114, 15), V(105, 26));
        var ferrule = Segment(V(55, 73), V(62, 66), 6.5f);
        var handle = Union(Taper(V(20, 108), V(54, 74), 11, 9), Circle(V(22, 106), 11));
        var grooves = Union(
            Segment(V(26, 94), V(44, 76), 1.3f),
            Segment(V(32, 100), V(50, 82), 1.3f),
            Segment(V(20, 90), V(36, 74), 1.3f));
        return
        [
            new(Union(shaft, tip), Steel),
            new(ferrule, Chrome),
            new(handle, new Material(IconPainter.Rgb(0xE8A82A), Bevel: 9f)),
            new(grooves, new Material(IconPainter.Rgb(0xA0701A), Flat: true, Alpha: 0.8f)),
        ];
    }

    static List<Part> Hammer()
    {
        // Handle runs from the bottom right up to the head; the head lies across it.
        var handle = Taper(V(102, 114), V(48, 44), 7, 5.5f);
        var grip = Taper(V(102, 114), V(86, 93), 8.2f, 7.6f);
        // The handle climbs at about 52 degrees, so -37 lies almost square across it. The face
        // shares this angle, and the handle's wood is given 52 so that its grain follows the
        // handle.
        var head = Box(V(46, 40), V(26, 8.5f), 2, -37f);
        var face = Box(V(68, 23), V(7, 12), 2.5f, -37f);
        // The cut line runs out past the claw's narrow end at (14, 76), which splits the end into
        // two prongs and does not leave a closed slot.
        var claw = Subtract(
            SmoothUnion(3f, Taper(V(28, 52), V(14, 76), 8.5f, 2.5f), Circle(V(27, 53), 8)),
            Segment(V(22, 64), V(12, 82), 1.6f));
        return
        [
            new(handle, Wood(0xB07A43, 52, 2)),
            new(grip, BlackRubber),
            new(Union(head, face, claw), Steel),
        ];
    }

    static List<Part> Axe()
    {
        var handle = Taper(V(98, 114), V(42, 26), 6.5f, 5f);
        var head = Polygon(V(30, 22), V(58, 34), V(52, 48), V(26, 50), V(14, 62), V(8, 36), V(14, 14));
        // Keeps only the part of the head inside a circle centred off the canvas to the left. That
        // gives the bright strip a curved inner border, at x = 18 on its widest row, while its
        // outer side follows the head exactly.
        var edge = Intersect(Grow(head, 0f), Circle(V(-8, 38), 26));
        var poll = Box(V(55, 34), V(6, 8), 2, 58f);
        return
        [
            new(handle, Wood(0xC08A50, 58, 4)),
            new(Union(head, poll), RedPaint),
            new(edge, Chrome),
        ];
    }

    static List<Part> HackSaw()
    {
        // Bow-shaped frame over a toothed blade, with a pistol grip on the right.
        var frame = Union(
            Segment(V(18, 44), V(96, 44), 4.5f),
            Segment(V(18, 44), V(18, 78), 4.5f),
            Segment(V(96, 44), V(96, 78), 4.5f));
        var teeth = new List<Vector2> { V(18, 76), V(96, 76) };
        var toothShapes = new List<Shape> { Box(V(57, 79), V(39, 4), 0.5f) };
        // Makes 15 teeth, at x = 20 to 90, the last one ending at 95, just short of the blade's
        // end at 96. Each starts at y = 82, one unit inside the blade, so no gap shows, and its
        // point sits at x + 2, which makes the teeth lean.
        for (float x = 20; x < 95; x += 5)
            toothShapes.Add(Polygon(V(x, 82), V(x + 5, 82), V(x + 2, 87)));
        var blade = Union([.. toothShapes]);
        var grip = Polygon(V(94, 66), V(106, 62), V(120, 96), V(110, 104), V(100, 100), V(96, 84));
        var gripHole = Ellipse(V(106, 82), 4, 9);
        var wing = Circle(V(18, 40), 5);
        return
        [
            new(blade, Steel),
            new(frame, new Material(IconPainter.Rgb(0x2F66B0), Metal: 0.6f, Bevel: 4f)),
            new(Subtract(grip, gripHole), BlackRubber),
            new(wing, Chrome),
        ];
    }

    static List<Part> ToolBox()
    {
        var body = Box(V(64, 80), V(50, 26), 6);
        // The lid is 2 wider than the body on each side and covers its top 6 units, from y = 54 to
        // 60, so it must come after the body in the list.
        var lid = Box(V(64, 52), V(52, 8), 4);
        // The inner box reaches y = 47, below the outer box's edge at 44, so the cut opens the
        // bottom and leaves an arch whose legs stand on the lid.
        var handle = Subtract(Box(V(64, 34), V(22, 10), 6), Box(V(64, 40), V(15, 7), 3));
        var latchL = Box(V(40, 60), V(5, 8), 2);
        var latchR = Box(V(88, 60), V(5, 8), 2);
        var band = Box(V(64, 92), V(50, 2.2f), 1);
        return
        [
            new(handle, BlackRubber),
            new(body, RedPaint),
            new(band, new Material(IconPainter.Rgb(0x7E2018), Flat: true)),
            new(lid, DarkRed),
            new(latchL, Chrome),
            new(latchR, Chrome),
        ];
    }

    // ---- house objects ------------------------------------------------------------------------

    static List<Part> Vent()
    {
        var plate = Box(Mid, V(50, 40), 6);
        var slats = new List<Shape>();
        // Slats sit 10.5 apart and are 6.4 high, leaving 4.1 of plate between them; the last is
        // centred at y = 90.5.
        for (int i = 0; i < 6; i++)
            slats.Add(Box(V(64, 38 + i * 10.5f), V(38, 3.2f), 1.5f));
        var screws = new List<Shape>();
        foreach (var c in new[] { V(20, 30), V(108, 30), V(20, 98), V(108, 98) })
            screws.Add(Circle(c, 4.5f));
        var slots = new List<Shape>();
        // These are the same four corners as the screws above; change both lists together or the
        // slots leave their screw heads.
        foreach (var c in new[] { V(20, 30), V(108, 30), V(20, 98), V(108, 98) })
            slots.Add(Segment(c - V(2.5f, 2.5f), c + V(2.5f, 2.5f), 0.8f));
        return
        [
            new(plate, Iron),
            new(Union([.. slats]), new Material(IconPainter.Rgb(0x1E2024), Bevel: 3f)),
            new(Union([.. screws]), Chrome),
            new(Union([.. slots]), new Material(IconPainter.Rgb(0x202226), Flat: true)),
        ];
    }

    static List<Part> SteelGate()
    {
        var frame = Subtract(Box(Mid, V(46, 52), 3), Box(Mid, V(38, 44), 1));
        var bars = new List<Shape>();
        // Bars stand at x = 34, 49, 64, 79 and 94, and are as tall as the frame's opening, from y
        // = 20 to 108. The crossbar runs 2 under the frame on either side.
        for (int i = 0; i < 5; i++)
            bars.Add(Box(V(34 + i * 15, 64), V(3, 44), 1.5f));
        bars.Add(Box(V(64, 64), V(40, 3), 1.5f));
        var lockBody = Box(V(92, 84), V(11, 10), 3);
        var shackle = Arc(V(92, 72), 7, 180, 360, 2.6f);
        var hole = Union(Circle(V(92, 82), 2.5f), Box(V(92, 87), V(1.2f, 3.5f)));
        return
        [
            new(Union([.. bars]), DarkIron),
            new(frame, DarkIron),
            new(shackle, Chrome),
            new(lockBody, Brass),
            new(hole, new Material(IconPainter.Rgb(0x1A1410), Flat: true)),
        ];
    }

    /// <summary>
    /// A sign of "exit" or "up" adds parts to the plain door; null or any other text adds nothing
    /// and raises no error.
    /// </summary>
    static List<Part> Door(Material panel, Material knob, string? sign)
    {
        var frame = Box(V(64, 68), V(36, 54), 2);
        var door = Box(V(64, 70), V(30, 50), 2);
        // The insets copy the panel's material at 85 percent of its colour, so they follow
        // whatever wood or metal the caller passes.
        var insets = Union(Box(V(64, 42), V(20, 14), 2), Box(V(64, 86), V(20, 22), 2));
        var handle = Circle(V(84, 70), 5);
        var parts = new List<Part>
        {
            new(frame, new Material(IconPainter.Rgb(0x3A2A20), Bevel: 3f)),
            new(door, panel),
            new(insets, panel with { Bevel = 3f, Color = panel.Color * 0.85f }),
            new(handle, knob),
        };
        if (sign == "exit")
        {
            parts.Add(new(Box(V(64, 14), V(26, 10), 2), new Material(IconPainter.Rgb(0x1FA24A), Bevel: 3f)));
            // The measured width centres the word: half of it is taken from x = 64. Vertically the
            // text fills 8 to 20, the middle of a sign that spans 4 to 24.
            float w = StrokeFont.Advance("EXIT", 12);
            parts.Add(new(StrokeFont.Text("EXIT", V(64 - w / 2, 8), 12, 1.4f), new Material(new Vector3(0.95f, 1f, 0.95f), Flat: true)));
            // The boards are added last so that they cross over the door and its insets.
            parts.Add(new(Union(Segment(V(38, 56), V(90, 78), 4), Segment(V(38, 100), V(90, 84), 4)),
                Wood(0xA47444, 20, 9)));
        }
        else if (sign == "up")
        {
            var arrow = Union(Polygon(V(104, 22), V(120, 40), V(110, 40), V(110, 56), V(98, 56), V(98, 40), V(88, 40)));
            parts.Add(new(arrow, new Material(IconPainter.Rgb(0xE8C25A), Bevel: 3f)));
        }
        return parts;
    }

    static List<Part> Bottle()
    {
        var body = SmoothUnion(6f, Box(V(64, 86), V(20, 30), 9), Box(V(64, 40), V(7, 22), 3));
        // Clipping to the body rounds the liquid's lower corners with the glass. Its surface is
        // the box's top edge at y = 72.
        var liquid = Intersect(Box(V(64, 94), V(19, 22), 8), body);
        var label = Box(V(64, 86), V(20, 11), 1);
        var cork = Box(V(64, 16), V(6.5f, 7), 2);
        var shine = Segment(V(52, 70), V(52, 104), 2.6f);
        return
        [
            new(body, Glass),
            new(liquid, new Material(IconPainter.Rgb(0x24502E), Alpha: 0.6f, Flat: true)),
            new(label, new Material(IconPainter.Rgb(0xE6D7AE), Bevel: 2f)),
            new(StrokeFont.Text("X", V(59, 80), 12, 1.4f), RedInk),
            new(cork, Cork),
            new(shine, Highlight),
        ];
    }

    static List<Part> WoodPlank()
    {
        var plank = Box(Mid, V(58, 13), 2, -30f);
        var crack = Polyline(1.2f, V(60, 56), V(66, 62), V(62, 68), V(70, 74));
        // The plank is turned by its own angle, but the nails and the crack are written in final
        // canvas positions. If the plank's angle changes they stay behind and must be moved by
        // hand.
        var nails = Union(Circle(V(22, 86), 3.5f), Circle(V(106, 40), 3.5f), Circle(V(28, 96), 3.5f), Circle(V(100, 30), 3.5f));
        return
        [
            new(plank, Wood(0xA8743F, -30, 6)),
            new(crack, new Material(IconPainter.Rgb(0x3A2414), Flat: true)),
            new(nails, Iron with { Bevel = 3f }),
        ];
    }

    static List<Part> Safe()
    {
        var body = Box(V(64, 62), V(48, 46), 6);
        var door = Box(V(60, 62), V(36, 36), 3);
        var dial = Circle(V(56, 62), 14);
        var ticks = new List<Shape>();
        for (int i = 0; i < 12; i++)
        {
            // Twelve ticks, 30 degrees apart, run from radius 9 to 12, between the knob's edge at
            // 5 and the dial's at 14. For i = 3 the direction is straight down, giving a tick from
            // (56, 71) to (56, 74).
            float a = i * MathF.PI / 6f;
            var dir = V(MathF.Cos(a), MathF.Sin(a));
            ticks.Add(Segment(V(56, 62) + dir * 9, V(56, 62) + dir * 12, 0.9f));
        }
        var knob = Circle(V(56, 62), 5);
        var handle = Union(Box(V(86, 62), V(3, 14), 2), Box(V(86, 62), V(8, 3), 1.5f));
        // The feet start at y = 107 and the body ends at 108, so being listed first tucks their
        // tops behind it.
        var feet = Union(Box(V(26, 112), V(7, 5), 2), Box(V(102, 112), V(7, 5), 2));
        var hinges = Union(Box(V(24, 40), V(3, 6), 1), Box(V(24, 84), V(3, 6), 1));
        return
        [
            new(feet, BlackRubber),
            new(body, new Material(IconPainter.Rgb(0x3F5A4C), Metal: 0.5f)),
            new(door, new Material(IconPainter.Rgb(0x4C6C5B), Metal: 0.5f, Bevel: 4f)),
            new(hinges, DarkIron),
            new(dial, Chrome),
            new(Union([.. ticks]), new Material(IconPainter.Rgb(0x2A2C30), Flat: true)),
            new(knob, DarkIron),
            new(handle, Brass),
        ];
    }

    static List<Part> WaterBucket()
    {
        // The arc's ends, near (24.6, 39.1) and (103.4, 39.1), lie behind the rim, which is drawn
        // later and hides them.
        var handle = Arc(V(64, 46), 40, 190, 350, 2.6f);
        var body = Polygon(V(24, 42), V(104, 42), V(92, 114), V(36, 114));
        var rim = Ellipse(V(64, 42), 42, 11);
        var water = Ellipse(V(64, 43), 35, 7.5f);
        // The sides slope inwards, so the bands are cut to the body: at y = 98 the bucket is only
        // about 30.7 wide each side of the middle, while the box reaches 44.
        var bands = Union(Intersect(Box(V(64, 62), V(44, 3)), body), Intersect(Box(V(64, 98), V(44, 3)), body));
        var ripple = Arc(V(58, 43), 14, 200, 300, 1.3f);
        return
        [
            new(handle, DarkIron with { Bevel = 2f }),
            new(body, new Material(IconPainter.Rgb(0x9EA6AE), Metal: 0.7f)),
            new(bands, new Material(IconPainter.Rgb(0x6D747C), Flat: true)),
            new(rim, Steel with { Bevel = 3f }),
            new(water, Water),
            new(ripple, new Material(new Vector3(0.85f, 0.95f, 1f), Alpha: 0.7f, Flat: true)),
        ];
    }

    static List<Part> FirePit()
    {
        var stones = new List<Shape>();
        for (int i = 0; i < 7; i++)
        {
            float x = 20 + i * 14.7f;
            // Odd stones sit 3 lower than even ones, which breaks up the row.
            stones.Add(Ellipse(V(x, 104 + (i % 2) * 3), 9.5f, 8));
        }
        var logs = Union(Box(V(64, 96), V(38, 6.5f), 6, 16f), Box(V(64, 96), V(38, 6.5f), 6, -16f));
        // Three flames narrowing upwards are blended into one outline. The glow is this same
        // outline grown by 6 and placed behind it, so reshaping the flame reshapes the glow. Logs
        // and stones come last and cover the flame's base.
        var outer = SmoothUnion(8f,
            Ellipse(V(64, 76), 28, 20),
            Taper(V(64, 74), V(60, 14), 18, 2),
            Taper(V(48, 80), V(34, 36), 12, 2),
            Taper(V(80, 80), V(96, 40), 12, 2));
        var inner = SmoothUnion(6f, Ellipse(V(64, 82), 16, 12), Taper(V(64, 82), V(66, 40), 11, 1.5f));
        var core = SmoothUnion(4f, Ellipse(V(64, 88), 9, 7), Taper(V(64, 88), V(63, 64), 6, 1));
        return
        [
            new(Grow(outer, 6f), new Material(IconPainter.Rgb(0xFF8A2A), Alpha: 0.55f, Glow: true, Bevel: 14f)),
            new(outer, new Material(IconPainter.Rgb(0xE2421E), Bevel: 10f)),
            new(inner, new Material(IconPainter.Rgb(0xFF9A2A), Flat: true)),
            new(core, new Material(IconPainter.Rgb(0xFFE27A), Flat: true)),
            new(logs, Wood(0x6E4526, 16, 11)),
            new(Union([.. stones]), Stone),
        ];
    }

    // ---- paper ----------------------------------------------------------------------------------

    static List<Part> Map(Material paper, Shape rooms, Shape marker, string letter, Material letterInk)
    {
        // Rooms and marker are not clipped to this uneven sheet, so callers must keep them within
        // it; only the folds are cut to its edge. Of letterInk only the colour is used, for the
        // badge, while the letter itself is always cream. The letter's left edge is fixed, so a
        // longer string would run off to the right.
        var sheet = Polygon(V(14, 22), V(58, 16), V(114, 24), V(110, 106), V(62, 112), V(18, 104));
        var folds = Union(Segment(V(58, 18), V(62, 110), 0.9f), Segment(V(16, 62), V(112, 64), 0.9f));
        return
        [
            new(sheet, paper),
            new(Intersect(folds, sheet), new Material(paper.Color * 0.72f, Flat: true, Alpha: 0.7f)),
            new(rooms, Ink),
            new(marker, RedInk),
            new(Circle(V(96, 92), 11), new Material(letterInk.Color, Bevel: 4f)),
            new(StrokeFont.Text(letter, V(91.5f, 85), 14, 1.7f), new Material(new Vector3(1f, 0.97f, 0.9f), Flat: true)),
        ];
    }

    static List<Part> BasementMap()
    {
        var rooms = Union(
            Subtract(Box(V(62, 62), V(40, 32), 0), Box(V(62, 62), V(38.5f, 30.5f), 0)),
            Segment(V(50, 30), V(50, 94), 1.2f),
            Segment(V(22, 60), V(50, 60), 1.2f),
            Segment(V(50, 74), V(102, 74), 1.2f),
            Box(V(36, 44), V(7, 7), 0),   // the cage
            Segment(V(80, 32), V(80, 54), 0.9f), Segment(V(86, 32), V(86, 54), 0.9f), Segment(V(92, 32), V(92, 54), 0.9f));
        // The small box joins the union solid and is hollowed here, leaving walls 1.5 thick like
        // the outer ones. No other wall passes through the hollow, so nothing else is cut.
        var cage = Subtract(rooms, Box(V(36, 44), V(5.5f, 5.5f), 0));
        var marker = Union(Segment(V(74, 82), V(84, 90), 2), Segment(V(84, 82), V(74, 90), 2));
        return Map(OldPaper, cage, marker, "B", new Material(IconPainter.Rgb(0x7A3B1E)));
    }

    static List<Part> GroundFloorMap()
    {
        var rooms = Union(
            Subtract(Box(V(62, 62), V(42, 32), 0), Box(V(62, 62), V(40.5f, 30.5f), 0)),
            Segment(V(44, 30), V(44, 70), 1.2f),
            Segment(V(78, 30), V(78, 94), 1.2f),
            Segment(V(20, 70), V(66, 70), 1.2f),
            Segment(V(78, 58), V(104, 58), 1.2f),
            Arc(V(44, 70), 10, 270, 360, 0.9f));
        var marker = Circle(V(30, 84), 4);
        // The route starts at the marker's centre, so the two join into the single red shape that
        // the map layout accepts.
        var path = Polyline(1.1f, V(30, 84), V(56, 84), V(60, 48), V(90, 44));
        return Map(Parchment, rooms, Union(marker, path), "G", new Material(IconPainter.Rgb(0x2E6B3E)));
    }

    static List<Part> Code()
    {
        // The note turns about its own centre, which is the canvas middle, so the lines and digits
        // turned by the same -6 degrees about that point stay parallel to its edges.
        var note = Box(Mid, V(44, 36), 2, -6f);
        var lines = new List<Shape>();
        for (int i = 0; i < 4; i++)
            lines.Add(Segment(V(26, 42 + i * 16), V(104, 42 + i * 16), 0.6f).Rotated(Mid, -6f));
        var pin = Circle(V(64, 32), 5);
        var digits = StrokeFont.Text("7304", V(30, 53), 22, 2.3f).Rotated(Mid, -6f);
        return
        [
            new(note, NotePaper),
            new(Intersect(Union([.. lines]), note), new Material(IconPainter.Rgb(0x8DB0D8), Flat: true, Alpha: 0.8f)),
            new(digits, Ink),
            new(pin, RedPaint with { Bevel = 4f }),
        ];
    }

    // ---- the unlocked badge -------------------------------------------------------------------

    static List<Part> Unlocked()
    {
        var body = Box(V(64, 84), V(32, 26), 6);
        // The shackle is centred at x = 80, 16 to the right of the body's middle. Its left leg
        // goes down into the body, whose top is at y = 58, while the right leg stops at 56, beyond
        // the body's right edge at 96, and so reads as open.
        var shackle = Union(Arc(V(80, 44), 18, 180, 360, 6f), Segment(V(98, 44), V(98, 56), 6f), Segment(V(62, 44), V(62, 62), 6f));
        var hole = Union(Circle(V(64, 80), 5.5f), Box(V(64, 90), V(2.6f, 8), 1));
        var check = Polyline(4f, V(20, 30), V(30, 42), V(48, 18));
        return
        [
            new(shackle, Chrome),
            new(body, Gold),
            new(hole, new Material(IconPainter.Rgb(0x2A1C0C), Flat: true)),
            new(check, new Material(IconPainter.Rgb(0x3CC86A), Bevel: 3f)),
        ];
    }
}
