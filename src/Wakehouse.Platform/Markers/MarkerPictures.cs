using System.Numerics;

namespace Wakehouse.Platform;

/// <summary>
/// The marker's pictures, painted in white so the marker's colour tints them: a ringed pin for the icon and
/// an arrowhead per direction for the edge (the UI draws upright rectangles, so each direction is its own
/// picture). Edges are anti-aliased by distance, so they stay clean at any size the HUD scales them to.
/// </summary>
internal static class MarkerPictures
{
    public static Texture Pin(int size)
    {
        return Paint(size, p =>
        {
            float r = p.Length();
            float ring = Coverage(MathF.Abs(r - 0.72f) - 0.14f, size); // a thick ring
            float dot = Coverage(r - 0.3f, size);                     // and a dot in its middle
            float glow = MathF.Max(0f, 1f - r) * 0.35f;               // a faint halo that reads on dark walls
            return MathF.Max(MathF.Max(ring, dot), glow * Coverage(r - 0.98f, size));
        });
    }

    /// <summary>An arrowhead pointing <paramref name="angle"/> degrees counter-clockwise from right.</summary>
    public static Texture Arrow(int size, float angle)
    {
        float a = angle * MathEx.Deg2Rad;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        // A notched arrowhead pointing along +x in its own frame, made of two triangles that share the line
        // from the tip to the notch; the notch keeps it from reading as a plain triangle at odd angles.
        var tip = new Vector2(0.95f, 0f);
        var left = new Vector2(-0.55f, 0.6f);
        var right = new Vector2(-0.55f, -0.6f);
        var notch = new Vector2(-0.25f, 0f);
        return Paint(size, p =>
        {
            var q = new Vector2(p.X * c + p.Y * s, -p.X * s + p.Y * c); // into the arrow's frame
            return MathF.Max(Coverage(Triangle(q, tip, left, notch), size), Coverage(Triangle(q, tip, notch, right), size));
        });
    }

    /// <summary>Signed distance-like value to a triangle with corners counter-clockwise; negative inside.</summary>
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        MathF.Max(MathF.Max(EdgeDistance(p, a, b), EdgeDistance(p, b, c)), EdgeDistance(p, c, a));

    /// <summary>Signed distance to the line a→b; negative on the triangle's inside (corners counter-clockwise).</summary>
    private static float EdgeDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var e = b - a;
        var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
        return Vector2.Dot(p - a, n);
    }

    /// <summary>Opacity of a pixel at a signed distance (picture units −1..1) from a shape's edge.</summary>
    private static float Coverage(float distance, int size)
    {
        float pixel = 2f / size;
        return Math.Clamp(0.5f - distance / pixel, 0f, 1f);
    }

    private static Texture Paint(int size, Func<Vector2, float> alphaAt)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Rows run top to bottom in the picture; the shape's frame has y up.
                var p = new Vector2((x + 0.5f) / size * 2f - 1f, 1f - (y + 0.5f) / size * 2f);
                float alpha = Math.Clamp(alphaAt(p), 0f, 1f);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(alpha * 255f);
            }
        }
        return new Texture(size, size, px) { Repeat = false };
    }
}
