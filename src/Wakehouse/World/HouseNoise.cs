using System.Numerics;

namespace Wakehouse.World;

/// <summary>
/// Noises the enemy can hear, each with its loudness: how many metres it carries in the open. Walls and
/// floors take their share on the way, as they do for the player's own ears, so a sprint is heard through
/// a wall in the next room and a crouching step only close by in the same one.
/// </summary>
public static class HouseNoise
{
    public const float CrouchStep = 1.5f;
    public const float Step = 5f;
    public const float Sprint = 14f;
    public const float Landing = 9f;
    public const float Door = 12f;
    public const float Break = 25f;
    public const float Bell = 30f;
    public const float Radio = 25f;

    /// <summary>A noise at <paramref name="at"/>; the house's enemy, if it has one, decides whether it heard it.</summary>
    public static void Make(Vector3 at, float loudness) => SceneObject.FindObjectOfType<EnemyAi>()?.Hear(at, loudness);
}
