using System.Numerics;

namespace Wakehouse.Engine;

/// <summary>Whether a query sees trigger volumes.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>What a ray hit. A ray that hits nothing leaves every field at its default: point (0, 0, 0).</summary>
public readonly record struct RaycastHit(Vector3 point, Vector3 normal, float distance, Collider? collider)
{
    public Transform? transform => collider?.Transform;
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
}

/// <summary>Queries against the colliders of the loaded scenes.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    /// <summary>Whether queries that ask for <see cref="QueryTriggerInteraction.UseGlobal"/> see trigger volumes.</summary>
    public static bool queriesHitTriggers
    {
        get => Runtime.Current?.Services.Get<Choices>().QueriesHitTriggers ?? true;
        set => Runtime.Require().Services.Get<Choices>().QueriesHitTriggers = value;
    }

    // This runtime's choice, so a test that turns triggers off for its queries turns them off for itself.
    private sealed class Choices : RuntimeService
    {
        public bool QueriesHitTriggers = true;
    }

    private static PhysicsWorld World => Runtime.Require().GetSystem<PhysicsWorld>();

    internal static bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);

    /// <summary>The nearest collider along a ray; a zero direction hits nothing.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, maxDistance, layerMask, HitsTriggers(queryTriggerInteraction), out hitInfo);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider touching a sphere (a new array; see <see cref="OverlapSphereNonAlloc"/>).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        World.OverlapSphere(position, radius, layerMask, HitsTriggers(queryTriggerInteraction), list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with colliders touching a sphere; returns how many (at most its length).</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphere(position, radius, layerMask, HitsTriggers(queryTriggerInteraction), results);

    /// <summary>Whether any collider touches a sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphere(position, radius, layerMask, HitsTriggers(queryTriggerInteraction), (List<Collider>?)null) > 0;

    /// <summary>Brings every collider up to date with its transform now (queries do this themselves).</summary>
    public static void SyncTransforms() => World.Sync();
}
