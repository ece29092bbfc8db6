
namespace Wakehouse.World;

/// <summary>
/// Zones along the pipe corridor: the first starts the enemy's pipe run, the side zones pick where along
/// the run the enemy jumps to (role 2 stores side 2, role 3 stores side 1).
/// </summary>
public sealed class PipeRun : Behaviour
{
    private int Ani = 0;

    protected override void OnTriggerEnter(Collider other)
    {
        // A practice run has no enemy to send down the pipes.
        if (other.Tag != "PlayerCap" || SceneObject.FindObjectOfType<EnemyAi>() is not { } enemy) return;
        switch (Ani)
        {
            case 1: enemy.PipeTimelInjeTrigger(); break;
            case 2: enemy.PipeleftOrRight = 2; break;
            case 3: enemy.PipeleftOrRight = 1; break;
        }
    }
}
