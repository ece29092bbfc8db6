using System.Numerics;
using System.Reflection;
using Wakehouse.Audio;
using Wakehouse.Controls;
using Wakehouse.Platform;

namespace Wakehouse.Tests.Controls;

/// <summary>
/// A player standing on a floor, with optional things above the head, built in code. The player sits on
/// its own layer so the overhead check (on the default layer) never sees the player's own capsule.
/// </summary>
internal sealed class PlayerRig : IDisposable
{
    public const int PlayerLayer = 8;
    public const float Dt = 1f / 60f;

    public readonly Runtime Runtime = new(new HeadlessBackend(), PlatformComposition.WithEngine);
    public readonly SceneObject Player;
    public readonly SceneObject Target;
    public readonly SceneObject CrouchButton = new("CrouchButtion");
    public readonly SceneObject StandButton = new("StandButtion");
    public readonly FirstPersonController Controller;
    public readonly CharacterController Body;
    public readonly FirstPersonInput Input;

    public PlayerRig(Action<FirstPersonController>? configure = null, bool desktop = false)
    {
        Log.Echo = false;
        Log.Clear();
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        StandButton.SetActive(false);

        Player = new SceneObject("Player") { Tag = "Player", Layer = PlayerLayer };
        Player.SetActive(false);
        Body = Player.AddComponent<CharacterController>();
        Body.center = new Vector3(0, 1, 0);
        Input = Player.AddComponent<FirstPersonInput>();
        Input.desktopDevices = desktop;
        Target = new SceneObject("PlayerCameraRoot");
        Target.SetParent(Player, worldPositionStays: false);
        Target.Transform.LocalPosition = new Vector3(0, 1.6f, 0);

        Controller = Player.AddComponent<FirstPersonController>();
        Controller.GroundLayers = 1; // the default layer only
        Controller.VistrelCameraTarget = Target;
        SetPrivate(Controller, "CrouchButtion", CrouchButton);
        SetPrivate(Controller, "StandButtion", StandButton);
        configure?.Invoke(Controller);
        Player.SetActive(true);
    }

    public SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return o;
    }

    /// <summary>A slab whose underside is 2.1 above the floor: inside the overhead sphere, just clear of a standing head.</summary>
    public SceneObject Ceiling(bool trigger = false, int layer = 0) =>
        Box("Ceiling", new Vector3(0, 2.35f, 0), new Vector3(4, 0.5f, 4), trigger, layer);

    /// <summary>A sound manager with its three sources; returns the footstep source.</summary>
    public AudioSource AddSoundmanager()
    {
        AudioSource walk = null!;
        Runtime.BuildBatch(() =>
        {
            var manager = new SceneObject("Soundmanager");
            for (int i = 0; i < 3; i++)
            {
                var child = new SceneObject($"Source {i}");
                child.SetParent(manager);
                var source = child.AddComponent<AudioSource>();
                source.playOnAwake = false;
                source.loop = true;
                source.clip = new AudioClip(8000, 1, new short[8000]);
                if (i == 2) walk = source;
            }
            manager.AddComponent<Soundmanager>();
        });
        return walk;
    }

    public void Frames(int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }

    public float Private(string field) => (float)typeof(FirstPersonController)
        .GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(Controller)!;

    public static void SetPrivate(object target, string field, object value) =>
        target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(target, value);

    public void Dispose() => Runtime.Dispose();
}

public sealed class FirstPersonControllerTests
{
    [Fact]
    public void With_nothing_overhead_the_player_keeps_falling_onto_the_floor_and_cannot_jump()
    {
        using var rig = new PlayerRig();
        rig.Frames(1);
        rig.Input.JumpInput(true);
        rig.Frames(59);

        Assert.False(rig.Controller.Grounded);
        Assert.False(rig.Input.jump); // dropped, not kept for later
        // Gravity never stops for a falling velocity: a full second at −15 per second squared.
        Assert.Equal(-15f, rig.Private("_verticalVelocity"), 3);
        Assert.Equal(0f, rig.Player.Transform.Position.Y, 2);
        Assert.True(rig.Body.isGrounded);
    }

    [Theory]
    [InlineData(false, 0, true)]             // solid, on a tested layer
    [InlineData(true, 0, false)]             // trigger volumes never count
    [InlineData(false, 9, false)]            // a layer the check does not test
    public void Overhead_check_sees_solid_colliders_on_its_layers(bool trigger, int layer, bool grounded)
    {
        using var rig = new PlayerRig();
        rig.Ceiling(trigger, layer);
        rig.Frames(3);
        Assert.Equal(grounded, rig.Controller.Grounded);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(6f)]
    public void Frames_a_whole_second_long_never_drop_the_player_through_a_thin_floor(float startHeight)
    {
        using var rig = new PlayerRig();
        SceneObject.Find("Floor")!.SetActive(false);
        rig.Box("Slab", new Vector3(0, -0.1f, 0), new Vector3(6, 0.2f, 6)); // a storey's floor, over nothing
        rig.Player.Transform.Position = new Vector3(0, startHeight, 0);
        rig.Frames(1);
        // With nothing overhead the fall speed grows every frame: after a minute it is hundreds of metres a frame.
        for (int i = 0; i < 60; i++)
        {
            rig.Runtime.Step(1f);
            Assert.InRange(rig.Player.Transform.Position.Y, -0.01f, startHeight + 0.01f);
        }
        Assert.InRange(rig.Player.Transform.Position.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void Under_an_obstacle_vertical_speed_is_held_and_a_jump_waits_for_its_timeout()
    {
        using var rig = new PlayerRig();
        rig.Ceiling();
        rig.Frames(3);
        // Reset to −2 each frame, then one frame of gravity.
        Assert.Equal(-2f - 15f * PlayerRig.Dt, rig.Private("_verticalVelocity"), 4);

        // Binary-exact times: eight frames of 1/64 s use up a 0.125 s timeout to exactly 0, which counts as run out.
        using var fresh = new PlayerRig(c => c.JumpTimeout = 0.125f);
        fresh.Ceiling();
        fresh.Input.JumpInput(true);
        int jumpedOn = 0;
        for (int frame = 1; frame <= 12 && jumpedOn == 0; frame++)
        {
            fresh.Frames(1, 1f / 64f);
            if (fresh.Private("_verticalVelocity") > 0) jumpedOn = frame;
        }
        Assert.Equal(9, jumpedOn);
        // √(1.2 × 2 × 15) = 6, less one frame of gravity.
        Assert.Equal(6f - 15f / 64f, fresh.Private("_verticalVelocity"), 3);
    }

    [Fact]
    public void Crouch_and_stand_swap_height_and_buttons_and_standing_needs_head_room()
    {
        using var rig = new PlayerRig();
        var ceiling = rig.Ceiling();
        rig.Frames(2);

        rig.Controller.Crouch(1);
        Assert.Equal(0f, rig.Body.height);
        Assert.Equal(rig.Body.radius, rig.Body.center.Y); // the ball rests where the feet were
        Assert.False(rig.CrouchButton.ActiveSelf);
        Assert.True(rig.StandButton.ActiveSelf);

        rig.Controller.Crouch(2); // something overhead: stay down
        Assert.Equal(0f, rig.Body.height);
        Assert.True(rig.StandButton.ActiveSelf);

        ceiling.SetActive(false);
        rig.Frames(1);
        rig.Controller.Crouch(7); // no such button
        Assert.Equal(0f, rig.Body.height);

        rig.Controller.Crouch(2);
        Assert.Equal(2f, rig.Body.height);
        Assert.Equal(1f, rig.Body.center.Y);
        Assert.True(rig.CrouchButton.ActiveSelf);
        Assert.False(rig.StandButton.ActiveSelf);
        rig.Frames(10);
        Assert.Equal(0f, rig.Player.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_crouch_pressed_before_the_controller_first_runs_is_taken_and_the_view_follows_once_it_runs()
    {
        // The game switches the controller on half a second into a chapter; the crouch button works from the start.
        using var rig = new PlayerRig(c => c.Enabled = false);
        rig.Frames(3);
        rig.Controller.Crouch(1);
        Assert.Equal(0f, rig.Body.height);
        Assert.True(rig.StandButton.ActiveSelf);

        rig.Controller.Enabled = true;
        rig.Frames(30);
        Assert.Equal(0f, rig.Player.Transform.Position.Y, 2);
        // Eyes 1.6 up a 2.0 standing body sit the same share of the way up the crouched ball.
        Assert.Equal(1.6f * 2f * rig.Body.radius / 2f, rig.Target.Transform.LocalPosition.Y, 3);
        rig.Controller.Crouch(2);
        rig.Frames(30);
        Assert.Equal(1.6f, rig.Target.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Releasing_the_stick_eases_walking_speed_down_a_sixth_a_frame_in_thousandths_then_stops()
    {
        using var rig = new PlayerRig();
        rig.Input.MoveInput(new Vector2(0, 1));
        rig.Frames(90);
        Assert.Equal(4f, rig.Private("_speed"));

        rig.Input.MoveInput(Vector2.Zero);
        float previous = 4f;
        var speeds = new List<float>();
        for (int i = 0; i < 40 && previous > 0; i++)
        {
            rig.Frames(1);
            float speed = rig.Private("_speed");
            speeds.Add(speed);
            if (speed > 0)
            {
                Assert.Equal(previous * 5f / 6f, speed, 0.0011f);
                Assert.Equal(speed * 1000f, MathF.Round(speed * 1000f), 0.01f); // whole thousandths
            }
            previous = speed;
        }
        Assert.Equal(3.333f, speeds[0]);
        Assert.Equal(0f, speeds[^1]); // within 0.1 of the target it snaps to it
        float z = rig.Player.Transform.Position.Z;
        rig.Frames(5);
        Assert.Equal(z, rig.Player.Transform.Position.Z);
    }

    [Theory]
    [InlineData(4.001f, 2.000f)] // 2000.5 thousandths: the even neighbour is below
    [InlineData(4.007f, 2.004f)] // 2003.5: the even neighbour is above
    [InlineData(4.005f, 2.002f)] // 2002.5: below again, where rounding away from zero would give 2.003
    public void Eased_speed_rounds_halves_to_even(float moveSpeed, float expected)
    {
        // 0.05 s frames with the default rate give t = 0.5: from standing, half the target speed.
        using var rig = new PlayerRig(c => c.MoveSpeed = moveSpeed);
        rig.Input.MoveInput(new Vector2(0, 1));
        rig.Frames(1, 0.05f);
        Assert.Equal(expected, rig.Private("_speed"));
    }

    [Fact]
    public void Walking_follows_the_player_s_own_axes()
    {
        using var rig = new PlayerRig();
        rig.Player.Transform.EulerAngles = new Vector3(0, 90, 0); // facing world +x
        rig.Input.MoveInput(new Vector2(0, 1));
        rig.Frames(60);
        var p = rig.Player.Transform.Position;
        Assert.True(p.X > 3f, $"walked to {p}");
        Assert.Equal(0f, p.Z, 3);
    }

    [Theory]
    [InlineData(0.09f, 0.03f, false)] // squared length 0.009
    [InlineData(0.1f, 0f, true)]      // 0.01
    public void Look_below_the_threshold_does_not_turn_the_view(float x, float y, bool turns)
    {
        using var rig = new PlayerRig(c => c.RotationSpeed = 600f);
        rig.Input.LookInput(new Vector2(x, y));
        rig.Frames(1);
        float yaw = rig.Player.Transform.EulerAngles.Y;
        if (turns) Assert.Equal(x * 600f * PlayerRig.Dt, yaw, 3);
        else Assert.Equal(0f, yaw);
    }

    [Theory]
    [InlineData(1f, 90f)]
    [InlineData(-1f, -90f)]
    public void Pitch_goes_on_the_camera_target_stops_at_the_clamps_and_the_live_view_follows(float direction, float limit)
    {
        using var rig = new PlayerRig();
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var virtualCamera = new SceneObject("PlayerFollowCamera").AddComponent<VirtualCamera>();
        virtualCamera.Follow = rig.Target.Transform;

        rig.Input.LookInput(new Vector2(30f, 2000f * direction));
        rig.Frames(10);

        var pitchOnly = MathEx.FromEuler(limit, 0, 0);
        Assert.True(MathF.Abs(Quaternion.Dot(pitchOnly, rig.Target.Transform.LocalRotation)) > 0.99999f);
        Assert.Equal(30f * 10 * PlayerRig.Dt, rig.Player.Transform.EulerAngles.Y, 3); // yaw on the player itself
        Assert.True(MathF.Abs(Quaternion.Dot(rig.Target.Transform.Rotation, camera.Transform.Rotation)) > 0.99999f);
        Assert.Equal(rig.Target.Transform.Position, camera.Transform.Position);
    }

    [Theory]
    [InlineData(-370f, -10f)] // 360 is added first
    [InlineData(100f, 90f)]
    [InlineData(-100f, -90f)]
    [InlineData(370f, 10f)]
    [InlineData(45f, 45f)]
    [InlineData(-720f, -90f)] // only one turn is taken off
    public void ClampAngle_takes_off_one_turn_then_clamps(float angle, float expected) =>
        Assert.Equal(expected, FirstPersonController.ClampAngle(angle, -90f, 90f), 4);

    [Theory]
    [InlineData(4.0f, true)]
    [InlineData(1.5f, false)] // at 2.0 or below there are no footsteps
    [InlineData(0f, false)]   // standing still
    public void Footsteps_start_only_when_walking_faster_than_two(float moveSpeed, bool footsteps)
    {
        using var rig = new PlayerRig(c => c.MoveSpeed = moveSpeed);
        var walk = rig.AddSoundmanager();
        if (moveSpeed > 0) rig.Input.MoveInput(new Vector2(0, 1));
        rig.Frames(60);
        Assert.Equal(footsteps, walk.isPlaying);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void On_the_desktop_W_and_the_captured_mouse_walk_and_turn_the_same_at_any_frame_rate(int fps)
    {
        using var rig = new PlayerRig(desktop: true);
        var mouse = ScriptedInput.Install(rig.Runtime);
        var walk = rig.AddSoundmanager();
        float dt = 1f / fps;

        mouse.SetMouseButton(MouseButton.Left, true); // a click captures the pointer
        rig.Frames(1, dt);
        mouse.SetMouseButton(MouseButton.Left, false);
        mouse.SetKey(Key.W, true);
        for (int i = 0; i < fps; i++)
        {
            mouse.AddMouseDelta(new Vector2(200f / fps, 0)); // 200 pixels right over one second
            rig.Frames(1, dt);
        }

        // 200 px × 0.15 degrees a pixel, however the second was sliced.
        Assert.Equal(30f, rig.Player.Transform.EulerAngles.Y, 1);
        Assert.True(rig.Player.Transform.Position.Length() > 3f, $"walked to {rig.Player.Transform.Position}");
        Assert.True(walk.isPlaying);
    }

    [Fact]
    public void PlayerPos_puts_the_player_on_the_spawn_point()
    {
        using var rig = new PlayerRig();
        var spawn = new SceneObject("Spawn");
        spawn.Transform.Position = new Vector3(5, 1, -3);
        rig.Controller.PlayerPos(spawn.Transform);
        Assert.Equal(spawn.Transform.Position, rig.Player.Transform.Position);
        Assert.True(Log.Contains("Pos"));
    }
}
