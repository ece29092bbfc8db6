using Wakehouse.Audio;

namespace Wakehouse.World;

/// <summary>A noisy object: tapping it wakes the enemy, which ignores the noise while a hunt is on.</summary>
public sealed class TriggerEnemy : Behaviour
{
    protected override void OnTapped()
    {
        // The bell rings out from where it hangs, when the scene gives it a positional source with its sound.
        if (Soundmanager.PositionalSource(SceneObject) is { } bell) Soundmanager.PlayFrom(bell, "Bell");
        HouseNoise.Make(Transform.Position, HouseNoise.Bell);
        // Rung in a practice run, it is only a bell.
        SceneObject.FindObjectOfType<EnemyAi>()?.FindPlayer();
    }
}
