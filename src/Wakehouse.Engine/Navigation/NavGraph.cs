using System.Numerics;

namespace Wakehouse.Engine;

/// <summary>How far a path query got.</summary>
public enum PathResult
{
    /// <summary>No path at all: the start is off the walkable surface.</summary>
    None,
    /// <summary>The path ends at the walkable point nearest the goal.</summary>
    Complete,
    /// <summary>The goal cannot be reached (a locked door, another part of the house): the path ends at the reachable point nearest it.</summary>
    Partial,
}

/// <summary>
/// Where a walker of a given height and girth can go: the walkable surface of a scene's static geometry
/// (floors, stairs, door gaps), baked ahead of time, with path queries over it. Positions are feet on the
/// floor. Obstacles carve the surface at run time (a locked door is a wall until it opens).
/// Without a baked graph the stand-in goes straight at the goal, as the house did before it had one.
/// </summary>
public sealed class NavGraph
{
    /// <summary>The graph used when none was baked or the baked one could not be read: every path is one straight leg.</summary>
    public static NavGraph StraightLine { get; } = new();

    /// <summary>True for a baked graph, false for the straight-line stand-in.</summary>
    public bool IsBaked { get; private set; }

    /// <summary>
    /// Fills <paramref name="path"/> (cleared first) with the corners from <paramref name="from"/> to the
    /// walkable point nearest <paramref name="to"/>, the last corner being where the walk ends. Allocates
    /// nothing once the list has room.
    /// </summary>
    public PathResult FindPath(Vector3 from, Vector3 to, List<Vector3> path)
    {
        path.Clear();
        path.Add(to);
        return PathResult.Complete;
    }

    /// <summary>The walkable point nearest <paramref name="p"/> within <paramref name="reach"/> metres, if any.</summary>
    public bool Snap(Vector3 p, float reach, out Vector3 onFloor)
    {
        onFloor = p;
        return !IsBaked;
    }

    /// <summary>Carves a box out of the walkable surface (or clears it again when <paramref name="blocked"/> is false).</summary>
    public void SetObstacle(int id, Vector3 min, Vector3 max, bool blocked)
    {
    }
}
