
namespace Wakehouse.World;

/// <summary>
/// A part of a thing that the player reaches for instead of the thing's tap target: a door's leaf and
/// handles, the vent's cover, the tool box's lid and sides (for their lock), the bell's cord, the radio's
/// aerial. A tap on the part's collider is handed on to the target while the target takes taps at all (a
/// lock shows only while someone is near), so using the door means aiming at the door, not at a plate
/// beside it.
/// </summary>
public sealed class UsePart : Behaviour
{
    /// <summary>The object this part stands for: a lock, the bell, the radio.</summary>
    public SceneObject? Thing;

    /// <summary>The object a tap on this part uses now, or null while it is hidden or gone.</summary>
    public SceneObject? Target => Thing is { ActiveInHierarchy: true, IsDestroyed: false } ? Thing : null;

    protected override void OnTapped()
    {
        if (Target is { } target) Runtime.Require().GetSystem<InputSystem>().Tap(target);
    }
}
