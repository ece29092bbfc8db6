
namespace Wakehouse.World;

/// <summary>
/// Zones that tell the returning distracted enemy whether the player stands in the open. A safe zone (1)
/// covers the player while inside; an open zone (2) exposes the player while inside. The last crossing
/// decides: zones are not counted.
/// </summary>
public sealed class DistractHide : Behaviour
{
    private const int Safe = 1;
    private const int Open = 2;

    private int Dis = 0;

    protected override void OnTriggerEnter(Collider other)
    {
        // A practice run has no enemy to hide from.
        if (other.Tag != "PlayerCap" || SceneObject.FindObjectOfType<EnemyAi>() is not { } enemy) return;
        if (Dis == Open) enemy.HidePlace = true;
        else if (Dis == Safe) enemy.HidePlace = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag != "PlayerCap" || SceneObject.FindObjectOfType<EnemyAi>() is not { } enemy) return;
        if (Dis == Open) enemy.HidePlace = false;
        else if (Dis == Safe) enemy.HidePlace = true;
    }
}
