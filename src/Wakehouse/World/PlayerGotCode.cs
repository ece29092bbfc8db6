using Wakehouse.Game;
using Wakehouse.Platform;

namespace Wakehouse.World;

/// <summary>
/// A volume by the code note (or the open safe): once there, the guidance to that spot goes off. A hint
/// lights the marker on the spot itself, so that one goes off too; the pointer on the spot's child 1 alone
/// would leave the hint's marker burning after the objective is reached.
/// </summary>
public sealed class PlayerGotCode : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "PlayerCap") return;
        var spot = SceneObject.Parent!;
        spot.GetChild(1).GetComponent<NavigationMarker>()!.Enabled = false;
        var own = spot.GetComponent<NavigationMarker>();
        if (own != null) own.Enabled = false;
        SceneObject.FindObjectOfType<GameManager>()!.RemoveRevodedItem(spot.Name);
    }
}
