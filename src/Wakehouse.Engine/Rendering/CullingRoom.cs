using System.Numerics;

namespace Wakehouse.Engine;

/// <summary>
/// One room of a level for drawing: a box centred on its object and aligned with the world's axes. Rooms
/// meet at their walls (each reaching to the middle of a shared wall, or over it) and are joined by
/// <see cref="CullingPortal"/>s at their door gaps, vents, stairwells and open doorways. While the camera
/// stands in a room, what lies in other rooms is drawn only where it shows through the portals it can
/// see. What pokes out of every room (the grounds outside, a slab under the whole floor) is always drawn,
/// so a scene errs only towards drawing; an opening between two rooms without its portal would hide what
/// lies beyond it.
/// </summary>
public sealed class CullingRoom : Component
{
    private RenderSystem? registeredIn;

    public Vector3 size = Vector3.One;

    public Bounds Box => new(Transform.Position, size);

    protected internal override void OnEnable() => (registeredIn = Runtime.Require().GetSystem<RenderSystem>()).AddRoom(this);

    protected internal override void OnDisable()
    {
        registeredIn?.RemoveRoom(this);
        registeredIn = null;
    }
}

/// <summary>
/// Goes on the part of a door that swings (its hinge): while it stands as it does shut, the portal holding
/// <see cref="center"/> (the middle of the shut leaf, in the hinge's own space) is closed, and nothing is
/// drawn through it. The moment it turns, opening or closing, the portal opens again. A door that is
/// hidden, or gone, closes nothing.
/// </summary>
public sealed class CullingDoor : Component
{
    private List<CullingDoor>? registeredIn;

    /// <summary>The middle of the leaf when shut, in the hinge's space.</summary>
    public Vector3 center;

    /// <summary>The hinge's own rotation when the door is shut (Euler degrees).</summary>
    public Vector3 closedRotation;

    /// <summary>Off the shut rotation by more than this many degrees, the door is open.</summary>
    public const float ShutWithinDegrees = 0.05f;

    /// <summary>Whether the leaf fills its opening now.</summary>
    public bool IsShut
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var off = Transform.LocalRotation * Quaternion.Conjugate(MathEx.FromEuler(closedRotation));
            // Half the angle's sine, which stays precise for the small angles that matter here.
            float s = new Vector3(off.X, off.Y, off.Z).Length();
            return s <= MathF.Sin(ShutWithinDegrees * 0.5f * MathEx.Deg2Rad);
        }
    }

    /// <summary>Where the shut leaf's middle is in the world.</summary>
    public Vector3 Opening => Transform.TransformPoint(center);

    protected internal override void OnEnable() => (registeredIn = Runtime.Require().GetSystem<RenderSystem>().Doors).Add(this);

    protected internal override void OnDisable()
    {
        registeredIn?.Remove(this);
        registeredIn = null;
    }
}

/// <summary>
/// For one view: for each room, the part of the screen it can show in, found by passing the screen
/// rectangles of the open portals from room to room, each clipped by the portal it passes (a room beyond
/// two doorways shows only where both overlap). Rectangles hold a box's projection, so every test errs
/// towards drawing. A thing is known by the rooms its box touches (<see cref="RoomsOf"/>): it is drawn
/// when one of them shows where the thing would.
/// </summary>
internal sealed class RoomVisibility
{
    /// <summary>Rooms past this many in one scene are not told apart: what touches them is always drawn.</summary>
    public const int MaxRooms = 64;

    private readonly ScreenRect[] roomRects = new ScreenRect[MaxRooms];
    private readonly List<(ScreenRect Rect, ulong Rooms)> open = new();
    private Matrix4x4 worldToClip;
    private bool active;
    private int count;

    /// <summary>Portals a door held shut last view (for tests and the picture check's report).</summary>
    public int ShutPortals { get; private set; }

    /// <summary>Whether the last view's camera stood in a room, so that rooms held anything back.</summary>
    public bool Active => active;

    /// <summary>Rooms that showed in the last view.</summary>
    public int RoomsSeen { get; private set; }

    public void Begin(Camera camera, Vector3 eye, List<CullingRoom> rooms, List<CullingPortal> portals, List<CullingDoor> doors)
    {
        active = false;
        open.Clear();
        ShutPortals = 0;
        RoomsSeen = 0;
        count = Math.Min(rooms.Count, MaxRooms);
        worldToClip = camera.worldToCameraMatrix * camera.projectionMatrix;
        for (int i = 0; i < count; i++)
        {
            bool inside = rooms[i].Box.Contains(eye);
            roomRects[i] = inside ? ScreenRect.Full : ScreenRect.Empty;
            active |= inside;
        }
        if (!active) return;
        for (int p = 0; p < portals.Count; p++)
        {
            var box = portals[p].Box;
            ulong joins = 0;
            for (int i = 0; i < count; i++)
                if (Joins(rooms[i].Box, box)) joins |= 1UL << i;
            if (joins == 0 || (joins & (joins - 1)) == 0) continue; // joins no two rooms
            if (Shut(box, doors)) { ShutPortals++; continue; }
            open.Add((box.Contains(eye) ? ScreenRect.Full : Outline(box), joins));
        }
        // One portal further each pass; a house's rooms settle in a few.
        for (int pass = 0; pass < count; pass++)
        {
            bool grew = false;
            for (int p = 0; p < open.Count; p++)
            {
                var (seen, joins) = open[p];
                if (seen.IsEmpty) continue;
                for (int a = 0; a < count; a++)
                {
                    if ((joins & (1UL << a)) == 0 || roomRects[a].IsEmpty) continue;
                    var through = roomRects[a].Intersect(seen);
                    if (through.IsEmpty) continue;
                    for (int b = 0; b < count; b++)
                    {
                        if (b == a || (joins & (1UL << b)) == 0) continue;
                        var grown = roomRects[b].Union(through);
                        if (grown == roomRects[b]) continue;
                        roomRects[b] = grown;
                        grew = true;
                    }
                }
            }
            if (!grew) break;
        }
        for (int i = 0; i < count; i++)
            if (!roomRects[i].IsEmpty) RoomsSeen++;
    }

    /// <summary>
    /// Whether a portal opens into a room: they share more than a sliver. Rooms meet at the middle of a
    /// wall, so a stairwell's hole that ends where the next room begins does not open into it.
    /// </summary>
    private static bool Joins(in Bounds room, in Bounds portal)
    {
        const float Sliver = 0.005f;
        var lo = Vector3.Max(room.min, portal.min);
        var hi = Vector3.Min(room.max, portal.max);
        return hi.X - lo.X > Sliver && hi.Y - lo.Y > Sliver && hi.Z - lo.Z > Sliver;
    }

    private static bool Shut(in Bounds portal, List<CullingDoor> doors)
    {
        for (int d = 0; d < doors.Count; d++)
            if (doors[d].IsShut && portal.Contains(doors[d].Opening)) return true;
        return false;
    }

    /// <summary>False only for a box known to rooms (<paramref name="rooms"/> from <see cref="RoomsOf"/>) none of which shows where the box would.</summary>
    public bool CanSee(in Bounds b, ulong rooms)
    {
        if (!active || rooms == 0) return true;
        ScreenRect? outline = null;
        for (int i = 0; i < count; i++)
        {
            if ((rooms & (1UL << i)) == 0) continue;
            var rect = roomRects[i];
            if (rect.IsEmpty) continue;
            if (rect.IsFull) return true;
            outline ??= Outline(b);
            if (!rect.Intersect(outline.Value).IsEmpty) return true;
        }
        return false;
    }

    /// <summary>
    /// The rooms of <paramref name="scene"/> a box touches, one bit each in the order the scene's rooms went
    /// live; 0 (always drawn) when some of the box lies in no room, or in a room past <see cref="MaxRooms"/>.
    /// </summary>
    public static ulong RoomsOf(in Bounds b, Scene? scene, List<CullingRoom> rooms)
    {
        ulong mask = 0;
        for (int i = 0; i < rooms.Count; i++)
        {
            var r = rooms[i];
            if (r.SceneObject.Scene != scene || !ZoneVisibility.Overlap(r.Box, b)) continue;
            if (i >= MaxRooms) return 0;
            mask |= 1UL << i;
        }
        return mask != 0 && Covered(b, mask, rooms) ? mask : 0;
    }

    /// <summary>Whether the rooms in <paramref name="mask"/> fill the whole box between them.</summary>
    private static bool Covered(in Bounds b, ulong mask, List<CullingRoom> rooms)
    {
        const int Most = 128;
        const float Thin = 1e-4f;
        Span<(Vector3 Lo, Vector3 Hi)> left = stackalloc (Vector3, Vector3)[Most];
        Span<(Vector3 Lo, Vector3 Hi)> next = stackalloc (Vector3, Vector3)[Most];
        int n = 1;
        left[0] = (b.min, b.max);
        for (int i = 0; i < rooms.Count && n > 0; i++)
        {
            if ((mask & (1UL << i)) == 0) continue;
            Vector3 rlo = rooms[i].Box.min, rhi = rooms[i].Box.max;
            int m = 0;
            for (int k = 0; k < n; k++)
            {
                var (lo, hi) = left[k];
                var ilo = Vector3.Max(lo, rlo);
                var ihi = Vector3.Min(hi, rhi);
                if (ihi.X - ilo.X <= Thin || ihi.Y - ilo.Y <= Thin || ihi.Z - ilo.Z <= Thin)
                {
                    if (m == Most) return false;
                    next[m++] = (lo, hi);
                    continue;
                }
                // What is left of the piece round the room's part of it: up to six slabs.
                for (int axis = 0; axis < 3; axis++)
                {
                    float l = lo[axis], h = hi[axis], il = ilo[axis], ih = ihi[axis];
                    if (il - l > Thin)
                    {
                        if (m == Most) return false;
                        var piece = (lo, hi);
                        piece.hi[axis] = il;
                        next[m++] = piece;
                    }
                    if (h - ih > Thin)
                    {
                        if (m == Most) return false;
                        var piece = (lo, hi);
                        piece.lo[axis] = ih;
                        next[m++] = piece;
                    }
                    lo[axis] = il;
                    hi[axis] = ih;
                }
            }
            next[..m].CopyTo(left);
            n = m;
        }
        return n == 0;
    }

    private ScreenRect Outline(in Bounds b) => ZoneVisibility.Outline(b, worldToClip);
}
