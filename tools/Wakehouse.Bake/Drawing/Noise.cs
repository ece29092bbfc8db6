namespace Wakehouse.Bake.Drawing;

/// <summary>
/// Periodic value noise: the lattice wraps at the given period, so a texture sampled over one
/// period tiles without a seam.
/// </summary>
public static class Noise
{
    static uint Hash(int x, int y, uint seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }

    static float Lattice(int x, int y, int px, int py, uint seed)
    {
        x = ((x % px) + px) % px;
        y = ((y % py) + py) % py;
        return (Hash(x, y, seed) & 0xFFFFFF) / (float)0xFFFFFF;
    }

    static float Smooth(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    /// <summary>Value noise in 0..1 at (x, y) in lattice units, wrapping every (px, py) cells.</summary>
    public static float Value(float x, float y, int px, int py, uint seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        float a = Lattice(x0, y0, px, py, seed), b = Lattice(x0 + 1, y0, px, py, seed);
        float c = Lattice(x0, y0 + 1, px, py, seed), d = Lattice(x0 + 1, y0 + 1, px, py, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// Fractal sum over a unit square (u, v in 0..1) that tiles: octave k uses a lattice of
    /// baseCells·2^k cells per side (baseCellsY for the vertical axis when the pattern is stretched).
    /// </summary>
    public static float Fbm(float u, float v, int baseCellsX, int baseCellsY, int octaves, uint seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        int cx = baseCellsX, cy = baseCellsY;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Value(u * cx, v * cy, cx, cy, seed + (uint)o * 101u);
            norm += amp;
            amp *= 0.5f;
            cx *= 2;
            cy *= 2;
        }
        return sum / norm;
    }
}
