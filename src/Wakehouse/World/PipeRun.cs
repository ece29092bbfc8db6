using Wakehouse.Engine;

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
        if (other.Tag != "PlayerCap") return;
        switch (Ani)
        {
            case 1: SceneObject.FindObjectOfType<EnemyAi>()!.PipeTimelInjeTrigger(); break;
            case 2: SceneObject.FindObjectOfType<EnemyAi>()!.PipeleftOrRight = 2; break;
            case 3: SceneObject.FindObjectOfType<EnemyAi>()!.PipeleftOrRight = 1; break;
        }
    }
}
