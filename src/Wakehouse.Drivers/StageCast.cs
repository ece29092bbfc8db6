using Wakehouse.Engine;

namespace Wakehouse;

/// <summary>
/// What the drivers that take the camera or move the player themselves need of the game's own behaviours:
/// a way to set the player's controller aside (it would put the camera and the body back every frame), the
/// enemy, and a way to take it off its rounds. The executable hands it over (GameDrivers.Stage).
/// </summary>
public sealed record StageCast(Action HoldPlayer, Func<SceneObject?> FindEnemy, Action<SceneObject> HoldEnemy)
{
    /// <summary>A house with no player controller and no enemy of its own.</summary>
    public static StageCast None { get; } = new(() => { }, () => null, _ => { });
}
