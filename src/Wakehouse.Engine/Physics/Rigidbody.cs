using System.Numerics;
using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Physics;

/// <summary>
/// A body moved by code in the physics step. The engine does not simulate forces: a rigidbody is always
/// moved kinematically, by <see cref="MovePosition"/> and <see cref="MoveRotation"/>, which take effect at the
/// end of the current (or next) physics step. Its colliders count as moving, so they enter and leave
/// trigger volumes.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3? pendingPosition;
    private Quaternion? pendingRotation;

    /// <summary>Kept for scene data; bodies are always moved kinematically.</summary>
    public bool isKinematic = true;

    /// <summary>World units per second of the last physics step's move.</summary>
    public Vector3 velocity { get; private set; }

    public Vector3 position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>Moves the body to a world position in the physics step; the last request of a step wins.</summary>
    public void MovePosition(Vector3 target) => pendingPosition = target;

    public void MoveRotation(Quaternion target) => pendingRotation = target;

    protected internal override void OnEnable() => Runtime.Require().GetSystem<PhysicsWorld>().AddBody(this);

    protected internal override void OnDisable()
    {
        Runtime.Current?.FindSystem<PhysicsWorld>()?.RemoveBody(this);
        pendingPosition = null;
        pendingRotation = null;
        velocity = Vector3.Zero;
    }

    internal void ApplyMoves(float dt)
    {
        if (pendingPosition is Vector3 p)
        {
            var from = Transform.Position;
            Transform.Position = p;
            velocity = dt > 0 ? (p - from) / dt : Vector3.Zero;
            pendingPosition = null;
        }
        else velocity = Vector3.Zero;
        if (pendingRotation is Quaternion q)
        {
            Transform.Rotation = q;
            pendingRotation = null;
        }
    }
}
