/*
 * Checks when trigger volumes report entry and exit, for a walking character controller, a body
 * moved in the physics step and colliders that stay still or are switched off. Recorder components
 * collect the events as text in order, so comparing the whole list also catches repeated or
 * missing ones. Steps advances the runtime by frames of 1/60 s, and the counts are chosen so that
 * each assertion falls well inside or outside the volume.
 */
using System.Numerics;

namespace Wakehouse.Engine.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private const float Dt = 1 / 60f;
    private readonly Runtime runtime = new(new HeadlessBackend(), Composition.EngineOnly);

    public TriggerTests() => Log.Echo = false;
    public void Dispose() => runtime.Dispose();

    private void Steps(int n) { for (int i = 0; i < n; i++) runtime.Step(Dt); }

    /// <summary>
    /// The zone spans z from 4 to 6 and the capsule's radius is 0.5, so they touch while the player
    /// is between 3.5 and 6.5. At 4 units a second the player is at 4 after 60 frames and at 8
    /// after 120.
    /// </summary>
    [Fact]
    public void Crossing_a_volume_tells_both_objects_once_on_entry_and_once_on_exit_with_the_tag()
    {
        World.Floor();
        var zone = World.Box("Zone", new Vector3(0, 1, 5), new Vector3(4, 2, 2), trigger: true, tag: "Zone");
        var zoneLog = zone.SceneObject.AddComponent<Recorder>();
        var cc = World.Player(Vector3.Zero, tag: "PlayerCap");
        var playerLog = cc.SceneObject.AddComponent<Recorder>();
        cc.SceneObject.AddComponent<Walker>().Velocity = new Vector3(0, 0, 4);

        Steps(60);
        Assert.Equal(new[] { "enter PlayerCap" }, zoneLog.Events); // inside after 1 s (z = 4)
        Assert.Equal(new[] { "enter Zone" }, playerLog.Events);
        Steps(60);
        Assert.Equal(new[] { "enter PlayerCap", "exit PlayerCap" }, zoneLog.Events);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, playerLog.Events);

        // Walking back crosses it again: one more pair.
        cc.GetComponent<Walker>()!.Velocity = new Vector3(0, 0, -4);
        Steps(120);
        Assert.Equal(new[] { "enter PlayerCap", "exit PlayerCap", "enter PlayerCap", "exit PlayerCap" }, zoneLog.Events);
    }

    [Fact]
    public void A_kinematic_body_moved_in_the_physics_step_crosses_volumes()
    {
        var zone = World.Box("Zone", new Vector3(0, 0, 3), new Vector3(2, 2, 2), trigger: true);
        var log = zone.SceneObject.AddComponent<Recorder>();
        var enemy = new SceneObject("Enemy") { Tag = "Enemy" };
        enemy.AddComponent<SphereCollider>().radius = 0.5f;
        var rb = enemy.AddComponent<Rigidbody>();
        enemy.AddComponent<Chaser>().Step = 0.1f;

        Steps(30); // 0.5 s: 25 physics steps, z = 2.5
        Assert.Equal(new[] { "enter Enemy" }, log.Events);
        // The body is moved by position only, so this velocity is derived from the movement: 0.1
        // per physics step of 0.5 s / 25 = 0.02 s gives 5.
        Assert.Equal(5f, rb.velocity.Z, 3);
        // One more second is 50 physics steps, taking z from 2.5 to 7.5, past 4.5 where the sphere
        // leaves the zone.
        Steps(60);
        Assert.Equal(new[] { "enter Enemy", "exit Enemy" }, log.Events);
    }

    /// <summary>
    /// The crate overlaps the zone from the start and must stay silent. The player has no Walker
    /// and never moves either, yet its controller does trigger; deactivating it inside counts as an
    /// exit and reactivating it as a new entry.
    /// </summary>
    [Fact]
    public void Static_colliders_never_trigger_and_a_collider_switched_off_inside_leaves()
    {
        var zone = World.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.SceneObject.AddComponent<Recorder>();
        World.Box("Crate", Vector3.Zero, Vector3.One, tag: "Crate"); // never moves
        Steps(5);
        Assert.Empty(log.Events);

        var cc = World.Player(new Vector3(0, -1, 0));
        Steps(2);
        Assert.Equal(new[] { "enter Player" }, log.Events);
        cc.SceneObject.SetActive(false);
        Steps(2);
        Assert.Equal(new[] { "enter Player", "exit Player" }, log.Events);
        cc.SceneObject.SetActive(true);
        Steps(2);
        Assert.Equal(new[] { "enter Player", "exit Player", "enter Player" }, log.Events);
    }

    private sealed class Chaser : Behaviour
    {
        /// <summary>
        /// Distance per physics step, not per second, so the speed depends on the fixed step's
        /// length.
        /// </summary>
        public float Step;
        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            rb.MovePosition(rb.position + new Vector3(0, 0, Step));
        }
    }
}
