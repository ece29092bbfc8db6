using System.Numerics;
using Wakehouse.Bake.Encoding;

namespace Wakehouse.Bake.Models;

/// <summary>
/// Every modelled mesh the bake writes to Meshes/, by file name. A prop's mesh fills the box the
/// scene gave it before it was modelled (its size is noted beside it), so colliders and layout stay
/// as they were. Sizes in metres; +Z is the prop's front unless said otherwise.
/// </summary>
public static class Props
{
    public static IReadOnlyList<(string Name, Func<byte[]> Make)> All { get; } =
    [
        ("Enemy", Enemy.BodyFile),
        ("Enemy eyes", Enemy.EyesFile),
        ("Enemy cloth", Enemy.ClothFile),
        ("Door leaf", () => File(DoorLeaf())),
        ("Door frame", () => File(DoorFrame())),
        ("Door handle", () => File(DoorHandle())),
        ("Cabinet door", () => File(CabinetDoor())),
        ("Tool box", () => File(ToolBox())),
        ("Tool box lid", () => File(ToolBoxLid())),
        ("Safe door", () => File(SafeDoor())),
        ("Keypad", () => File(Keypad())),
        ("Radio", () => File(Radio())),
        ("Bell", () => File(Bell())),
        ("Bottle", () => File(Bottle())),
        ("Jar", () => File(Jar())),
        ("Bucket", () => File(Bucket())),
        ("Glass shard", () => File(GlassShard())),
        ("Key", () => File(Key())),
        ("Hair pin", () => File(HairPin())),
        ("Screwdriver", () => File(Screwdriver())),
        ("Hammer", () => File(Hammer())),
        ("Axe", () => File(Axe())),
        ("Hacksaw", () => File(Hacksaw())),
        ("Torch lying", () => File(TorchLying())),
        ("Fire logs", () => File(FireLogs())),
        ("Fire stones", () => File(FireStones())),
        ("Torch", () => File(Torch())),
        ("Torch lens", () => File(TorchLens())),
        .. Furniture.All.Select(f => (f.Name, (Func<byte[]>)(() => File(f.Make())))),
        .. DecalQuads.All.Select(d => (d.Name, (Func<byte[]>)(() => File(d.Make())))),
    ];

    static byte[] File(MeshBuilder m) => MeshFile.Encode(m);

    static readonly Vector4 Iron = new(0.35f, 0.33f, 0.32f, 1f);
    static readonly Vector4 Brass = new(0.85f, 0.68f, 0.35f, 1f);

    /// <summary>A four-panel door leaf (0.07 × 2.2 × 1.18, the leaf's thickness along x): stiles, rails and raised panels on both faces.</summary>
    static MeshBuilder DoorLeaf()
    {
        var m = new MeshBuilder();
        const float T = 0.07f, H = 2.2f, W = 1.18f;
        m.BevelBox(Vector3.Zero, new(T * 0.6f, H, W), 0.006f);
        foreach (int s in new[] { -1, 1 })
        {
            float x = s * T * 0.38f;
            var t = new Vector3(T * 0.24f, 0, 0);
            // Stiles down both edges, rails across the top, the middle and the bottom, a muntin between the panels.
            foreach (float z in new[] { -W / 2 + 0.065f, W / 2 - 0.065f })
                m.BevelBox(new(x, 0, z), t + new Vector3(0, H, 0.13f), 0.006f);
            m.BevelBox(new(x, H / 2 - 0.07f, 0), t + new Vector3(0, 0.14f, W - 0.26f), 0.006f);
            m.BevelBox(new(x, -0.05f, 0), t + new Vector3(0, 0.16f, W - 0.26f), 0.006f);
            m.BevelBox(new(x, -H / 2 + 0.11f, 0), t + new Vector3(0, 0.22f, W - 0.26f), 0.006f);
            m.BevelBox(new(x, 0.05f, 0), t + new Vector3(0, H - 0.3f, 0.09f), 0.006f);
            // Raised fields, their edges sloping down into the frame.
            float pw = (W - 0.26f - 0.09f) / 2 - 0.02f;
            foreach (float z in new[] { -(pw / 2 + 0.055f), pw / 2 + 0.055f })
            {
                m.BevelBox(new(s * T * 0.33f, 0.5f, z), new(T * 0.2f, 0.8f, pw), 0.012f);
                m.BevelBox(new(s * T * 0.33f, -0.58f, z), new(T * 0.2f, 0.66f, pw), 0.012f);
            }
        }
        return m;
    }

    /// <summary>
    /// Casing round a door opening 1.2 wide and 2.2 high in a 0.2 wall running along z, with the
    /// floor at y 0: moulded architraves on both faces and a lining inside the opening. Square-edged:
    /// the casing is lit from the lightmap, and every bevel would be a dozen more little charts in it.
    /// </summary>
    static MeshBuilder DoorFrame()
    {
        var m = new MeshBuilder();
        foreach (int s in new[] { -1, 1 })
        {
            float x = s * 0.112f;
            foreach (float z in new[] { -0.645f, 0.645f })
            {
                m.BevelBox(new(x, 1.14f, z), new(0.024f, 2.28f, 0.09f), 0f);
                m.BevelBox(new(x + s * 0.008f, 1.14f, z + MathF.Sign(z) * 0.015f), new(0.012f, 2.28f, 0.03f), 0f);
            }
            m.BevelBox(new(x, 2.245f, 0), new(0.024f, 0.09f, 1.38f), 0f);
            m.BevelBox(new(x + s * 0.01f, 2.31f, 0), new(0.03f, 0.04f, 1.44f), 0f); // a cap over the head
        }
        foreach (float z in new[] { -0.596f, 0.596f })
            m.BevelBox(new(0, 1.1f, z), new(0.2f, 2.2f, 0.008f), 0f);
        m.BevelBox(new(0, 2.196f, 0), new(0.2f, 0.008f, 1.2f), 0f);
        return m;
    }

    /// <summary>A lever handle on a round rose, for the face of a door at -x: the lever points along +z.</summary>
    static MeshBuilder DoorHandle()
    {
        var m = new MeshBuilder();
        var side = Vector3.UnitZ;
        var up = Vector3.UnitY;
        m.Loft(
        [
            new(new(0.03f, 0, 0), side, up, 0.032f, 0.032f),
            new(new(0.022f, 0, 0), side, up, 0.032f, 0.032f),
            new(new(0.016f, 0, 0), side, up, 0.026f, 0.026f),
            new(new(0.012f, 0, 0), side, up, 0.012f, 0.012f),
        ], 14);
        m.Loft(
        [
            new(new(0.012f, 0, 0), side, up, 0.009f, 0.009f),
            new(new(-0.025f, 0, 0), side, up, 0.009f, 0.009f),
            new(new(-0.04f, 0, 0.02f), Vector3.UnitX, up, 0.009f, 0.008f),
            new(new(-0.042f, 0, 0.06f), Vector3.UnitX, up, 0.01f, 0.007f),
            new(new(-0.04f, -0.005f, 0.11f), Vector3.UnitX, up, 0.011f, 0.008f),
        ], 8);
        return m;
    }

    /// <summary>A wardrobe door (0.46 × 1.9 × 0.03): a frame and one tall raised panel each side, a small knob near the +x edge on the front.</summary>
    static MeshBuilder CabinetDoor()
    {
        var m = new MeshBuilder();
        const float W = 0.46f, H = 1.9f, T = 0.03f;
        m.BevelBox(Vector3.Zero, new(W, H, T * 0.6f), 0.004f);
        foreach (int s in new[] { -1, 1 })
        {
            float z = s * T * 0.36f;
            m.BevelBox(new(-W / 2 + 0.04f, 0, z), new(0.08f, H, T * 0.28f), 0.004f);
            m.BevelBox(new(W / 2 - 0.04f, 0, z), new(0.08f, H, T * 0.28f), 0.004f);
            m.BevelBox(new(0, H / 2 - 0.05f, z), new(W - 0.16f, 0.1f, T * 0.28f), 0.004f);
            m.BevelBox(new(0, -H / 2 + 0.07f, z), new(W - 0.16f, 0.14f, T * 0.28f), 0.004f);
            m.BevelBox(new(0, 0.02f, s * T * 0.3f), new(W - 0.2f, H - 0.28f, T * 0.22f), 0.014f);
        }
        m.Colour = Brass;
        m.Ellipsoid(new(W / 2 - 0.05f, 0.05f, T * 0.5f + 0.012f), new(0.012f, 0.012f, 0.012f), 6, 8);
        m.Rod(new(W / 2 - 0.05f, 0.05f, T * 0.5f), new(W / 2 - 0.05f, 0.05f, T * 0.5f + 0.01f), 0.005f, 6);
        return m;
    }

    /// <summary>
    /// The tool box's body, open at the top (0.6 × 0.22 × 0.3, its front at -z), with its origin in the
    /// middle of the front panel where the scene hangs it: rolled rims, pressed ribs, a pair of catches.
    /// </summary>
    static MeshBuilder ToolBox()
    {
        var m = new MeshBuilder();
        const float W = 0.6f, H = 0.22f, D = 0.3f;
        var origin = new Vector3(0, -0.11f, 0.15f);
        ToolBoxBody(m, W, H, D);
        for (int i = 0; i < m.VertexCount; i++) m.Positions[i] += origin;
        return m;
    }

    static void ToolBoxBody(MeshBuilder m, float W, float H, float D)
    {
        m.BevelBox(new(0, 0.01f, 0), new(W, 0.02f, D), 0.008f);
        m.BevelBox(new(0, H / 2, -D / 2 + 0.01f), new(W, H, 0.02f), 0.008f);
        m.BevelBox(new(0, H / 2, D / 2 - 0.01f), new(W, H, 0.02f), 0.008f);
        m.BevelBox(new(-W / 2 + 0.01f, H / 2, 0), new(0.02f, H, D), 0.008f);
        m.BevelBox(new(W / 2 - 0.01f, H / 2, 0), new(0.02f, H, D), 0.008f);
        // A rolled rim round the top, and a pressed rib round the middle.
        foreach (var (y, r) in new[] { (H - 0.006f, 0.008f), (0.09f, 0.005f) })
        {
            m.Rod(new(-W / 2, y, -D / 2 - 0.002f), new(W / 2, y, -D / 2 - 0.002f), r, 6);
            m.Rod(new(-W / 2, y, D / 2 + 0.002f), new(W / 2, y, D / 2 + 0.002f), r, 6);
            m.Rod(new(-W / 2 - 0.002f, y, -D / 2), new(-W / 2 - 0.002f, y, D / 2), r, 6);
            m.Rod(new(W / 2 + 0.002f, y, -D / 2), new(W / 2 + 0.002f, y, D / 2), r, 6);
        }
        m.Colour = Iron;
        foreach (float x in new[] { -0.2f, 0.2f })
        {
            m.BevelBox(new(x, H - 0.03f, -D / 2 - 0.006f), new(0.05f, 0.05f, 0.008f), 0.003f);
            m.BevelBox(new(x, H - 0.005f, -D / 2 - 0.01f), new(0.03f, 0.03f, 0.006f), 0.002f);
        }
    }

    /// <summary>The lid (0.62 × 0.03 × 0.32, hinged at its +z edge, centred on its own origin) with a carrying handle on top.</summary>
    static MeshBuilder ToolBoxLid()
    {
        var m = new MeshBuilder();
        m.BevelBox(Vector3.Zero, new(0.62f, 0.03f, 0.32f), 0.01f);
        m.BevelBox(new(0, 0.018f, 0), new(0.56f, 0.008f, 0.26f), 0.004f);
        m.Colour = Iron;
        foreach (float x in new[] { -0.11f, 0.11f })
            m.BevelBox(new(x, 0.025f, 0), new(0.03f, 0.02f, 0.04f), 0.005f);
        m.Loft(
        [
            new(new(-0.11f, 0.03f, 0), Vector3.UnitZ, Vector3.UnitX, 0.008f, 0.008f),
            new(new(-0.1f, 0.06f, 0), Vector3.UnitZ, Vector3.UnitX, 0.009f, 0.009f),
            new(new(-0.06f, 0.07f, 0), Vector3.UnitZ, Vector3.UnitY, 0.011f, 0.009f),
            new(new(0.06f, 0.07f, 0), Vector3.UnitZ, Vector3.UnitY, 0.011f, 0.009f),
            new(new(0.1f, 0.06f, 0), Vector3.UnitZ, Vector3.UnitX, 0.009f, 0.009f),
            new(new(0.11f, 0.03f, 0), Vector3.UnitZ, Vector3.UnitX, 0.008f, 0.008f),
        ], 8);
        return m;
    }

    /// <summary>A safe's door plate (its face towards -x): a heavy bevelled slab, a combination dial and a three-spoke handle, in their own tones.</summary>
    static MeshBuilder SafeDoor()
    {
        // Tinted here, drawn in plain metal: a dark green-grey slab so the bright dial and the steel handle stand out.
        var m = new MeshBuilder { Colour = new(0.2f, 0.22f, 0.22f, 1f) };
        m.BevelBox(Vector3.Zero, new(0.06f, 0.56f, 0.5f), 0.015f);
        m.BevelBox(new(-0.032f, 0, 0), new(0.01f, 0.46f, 0.4f), 0.004f);
        m.Colour = new(0.85f, 0.83f, 0.76f, 1f);
        var dial = new Vector3(-0.04f, 0.1f, 0);
        m.Loft(
        [
            new(dial, Vector3.UnitZ, Vector3.UnitY, 0.055f, 0.055f),
            new(dial + new Vector3(-0.012f, 0, 0), Vector3.UnitZ, Vector3.UnitY, 0.055f, 0.055f),
            new(dial + new Vector3(-0.02f, 0, 0), Vector3.UnitZ, Vector3.UnitY, 0.045f, 0.045f),
            new(dial + new Vector3(-0.024f, 0, 0), Vector3.UnitZ, Vector3.UnitY, 0.02f, 0.02f),
        ], 24, (a, _) => 1f + 0.04f * MathF.Max(0, MathF.Cos(a * 12)));
        m.Colour = new(0.62f, 0.62f, 0.64f, 1f);
        var hub = new Vector3(-0.05f, -0.12f, 0);
        m.Rod(new(-0.03f, -0.12f, 0), hub, 0.02f, 10);
        for (int k = 0; k < 3; k++)
        {
            float a = MathF.Tau * k / 3 + 0.3f;
            var tip = hub + new Vector3(-0.005f, MathF.Sin(a), MathF.Cos(a)) * 0.09f;
            m.Rod(hub, tip, 0.007f, 6);
            m.Ellipsoid(tip, new(0.013f, 0.013f, 0.013f), 5, 8);
        }
        return m;
    }

    /// <summary>A keypad (0.22 × 0.32 × 0.05, its face at +z): a bevelled housing, a recessed window and twelve raised keys.</summary>
    static MeshBuilder Keypad()
    {
        var m = new MeshBuilder();
        m.BevelBox(Vector3.Zero, new(0.22f, 0.32f, 0.05f), 0.012f);
        m.BevelBox(new(0, 0.09f, 0.024f), new(0.18f, 0.08f, 0.006f), 0.003f);
        m.Colour = new(0.72f, 0.72f, 0.7f, 1f);
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 3; c++)
                m.BevelBox(new((c - 1) * 0.055f, -0.005f - r * 0.04f, 0.028f), new(0.042f, 0.03f, 0.012f), 0.004f);
        return m;
    }

    /// <summary>An old valve radio (0.4 × 0.24 × 0.18, its face at -z): a rounded wooden cabinet, a cloth grille behind bars, two knobs.</summary>
    static MeshBuilder Radio()
    {
        var m = new MeshBuilder();
        m.BevelBox(Vector3.Zero, new(0.4f, 0.24f, 0.18f), 0.035f);
        m.Colour = new(0.35f, 0.3f, 0.24f, 1f);
        m.BevelBox(new(-0.07f, 0.01f, -0.088f), new(0.2f, 0.16f, 0.01f), 0.005f);
        m.Colour = new(0.55f, 0.4f, 0.25f, 1f);
        for (int i = 0; i < 6; i++)
            m.BevelBox(new(-0.07f, -0.055f + i * 0.026f, -0.094f), new(0.21f, 0.008f, 0.008f), 0.003f);
        m.Colour = new(0.2f, 0.16f, 0.12f, 1f);
        foreach (float y in new[] { 0.04f, -0.05f })
            m.Loft(
            [
                new(new(0.12f, y, -0.09f), Vector3.UnitX, Vector3.UnitY, 0.02f, 0.02f),
                new(new(0.12f, y, -0.105f), Vector3.UnitX, Vector3.UnitY, 0.02f, 0.02f),
                new(new(0.12f, y, -0.112f), Vector3.UnitX, Vector3.UnitY, 0.015f, 0.015f),
            ], 12, (a, _) => 1f + 0.06f * MathF.Max(0, MathF.Cos(a * 8)), false, true);
        return m;
    }

    /// <summary>A hanging bell (0.26 wide, 0.3 tall, centred): a flared lip, a waist, a domed crown, hollow from below (the scene hangs the clapper).</summary>
    static MeshBuilder Bell()
    {
        var m = new MeshBuilder();
        var profile = new List<Vector2>();
        (float R, float Y)[] outer = [(0.13f, -0.15f), (0.125f, -0.13f), (0.105f, -0.1f), (0.085f, -0.04f), (0.078f, 0.04f), (0.07f, 0.1f), (0.05f, 0.14f), (0.02f, 0.152f), (0.001f, 0.155f)];
        foreach (var (r, y) in outer) profile.Add(new(r, y));
        m.Lathe(Vector3.Zero, profile, 20, closeBottom: false);
        // The inside of the mouth, a little smaller, so the bell is hollow from below.
        var inner = outer.Take(5).Select(p => new Vector2(p.R - 0.008f, p.Y + 0.004f)).Reverse().ToList();
        inner.Add(new(0.001f, 0.05f));
        var mb = new MeshBuilder();
        mb.Lathe(Vector3.Zero, inner, 20, closeBottom: false, closeTop: false);
        Append(m, mb, flip: true);
        return m;
    }

    /// <summary>Adds another builder's triangles, turned inside out when <paramref name="flip"/> (a surface seen from inside).</summary>
    static void Append(MeshBuilder into, MeshBuilder from, bool flip)
    {
        int base0 = into.VertexCount;
        for (int i = 0; i < from.VertexCount; i++)
            into.Vertex(from.Positions[i], flip ? -from.Normals[i] : from.Normals[i], from.Uvs[i], from.Weights[i]);
        for (int i = 0; i < from.Indices.Count; i += 3)
        {
            into.Indices.Add(base0 + from.Indices[i]);
            into.Indices.Add(base0 + from.Indices[i + (flip ? 2 : 1)]);
            into.Indices.Add(base0 + from.Indices[i + (flip ? 1 : 2)]);
        }
    }

    /// <summary>A wine bottle about 0.3 tall standing on y 0: a body, shoulders, a long neck and a lip.</summary>
    static MeshBuilder Bottle()
    {
        var m = new MeshBuilder();
        m.Lathe(Vector3.Zero,
        [
            new(0.028f, 0), new(0.036f, 0.004f), new(0.038f, 0.02f), new(0.038f, 0.17f), new(0.034f, 0.2f), new(0.022f, 0.22f),
            new(0.014f, 0.24f), new(0.013f, 0.28f), new(0.016f, 0.285f), new(0.016f, 0.295f), new(0.011f, 0.3f),
        ], 16);
        return m;
    }

    /// <summary>A squat preserving jar about 0.16 tall on y 0, with a screw lid.</summary>
    static MeshBuilder Jar()
    {
        var m = new MeshBuilder();
        m.Lathe(Vector3.Zero, [new(0.045f, 0), new(0.055f, 0.008f), new(0.056f, 0.11f), new(0.046f, 0.13f), new(0.04f, 0.135f)], 16, closeTop: false);
        m.Colour = new(0.6f, 0.58f, 0.5f, 1f);
        m.Lathe(new(0, 0.13f, 0), [new(0.043f, 0), new(0.043f, 0.022f), new(0.038f, 0.028f)], 16);
        return m;
    }

    /// <summary>A galvanised bucket 0.3 tall centred on its origin (0.28 across the top): tapered, with hoops and a wire handle.</summary>
    static MeshBuilder Bucket()
    {
        var m = BucketOnFloor();
        for (int i = 0; i < m.VertexCount; i++) m.Positions[i] -= new Vector3(0, 0.15f, 0);
        return m;
    }

    static MeshBuilder BucketOnFloor()
    {
        var m = new MeshBuilder();
        m.Lathe(Vector3.Zero, [new(0.1f, 0), new(0.105f, 0.01f), new(0.125f, 0.15f), new(0.14f, 0.3f), new(0.145f, 0.305f)], 20, closeTop: false);
        var inside = new MeshBuilder();
        inside.Lathe(Vector3.Zero, [new(0.097f, 0.012f), new(0.122f, 0.15f), new(0.137f, 0.3f)], 20, closeBottom: true, closeTop: false);
        Append(m, inside, flip: true);
        foreach (float y in new[] { 0.06f, 0.22f })
            m.Lathe(new(0, y, 0), [new(0.112f + y * 0.13f, -0.006f), new(0.118f + y * 0.13f, 0), new(0.112f + y * 0.13f, 0.006f)], 20, false, false);
        m.Colour = Iron;
        var pts = new List<MeshBuilder.Ring>();
        for (int i = 0; i <= 10; i++)
        {
            float a = MathF.PI * i / 10;
            var c = new Vector3(MathF.Cos(a) * 0.145f, 0.28f + MathF.Sin(a) * 0.13f, 0);
            pts.Add(new(c, Vector3.UnitZ, new Vector3(MathF.Cos(a), MathF.Sin(a), 0), 0.004f, 0.004f));
        }
        m.Loft(pts, 6);
        return m;
    }

    static readonly Vector4 Wood = new(0.45f, 0.3f, 0.18f, 1f);
    static readonly Vector4 Steel = new(0.75f, 0.76f, 0.78f, 1f);

    /// <summary>An old warded key lying flat along x (12 cm): a ring bow, a round shank, a toothed bit. Tinted by its material.</summary>
    static MeshBuilder Key()
    {
        var m = new MeshBuilder();
        var ring = new List<MeshBuilder.Ring>();
        for (int i = 0; i <= 16; i++)
        {
            float a = MathF.Tau * i / 16;
            var c = new Vector3(-0.04f + MathF.Cos(a) * 0.017f, 0, MathF.Sin(a) * 0.017f);
            ring.Add(new(c, Vector3.UnitY, new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), 0.004f, 0.004f));
        }
        m.Loft(ring, 6, null, false, false);
        m.Rod(new(-0.023f, 0, 0), new(0.06f, 0, 0), 0.0035f, 8);
        m.BevelBox(new(0.05f, 0, 0.009f), new(0.016f, 0.004f, 0.018f), 0.001f);
        m.BevelBox(new(0.036f, 0, 0.007f), new(0.008f, 0.004f, 0.014f), 0.001f);
        return m;
    }

    /// <summary>A bent wire hair pin lying flat along x (14 cm): two prongs, one crimped, joined by a loop.</summary>
    static MeshBuilder HairPin()
    {
        var m = new MeshBuilder();
        var path = new List<Vector3>();
        for (int i = 0; i <= 6; i++) path.Add(new(0.07f - 0.13f * i / 6, 0, -0.004f + 0.002f * MathF.Sin(i * 2.2f)));
        for (int i = 1; i <= 5; i++) { float a = -MathF.PI / 2 + MathF.PI * i / 6; path.Add(new(-0.06f - MathF.Cos(a) * 0.004f, 0, MathF.Sin(a) * 0.004f)); }
        for (int i = 0; i <= 6; i++) path.Add(new(-0.06f + 0.13f * i / 6, 0, 0.004f));
        // Each ring stands across the wire where it runs, round the bend too.
        var rings = new List<MeshBuilder.Ring>();
        for (int i = 0; i < path.Count; i++)
        {
            var along = Vector3.Normalize(path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)]);
            rings.Add(new(path[i], Vector3.UnitY, Vector3.Normalize(Vector3.Cross(along, Vector3.UnitY)), 0.0012f, 0.0012f));
        }
        m.Loft(rings, 5);
        return m;
    }

    /// <summary>
    /// A screwdriver standing along y (24 cm), the handle below: a fluted amber handle (not red: it lies in
    /// the red tool box and must not read as the box's handle), a steel shaft and a flat tip.
    /// </summary>
    static MeshBuilder Screwdriver()
    {
        var m = new MeshBuilder { Colour = new(0.95f, 0.68f, 0.12f, 1f) };
        m.Loft(
        [
            new(new(0, -0.12f, 0), Vector3.UnitX, Vector3.UnitZ, 0.011f, 0.011f),
            new(new(0, -0.115f, 0), Vector3.UnitX, Vector3.UnitZ, 0.015f, 0.015f),
            new(new(0, -0.04f, 0), Vector3.UnitX, Vector3.UnitZ, 0.014f, 0.014f),
            new(new(0, -0.02f, 0), Vector3.UnitX, Vector3.UnitZ, 0.008f, 0.008f),
        ], 12, (a, _) => 1f + 0.08f * MathF.Cos(a * 6));
        m.Colour = Steel;
        m.Rod(new(0, -0.025f, 0), new(0, 0.1f, 0), 0.003f, 8);
        m.Loft([new(new(0, 0.1f, 0), Vector3.UnitX, Vector3.UnitZ, 0.003f, 0.003f), new(new(0, 0.12f, 0), Vector3.UnitX, Vector3.UnitZ, 0.004f, 0.0007f)], 8);
        return m;
    }

    /// <summary>A claw hammer lying along x (32 cm): a wooden handle, a steel head at +x with its face towards -z and its claw towards +z.</summary>
    static MeshBuilder Hammer()
    {
        var m = new MeshBuilder { Colour = Wood };
        m.Loft([new(new(-0.16f, 0, 0), Vector3.UnitZ, Vector3.UnitY, 0.012f, 0.01f), new(new(0.0f, 0, 0), Vector3.UnitZ, Vector3.UnitY, 0.014f, 0.011f), new(new(0.14f, 0, 0), Vector3.UnitZ, Vector3.UnitY, 0.011f, 0.01f)], 10);
        m.Colour = Steel;
        m.BevelBox(new(0.15f, 0, 0), new(0.03f, 0.03f, 0.06f), 0.006f);
        m.Loft([new(new(0.15f, 0, -0.03f), Vector3.UnitX, Vector3.UnitY, 0.013f, 0.013f), new(new(0.15f, 0, -0.07f), Vector3.UnitX, Vector3.UnitY, 0.014f, 0.014f), new(new(0.15f, 0, -0.08f), Vector3.UnitX, Vector3.UnitY, 0.013f, 0.013f)], 12);
        m.Loft([new(new(0.15f, 0, 0.03f), Vector3.UnitX, Vector3.UnitY, 0.012f, 0.01f), new(new(0.15f, -0.006f, 0.06f), Vector3.UnitX, Vector3.UnitY, 0.011f, 0.005f), new(new(0.15f, -0.018f, 0.085f), Vector3.UnitX, Vector3.UnitY, 0.01f, 0.002f)], 8);
        return m;
    }

    /// <summary>A wood axe lying along x (60 cm): a curved hickory handle and a wedge head at +x whose edge faces +z.</summary>
    static MeshBuilder Axe()
    {
        var m = new MeshBuilder { Colour = Wood };
        var rings = new List<MeshBuilder.Ring>();
        for (int i = 0; i <= 6; i++)
        {
            float t = i / 6f;
            rings.Add(new(new(-0.3f + 0.56f * t, 0, 0.012f * MathF.Sin(t * MathF.PI * 1.5f)), Vector3.UnitZ, Vector3.UnitY, 0.016f - 0.004f * MathF.Sin(t * MathF.PI), 0.012f));
        }
        m.Loft(rings, 10);
        m.Colour = new(0.5f, 0.5f, 0.52f, 1f);
        m.BevelBox(new(0.27f, 0, -0.015f), new(0.06f, 0.035f, 0.05f), 0.008f);
        m.Loft(
        [
            new(new(0.27f, 0, 0.01f), Vector3.UnitX, Vector3.UnitY, 0.03f, 0.016f),
            new(new(0.27f, 0, 0.06f), Vector3.UnitX, Vector3.UnitY, 0.045f, 0.01f),
            new(new(0.27f, 0, 0.1f), Vector3.UnitX, Vector3.UnitY, 0.06f, 0.0015f),
        ], 12);
        return m;
    }

    /// <summary>A hacksaw lying flat along x (56 cm): a steel bow frame, a thin blade along its bottom and a red pistol grip at -x.</summary>
    static MeshBuilder Hacksaw()
    {
        var m = new MeshBuilder { Colour = Steel };
        m.Rod(new(-0.22f, 0, -0.05f), new(0.24f, 0, -0.05f), 0.005f, 8);
        m.Rod(new(-0.22f, 0, -0.05f), new(-0.22f, 0, 0.05f), 0.005f, 8);
        m.Rod(new(0.24f, 0, -0.05f), new(0.24f, 0, 0.05f), 0.005f, 8);
        m.Colour = new(0.55f, 0.56f, 0.6f, 1f);
        m.BevelBox(new(0.01f, 0, 0.05f), new(0.47f, 0.002f, 0.012f), 0.0005f);
        m.Colour = new(0.6f, 0.12f, 0.08f, 1f);
        m.BevelBox(new(-0.27f, 0, 0.0f), new(0.09f, 0.03f, 0.12f), 0.012f);
        return m;
    }

    /// <summary>The torch as it lies on a shelf: the held torch's body and lens turned to lie along y, as the cylinder it replaces stood.</summary>
    static MeshBuilder TorchLying()
    {
        var m = Torch();
        var lens = TorchLens();
        Append(m, lens, flip: false);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        for (int i = 0; i < m.VertexCount; i++)
        {
            m.Positions[i] = Vector3.Transform(m.Positions[i] + new Vector3(0, 0, 0.12f), turn);
            m.Normals[i] = Vector3.Transform(m.Normals[i], turn);
        }
        return m;
    }

    /// <summary>A curved sliver of broken bottle about 8 cm long, lying flat: jagged edges, a little of the bottle's curve.</summary>
    static MeshBuilder GlassShard()
    {
        var m = new MeshBuilder();
        Vector2[] outline = [new(-0.04f, -0.012f), new(-0.01f, -0.022f), new(0.02f, -0.015f), new(0.042f, 0.004f), new(0.012f, 0.02f), new(-0.022f, 0.016f)];
        foreach (int side in new[] { -1, 1 })
        {
            var ids = outline.Select(o => m.Vertex(new(o.X, side * 0.0015f + 8f * o.Y * o.Y, o.Y), new(0, side, 0), o)).ToArray();
            int centre = m.Vertex(new(0, side * 0.0015f, 0), new(0, side, 0), Vector2.Zero);
            for (int i = 0; i < ids.Length; i++) m.Triangle(centre, ids[i], ids[(i + 1) % ids.Length], new(0, side, 0));
        }
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            var edge = new Vector3(b.Y - a.Y, 0, -(b.X - a.X));
            if (Vector3.Dot(edge, new Vector3(a.X + b.X, 0, a.Y + b.Y)) < 0) edge = -edge;
            int v0 = m.Vertex(new(a.X, -0.0015f + 8f * a.Y * a.Y, a.Y), edge, a), v1 = m.Vertex(new(b.X, -0.0015f + 8f * b.Y * b.Y, b.Y), edge, b);
            int v2 = m.Vertex(new(b.X, 0.0015f + 8f * b.Y * b.Y, b.Y), edge, b), v3 = m.Vertex(new(a.X, 0.0015f + 8f * a.Y * a.Y, a.Y), edge, a);
            m.Quad(v0, v1, v2, v3, edge);
        }
        return m;
    }

    /// <summary>A fire's fuel, centred on the pit 0.2 above its floor: a low bed of embers and four logs leaning in over it.</summary>
    static MeshBuilder FireLogs()
    {
        var m = new MeshBuilder { Colour = new(1f, 0.55f, 0.3f, 1f) };
        m.Ellipsoid(new(0, -0.14f, 0), new(0.5f, 0.05f, 0.5f), 4, 16);
        m.Colour = new(0.35f, 0.25f, 0.2f, 1f);
        for (int k = 0; k < 4; k++)
        {
            float a = MathF.Tau * k / 4 + 0.4f;
            var foot = new Vector3(MathF.Cos(a) * 0.5f, -0.15f, MathF.Sin(a) * 0.5f);
            var top = new Vector3(MathF.Cos(a + 0.5f) * 0.08f, 0.2f, MathF.Sin(a + 0.5f) * 0.08f);
            m.Rod(foot, top, 0.055f - 0.006f * k, 8);
        }
        return m;
    }

    /// <summary>A ring of ten rough stones round the fire (0.7 out, on the floor 0.2 below the pit's centre).</summary>
    static MeshBuilder FireStones()
    {
        var m = new MeshBuilder();
        for (int k = 0; k < 10; k++)
        {
            float a = MathF.Tau * k / 10;
            float size = 0.16f + 0.04f * MathF.Sin(k * 2.3f);
            m.Colour = new Vector4(new Vector3(0.8f + 0.15f * MathF.Sin(k * 1.7f)), 1f);
            m.BevelBox(new(MathF.Cos(a) * 0.68f, -0.13f, MathF.Sin(a) * 0.68f), new(size * 1.3f, size * 0.9f, size), 0.05f,
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a + 0.3f * MathF.Sin(k)));
        }
        return m;
    }

    /// <summary>
    /// The held torch, its beam along +z with the lens at z 0: a knurled rubber body, a flared metal head
    /// and a switch. The lens is a mesh of its own so it can glow when the torch is on.
    /// </summary>
    static MeshBuilder Torch()
    {
        var m = new MeshBuilder { Colour = new(0.16f, 0.16f, 0.17f, 1f) };
        var rings = new List<MeshBuilder.Ring>();
        foreach (var (z, r) in new[] { (-0.24f, 0.014f), (-0.236f, 0.018f), (-0.1f, 0.018f), (-0.07f, 0.02f), (-0.05f, 0.026f), (-0.02f, 0.029f), (-0.004f, 0.029f), (0f, 0.026f) })
            rings.Add(new(new(0, 0, z), Vector3.UnitX, Vector3.UnitY, r, r));
        m.Loft(rings, 14, (a, t) => t < 0.55f ? 1f + 0.06f * MathF.Max(0, MathF.Cos(a * 7)) : 1f, true, false);
        m.Colour = new(0.6f, 0.6f, 0.62f, 1f);
        m.Lathe(new(0, 0, 0), [new(0.027f, -0.03f), new(0.03f, -0.02f), new(0.031f, -0.004f)], 14, false, false);
        m.Colour = new(0.5f, 0.1f, 0.08f, 1f);
        m.BevelBox(new(0, 0.019f, -0.09f), new(0.01f, 0.006f, 0.018f), 0.002f);
        return m;
    }

    /// <summary>The torch's lens: a shallow dome filling the head at z 0, facing +z.</summary>
    static MeshBuilder TorchLens()
    {
        var m = new MeshBuilder();
        var rings = new List<MeshBuilder.Ring>();
        for (int i = 0; i <= 4; i++)
        {
            float k = 1f - i / 4f;
            rings.Add(new(new(0, 0, -0.004f + 0.006f * (1 - k * k)), Vector3.UnitX, Vector3.UnitY, 0.025f * MathF.Max(k, 0.02f), 0.025f * MathF.Max(k, 0.02f)));
        }
        m.Loft(rings, 14, null, false, false);
        return m;
    }
}
