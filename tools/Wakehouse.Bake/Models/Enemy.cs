using System.Globalization;
using System.Numerics;
using System.Text;
using Wakehouse.Bake.Encoding;

namespace Wakehouse.Bake.Models;

/// <summary>
/// The thing in the house: a gaunt figure about 2.4 m tall, lofted from body parts over a skeleton of
/// nineteen bones, with its clips. It faces +Z. Bones rest unrotated, so the clips' angles are turns
/// away from the pose it was modelled in (standing, arms hanging past the knees).
/// </summary>
public static class Enemy
{
    public const int Hips = 0, Spine = 1, Chest = 2, Neck = 3, Head = 4;
    public const int ShoulderL = 5, UpperArmL = 6, ForearmL = 7, HandL = 8;
    public const int ShoulderR = 9, UpperArmR = 10, ForearmR = 11, HandR = 12;
    public const int ThighL = 13, ShinL = 14, FootL = 15, ThighR = 16, ShinR = 17, FootR = 18;

    public static readonly Bone[] Skeleton =
    [
        new("Hips", -1, new(0, 1.18f, 0)),
        new("Spine", Hips, new(0, 0.24f, -0.01f)),
        new("Chest", Spine, new(0, 0.32f, 0)),
        new("Neck", Chest, new(0, 0.34f, 0.02f)),
        new("Head", Neck, new(0, 0.17f, 0.03f)),
        new("ShoulderL", Chest, new(-0.07f, 0.28f, 0)),
        new("UpperArmL", ShoulderL, new(-0.17f, -0.01f, 0)),
        new("ForearmL", UpperArmL, new(0, -0.47f, 0)),
        new("HandL", ForearmL, new(0, -0.45f, 0.01f)),
        new("ShoulderR", Chest, new(0.07f, 0.28f, 0)),
        new("UpperArmR", ShoulderR, new(0.17f, -0.01f, 0)),
        new("ForearmR", UpperArmR, new(0, -0.47f, 0)),
        new("HandR", ForearmR, new(0, -0.45f, 0.01f)),
        new("ThighL", Hips, new(-0.1f, -0.05f, 0)),
        new("ShinL", ThighL, new(0, -0.53f, 0.01f)),
        new("FootL", ShinL, new(0, -0.52f, -0.01f)),
        new("ThighR", Hips, new(0.1f, -0.05f, 0)),
        new("ShinR", ThighR, new(0, -0.53f, 0.01f)),
        new("FootR", ShinR, new(0, -0.52f, -0.01f)),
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

    static void Torso(MeshBuilder m)
    {
        // (height, half width, half depth): a narrow pelvis, a waist that is hardly there, ribs, bony shoulders.
        (float Y, float W, float D)[] profile =
        [
            (1.00f, 0.02f, 0.02f), (1.03f, 0.11f, 0.08f), (1.10f, 0.15f, 0.095f), (1.20f, 0.145f, 0.09f),
            (1.32f, 0.11f, 0.075f), (1.44f, 0.105f, 0.075f), (1.56f, 0.14f, 0.1f), (1.68f, 0.16f, 0.11f),
            (1.80f, 0.165f, 0.115f), (1.90f, 0.185f, 0.105f), (1.97f, 0.21f, 0.085f), (2.02f, 0.15f, 0.07f),
            (2.06f, 0.06f, 0.05f), (2.08f, 0.045f, 0.04f),
        ];
        (float, int)[] joints = [(Rest(Spine).Y, Spine), (Rest(Chest).Y, Chest), (Rest(Neck).Y, Neck)];
        var rings = new List<MeshBuilder.Ring>();
        foreach (var (y, w, d) in profile)
            rings.Add(new(new Vector3(0, y, -0.01f), Vector3.UnitX, Vector3.UnitZ, w, d, AlongUp(y, Hips, joints, 0.1f)));
        // Ribs show through the skin on the chest and back, and the belly is sunken.
        m.Loft(rings, 18, (a, t) =>
        {
            float y = 1.0f + t * 1.08f;
            float front = MathF.Max(0, MathF.Sin(a));
            float ribs = y > 1.5f && y < 1.9f ? 0.035f * MathF.Pow(MathF.Abs(MathF.Sin((y - 1.5f) * 40f)), 3f) : 0f;
            float belly = y > 1.28f && y < 1.5f ? -0.12f * front : 0f;
            return 1f + ribs + belly;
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

    static void HeadAndNeck(MeshBuilder m)
    {
        var neck = Rest(Neck);
        var head = Rest(Head);
        m.Loft(
        [
            new(new Vector3(0, 2.0f, 0.0f), Vector3.UnitX, Vector3.UnitZ, 0.05f, 0.045f, BoneWeights.One(Chest)),
            new(new Vector3(0, neck.Y, neck.Z), Vector3.UnitX, Vector3.UnitZ, 0.042f, 0.04f, BoneWeights.Blend(Chest, Neck, 0.6f)),
            new(new Vector3(0, 2.16f, 0.04f), Vector3.UnitX, Vector3.UnitZ, 0.036f, 0.036f, BoneWeights.Blend(Neck, Head, 0.3f)),
            new(new Vector3(0, head.Y + 0.02f, 0.05f), Vector3.UnitX, Vector3.UnitZ, 0.04f, 0.04f, BoneWeights.One(Head)),
        ], 10, null, false, false);

        // A long narrow skull: a jaw that juts, hollow cheeks, deep sockets for the eyes.
        var rings = new List<MeshBuilder.Ring>();
        (float Y, float W, float D, float Z)[] profile =
        [
            (2.20f, 0.01f, 0.01f, 0.09f), (2.215f, 0.035f, 0.03f, 0.09f), (2.25f, 0.055f, 0.06f, 0.075f), (2.30f, 0.07f, 0.085f, 0.06f),
            (2.35f, 0.075f, 0.1f, 0.055f), (2.39f, 0.085f, 0.105f, 0.05f), (2.43f, 0.092f, 0.11f, 0.04f), (2.48f, 0.09f, 0.11f, 0.03f),
            (2.53f, 0.08f, 0.1f, 0.02f), (2.57f, 0.06f, 0.08f, 0.015f), (2.60f, 0.03f, 0.045f, 0.01f), (2.61f, 0.005f, 0.005f, 0.01f),
        ];
        foreach (var (y, w, d, z) in profile)
            rings.Add(new(new Vector3(0, y, z), Vector3.UnitX, Vector3.UnitZ, w, d, BoneWeights.One(Head)));
        m.Loft(rings, 18, (a, t) =>
        {
            float y = 2.2f + t * 0.41f;
            float front = MathF.Sin(a);
            float side = MathF.Cos(a);
            // Sockets: two dents either side of the front at eye height.
            float socket = 0;
            foreach (float s in new[] { -0.42f, 0.42f })
            {
                float da = front > 0 ? side - s : 9f;
                float dy = (y - 2.395f) / 0.025f;
                socket += 0.16f * MathF.Exp(-(da * da / 0.02f) - dy * dy);
            }
            float cheek = y > 2.27f && y < 2.37f ? 0.1f * MathF.Abs(side) * MathF.Max(0, front) : 0;
            return 1f - socket - cheek;
        }, false, false);
    }

    static void Arm(MeshBuilder m, int side)
    {
        int shoulder = side < 0 ? ShoulderL : ShoulderR, upper = side < 0 ? UpperArmL : UpperArmR, fore = side < 0 ? ForearmL : ForearmR, hand = side < 0 ? HandL : HandR;
        var s = Rest(upper);
        var e = Rest(fore);
        var w = Rest(hand);
        (float, int)[] joints = [(s.Y + 0.1f, shoulder), (s.Y, upper), (e.Y, fore), (w.Y, hand)];
        (float T, float R)[] profile =
        [
            (-0.1f, 0.04f), (-0.05f, 0.05f), (0.0f, 0.05f), (0.08f, 0.042f), (0.2f, 0.034f), (0.36f, 0.03f), (0.44f, 0.036f),
            (0.47f, 0.04f), (0.5f, 0.034f), (0.6f, 0.033f), (0.75f, 0.03f), (0.88f, 0.024f), (0.92f, 0.022f),
        ];
        var rings = new List<MeshBuilder.Ring>();
        foreach (var (t, r) in profile)
        {
            Vector3 c = t < 0 ? s + new Vector3(side * t * 1.1f, -t * 0.3f, 0) : t <= 0.47f ? Vector3.Lerp(s, e, t / 0.47f) : Vector3.Lerp(e, w, (t - 0.47f) / 0.45f);
            rings.Add(new(c, Vector3.UnitX, Vector3.UnitZ, r, r * 0.9f, Along(c.Y, joints, 0.05f)));
        }
        m.Loft(rings, 10, capStart: false); // it starts inside the shoulder
    }

    static void Hand(MeshBuilder m, int side)
    {
        int hand = side < 0 ? HandL : HandR;
        var w = Rest(hand);
        m.Bone = BoneWeights.One(hand);
        m.Loft(
        [
            new(w + new Vector3(0, 0.01f, 0), Vector3.UnitZ, Vector3.UnitX, 0.03f, 0.016f),
            new(w + new Vector3(0, -0.05f, 0.005f), Vector3.UnitZ, Vector3.UnitX, 0.042f, 0.016f),
            new(w + new Vector3(0, -0.1f, 0.008f), Vector3.UnitZ, Vector3.UnitX, 0.04f, 0.014f),
        ], 8);
        // Four long fingers, curled a little, and a thumb.
        for (int f = 0; f < 4; f++)
        {
            float z = -0.03f + f * 0.02f;
            float len = f is 1 or 2 ? 0.17f : 0.14f;
            var knuckle = w + new Vector3(0, -0.1f, z + 0.008f);
            var rings = new List<MeshBuilder.Ring>();
            for (int k = 0; k <= 4; k++)
            {
                float t = k / 4f;
                var c = knuckle + new Vector3(side * -0.012f * t * t, -len * t, 0.02f * t * t);
                rings.Add(new(c, Vector3.UnitX, Vector3.UnitZ, 0.009f * (1 - 0.45f * t), 0.009f * (1 - 0.45f * t)));
            }
            m.Loft(rings, 5);
        }
        // The thumb's rings stand across its own slant down and forward.
        var thumbFront = Vector3.Normalize(Vector3.Cross(new Vector3(0, -0.045f, 0.03f), Vector3.UnitX));
        m.Loft(
        [
            new(w + new Vector3(side * -0.01f, -0.03f, 0.035f), Vector3.UnitX, thumbFront, 0.01f, 0.01f),
            new(w + new Vector3(side * -0.015f, -0.08f, 0.06f), Vector3.UnitX, thumbFront, 0.008f, 0.008f),
            new(w + new Vector3(side * -0.015f, -0.12f, 0.07f), Vector3.UnitX, thumbFront, 0.005f, 0.005f),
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
            (-0.08f, 0.07f), (0.0f, 0.075f), (0.12f, 0.068f), (0.3f, 0.055f), (0.46f, 0.045f), (0.52f, 0.05f), (0.56f, 0.046f),
            (0.66f, 0.045f), (0.8f, 0.036f), (0.96f, 0.028f), (1.04f, 0.03f), (1.07f, 0.02f),
        ];
        var rings = new List<MeshBuilder.Ring>();
        foreach (var (t, r) in profile)
        {
            Vector3 c = t <= 0.53f ? Vector3.Lerp(h, k, t / 0.53f) : Vector3.Lerp(k, a, (t - 0.53f) / 0.52f);
            rings.Add(new(c, Vector3.UnitX, Vector3.UnitZ, r, r * 1.05f, Along(c.Y, joints, 0.06f)));
        }
        m.Loft(rings, 10);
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
            new(a + new Vector3(0, -0.05f, 0.05f), Vector3.UnitX, Vector3.UnitY, 0.042f, 0.03f),
            new(a + new Vector3(0, -0.065f, 0.16f), Vector3.UnitX, Vector3.UnitY, 0.045f, 0.015f),
            new(a + new Vector3(0, -0.07f, 0.22f), Vector3.UnitX, Vector3.UnitY, 0.03f, 0.01f),
        ], 8);
    }

    /// <summary>The eyes, apart from the body so they can shine: small flattened balls deep in the sockets.</summary>
    public static MeshBuilder Eyes()
    {
        var m = new MeshBuilder { Bone = BoneWeights.One(Head) };
        foreach (float x in new[] { -0.036f, 0.036f })
            m.Ellipsoid(new Vector3(x, 2.395f, 0.147f), new Vector3(0.016f, 0.01f, 0.008f), 6, 8);
        return m;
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
        ("Enemy Idle", () => Clip("Idle", 3.2f, "Loop", IdleTracks())),
        ("Enemy Stalk", () => Clip("Stalk", 1.8f, "Loop", StalkTracks())),
        ("Enemy Run", () => Clip("Run", 0.7f, "Loop", RunTracks())),
        ("Enemy Catch", () => Clip("Catch", 1.4f, "Once", CatchTracks())),
    ];

    static IEnumerable<Track> IdleTracks()
    {
        const float L = 3.2f;
        // Standing hunched, breathing slowly, the head turning as if listening.
        yield return Cycle(Spine, 'x', L, 12, 1.5f);
        yield return Cycle(Chest, 'x', L, 10, 2f, 0.1f);
        yield return Cycle(Neck, 'x', L, 14, 2f, 0.2f);
        yield return new Track(Head, 'y', [(0, -18), (0.8f, -18), (1.6f, 20), (2.6f, 20), (3.2f, -18)]);
        yield return Hold(Head, 'x', 8);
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
        // A slow, stooped walk: the spine bent, the head pushed forward, long arms hanging and swaying.
        yield return Cycle(Hips, 'y', L, 0, 6);
        yield return Cycle(Hips, 'z', L, 0, 3, 0.25f);
        yield return Cycle(Spine, 'x', L, 20, 2, 0.25f, 8);
        yield return Cycle(Chest, 'x', L, 14, 2);
        yield return Cycle(Chest, 'y', L, 0, -8);
        yield return Cycle(Neck, 'x', L, 16, 3, 0.5f);
        yield return Hold(Head, 'x', 10);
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
        // The chase: thrown forward, long strides, arms reaching out ahead, clawing.
        yield return Cycle(Hips, 'y', L, 0, 9);
        yield return new Track(Hips, 'y', [(0, 0.02f), (0.175f, 0.07f), (0.35f, 0.02f), (0.525f, 0.07f), (0.7f, 0.02f)], "position");
        yield return Hold(Spine, 'x', 28);
        yield return Cycle(Chest, 'x', L, 10, 3, 0, 8);
        yield return Cycle(Chest, 'y', L, 0, -10);
        yield return Hold(Neck, 'x', -6);
        yield return Hold(Head, 'x', -14);
        yield return Cycle(UpperArmL, 'x', L, -75, 18);
        yield return Cycle(UpperArmR, 'x', L, -75, -18);
        yield return Cycle(ForearmL, 'x', L, -20, 12, 0.15f);
        yield return Cycle(ForearmR, 'x', L, -20, -12, 0.15f);
        yield return Hold(UpperArmL, 'z', -12); yield return Hold(UpperArmR, 'z', 12);
        foreach (var t in Gait(L, thigh: (-22, 38), knee: (18, 70), foot: (-8, 16))) yield return t;
    }

    static IEnumerable<Track> CatchTracks()
    {
        // The lunge: a crouch that winds up, then the whole figure throws itself forward at the eyes,
        // the arms thrown wide with the claws spread
        // and closing, the head thrust out, and it holds there.
        yield return new Track(Hips, 'y', [(0, 0), (0.12f, -0.12f), (0.3f, 0.1f), (0.45f, 0.05f), (1.4f, 0.05f)], "position");
        yield return new Track(Hips, 'z', [(0, 0), (0.12f, -0.1f), (0.32f, 0.55f), (0.45f, 0.75f), (1.4f, 0.8f)], "position");
        yield return new Track(Hips, 'x', [(0, 0), (0.12f, -8), (0.32f, 14), (1.4f, 12)]);
        yield return new Track(Spine, 'x', [(0, 20), (0.12f, 34), (0.32f, 30), (1.4f, 28)]);
        yield return new Track(Chest, 'x', [(0, 10), (0.12f, 18), (0.32f, 8), (1.4f, 10)]);
        yield return new Track(Neck, 'x', [(0, 10), (0.12f, 0), (0.3f, -24), (1.4f, -20)]);
        yield return new Track(Head, 'x', [(0, 8), (0.3f, -26), (0.6f, -22), (1.4f, -24)]);
        yield return new Track(Head, 'z', [(0, 0), (0.35f, 10), (0.8f, -6), (1.4f, 8)]);
        foreach (var (u, f, s) in new[] { (UpperArmL, ForearmL, -1), (UpperArmR, ForearmR, 1) })
        {
            yield return new Track(u, 'x', [(0, -10), (0.12f, 10), (0.3f, -80), (0.5f, -72), (1.4f, -70)]);
            yield return new Track(u, 'z', [(0, 0), (0.12f, s * 10), (0.3f, s * 28), (0.55f, s * 6), (1.4f, s * 4)]);
            yield return new Track(f, 'x', [(0, -10), (0.3f, -5), (0.55f, -40), (1.4f, -45)]);
        }
        foreach (var (thigh, shin, sign) in new[] { (ThighL, ShinL, 1), (ThighR, ShinR, -1) })
        {
            yield return new Track(thigh, 'x', [(0, -10), (0.12f, -40), (0.32f, sign > 0 ? -60 : 20), (1.4f, sign > 0 ? -50 : 15)]);
            yield return new Track(shin, 'x', [(0, 10), (0.12f, 60), (0.32f, sign > 0 ? 40 : 30), (1.4f, sign > 0 ? 45 : 25)]);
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
