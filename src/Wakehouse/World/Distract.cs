using Wakehouse.Engine;

namespace Wakehouse.World;

/// <summary>A noise-maker (the radio) that sends the enemy away for a while.</summary>
public sealed class Distract : Behaviour
{
    protected override void OnTapped() => SceneObject.FindObjectOfType<EnemyAi>()!.PlayDistractAnimation();
}
