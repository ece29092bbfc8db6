using System.Numerics;

namespace Wakehouse.Bake.Models;

/// <summary>
/// The house's furniture and fittings. Each piece is modelled centred on the middle of its box (so the
/// scene can swap a placeholder box for it, keeping the box's size and collider, and the mesh is fitted
/// to that size), with its front towards +z and its floor at y = -height/2. Pieces are low-poly: boxes,
/// a few lathed or lofted parts, vertex colours for the parts that differ in tone from the material's
/// picture. A static piece is lightmapped one flat chart per plane it has, and a bevelled box has some
/// sixty planes, so only the few large soft shapes (cushions, enamel, the locks that move) are bevelled;
/// repeated parts (books, boards, drawers) have square edges, which also lets their coplanar faces share a chart.
/// </summary>
public static class Furniture
{
    public static IReadOnlyList<(string Name, Func<MeshBuilder> Make)> All { get; } =
    [
        ("Table", Table),
        ("Chair", Chair),
        ("Desk", Desk),
        ("Side table", SideTable),
        ("Nightstand", Nightstand),
        ("Wardrobe", Wardrobe),
        ("Bookshelf", Bookshelf),
        ("Books", Books),
        ("Bed frame", BedFrame),
        ("Bed linen", BedLinen),
        ("Sofa", Sofa),
        ("Armchair", Armchair),
        ("Rug", Rug),
        ("Stove", Stove),
        ("Sink", Sink),
        ("Wall cupboard", WallCupboard),
        ("Wall shelf", WallShelf),
        ("Shelf jars", ShelfJars),
        ("Bathtub", Bathtub),
        ("Toilet", Toilet),
        ("Basin", Basin),
        ("Mirror", Mirror),
        ("Picture", Picture),
        ("Crate", Crate),
        ("Barrel", Barrel),
        ("Workbench", Workbench),
        ("Pegboard", Pegboard),
        ("Shelf unit", ShelfUnit),
        ("Boiler", Boiler),
        ("Coat rack", CoatRack),
        ("Window", Window),
        ("Window boards", WindowBoards),
        ("Moonlight", Moonlight),
        ("Cobweb", Cobweb),
        ("Padlock", () => Turned(Padlock(), -MathF.PI / 2)),
        ("Hasp", Hasp),
        ("Vent screws", VentScrews),
        ("Keyhole plate", () => Turned(KeyholePlate(), -MathF.PI / 2)),
        ("Rim lock", () => Turned(RimLock(), -MathF.PI / 2)),
    ];

    static readonly Vector4 White = Vector4.One;
    static readonly Vector4 Dark = new(0.55f, 0.5f, 0.48f, 1f);
    static readonly Vector4 Brass = new(0.85f, 0.68f, 0.35f, 1f);
    static readonly Vector4 Iron = new(0.35f, 0.33f, 0.32f, 1f);
    static readonly Vector4 Cloth = new(0.3f, 0.15f, 0.13f, 1f);
    static readonly Vector4 SteelGrey = new(0.72f, 0.74f, 0.77f, 1f);

    static Vector4 Tone(float r, float g, float b) => new(r, g, b, 1f);

    /// <summary>The piece turned about +y by <paramref name="yaw"/> radians (a quarter turn back takes its +z front to -x).</summary>
    static MeshBuilder Turned(MeshBuilder m, float yaw)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        for (int i = 0; i < m.VertexCount; i++)
        {
            m.Positions[i] = Vector3.Transform(m.Positions[i], q);
            m.Normals[i] = Vector3.Transform(m.Normals[i], q);
        }
        return m;
    }

    /// <summary>Four square legs under a top of footprint w × d, from the floor (y0) to y1, set in by inset.</summary>
    static void Legs(MeshBuilder m, float w, float d, float y0, float y1, float thick, float inset, float taper = 0.75f)
    {
        foreach (int sx in new[] { -1, 1 })
            foreach (int sz in new[] { -1, 1 })
            {
                var top = new Vector3(sx * (w / 2 - inset - thick / 2), y1, sz * (d / 2 - inset - thick / 2));
                var foot = new Vector3(top.X, y0, top.Z);
                m.Loft([new(foot, Vector3.UnitX, Vector3.UnitZ, thick * 0.5f * taper, thick * 0.5f * taper), new(top, Vector3.UnitX, Vector3.UnitZ, thick * 0.5f, thick * 0.5f)], 4,
                    null, true, false);
            }
    }

    /// <summary>A kitchen or dining table 1.4 × 0.76 × 0.8: a thick top, aprons and tapered legs.</summary>
    static MeshBuilder Table()
    {
        var m = new MeshBuilder();
        const float W = 1.4f, H = 0.76f, D = 0.8f, y0 = -H / 2;
        m.BevelBox(new(0, H / 2 - 0.02f, 0), new(W, 0.04f, D), 0f);
        m.BevelBox(new(0, H / 2 - 0.08f, D / 2 - 0.07f), new(W - 0.16f, 0.08f, 0.02f), 0f);
        m.BevelBox(new(0, H / 2 - 0.08f, -D / 2 + 0.07f), new(W - 0.16f, 0.08f, 0.02f), 0f);
        m.BevelBox(new(W / 2 - 0.07f, H / 2 - 0.08f, 0), new(0.02f, 0.08f, D - 0.16f), 0f);
        m.BevelBox(new(-W / 2 + 0.07f, H / 2 - 0.08f, 0), new(0.02f, 0.08f, D - 0.16f), 0f);
        Legs(m, W, D, y0, H / 2 - 0.04f, 0.06f, 0.04f);
        return m;
    }

    /// <summary>A kitchen chair 0.44 × 0.92 × 0.44, its back at -z: a seat, four legs, two back posts and three rails.</summary>
    static MeshBuilder Chair()
    {
        var m = new MeshBuilder();
        const float W = 0.44f, H = 0.92f, D = 0.44f, y0 = -H / 2, seat = y0 + 0.45f;
        m.BevelBox(new(0, seat, 0), new(W, 0.035f, D), 0f);
        Legs(m, W, D, y0, seat - 0.02f, 0.035f, 0.01f, 0.8f);
        foreach (int s in new[] { -1, 1 })
            m.BevelBox(new(s * (W / 2 - 0.03f), (seat + H / 2) / 2, -D / 2 + 0.03f), new(0.035f, H / 2 - seat, 0.035f), 0f);
        foreach (float y in new[] { seat + 0.18f, seat + 0.3f, H / 2 - 0.04f })
            m.BevelBox(new(0, y, -D / 2 + 0.03f), new(W - 0.06f, 0.05f, 0.02f), 0f);
        return m;
    }

    /// <summary>A writing desk 1.6 × 0.8 × 0.8: a top over two pedestals of drawers with brass pulls, a modesty panel at -z.</summary>
    static MeshBuilder Desk()
    {
        var m = new MeshBuilder();
        const float W = 1.6f, H = 0.8f, D = 0.8f, y0 = -H / 2;
        m.BevelBox(new(0, H / 2 - 0.02f, 0), new(W, 0.04f, D), 0f);
        m.BevelBox(new(0, 0.05f, -D / 2 + 0.04f), new(W - 0.1f, H - 0.2f, 0.02f), 0f);
        foreach (int s in new[] { -1, 1 })
        {
            float x = s * (W / 2 - 0.23f);
            m.BevelBox(new(x, -0.02f, 0), new(0.42f, H - 0.04f, D - 0.06f), 0f);
            for (int k = 0; k < 3; k++)
            {
                float y = y0 + 0.15f + k * 0.23f;
                m.Colour = Dark;
                m.BevelBox(new(x, y, D / 2 - 0.03f), new(0.38f, 0.2f, 0.012f), 0f);
                m.Colour = Brass;
                m.BevelBox(new(x, y + 0.03f, D / 2 - 0.018f), new(0.09f, 0.015f, 0.015f), 0f);
                m.Colour = White;
            }
        }
        return m;
    }

    /// <summary>A round side table 0.5 across and 0.6 high: a disc top on a turned pedestal and a foot.</summary>
    static MeshBuilder SideTable()
    {
        var m = new MeshBuilder();
        const float H = 0.6f;
        m.Lathe(new(0, -H / 2, 0), [new(0.2f, 0), new(0.2f, 0.03f), new(0.06f, 0.06f), new(0.035f, 0.12f), new(0.05f, 0.3f), new(0.03f, 0.5f), new(0.05f, 0.56f), new(0.25f, 0.565f), new(0.25f, 0.6f)], 8);
        return m;
    }

    /// <summary>A bedside cabinet 0.6 × 0.6 × 0.6: a drawer over a door, a knob on each, a plinth.</summary>
    static MeshBuilder Nightstand()
    {
        var m = new MeshBuilder();
        const float S = 0.6f;
        m.BevelBox(new(0, 0.01f, 0), new(S - 0.02f, S - 0.02f, S - 0.04f), 0f);
        m.BevelBox(new(0, S / 2 - 0.015f, 0), new(S, 0.03f, S), 0f);
        m.Colour = Dark;
        m.BevelBox(new(0, -S / 2 + 0.03f, 0.01f), new(S - 0.04f, 0.06f, S - 0.04f), 0f);
        m.Colour = White;
        m.BevelBox(new(0, 0.17f, S / 2 - 0.02f), new(S - 0.08f, 0.14f, 0.02f), 0f);
        m.BevelBox(new(0, -0.08f, S / 2 - 0.02f), new(S - 0.08f, 0.3f, 0.02f), 0f);
        m.Colour = Brass;
        m.Ellipsoid(new(0, 0.17f, S / 2), new(0.016f, 0.016f, 0.014f), 4, 8);
        m.Ellipsoid(new(0.2f, -0.06f, S / 2), new(0.014f, 0.014f, 0.012f), 4, 8);
        return m;
    }

    /// <summary>A wardrobe 1.0 × 2.0 × 0.55: a carcass on a plinth, a cornice, two panelled doors with brass handles.</summary>
    static MeshBuilder Wardrobe()
    {
        var m = new MeshBuilder();
        const float W = 1.0f, H = 2.0f, D = 0.55f;
        m.BevelBox(new(0, 0, -0.01f), new(W - 0.04f, H - 0.1f, D - 0.04f), 0f);
        m.BevelBox(new(0, H / 2 - 0.04f, 0), new(W, 0.08f, D), 0f);
        m.BevelBox(new(0, -H / 2 + 0.05f, 0), new(W - 0.02f, 0.1f, D - 0.02f), 0f);
        foreach (int s in new[] { -1, 1 })
        {
            float x = s * (W / 4 - 0.01f);
            m.BevelBox(new(x, 0.02f, D / 2 - 0.02f), new(W / 2 - 0.04f, H - 0.24f, 0.02f), 0f);
            m.Colour = Dark;
            m.BevelBox(new(x, 0.32f, D / 2 - 0.005f), new(W / 2 - 0.16f, 0.7f, 0.015f), 0f);
            m.BevelBox(new(x, -0.5f, D / 2 - 0.005f), new(W / 2 - 0.16f, 0.6f, 0.015f), 0f);
            m.Colour = Brass;
            m.BevelBox(new(s * 0.04f, 0.0f, D / 2 + 0.005f), new(0.016f, 0.12f, 0.02f), 0f);
            m.Colour = White;
        }
        return m;
    }

    /// <summary>A tall open bookcase 1.6 × 2.2 × 0.35 (the books are a mesh of their own): sides, back, five shelves, a cornice.</summary>
    static MeshBuilder Bookshelf()
    {
        var m = new MeshBuilder();
        const float W = 1.6f, H = 2.2f, D = 0.35f;
        foreach (int s in new[] { -1, 1 }) m.BevelBox(new(s * (W / 2 - 0.02f), 0, 0), new(0.04f, H, D), 0f);
        m.Colour = Dark;
        m.BevelBox(new(0, 0, -D / 2 + 0.01f), new(W - 0.06f, H - 0.02f, 0.02f), 0f);
        m.Colour = White;
        for (int k = 0; k < 6; k++)
            m.BevelBox(new(0, -H / 2 + 0.06f + k * 0.42f, 0), new(W - 0.06f, 0.03f, D - 0.02f), 0f);
        m.BevelBox(new(0, H / 2 - 0.03f, 0.01f), new(W + 0.04f, 0.06f, D + 0.02f), 0f);
        return m;
    }

    /// <summary>The bookcase's books, in the bookcase's frame: rows of cloth spines of many heights and colours, a few leaning.</summary>
    static MeshBuilder Books()
    {
        var m = new MeshBuilder();
        const float W = 1.6f, H = 2.2f, D = 0.35f;
        Vector4[] cloth = [Tone(0.187f, 0.036f, 0.023f), Tone(0.067f, 0.054f, 0.068f), Tone(0.125f, 0.073f, 0.030f), Tone(0.116f, 0.036f, 0.064f), Tone(0.208f, 0.095f, 0.053f), Tone(0.075f, 0.036f, 0.026f)];
        for (int k = 0; k < 5; k++)
        {
            float shelf = -H / 2 + 0.075f + k * 0.42f;
            float x = -W / 2 + 0.06f;
            int i = k * 7;
            while (x < W / 2 - 0.1f)
            {
                float t = 0.025f + 0.02f * Hash(i, 1);
                float h = 0.22f + 0.12f * Hash(i, 2);
                float d = 0.18f + 0.08f * Hash(i, 3);
                // Here and there a gap, and a book leaning into it.
                if (Hash(i, 4) > 0.9f) { x += 0.08f; i++; continue; }
                bool lean = Hash(i, 5) > 0.93f;
                m.Colour = cloth[(int)(Hash(i, 6) * cloth.Length) % cloth.Length];
                var rot = lean ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f) : Quaternion.Identity;
                m.BevelBox(new(x + t / 2 + (lean ? h * 0.15f : 0), shelf + h / 2, D / 2 - 0.03f - d / 2), new(t, h, d), 0f, rot);
                x += t + 0.003f + (lean ? h * 0.35f : 0);
                i++;
            }
        }
        return m;
    }

    /// <summary>A deterministic number in 0..1 for a piece and a property, so clutter is scattered the same on every bake.</summary>
    static float Hash(int i, int salt)
    {
        uint h = (uint)(i * 374761393 + salt * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>A double bed's wooden frame 2.0 × 1.1 × 2.4, its head at +z: a tall headboard, a low footboard, side rails, feet.</summary>
    static MeshBuilder BedFrame()
    {
        var m = new MeshBuilder();
        const float W = 2.0f, H = 1.1f, D = 2.4f, y0 = -H / 2;
        m.BevelBox(new(0, H / 2 - 0.5f, D / 2 - 0.03f), new(W, 1.0f, 0.06f), 0f);
        m.BevelBox(new(0, H / 2 - 0.02f, D / 2 - 0.03f), new(W + 0.06f, 0.05f, 0.09f), 0f);
        m.BevelBox(new(0, y0 + 0.28f, -D / 2 + 0.03f), new(W, 0.5f, 0.06f), 0f);
        foreach (int s in new[] { -1, 1 })
        {
            m.BevelBox(new(s * (W / 2 - 0.03f), y0 + 0.22f, 0), new(0.05f, 0.18f, D - 0.1f), 0f);
            foreach (int e in new[] { -1, 1 })
                m.BevelBox(new(s * (W / 2 - 0.04f), e > 0 ? y0 + H / 2 : y0 + 0.28f, e * (D / 2 - 0.04f)), new(0.08f, e > 0 ? H : 0.56f, 0.08f), 0f);
        }
        return m;
    }

    /// <summary>The bed's mattress, rumpled blanket and pillows (2.0 × 0.6 × 2.4 to go inside the frame; the same box the bed had).</summary>
    static MeshBuilder BedLinen()
    {
        var m = new MeshBuilder();
        const float W = 1.9f, H = 0.6f, D = 2.3f, y0 = -H / 2;
        m.Colour = Tone(0.406f, 0.373f, 0.311f);
        m.BevelBox(new(0, y0 + 0.38f, 0), new(W, 0.2f, D), 0.05f);
        m.Colour = Tone(0.541f, 0.518f, 0.471f);
        m.BevelBox(new(0, y0 + 0.5f, -0.2f), new(W + 0.04f, 0.06f, D - 0.6f), 0.03f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.02f));
        m.BevelBox(new(0, y0 + 0.35f, -D / 2 + 0.32f), new(W + 0.08f, 0.3f, 0.04f), 0.02f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.01f));
        m.Colour = Tone(0.460f, 0.430f, 0.367f);
        foreach (int s in new[] { -1, 1 })
            m.BevelBox(new(s * W / 4, y0 + 0.53f, D / 2 - 0.25f), new(W / 2 - 0.12f, 0.12f, 0.36f), 0.05f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.15f));
        return m;
    }

    /// <summary>A three-seat sofa 2.4 × 0.8 × 0.9, its back at -z: a base, three seat cushions, a back, rolled arms, short feet.</summary>
    static MeshBuilder Sofa()
    {
        var m = new MeshBuilder { Colour = Cloth };
        const float W = 2.4f, H = 0.8f, D = 0.9f, y0 = -H / 2;
        m.BevelBox(new(0, y0 + 0.24f, 0.02f), new(W - 0.3f, 0.28f, D - 0.1f), 0.04f);
        for (int k = -1; k <= 1; k++)
            m.BevelBox(new(k * (W - 0.32f) / 3, y0 + 0.44f, 0.08f), new((W - 0.34f) / 3, 0.14f, D - 0.28f), 0.05f);
        m.BevelBox(new(0, y0 + 0.55f, -D / 2 + 0.12f), new(W - 0.3f, 0.5f, 0.22f), 0.07f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f));
        foreach (int s in new[] { -1, 1 })
        {
            m.BevelBox(new(s * (W / 2 - 0.08f), y0 + 0.36f, 0), new(0.16f, 0.52f, D), 0.05f);
            m.Loft([new(new(s * (W / 2 - 0.08f), y0 + 0.62f, -D / 2), Vector3.UnitX, Vector3.UnitY, 0.1f, 0.07f), new(new(s * (W / 2 - 0.08f), y0 + 0.62f, D / 2), Vector3.UnitX, Vector3.UnitY, 0.1f, 0.07f)], 8);
        }
        m.Colour = Tone(0.25f, 0.18f, 0.12f);
        foreach (int sx in new[] { -1, 1 })
            foreach (int sz in new[] { -1, 1 })
                m.BevelBox(new(sx * (W / 2 - 0.1f), y0 + 0.05f, sz * (D / 2 - 0.1f)), new(0.06f, 0.1f, 0.06f), 0.01f);
        return m;
    }

    /// <summary>A wing armchair 0.9 × 0.95 × 0.85, its back at -z.</summary>
    static MeshBuilder Armchair()
    {
        var m = new MeshBuilder { Colour = Cloth };
        const float W = 0.9f, H = 0.95f, D = 0.85f, y0 = -H / 2;
        m.BevelBox(new(0, y0 + 0.24f, 0.02f), new(W - 0.26f, 0.28f, D - 0.1f), 0.04f);
        m.BevelBox(new(0, y0 + 0.43f, 0.08f), new(W - 0.28f, 0.12f, D - 0.28f), 0.05f);
        m.BevelBox(new(0, y0 + 0.66f, -D / 2 + 0.1f), new(W - 0.12f, 0.6f, 0.18f), 0.06f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.1f));
        foreach (int s in new[] { -1, 1 })
        {
            m.BevelBox(new(s * (W / 2 - 0.07f), y0 + 0.36f, 0), new(0.14f, 0.5f, D), 0.05f);
            m.BevelBox(new(s * (W / 2 - 0.05f), y0 + 0.78f, -D / 2 + 0.2f), new(0.1f, 0.32f, 0.3f), 0.04f);
        }
        m.Colour = Tone(0.25f, 0.18f, 0.12f);
        foreach (int sx in new[] { -1, 1 })
            foreach (int sz in new[] { -1, 1 })
                m.BevelBox(new(sx * (W / 2 - 0.08f), y0 + 0.05f, sz * (D / 2 - 0.08f)), new(0.05f, 0.1f, 0.05f), 0.01f);
        return m;
    }

    /// <summary>A worn rug 2.4 × 1.6 lying on y 0: a field, a border band and a medallion, each a shade apart, one corner curled (0.076 high in all).</summary>
    static MeshBuilder Rug()
    {
        var m = new MeshBuilder();
        const float W = 2.4f, D = 1.6f;
        m.Colour = Tone(0.208f, 0.045f, 0.026f);
        m.BevelBox(new(0, -0.003f, 0), new(W, 0.006f, D), 0f);
        m.Colour = Tone(0.312f, 0.125f, 0.056f);
        m.BevelBox(new(0, 0.0005f, 0), new(W - 0.2f, 0.006f, D - 0.2f), 0f);
        m.Colour = Tone(0.146f, 0.030f, 0.019f);
        m.BevelBox(new(0, 0.004f, 0), new(W - 0.34f, 0.004f, D - 0.34f), 0f);
        m.Colour = Tone(0.229f, 0.091f, 0.045f);
        m.BevelBox(new(0, 0.0055f, 0), new(0.5f, 0.001f, 0.5f), 0f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        // One corner has curled over into a roll, as old rugs do (it also stands the rug clear of the
        // floor below's culling zone, which reaches 5 cm over this floor).
        m.Colour = Tone(0.208f, 0.045f, 0.026f);
        m.Rod(new(W / 2 - 0.36f, 0.035f, D / 2 - 0.02f), new(W / 2 - 0.02f, 0.035f, D / 2 - 0.36f), 0.035f, 8);
        return m;
    }

    /// <summary>An enamelled range 0.8 × 0.9 × 0.65: the oven door with its rail, four burners on the top, a splash-back with knobs.</summary>
    static MeshBuilder Stove()
    {
        var m = new MeshBuilder();
        const float W = 0.8f, H = 0.9f, D = 0.65f, y0 = -H / 2;
        m.BevelBox(new(0, y0 + 0.43f, 0), new(W, 0.86f, D - 0.05f), 0.02f);
        m.BevelBox(new(0, -0.08f, D / 2 - 0.02f), new(W - 0.12f, 0.45f, 0.02f), 0.01f);
        m.Colour = Tone(0.18f, 0.18f, 0.2f);
        m.BevelBox(new(0, -0.02f, D / 2 - 0.005f), new(W - 0.3f, 0.16f, 0.01f), 0.004f);
        m.BevelBox(new(0, y0 + 0.86f, 0), new(W - 0.04f, 0.02f, D - 0.09f), 0.005f);
        foreach (int sx in new[] { -1, 1 })
            foreach (int sz in new[] { -1, 1 })
                m.Lathe(new(sx * 0.18f, y0 + 0.87f, sz * 0.13f), [new(0.09f, 0), new(0.09f, 0.012f), new(0.07f, 0.016f), new(0.02f, 0.018f)], 12, false, true);
        m.Colour = Tone(0.8f, 0.8f, 0.82f);
        m.Rod(new(-W / 2 + 0.1f, 0.2f, D / 2 + 0.03f), new(W / 2 - 0.1f, 0.2f, D / 2 + 0.03f), 0.012f, 8);
        m.Colour = White;
        m.BevelBox(new(0, H / 2 - 0.03f, -D / 2 + 0.05f), new(W, 0.08f, 0.1f), 0.02f);
        m.Colour = Tone(0.2f, 0.2f, 0.22f);
        for (int k = 0; k < 4; k++)
            m.Lathe(new(-0.27f + k * 0.18f, y0 + 0.78f, D / 2 - 0.01f), [new(0.02f, -0.01f), new(0.02f, 0.01f)], 8);
        return m;
    }

    /// <summary>A stone sink standing on the counter's top (0.8 × 0.55 deep, its floor at y 0): a thick rim round a dark basin, a swan-neck tap with two heads at -z.</summary>
    static MeshBuilder Sink()
    {
        var m = new MeshBuilder();
        const float W = 0.8f, D = 0.55f;
        m.BevelBox(new(0, -0.2f, 0), new(W, 0.06f, D), 0.02f);
        foreach (int s in new[] { -1, 1 })
        {
            m.BevelBox(new(0, -0.14f, s * (D / 2 - 0.03f)), new(W, 0.1f, 0.06f), 0.015f);
            m.BevelBox(new(s * (W / 2 - 0.03f), -0.14f, 0), new(0.06f, 0.1f, D), 0.015f);
        }
        m.Colour = Tone(0.25f, 0.25f, 0.26f);
        m.BevelBox(new(0, -0.165f, 0), new(W - 0.12f, 0.01f, D - 0.12f), 0f);
        m.Colour = new(0.7f, 0.62f, 0.45f, 1f);
        var foot = new Vector3(0, -0.09f, -D / 2 + 0.04f);
        m.Loft(
        [
            new(foot, Vector3.UnitX, Vector3.UnitZ, 0.014f, 0.014f),
            new(foot + new Vector3(0, 0.18f, 0), Vector3.UnitX, Vector3.UnitZ, 0.012f, 0.012f),
            new(foot + new Vector3(0, 0.24f, 0.05f), Vector3.UnitX, new Vector3(0, 0.7f, 0.7f), 0.011f, 0.011f),
            new(foot + new Vector3(0, 0.2f, 0.13f), Vector3.UnitX, Vector3.UnitY, 0.01f, 0.01f),
        ], 8);
        foreach (int s in new[] { -1, 1 })
            m.Lathe(foot + new Vector3(s * 0.09f, 0, 0), [new(0.012f, 0), new(0.012f, 0.04f), new(0.025f, 0.05f), new(0.025f, 0.06f)], 8);
        // Stood on the counter's top: the basin's floor at y 0.
        for (int i = 0; i < m.VertexCount; i++) m.Positions[i] += new Vector3(0, 0.23f, 0);
        return m;
    }

    /// <summary>A wall cupboard 1.0 × 0.7 × 0.35 (its back at -z): two panelled doors, small knobs, a moulded top.</summary>
    static MeshBuilder WallCupboard()
    {
        var m = new MeshBuilder();
        const float W = 1.0f, H = 0.7f, D = 0.35f;
        m.BevelBox(new(0, 0, -0.01f), new(W, H, D - 0.02f), 0f);
        m.BevelBox(new(0, H / 2 + 0.02f, 0.01f), new(W + 0.04f, 0.04f, D + 0.02f), 0f);
        foreach (int s in new[] { -1, 1 })
        {
            m.BevelBox(new(s * W / 4, 0, D / 2 - 0.01f), new(W / 2 - 0.04f, H - 0.06f, 0.02f), 0f);
            m.Colour = Dark;
            m.BevelBox(new(s * W / 4, 0, D / 2 + 0.002f), new(W / 2 - 0.16f, H - 0.2f, 0.01f), 0f);
            m.Colour = Brass;
            m.Ellipsoid(new(s * 0.05f, -0.1f, D / 2 + 0.015f), new(0.012f, 0.012f, 0.012f), 4, 8);
            m.Colour = White;
        }
        return m;
    }

    /// <summary>A plank shelf 1.2 × 0.25 × 0.25 on two iron brackets (its back at -z against the wall, the board at the top).</summary>
    static MeshBuilder WallShelf()
    {
        var m = new MeshBuilder();
        const float W = 1.2f, D = 0.25f;
        m.BevelBox(new(0, 0.11f, 0), new(W, 0.03f, D), 0f);
        m.Colour = Iron;
        foreach (int s in new[] { -1, 1 })
        {
            m.BevelBox(new(s * (W / 2 - 0.15f), 0.0f, -D / 2 + 0.01f), new(0.02f, 0.2f, 0.02f), 0f);
            m.Rod(new(s * (W / 2 - 0.15f), -0.08f, -D / 2 + 0.02f), new(s * (W / 2 - 0.15f), 0.09f, D / 2 - 0.04f), 0.008f, 4);
        }
        return m;
    }

    /// <summary>Preserving jars, tins and a bottle standing in a row 1.2 long on y 0 (set on a shelf's board).</summary>
    static MeshBuilder ShelfJars()
    {
        var m = new MeshBuilder();
        float x = -0.55f;
        int i = 0;
        while (x < 0.55f)
        {
            float r = 0.035f + 0.02f * Hash(i, 7);
            float h = 0.1f + 0.1f * Hash(i, 8);
            int kind = (int)(Hash(i, 9) * 3);
            m.Colour = kind switch
            {
                0 => Tone(0.55f + 0.3f * Hash(i, 10), 0.4f, 0.2f),
                1 => Tone(0.6f, 0.6f, 0.62f),
                _ => Tone(0.3f, 0.42f, 0.3f),
            };
            var at = new Vector3(x + r, 0, 0.01f * (Hash(i, 11) - 0.5f));
            if (kind == 2)
                m.Lathe(at, [new(r * 0.8f, 0), new(r * 0.8f, h * 0.7f), new(r * 0.3f, h * 0.85f), new(r * 0.3f, h * 1.3f)], 6);
            else
            {
                m.Lathe(at, [new(r, 0), new(r, h), new(r * 0.85f, h + 0.01f)], 6);
                m.Colour = Tone(0.5f, 0.45f, 0.35f);
                m.Lathe(at + new Vector3(0, h, 0), [new(r * 0.88f, 0), new(r * 0.88f, 0.02f)], 6);
            }
            x += 2 * r + 0.02f + 0.06f * Hash(i, 12);
            i++;
        }
        return m;
    }

    /// <summary>A roll-top bath 1.7 × 0.6 × 0.75 (long along x) on four claw feet: a rounded shell, a grey inside, a tap at +x.</summary>
    static MeshBuilder Bathtub()
    {
        var m = new MeshBuilder();
        const float W = 1.7f, H = 0.6f, D = 0.75f, y0 = -H / 2;
        m.BevelBox(new(0, y0 + 0.34f, 0), new(W, 0.5f, D), 0.12f);
        m.Loft([new(new(-W / 2 + 0.05f, H / 2 - 0.04f, 0), Vector3.UnitY, Vector3.UnitZ, 0.035f, D / 2), new(new(W / 2 - 0.05f, H / 2 - 0.04f, 0), Vector3.UnitY, Vector3.UnitZ, 0.035f, D / 2)], 10);
        m.Colour = Tone(0.42f, 0.42f, 0.4f);
        m.BevelBox(new(0, H / 2 - 0.02f, 0), new(W - 0.16f, 0.02f, D - 0.14f), 0.04f);
        m.Colour = Brass;
        foreach (int sx in new[] { -1, 1 })
            foreach (int sz in new[] { -1, 1 })
                m.Ellipsoid(new(sx * (W / 2 - 0.2f), y0 + 0.06f, sz * (D / 2 - 0.14f)), new(0.05f, 0.07f, 0.05f), 4, 6);
        m.Rod(new(W / 2 - 0.1f, H / 2, 0), new(W / 2 - 0.1f, H / 2 + 0.15f, 0), 0.015f, 8);
        m.Rod(new(W / 2 - 0.1f, H / 2 + 0.15f, 0), new(W / 2 - 0.22f, H / 2 + 0.13f, 0), 0.012f, 8);
        return m;
    }

    /// <summary>A high-cistern toilet 0.45 × 0.8 × 0.65, its back at -z: a lathed bowl, a wooden seat, a cistern and its pipe.</summary>
    static MeshBuilder Toilet()
    {
        var m = new MeshBuilder();
        const float H = 0.8f, D = 0.65f, y0 = -H / 2;
        var bowl = new Vector3(0, y0, 0.06f);
        m.Lathe(bowl, [new(0.1f, 0), new(0.12f, 0.02f), new(0.09f, 0.15f), new(0.16f, 0.34f), new(0.18f, 0.38f)], 12);
        m.Colour = Tone(0.35f, 0.25f, 0.15f);
        m.Lathe(bowl + new Vector3(0, 0.38f, 0), [new(0.19f, 0), new(0.19f, 0.025f)], 12);
        m.Colour = White;
        m.BevelBox(new(0, y0 + 0.58f, -D / 2 + 0.1f), new(0.42f, 0.4f, 0.18f), 0.03f);
        m.BevelBox(new(0, y0 + 0.79f, -D / 2 + 0.1f), new(0.45f, 0.03f, 0.2f), 0.01f);
        m.Colour = Brass;
        m.BevelBox(new(0.14f, y0 + 0.72f, -D / 2 + 0.2f), new(0.06f, 0.02f, 0.02f), 0.005f);
        return m;
    }

    /// <summary>A pedestal wash basin 0.55 × 0.85 × 0.45, its back at -z: a column, a square bowl with a dark hollow, two taps.</summary>
    static MeshBuilder Basin()
    {
        var m = new MeshBuilder();
        const float W = 0.55f, H = 0.85f, D = 0.45f, y0 = -H / 2;
        m.Lathe(new(0, y0, -0.05f), [new(0.11f, 0), new(0.1f, 0.05f), new(0.07f, 0.12f), new(0.08f, 0.62f), new(0.14f, 0.7f)], 10);
        m.BevelBox(new(0, H / 2 - 0.08f, 0), new(W, 0.16f, D), 0.04f);
        m.Colour = Tone(0.4f, 0.4f, 0.4f);
        m.BevelBox(new(0, H / 2, 0.03f), new(W - 0.12f, 0.01f, D - 0.16f), 0.02f);
        m.Colour = Brass;
        foreach (int s in new[] { -1, 1 })
            m.Lathe(new(s * 0.12f, H / 2, -D / 2 + 0.06f), [new(0.012f, 0), new(0.012f, 0.05f), new(0.025f, 0.06f), new(0.025f, 0.075f)], 8);
        return m;
    }

    /// <summary>A mirror 0.5 × 0.7 hung flat on a wall (0.03 deep, its face at +z): a dark frame and a spotted grey glass.</summary>
    static MeshBuilder Mirror()
    {
        var m = new MeshBuilder();
        const float W = 0.5f, H = 0.7f;
        m.Colour = Tone(0.3f, 0.22f, 0.16f);
        m.BevelBox(new(0, 0, -0.005f), new(W, H, 0.02f), 0f);
        m.Colour = Tone(0.62f, 0.66f, 0.68f);
        m.BevelBox(new(0, 0, 0.006f), new(W - 0.08f, H - 0.08f, 0.004f), 0f);
        return m;
    }

    /// <summary>A framed picture 0.6 × 0.8 hung on a wall (0.04 deep, face at +z): a gilt moulding round a dark, varnished canvas.</summary>
    static MeshBuilder Picture()
    {
        var m = new MeshBuilder();
        const float W = 0.6f, H = 0.8f;
        m.Colour = Tone(0.8f, 0.62f, 0.32f);
        foreach (int s in new[] { -1, 1 })
        {
            m.BevelBox(new(s * (W / 2 - 0.03f), 0, 0), new(0.06f, H, 0.04f), 0f);
            m.BevelBox(new(0, s * (H / 2 - 0.03f), 0), new(W - 0.12f, 0.06f, 0.04f), 0f);
        }
        m.Colour = Tone(0.2f, 0.17f, 0.13f);
        m.BevelBox(new(0, 0, -0.008f), new(W - 0.1f, H - 0.1f, 0.01f), 0f);
        // A dim figure's outline, a lighter sky above a dark horizon.
        m.Colour = Tone(0.34f, 0.3f, 0.24f);
        m.BevelBox(new(0, 0.16f, -0.002f), new(W - 0.12f, 0.22f, 0.002f), 0f);
        m.Colour = Tone(0.1f, 0.08f, 0.07f);
        m.Ellipsoid(new(0, 0.02f, -0.002f), new(0.07f, 0.09f, 0.002f), 4, 8);
        m.BevelBox(new(0, -0.16f, -0.002f), new(0.18f, 0.22f, 0.002f), 0f);
        return m;
    }

    /// <summary>A planked crate 0.8 on a side: boards on every face with gaps between, corner battens a shade darker.</summary>
    static MeshBuilder Crate()
    {
        var m = new MeshBuilder();
        const float S = 0.8f, h = S / 2;
        m.Colour = Dark;
        m.BevelBox(Vector3.Zero, new(S - 0.04f, S - 0.04f, S - 0.04f), 0f);
        m.Colour = White;
        for (int k = 0; k < 4; k++)
        {
            float o = -h + 0.1f + k * 0.2f;
            foreach (int s in new[] { -1, 1 })
            {
                m.BevelBox(new(o, s * (h - 0.01f), 0), new(0.18f, 0.02f, S - 0.06f), 0f);
                m.BevelBox(new(0, o, s * (h - 0.01f)), new(S - 0.06f, 0.18f, 0.02f), 0f);
                m.BevelBox(new(s * (h - 0.01f), o, 0), new(0.02f, 0.18f, S - 0.06f), 0f);
            }
        }
        m.Colour = Tone(0.7f, 0.62f, 0.55f);
        foreach (int sx in new[] { -1, 1 })
            foreach (int sz in new[] { -1, 1 })
                m.BevelBox(new(sx * (h - 0.03f), 0, sz * (h - 0.03f)), new(0.07f, S, 0.07f), 0f);
        return m;
    }

    /// <summary>A steel drum 0.6 across and 0.9 tall, lathed with two rolling hoops and a rolled top.</summary>
    static MeshBuilder Barrel()
    {
        var m = new MeshBuilder();
        const float R = 0.29f, H = 0.9f;
        m.Lathe(new(0, -H / 2, 0), [new(R - 0.01f, 0), new(R, 0.01f), new(R, 0.29f), new(R + 0.01f, 0.3f), new(R, 0.31f), new(R, 0.59f), new(R + 0.01f, 0.6f), new(R, 0.61f), new(R, 0.89f), new(R - 0.01f, 0.9f)], 10);
        return m;
    }

    /// <summary>A workbench 3.0 × 0.9 × 0.8: a thick plank top, four heavy legs, a low shelf and a vice at +x.</summary>
    static MeshBuilder Workbench()
    {
        var m = new MeshBuilder();
        const float W = 3.0f, H = 0.9f, D = 0.8f, y0 = -H / 2;
        for (int k = 0; k < 4; k++)
            m.BevelBox(new(0, H / 2 - 0.03f, -D / 2 + D / 8 + k * D / 4), new(W, 0.06f, D / 4 - 0.006f), 0f);
        Legs(m, W, D, y0, H / 2 - 0.06f, 0.09f, 0.05f, 1f);
        m.BevelBox(new(0, y0 + 0.16f, 0), new(W - 0.2f, 0.03f, D - 0.2f), 0f);
        m.BevelBox(new(0, H / 2 - 0.12f, D / 2 - 0.07f), new(W - 0.2f, 0.1f, 0.03f), 0f);
        m.Colour = Iron;
        var vice = new Vector3(W / 2 - 0.3f, H / 2, D / 2 - 0.1f);
        m.BevelBox(vice + new Vector3(0, 0.06f, 0), new(0.2f, 0.1f, 0.12f), 0f);
        m.BevelBox(vice + new Vector3(0, 0.06f, 0.14f), new(0.2f, 0.1f, 0.04f), 0f);
        m.Rod(vice + new Vector3(0, 0.05f, 0.05f), vice + new Vector3(0, 0.05f, 0.3f), 0.012f, 6);
        m.Rod(vice + new Vector3(-0.1f, 0.05f, 0.3f), vice + new Vector3(0.1f, 0.05f, 0.3f), 0.008f, 6);
        return m;
    }

    /// <summary>A pegboard 1.6 × 0.9 on a wall (face at +z) with tools hung on it: spanners, a saw, a square, a coil of wire, pliers.</summary>
    static MeshBuilder Pegboard()
    {
        var m = new MeshBuilder();
        const float W = 1.6f, H = 0.9f;
        m.Colour = Tone(0.62f, 0.5f, 0.36f);
        m.BevelBox(new(0, 0, -0.008f), new(W, H, 0.012f), 0f);
        m.Colour = Tone(0.6f, 0.6f, 0.62f);
        for (int k = 0; k < 5; k++)
        {
            float x = -0.7f + k * 0.07f, len = 0.18f + k * 0.03f;
            m.BevelBox(new(x, 0.2f - len / 2, 0.006f), new(0.018f, len, 0.006f), 0f);
            m.Lathe(new(x, 0.2f, 0.003f), [new(0.018f, 0), new(0.018f, 0.006f)], 6);
        }
        // A panel saw, its blade down and to the right.
        m.BevelBox(new(-0.1f, 0.0f, 0.004f), new(0.5f, 0.12f, 0.003f), 0f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.12f));
        m.Colour = Tone(0.45f, 0.26f, 0.14f);
        m.BevelBox(new(-0.4f, 0.06f, 0.01f), new(0.12f, 0.12f, 0.02f), 0f);
        m.Colour = Tone(0.55f, 0.55f, 0.5f);
        m.BevelBox(new(0.3f, 0.12f, 0.005f), new(0.025f, 0.35f, 0.006f), 0f);
        m.BevelBox(new(0.38f, -0.04f, 0.005f), new(0.18f, 0.025f, 0.006f), 0f);
        m.Colour = Tone(0.62f, 0.4f, 0.2f);
        var coil = new List<MeshBuilder.Ring>();
        for (int i = 0; i <= 14; i++)
        {
            float a = MathF.Tau * i / 14;
            coil.Add(new(new(0.62f + MathF.Cos(a) * 0.09f, 0.15f + MathF.Sin(a) * 0.09f, 0.02f), Vector3.UnitZ, new Vector3(MathF.Cos(a), MathF.Sin(a), 0), 0.015f, 0.015f));
        }
        m.Loft(coil, 6, null, false, false);
        m.Colour = Tone(0.7f, 0.15f, 0.1f);
        foreach (int s in new[] { -1, 1 })
            m.BevelBox(new(0.55f + s * 0.02f, -0.2f, 0.01f), new(0.018f, 0.14f, 0.014f), 0f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * 0.15f));
        return m;
    }

    /// <summary>A steel shelving unit 1.2 × 1.8 × 0.4: angle-iron posts, four shelves, tins and boxes on them.</summary>
    static MeshBuilder ShelfUnit()
    {
        var m = new MeshBuilder { Colour = SteelGrey };
        const float W = 1.2f, H = 1.8f, D = 0.4f;
        foreach (int sx in new[] { -1, 1 })
            foreach (int sz in new[] { -1, 1 })
                m.BevelBox(new(sx * (W / 2 - 0.02f), 0, sz * (D / 2 - 0.02f)), new(0.04f, H, 0.04f), 0f);
        for (int k = 0; k < 4; k++)
        {
            float y = -H / 2 + 0.12f + k * 0.52f;
            m.BevelBox(new(0, y, 0), new(W, 0.025f, D), 0f);
            for (int j = 0; j < 3; j++)
            {
                int i = k * 3 + j;
                if (Hash(i, 20) > 0.8f) continue;
                float x = -0.4f + j * 0.4f + 0.06f * (Hash(i, 21) - 0.5f);
                if (Hash(i, 22) > 0.5f)
                {
                    float s = 0.18f + 0.12f * Hash(i, 23);
                    m.Colour = Tone(0.55f, 0.45f, 0.32f);
                    m.BevelBox(new(x, y + 0.012f + s * 0.4f, 0), new(s * 1.2f, s * 0.8f, s), 0f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * (Hash(i, 24) - 0.5f)));
                }
                else
                {
                    m.Colour = Hash(i, 25) > 0.5f ? Tone(0.45f, 0.3f, 0.2f) : Tone(0.3f, 0.38f, 0.3f);
                    m.Lathe(new(x, y + 0.012f, 0), [new(0.07f, 0), new(0.07f, 0.16f), new(0.06f, 0.165f)], 10);
                }
                m.Colour = SteelGrey;
            }
        }
        return m;
    }

    /// <summary>An old coal boiler 2 × 2.4 × 2 (front at -z): a riveted drum on a brick plinth, a fire door, gauges, a flue up to the ceiling.</summary>
    static MeshBuilder Boiler()
    {
        var m = new MeshBuilder();
        const float H = 2.4f, y0 = -H / 2;
        m.Colour = Tone(0.55f, 0.45f, 0.4f);
        m.BevelBox(new(0, y0 + 0.2f, 0), new(2f, 0.4f, 2f), 0f);
        m.Colour = White;
        m.Lathe(new(0, y0 + 0.4f, 0.05f), [new(0.8f, 0), new(0.82f, 0.05f), new(0.82f, 0.55f), new(0.84f, 0.58f), new(0.82f, 0.61f), new(0.82f, 1.1f), new(0.84f, 1.13f), new(0.82f, 1.16f), new(0.82f, 1.5f), new(0.6f, 1.75f), new(0.22f, 1.8f)], 16);
        m.Lathe(new(0, y0 + 2.2f, 0.05f), [new(0.2f, 0), new(0.18f, 0.2f)], 10, false, false);
        m.Colour = Tone(0.3f, 0.28f, 0.27f);
        m.BevelBox(new(0, y0 + 0.8f, -0.8f), new(0.5f, 0.4f, 0.1f), 0f);
        m.Colour = Tone(0.6f, 0.58f, 0.5f);
        m.Rod(new(0.15f, y0 + 0.8f, -0.86f), new(0.15f, y0 + 0.8f, -0.92f), 0.02f, 6);
        m.Colour = Brass;
        foreach (float x in new[] { -0.25f, 0.25f })
        {
            m.Loft([new(new(x, y0 + 1.6f, -0.73f), Vector3.UnitX, Vector3.UnitY, 0.07f, 0.07f), new(new(x, y0 + 1.6f, -0.8f), Vector3.UnitX, Vector3.UnitY, 0.07f, 0.07f)], 12);
            m.Colour = Tone(0.9f, 0.88f, 0.8f);
            m.Loft([new(new(x, y0 + 1.6f, -0.8f), Vector3.UnitX, Vector3.UnitY, 0.055f, 0.055f), new(new(x, y0 + 1.6f, -0.805f), Vector3.UnitX, Vector3.UnitY, 0.055f, 0.055f)], 12, null, false, true);
            m.Colour = Brass;
        }
        m.Colour = Tone(0.45f, 0.42f, 0.4f);
        m.Rod(new(0.7f, y0 + 1.3f, 0.5f), new(0.95f, y0 + 1.3f, 0.5f), 0.06f, 8);
        m.Rod(new(-0.7f, y0 + 1.0f, 0.5f), new(-0.95f, y0 + 1.0f, 0.5f), 0.06f, 8);
        return m;
    }

    /// <summary>A bentwood coat stand 0.5 across, 1.8 tall, a coat hanging from one hook (the coat darker by its vertex colour).</summary>
    static MeshBuilder CoatRack()
    {
        var m = new MeshBuilder();
        const float H = 1.8f, y0 = -H / 2;
        m.Rod(new(0, y0 + 0.05f, 0), new(0, H / 2, 0), 0.022f, 8);
        for (int k = 0; k < 3; k++)
        {
            float a = MathF.Tau * k / 3;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            m.Rod(new Vector3(0, y0 + 0.35f, 0) + d * 0.02f, new Vector3(0, y0 + 0.02f, 0) + d * 0.25f, 0.016f, 6);
            m.Rod(new Vector3(0, H / 2 - 0.1f, 0) + d * 0.02f, new Vector3(0, H / 2 - 0.02f, 0) + d * 0.15f, 0.01f, 6);
        }
        m.Colour = Tone(0.3f, 0.3f, 0.34f);
        m.Loft(
        [
            new(new(0.12f, H / 2 - 0.1f, 0.02f), Vector3.UnitX, Vector3.UnitZ, 0.06f, 0.04f),
            new(new(0.13f, H / 2 - 0.25f, 0.02f), Vector3.UnitX, Vector3.UnitZ, 0.2f, 0.1f),
            new(new(0.14f, y0 + 0.75f, 0.03f), Vector3.UnitX, Vector3.UnitZ, 0.22f, 0.12f),
            new(new(0.14f, y0 + 0.55f, 0.04f), Vector3.UnitX, Vector3.UnitZ, 0.24f, 0.13f),
        ], 8);
        return m;
    }

    /// <summary>A sash window's casing 1.0 × 1.4 on a wall (face at +z, 0.06 proud): architrave, a sill and the glazing bars, dark panes.</summary>
    static MeshBuilder Window()
    {
        var m = new MeshBuilder();
        const float W = 1.0f, H = 1.4f;
        m.Colour = Tone(0.05f, 0.06f, 0.08f);
        m.BevelBox(new(0, 0, -0.02f), new(W - 0.1f, H - 0.1f, 0.01f), 0f);
        m.Colour = White;
        foreach (int s in new[] { -1, 1 })
        {
            m.BevelBox(new(s * (W / 2 - 0.04f), 0, 0), new(0.08f, H, 0.04f), 0f);
            m.BevelBox(new(0, s * (H / 2 - 0.04f), 0), new(W, 0.08f, 0.04f), 0f);
        }
        m.BevelBox(new(0, -H / 2 - 0.02f, 0.03f), new(W + 0.12f, 0.04f, 0.1f), 0f);
        m.BevelBox(new(0, 0, -0.01f), new(W - 0.1f, 0.04f, 0.03f), 0f);
        m.BevelBox(new(0, 0, -0.012f), new(0.025f, H - 0.1f, 0.02f), 0f);
        return m;
    }

    /// <summary>Rough planks nailed across a window 1.0 × 1.4 (face at +z), gaps between them; nail heads in iron.</summary>
    static MeshBuilder WindowBoards()
    {
        var m = new MeshBuilder();
        (float Y, float Tilt, float Width)[] boards = [(0.5f, 0.06f, 0.2f), (0.18f, -0.04f, 0.22f), (-0.14f, 0.08f, 0.18f), (-0.48f, -0.05f, 0.22f)];
        foreach (var (y, tilt, w) in boards)
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt);
            m.Colour = Tone(0.8f + 0.2f * tilt, 0.75f, 0.7f);
            m.BevelBox(new(0, y, 0.06f), new(1.25f, w, 0.03f), 0f, rot);
            m.Colour = Iron;
            foreach (int s in new[] { -1, 1 })
                m.BevelBox(new Vector3(0, y, 0.077f) + Vector3.Transform(new Vector3(s * 0.56f, 0, 0), rot), new(0.014f, 0.014f, 0.006f), 0f);
        }
        return m;
    }

    /// <summary>The cold light through the boards' gaps: thin slivers just in front of the dark panes, drawn unlit.</summary>
    static MeshBuilder Moonlight()
    {
        var m = new MeshBuilder();
        (float Y, float H, float Tilt)[] gaps = [(0.34f, 0.05f, 0.01f), (0.02f, 0.06f, 0.02f), (-0.31f, 0.05f, 0.02f)];
        foreach (var (y, h, tilt) in gaps)
            m.BevelBox(new(0, y, -0.008f), new(0.86f, h, 0.002f), 0f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt));
        return m;
    }

    /// <summary>
    /// A cobweb slung across a corner where two walls meet the ceiling: radial threads from the corner and
    /// sagging rings between them, all in one slanted plane (so it lights as one face). The corner is at the
    /// origin, the web spreads along +x and +z and down.
    /// </summary>
    static MeshBuilder Cobweb()
    {
        var m = new MeshBuilder { Colour = Tone(0.8f, 0.78f, 0.74f) };
        var u = Vector3.Normalize(new Vector3(1, -0.6f, 0));
        var v = Vector3.Normalize(new Vector3(0, -0.6f, 1));
        var n = Vector3.Normalize(Vector3.Cross(v, u));
        void Thread(Vector3 a, Vector3 b, float w)
        {
            var side = Vector3.Normalize(Vector3.Cross(n, b - a)) * w;
            int i0 = m.Vertex(a - side, n, new(0, 0)), i1 = m.Vertex(b - side, n, new(1, 0)), i2 = m.Vertex(b + side, n, new(1, 1)), i3 = m.Vertex(a + side, n, new(0, 1));
            m.Quad(i0, i1, i2, i3, n);
        }
        const int spokes = 7;
        Vector3 Spoke(int k, float r) { float t = k / (float)(spokes - 1); return (u * (1 - t) + v * t) * r * (1f - 0.15f * MathF.Sin(t * MathF.PI * 3)); }
        for (int k = 0; k < spokes; k++) Thread(Vector3.Zero, Spoke(k, 0.5f), 0.0025f);
        foreach (float r in new[] { 0.12f, 0.22f, 0.31f, 0.4f })
            for (int k = 0; k + 1 < spokes; k++)
                Thread(Spoke(k, r), Spoke(k + 1, r * 0.93f), 0.0018f);
        return m;
    }

    /// <summary>A brass padlock 0.09 × 0.13 × 0.04 (centred, modelled facing +z and baked turned to face -x, as it hangs on the cage gate): a rounded body with a keyhole and an iron shackle.</summary>
    static MeshBuilder Padlock()
    {
        var m = new MeshBuilder { Colour = Brass };
        m.BevelBox(new(0, -0.03f, 0), new(0.07f, 0.07f, 0.03f), 0.01f);
        m.Colour = Tone(0.1f, 0.08f, 0.06f);
        m.BevelBox(new(0, -0.035f, 0.0155f), new(0.008f, 0.022f, 0.002f), 0f);
        m.Colour = Tone(0.75f, 0.76f, 0.78f);
        var arc = new List<MeshBuilder.Ring>();
        for (int i = 0; i <= 10; i++)
        {
            float a = MathF.PI * i / 10;
            var c = new Vector3(MathF.Cos(a) * 0.022f, 0.005f + MathF.Sin(a) * 0.022f + (i == 0 || i == 10 ? -0.01f : 0), 0);
            arc.Add(new(c, Vector3.UnitZ, new Vector3(MathF.Cos(a), MathF.Sin(a), 0), 0.005f, 0.005f));
        }
        m.Loft(arc, 6);
        // Centred on its middle and a size up from life: a heavy old lock that reads through the bars.
        for (int i = 0; i < m.VertexCount; i++) m.Positions[i] = (m.Positions[i] + new Vector3(0, 0.017f, 0)) * 1.3f;
        return m;
    }

    /// <summary>The tool box's hasp, 0.07 × 0.11 × 0.03 (face at -z): a hinged iron strap over a staple, a small padlock hung through it.</summary>
    static MeshBuilder Hasp()
    {
        var m = new MeshBuilder { Colour = Tone(0.7f, 0.7f, 0.72f) };
        m.BevelBox(new(0, 0.015f, 0.005f), new(0.035f, 0.05f, 0.006f), 0.002f);
        m.Lathe(new(0, 0.04f, 0.005f), [new(0.004f, -0.01f), new(0.004f, 0.01f)], 6);
        m.BevelBox(new(0, -0.01f, 0.0f), new(0.016f, 0.012f, 0.012f), 0.002f);
        m.Colour = Brass;
        m.BevelBox(new(0, -0.03f, -0.006f), new(0.045f, 0.04f, 0.016f), 0.006f);
        m.Colour = Tone(0.1f, 0.08f, 0.06f);
        m.BevelBox(new(0, -0.032f, -0.0145f), new(0.005f, 0.014f, 0.002f), 0f);
        m.Colour = Tone(0.75f, 0.76f, 0.78f);
        m.Rod(new(-0.012f, -0.012f, -0.006f), new(-0.012f, 0.002f, -0.006f), 0.003f, 6);
        m.Rod(new(0.012f, -0.012f, -0.006f), new(0.012f, 0.002f, -0.006f), 0.003f, 6);
        m.Rod(new(-0.012f, 0.002f, -0.006f), new(0.012f, 0.002f, -0.006f), 0.003f, 6);
        // Half as big again as life, so it reads from where the player stands at the bench.
        for (int i = 0; i < m.VertexCount; i++) m.Positions[i] *= 1.5f;
        return m;
    }

    /// <summary>Four slotted screw heads at the corners of a vent cover 0.92 × 0.95 (face at -x, centred on the cover).</summary>
    static MeshBuilder VentScrews()
    {
        var m = new MeshBuilder();
        foreach (int sy in new[] { -1, 1 })
            foreach (int sz in new[] { -1, 1 })
            {
                var c = new Vector3(-0.022f, sy * 0.42f, sz * 0.41f);
                m.Colour = Tone(0.85f, 0.85f, 0.88f);
                m.Loft([new(c, Vector3.UnitZ, Vector3.UnitY, 0.018f, 0.018f), new(c + new Vector3(-0.006f, 0, 0), Vector3.UnitZ, Vector3.UnitY, 0.016f, 0.016f), new(c + new Vector3(-0.009f, 0, 0), Vector3.UnitZ, Vector3.UnitY, 0.01f, 0.01f)], 10);
                m.Colour = Tone(0.1f, 0.1f, 0.1f);
                m.BevelBox(c + new Vector3(-0.009f, 0, 0), new(0.003f, 0.026f, 0.004f), 0f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f * sy * sz));
            }
        return m;
    }

    /// <summary>
    /// A brass keyhole escutcheon 0.07 × 0.16 standing 0.02 in front of its origin (modelled facing +z,
    /// baked turned to face -x, as the safe's key lock sits proud of the door): a bevelled plate, a dark keyhole, two screw heads.
    /// </summary>
    static MeshBuilder KeyholePlate()
    {
        const float z = 0.02f;
        var m = new MeshBuilder { Colour = Brass };
        m.BevelBox(new(0, 0, z), new(0.07f, 0.16f, 0.01f), 0.004f);
        m.Colour = Tone(0.05f, 0.04f, 0.03f);
        m.Loft([new(new(0, 0.012f, z + 0.004f), Vector3.UnitX, Vector3.UnitY, 0.009f, 0.009f), new(new(0, 0.012f, z + 0.0055f), Vector3.UnitX, Vector3.UnitY, 0.009f, 0.009f)], 10);
        m.BevelBox(new(0, -0.006f, z + 0.0052f), new(0.007f, 0.026f, 0.001f), 0f);
        m.Colour = Tone(0.95f, 0.85f, 0.6f);
        foreach (int s in new[] { -1, 1 })
            m.Ellipsoid(new(0, s * 0.062f, z + 0.005f), new(0.006f, 0.006f, 0.003f), 3, 6);
        return m;
    }

    /// <summary>
    /// A door's rim lock, 0.14 × 0.2 × 0.05 (modelled facing +z, baked turned to face -x as the door's lock
    /// sits on the west side of its frame): a black iron case with a brass edge, a brass keyhole and a knob.
    /// </summary>
    static MeshBuilder RimLock()
    {
        var m = new MeshBuilder { Colour = Tone(0.22f, 0.2f, 0.19f) };
        m.BevelBox(Vector3.Zero, new(0.14f, 0.2f, 0.05f), 0.006f);
        m.Colour = Brass;
        m.BevelBox(new(0.064f, 0, 0), new(0.016f, 0.21f, 0.054f), 0.003f);
        m.BevelBox(new(-0.02f, -0.04f, 0.026f), new(0.04f, 0.06f, 0.004f), 0.0015f);
        m.Colour = Tone(0.04f, 0.03f, 0.02f);
        m.BevelBox(new(-0.02f, -0.036f, 0.0285f), new(0.007f, 0.026f, 0.001f), 0f);
        m.Colour = Brass;
        m.Lathe(new(-0.02f, 0.045f, 0.025f), [new(0.012f, 0), new(0.012f, 0.004f)], 10);
        m.Loft([new(new(-0.02f, 0.045f, 0.025f), Vector3.UnitX, Vector3.UnitY, 0.007f, 0.007f), new(new(-0.02f, 0.045f, 0.05f), Vector3.UnitX, Vector3.UnitY, 0.006f, 0.006f), new(new(-0.02f, 0.045f, 0.056f), Vector3.UnitX, Vector3.UnitY, 0.016f, 0.016f), new(new(-0.02f, 0.045f, 0.068f), Vector3.UnitX, Vector3.UnitY, 0.014f, 0.014f)], 10);
        return m;
    }
}
