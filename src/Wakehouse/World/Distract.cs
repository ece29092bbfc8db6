using Wakehouse.Audio;

namespace Wakehouse.World;

/// <summary>A noise-maker (the radio) that sends the enemy away for a while.</summary>
public sealed class Distract : Behaviour
{
    protected override void OnTapped()
    {
        // The noise itself, from the radio, when the scene gives it a positional source with its sound.
        if (Soundmanager.PositionalSource(SceneObject) is { } radio) Soundmanager.PlayFrom(radio, "Radio");
        // Nobody to distract in a practice run: no countdown, no walk.
        SceneObject.FindObjectOfType<EnemyAi>()?.PlayDistractAnimation();
    }
}
