using Wakehouse.Engine;

namespace Wakehouse.World;

/// <summary>A noisy object: tapping it wakes the enemy, which ignores the noise while a hunt is on.</summary>
public sealed class TriggerEnemy : Behaviour
{
    protected override void OnTapped() => SceneObject.FindObjectOfType<EnemyAi>()!.FindPlayer();
}
