using System.Numerics;
using Wakehouse.Controls;
using Wakehouse.Game;

namespace Wakehouse.World;

/// <summary>
/// What blocks the player's way but is not part of the house's baked walkable surface, kept carved out of
/// the enemy's paths while it stands: the boards that are broken (the stairs, the exit), the fire until it
/// is put out, the chapters' barriers while they are up, and the crate in the closet wherever it has been
/// dragged to. Each one is looked at when the enemy walks, a few times a second, and set again only when
/// it went, came back or moved. Doors are not here: the enemy opens those, or finds them locked.
/// </summary>
/// <remarks>
/// A barrier that one of the enemy's own scripted walks goes through is its way, not a wall to it: the
/// bars of the boiler room, its post, which every walk leaves and comes back by, the boards of the cage
/// room its first hunt comes in through, and those over the basement stairs its walk to the radio climbs.
/// Walled in there, a chase would shut it in (or out of) the room its walk had just brought it to.
/// </remarks>
internal sealed class HuntBarriers
{
    // Obstacle ids of the graph apart from the doors' (numbered from 0).
    private const int FirstId = 1000;
    // Lower than this a thing does not stand in the way (a bottle, a lock); it is a barrier from here up.
    private const float Tall = 1.0f;
    private const float Moved = 0.05f;

    private readonly Collider[] solids;
    private readonly bool[] blocking;
    private readonly Vector3[] where;

    private HuntBarriers(Collider[] solids)
    {
        this.solids = solids;
        blocking = new bool[solids.Length];
        where = new Vector3[solids.Length];
    }

    /// <summary>The barriers in the loaded scenes, without those the walks in <paramref name="ownWalks"/> pass through.</summary>
    public static HuntBarriers Find(Transform walker, IReadOnlyList<PlayableDirector> ownWalks)
    {
        var found = new List<Collider>();
        void Take(SceneObject? root)
        {
            if (root == null) return;
            foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
                if (!c.isTrigger && c is not CharacterController && !found.Contains(c) && c.BoundsMax.Y - c.BoundsMin.Y >= Tall) found.Add(c);
        }

        foreach (var b in SceneObject.FindObjectsOfType<BreakeItem>(includeInactive: true)) Take(b.SceneObject.Parent);
        foreach (var f in SceneObject.FindObjectsOfType<DiffuseFirePit>(includeInactive: true)) Take(f.SceneObject.Parent);
        foreach (var m in SceneObject.FindObjectsOfType<GameManager>(includeInactive: true))
            foreach (var block in m.LevelBlocks) Take(block);
        // A chapter's own barrier: switched off whole outside its chapters (one with parts made inert is a door, boards or the fire).
        foreach (var content in SceneObject.FindObjectsOfType<ChapterContent>(includeInactive: true))
            if (content.Inert.Length == 0 && content.SceneObject.GetComponent<PickItem>() == null) Take(content.SceneObject);
        foreach (var drag in SceneObject.FindObjectsOfType<dragMouse>(includeInactive: true)) Take(drag.SceneObject);

        found.RemoveAll(c => WalksThrough(c, walker, ownWalks));
        return new HuntBarriers(found.ToArray());
    }

    /// <summary>The barriers it keeps off its paths, for a run's checks.</summary>
    public IReadOnlyList<Collider> Solids => solids;

    /// <summary>
    /// Carves out of <paramref name="nav"/> each barrier that stands (there, switched on, solid) and clears
    /// each that went; with <paramref name="force"/> sets them all. Allocates nothing once each has been set.
    /// </summary>
    public void Update(NavGraph nav, bool force)
    {
        for (int i = 0; i < solids.Length; i++)
        {
            var c = solids[i];
            bool stands = !c.IsDestroyed && c.Enabled && c.SceneObject.ActiveInHierarchy;
            var at = stands ? c.Transform.Position : where[i];
            if (!force && stands == blocking[i] && (!stands || Vector3.DistanceSquared(at, where[i]) < Moved * Moved)) continue;
            blocking[i] = stands;
            where[i] = at;
            nav.SetObstacle(FirstId + i, c.BoundsMin, c.BoundsMax, stands);
        }
    }

    private static bool WalksThrough(Collider c, Transform walker, IReadOnlyList<PlayableDirector> walks)
    {
        // Its body's middle, a metre over the feet the walks' keys put down, through the barrier's box.
        var lo = c.BoundsMin - new Vector3(0.1f);
        var hi = c.BoundsMax + new Vector3(0.1f);
        var up = new Vector3(0, 1f, 0);
        foreach (var director in walks)
        {
            if (director.timeline == null) continue;
            foreach (var track in director.timeline.paths)
            {
                if (track.target != walker) continue;
                Vector3? last = null;
                foreach (var key in track.keys)
                {
                    if (key.position is not { } p) continue;
                    if (last is { } q && Crosses(q + up, p + up, lo, hi)) return true;
                    last = p;
                }
            }
        }
        return false;
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box.</summary>
    private static bool Crosses(Vector3 a, Vector3 b, Vector3 lo, Vector3 hi)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = a[axis], v = d[axis], min = lo[axis], max = hi[axis];
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < min || o > max) return false;
                continue;
            }
            float ta = (min - o) / v, tb = (max - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
