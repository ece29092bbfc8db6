using System.Numerics;

namespace Wakehouse.Platform;

/// <summary>
/// A guidance marker for the scene object it sits on. While enabled it shows an icon over the object with
/// the distance in metres beneath it; when the object is off screen or behind the camera the icon waits
/// at the screen's edge with an arrow pointing the way. Hints enable it; reaching the objective disables it.
/// </summary>
public sealed class NavigationMarker : Behaviour
{
    /// <summary>The icon; null paints the kit's own pin.</summary>
    public Texture? icon;

    public Color color = new(1f, 0.78f, 0.3f, 1f);

    /// <summary>Icon size in canvas units.</summary>
    public float iconSize = 44f;

    /// <summary>How far from the screen's edge an edge marker keeps, in canvas units.</summary>
    public float edgeMargin = 56f;

    /// <summary>Where over the object the marker points, in the object's own units (above a door's middle, say).</summary>
    public Vector3 offset;

    public bool showDistance = true;

    /// <summary>Where the marker was placed this frame; null while it has not been placed (no camera yet).</summary>
    public MarkerPlacement? Placement { get; internal set; }

    /// <summary>The distance text shown under the icon, "12 m".</summary>
    public string DistanceText { get; internal set; } = "";

    internal MarkerView? View;

    /// <summary>The world point the marker points at.</summary>
    public Vector3 TargetPoint => Vector3.Transform(offset, Transform.LocalToWorld);

    protected override void OnEnable() => MarkerSystem.Of(Runtime.Require()).Add(this);

    protected override void OnDisable()
    {
        MarkerSystem.Of(Runtime.Require()).Remove(this);
        Placement = null;
    }

    protected override void OnDestroy() => MarkerSystem.Of(Runtime.Require()).Forget(this);

    private int shownMetres = -1;
    private string shownText = "";

    /// <summary>The distance text, made anew only when the whole metre changes.</summary>
    internal string DistanceTextFor(float metres)
    {
        int whole = WholeMetres(metres);
        if (whole != shownMetres)
        {
            shownMetres = whole;
            shownText = FormatDistance(metres);
        }
        return shownText;
    }

    private static int WholeMetres(float metres) => (int)MathF.Round(Math.Max(0f, metres), MidpointRounding.AwayFromZero);

    /// <summary>Whole metres, as the marker writes them.</summary>
    public static string FormatDistance(float metres) =>
        WholeMetres(metres).ToString(System.Globalization.CultureInfo.InvariantCulture) + " m";
}
