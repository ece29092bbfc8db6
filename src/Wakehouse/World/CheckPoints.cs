
namespace Wakehouse.World;

/// <summary>A checkpoint volume that switches itself off the first time the player walks in.</summary>
public sealed class CheckPoints : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == "PlayerCap") SceneObject.SetActive(false);
    }
}
