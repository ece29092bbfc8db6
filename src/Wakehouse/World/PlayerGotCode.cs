using Wakehouse.Engine;
using Wakehouse.Game;
using Wakehouse.Platform;

namespace Wakehouse.World;

/// <summary>A volume by the code note (or the open safe): once there, the guidance to that spot goes off.</summary>
public sealed class PlayerGotCode : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "PlayerCap") return;
        var spot = SceneObject.Parent!;
        spot.GetChild(1).GetComponent<NavigationMarker>()!.Enabled = false;
        SceneObject.FindObjectOfType<GameManager>()!.RemoveRevodedItem(spot.Name);
    }
}
