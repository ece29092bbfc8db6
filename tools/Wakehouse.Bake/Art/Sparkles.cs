using System.Numerics;
using Wakehouse.Bake.Drawing;

namespace Wakehouse.Bake.Art;

/// <summary>Small lights drawn as particles: the glint that catches on something lying in the house.</summary>
public static class Sparkles
{
    public static IReadOnlyList<(string Name, Func<Canvas> Make)> All { get; } = [("Glint", Glint)];

    /// <summary>
    /// Light catching on metal or glass (64 × 64, white light and alpha, tinted per particle): a bright
    /// point with a soft halo and four thin rays, the long pair slightly tilted.
    /// </summary>
    static Canvas Glint()
    {
        const int s = 64;
        var c = new Canvas(s, s);
        c.Fill((x, y) =>
        {
            var p = new Vector2((x + 0.5f) / s * 2f - 1f, (y + 0.5f) / s * 2f - 1f);
            float r = p.Length();
            float core = MathF.Exp(-r * r / 0.004f);
            float halo = 0.35f * MathF.Exp(-r * r / 0.05f);
            float Ray(Vector2 dir, float length, float width)
            {
                float along = MathF.Abs(Vector2.Dot(p, dir));
                float across = MathF.Abs(p.X * dir.Y - p.Y * dir.X);
                return MathF.Exp(-across * across / width) * MathF.Max(0f, 1f - along / length);
            }
            float tilt = 0.2f;
            var a = new Vector2(MathF.Cos(tilt), MathF.Sin(tilt));
            var b = new Vector2(-a.Y, a.X);
            float rays = MathF.Max(Ray(a, 1f, 0.0006f), 0.7f * Ray(b, 0.7f, 0.0005f));
            float v = Math.Clamp(core + halo + rays, 0f, 1f) * IconPainter.SmoothStep(1f, 0.85f, r);
            return new Vector4(new Vector3(v), v);
        });
        return c;
    }
}
