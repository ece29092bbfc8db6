using Wakehouse.Platform;

namespace Wakehouse.Game;

/// <summary>
/// The line a hint says, under the objective banner: "Hint: Take the flashlight from the crate — 6 m".
/// It stays while the hint's marker is on and goes with it (the step reached, the marker switched off);
/// the distance is the marker's, left out once the player stands at the target.
/// </summary>
public sealed class HintLine : Behaviour
{
    /// <summary>Closer than this the distance says nothing the marker does not.</summary>
    public float NearMetres = 2f;

    private Text line = null!;
    private NavigationMarker? marker;
    private string said = "";
    private string shownDistance = "";

    protected override void Awake()
    {
        line = GetComponent<Text>()!;
        line.text = "";
    }

    /// <summary>Says <paramref name="text"/> for as long as <paramref name="on"/> is switched on.</summary>
    public void Show(NavigationMarker on, string text)
    {
        marker = on;
        said = "Hint: " + text;
        shownDistance = "";
        line.text = said;
    }

    /// <summary>The step the hint was about is behind the player: the line goes.</summary>
    public void Clear()
    {
        marker = null;
        line.text = "";
    }

    /// <summary>What the line says now; empty while no hint is on.</summary>
    public string Said => line.text;

    protected override void Update()
    {
        if (marker == null) return;
        if (marker.IsDestroyed || !marker.Enabled || !marker.SceneObject.ActiveInHierarchy)
        {
            marker = null;
            line.text = "";
            return;
        }
        // Made anew only when the whole metre changes.
        string distance = marker.Placement is { } p && p.Distance >= NearMetres ? marker.DistanceText : "";
        if (ReferenceEquals(distance, shownDistance)) return;
        shownDistance = distance;
        line.text = distance.Length > 0 ? $"{said} — {distance}" : said;
    }
}
