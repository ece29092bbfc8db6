using System.Numerics;
using Wakehouse.Engine;

namespace Wakehouse.World;

/// <summary>
/// Walks the enemy along a path over the house's walkable graph: corner to corner at a speed, its feet on
/// the floor, turning towards the way it goes. The path is asked for again a few times a second, not every
/// step, and whenever the goal moves on by more than a stride.
/// </summary>
internal sealed class HuntWalker
{
    public const float ReplanSeconds = 0.3f;
    private const float GoalMoved = 0.75f;
    private const float TurnDegreesPerSecond = 540f;
    private const float StepUp = 0.45f;

    private readonly List<Vector3> path = new(64);
    private int next;
    private Vector3 goal, plannedFor;
    private bool hasGoal;
    private float replanIn;

    /// <summary>How the last path query went.</summary>
    public PathResult Result { get; private set; } = PathResult.None;

    /// <summary>At the end of its path: the goal, or the nearest it can reach of it.</summary>
    public bool Arrived { get; private set; }

    /// <summary>Where the walk ends: the last corner of the path (the goal itself before the first query).</summary>
    public Vector3 End => path.Count > 0 ? path[^1] : goal;

    public void WalkTo(Vector3 to)
    {
        if (!hasGoal || Vector3.DistanceSquared(to, goal) > 0.0001f) Arrived = false;
        goal = to;
        hasGoal = true;
    }

    public void Stop()
    {
        hasGoal = false;
        Arrived = false;
        path.Clear();
        replanIn = 0f;
    }

    /// <summary>One step of <paramref name="dt"/> seconds from the body's feet at <paramref name="speed"/>; moves and turns <paramref name="body"/>.</summary>
    public void Step(NavGraph nav, Transform body, Rigidbody? rb, float speed, float dt)
    {
        if (!hasGoal) return;
        var feet = body.Position;
        replanIn -= dt;
        if (replanIn <= 0f || Vector3.DistanceSquared(goal, plannedFor) > GoalMoved * GoalMoved)
        {
            Result = nav.FindPath(feet, goal, path);
            plannedFor = goal;
            next = 0;
            replanIn = ReplanSeconds;
        }

        float left = MathF.Max(0f, speed) * dt;
        var at = feet;
        var heading = Vector3.Zero;
        while (next < path.Count)
        {
            var corner = path[next];
            var flat = new Vector3(corner.X - at.X, 0f, corner.Z - at.Z);
            float d = flat.Length();
            if (d < 0.05f) { at = new Vector3(corner.X, at.Y, corner.Z); next++; continue; }
            heading = flat / d;
            if (left <= 0f) break;
            if (d <= left)
            {
                at = new Vector3(corner.X, at.Y, corner.Z);
                left -= d;
                next++;
                continue;
            }
            at += heading * left;
            left = 0f;
            break;
        }
        Arrived = next >= path.Count;

        at.Y = FloorUnder(nav, at, feet.Y);
        if (rb != null) rb.MovePosition(at);
        else body.Position = at;
        if (heading != Vector3.Zero) Turn(body, heading, dt);
    }

    /// <summary>Turns the body's facing (about world up) towards <paramref name="direction"/> at its turning rate.</summary>
    public static void Turn(Transform body, Vector3 direction, float dt)
    {
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-8f) return;
        float want = MathF.Atan2(direction.X, direction.Z);
        var f = body.Forward;
        float have = MathF.Atan2(f.X, f.Z);
        float delta = MathF.IEEERemainder(want - have, MathF.Tau);
        float max = TurnDegreesPerSecond * MathF.PI / 180f * dt;
        float yaw = have + Math.Clamp(delta, -max, max);
        body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    /// <summary>
    /// The height of the floor under a point: the walkable surface when there is a baked graph (the floor
    /// of the point's own cell within a step of the feet, so each tread of a stair in turn; the nearest
    /// floor when the cell has none), otherwise the first solid surface below the knees (a stair's tread,
    /// the floor), never more than a step up.
    /// </summary>
    private static float FloorUnder(NavGraph nav, Vector3 at, float was)
    {
        if (nav.IsBaked && nav.FloorHeight(new Vector3(at.X, was, at.Z), out float floor)) return floor;
        if (nav.IsBaked && nav.Snap(at, 1.0f, out var onFloor)) return onFloor.Y;
        var from = new Vector3(at.X, was + StepUp + 0.5f, at.Z);
        if (Physics.Raycast(from, -Vector3.UnitY, out var hit, StepUp + 1.6f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            && hit.collider is not CharacterController && hit.point.Y <= was + StepUp)
            return hit.point.Y;
        return was;
    }
}
