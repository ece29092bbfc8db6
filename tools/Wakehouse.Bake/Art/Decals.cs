using System.Numerics;
using Wakehouse.Bake.Drawing;
using Wakehouse.Bake.Encoding;

namespace Wakehouse.Bake.Art;

/// <summary>
/// The house's stains, scuffs and grime: one 512 × 512 sheet of marks that the decal quads (Meshes/Decal …)
/// each take one cell of, so every mark in a room merges into one draw. A mark's colour multiplies the lit
/// surface under it twice over: mid grey leaves it as it is, darker stains it, lighter scrapes it pale. Its
/// alpha is how much of the mark there is; every cell fades to nothing at its rim, so the quads have no edge
/// and a mip level's neighbours do not bleed in.
/// </summary>
public static class Decals
{
    public const int Size = 512;

    /// <summary>A mark at (u, v) in its cell, u across and v down from the cell's top, both 0..1: its colour in xyz, how much of it there is in w.</summary>
    public delegate Vector4 Mark(float u, float v);

    /// <summary>Each mark's name (the quad's mesh is "Decal " + it), its cell on the sheet in pixels (x, y, width, height) and how it is drawn.</summary>
    public static readonly (string Name, int X, int Y, int W, int H, Mark Draw)[] Cells =
    [
        ("water streaks", 0, 0, 128, 256, WaterStreaks),
        ("corner grime", 128, 0, 128, 256, CornerGrime),
        ("damp patch", 256, 0, 256, 256, DampPatch),
        ("floor grime", 0, 256, 256, 192, FloorGrime),
        ("scuffs", 0, 448, 256, 64, Scuffs),
        ("drag marks", 256, 256, 128, 256, DragMarks),
        ("scratches", 384, 256, 128, 256, Scratches),
    ];

    /// <summary>The sheet as PNG bytes. Written straight rather than through a canvas, which keeps colour only where there is cover: here a bare pixel is mid grey, so the smaller mip levels that average a mark with the bare sheet round it fade it to nothing rather than darken its rim.</summary>
    public static IReadOnlyList<(string Name, Func<byte[]> Make)> All { get; } = [("Decals", () => Png.Encode(Size, Size, Sheet()))];

    static byte[] Sheet()
    {
        var bytes = new byte[Size * Size * 4];
        for (int i = 0; i < Size * Size; i++) bytes[i * 4] = bytes[i * 4 + 1] = bytes[i * 4 + 2] = 128;
        foreach (var (_, cx, cy, w, h, draw) in Cells)
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var m = draw((x + 0.5f) / w, (y + 0.5f) / h);
                    // The rim: a few pixels round every cell are nothing at all.
                    float a = Math.Clamp(m.W * Rim(x, w) * Rim(y, h), 0f, 1f);
                    var rgb = Vector3.Clamp(new Vector3(m.X, m.Y, m.Z), Vector3.Zero, Vector3.One);
                    // Where the mark thins out its colour goes back towards the bare sheet's.
                    rgb = Vector3.Lerp(new Vector3(0.5f), rgb, MathF.Min(1f, a * 4f));
                    int at = ((cy + y) * Size + cx + x) * 4;
                    bytes[at] = Byte(rgb.X);
                    bytes[at + 1] = Byte(rgb.Y);
                    bytes[at + 2] = Byte(rgb.Z);
                    bytes[at + 3] = Byte(a);
                }
        return bytes;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static float Rim(int i, int n) => IconPainter.SmoothStep(2f, 10f, MathF.Min(i, n - 1 - i));

    static float S(float a, float b, float x) => IconPainter.SmoothStep(a, b, x);

    // Noise that does not repeat within a cell: a lattice far wider than the cells are.
    static float N(float x, float y, uint seed) => Noise.Value(x, y, 4096, 4096, seed);

    static float Fbm(float x, float y, int octaves, uint seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * N(x, y, seed + (uint)o * 131u);
            norm += amp;
            amp *= 0.5f;
            x *= 2f;
            y *= 2f;
        }
        return sum / norm;
    }

    /// <summary>
    /// Water that came through the ceiling or a window frame and ran down the wall: a damp band along the top
    /// with a brown tide line at its lower edge, and runs hanging from it, each fading as it goes down.
    /// </summary>
    static Vector4 WaterStreaks(float u, float v)
    {
        var rng = new Rng(0x5EA);
        float band = 0.12f + 0.1f * Fbm(u * 5f, 0.5f, 3, 200);
        // The band thins out to both sides, raggedly, so the mark has no square corners.
        float sides = S(0f, 0.3f + 0.15f * Fbm(v * 6f, 9f, 2, 203), u) * S(1f, 0.7f - 0.15f * Fbm(v * 6f, 11f, 2, 204), u);
        band *= 0.4f + 0.6f * sides;
        float top = (1f - S(band - 0.03f, band + 0.02f, v)) * sides;
        float tide = MathF.Exp(-MathF.Pow((v - band) / 0.018f, 2f)) * (0.6f + 0.4f * Fbm(u * 9f, 2f, 2, 201)) * sides;
        float runs = 0f;
        for (int i = 0; i < 9; i++)
        {
            float cx = 0.1f + 0.8f * rng.Next();
            float width = 0.012f + 0.05f * rng.Next() * rng.Next();
            float length = 0.3f + 0.7f * rng.Next();
            float wobble = 0.02f * (Fbm(v * 4f, i * 7.1f, 3, 210) - 0.5f);
            float across = MathF.Abs(u - cx - wobble) / width;
            if (across > 1.5f) continue;
            float down = Math.Clamp((v - band * 0.5f) / length, 0f, 1f);
            float fade = MathF.Pow(1f - down, 0.8f) * (v < band * 0.5f ? 0f : 1f);
            // A run is darker at its edges, where the dirt it carried dried.
            float edge = S(1.1f, 0.6f, across) * (0.55f + 0.45f * S(0.3f, 0.9f, across));
            runs = MathF.Max(runs, edge * fade * (0.5f + 0.5f * rng.Next()));
        }
        float mottle = 0.75f + 0.5f * Fbm(u * 12f, v * 6f, 3, 202);
        float a = MathF.Min(1f, MathF.Max(MathF.Max(top * 0.8f, tide), runs) * mottle * 1.1f);
        var stain = Vector3.Lerp(new Vector3(0.27f, 0.22f, 0.15f), new Vector3(0.16f, 0.12f, 0.07f), tide);
        return new(stain, a);
    }

    /// <summary>Grime where two walls meet: thick in the corner (the cell's left edge), at the floor and under the ceiling, thinning out into the wall.</summary>
    static Vector4 CornerGrime(float u, float v)
    {
        float n = Fbm(u * 4f + 3f, v * 8f, 4, 220);
        float fromCorner = MathF.Pow(1f - S(0f, 0.9f + 0.25f * (n - 0.5f), u), 1.6f);
        float ends = MathF.Max(S(0.55f, 1f, v), 0.7f * S(0.35f, 0f, v));
        float a = fromCorner * (0.35f + 0.65f * ends) * (0.6f + 0.6f * n);
        return new(new Vector3(0.12f, 0.11f, 0.1f), Math.Min(1f, a * 1.25f));
    }

    /// <summary>An old leak's patch: an uneven blot, paler inside, with brown tide rings where it dried and spread again.</summary>
    static Vector4 DampPatch(float u, float v)
    {
        var p = new Vector2(u - 0.5f, v - 0.5f) * 2f;
        float angle = MathF.Atan2(p.Y, p.X);
        float r = p.Length();
        // The outline: a radius that wanders with the angle (sampled round a circle so it closes).
        float edge = 0.62f + 0.3f * (Fbm(MathF.Cos(angle) * 1.5f + 5f, MathF.Sin(angle) * 1.5f + 5f, 4, 230) - 0.5f) * 2f;
        float t = r / edge;
        if (t > 1.15f) return default;
        float inside = 1f - S(0.92f, 1.02f, t);
        float rings = 0f;
        foreach (var (at, strength) in new[] { (1f, 1f), (0.78f, 0.6f), (0.55f, 0.45f) })
            rings += strength * MathF.Exp(-MathF.Pow((t - at) / 0.035f, 2f));
        float mottle = Fbm(u * 8f, v * 8f, 4, 231);
        float a = inside * (0.3f + 0.35f * mottle) + rings * 0.55f;
        var stain = Vector3.Lerp(new Vector3(0.3f, 0.26f, 0.19f), new Vector3(0.17f, 0.12f, 0.07f), Math.Clamp(rings, 0f, 1f));
        return new(stain, Math.Min(a * 1.2f, 0.95f));
    }

    /// <summary>Dust lying where nobody sweeps: a blotchy pale film, soft at the edges, with specks of dirt in it.</summary>
    static Vector4 FloorGrime(float u, float v)
    {
        var p = new Vector2(u - 0.5f, v - 0.5f) * 2f;
        float fall = 1f - S(0.35f, 1f, MathF.Max(MathF.Abs(p.X) * 0.9f, MathF.Abs(p.Y)) + 0.25f * (Fbm(u * 3f, v * 3f, 3, 240) - 0.5f));
        float blotch = S(0.3f, 0.75f, Fbm(u * 6f, v * 4.5f, 5, 241));
        bool speck = N(u * 180f, v * 135f, 242) > 0.88f;
        // Dust is a pale grey film that dulls the boards' brown; the specks in it are dirt, darker.
        float a = fall * (0.5f + 0.5f * blotch + (speck ? 0.3f : 0f));
        return new(speck ? new Vector3(0.25f, 0.23f, 0.2f) : new Vector3(0.72f, 0.76f, 0.86f), Math.Min(1f, a * 1.3f));
    }

    /// <summary>Along the skirting: black rubber scuffs from shoes and furniture, and a few pale scrapes through the paint.</summary>
    static Vector4 Scuffs(float u, float v)
    {
        var rng = new Rng(0x5C0F);
        float dark = 0f, pale = 0f;
        for (int i = 0; i < 26; i++)
        {
            float cx = rng.Next(), cy = 0.35f + 0.55f * rng.Next() * rng.Next() + 0.1f;
            float len = 0.04f + 0.12f * rng.Next();
            float thick = 0.025f + 0.05f * rng.Next();
            float tilt = 0.25f * rng.Signed();
            bool scrape = rng.Next() < 0.3f;
            float du = (u - cx) / len, dv = (v - cy - tilt * (u - cx) * 4f) / thick;
            float d = du * du + dv * dv;
            if (d > 1f) continue;
            // Rubbed on in a sweep: streaky along its length, heavier in the middle.
            float streak = 0.45f + 0.55f * N(u * 320f, v * 10f + i * 3.7f, 252);
            float k = (1f - d) * streak * (0.5f + 0.5f * rng.Next());
            if (scrape) pale = MathF.Max(pale, k * (N(u * 400f, v * 30f, 250) > 0.4f ? 1f : 0.3f));
            else dark = MathF.Max(dark, k);
        }
        float low = 0.35f * S(0.4f, 1f, v) * Fbm(u * 10f, v * 3f, 3, 251);
        float a = MathF.Max(MathF.Max(dark * 0.95f, low * 1.5f), pale * 0.85f);
        var colour = pale > dark ? new Vector3(0.78f, 0.74f, 0.68f) : new Vector3(0.1f, 0.095f, 0.09f);
        return new(colour, a);
    }

    /// <summary>
    /// Something heavy dragged across the floor, many times: two worn tracks along the cell (top to bottom)
    /// of grey dirt, with pale scrapes through the floor's finish and gaps where the weight lifted.
    /// </summary>
    static Vector4 DragMarks(float u, float v)
    {
        float drift = 0.05f * (Fbm(v * 2f, 1f, 3, 260) - 0.5f);
        float track = 0f;
        foreach (float at in new[] { 0.33f, 0.67f })
        {
            float d = MathF.Abs(u - at - drift) / 0.1f;
            track = MathF.Max(track, 1f - S(0.5f, 1f, d));
        }
        float breaks = S(0.25f, 0.45f, Fbm(v * 5f, 3f, 3, 261));
        float lines = N(u * 90f, v * 2f, 262);
        float scrape = (lines > 0.78f ? 1f : 0f) * track;
        float ends = S(0f, 0.15f, v) * S(1f, 0.8f, v);
        float dirt = track * (0.45f + 0.4f * Fbm(u * 10f, v * 20f, 3, 263)) * breaks;
        float a = MathF.Max(dirt * 0.95f, scrape * 0.7f) * ends;
        var colour = scrape > dirt ? new Vector3(0.72f, 0.66f, 0.56f) : new Vector3(0.17f, 0.15f, 0.13f);
        return new(colour, a);
    }

    /// <summary>Scratches through old paint round a door's handle and lock: fine pale lines, mostly slanting, some in bunches.</summary>
    static Vector4 Scratches(float u, float v)
    {
        var rng = new Rng(0x5C7A);
        float pale = 0f, grime = 0f;
        for (int i = 0; i < 30; i++)
        {
            var a = new Vector2(0.15f + 0.7f * rng.Next(), 0.15f + 0.7f * rng.Next());
            float angle = (rng.Next() < 0.7f ? -1.1f : 0.4f) + 0.5f * rng.Signed();
            float len = 0.05f + 0.2f * rng.Next();
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle) * 2f);
            dir = Vector2.Normalize(dir);
            var p = new Vector2(u, v * 2f) - new Vector2(a.X, a.Y * 2f);
            float along = Vector2.Dot(p, dir);
            if (along < 0f || along > len) continue;
            float across = MathF.Abs(p.X * dir.Y - p.Y * dir.X);
            float w = 0.006f + 0.004f * rng.Next();
            float k = (1f - S(w * 0.4f, w, across)) * S(0f, 0.2f, along / len) * S(1f, 0.7f, along / len);
            pale = MathF.Max(pale, k);
        }
        // Hands' grime round where the handle is, under the scratches.
        var c = new Vector2(u - 0.5f, (v - 0.5f) * 2f);
        grime = (1f - S(0.1f, 0.5f, c.Length())) * (0.4f + 0.6f * Fbm(u * 6f, v * 12f, 3, 270));
        float alpha = MathF.Max(pale * 0.85f, grime * 0.35f);
        var colour = pale * 0.85f > grime * 0.35f ? new Vector3(0.78f, 0.74f, 0.66f) : new Vector3(0.3f, 0.27f, 0.23f);
        return new(colour, alpha);
    }
}
