/*
 * Drives the free camera controller frame by frame with scripted devices and checks it against
 * formulas worked out here. The controller keeps two poses: input moves a target pose at once, and
 * an interpolating pose, the one the object shows, closes part of the gap each frame. Tests read
 * the object's transform for the shown pose and reach the private states by reflection. Each test
 * builds its own rig, sets input, then steps the runtime, since input has no effect until a frame
 * runs.
 */
using System.Numerics;
using System.Reflection;
using Wakehouse.Controls;

namespace Wakehouse.Tests.Controls;

/// <summary>The free camera under scripted keyboard, mouse and gamepad input.</summary>
public sealed class TouhKoolControllTests
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Units a second at the default boost of 3.5: 2^3.5 is about 11.31, or 0.1886 a frame at 60
    /// frames a second.
    /// </summary>
    private static readonly float Speed = MathF.Pow(2f, 3.5f);
    /// <summary>
    /// Share of the remaining gap closed in one frame. exp(-4.6051712) is about 0.01, so 99% is
    /// covered in 0.2 s; one frame of 1/60 s gives 1 - exp(-0.3838) = 0.3187.
    /// </summary>
    private static readonly float PositionPct = 1f - MathF.Exp(-4.6051712f / 0.2f * Dt);
    /// <summary>
    /// The same formula with 0.01 s, shorter than a frame, gives about 0.9995: the shown rotation
    /// all but reaches the target in one frame.
    /// </summary>
    private static readonly float RotationPct = 1f - MathF.Exp(-4.6051712f / 0.01f * Dt);

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run in textual order, so the runtime exists before the scene object
        /// below is created.
        /// </summary>
        public readonly Runtime Runtime = new(new HeadlessBackend(), Wakehouse.Platform.PlatformComposition.WithEngine);
        public readonly ScriptedInput Input;
        public readonly SceneObject Camera = new("Flycam");
        public readonly TouhKoolControll Controller;

        public Rig(Vector3 position = default, Vector3 euler = default)
        {
            Input = ScriptedInput.Install(Runtime);
            // The pose is set before the controller is added, so the controller starts from it and
            // has no gap to close.
            Camera.Transform.Position = position;
            Camera.Transform.EulerAngles = euler;
            Controller = Camera.AddComponent<TouhKoolControll>();
        }

        public Transform Pose => Camera.Transform;
        public void Frames(int n, float dt = Dt) { for (int i = 0; i < n; i++) Runtime.Step(dt); }

        /// <summary>
        /// Looks the state up by its private field name. Renaming that field still compiles, but
        /// GetField then returns null and the tests fail when run.
        /// </summary>
        public TouhKoolControll.CameraState State(string field) => (TouhKoolControll.CameraState)typeof(TouhKoolControll)
            .GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(Controller)!;

        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void With_no_input_the_object_keeps_its_pose()
    {
        var position = new Vector3(1.5f, 2.25f, -3f);
        using var rig = new Rig(position, new Vector3(10, 20, 0));
        rig.Frames(30);
        Assert.Equal(position, rig.Pose.Position);
        // Angles are compared to three decimals because they pass through a rotation and back,
        // while the position must match exactly.
        Assert.Equal(10f, rig.Pose.EulerAngles.X, 3);
        Assert.Equal(20f, rig.Pose.EulerAngles.Y, 3);
        // Speed above uses this default as its exponent, so changing the default also changes what
        // the flight tests must expect.
        Assert.Equal(3.5f, rig.Controller.boost);
    }

    [Theory]
    [InlineData(Key.W, false, 0f, 0f, 1f)]
    [InlineData(Key.UpArrow, true, 0f, 0f, 10f)]   // left Shift boosts tenfold
    [InlineData(Key.A, false, -1f, 0f, 0f)]
    [InlineData(Key.E, false, 0f, 1f, 0f)]         // vertical flight
    [InlineData(Key.PageDown, false, 0f, -1f, 0f)]
    public void Keys_fly_the_target_at_once_and_the_object_covers_the_lerp_fraction_a_frame(
        Key key, bool shift, float x, float y, float z)
    {
        using var rig = new Rig();
        rig.Input.SetKey(key, true);
        rig.Input.SetKey(Key.LeftShift, shift);
        rig.Frames(1);

        // The target takes the whole step in the frame the key is seen. For W that is z = 0.1886;
        // with Shift it is 1.886.
        var target = new Vector3(x, y, z) * Speed * Dt;
        var state = rig.State("m_TargetCameraState");
        Assert.Equal(target.X, state.x, 4);
        Assert.Equal(target.Y, state.y, 4);
        Assert.Equal(target.Z, state.z, 4);
        Assert.Equal(target.Length() * PositionPct, rig.Pose.Position.Length(), 4);

        rig.Frames(1);
        float expected = target.Length() * PositionPct;
        // By the second frame the target is two steps away and the object closes 0.3187 of what is
        // left. For W: 0.0601 + (0.3771 - 0.0601) × 0.3187 = 0.1611.
        expected += (2 * target.Length() - expected) * PositionPct;
        Assert.Equal(expected, rig.Pose.Position.Length(), 4);
        Assert.Equal(0.3187f, PositionPct, 4);
    }

    [Fact]
    public void Flight_follows_the_target_heading()
    {
        using var rig = new Rig(euler: new Vector3(0, 90, 0));
        rig.Input.SetKey(Key.W, true);
        rig.Frames(60);
        // The target covers 11.31 in the second, and the shown pose trails it by about 0.4, hence
        // a bound of 10 and not the full distance.
        Assert.True(rig.Pose.Position.X > 10f, $"at {rig.Pose.Position}");
        Assert.Equal(0f, rig.Pose.Position.Z, 3);
    }

    [Fact]
    public void A_stopped_clock_moves_nothing()
    {
        using var rig = new Rig();
        rig.Input.SetKey(Key.W, true);
        rig.Input.SetMouseButton(MouseButton.Left, true);
        rig.Input.AddMouseDelta(new Vector2(50, 50));
        // With a zero time step the fraction is 1 - exp(0) = 0, so the shown pose stays put
        // whatever the mouse did to the target. Only the shown pose is checked here.
        rig.Frames(3, 0f);
        Assert.Equal(Vector3.Zero, rig.Pose.Position);
        Assert.Equal(Quaternion.Identity, rig.Pose.Rotation);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_lerp_time_of_zero_or_less_snaps_instead_of_freezing_or_breaking_the_pose(float lerpTime)
    {
        using var rig = new Rig();
        rig.Controller.positionLerpTime = lerpTime;
        // Zero-length frames are the hard case: a lerp time of 0 put into the plain formula would
        // give infinity times zero, which is NaN, and would spoil the position for good. A
        // negative time would give a negative fraction once time moves and push the object away
        // from its target.
        rig.Frames(2, 0f);
        Assert.Equal(Vector3.Zero, rig.Pose.Position);

        rig.Input.SetKey(Key.W, true);
        rig.Frames(1);
        // Snapping means the object covers the whole 0.1886 step in one frame, not 0.3187 of it.
        Assert.Equal(Speed * Dt, rig.Pose.Position.Z, 4);
    }

    [Fact]
    public void Scroll_and_d_pad_change_boost_without_limit()
    {
        using var rig = new Rig();
        rig.Input.AddScroll(new Vector2(0, 1));
        rig.Frames(1);
        Assert.Equal(3.51f, rig.Controller.boost, 5);

        rig.Input.AddScroll(new Vector2(0, -3));
        // Two frames, yet only one change of -3 × 0.01: the scroll amount must not carry over into
        // the second frame.
        rig.Frames(2); // a wheel turn counts once
        Assert.Equal(3.48f, rig.Controller.boost, 5);

        rig.Input.SetGamepadButton(GamepadButton.DpadUp, true);
        rig.Frames(5);
        Assert.Equal(3.68f, rig.Controller.boost, 4); // 4 × 0.01 a frame while held

        rig.Input.SetGamepadButton(GamepadButton.DpadUp, false);
        rig.Input.AddScroll(new Vector2(0, -1000));
        rig.Frames(1);
        // 3.68 - 1000 × 0.01 = -6.32. A negative boost is allowed; as an exponent of 2 it only
        // makes flight slower.
        Assert.Equal(-6.32f, rig.Controller.boost, 3);
    }

    [Theory]
    [InlineData(6f, 0f, false, 1.0625f, 0f)]      // d = 0.5 → factor 2.125
    [InlineData(24f, 0f, false, 5f, 0f)]          // d ≥ 1 → factor 2.5
    [InlineData(0f, 6f, false, 0f, 1.0625f)]
    [InlineData(0f, 6f, true, 0f, -1.0625f)]      // inverted
    public void Left_button_drags_turn_by_the_curve(float dx, float dy, bool invertY, float yaw, float pitch)
    {
        using var rig = new Rig();
        rig.Controller.invertY = invertY;
        rig.Input.SetMouseButton(MouseButton.Left, true);
        rig.Input.AddMouseDelta(new Vector2(dx, dy));
        rig.Frames(1);

        var target = rig.State("m_TargetCameraState");
        // The turn is the scaled drag times the curve's factor: 6 pixels give d = 0.5 and 0.5 ×
        // 2.125 = 1.0625; 24 pixels give d = 2 and 2 × 2.5 = 5.
        Assert.Equal(yaw, target.yaw, 4);
        Assert.Equal(pitch, target.pitch, 4);
        var shown = rig.State("m_InterpolatingCameraState");
        Assert.Equal(yaw * RotationPct, shown.yaw, 4);
        Assert.Equal(pitch * RotationPct, shown.pitch, 4);
    }

    [Fact]
    public void Right_stick_turns_scaled_and_pitch_is_never_clamped()
    {
        using var rig = new Rig();
        rig.Input.SetRightStick(new Vector2(0.2f, 0));
        rig.Frames(1);
        // 0.2 × 15 × dt × 5 = 0.25, where the curve gives 1.515625.
        Assert.Equal(0.25f * 1.515625f, rig.State("m_TargetCameraState").yaw, 4);

        rig.Input.SetRightStick(new Vector2(0, 1));
        rig.Frames(60);
        // A full stick gives 1 × 15 / 60 × 5 = 1.25 a frame, which the curve's factor of 2.5 makes
        // 3.125 degrees, so 60 frames reach about 187 degrees.
        Assert.True(rig.State("m_TargetCameraState").pitch > 90f);
    }

    [Fact]
    public void Right_button_locks_the_cursor_but_only_the_left_button_turns()
    {
        using var rig = new Rig();
        rig.Input.SetMouseButton(MouseButton.Right, true);
        rig.Input.AddMouseDelta(new Vector2(40, 0));
        rig.Frames(1);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        Assert.Equal(0f, rig.State("m_TargetCameraState").yaw);

        // Hidden by hand so that the check after the release proves that letting go also shows the
        // cursor again.
        Cursor.visible = false;
        rig.Input.SetMouseButton(MouseButton.Right, false);
        rig.Frames(1);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        Assert.True(Cursor.visible);

        Cursor.lockState = CursorLockMode.Locked; // locked by someone else: undone on every frame the button is up
        rig.Frames(1);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
    }

    [Fact]
    public void Reactivation_snaps_both_poses_to_where_the_object_is()
    {
        using var rig = new Rig();
        rig.Input.SetKey(Key.W, true);
        rig.Frames(5); // the shown pose trails the target
        rig.Input.SetKey(Key.W, false);

        // The object is moved while inactive. Had the controller kept its old states on waking, it
        // would pull the object back towards the earlier flight path during the three frames that
        // follow.
        rig.Camera.SetActive(false);
        rig.Pose.Position = new Vector3(7, 0, 7);
        rig.Pose.EulerAngles = new Vector3(0, 45, 0);
        rig.Camera.SetActive(true);
        rig.Frames(3);

        Assert.Equal(new Vector3(7, 0, 7), rig.Pose.Position);
        Assert.Equal(45f, rig.Pose.EulerAngles.Y, 3);
    }

    [Fact]
    public void Escape_quits()
    {
        using var rig = new Rig();
        rig.Frames(1);
        Assert.False(rig.Runtime.QuitRequested);
        rig.Input.SetKey(Key.Escape, true);
        rig.Frames(1);
        // The quit is seen as a request flag on the runtime, so the test process itself keeps
        // running.
        Assert.True(rig.Runtime.QuitRequested);
    }

    [Fact]
    public void Input_actions_are_built_as_the_bindings_say()
    {
        using var rig = new Rig();
        rig.Frames(1);
        InputAction Action(string field) => (InputAction)typeof(TouhKoolControll)
            .GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(rig.Controller)!;

        var look = Action("lookAction");
        Assert.Equal("Simple Camera Controller", look.ActionMap!.Name);
        // Sequence equality also fixes the order in which the actions were added. All four share
        // one map, so it can be reached from the look action alone.
        Assert.Equal(new[] { "look", "move", "Vertical Movement", "Boost Factor" }, look.ActionMap.Actions.Select(a => a.Name));
        Assert.All(look.ActionMap.Actions, a => Assert.True(a.Enabled));
        Assert.All(look.ActionMap.Actions, a => Assert.Equal(InputActionType.Value, a.Type));
        Assert.Equal(new[] { "<Mouse>/delta", "<Gamepad>/rightStick" }, look.BindingPaths);
        Assert.Equal(new[] { "<Mouse>/scroll", "<Gamepad>/Dpad" }, Action("boostFactorAction").BindingPaths);
    }
}
