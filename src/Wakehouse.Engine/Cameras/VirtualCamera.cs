using System.Numerics;

namespace Wakehouse.Engine;

/// <summary>
/// A candidate view for the main camera. The <see cref="CameraBrain"/> puts the live one (highest
/// <see cref="Priority"/> among enabled ones; on a tie the one that was enabled or re-prioritised last)
/// onto the main camera at the end of every frame. With a <see cref="Follow"/> target the view takes the
/// target's position (plus <see cref="FollowOffset"/> in the target's frame) and rotation; with a
/// <see cref="LookAt"/> target it turns to face that. With neither, the virtual camera's own pose is the view.
/// </summary>
public sealed class VirtualCamera : Component
{
    private int priority = 10;

    public int Priority
    {
        get => priority;
        set { priority = value; Stamp = Interlocked.Increment(ref stampCounter); }
    }

    public Transform? Follow;
    public Transform? LookAt;

    /// <summary>Offset from the follow target, in the target's own frame.</summary>
    public Vector3 FollowOffset;

    /// <summary>Vertical field of view given to the main camera while live; 0 leaves the camera's own.</summary>
    public float FieldOfView;

    // Only ever compared within one runtime, for which was raised last; counted atomically so that runtimes
    // on other threads never send it backwards.
    private static long stampCounter;
    internal long Stamp;

    /// <summary>This is the view the main camera shows.</summary>
    public bool IsLive => Runtime.Current?.FindSystem<CameraBrain>()?.Live == this;

    protected internal override void OnEnable()
    {
        Stamp = Interlocked.Increment(ref stampCounter);
        Runtime.Require().GetSystem<CameraBrain>().Register(this);
    }

    protected internal override void OnDisable() => Runtime.Current?.FindSystem<CameraBrain>()?.Unregister(this);

    /// <summary>Moves this virtual camera to the pose its targets give it.</summary>
    internal void UpdatePose()
    {
        var t = Transform;
        if (Follow != null && Follow.SceneObject.IsAlive)
        {
            t.Position = Follow.TransformPoint(FollowOffset / SafeScale(Follow.LossyScale));
            t.Rotation = Follow.Rotation;
        }
        if (LookAt != null && LookAt.SceneObject.IsAlive) t.LookAt(LookAt.Position);
    }

    // The offset is in world units along the target's axes, whatever the target's scale.
    private static Vector3 SafeScale(Vector3 s) =>
        new(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z == 0 ? 1 : s.Z);
}
