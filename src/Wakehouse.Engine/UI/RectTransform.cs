using System.Numerics;

namespace Wakehouse.Engine;

/// <summary>
/// The rectangle of a UI element inside its parent's. The anchors mark a region of the parent (0..1,
/// from its lower-left corner); <see cref="size"/> is added to that region's size (so with stretching
/// anchors a size of 0 fills it) and <see cref="offset"/> moves the element's <see cref="pivot"/> away from
/// the anchor point. Units are canvas units; <see cref="PixelRect"/> is in screen pixels with the origin at
/// the bottom-left. An element without a RectTransform fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Added to the anchored region's size, in canvas units.</summary>
    public Vector2 size = new(100, 100);

    /// <summary>From the anchor point to the pivot, in canvas units.</summary>
    public Vector2 offset;

    /// <summary>Depth of a screen-placed element (a marker over a world object); drawing ignores it.</summary>
    public float z;

    /// <summary>
    /// Makes a UI element built in code: a child of <paramref name="parent"/> with a rectangle at the named
    /// <paramref name="anchor"/>, of <paramref name="size"/>, moved by <paramref name="offset"/>.
    /// </summary>
    public static SceneObject CreateElement(string name, SceneObject parent, string anchor, Vector2 size, Vector2 offset)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, worldPositionStays: false);
        var rt = o.AddComponent<RectTransform>();
        rt.anchor = anchor;
        rt.size = size;
        rt.offset = offset;
        return o;
    }

    /// <summary>
    /// Sets anchors and pivot together by name: "center", "top", "bottom", "left", "right", "top-left",
    /// "top-right", "bottom-left", "bottom-right", "stretch" (fill the parent), "stretch-top",
    /// "stretch-bottom" (full width along an edge), "stretch-left", "stretch-right" (full height).
    /// </summary>
    public string anchor
    {
        get => anchorName;
        set
        {
            (anchorMin, anchorMax, pivot) = value switch
            {
                "center" or "middle" => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
                "top" => (new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
                "bottom" => (new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
                "left" => (new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)),
                "right" => (new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f)),
                "top-left" => (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1)),
                "top-right" => (new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1)),
                "bottom-left" => (new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0)),
                "bottom-right" => (new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0)),
                "stretch" => (Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f)),
                "stretch-top" => (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1)),
                "stretch-bottom" => (new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0)),
                "stretch-left" => (new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f)),
                "stretch-right" => (new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f)),
                _ => throw new ArgumentException($"unknown anchor '{value}' (center, top, bottom, left, right, top-left, top-right, bottom-left, bottom-right, stretch, stretch-top, stretch-bottom, stretch-left, stretch-right)"),
            };
            if (value.StartsWith("stretch", StringComparison.Ordinal) && size == new Vector2(100, 100))
                size = Vector2.Zero; // a stretched element fills its region unless told otherwise
            anchorName = value;
        }
    }

    private string anchorName = "center";

    /// <summary>This rectangle inside a parent rectangle, both in canvas units.</summary>
    public Rect Place(Rect parent)
    {
        float ax0 = parent.x + parent.width * anchorMin.X, ax1 = parent.x + parent.width * anchorMax.X;
        float ay0 = parent.y + parent.height * anchorMin.Y, ay1 = parent.y + parent.height * anchorMax.Y;
        float w = ax1 - ax0 + size.X, h = ay1 - ay0 + size.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + offset.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + offset.Y;
        return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    /// <summary>The canvas this element draws on, or null when it is not under one.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? root = null;
            for (var o = SceneObject; o != null; o = o.Parent)
                if (o.GetComponent<Canvas>() is Canvas c) root = c;
            return root;
        }
    }

    /// <summary>The rectangle in canvas units.</summary>
    public Rect CanvasRect => UILayout.CanvasRectOf(SceneObject);

    /// <summary>The rectangle in screen pixels, origin bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var r = CanvasRect;
            float k = Canvas?.scaleFactor ?? 1f;
            return new Rect(r.x * k, r.y * k, r.width * k, r.height * k);
        }
    }

    /// <summary>
    /// The pivot in screen pixels (z: <see cref="z"/>). Setting it moves the element there, so a marker can
    /// follow a world object's projected position.
    /// </summary>
    public Vector3 position
    {
        get
        {
            var r = PixelRect;
            return new Vector3(r.x + r.width * pivot.X, r.y + r.height * pivot.Y, z);
        }
        set
        {
            float k = Canvas?.scaleFactor ?? 1f;
            var now = position;
            offset += new Vector2(value.X - now.X, value.Y - now.Y) / k;
            z = value.Z;
        }
    }
}

/// <summary>Where UI objects sit, computed from the canvas down.</summary>
internal static class UILayout
{
    public static Rect CanvasRectOf(SceneObject obj)
    {
        if (obj.GetComponent<Canvas>() is Canvas c && c.IsRoot) return c.CanvasRect;
        if (obj.Parent == null) return new Rect(0, 0, Camera.ScreenSize.X, Camera.ScreenSize.Y);
        var parent = CanvasRectOf(obj.Parent);
        var rt = obj.GetComponent<RectTransform>();
        return rt == null ? parent : rt.Place(parent);
    }
}
