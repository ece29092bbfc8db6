using System.Numerics;

namespace Wakehouse.Engine;

/// <summary>
/// The colliders of the loaded scenes and the physics step. Colliders that never move (the house's walls,
/// floors and furniture: hundreds of boxes) sit in a bounding-volume tree rebuilt only when that set
/// changes; colliders that move (character controllers, rigidbodies, anything whose transform changed
/// after it was added, like an opening door) are few and are tested one by one. The step applies
/// rigidbody moves and then reports trigger crossings, once per crossing, to both objects.
/// </summary>
public sealed class PhysicsWorld : EngineSystem
{
    private readonly List<Collider> all = new();
    private readonly List<Collider> dynamics = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> scratch = new();
    private readonly List<Collider> fresh = new();
    private readonly List<Component> dispatchScratch = new();
    private HashSet<Pair> previous = new();
    private HashSet<Pair> current = new();
    private readonly List<Pair> exits = new();
    private readonly List<Pair> enters = new();
    private readonly Bvh tree = new();
    private bool treeDirty = true;

    // ---- membership ----

    internal void Add(Collider c)
    {
        if (c.WorldSlot >= 0) return;
        c.WorldSlot = all.Count;
        all.Add(c);
        c.ShapeStale = true;
        c.Settled = false;
        c.Refresh();
        fresh.Add(c);
        if (c.MovesByDesign) MakeDynamic(c);
        else treeDirty = true;
    }

    internal void Remove(Collider c)
    {
        int slot = c.WorldSlot;
        if (slot < 0) return;
        int last = all.Count - 1;
        all[slot] = all[last];
        all[slot].WorldSlot = slot;
        all.RemoveAt(last);
        c.WorldSlot = -1;
        fresh.Remove(c);
        if (c.DynamicSlot >= 0)
        {
            int ds = c.DynamicSlot, dl = dynamics.Count - 1;
            dynamics[ds] = dynamics[dl];
            dynamics[ds].DynamicSlot = ds;
            dynamics.RemoveAt(dl);
            c.DynamicSlot = -1;
        }
        else treeDirty = true;
    }

    private void MakeDynamic(Collider c)
    {
        if (c.DynamicSlot >= 0) return;
        c.DynamicSlot = dynamics.Count;
        dynamics.Add(c);
    }

    internal void AddBody(Rigidbody b) { if (!bodies.Contains(b)) bodies.Add(b); }
    internal void RemoveBody(Rigidbody b) => bodies.Remove(b);

    /// <summary>
    /// Brings every world shape up to date. A static collider that moves becomes a moving one, except while
    /// it is still being placed: changes before the first physics step after it was added (code that adds a
    /// box, then sizes and positions it) leave it static.
    /// </summary>
    internal void Sync()
    {
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            var change = c.Refresh();
            if (change == Collider.ShapeChange.None || c.DynamicSlot >= 0) continue;
            if (change == Collider.ShapeChange.Moved && c.Settled) MakeDynamic(c);
            treeDirty = true;
        }
        if (treeDirty)
        {
            scratch.Clear();
            foreach (var c in all)
                if (c.DynamicSlot < 0) scratch.Add(c);
            tree.Build(scratch);
            scratch.Clear();
            treeDirty = false;
        }
    }

    // ---- queries ----

    private static bool Accept(Collider c, int mask, bool triggers) =>
        (mask & (1 << c.SceneObject.Layer)) != 0 && (triggers || !c.isTrigger);

    /// <summary>Every collider whose bounds touch the box, unfiltered, appended to <paramref name="into"/>.</summary>
    internal void QueryBounds(Vector3 min, Vector3 max, List<Collider> into)
    {
        tree.Query(min, max, into);
        foreach (var d in dynamics)
            if (Geometry.AabbOverlap(min, max, d.Shape.Min, d.Shape.Max)) into.Add(d);
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0)) return false;
        Sync();
        var dir = direction / len;
        float best = maxDistance;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        tree.Raycast(origin, dir, ref best, ref bestCollider, ref bestNormal, mask, triggers);
        foreach (var d in dynamics)
        {
            if (!Accept(d, mask, triggers)) continue;
            if (Geometry.Ray(d.Shape, origin, dir, out float t, out var n) && t <= best)
            {
                best = t; bestCollider = d; bestNormal = n;
            }
        }
        if (bestCollider == null) return false;
        hit = new RaycastHit(origin + dir * best, bestNormal, best, bestCollider);
        return true;
    }

    /// <summary>
    /// The nearest solid collider along a ray among those that stand still (walls, floors, furniture), for
    /// questions about the building rather than what walks in it; no triggers. Shapes are as of the last
    /// <see cref="Sync"/>, so a caller casting many rays syncs once first.
    /// </summary>
    internal bool RaycastStatic(Vector3 origin, Vector3 direction, float maxDistance, int mask, out float distance)
    {
        distance = 0;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0)) return false;
        float best = maxDistance;
        Collider? bestCollider = null;
        Vector3 normal = default;
        tree.Raycast(origin, direction / len, ref best, ref bestCollider, ref normal, mask, false);
        distance = best;
        return bestCollider != null;
    }

    internal int OverlapSphere(Vector3 center, float radius, int mask, bool triggers, List<Collider>? into)
    {
        Sync();
        var r = new Vector3(radius);
        scratch.Clear();
        QueryBounds(center - r, center + r, scratch);
        int n = 0;
        foreach (var c in scratch)
        {
            if (!Accept(c, mask, triggers) || !Geometry.OverlapSphere(c.Shape, center, radius)) continue;
            into?.Add(c);
            n++;
            if (into == null) break; // a yes/no question needs one
        }
        scratch.Clear();
        return n;
    }

    internal int OverlapSphere(Vector3 center, float radius, int mask, bool triggers, Collider[] results)
    {
        Sync();
        var r = new Vector3(radius);
        scratch.Clear();
        QueryBounds(center - r, center + r, scratch);
        int n = 0;
        foreach (var c in scratch)
        {
            if (n >= results.Length) break;
            if (Accept(c, mask, triggers) && Geometry.OverlapSphere(c.Shape, center, radius)) results[n++] = c;
        }
        scratch.Clear();
        return n;
    }

    // ---- the step ----

    public override void PhysicsStep(float dt)
    {
        for (int i = 0; i < bodies.Count; i++) bodies[i].ApplyMoves(dt);
        Sync();
        foreach (var c in fresh) c.Settled = true;
        fresh.Clear();
        DetectTriggers();
    }

    private void DetectTriggers()
    {
        current.Clear();
        for (int i = 0; i < dynamics.Count; i++)
        {
            var d = dynamics[i];
            scratch.Clear();
            QueryBounds(d.Shape.Min, d.Shape.Max, scratch);
            foreach (var o in scratch)
            {
                if (o == d || !(d.isTrigger || o.isTrigger) || SameThing(d, o)) continue;
                if (Geometry.Overlap(d.Shape, o.Shape)) current.Add(new Pair(d, o));
            }
        }
        scratch.Clear();

        exits.Clear();
        enters.Clear();
        foreach (var p in previous) if (!current.Contains(p)) exits.Add(p);
        foreach (var p in current) if (!previous.Contains(p)) enters.Add(p);
        (previous, current) = (current, previous);

        // Leaving first, so an object crossing from one volume straight into the next ends up "in" the new one.
        foreach (var p in exits) { Dispatch(p.A, p.B, enter: false); Dispatch(p.B, p.A, enter: false); }
        foreach (var p in enters) { Dispatch(p.A, p.B, enter: true); Dispatch(p.B, p.A, enter: true); }
    }

    /// <summary>Colliders of one object, of one rigidbody, or of an object and its own children never trigger each other.</summary>
    private static bool SameThing(Collider a, Collider b)
    {
        var oa = a.SceneObject; var ob = b.SceneObject;
        if (oa == ob) return true;
        if (a.Body != null && a.Body == b.Body) return true;
        for (var p = oa.Parent; p != null; p = p.Parent) if (p == ob) return true;
        for (var p = ob.Parent; p != null; p = p.Parent) if (p == oa) return true;
        return false;
    }

    /// <summary>Tells the live components of <paramref name="self"/>'s object (and its rigidbody's object) about <paramref name="other"/>.</summary>
    private void Dispatch(Collider self, Collider other, bool enter)
    {
        if (self.IsDestroyed && self.SceneObject.IsDestroyed) return;
        DispatchTo(self.SceneObject, other, enter);
        var body = self.Body;
        if (body != null && !body.IsDestroyed && body.SceneObject != self.SceneObject) DispatchTo(body.SceneObject, other, enter);
    }

    private void DispatchTo(SceneObject obj, Collider other, bool enter)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        dispatchScratch.Clear();
        dispatchScratch.AddRange(obj.ComponentList);
        foreach (var c in dispatchScratch)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (enter) Hooks.Call(c, other, static (x, o) => x.OnTriggerEnter(o), "OnTriggerEnter");
            else Hooks.Call(c, other, static (x, o) => x.OnTriggerExit(o), "OnTriggerExit");
        }
        dispatchScratch.Clear();
    }

    public override void SceneUnloading(Scene scene)
    {
        // A scene going away is not a crossing: its volumes vanish without telling anyone.
        previous.RemoveWhere(p => p.A.SceneObject.Scene == scene || p.B.SceneObject.Scene == scene);
    }

    private readonly struct Pair : IEquatable<Pair>
    {
        public readonly Collider A, B;

        public Pair(Collider a, Collider b)
        {
            if (a.Serial < b.Serial) { A = a; B = b; }
            else { A = b; B = a; }
        }

        public bool Equals(Pair other) => A == other.A && B == other.B;
        public override bool Equals(object? obj) => obj is Pair p && Equals(p);
        public override int GetHashCode() => HashCode.Combine(A.Serial, B.Serial);
    }
}

/// <summary>A bounding-volume tree over the static colliders' boxes, with leaves of a few colliders.</summary>
internal sealed class Bvh
{
    private const int LeafSize = 4;
    private Collider[] items = Array.Empty<Collider>();
    private Node[] nodes = Array.Empty<Node>();
    private int nodeCount;

    private struct Node
    {
        public Vector3 Min, Max;
        public int Left, Start, Count; // Count > 0 marks a leaf; otherwise children are Left and Left + 1
    }

    private static readonly Comparison<Collider>[] byAxis =
    {
        (a, b) => (a.Shape.Min.X + a.Shape.Max.X).CompareTo(b.Shape.Min.X + b.Shape.Max.X),
        (a, b) => (a.Shape.Min.Y + a.Shape.Max.Y).CompareTo(b.Shape.Min.Y + b.Shape.Max.Y),
        (a, b) => (a.Shape.Min.Z + a.Shape.Max.Z).CompareTo(b.Shape.Min.Z + b.Shape.Max.Z),
    };

    public void Build(List<Collider> source)
    {
        items = source.ToArray();
        nodes = new Node[Math.Max(1, 2 * items.Length)];
        nodeCount = 0;
        if (items.Length == 0) return;
        nodeCount = 1;
        Split(0, 0, items.Length);
    }

    private void Split(int index, int start, int count)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = start; i < start + count; i++)
        {
            min = Vector3.Min(min, items[i].Shape.Min);
            max = Vector3.Max(max, items[i].Shape.Max);
        }
        ref var node = ref nodes[index];
        node.Min = min; node.Max = max;
        if (count <= LeafSize)
        {
            node.Start = start; node.Count = count;
            return;
        }
        var ext = max - min;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        Array.Sort(items, start, count, Comparer<Collider>.Create(byAxis[axis]));
        int half = count / 2;
        int left = nodeCount;
        nodeCount += 2;
        node.Left = left; node.Count = 0;
        Split(left, start, half);
        Split(left + 1, start + half, count - half);
    }

    public void Query(Vector3 min, Vector3 max, List<Collider> into)
    {
        if (nodeCount == 0) return;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var n = ref nodes[stack[--sp]];
            if (!Geometry.AabbOverlap(min, max, n.Min, n.Max)) continue;
            if (n.Count > 0)
            {
                for (int i = n.Start; i < n.Start + n.Count; i++)
                {
                    var c = items[i];
                    if (Geometry.AabbOverlap(min, max, c.Shape.Min, c.Shape.Max)) into.Add(c);
                }
            }
            else
            {
                stack[sp++] = n.Left;
                stack[sp++] = n.Left + 1;
            }
        }
    }

    public void Raycast(Vector3 o, Vector3 d, ref float best, ref Collider? bestCollider, ref Vector3 bestNormal, int mask, bool triggers)
    {
        if (nodeCount == 0) return;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var n = ref nodes[stack[--sp]];
            if (!Geometry.RayAabb(o, inv, n.Min, n.Max, best, out _)) continue;
            if (n.Count > 0)
            {
                for (int i = n.Start; i < n.Start + n.Count; i++)
                {
                    var c = items[i];
                    if ((mask & (1 << c.SceneObject.Layer)) == 0 || (!triggers && c.isTrigger)) continue;
                    if (Geometry.Ray(c.Shape, o, d, out float t, out var normal) && t <= best)
                    {
                        best = t; bestCollider = c; bestNormal = normal;
                    }
                }
            }
            else
            {
                stack[sp++] = n.Left;
                stack[sp++] = n.Left + 1;
            }
        }
    }
}
