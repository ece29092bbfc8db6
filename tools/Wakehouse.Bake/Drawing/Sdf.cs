using System.Numerics;

namespace Wakehouse.Bake.Drawing;

/// <summary>A signed distance in pixels: negative inside the shape, positive outside.</summary>
public delegate float Shape(Vector2 p);

/// <summary>Signed-distance shapes and the ways to combine them; all lengths are in pixels.</summary>
public static class Sdf
{
    public static Vector2 V(float x, float y) => new(x, y);

    public static Shape Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Shape Ellipse(Vector2 c, float rx, float ry) => p =>
    {
        // Scaled-circle approximation, good enough for the mild ellipses of icons.
        var q = (p - c) / new Vector2(rx, ry);
        float k = q.Length();
        return (k - 1f) * MathF.Min(rx, ry);
    };

    /// <summary>A rectangle centred on c with half extents h, corner radius r, turned by angle (degrees).</summary>
    public static Shape Box(Vector2 c, Vector2 h, float r = 0f, float angle = 0f)
    {
        float rad = angle * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        return p =>
        {
            var d0 = p - c;
            var d = new Vector2(d0.X * cos + d0.Y * sin, -d0.X * sin + d0.Y * cos);
            var q = Vector2.Abs(d) - h + new Vector2(r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        };
    }

    /// <summary>A stroke from a to b with the given radius (a capsule).</summary>
    public static Shape Segment(Vector2 a, Vector2 b, float r) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        float t = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0f, 1f);
        return (pa - ba * t).Length() - r;
    };

    /// <summary>A segment whose radius goes from ra at a to rb at b.</summary>
    public static Shape Taper(Vector2 a, Vector2 b, float ra, float rb) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        float t = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0f, 1f);
        return (pa - ba * t).Length() - (ra + (rb - ra) * t);
    };

    /// <summary>A closed polyline stroked with radius r.</summary>
    public static Shape Polyline(float r, params Vector2[] pts)
    {
        var parts = new Shape[pts.Length - 1];
        for (int i = 0; i < parts.Length; i++) parts[i] = Segment(pts[i], pts[i + 1], r);
        return Union(parts);
    }

    /// <summary>A filled polygon (any simple outline, either winding).</summary>
    public static Shape Polygon(params Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-6f), 0f, 1f);
            d = MathF.Min(d, (w - e * t).LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y;
            bool c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) inside = !inside;
        }
        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    };

    public static Shape Ring(Vector2 c, float r, float halfThickness) => p => MathF.Abs(Vector2.Distance(p, c) - r) - halfThickness;

    /// <summary>An arc of a ring between angles a0 and a1 (degrees, 0 = +x, counter-clockwise on screen is negative y), round ends.</summary>
    public static Shape Arc(Vector2 c, float r, float a0, float a1, float halfThickness)
    {
        var pts = new List<Vector2>();
        int steps = Math.Max(4, (int)(MathF.Abs(a1 - a0) / 6f));
        for (int i = 0; i <= steps; i++)
        {
            float a = (a0 + (a1 - a0) * i / steps) * MathF.PI / 180f;
            pts.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        return Polyline(halfThickness, [.. pts]);
    }

    public static Shape Union(params Shape[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    public static Shape SmoothUnion(float k, params Shape[] shapes) => p =>
    {
        float d = shapes[0](p);
        for (int i = 1; i < shapes.Length; i++)
        {
            float e = shapes[i](p);
            float h = Math.Clamp(0.5f + 0.5f * (e - d) / k, 0f, 1f);
            d = e + (d - e) * h - k * h * (1f - h);
        }
        return d;
    };

    public static Shape Subtract(Shape a, params Shape[] cut) => p =>
    {
        float d = a(p);
        foreach (var c in cut) d = MathF.Max(d, -c(p));
        return d;
    };

    public static Shape Intersect(Shape a, Shape b) => p => MathF.Max(a(p), b(p));

    public static Shape Offset(Shape a, Vector2 by) => p => a(p - by);

    public static Shape Grow(Shape a, float by) => p => a(p) - by;

    /// <summary>Numerical gradient (outward normal) of a shape.</summary>
    public static Vector2 Gradient(Shape s, Vector2 p)
    {
        const float e = 0.5f;
        float dx = s(p + new Vector2(e, 0)) - s(p - new Vector2(e, 0));
        float dy = s(p + new Vector2(0, e)) - s(p - new Vector2(0, e));
        var g = new Vector2(dx, dy);
        float len = g.Length();
        return len > 1e-6f ? g / len : Vector2.Zero;
    }
}

public static class ShapeTransforms
{
    /// <summary>Turns a shape by angle degrees (clockwise on screen, since y points down) around c.</summary>
    public static Shape Rotated(this Shape s, Vector2 c, float angle)
    {
        float rad = angle * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        return p =>
        {
            var d = p - c;
            return s(c + new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos));
        };
    }

    public static Shape Moved(this Shape s, Vector2 by) => p => s(p - by);

    public static Shape Scaled(this Shape s, Vector2 c, float k) => p => s(c + (p - c) / k) * k;
}
