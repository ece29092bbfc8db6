using System.Numerics;

namespace Wakehouse.Engine;

/// <summary>
/// A region of a level the camera can stand in, such as one floor of a house: a box centred on its
/// object and aligned with the world's axes. While the camera is inside a zone, what lies wholly inside
/// another zone is drawn only where it shows through the portals between them. What lies inside no
/// zone, or inside more than one (a floor slab, one room's floor and another's ceiling, belongs to both
/// zones when they overlap at it), is always drawn; so is everything while the camera is in no zone.
/// </summary>
public sealed class CullingZone : Component
{
    private List<CullingZone>? registeredIn;

    public Vector3 size = Vector3.One;

    /// <summary>The current runtime's live zones (its render system keeps them).</summary>
    public static IReadOnlyList<CullingZone> All => Runtime.Current?.FindSystem<RenderSystem>()?.Zones ?? (IReadOnlyList<CullingZone>)Array.Empty<CullingZone>();

    public Bounds Box => new(Transform.Position, size);

    /// <summary>The one zone of <paramref name="scene"/> holding the whole box; null for none or several.</summary>
    public static CullingZone? Holding(in Bounds b, Scene? scene)
    {
        CullingZone? found = null;
        Vector3 lo = b.min, hi = b.max;
        var all = All;
        for (int i = 0; i < all.Count; i++)
        {
            var z = all[i];
            if (z.SceneObject.Scene != scene) continue;
            var box = z.Box;
            if (Vector3.Min(lo, box.min) != box.min || Vector3.Max(hi, box.max) != box.max) continue;
            if (found != null) return null;
            found = z;
        }
        return found;
    }

    /// <summary>
    /// The zone <paramref name="p"/> is in, null for none. Where zones overlap (at a slab) it is the one the
    /// point lies deepest inside: a thing on the ground floor's boards sits on the ground floor, not in the
    /// top of the basement, whichever zone the scene lists first.
    /// </summary>
    public static CullingZone? At(Vector3 p)
    {
        var all = All;
        CullingZone? best = null;
        float bestDepth = float.NegativeInfinity;
        for (int i = 0; i < all.Count; i++)
        {
            float depth = all[i].DepthOf(p);
            if (depth >= 0f && depth > bestDepth)
            {
                best = all[i];
                bestDepth = depth;
            }
        }
        return best;
    }

    /// <summary>How far inside the zone a point lies (its distance to the nearest face); below 0 outside.</summary>
    public float DepthOf(Vector3 p)
    {
        var box = Box;
        var fromMin = p - box.min;
        var toMax = box.max - p;
        return MathF.Min(MathF.Min(MathF.Min(fromMin.X, fromMin.Y), fromMin.Z), MathF.Min(MathF.Min(toMax.X, toMax.Y), toMax.Z));
    }

    protected internal override void OnEnable() => (registeredIn = Runtime.Require().GetSystem<RenderSystem>().Zones).Add(this);

    protected internal override void OnDisable()
    {
        registeredIn?.Remove(this);
        registeredIn = null;
    }
}

/// <summary>
/// An opening between zones or rooms, such as a stairwell's hole in a floor or a door gap: a box centred
/// on its object and aligned with the world's axes, joining every zone (and every room) it overlaps. What
/// is seen through it shows only inside the opening's outline on screen. Between rooms, a shut
/// <see cref="CullingDoor"/> whose leaf lies in the box closes it.
/// </summary>
public sealed class CullingPortal : Component
{
    private List<CullingPortal>? registeredIn;

    public Vector3 size = Vector3.One;

    /// <summary>The current runtime's live portals (its render system keeps them).</summary>
    public static IReadOnlyList<CullingPortal> All => Runtime.Current?.FindSystem<RenderSystem>()?.Portals ?? (IReadOnlyList<CullingPortal>)Array.Empty<CullingPortal>();

    public Bounds Box => new(Transform.Position, size);

    protected internal override void OnEnable() => (registeredIn = Runtime.Require().GetSystem<RenderSystem>().Portals).Add(this);

    protected internal override void OnDisable()
    {
        registeredIn?.Remove(this);
        registeredIn = null;
    }
}

/// <summary>
/// For one view: the zones the camera stands in, and for every other zone the part of the screen it
/// can show through, found by passing the screen outlines of the portals from zone to zone. Outlines
/// are rectangles that hold a box's projection, so a test errs only towards drawing.
/// </summary>
internal sealed class ZoneVisibility
{
    private readonly List<ScreenRect> zoneRects = new();
    private readonly List<ScreenRect> portalRects = new();
    private Matrix4x4 worldToClip;
    private bool active;

    /// <summary>Decides the view's zones; with the camera in no zone (or <paramref name="active"/> false) nothing is held back.</summary>
    public void Begin(Camera camera, Vector3 eye, bool active = true)
    {
        var zones = CullingZone.All;
        var portals = CullingPortal.All;
        zoneRects.Clear();
        portalRects.Clear();
        this.active = false;
        if (!active) return;
        worldToClip = camera.worldToCameraMatrix * camera.projectionMatrix;
        for (int i = 0; i < zones.Count; i++)
        {
            bool inside = zones[i].Box.Contains(eye);
            zoneRects.Add(inside ? ScreenRect.Full : ScreenRect.Empty);
            this.active |= inside;
        }
        if (!this.active) return;
        for (int p = 0; p < portals.Count; p++)
            portalRects.Add(portals[p].Box.Contains(eye) ? ScreenRect.Full : Outline(portals[p].Box));
        // Through one portal per pass; a house has a handful of zones, so this settles in a few.
        for (int pass = 0; pass < zones.Count; pass++)
        {
            bool grew = false;
            for (int p = 0; p < portals.Count; p++)
            {
                var portal = portals[p].Box;
                var seen = portalRects[p];
                if (seen.IsEmpty) continue;
                for (int a = 0; a < zones.Count; a++)
                {
                    if (zoneRects[a].IsEmpty || !Overlap(zones[a].Box, portal)) continue;
                    var through = zoneRects[a].Intersect(seen);
                    if (through.IsEmpty) continue;
                    for (int b = 0; b < zones.Count; b++)
                    {
                        if (b == a || !Overlap(zones[b].Box, portal)) continue;
                        var grown = zoneRects[b].Union(through);
                        if (grown == zoneRects[b]) continue;
                        zoneRects[b] = grown;
                        grew = true;
                    }
                }
            }
            if (!grew) break;
        }
    }

    /// <summary>False only for a box wholly inside one zone (<paramref name="zone"/>, from <see cref="CullingZone.Holding"/>) that does not show where the box would.</summary>
    public bool CanSee(in Bounds b, CullingZone? zone)
    {
        if (!active || zone == null) return true;
        int i = IndexOf(zone);
        if (i < 0) return true;
        var rect = zoneRects[i];
        if (rect.IsEmpty) return false;
        return rect.IsFull || !rect.Intersect(Outline(b)).IsEmpty;
    }

    private static int IndexOf(CullingZone zone)
    {
        var zones = CullingZone.All;
        for (int i = 0; i < zones.Count; i++)
            if (zones[i] == zone) return i;
        return -1;
    }

    /// <summary>Whether two boxes touch or overlap (a portal joins every zone it overlaps).</summary>
    internal static bool Overlap(in Bounds a, in Bounds b)
    {
        Vector3 d = Vector3.Abs(a.center - b.center), r = a.extents + b.extents;
        return d.X <= r.X && d.Y <= r.Y && d.Z <= r.Z;
    }

    /// <summary>
    /// The screen rectangle (-1..1 both ways) holding a box's projection: nothing when the whole box is
    /// behind the camera. A box that reaches round to behind the camera (a doorway the camera stands just
    /// before) is cut at a plane a hair in front of the eye, and its outline is that of the part ahead:
    /// the corners there and where the box's edges cross the plane.
    /// </summary>
    private ScreenRect Outline(in Bounds b) => Outline(b, worldToClip);

    internal static ScreenRect Outline(in Bounds b, in Matrix4x4 worldToClip)
    {
        const float Ahead = 1e-3f;
        var rect = ScreenRect.Empty;
        Vector3 lo = b.min, hi = b.max;
        Span<Vector4> clips = stackalloc Vector4[8];
        int behind = 0;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z);
            var clip = clips[c] = Vector4.Transform(new Vector4(corner, 1f), worldToClip);
            if (clip.W <= Ahead) { behind++; continue; }
            rect = rect.Union(new ScreenRect(clip.X / clip.W, clip.Y / clip.W, clip.X / clip.W, clip.Y / clip.W));
        }
        if (behind == 8) return ScreenRect.Empty;
        if (behind > 0)
        {
            // The twelve edges: corners one bit apart.
            for (int c = 0; c < 8; c++)
                for (int bit = 1; bit < 8; bit <<= 1)
                {
                    int d = c | bit;
                    if (d == c) continue;
                    Vector4 p = clips[c], q = clips[d];
                    if ((p.W <= Ahead) == (q.W <= Ahead)) continue;
                    var at = Vector4.Lerp(p, q, (Ahead - p.W) / (q.W - p.W));
                    rect = rect.Union(new ScreenRect(at.X / Ahead, at.Y / Ahead, at.X / Ahead, at.Y / Ahead));
                }
        }
        return rect.Intersect(ScreenRect.Full);
    }
}

/// <summary>A rectangle on screen in -1..1 coordinates; empty when its minimum passes its maximum.</summary>
internal readonly record struct ScreenRect(float MinX, float MinY, float MaxX, float MaxY)
{
    public static readonly ScreenRect Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
    public static readonly ScreenRect Full = new(-1f, -1f, 1f, 1f);

    public bool IsEmpty => MinX > MaxX || MinY > MaxY;
    public bool IsFull => MinX <= -1f && MinY <= -1f && MaxX >= 1f && MaxY >= 1f;

    public ScreenRect Union(in ScreenRect o) => IsEmpty ? o : o.IsEmpty ? this
        : new(MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));

    public ScreenRect Intersect(in ScreenRect o)
    {
        var r = new ScreenRect(MathF.Max(MinX, o.MinX), MathF.Max(MinY, o.MinY), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxY, o.MaxY));
        return r.IsEmpty ? Empty : r;
    }
}
