using System.Globalization;
using System.Numerics;
using System.Text;
using Wakehouse.Bake.Drawing;
using Wakehouse.Bake.Encoding;

namespace Wakehouse.Bake.Models;

/// <summary>
/// The thing in the house: a gaunt figure about 2.4 m tall, lofted from body parts over a skeleton of
/// twenty-four bones, with its clips. It faces +Z. Bones rest unrotated, so the clips' angles are turns
/// away from the pose it was modelled in (standing, arms hanging past the knees). Its skull has a brow
/// over deep sockets, cheekbones over hollow cheeks and a jaw on a bone of its own that drops open on
/// a mouth of teeth; its hands are long-fingered and clawed, the fingers bending at two bones a hand.
/// It wears a torn linen shroud, a mesh of its own ("Enemy cloth") on the same skeleton.
/// </summary>
public static class Enemy
{
    public const int Hips = 0, Spine = 1, Chest = 2, Neck = 3, Head = 4;
    public const int ShoulderL = 5, UpperArmL = 6, ForearmL = 7, HandL = 8;
    public const int ShoulderR = 9, UpperArmR = 10, ForearmR = 11, HandR = 12;
    public const int ThighL = 13, ShinL = 14, FootL = 15, ThighR = 16, ShinR = 17, FootR = 18;
    // Added after the first nineteen, so the clips and anything else that names a bone by its place keep it.
    public const int Jaw = 19, FingersL = 20, FingertipsL = 21, FingersR = 22, FingertipsR = 23;

    public static readonly Bone[] Skeleton =
    [
        new("Hips", -1, new(0, 1.18f, 0)),
        new("Spine", Hips, new(0, 0.24f, -0.01f)),
        new("Chest", Spine, new(0, 0.32f, 0)),
        new("Neck", Chest, new(0, 0.34f, 0.02f)),
        new("Head", Neck, new(0, 0.17f, 0.03f)),
        // Narrow shoulders, drawn forward of the chest.
        new("ShoulderL", Chest, new(-0.06f, 0.27f, 0.03f)),
        new("UpperArmL", ShoulderL, new(-0.135f, -0.01f, 0.02f)),
        new("ForearmL", UpperArmL, new(0, -0.48f, 0)),
        new("HandL", ForearmL, new(0, -0.46f, 0.01f)),
        new("ShoulderR", Chest, new(0.06f, 0.27f, 0.03f)),
        new("UpperArmR", ShoulderR, new(0.135f, -0.01f, 0.02f)),
        new("ForearmR", UpperArmR, new(0, -0.48f, 0)),
        new("HandR", ForearmR, new(0, -0.46f, 0.01f)),
        new("ThighL", Hips, new(-0.1f, -0.05f, 0)),
        new("ShinL", ThighL, new(0, -0.53f, 0.01f)),
        new("FootL", ShinL, new(0, -0.52f, -0.01f)),
        new("ThighR", Hips, new(0.1f, -0.05f, 0)),
        new("ShinR", ThighR, new(0, -0.53f, 0.01f)),
        new("FootR", ShinR, new(0, -0.52f, -0.01f)),
        // The jaw hinges under the ears, well behind and above the chin, so it drops wide.
        new("Jaw", Head, new(0, 0.095f, -0.04f)),
        new("FingersL", HandL, new(0, -0.1f, 0.008f)),
        new("FingertipsL", FingersL, new(0, -0.095f, 0)),
        new("FingersR", HandR, new(0, -0.1f, 0.008f)),
        new("FingertipsR", FingersR, new(0, -0.095f, 0)),
    ];

    /// <summary>Where each bone rests in the figure's space.</summary>
    public static Vector3 Rest(int bone)
    {
        var p = Vector3.Zero;
        for (int b = bone; b >= 0; b = Skeleton[b].Parent) p += Skeleton[b].Offset;
        return p;
    }

    public static byte[] BodyFile() => MeshFile.Encode(Body(), Skeleton);
    public static byte[] EyesFile() => MeshFile.Encode(Eyes(), Skeleton);
    public static byte[] ClothFile() => MeshFile.Encode(Cloth(), Skeleton);

    /// <summary>Blends from one bone to the next over the joint between them (t in 0..1 along the part).</summary>
    static BoneWeights Along(float y, (float Y, int Bone)[] joints, float blend)
    {
        // joints run top to bottom (or along the part): the bone below a joint takes over past it.
        for (int i = joints.Length - 1; i >= 1; i--)
        {
            float j = joints[i].Y;
            float d = (j - y) / blend; // > 0 below the joint when joints go down
            if (d > -1f)
            {
                if (d >= 1f) return BoneWeights.One(joints[i].Bone);
                return BoneWeights.Blend(joints[i - 1].Bone, joints[i].Bone, 0.5f + 0.5f * d);
            }
        }
        return BoneWeights.One(joints[0].Bone);
    }

    public static MeshBuilder Body()
    {
        var m = new MeshBuilder();
        Torso(m);
        HeadAndNeck(m);
        foreach (int side in new[] { -1, 1 })
        {
            Arm(m, side);
            Hand(m, side);
            Leg(m, side);
            Foot(m, side);
        }
        return m;
    }

    /// <summary>The torso's (height, half width, half depth): a narrow pelvis, a waist that is hardly there, ribs, bony shoulders.</summary>
    static readonly (float Y, float W, float D)[] TorsoProfile =
    [
        (1.00f, 0.02f, 0.02f), (1.03f, 0.11f, 0.08f), (1.10f, 0.145f, 0.095f), (1.20f, 0.14f, 0.09f),
        (1.32f, 0.105f, 0.075f), (1.44f, 0.1f, 0.075f), (1.56f, 0.13f, 0.1f), (1.68f, 0.15f, 0.11f),
        (1.80f, 0.155f, 0.115f), (1.90f, 0.165f, 0.105f), (1.97f, 0.18f, 0.085f), (2.02f, 0.135f, 0.07f),
        (2.06f, 0.06f, 0.05f), (2.08f, 0.045f, 0.04f),
    ];

    static (float W, float D) TorsoAt(float y)
    {
        var p = TorsoProfile;
        if (y <= p[0].Y) return (p[0].W, p[0].D);
        for (int i = 1; i < p.Length; i++)
            if (y <= p[i].Y)
            {
                float t = (y - p[i - 1].Y) / (p[i].Y - p[i - 1].Y);
                return (p[i - 1].W + (p[i].W - p[i - 1].W) * t, p[i - 1].D + (p[i].D - p[i - 1].D) * t);
            }
        return (p[^1].W, p[^1].D);
    }

    static readonly (float, int)[] TorsoJoints = [(Rest(Spine).Y, Spine), (Rest(Chest).Y, Chest), (Rest(Neck).Y, Neck)];

    static void Torso(MeshBuilder m)
    {
        var rings = new List<MeshBuilder.Ring>();
        foreach (var (y, w, d) in TorsoProfile)
            rings.Add(new(new Vector3(0, y, -0.01f), Vector3.UnitX, Vector3.UnitZ, w, d, AlongUp(y, Hips, TorsoJoints, 0.1f)));
        // Ribs show through the skin on the chest and back, the belly is sunken and the spine stands out.
        m.Loft(rings, 20, (a, t) =>
        {
            float y = 1.0f + t * 1.08f;
            float front = MathF.Max(0, MathF.Sin(a));
            float back = MathF.Max(0, -MathF.Sin(a));
            float ribs = y > 1.5f && y < 1.9f ? 0.035f * MathF.Pow(MathF.Abs(MathF.Sin((y - 1.5f) * 40f)), 3f) : 0f;
            float belly = y > 1.28f && y < 1.5f ? -0.12f * front : 0f;
            float spine = y > 1.15f && y < 2.0f ? MathF.Pow(back, 16f) * (0.05f + 0.04f * MathF.Max(0, MathF.Sin(y * 70f))) : 0f;
            return 1f + ribs + belly + spine;
        });
    }

    /// <summary>Up a chain: past each joint (listed bottom up) the bone above it takes over, blended across the joint.</summary>
    static BoneWeights AlongUp(float y, int bottom, (float Y, int Bone)[] joints, float blend)
    {
        for (int i = joints.Length - 1; i >= 0; i--)
        {
            float d = (y - joints[i].Y) / blend;
            if (d <= -1f) continue;
            int below = i > 0 ? joints[i - 1].Bone : bottom;
            return d >= 1f ? BoneWeights.One(joints[i].Bone) : BoneWeights.Blend(below, joints[i].Bone, 0.5f + 0.5f * d);
        }
        return BoneWeights.One(bottom);
    }

    // The face, in the figure's space: the skull's rings centre on SkullZ; the eyes sit in their sockets.
    const float SkullZ = 0.045f, EyeY = 2.365f, EyeX = 0.034f, MouthY = 2.30f;

    /// <summary>The eyes' centres, deep in the sockets (the eyes' mesh and tests use them).</summary>
    public static readonly Vector3[] EyeCentres = [new(-EyeX, EyeY, 0.11f), new(EyeX, EyeY, 0.11f)];

    static float Bump(float x, float centre, float width) { float d = (x - centre) / width; return MathF.Exp(-d * d); }

    static void HeadAndNeck(MeshBuilder m)
    {
        // A long, corded neck, running up into the back of the skull.
        m.Loft(
        [
            new(new Vector3(0, 1.99f, 0.0f), Vector3.UnitX, Vector3.UnitZ, 0.052f, 0.045f, BoneWeights.One(Chest)),
            new(new Vector3(0, 2.08f, 0.01f), Vector3.UnitX, Vector3.UnitZ, 0.042f, 0.04f, BoneWeights.Blend(Chest, Neck, 0.6f)),
            new(new Vector3(0, 2.17f, 0.02f), Vector3.UnitX, Vector3.UnitZ, 0.035f, 0.035f, BoneWeights.Blend(Neck, Head, 0.3f)),
            new(new Vector3(0, 2.28f, 0.01f), Vector3.UnitX, Vector3.UnitZ, 0.042f, 0.042f, BoneWeights.One(Head)),
        ], 12, (a, t) =>
        {
            // Two tendons down the front, and the windpipe between them.
            float c = MathF.Cos(a), front = MathF.Max(0, MathF.Sin(a));
            return 1f + front * (0.18f * Bump(c, -0.55f, 0.18f) + 0.18f * Bump(c, 0.55f, 0.18f) + 0.1f * Bump(c, 0f, 0.2f));
        }, false, false);

        Skull(m);
        JawPiece(m);

        // Inside the mouth: dark, wet, the palate on the skull and the tongue on the jaw.
        m.Colour = new Vector4(0.16f, 0.05f, 0.05f, 1f);
        m.Bone = BoneWeights.One(Head);
        m.Ellipsoid(new Vector3(0, MouthY + 0.005f, SkullZ + 0.02f), new Vector3(0.048f, 0.03f, 0.07f), 6, 12);
        m.Bone = BoneWeights.One(Jaw);
        m.Ellipsoid(new Vector3(0, MouthY - 0.03f, SkullZ + 0.02f), new Vector3(0.044f, 0.028f, 0.066f), 6, 12);

        // Teeth, long and uneven, round the front of the mouth: the upper row on the skull, the lower on the jaw.
        m.Colour = new Vector4(1f, 0.95f, 0.8f, 1f);
        for (int row = 0; row < 2; row++)
        {
            bool upper = row == 0;
            m.Bone = BoneWeights.One(upper ? Head : Jaw);
            float y = upper ? MouthY + 0.002f : MouthY - 0.004f;
            for (int i = 0; i < 11; i++)
            {
                float a = MathF.PI / 2 + (i - 5) * 0.17f;
                float len = 0.018f + 0.01f * ((i * 7 + row * 3) % 4) / 3f;
                var root = new Vector3(MathF.Cos(a) * 0.05f, y, SkullZ + 0.012f + MathF.Sin(a) * 0.074f);
                var tip = root + new Vector3(0, upper ? -len : len, 0.002f);
                var side = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
                var front = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                m.Loft(
                [
                    new(root, side, front, 0.0045f, 0.003f),
                    new(Vector3.Lerp(root, tip, 0.6f), side, front, 0.0035f, 0.0025f),
                    new(tip, side, front, 0.0008f, 0.0008f),
                ], 4, null, false, false);
            }
        }
        m.Colour = Vector4.One;
    }

    /// <summary>
    /// The skull above the mouth: the brow juts over deep sockets, the cheekbones stand out over hollow
    /// cheeks, a thin ridge of nose, sunken temples; it is open below, where the jaw closes on it.
    /// </summary>
    static void Skull(MeshBuilder m)
    {
        // (height, half width, half depth) from the upper lip to the crown.
        (float Y, float W, float D)[] profile =
        [
            (2.300f, 0.058f, 0.084f), (2.33f, 0.066f, 0.09f), (2.355f, 0.071f, 0.094f), (2.375f, 0.074f, 0.098f),
            (2.395f, 0.078f, 0.103f), (2.42f, 0.082f, 0.106f), (2.445f, 0.082f, 0.102f), (2.47f, 0.074f, 0.09f),
            (2.487f, 0.06f, 0.074f), (2.5f, 0.04f, 0.05f), (2.507f, 0.016f, 0.02f), (2.51f, 0.003f, 0.003f),
        ];
        var rings = new List<MeshBuilder.Ring>();
        // Fine rings, so the sockets and the brow have the height they need.
        for (float y = profile[0].Y; y <= profile[^1].Y + 1e-4f; y += 0.0075f)
        {
            int i = 1;
            while (i < profile.Length - 1 && profile[i].Y < y) i++;
            float t = Math.Clamp((y - profile[i - 1].Y) / (profile[i].Y - profile[i - 1].Y), 0f, 1f);
            float w = profile[i - 1].W + (profile[i].W - profile[i - 1].W) * t, d = profile[i - 1].D + (profile[i].D - profile[i - 1].D) * t;
            rings.Add(new(new Vector3(0, y, SkullZ), Vector3.UnitX, Vector3.UnitZ, w, d, BoneWeights.One(Head)));
        }
        float y0 = rings[0].Centre.Y, span = rings[^1].Centre.Y - y0;
        int first = m.VertexCount;
        m.Loft(rings, 28, (a, t) =>
        {
            float y = y0 + t * span;
            float c = MathF.Cos(a), front = MathF.Max(0, MathF.Sin(a));
            float frontish = MathF.Pow(front, 0.7f);
            float sockets = 0.38f * front * (Bump(c, -0.42f, 0.17f) + Bump(c, 0.42f, 0.17f)) * Bump(y, EyeY, 0.02f);
            float brow = 0.13f * frontish * Bump(y, 2.393f, 0.01f) * (1f - 0.45f * Bump(c, 0f, 0.12f));
            float cheekbones = 0.17f * frontish * (Bump(c, -0.72f, 0.16f) + Bump(c, 0.72f, 0.16f)) * Bump(y, 2.338f, 0.012f);
            float hollows = 0.24f * frontish * (Bump(c, -0.68f, 0.2f) + Bump(c, 0.68f, 0.2f)) * Bump(y, 2.314f, 0.011f);
            float nose = 0.13f * front * Bump(c, 0f, 0.09f) * MathF.Max(0, MathF.Min(1, (2.38f - y) / 0.02f)) * (y > 2.318f ? 1 : 0);
            float temples = 0.07f * (Bump(c, -0.9f, 0.12f) + Bump(c, 0.9f, 0.12f)) * Bump(y, 2.41f, 0.025f);
            return 1f - sockets + brow + cheekbones - hollows + nose - temples;
        }, capStart: false, capEnd: true);
        Shade(m, first, rings);
    }

    /// <summary>
    /// Darkens what is sunk below a part's rings (the sockets, the hollow cheeks, the temples) through
    /// the vertex colour, the way dirt and shadow gather there, so the face reads even under a flat light.
    /// </summary>
    static void Shade(MeshBuilder m, int first, List<MeshBuilder.Ring> rings)
    {
        for (int i = first; i < m.VertexCount; i++)
        {
            var p = m.Positions[i];
            int r = 0;
            while (r < rings.Count - 1 && MathF.Abs(rings[r + 1].Centre.Y - p.Y) < MathF.Abs(rings[r].Centre.Y - p.Y)) r++;
            var ring = rings[r];
            var d = p - ring.Centre;
            float k = new Vector2(d.X / MathF.Max(ring.RadiusSide, 1e-4f), d.Z / MathF.Max(ring.RadiusFront, 1e-4f)).Length();
            float v = 0.28f + 0.72f * IconPainter.SmoothStep(0.7f, 0.97f, k);
            m.Colours[i] = new Vector4(v * m.Colours[i].X, v * m.Colours[i].Y, v * m.Colours[i].Z, 1f);
        }
    }

    /// <summary>The jaw, long and narrow, hanging from its hinge; its top rim closes on the skull's lip.</summary>
    static void JawPiece(MeshBuilder m)
    {
        (float Y, float W, float D, float Z)[] profile =
        [
            (2.312f, 0.062f, 0.086f, SkullZ), (2.29f, 0.058f, 0.082f, SkullZ + 0.004f), (2.26f, 0.05f, 0.074f, SkullZ + 0.01f),
            (2.23f, 0.04f, 0.062f, SkullZ + 0.02f), (2.205f, 0.03f, 0.044f, SkullZ + 0.034f), (2.19f, 0.016f, 0.024f, SkullZ + 0.048f),
            (2.184f, 0.004f, 0.006f, SkullZ + 0.055f),
        ];
        var rings = new List<MeshBuilder.Ring>();
        foreach (var (y, w, d, z) in profile)
            rings.Add(new(new Vector3(0, y, z), Vector3.UnitX, Vector3.UnitZ, w, d, BoneWeights.One(Jaw)));
        m.Loft(rings, 28, (a, t) =>
        {
            // The jaw's angle stands out at the back corners; the chin is a knob.
            float c = MathF.Cos(a), s = MathF.Sin(a);
            float angle = 0.08f * (Bump(c, -0.85f, 0.15f) + Bump(c, 0.85f, 0.15f)) * MathF.Max(0, -s + 0.3f);
            float chin = 0.1f * MathF.Max(0, s) * Bump(c, 0f, 0.3f) * Bump(t, 0.7f, 0.2f);
            return 1f + angle + chin;
        }, capStart: false, capEnd: true);
    }

    static void Arm(MeshBuilder m, int side)
    {
        int shoulder = side < 0 ? ShoulderL : ShoulderR, upper = side < 0 ? UpperArmL : UpperArmR, fore = side < 0 ? ForearmL : ForearmR, hand = side < 0 ? HandL : HandR;
        var s = Rest(upper);
        var e = Rest(fore);
        var w = Rest(hand);
        (float, int)[] joints = [(s.Y + 0.1f, shoulder), (s.Y, upper), (e.Y, fore), (w.Y, hand)];
        m.Loft(ArmRings(s, e, w, side, joints, 1f, 0f, -0.1f, 0.92f), 10, (a, t) =>
        {
            // A knob of elbow at the back of the joint.
            float back = MathF.Max(0, -MathF.Sin(a));
            return 1f + 0.35f * back * back * Bump(t, 0.5f, 0.03f);
        }, capStart: false); // it starts inside the shoulder
    }

    // The arm's (place along it, radius) from inside the shoulder (< 0) to the wrist (0.92).
    static readonly (float T, float R)[] ArmProfile =
    [
        (-0.1f, 0.04f), (-0.05f, 0.048f), (0.0f, 0.048f), (0.08f, 0.04f), (0.2f, 0.032f), (0.36f, 0.028f), (0.44f, 0.034f),
        (0.47f, 0.038f), (0.5f, 0.032f), (0.6f, 0.031f), (0.75f, 0.028f), (0.88f, 0.022f), (0.92f, 0.02f),
    ];

    static Vector3 ArmAt(Vector3 s, Vector3 e, Vector3 w, int side, float t) =>
        t < 0 ? s + new Vector3(side * t * 1.1f, -t * 0.3f, 0) : t <= 0.47f ? Vector3.Lerp(s, e, t / 0.47f) : Vector3.Lerp(e, w, (t - 0.47f) / 0.45f);

    static List<MeshBuilder.Ring> ArmRings(Vector3 s, Vector3 e, Vector3 w, int side, (float, int)[] joints, float scale, float extra, float from, float to)
    {
        var rings = new List<MeshBuilder.Ring>();
        foreach (var (t, r) in ArmProfile)
        {
            if (t < from - 1e-4f || t > to + 1e-4f) continue;
            var c = ArmAt(s, e, w, side, t);
            rings.Add(new(c, Vector3.UnitX, Vector3.UnitZ, r * scale + extra, r * 0.9f * scale + extra, Along(c.Y, joints, 0.05f)));
        }
        return rings;
    }

    static void Hand(MeshBuilder m, int side)
    {
        int hand = side < 0 ? HandL : HandR, fingers = side < 0 ? FingersL : FingersR, tips = side < 0 ? FingertipsL : FingertipsR;
        var w = Rest(hand);
        m.Bone = BoneWeights.One(hand);
        // A long bony palm, its knuckles standing out.
        m.Loft(
        [
            new(w + new Vector3(0, 0.01f, 0), Vector3.UnitZ, Vector3.UnitX, 0.028f, 0.015f),
            new(w + new Vector3(0, -0.05f, 0.005f), Vector3.UnitZ, Vector3.UnitX, 0.04f, 0.015f),
            new(w + new Vector3(0, -0.095f, 0.008f), Vector3.UnitZ, Vector3.UnitX, 0.042f, 0.016f),
            new(w + new Vector3(0, -0.108f, 0.008f), Vector3.UnitZ, Vector3.UnitX, 0.036f, 0.012f, BoneWeights.Blend(hand, fingers, 0.5f)),
        ], 8, (a, t) => 1f + 0.25f * t * t * MathF.Max(0, MathF.Cos(3f * a)));
        // Four long fingers in two bones each, a little curled, ending in hooked nails; and a thumb.
        float knuckleY = Rest(fingers).Y, midY = Rest(tips).Y;
        for (int f = 0; f < 4; f++)
        {
            float z = -0.03f + f * 0.02f;
            float len = f is 1 or 2 ? 0.23f : 0.19f;
            var knuckle = new Vector3(w.X, knuckleY, w.Z + z + 0.008f);
            var rings = new List<MeshBuilder.Ring>();
            for (int k = 0; k <= 7; k++)
            {
                float t = k / 7f;
                var c = knuckle + new Vector3(side * -0.012f * t * t, -len * t, 0.016f * t * t);
                float r = 0.0085f * (1f - 0.5f * t) * (1f + 0.22f * Bump(t, 0.45f, 0.06f)); // the middle joint's knot
                var weights = c.Y > knuckleY - 0.01f ? BoneWeights.Blend(hand, fingers, 0.5f + 0.5f * (knuckleY - c.Y) / 0.01f)
                    : BoneWeights.Blend(fingers, tips, 0.5f + 0.5f * (midY - c.Y) / 0.012f);
                rings.Add(new(c, Vector3.UnitX, Vector3.UnitZ, r, r, weights));
            }
            // The nail: a dark hooked claw past the last ring.
            var end = rings[^1].Centre;
            m.Loft(rings, 6, capEnd: false);
            m.Colour = new Vector4(0.3f, 0.26f, 0.2f, 1f);
            m.Loft(
            [
                new(end, Vector3.UnitX, Vector3.UnitZ, 0.0046f, 0.0046f, BoneWeights.One(tips)),
                new(end + new Vector3(side * -0.006f, -0.022f, 0.006f), Vector3.UnitX, Vector3.UnitZ, 0.0008f, 0.0008f, BoneWeights.One(tips)),
            ], 5, capStart: false);
            m.Colour = Vector4.One;
        }
        // The thumb's rings stand across its own slant down and forward.
        m.Bone = BoneWeights.One(hand);
        var thumbFront = Vector3.Normalize(Vector3.Cross(new Vector3(0, -0.045f, 0.03f), Vector3.UnitX));
        m.Loft(
        [
            new(w + new Vector3(side * -0.01f, -0.03f, 0.035f), Vector3.UnitX, thumbFront, 0.01f, 0.01f),
            new(w + new Vector3(side * -0.015f, -0.09f, 0.064f), Vector3.UnitX, thumbFront, 0.008f, 0.008f),
            new(w + new Vector3(side * -0.018f, -0.14f, 0.076f), Vector3.UnitX, thumbFront, 0.004f, 0.004f),
        ], 5);
    }

    static void Leg(MeshBuilder m, int side)
    {
        int thigh = side < 0 ? ThighL : ThighR, shin = side < 0 ? ShinL : ShinR, foot = side < 0 ? FootL : FootR;
        var h = Rest(thigh);
        var k = Rest(shin);
        var a = Rest(foot);
        (float, int)[] joints = [(h.Y + 0.2f, Hips), (h.Y + 0.02f, thigh), (k.Y, shin), (a.Y, foot)];
        (float T, float R)[] profile =
        [
            (-0.08f, 0.07f), (0.0f, 0.072f), (0.12f, 0.064f), (0.3f, 0.05f), (0.46f, 0.042f), (0.52f, 0.05f), (0.56f, 0.044f),
            (0.66f, 0.043f), (0.8f, 0.034f), (0.96f, 0.026f), (1.04f, 0.03f), (1.07f, 0.02f),
        ];
        var rings = new List<MeshBuilder.Ring>();
        foreach (var (t, r) in profile)
        {
            Vector3 c = t <= 0.53f ? Vector3.Lerp(h, k, t / 0.53f) : Vector3.Lerp(k, a, (t - 0.53f) / 0.52f);
            rings.Add(new(c, Vector3.UnitX, Vector3.UnitZ, r, r * 1.05f, Along(c.Y, joints, 0.06f)));
        }
        m.Loft(rings, 10, (a2, t) =>
        {
            // The kneecap, and the shin's bone along the front.
            float front = MathF.Max(0, MathF.Sin(a2));
            return 1f + front * front * (0.3f * Bump(t, 0.5f, 0.03f) + 0.1f * (t > 0.55f && t < 0.95f ? 1 : 0));
        });
    }

    static void Foot(MeshBuilder m, int side)
    {
        int foot = side < 0 ? FootL : FootR;
        var a = Rest(foot);
        m.Bone = BoneWeights.One(foot);
        m.Loft(
        [
            new(a + new Vector3(0, -0.035f, -0.06f), Vector3.UnitX, Vector3.UnitY, 0.02f, 0.02f),
            new(a + new Vector3(0, -0.04f, -0.03f), Vector3.UnitX, Vector3.UnitY, 0.035f, 0.04f),
            new(a + new Vector3(0, -0.05f, 0.05f), Vector3.UnitX, Vector3.UnitY, 0.04f, 0.03f),
            new(a + new Vector3(0, -0.065f, 0.16f), Vector3.UnitX, Vector3.UnitY, 0.045f, 0.015f),
            new(a + new Vector3(0, -0.07f, 0.24f), Vector3.UnitX, Vector3.UnitY, 0.03f, 0.01f),
        ], 8);
    }

    /// <summary>The eyes, apart from the body so they can shine: small flattened balls deep in the sockets.</summary>
    public static MeshBuilder Eyes()
    {
        var m = new MeshBuilder { Bone = BoneWeights.One(Head) };
        foreach (var c in EyeCentres)
            m.Ellipsoid(c, new Vector3(0.013f, 0.0085f, 0.007f), 6, 8);
        return m;
    }

    // ---- the shroud ----

    /// <summary>
    /// A torn linen shroud over the torso and the tops of the arms: it hangs a little off the ribs and
    /// sags over the sunken belly, falls in folds, is ripped through in places and ends in a ragged hem
    /// of strips at different lengths. Drawn from both sides (its material), so the inside shows
    /// through the rips and under the hem.
    /// </summary>
    public static MeshBuilder Cloth()
    {
        var m = new MeshBuilder();
        Shirt(m);
        foreach (int side in new[] { -1, 1 }) Sleeve(m, side);
        return m;
    }

    /// <summary>Deterministic noise over the angle round a part (wrapping) and its height.</summary>
    static float Tatter(float a, float y, int cells, uint seed) =>
        Noise.Fbm(a / MathF.Tau, y, cells, 8, 3, seed);

    static void Shirt(MeshBuilder m)
    {
        const int around = 32;
        const float top = 2.035f, bottom = 0.74f, step = 0.03f;
        int rows = (int)MathF.Round((top - bottom) / step);
        var ids = new int[rows + 1, around + 1];
        for (int r = 0; r <= rows; r++)
        {
            float y = top - r * step;
            var (w, d) = TorsoAt(MathF.Max(y, 1.06f));
            // Hangs off the ribs and over the belly: never narrower than the chest below the ribs.
            if (y < 1.6f && y > 1.2f) { var (wc, dc) = TorsoAt(1.6f); w = MathF.Max(w, wc * 0.92f); d = MathF.Max(d, dc * 0.92f); }
            var torso = AlongUp(y, Hips, TorsoJoints, 0.1f);
            for (int s = 0; s <= around; s++)
            {
                float a = s / (float)around * MathF.Tau;
                // Below the hips the rag hangs in strips that go with the thigh on their side.
                float c = MathF.Cos(a);
                float onThigh = IconPainter.SmoothStep(1.08f, 0.86f, y) * MathF.Min(1f, MathF.Abs(c) * 1.6f);
                var weights = onThigh > 0f ? BoneWeights.Blend(Hips, c < 0 ? ThighL : ThighR, onThigh) : torso;
                float fold = 1f + 0.035f * MathF.Sin(a * 7f + y * 5f) * IconPainter.SmoothStep(1.9f, 1.4f, y);
                float kw = (w * 1.06f + 0.012f) * fold, kd = (d * 1.1f + 0.014f) * fold;
                var p = new Vector3(MathF.Cos(a) * kw, y, -0.01f + MathF.Sin(a) * kd);
                var n = new Vector3(MathF.Cos(a) / kw, 0.15f, MathF.Sin(a) / kd);
                ids[r, s] = m.Vertex(p, n, new Vector2(a * 0.16f, y), weights);
            }
        }
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < around; s++)
            {
                float a = (s + 0.5f) / around * MathF.Tau, y = top - (r + 0.5f) * step;
                // The hem: strips torn to different lengths, a few hanging long.
                float strip = Noise.Value(s * 0.5f, 0.5f, around / 2, 1, 431);
                float hem = 0.98f + 0.14f * Tatter(a, 0.3f, 4, 430) - (strip > 0.7f ? 0.2f : 0f);
                // Split up the sides and between the legs, so the strips swing with the thighs.
                if (y < 1.0f && (MathF.Abs(MathF.Cos(a)) < 0.22f)) continue;
                if (y < hem) continue;
                // Rips: ragged holes, the skin and ribs showing through.
                if (y < 1.95f && Tatter(a, y, 6, 432) > 0.66f) continue;
                var mid = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                m.Quad(ids[r, s], ids[r, s + 1], ids[r + 1, s + 1], ids[r + 1, s], mid);
            }
    }

    static void Sleeve(MeshBuilder m, int side)
    {
        int shoulder = side < 0 ? ShoulderL : ShoulderR, upper = side < 0 ? UpperArmL : UpperArmR, fore = side < 0 ? ForearmL : ForearmR, hand = side < 0 ? HandL : HandR;
        var s0 = Rest(upper);
        var e = Rest(fore);
        var w = Rest(hand);
        (float, int)[] joints = [(s0.Y + 0.1f, shoulder), (s0.Y, upper), (e.Y, fore), (w.Y, hand)];
        const int around = 12;
        float[] ts = [-0.08f, -0.04f, 0f, 0.04f, 0.08f, 0.12f, 0.16f, 0.2f, 0.24f];
        var ids = new int[ts.Length, around + 1];
        for (int r = 0; r < ts.Length; r++)
        {
            var c = ArmAt(s0, e, w, side, ts[r]);
            float radius = 0.062f - 0.06f * MathF.Max(0, ts[r]);
            var weights = Along(c.Y, joints, 0.05f);
            for (int k = 0; k <= around; k++)
            {
                float a = k / (float)around * MathF.Tau;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a) * 0.9f);
                ids[r, k] = m.Vertex(c + dir * radius, dir, new Vector2(a * 0.06f, c.Y), weights);
            }
        }
        for (int r = 0; r + 1 < ts.Length; r++)
            for (int k = 0; k < around; k++)
            {
                float a = (k + 0.5f) / around * MathF.Tau;
                float end = 0.08f + 0.14f * Tatter(a, side * 0.25f + 0.5f, 3, 440);
                if ((ts[r] + ts[r + 1]) * 0.5f > end) continue;
                var mid = (m.Positions[ids[r, k]] + m.Positions[ids[r + 1, k + 1]]) * 0.5f - ArmAt(s0, e, w, side, (ts[r] + ts[r + 1]) * 0.5f);
                m.Quad(ids[r, k], ids[r, k + 1], ids[r + 1, k + 1], ids[r + 1, k], mid);
            }
    }

    // ---- clips ----

    static string PathOf(int bone)
    {
        var names = new List<string>();
        for (int b = bone; b >= 0; b = Skeleton[b].Parent) names.Add(Skeleton[b].Name);
        names.Reverse();
        return "Body/Figure/" + string.Join('/', names);
    }

    /// <summary>A bone's turn on one axis: keys (time, degrees).</summary>
    sealed record Track(int Bone, char Axis, (float T, float V)[] Keys, string Property = "rotation");

    static Track Cycle(int bone, char axis, float length, float mid, float swing, float phase = 0f, int steps = 4)
    {
        var keys = new (float, float)[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = length * i / steps;
            keys[i] = (t, mid + swing * MathF.Sin(MathF.Tau * (i / (float)steps + phase)));
        }
        return new Track(bone, axis, keys);
    }

    static Track Hold(int bone, char axis, float v) => new(bone, axis, [(0f, v)]);

    /// <summary>Every clip the enemy's animator plays, by the file name it is baked to.</summary>
    public static IReadOnlyList<(string Name, Func<byte[]> Make)> Clips { get; } =
    [
        ("Enemy Idle", () => Clip("Idle", 3.2f, "Loop", Complete(IdleTracks()))),
        ("Enemy Stalk", () => Clip("Stalk", 1.8f, "Loop", Complete(StalkTracks()))),
        ("Enemy Run", () => Clip("Run", 0.7f, "Loop", Complete(RunTracks()))),
        ("Enemy Catch", () => Clip("Catch", CatchLength, "Once", Complete(CatchTracks()))),
    ];

    /// <summary>
    /// A clip's tracks and, for every bone and axis another clip moves that this one leaves alone, a hold
    /// at rest: a bone no clip keys keeps where the last clip left it, so the lunge's thrown hips or a
    /// run's cocked head would carry over into the walk that follows.
    /// </summary>
    static IEnumerable<Track> Complete(IEnumerable<Track> tracks)
    {
        var own = tracks.ToList();
        var all = IdleTracks().Concat(StalkTracks()).Concat(RunTracks()).Concat(CatchTracks())
            .Select(t => (t.Bone, t.Axis, t.Property)).Distinct().OrderBy(k => k.Bone).ThenBy(k => k.Property, StringComparer.Ordinal).ThenBy(k => k.Axis);
        var keyed = own.Select(t => (t.Bone, t.Axis, t.Property)).ToHashSet();
        return own.Concat(all.Where(k => !keyed.Contains(k)).Select(k => new Track(k.Bone, k.Axis, [(0f, 0f)], k.Property)));
    }

    /// <summary>
    /// What every clip shares: the shoulders hunched and drawn forward, and the long fingers hanging
    /// half-curled, twitching now and then (curl is about z: toward each palm).
    /// </summary>
    static IEnumerable<Track> Hunch(float length, float curl, float twitch, float shrug = 0f)
    {
        yield return Hold(ShoulderL, 'y', 14); yield return Hold(ShoulderR, 'y', -14);
        yield return Cycle(ShoulderL, 'z', length, -6 - shrug, shrug * 0.5f, 0.1f);
        yield return Cycle(ShoulderR, 'z', length, 6 + shrug, -shrug * 0.5f, 0.1f);
        yield return Cycle(FingersL, 'z', length, curl, twitch, 0.3f, 8);
        yield return Cycle(FingertipsL, 'z', length, curl * 1.3f, twitch * 1.4f, 0.4f, 8);
        yield return Cycle(FingersR, 'z', length, -curl, -twitch, 0.8f, 8);
        yield return Cycle(FingertipsR, 'z', length, -curl * 1.3f, -twitch * 1.4f, 0.9f, 8);
    }

    static IEnumerable<Track> IdleTracks()
    {
        const float L = 3.2f;
        // Standing hunched, breathing slowly through a slack mouth, the head turning as if listening.
        yield return Cycle(Spine, 'x', L, 16, 1.5f);
        yield return Cycle(Chest, 'x', L, 14, 2f, 0.1f);
        yield return Cycle(Neck, 'x', L, 18, 2f, 0.2f);
        yield return new Track(Head, 'y', [(0, -18), (0.8f, -18), (1.6f, 20), (2.6f, 20), (3.2f, -18)]);
        yield return new Track(Head, 'z', [(0, 0), (0.8f, 8), (1.6f, -4), (2.6f, -10), (3.2f, 0)]);
        yield return Hold(Head, 'x', -16);
        yield return Cycle(Jaw, 'x', L, 9, 4f, 0.15f);
        foreach (var t in Hunch(L, 22, 6, 3)) yield return t;
        foreach (var (u, f, s) in new[] { (UpperArmL, ForearmL, -1), (UpperArmR, ForearmR, 1) })
        {
            yield return Cycle(u, 'x', L, -8, 2f, 0.1f);
            yield return Hold(u, 'z', s * 6);
            yield return Cycle(f, 'x', L, -14, 3f, 0.15f);
        }
        yield return Hold(ThighL, 'x', -6); yield return Hold(ShinL, 'x', 10);
        yield return Hold(ThighR, 'x', -4); yield return Hold(ShinR, 'x', 8);
    }

    static IEnumerable<Track> StalkTracks()
    {
        const float L = 1.8f;
        // A slow, stooped walk: the back bent, the head thrust forward and level, long arms hanging and
        // swaying, the mouth hanging open a little, the fingers working.
        yield return Cycle(Hips, 'y', L, 0, 6);
        yield return Cycle(Hips, 'z', L, 0, 3, 0.25f);
        yield return Cycle(Spine, 'x', L, 22, 2, 0.25f, 8);
        yield return Cycle(Chest, 'x', L, 18, 2);
        yield return Cycle(Chest, 'y', L, 0, -8);
        yield return Cycle(Neck, 'x', L, 12, 3, 0.5f);
        yield return Hold(Head, 'x', -32);
        yield return Cycle(Head, 'z', L, 0, 5, 0.1f);
        yield return Cycle(Jaw, 'x', L, 12, 4, 0.3f);
        foreach (var t in Hunch(L, 24, 10, 2)) yield return t;
        yield return Cycle(UpperArmL, 'x', L, -14, 12);
        yield return Cycle(UpperArmR, 'x', L, -14, -12);
        yield return Cycle(ForearmL, 'x', L, -18, 8, 0.1f);
        yield return Cycle(ForearmR, 'x', L, -18, -8, 0.1f);
        yield return Hold(UpperArmL, 'z', -5); yield return Hold(UpperArmR, 'z', 5);
        foreach (var t in Gait(L, thigh: (-10, 22), knee: (12, 38), foot: (-4, 10))) yield return t;
    }

    /// <summary>
    /// Both legs walking, half a stride apart: the thigh swings round its middle, the knee bends as
    /// the leg swings through (not while it bears weight), the foot rolls a little behind.
    /// </summary>
    static IEnumerable<Track> Gait(float length, (float Mid, float Swing) thigh, (float Bent, float Lift) knee, (float Mid, float Swing) foot)
    {
        foreach (var (hip, shin, ankle, phase) in new[] { (ThighL, ShinL, FootL, 0f), (ThighR, ShinR, FootR, 0.5f) })
        {
            yield return Cycle(hip, 'x', length, thigh.Mid, thigh.Swing, phase, 8);
            var keys = new (float, float)[9];
            for (int i = 0; i <= 8; i++)
            {
                float u = (i / 8f + phase) % 1f;
                keys[i] = (length * i / 8f, knee.Bent + knee.Lift * MathF.Max(0, MathF.Sin(MathF.Tau * (u - 0.05f))));
            }
            yield return new Track(shin, 'x', keys);
            yield return Cycle(ankle, 'x', length, foot.Mid, foot.Swing, phase + 0.2f);
        }
    }

    static IEnumerable<Track> RunTracks()
    {
        const float L = 0.7f;
        // The chase: thrown forward, long strides, arms reaching out ahead, claws spread, the mouth
        // gaping as it pants.
        yield return Cycle(Hips, 'y', L, 0, 9);
        yield return new Track(Hips, 'y', [(0, 0.02f), (0.175f, 0.07f), (0.35f, 0.02f), (0.525f, 0.07f), (0.7f, 0.02f)], "position");
        yield return Hold(Spine, 'x', 30);
        yield return Cycle(Chest, 'x', L, 12, 3, 0, 8);
        yield return Cycle(Chest, 'y', L, 0, -10);
        yield return Hold(Neck, 'x', -6);
        yield return Hold(Head, 'x', -20);
        yield return Cycle(Jaw, 'x', L, 18, 5, 0f, 8);
        foreach (var t in Hunch(L, 8, 14, 4)) yield return t;
        yield return Cycle(UpperArmL, 'x', L, -75, 18);
        yield return Cycle(UpperArmR, 'x', L, -75, -18);
        yield return Cycle(ForearmL, 'x', L, -20, 12, 0.15f);
        yield return Cycle(ForearmR, 'x', L, -20, -12, 0.15f);
        yield return Hold(UpperArmL, 'z', -12); yield return Hold(UpperArmR, 'z', 12);
        foreach (var t in Gait(L, thigh: (-22, 38), knee: (18, 70), foot: (-8, 16))) yield return t;
    }

    /// <summary>How long the catch's lunge is: the wind-up, the throw at the eyes, the jaw wide, the hold.</summary>
    public const float CatchLength = 1.6f;

    static IEnumerable<Track> CatchTracks()
    {
        // The lunge: a crouch that winds up with the head drawn back, then the whole figure throws itself
        // forward and bends down to the eyes, the arms coming round either side of the head with the
        // claws spread and closing, the jaw dropping wide; it holds there, the head shaking.
        yield return new Track(Hips, 'y', [(0, 0), (0.12f, -0.12f), (0.3f, -0.02f), (0.45f, -0.06f), (1.6f, -0.08f)], "position");
        yield return new Track(Hips, 'z', [(0, 0), (0.12f, -0.1f), (0.32f, 0.45f), (0.45f, 0.55f), (1.6f, 0.6f)], "position");
        yield return new Track(Hips, 'x', [(0, 0), (0.12f, -8), (0.32f, 16), (1.6f, 14)]);
        yield return new Track(Spine, 'x', [(0, 20), (0.12f, 30), (0.32f, 34), (1.6f, 32)]);
        yield return new Track(Chest, 'x', [(0, 14), (0.12f, 20), (0.32f, 22), (1.6f, 22)]);
        yield return new Track(Neck, 'x', [(0, 10), (0.12f, -10), (0.3f, -14), (1.6f, -12)]);
        yield return new Track(Head, 'x', [(0, 8), (0.12f, -20), (0.3f, -42), (0.6f, -38), (1.6f, -40)]);
        yield return new Track(Head, 'z', [(0, 0), (0.35f, 10), (0.6f, -8), (0.8f, 6), (1.0f, -7), (1.2f, 5), (1.4f, -6), (1.6f, 4)]);
        yield return new Track(Jaw, 'x', [(0, 6), (0.12f, 12), (0.3f, 26), (0.5f, 38), (0.8f, 34), (1.0f, 40), (1.6f, 36)]);
        yield return Hold(ShoulderL, 'y', 18); yield return Hold(ShoulderR, 'y', -18);
        foreach (var (u, f, s) in new[] { (UpperArmL, ForearmL, -1), (UpperArmR, ForearmR, 1) })
        {
            yield return new Track(u, 'x', [(0, -10), (0.12f, 10), (0.3f, -95), (0.5f, -88), (1.6f, -86)]);
            yield return new Track(u, 'z', [(0, 0), (0.12f, s * 10), (0.3f, s * 34), (0.55f, s * 18), (1.6f, s * 14)]);
            yield return new Track(f, 'x', [(0, -10), (0.3f, -5), (0.55f, -38), (1.6f, -44)]);
        }
        // The claws spread as it throws itself, then close round the head.
        foreach (var (fingers, tips, s) in new[] { (FingersL, FingertipsL, 1), (FingersR, FingertipsR, -1) })
        {
            yield return new Track(fingers, 'z', [(0, s * 22), (0.2f, s * -12), (0.45f, s * -8), (0.7f, s * 34), (1.6f, s * 40)]);
            yield return new Track(tips, 'z', [(0, s * 28), (0.2f, s * -6), (0.45f, s * 0), (0.7f, s * 44), (1.6f, s * 50)]);
        }
        foreach (var (thigh, shin, sign) in new[] { (ThighL, ShinL, 1), (ThighR, ShinR, -1) })
        {
            yield return new Track(thigh, 'x', [(0, -10), (0.12f, -40), (0.32f, sign > 0 ? -60 : 20), (1.6f, sign > 0 ? -50 : 15)]);
            yield return new Track(shin, 'x', [(0, 10), (0.12f, 60), (0.32f, sign > 0 ? 40 : 30), (1.6f, sign > 0 ? 45 : 25)]);
        }
    }

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    static string N(float v)
    {
        float r = MathF.Round(v, 4);
        return (r == 0 ? 0f : r).ToString("0.####", Inv); // never "-0"
    }

    /// <summary>
    /// A clip file: per bone and property, the three axes' keys. Looping clips get slopes that carry
    /// through each key (Catmull-Rom, wrapping round the loop); a one-off eases in and out of its ends.
    /// </summary>
    static byte[] Clip(string name, float length, string wrap, IEnumerable<Track> tracks)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"name\": \"").Append(name).Append("\", \"length\": ").Append(N(length)).Append(", \"wrapMode\": \"").Append(wrap).Append("\",\n  \"curves\": [\n");
        var groups = tracks.GroupBy(t => (t.Bone, t.Property)).ToList();
        for (int g = 0; g < groups.Count; g++)
        {
            var (bone, property) = groups[g].Key;
            sb.Append("    { \"path\": \"").Append(PathOf(bone)).Append("\", \"property\": \"").Append(property).Append('"');
            foreach (var t in groups[g].OrderBy(t => t.Axis))
            {
                sb.Append(", \"").Append(t.Axis).Append("\": [");
                // A position track moves the bone away from its rest offset; the engine sets the offset itself.
                float rest = t.Property == "position" ? (t.Axis == 'x' ? Skeleton[t.Bone].Offset.X : t.Axis == 'y' ? Skeleton[t.Bone].Offset.Y : Skeleton[t.Bone].Offset.Z) : 0f;
                var k = t.Keys.Select(key => (key.T, V: key.V + rest)).ToArray();
                for (int i = 0; i < k.Length; i++)
                {
                    float slope = 0;
                    if (k.Length > 2 && wrap == "Loop")
                    {
                        // The last key repeats the first; neighbours wrap past it.
                        int n = k.Length - 1;
                        int ip = i == 0 ? n - 1 : i - 1, inx = i == n ? 1 : i + 1;
                        float tp = i == 0 ? k[ip].T - length : k[ip].T, tn = i == n ? k[inx].T + length : k[inx].T;
                        slope = (k[inx].V - k[ip].V) / (tn - tp);
                    }
                    else if (k.Length > 2 && i > 0 && i < k.Length - 1)
                        slope = (k[i + 1].V - k[i - 1].V) / (k[i + 1].T - k[i - 1].T);
                    sb.Append(i == 0 ? "" : ", ").Append('[').Append(N(k[i].T)).Append(", ").Append(N(k[i].V)).Append(", ").Append(N(slope)).Append(", ").Append(N(slope)).Append(']');
                }
                sb.Append(']');
            }
            sb.Append(g + 1 < groups.Count ? " },\n" : " }\n");
        }
        sb.Append("  ]\n}\n");
        return System.Text.Encoding.UTF8.GetBytes(sb.ToString());
    }
}
