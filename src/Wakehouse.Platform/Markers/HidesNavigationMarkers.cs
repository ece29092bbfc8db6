
namespace Wakehouse.Platform;

/// <summary>
/// Put on a HUD panel that covers the view (the map, the pause panel): while the panel is shown no
/// navigation marker is drawn, since the markers' overlay would otherwise sit on top of it.
/// </summary>
public sealed class HidesNavigationMarkers : Behaviour
{
    protected override void OnEnable() => MarkerSystem.Of(Runtime.Require()).Cover(this, true);

    protected override void OnDisable() => MarkerSystem.Of(Runtime.Require()).Cover(this, false);
}
