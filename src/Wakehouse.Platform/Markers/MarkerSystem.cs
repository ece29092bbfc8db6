using System.Numerics;

namespace Wakehouse.Platform;

/// <summary>
/// Places and draws the enabled navigation markers once a frame, after the cameras have settled
/// (the camera brain runs earlier in the same phase) and before the UI draws. Each marker gets a
/// small HUD element on the kit's own overlay canvas; the elements never take the pointer, so a
/// marker over a door never swallows the tap meant for it.
/// </summary>
public sealed class MarkerSystem : EngineSystem
{
    /// <summary>Over the game's HUD, under popups, ad cards and the scene fade.</summary>
    public const int SortingOrder = 500;

    private const int ArrowDirections = 36;

    private readonly List<NavigationMarker> live = new();
    private readonly List<HidesNavigationMarkers> covers = new();
    private readonly List<KeepsMarkersClear> keepOff = new();
    private SceneObject? canvasObject;
    private Texture? pin;
    private readonly Texture?[] arrows = new Texture?[ArrowDirections];

    public static MarkerSystem Of(Runtime runtime) => runtime.GetSystem<MarkerSystem>();

    /// <summary>The markers shown this frame.</summary>
    public IReadOnlyList<NavigationMarker> Live => live;

    internal void Add(NavigationMarker marker)
    {
        if (!live.Contains(marker)) live.Add(marker);
    }

    internal void Remove(NavigationMarker marker)
    {
        live.Remove(marker);
        if (marker.View is { } view && view.Root.IsAlive) view.Root.SetActive(false);
    }

    internal void Forget(NavigationMarker marker)
    {
        live.Remove(marker);
        if (marker.View is { } view && view.Root.IsAlive) SceneObject.Destroy(view.Root);
        marker.View = null;
    }

    /// <summary>A panel that hides the markers while it is shown.</summary>
    internal void Cover(HidesNavigationMarkers panel, bool shown)
    {
        covers.Remove(panel);
        if (shown) covers.Add(panel);
    }

    /// <summary>A HUD text an edge marker keeps off while it is shown.</summary>
    internal void KeepClearOf(KeepsMarkersClear area, bool shown)
    {
        keepOff.Remove(area);
        if (shown) keepOff.Add(area);
    }

    /// <summary>Whether a panel that hides the markers is on screen.</summary>
    public bool Covered => covers.Count > 0;

    public override void LateFrame()
    {
        if (live.Count == 0) return;
        var camera = Camera.main;
        if (covers.Count > 0) camera = null; // drawn as for a cut between cameras: nothing
        var canvas = EnsureCanvas();
        float k = canvas.scaleFactor;
        foreach (var marker in live.ToArray())
        {
            if (marker.IsDestroyed) { Forget(marker); continue; }
            var view = EnsureView(marker, canvas.SceneObject);
            if (camera == null)
            {
                // Nothing to project through (a cut between cameras): show nothing rather than a stale spot.
                view.Root.SetActive(false);
                marker.Placement = null;
                continue;
            }
            var placement = KeepClear(MarkerPlacement.Compute(camera, marker.TargetPoint, marker.edgeMargin * k), marker.iconSize * k);
            marker.Placement = placement;
            marker.DistanceText = marker.DistanceTextFor(placement.Distance);
            Arrange(view, marker, placement, k);
        }
    }

    /// <summary>
    /// An edge marker that would sit on one of the HUD's buttons (the item bar, the crouch and torch
    /// buttons, the top row) or on a text that keeps markers clear (the objective, the captions) slides
    /// towards the middle of the screen until it is clear of them, so it never hides a control or a line
    /// and is never hidden by one. A marker over its object stays over it.
    /// </summary>
    private MarkerPlacement KeepClear(MarkerPlacement placement, float size)
    {
        if (placement.OnScreen || Runtime.FindSystem<UISystem>() is not UISystem ui) return placement;
        var centre = Camera.ScreenSize * 0.5f;
        var pos = placement.Position;
        // The icon with its arrow and distance label round it.
        float reach = size * 0.9f;
        for (int i = 0; i < 80 && (OnAButton(ui, pos, reach) || OnAKeptText(pos, reach)); i++)
        {
            var toCentre = centre - pos;
            float left = toCentre.Length();
            if (left < 1f) break;
            pos += toCentre / left * MathF.Min(8f, left);
        }
        return placement with { Position = pos };
    }

    private bool OnAKeptText(Vector2 pos, float reach)
    {
        foreach (var area in keepOff)
            if (area.Covers(pos, reach)) return true;
        return false;
    }

    private static bool OnAButton(UISystem ui, Vector2 pos, float reach)
    {
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                if (ui.ButtonAt(pos + new Vector2(x, y) * reach) != null) return true;
        return false;
    }

    private Canvas EnsureCanvas()
    {
        if (canvasObject is { IsAlive: true } && canvasObject.GetComponent<Canvas>() is Canvas existing) return existing;
        // Lives in the active scene with the markers it draws, and goes with it.
        canvasObject = new SceneObject("Navigation markers");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        return canvas;
    }

    private MarkerView EnsureView(NavigationMarker marker, SceneObject canvas)
    {
        if (marker.View is { } v && v.Root.IsAlive && v.Root.Parent == canvas)
        {
            if (!v.Root.ActiveSelf) v.Root.SetActive(true);
            return v;
        }
        var root = new SceneObject("Marker " + marker.Name);
        root.SetParent(canvas, worldPositionStays: false);
        var rt = root.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);

        var iconObj = new SceneObject("Icon");
        iconObj.SetParent(root, false);
        var iconRt = iconObj.AddComponent<RectTransform>();
        iconRt.anchor = "stretch";
        var icon = iconObj.AddComponent<Image>();
        icon.raycastTarget = false;
        icon.preserveAspect = true;

        var labelObj = new SceneObject("Distance");
        labelObj.SetParent(root, false);
        var labelRt = labelObj.AddComponent<RectTransform>();
        var label = labelObj.AddComponent<Text>();
        label.raycastTarget = false;
        label.alignment = TextAnchor.MiddleCenter;
        label.wrap = false;
        label.richText = false;

        var arrowObj = new SceneObject("Arrow");
        arrowObj.SetParent(root, false);
        var arrowRt = arrowObj.AddComponent<RectTransform>();
        var arrow = arrowObj.AddComponent<Image>();
        arrow.raycastTarget = false;

        var view = new MarkerView(root, rt, icon, labelRt, label, arrowRt, arrow);
        marker.View = view;
        return view;
    }

    private void Arrange(MarkerView view, NavigationMarker marker, MarkerPlacement placement, float k)
    {
        float size = marker.iconSize;
        view.Rect.size = new Vector2(size, size);
        view.Rect.offset = placement.Position / k;
        view.Icon.picture = marker.icon ?? (pin ??= MarkerPictures.Pin(64));
        view.Icon.color = marker.color;

        var direction = new Vector2(MathF.Cos(placement.ArrowAngle * MathEx.Deg2Rad), MathF.Sin(placement.ArrowAngle * MathEx.Deg2Rad));
        view.Arrow.SceneObject.SetActive(!placement.OnScreen);
        if (!placement.OnScreen)
        {
            int bucket = ArrowBucket(placement.ArrowAngle);
            view.Arrow.picture = arrows[bucket] ??= MarkerPictures.Arrow(48, bucket * 360f / ArrowDirections);
            view.Arrow.color = marker.color;
            float arrowSize = size * 0.6f;
            view.ArrowRect.size = new Vector2(arrowSize, arrowSize);
            view.ArrowRect.offset = direction * (size * 0.5f + arrowSize * 0.4f);
        }

        view.Label.SceneObject.SetActive(marker.showDistance);
        view.Label.text = marker.DistanceText;
        view.Label.fontSize = Math.Max(12f, size * 0.38f);
        view.Label.color = new Color(1f, 0.95f, 0.85f, marker.color.a);
        view.LabelRect.size = new Vector2(size * 2.5f, view.Label.fontSize * 1.4f);
        // Under the icon, unless the arrow points down there; then above it.
        bool arrowBelow = !placement.OnScreen && direction.Y < -0.7f;
        float gap = size * 0.5f + view.Label.fontSize * 0.8f;
        view.LabelRect.offset = new Vector2(0, arrowBelow ? gap : -gap);
    }

    internal static int ArrowBucket(float angle)
    {
        float step = 360f / ArrowDirections;
        int b = (int)MathF.Round(MathEx.Wrap360(angle) / step) % ArrowDirections;
        return b;
    }

    public override void SceneUnloading(Scene scene)
    {
        if (canvasObject?.Scene == scene) canvasObject = null;
    }

    public override void Shutdown()
    {
        live.Clear();
        covers.Clear();
        keepOff.Clear();
    }
}

/// <summary>The HUD element of one marker: the icon, its distance label and the edge arrow.</summary>
internal sealed record MarkerView(SceneObject Root, RectTransform Rect, Image Icon, RectTransform LabelRect, Text Label, RectTransform ArrowRect, Image Arrow);
