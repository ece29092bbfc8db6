/*
 * Stores a box as one corner plus a size and works out the far edges and centre from those four
 * floats on each read, so there is no cached state to refresh after a field changes. Equality
 * compares the same four fields, and FromScene builds the value from scene JSON.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wakehouse.Engine.Scenes;

namespace Wakehouse.Engine.UI;

/// <summary>A rectangle: x, y of its lower-left corner, width and height (pixels, or 0..1 texture units).</summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>
    /// Sizes are not checked: a negative width puts xMax left of xMin.
    /// </summary>
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly Vector2 position => new(x, y);
    public readonly Vector2 size => new(width, height);

    /// <summary>Edges count as inside.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    /// <summary>
    /// Expects the lower corner first and does not sort: (2, 3, 10, 7) gives width 8 and height 4.
    /// </summary>
    public static Rect MinMax(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);

    /// <summary>
    /// Exact float comparison with no tolerance, so a rectangle holding NaN does not equal itself.
    /// </summary>
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{x:0.##}, y:{y:0.##}, width:{width:0.##}, height:{height:0.##})");

    /// <summary>A rectangle in a scene file: [x, y, width, height] or { "x": .., "y": .., "width": .., "height": .. }.</summary>
    internal static object? FromScene(JsonNode node, ValueContext ctx)
    {
        // A null element has no value kind, so it fails the number test and the array ends at the
        // error below.
        if (node is JsonArray a && a.Count == 4 && a.All(v => v?.GetValueKind() == JsonValueKind.Number))
            return new Rect((float)a[0]!.GetValue<double>(), (float)a[1]!.GetValue<double>(), (float)a[2]!.GetValue<double>(), (float)a[3]!.GetValue<double>());
        if (node is JsonObject o)
        {
            // A missing or non-numeric key reads as 0, so { "width": 5 } gives (0, 0, 5, 0)
            // without an error.
            float F(string k) => o[k] is JsonNode n && n.GetValueKind() == JsonValueKind.Number ? (float)n.GetValue<double>() : 0f;
            return new Rect(F("x"), F("y"), F("width"), F("height"));
        }
        throw ctx.Error("a rectangle is [x, y, width, height] or { x, y, width, height }");
    }
}
