using System.Numerics;

namespace Wakehouse.Effects;

/// <summary>
/// Keeps this object at a bone of a figure that animates, held at an offset in the bone's own space: the
/// enemy's eye glow stays in front of its face when it stoops, turns its head or lunges. The bone is found
/// by its path from this object's parent once the figure has made its skeleton; placed after the frame's
/// animation, before the draw.
/// </summary>
public sealed class FollowBone : Behaviour
{
    /// <summary>The bone's path from this object's parent ("Figure/Hips/Spine/Chest/Neck/Head").</summary>
    public string bone = "";

    /// <summary>Where to sit, in the bone's space (metres).</summary>
    public Vector3 offset;

    private Transform? target;

    protected override void Start()
    {
        target = SceneObject.Parent?.FindChild(bone)?.Transform;
        if (target == null) Log.Warning($"FollowBone on '{SceneObject.Name}': no bone '{bone}' under its parent; it stays where it is.");
        else LateUpdate();
    }

    protected override void LateUpdate()
    {
        if (target == null) return;
        Transform.Position = target.Position + Vector3.Transform(offset, target.Rotation);
    }
}
