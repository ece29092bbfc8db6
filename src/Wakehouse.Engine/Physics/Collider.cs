using System.Numerics;
using Wakehouse.Engine.Cameras;
using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Physics;

/// <summary>
/// A collision volume on an object: solid, or a trigger volume that reports what enters and leaves it.
/// The volume follows its object's transform; it takes part in queries while the component is enabled and
/// its object active, on the object's layer.
/// </summary>
public abstract class Collider : Component
{
    internal enum ShapeChange { None, Reshaped, Moved }

    private static long nextSerial;

    /// <summary>A trigger volume reports crossings and does not block movement.</summary>
    public bool isTrigger;

    internal readonly long Serial = Interlocked.Increment(ref nextSerial);
    internal WorldShape Shape;
    internal int ShapeVersion = int.MinValue;
    internal bool ShapeStale = true;
    internal int WorldSlot = -1;
    internal int DynamicSlot = -1;
    internal bool Settled;
    internal PhysicsWorld? World;
    internal Rigidbody? Body;

    /// <summary>The layer of the collider's object; layer masks test bit <c>1 &lt;&lt; layer</c>.</summary>
    public int layer => SceneObject.Layer;

    /// <summary>The rigidbody on this object or the nearest parent that carries one, or null.</summary>
    public Rigidbody? attachedRigidbody => Body ?? GetComponentInParent<Rigidbody>();

    /// <summary>Moves with something (a character controller, a rigidbody), so it is never treated as static.</summary>
    internal virtual bool MovesByDesign => attachedRigidbody != null;

    /// <summary>World-space corners of the box around the volume.</summary>
    public Vector3 BoundsMin { get { UpToDate(); return Shape.Min; } }
    public Vector3 BoundsMax { get { UpToDate(); return Shape.Max; } }

    // Through the world while registered, so it sees this collider move too.
    private void UpToDate()
    {
        if (World != null) World.Sync();
        else Refresh();
    }

    protected internal sealed override void OnEnable()
    {
        Body = GetComponentInParent<Rigidbody>();
        World = Runtime.Require().GetSystem<PhysicsWorld>();
        World.Add(this);
    }

    protected internal sealed override void OnDisable()
    {
        World?.Remove(this);
        World = null;
    }

    /// <summary>Size or centre changed in code: rebuild the world shape on the next query.</summary>
    protected void ShapeChanged() => ShapeStale = true;

    internal abstract WorldShape BuildShape();

    /// <summary>Brings the world shape up to date with the transform: whether it moved, changed shape, or neither.</summary>
    internal ShapeChange Refresh()
    {
        int v = Transform.Version;
        if (v == ShapeVersion && !ShapeStale) return ShapeChange.None;
        var change = v != ShapeVersion ? ShapeChange.Moved : ShapeChange.Reshaped;
        ShapeVersion = v;
        ShapeStale = false;
        Shape = BuildShape();
        return change;
    }

    /// <summary>The point of the volume nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        UpToDate();
        if (Shape.Kind == ShapeKind.Box) return Geometry.ClosestOnBox(Shape, point);
        var c = Geometry.ClosestOnSegment(point, Shape.P0, Shape.P1);
        var d = point - c;
        float len = d.Length();
        return len <= Shape.Radius ? point : c + d / len * Shape.Radius;
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        UpToDate();
        hit = default;
        float len = ray.direction.Length();
        if (len < 1e-12f) return false;
        var dir = ray.direction / len;
        if (!Geometry.Ray(Shape, ray.origin, dir, out float t, out var n) || t > maxDistance) return false;
        hit = new RaycastHit(ray.origin + dir * t, n, t, this);
        return true;
    }

    /// <summary>World scale with no sign, the largest of its axes when a round shape needs one number.</summary>
    private protected Vector3 Scale => Vector3.Abs(Transform.LossyScale);
}
