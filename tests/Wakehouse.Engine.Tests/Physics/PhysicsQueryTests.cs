/*
 * Checks ray casts, sphere checks and sphere overlaps against small worlds whose surfaces lie at
 * coordinates worked out by hand, and against a brute-force search over hundreds of boxes. xUnit
 * creates a new instance for each test, so the runtime exists before the test adds objects and is
 * disposed after it. Only the tree comparison steps the runtime; the other tests query straight
 * after creating, moving or disabling colliders, so queries have to reflect such changes without a
 * frame in between.
 */
using System.Numerics;

namespace Wakehouse.Engine.Tests.Physics;

public sealed class PhysicsQueryTests : IDisposable
{
    private readonly Runtime runtime = new(new HeadlessBackend(), Composition.EngineOnly);

    public PhysicsQueryTests() => Log.Echo = false;
    public void Dispose() => runtime.Dispose();

    /// <summary>
    /// The far box is created first, so returning the first collider found would fail. The
    /// direction has length 5, yet the distance expected is 9 (centre 10 minus half the depth), not
    /// 9 / 5 = 1.8: distances are in world units whatever the direction's length.
    /// </summary>
    [Fact]
    public void Ray_reports_the_nearest_hit_point_distance_and_collider()
    {
        World.Box("Far", new Vector3(0, 0, 20), new Vector3(2, 2, 2));
        var near = World.Box("Near", new Vector3(0, 0, 10), new Vector3(2, 2, 2));

        Assert.True(Engine.Physics.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 5), out var hit));
        Assert.Same(near, hit.collider);
        Assert.Equal(9f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, 9), hit.point);
        Assert.Equal(-Vector3.UnitZ, hit.normal);
    }

    [Fact]
    public void A_miss_reports_the_point_at_the_origin()
    {
        World.Box("Wall", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(5, 5, 5), Vector3.UnitY, out var hit));
        Assert.Equal(Vector3.Zero, hit.point);
        Assert.Null(hit.collider);
        Assert.False(Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.Zero, out hit)); // no direction, no hit
        Assert.Equal(Vector3.Zero, hit.point);
    }

    /// <summary>
    /// The boxes are built in the test below and lie along z: Zone from -5.5 to -4.5, Solid from -1
    /// to 1, Back from 5.5 to 6.5 and Hidden from 9.5 to 10.5. The ray from z = 15 looking back
    /// meets Hidden first, so the answer Back proves that its layer 2 was skipped. A null name
    /// means that nothing may be hit.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, int, QueryTriggerInteraction, string?> RayCases => new()
    {
        // name, origin, direction, mask, triggers, expected collider
        { "starts inside the solid: sees past it", new Vector3(0, 0, 0), Vector3.UnitZ, Engine.Physics.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Back" },
        { "trigger in front, triggers ignored", new Vector3(0, 0, -10), Vector3.UnitZ, Engine.Physics.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Solid" },
        { "trigger in front, triggers seen", new Vector3(0, 0, -10), Vector3.UnitZ, Engine.Physics.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, "Zone" },
        { "solid masked out", new Vector3(0, 0, -10), Vector3.UnitZ, ~(1 << 8), QueryTriggerInteraction.Ignore, "Back" },
        { "ignore-raycast layer is skipped by default", new Vector3(0, 0, 15), -Vector3.UnitZ, Engine.Physics.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Back" },
        { "pointing away", new Vector3(0, 0, -10), -Vector3.UnitZ, Engine.Physics.Physics.AllLayers, QueryTriggerInteraction.Collide, null },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Rays_respect_masks_triggers_and_their_start(string name, Vector3 origin, Vector3 dir, int mask, QueryTriggerInteraction q, string? expected)
    {
        World.Box("Zone", new Vector3(0, 0, -5), new Vector3(4, 4, 1), trigger: true);
        World.Box("Solid", new Vector3(0, 0, 0), new Vector3(2, 2, 2), layer: 8);
        World.Box("Back", new Vector3(0, 0, 6), new Vector3(4, 4, 1));
        World.Box("Hidden", new Vector3(0, 0, 10), new Vector3(4, 4, 1), layer: 2);

        // The returned bool is not needed, since a miss leaves the collider null and the name
        // comparison covers both outcomes.
        Engine.Physics.Physics.Raycast(origin, dir, out var hit, float.PositiveInfinity, mask, q);
        Assert.True(expected == hit.collider?.Name, $"{name}: hit {hit.collider?.Name ?? "nothing"}");
    }

    [Fact]
    public void Round_shapes_are_hit_on_their_surface()
    {
        var s = new SceneObject("Ball");
        s.Transform.Position = new Vector3(0, 0, 10);
        s.AddComponent<SphereCollider>().radius = 1f;
        var c = new SceneObject("Pillar");
        c.Transform.Position = new Vector3(5, 0, 0);
        var cap = c.AddComponent<CapsuleCollider>();
        // The height includes both round caps: 4 high and centred at y = 0, the pillar ends at y =
        // 2, with its straight part between -1.5 and 1.5. Hence the ray at y = 1 meets the side at
        // 5 - 0.5 = 4.5, and the one from y = 10 meets the top after 8.
        cap.radius = 0.5f; cap.height = 4f;

        Assert.True(Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(9f, hit.distance, 4);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0, 1f, 0), Vector3.UnitX, out hit)); // across the cylinder part
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out hit)); // onto the top cap
        Assert.Equal(8f, hit.distance, 3);
    }

    [Fact]
    public void Sphere_check_sees_solids_on_the_mask_and_can_ignore_triggers()
    {
        const int ground = 8;
        // The zone shares the ground layer, so the mask lets it through and only the trigger
        // setting decides between the first two checks.
        World.Box("Zone", new Vector3(0, 2, 0), new Vector3(3, 1, 3), trigger: true, layer: ground);
        var head = new Vector3(0, 2, 0);

        Assert.False(Engine.Physics.Physics.CheckSphere(head, 0.5f, 1 << ground, QueryTriggerInteraction.Ignore));
        Assert.True(Engine.Physics.Physics.CheckSphere(head, 0.5f, 1 << ground, QueryTriggerInteraction.Collide));

        // The underside is at 2.6 - 0.2 = 2.4 and the sphere reaches up to 2.5, an overlap of 0.1.
        var ceiling = World.Box("Ceiling", new Vector3(0, 2.6f, 0), new Vector3(3, 0.4f, 3), layer: ground);
        Assert.True(Engine.Physics.Physics.CheckSphere(head, 0.5f, 1 << ground, QueryTriggerInteraction.Ignore));
        Assert.False(Engine.Physics.Physics.CheckSphere(head, 0.5f, 1 << 9, QueryTriggerInteraction.Ignore));
        Assert.Equal(new Collider[] { ceiling }, Engine.Physics.Physics.OverlapSphere(head, 0.5f, 1 << ground, QueryTriggerInteraction.Ignore));

        // Disabling has to take effect at once. The last check relies on it too: a sphere at y =
        // 3.2 reaches down to 2.7, clear of the zone's top at 2.5 but inside the ceiling, which
        // ends at 2.8.
        ceiling.Enabled = false;
        Assert.False(Engine.Physics.Physics.CheckSphere(head, 0.5f, 1 << ground, QueryTriggerInteraction.Ignore));
        Assert.False(Engine.Physics.Physics.CheckSphere(new Vector3(0, 3.2f, 0), 0.5f, Engine.Physics.Physics.AllLayers)); // clear above the zone
    }

    [Fact]
    public void A_collider_that_moves_is_found_where_it_is_now()
    {
        var door = World.Box("Door", new Vector3(0, 0, 5), new Vector3(2, 2, 0.2f));
        Assert.True(Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        // The door now covers x from 9 to 11, so the same ray along z must miss without a step
        // having run.
        door.Transform.Position = new Vector3(10, 0, 5); // swung open
        Assert.False(Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        door.Transform.Rotation = MathEx.FromEuler(0, 90, 0);
        door.Transform.Position = new Vector3(0, 0, 5);
        Assert.True(Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4f, hit.distance, 3); // turned edge-on, it is 2 deep along z
    }

    /// <summary>
    /// Compares the world query with a plain loop over the boxes, which serves as the reference.
    /// The generator has a fixed seed, so a failure repeats; adding or reordering draws changes the
    /// whole scene and the rays after it.
    /// </summary>
    [Fact]
    public void The_static_tree_agrees_with_testing_every_collider()
    {
        // A house-sized scatter of boxes, some rotated and scaled, some on other layers.
        var rng = new Random(7);
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 400; i++)
        {
            var b = World.Box($"B{i}", new Vector3(rng.Next(-40, 40), rng.Next(0, 8), rng.Next(-40, 40)),
                new Vector3(0.2f + (float)rng.NextDouble() * 3, 0.2f + (float)rng.NextDouble() * 3, 0.2f + (float)rng.NextDouble() * 3),
                layer: i % 5 == 0 ? 3 : 0);
            if (i % 3 == 0) b.Transform.Rotation = MathEx.FromEuler(0, rng.Next(0, 90), 0);
            boxes.Add(b);
        }
        // Moving a few after the tree is built puts them among the moving colliders.
        runtime.Step(1 / 60f);
        // No step follows, so the rays below must find these boxes at their new places. Boxes 0
        // and 5 are on the masked-out layer 3, which leaves eight moved boxes that can be hit.
        for (int i = 0; i < 10; i++) boxes[i].Transform.Position += new Vector3(1, 0, 0);

        int mask = ~(1 << 3);
        for (int r = 0; r < 300; r++)
        {
            var o = new Vector3(rng.Next(-50, 50), (float)rng.NextDouble() * 6, rng.Next(-50, 50));
            var d = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
            Collider? expected = null; float best = float.PositiveInfinity;
            foreach (var b in boxes)
            {
                // A collider's own Raycast takes no mask, so the loop has to apply it here to
                // match the query.
                if ((mask & (1 << b.layer)) == 0) continue;
                if (b.Raycast(new Ray(o, d), out var h) && h.distance < best) { best = h.distance; expected = b; }
            }
            Engine.Physics.Physics.Raycast(o, d, out var hit, float.PositiveInfinity, mask);
            // Compares identity, not distance. When no box is hit both sides are null, so rays
            // that miss are checked as well.
            Assert.Same(expected, hit.collider);
        }
    }
}
