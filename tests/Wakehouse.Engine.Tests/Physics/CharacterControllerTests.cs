using System.Numerics;

namespace Wakehouse.Engine.Tests.Physics;

public sealed class CharacterControllerTests : IDisposable
{
    private const float Dt = 1 / 60f;
    private readonly Runtime runtime = new(new HeadlessBackend(), Composition.EngineOnly);

    public CharacterControllerTests() => Log.Echo = false;
    public void Dispose() => runtime.Dispose();

    [Fact]
    public void Standing_on_a_floor_for_many_frames_neither_sinks_nor_jitters()
    {
        World.Floor();
        var cc = World.Player(new Vector3(0, 0.3f, 0));
        var walker = cc.SceneObject.AddComponent<Walker>();
        // The constant downward speed presses the player into the floor every frame, which would
        // reveal slow sinking or bouncing.
        walker.Vertical = -15f; // a steadily growing fall speed would still be held up

        var heights = new List<float>();
        for (int i = 0; i < 600; i++)
        {
            runtime.Step(Dt);
            // The first second is left out, as the player starts 0.3 above the floor and needs
            // time to settle.
            if (i >= 60) heights.Add(cc.Transform.Position.Y);
        }
        Assert.All(heights, y => Assert.InRange(y, 0f, 0.002f));
        Assert.True(heights.Max() - heights.Min() < 1e-4f, $"height wandered by {heights.Max() - heights.Min()}");
        Assert.True(cc.isGrounded);
        // The reported velocity is the movement achieved, so the 15 a second pushed into the floor
        // does not appear in it.
        Assert.True(cc.velocity.Length() < 0.01f, $"standing still reports velocity {cc.velocity}");
    }

    [Fact]
    public void A_fast_fall_lands_on_a_thin_floor()
    {
        // The top is at -0.05 + 0.05 = 0 and the plank is 0.1 thick. A check of the end point
        // alone, 20 units below, would miss it.
        World.Box("Plank", new Vector3(0, -0.05f, 0), new Vector3(4, 0.1f, 4));
        var cc = World.Player(new Vector3(0, 10, 0));
        runtime.Step(Dt);
        cc.Move(new Vector3(0, -30, 0)); // one frame at a terminal speed far past the plank
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.01f);
        Assert.Equal(CollisionFlags.Below, cc.collisionFlags);
    }

    [Fact]
    public void Walking_into_a_wall_at_an_angle_slides_along_it()
    {
        World.Floor();
        World.Box("Wall", new Vector3(2, 1.5f, 0), new Vector3(1, 3, 40)); // face at x = 1.5
        var cc = World.Player(Vector3.Zero);
        runtime.Step(Dt);
        // The moves ask for 60 × 0.05 = 3 units along both x and z; the small downward part keeps
        // the player in contact with the floor.
        for (int i = 0; i < 60; i++) cc.Move(new Vector3(0.05f, -0.02f, 0.05f));

        var p = cc.Transform.Position;
        // The wall's face is at 1.5 and the radius is 0.5, so x ends at 1.0.
        Assert.InRange(p.X, 0.99f, 1.001f); // held a radius off the face
        Assert.InRange(p.Z, 2.9f, 3.01f);   // the along-wall part of the move went through
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void Walking_into_a_corner_stops_at_both_walls()
    {
        World.Floor();
        World.Box("East", new Vector3(2, 1.5f, 0), new Vector3(1, 3, 10));
        World.Box("North", new Vector3(0, 1.5f, 2), new Vector3(10, 3, 1));
        var cc = World.Player(Vector3.Zero);
        runtime.Step(Dt);
        // Asks for 12 units each way. Sliding off one wall must not push the player through the
        // other, and both faces are at 1.5.
        for (int i = 0; i < 120; i++) cc.Move(new Vector3(0.1f, -0.02f, 0.1f));

        var p = cc.Transform.Position;
        Assert.InRange(p.X, 0.99f, 1.001f);
        Assert.InRange(p.Z, 0.99f, 1.001f);
        // Being squeezed into the corner must not lift the player off the floor either.
        Assert.InRange(p.Y, 0f, 0.01f);
    }

    [Fact]
    public void Velocity_is_what_the_move_achieved_and_disabled_controllers_do_not_move()
    {
        World.Floor();
        World.Box("Wall", new Vector3(0, 1.5f, 2), new Vector3(10, 3, 1));
        var cc = World.Player(Vector3.Zero);
        var walker = cc.SceneObject.AddComponent<Walker>();
        walker.Velocity = new Vector3(0, 0, 4);
        runtime.Step(Dt);
        Assert.Equal(4f, cc.velocity.Z, 2);

        // The wall's face is 1.5 away, which leaves 1 unit to walk, or 15 frames at 4 a second; 30
        // more are plenty.
        for (int i = 0; i < 30; i++) runtime.Step(Dt);
        Assert.Equal(0f, cc.velocity.Z, 2); // pressed against the wall

        // The walker is switched off as well, so the direct Move below is the sole thing that
        // could shift the player.
        walker.Enabled = false;
        cc.Enabled = false;
        var before = cc.Transform.Position;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0, 0, -1)));
        Assert.Equal(before, cc.Transform.Position);
    }

    [Fact]
    public void Crouching_to_height_zero_leaves_a_sphere_that_fits_under_a_low_beam()
    {
        World.Floor();
        World.Box("Beam", new Vector3(0, 1.6f, 3), new Vector3(4, 0.4f, 1)); // underside at 1.4
        var cc = World.Player(Vector3.Zero);
        runtime.Step(Dt);
        // The beam starts at z = 2.5 and the moves ask for 4 units, so without the block the
        // player would end well past 2.
        for (int i = 0; i < 40; i++) cc.Move(new Vector3(0, -0.05f, 0.1f));
        Assert.True(cc.Transform.Position.Z < 2f, "a standing player is stopped by the beam");

        // A capsule cannot be shorter than its two round ends, so height 0 leaves a sphere of
        // diameter 1, which fits under 1.4.
        cc.height = 0;
        for (int i = 0; i < 80; i++) cc.Move(new Vector3(0, -0.05f, 0.1f));
        Assert.True(cc.Transform.Position.Z > 4f, $"crouched, the player passes under (z = {cc.Transform.Position.Z})");

        cc.height = 2;
        for (int i = 0; i < 10; i++) cc.Move(new Vector3(0, -0.05f, 0));
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.01f); // standing again pushes back up onto the floor
    }

    [Fact]
    public void Controllers_block_each_other_but_not_their_own_child_colliders()
    {
        World.Floor();
        var cc = World.Player(Vector3.Zero);
        var cap = new SceneObject("Cap") { Tag = "PlayerCap" };
        cap.SetParent(cc.SceneObject);
        // Puts the child's collider inside the player's own capsule; if it counted as an obstacle
        // the player could not move away freely.
        cap.Transform.LocalPosition = new Vector3(0, 1, 0);
        cap.AddComponent<CapsuleCollider>();
        var other = World.Player(new Vector3(0, 0, 3), tag: "Enemy");
        runtime.Step(Dt);

        // Asks for 6 units, but the other controller at z = 3 stops the player at 3 - 2 × 0.5 = 2.
        for (int i = 0; i < 60; i++) cc.Move(new Vector3(0, -0.02f, 0.1f));
        Assert.InRange(cc.Transform.Position.Z, 1.99f, 2.001f); // two radii short of the other controller
        // The comparison is exact: the blocked controller is not pushed at all.
        Assert.Equal(new Vector3(0, 0, 3), other.Transform.Position);
    }

    /// <summary>
    /// The last row has the same ledge as the first with a step offset of 0, so the offset decides
    /// the outcome and not the ledge's height.
    /// </summary>
    [Theory]
    // A ledge no higher than the step offset is walked onto; a higher one is a wall.
    [InlineData(0.25f, 0.3f, true)]
    [InlineData(0.29f, 0.3f, true)]
    [InlineData(0.45f, 0.3f, false)]
    [InlineData(0.25f, 0f, false)]
    public void A_ledge_is_walked_onto_only_up_to_the_step_offset(float ledge, float stepOffset, bool climbs)
    {
        World.Floor();
        World.Box("Ledge", new Vector3(0, ledge / 2, 12), new Vector3(4, ledge, 20)); // face at z = 2
        var cc = World.Player(Vector3.Zero);
        cc.stepOffset = stepOffset;
        var walker = cc.SceneObject.AddComponent<Walker>();
        walker.Velocity = new Vector3(0, 0, 3);
        walker.Vertical = -5f;
        // 90 frames at 3 a second is up to 4.5 units, enough to pass the face at z = 2 and go
        // beyond z = 3.
        for (int i = 0; i < 90; i++) runtime.Step(Dt);

        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(MathF.Abs(p.Y - ledge) < 0.01f, $"at {p}");
            Assert.True(p.Z > 3f, $"stopped at {p}");
        }
        else
        {
            Assert.InRange(p.Y, 0f, 0.01f);
            // The round bottom lets the centre come closer over a low edge: for a ledge of 0.25
            // the gap is √(0.5² - 0.25²) = 0.43, so z is about 1.57; for 0.45 it is about 1.50.
            Assert.InRange(p.Z, 1.45f, 1.6f); // held off the face (a round bottom against its edge)
        }
    }

    [Theory]
    // Walked into at an angle, a box twice the step offset high stays a wall: the stepped trial rises by the
    // offset first, and the edge it then meets must not count as a further step.
    [InlineData(30f)]
    [InlineData(45f)]
    [InlineData(60f)]
    public void A_box_two_steps_high_is_not_climbed_by_walking_into_its_edge(float degrees)
    {
        World.Floor();
        World.Box("Nightstand", new Vector3(1.2f, 0.3f, 1.2f), new Vector3(0.6f, 0.6f, 0.6f));
        var cc = World.Player(Vector3.Zero);
        cc.radius = 0.35f; // the game's
        var walker = cc.SceneObject.AddComponent<Walker>();
        float a = degrees * MathF.PI / 180f;
        walker.Velocity = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 3f;
        walker.Vertical = -5f;
        for (int i = 0; i < 60; i++)
        {
            runtime.Step(Dt);
            Assert.InRange(cc.Transform.Position.Y, 0f, 0.01f);
        }
    }

    [Theory]
    // A slope up to the slope limit is walked up; a steeper one is not, however long the push.
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void A_slope_is_walked_up_only_up_to_the_slope_limit(float degrees, bool climbs)
    {
        World.Floor();
        // Its foot on the floor at z = 0.
        float a = degrees * MathF.PI / 180f;
        // The centre lies half the 12-unit length up the slope, then drops by 0.1 × cos a so that
        // the top surface, not the middle, meets the floor. At 30° that is y = 3 - 0.087 = 2.913
        // and z = 5.196.
        var ramp = World.Box("Ramp", new Vector3(0, 6 * MathF.Sin(a) - 0.1f * MathF.Cos(a), 6 * MathF.Cos(a)), new Vector3(4, 0.2f, 12));
        // A positive pitch turns forward downwards, hence the minus sign for a rising ramp.
        ramp.Transform.Rotation = MathEx.FromEuler(-degrees, 0, 0); // rising towards +z
        var cc = World.Player(new Vector3(0, 0, -2));
        cc.slopeLimit = 45f;
        var walker = cc.SceneObject.AddComponent<Walker>();
        walker.Velocity = new Vector3(0, 0, 3);
        walker.Vertical = -5f;
        // Two seconds at 3 a second is 6 units, from z = -2 to at most 4. On the 30° ramp that is
        // a height of about 2.3, so 1.5 leaves room for slower climbing.
        for (int i = 0; i < 120; i++) runtime.Step(Dt);

        float y = cc.Transform.Position.Y;
        if (climbs) Assert.True(y > 1.5f, $"only got {y} up the {degrees}° slope, at {cc.Transform.Position}");
        else Assert.True(y < 0.35f, $"climbed {y} up the {degrees}° slope");
    }
}
