
namespace Wakehouse.Platform;

/// <summary>
/// Put on a HUD text or panel that a navigation marker waiting at the screen's edge must not cover (the
/// objective, a line of captions): the marker slides inwards until it is clear of it, as it does off the
/// buttons. A text counts only while it says something.
/// </summary>
public sealed class KeepsMarkersClear : Behaviour
{
    protected override void OnEnable() => MarkerSystem.Of(Runtime.Require()).KeepClearOf(this, true);

    protected override void OnDisable() => MarkerSystem.Of(Runtime.Require()).KeepClearOf(this, false);

    /// <summary>Whether the square of half-size <paramref name="reach"/> round a screen point (pixels) overlaps it while it shows.</summary>
    internal bool Covers(System.Numerics.Vector2 pixel, float reach)
    {
        if (GetComponent<Text>() is { } text && text.text.Length == 0) return false;
        if (GetComponent<RectTransform>() is not { } rt) return false;
        var r = rt.PixelRect;
        return pixel.X + reach > r.x && pixel.X - reach < r.x + r.width && pixel.Y + reach > r.y && pixel.Y - reach < r.y + r.height;
    }
}
