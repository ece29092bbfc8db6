/*
 * Checks how keyboard, mouse, gamepad and touch controls end up in the FirstPersonInput record on
 * the player. ScriptedInput stands in for the devices: a test sets their state, steps the world by
 * a frame, and reads move, look, jump and sprint from the record. A device state stays as set
 * until the test changes or releases it, and it reaches the record only when a frame runs. The
 * first class covers the desktop devices and pointer capture; the second covers on-screen
 * controls, laid out on a canvas and worked by fingers. Each test gets its own world.
 */
using System.Numerics;
using Wakehouse.Platform;

namespace Wakehouse.Tests.Platform.Controls;

public sealed class FirstPersonInputTests : IDisposable
{
    private readonly HeadlessWorld world = new(composition: PlatformComposition.WithEngine);
    private readonly ScriptedInput input;
    private readonly FirstPersonInput record;

    public FirstPersonInputTests()
    {
        input = ScriptedInput.Install(world.Runtime);
        var player = new SceneObject("Player") { Tag = "Player" };
        record = player.AddComponent<FirstPersonInput>();
        // Runs a frame with no device in use, so each test starts from an idle record.
        world.Frame();
    }

    public void Dispose() => world.Dispose();

    private FirstPersonInputSystem System => FirstPersonInputSystem.Of(world.Runtime);

    /// <summary>
    /// Press and release each get their own frame, so the button is seen down and then up. Both
    /// changes before a single frame would leave no press to see.
    /// </summary>
    private void Click()
    {
        input.SetMouseButton(MouseButton.Left, true);
        world.Frame();
        input.SetMouseButton(MouseButton.Left, false);
        world.Frame();
    }

    /// <summary>
    /// Up and left together give (-1, 1), which is about 1.414 long and is scaled back to length 1,
    /// hence 0.7071 on each axis. Opposite keys cancel out.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.RightArrow }, 1f, 0f)]
    [InlineData(new[] { Key.UpArrow, Key.LeftArrow }, -0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f)]
    public void The_keyboard_fills_move_with_diagonals_no_longer_than_straight_ahead(Key[] keys, float x, float y)
    {
        foreach (var k in keys) input.SetKey(k, true);
        world.Frame();
        Assert.Equal(x, record.move.X, 5);
        Assert.Equal(y, record.move.Y, 5);
        input.ReleaseAll();
        world.Frame();
        Assert.Equal(Vector2.Zero, record.move);
    }

    [Fact]
    public void The_gamepad_moves_outside_its_dead_zone_and_the_keyboard_wins_when_both_are_used()
    {
        // A deflection of 0.1 lies inside the dead zone and must give exactly zero, so a worn
        // stick does not make the player creep.
        input.SetLeftStick(new Vector2(0.1f, 0f));
        world.Frame();
        Assert.Equal(Vector2.Zero, record.move);

        input.SetLeftStick(new Vector2(0f, 1f));
        world.Frame();
        Assert.Equal(new Vector2(0f, 1f), record.move);

        // The stick is still pushed fully forward here. The result is (-1, 0) and not a blend of
        // both, so the keyboard replaces the stick's value instead of adding to it.
        input.SetKey(Key.A, true);
        world.Frame();
        Assert.Equal(new Vector2(-1f, 0f), record.move);

        // Releases the stick along with the keys, so the d-pad is the only source left.
        input.ReleaseAll();
        input.SetGamepadButton(GamepadButton.DpadDown, true);
        world.Frame();
        Assert.Equal(new Vector2(0f, -1f), record.move);
    }

    [Fact]
    public void Jump_and_sprint_follow_their_buttons_and_a_jump_cleared_by_the_controller_stays_cleared_while_held()
    {
        input.SetKey(Key.Space, true);
        input.SetKey(Key.LeftShift, true);
        world.Frame();
        Assert.True(record.jump);
        Assert.True(record.sprint);

        // Space is still held. The jump must be raised by the press itself and not by the key
        // being down, otherwise it would return on the next frame and the player would jump again
        // on landing.
        record.jump = false; // the controller clears the jump once airborne
        world.Frames(3);
        Assert.False(record.jump);

        input.ReleaseAll();
        world.Frame();
        Assert.False(record.sprint);

        input.SetGamepadButton(GamepadButton.South, true);
        world.Frame();
        Assert.True(record.jump);
    }

    /// <summary>
    /// Look is stored as a turning rate, so the reader multiplies it by the frame time. Mouse
    /// movement counts only between the capturing click and Escape.
    /// </summary>
    [Fact]
    public void A_click_captures_the_pointer_mouse_look_is_a_rate_independent_of_frame_time_and_Escape_lets_go()
    {
        input.AddMouseDelta(new Vector2(40, 0));
        world.Frame();
        Assert.Equal(Vector2.Zero, record.look); // not captured: the mouse is a pointer, not a head

        Click();
        Assert.True(System.PointerCaptured);
        Assert.Equal(CursorLockMode.Locked, input.CursorLockState);
        Assert.False(input.CursorVisible);

        // The same hand movement at 60 and at 30 frames per second turns the head by the same angle.
        var turned = new List<Vector2>();
        foreach (float dt in new[] { 1f / 60f, 1f / 30f })
        {
            input.AddMouseDelta(new Vector2(10, 4));
            world.Frame(dt);
            // Rate times frame time gives the angle turned. Ten pixels in 1/60 s give a rate of
            // 600 times the sensitivity, in 1/30 s only 300 times, and both come to 10 times the
            // sensitivity after the multiplication. Without the division by frame time, slow
            // frames would turn the head further.
            turned.Add(record.look * dt);
        }
        Assert.Equal(10 * record.mouseSensitivity, turned[0].X, 4);
        Assert.Equal(-4 * record.mouseSensitivity, turned[0].Y, 4); // moving up looks up: negative pitch
        Assert.Equal(turned[0].X, turned[1].X, 4);
        Assert.Equal(turned[0].Y, turned[1].Y, 4);

        record.invertY = true;
        input.AddMouseDelta(new Vector2(0, 4));
        world.Frame();
        // The same upward movement that gave a negative pitch above now gives a positive one.
        Assert.True(record.look.Y > 0);

        input.SetKey(Key.Escape, true);
        world.Frame();
        Assert.False(System.PointerCaptured);
        Assert.Equal(CursorLockMode.None, input.CursorLockState);
        // Movement after the release must be ignored again, or the view would swing while the
        // player aims at a menu.
        input.AddMouseDelta(new Vector2(40, 0));
        world.Frame();
        Assert.Equal(Vector2.Zero, record.look);
    }

    [Fact]
    public void A_click_on_a_button_of_the_HUD_does_not_capture_the_pointer()
    {
        var hud = new SceneObject("HUD");
        hud.AddComponent<Canvas>();
        var pause = new SceneObject("Pause");
        pause.SetParent(hud, false);
        var rt = pause.AddComponent<RectTransform>();
        // The picture fills the top right 100 by 100 units, and the mouse at (1230, 670) is 50
        // units in from both edges of the 1280 by 720 view. It has no Button component: the Image
        // alone is enough to keep the click from the game.
        rt.anchor = "top-right";
        rt.size = new Vector2(100, 100);
        pause.AddComponent<Image>();
        input.MoveMouseTo(new Vector2(1230, 670));
        world.Frame();

        Click();
        Assert.False(System.PointerCaptured);

        // The look area is part of the game view, even when the scene gives it a see-through picture.
        var look = new SceneObject("Look zone");
        look.SetParent(hud, false);
        var lookRect = look.AddComponent<RectTransform>();
        // Anchors from 0.5 to 1 across and 0 to 0.8 up, with no extra size, cover x 640 to 1280
        // and y 0 to 576, so (900, 300) is inside. The OnScreenLookZone component is what makes
        // this picture count as game view.
        lookRect.anchorMin = new Vector2(0.5f, 0f);
        lookRect.anchorMax = new Vector2(1f, 0.8f);
        lookRect.size = Vector2.Zero;
        look.AddComponent<Image>().color = Color.Clear;
        look.AddComponent<OnScreenLookZone>();
        input.MoveMouseTo(new Vector2(900, 300));
        Click();
        Assert.True(System.PointerCaptured);
    }

    /// <summary>
    /// The system writes to the record only when a device is in use or has just let go. If it wrote
    /// zeros on idle frames, code that steers the player directly would be overwritten each frame.
    /// </summary>
    [Fact]
    public void Idle_devices_leave_a_direct_write_alone_and_a_device_that_lets_go_clears_once()
    {
        record.move = new Vector2(0.3f, 0.4f); // a bot steering the player
        world.Frames(3);
        Assert.Equal(new Vector2(0.3f, 0.4f), record.move);

        input.SetKey(Key.D, true);
        world.Frame();
        Assert.Equal(new Vector2(1, 0), record.move);
        // Letting go is the case where an unused device still has to write: without that zero the
        // player would keep walking.
        input.SetKey(Key.D, false);
        world.Frame();
        Assert.Equal(Vector2.Zero, record.move);
    }

    [Fact]
    public void A_panel_over_the_view_or_play_stopped_for_an_ad_hands_the_pointer_back_and_clicks_then_do_not_capture()
    {
        Click();
        Assert.True(System.PointerCaptured);

        var hud = new SceneObject("HUD");
        hud.AddComponent<Canvas>();
        var panel = new SceneObject("DeadPanel");
        panel.SetParent(hud, false);
        // Stretched over the whole canvas, so no part of the game view is left to click.
        panel.AddComponent<RectTransform>().anchor = "stretch";
        panel.AddComponent<Image>().color = new Color(0, 0, 0, 0.7f);
        // One frame is enough to give the pointer back, with no click or key from the player.
        world.Frame();
        Assert.False(System.PointerCaptured);
        Click();
        Assert.False(System.PointerCaptured);

        // Hiding the panel does not restore the capture; the player has to click into the view
        // again.
        panel.SetActive(false);
        Click();
        Assert.True(System.PointerCaptured);

        // Nothing covers the view now, so the stopped time scale alone must release the pointer
        // and block the next capture.
        Time.TimeScale = 0f;
        world.Frame();
        Assert.False(System.PointerCaptured);
        Click();
        Assert.False(System.PointerCaptured);
    }

    /// <summary>
    /// Pushing the stick up gives negative pitch, as with the mouse. Only gamepadInvertY may flip
    /// it, which the last row shows by setting the mouse switch alone.
    /// </summary>
    [Theory]
    [InlineData(false, false, -1f)]
    [InlineData(true, false, 1f)]   // the mouse's invert leaves the pad alone
    [InlineData(false, true, -1f)]
    public void The_right_stick_turns_at_the_gamepad_look_speed_and_inverts_on_its_own_switch(bool padInvert, bool mouseInvert, float pitch)
    {
        record.gamepadLookSpeed = 90f;
        record.gamepadInvertY = padInvert;
        record.invertY = mouseInvert;
        // Dividing by the square root of 2 gives a deflection of length 1, so the stick is at full
        // tilt. The expected rate is then 90 / 1.414, about 63.64 on each axis.
        input.SetRightStick(new Vector2(1f, 1f) / MathF.Sqrt(2f));
        world.Frame();
        var expected = new Vector2(1f, pitch) / MathF.Sqrt(2f) * 90f;
        Assert.Equal(expected.X, record.look.X, 3);
        Assert.Equal(expected.Y, record.look.Y, 3);
    }

    [Fact]
    public void Sprint_toggles_on_a_press_when_set_to_and_stops_at_the_next_press_or_when_walking_stops()
    {
        record.sprintToggles = true;
        // One press and release with a frame for each, so the key is up again when the assertions
        // run.
        void Tap(Key k)
        {
            input.SetKey(k, true);
            world.Frame();
            input.SetKey(k, false);
            world.Frame();
        }
        // Held during the taps because a toggled sprint ends as soon as the player stops walking.
        input.SetKey(Key.W, true);
        Tap(Key.LeftShift);
        world.Frames(10);
        Assert.True(record.sprint); // the key is up; sprinting goes on
        Tap(Key.LeftShift);
        Assert.False(record.sprint);

        Tap(Key.LeftShift);
        Assert.True(record.sprint);
        input.SetKey(Key.W, false);
        world.Frame();
        Assert.False(record.sprint); // standing still ends it
        // Walking again must not bring the old sprint back; the latch was dropped and needs a new
        // press.
        input.SetKey(Key.W, true);
        world.Frames(2);
        Assert.False(record.sprint);

        // Back to holding: a sprint latched by the toggle does not stay on.
        Tap(Key.LeftShift);
        Assert.True(record.sprint);
        // Shift is up at this moment, so under the hold rule the sprint has to end on the next
        // frame, although the toggle had latched it.
        record.sprintToggles = false;
        world.Frame();
        Assert.False(record.sprint);
        input.SetKey(Key.LeftShift, true);
        world.Frame();
        Assert.True(record.sprint);
        input.SetKey(Key.LeftShift, false);
        world.Frame();
        Assert.False(record.sprint);
    }

    [Fact]
    public void Leaving_the_scene_with_the_player_releases_a_captured_pointer_and_a_disabled_record_is_idle()
    {
        Click();
        input.SetKey(Key.W, true);
        world.Frame();
        Assert.Equal(new Vector2(0, 1), record.move);

        // W stays held, so the zero move comes from the disabled record and not from a released
        // key. A pointer left captured here would stay locked with nothing to release it.
        record.Enabled = false;
        world.Frame();
        Assert.Equal(Vector2.Zero, record.move);
        Assert.False(System.PointerCaptured);
        Assert.Equal(CursorLockMode.None, input.CursorLockState);
    }
}

public sealed class OnScreenControlTests : IDisposable
{
    private readonly HeadlessWorld world = new(composition: PlatformComposition.WithEngine);
    private readonly ScriptedInput input;
    private readonly FirstPersonInput record;
    private readonly SceneObject hud;

    public OnScreenControlTests()
    {
        input = ScriptedInput.Install(world.Runtime);
        var player = new SceneObject("Player") { Tag = "Player" };
        record = player.AddComponent<FirstPersonInput>();
        hud = new SceneObject("HUD");
        hud.AddComponent<Canvas>(); // 1280×720 reference on a 1280×720 view: one canvas unit per pixel
        world.Frame();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Places a control by anchors alone: with zero size its rectangle is exactly the anchored
    /// share of the 1280 by 720 canvas. Anchors (0.5, 0) to (1, 1) cover x 640 to 1280 over the
    /// full height. It is given no Image, so the control must find its fingers from the rectangle.
    /// </summary>
    private T Control<T>(string name, Vector2 anchorMin, Vector2 anchorMax) where T : OnScreenControl, new()
    {
        var obj = new SceneObject(name);
        obj.SetParent(hud, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.size = Vector2.Zero;
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// The first call for an id puts the finger down and later calls drag it, each with a frame of
    /// its own. Landing and dragging must not share a frame, because the landing point is what the
    /// drag is measured from.
    /// </summary>
    private void Finger(int id, float x, float y)
    {
        input.SetFinger(id, new Vector2(x, y));
        world.Frame();
    }

    private void Lift(int id)
    {
        input.LiftFinger(id);
        world.Frame();
    }

    [Fact]
    public void The_look_zone_reports_the_press_to_finger_vector_shortened_to_length_one_times_its_multiplier_and_zero_on_lift()
    {
        var zone = Control<OnScreenLookZone>("Look", new Vector2(0.5f, 0f), new Vector2(1f, 1f));
        zone.magnitudeMultiplier = 2f;
        zone.invertYOutputValue = false;

        // Landing only sets the starting point, so there is nothing to report yet.
        Finger(3, 900f, 300f);
        Assert.Equal(Vector2.Zero, record.look);

        // The offset (0.3, 0.4) is 0.5 long, so it is kept and doubled by the multiplier to (0.6,
        // 0.8).
        Finger(3, 900.3f, 300.4f); // shorter than 1: kept as it is
        Assert.Equal(0.6f, record.look.X, 4);
        Assert.Equal(0.8f, record.look.Y, 4);

        // Measured from the landing point (900, 300) and not from the last position, the offset is
        // (60, -80). Its length of 100 is cut to 1, giving (0.6, -0.8), and then doubled.
        Finger(3, 960f, 220f); // far away: only its direction is kept
        Assert.Equal(2f * 0.6f, record.look.X, 4);
        Assert.Equal(2f * -0.8f, record.look.Y, 4);

        Lift(3);
        Assert.Equal(Vector2.Zero, record.look);
    }

    /// <summary>
    /// The drag is shorter than 1 and the multiplier is 1, so its size passes through unchanged and
    /// only the signs differ between rows.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1f, 1f)]
    [InlineData(true, false, -1f, 1f)]
    [InlineData(false, true, 1f, -1f)]
    [InlineData(true, true, -1f, -1f)]
    public void The_look_zone_negates_the_axes_it_is_told_to(bool invertX, bool invertY, float sx, float sy)
    {
        var zone = Control<OnScreenLookZone>("Look", new Vector2(0.5f, 0f), new Vector2(1f, 1f));
        zone.magnitudeMultiplier = 1f;
        zone.invertXOutputValue = invertX;
        zone.invertYOutputValue = invertY;
        Finger(0, 900f, 300f);
        Finger(0, 900.3f, 300.4f);
        Assert.Equal(sx * 0.3f, record.look.X, 4);
        Assert.Equal(sy * 0.4f, record.look.Y, 4);
    }

    /// <summary>
    /// Whose finger it is gets decided where it lands. At x 200 it is left of the zone, which
    /// begins at 640, and sliding in later does not change that.
    /// </summary>
    [Fact]
    public void A_finger_that_lands_outside_the_zone_is_not_the_zones_even_when_it_slides_in()
    {
        Control<OnScreenLookZone>("Look", new Vector2(0.5f, 0f), new Vector2(1f, 1f));
        Finger(1, 200f, 300f);
        Finger(1, 900f, 300f);
        Finger(1, 950f, 300f);
        Assert.Equal(Vector2.Zero, record.look);
    }

    [Fact]
    public void The_joystick_moves_by_the_knobs_offset_over_its_range_and_beats_the_keyboard()
    {
        var stick = Control<OnScreenJoystick>("Stick", new Vector2(0f, 0f), new Vector2(0.25f, 0.5f)); // centre (160, 180)
        stick.movementRange = 60f;
        // Held through most of the test, to show when the stick takes over from the keyboard and
        // when it does not.
        input.SetKey(Key.S, true);

        Finger(2, 160f, 180f);
        Assert.Equal(new Vector2(0, -1), record.move); // centred stick: the keyboard still walks
        // The knob is 30 units from the centre with a range of 60, so move is 0.5 and the held S
        // key no longer counts.
        Finger(2, 190f, 180f);
        Assert.Equal(new Vector2(0.5f, 0f), record.move);
        // 220 units up is limited to the range, giving 1. The point is also above the stick's
        // rectangle, which ends at 360, yet the stick keeps the finger that landed on it.
        Finger(2, 160f, 400f);
        Assert.Equal(new Vector2(0f, 1f), record.move);

        // S is released before the finger lifts; otherwise the keyboard would take over again and
        // move would be (0, -1).
        input.SetKey(Key.S, false);
        Lift(2);
        Assert.Equal(Vector2.Zero, record.move);
    }

    /// <summary>
    /// The button covers x 1152 to 1280 and y 0 to 144, so the finger at (1200, 50) lands on it.
    /// Lifting it has to clear the input, jump included, without help from the player's controller.
    /// </summary>
    [Theory]
    [InlineData(OnScreenAction.Jump)]
    [InlineData(OnScreenAction.Sprint)]
    public void The_jump_and_sprint_buttons_hold_their_input_while_pressed(OnScreenAction action)
    {
        var button = Control<OnScreenButton>("Button", new Vector2(0.9f, 0f), new Vector2(1f, 0.2f));
        button.action = action;
        bool Held() => action == OnScreenAction.Jump ? record.jump : record.sprint;

        Finger(4, 1200f, 50f);
        Assert.True(Held());
        Lift(4);
        Assert.False(Held());
    }

    [Fact]
    public void A_HUD_button_over_the_look_zone_takes_the_finger_and_the_look_zone_does_not()
    {
        var zone = Control<OnScreenLookZone>("Look", new Vector2(0.5f, 0f), new Vector2(1f, 1f));
        zone.magnitudeMultiplier = 1f;
        var map = new SceneObject("Map");
        map.SetParent(hud, false);
        var rt = map.AddComponent<RectTransform>();
        rt.anchor = "center";
        rt.size = new Vector2(100, 100);
        rt.offset = new Vector2(300, 0); // centred on (940, 360), inside the look zone
        map.AddComponent<Image>();
        map.AddComponent<Button>();
        var router = world.Runtime.GetSystem<InputSystem>().Pointer;

        // The button spans x 890 to 990 and y 310 to 410. It lies over the look zone and takes the
        // landing finger; the drag to 980 would turn the view if the zone had received it too.
        Finger(2, 940, 360);
        Assert.Equal(PointerOwner.UI, router.OwnerOf(2));
        Finger(2, 980, 360);
        Assert.False(zone.IsHeld);
        Assert.Equal(Vector2.Zero, record.look);

        // Beside the button the same drag is the look zone's.
        Finger(3, 700, 300);
        Assert.Equal(PointerOwner.LookZone, router.OwnerOf(3));
        Finger(3, 760, 300);
        // Finger 2 is still down on the button, so the zone must follow finger 3 by its id and not
        // just the first finger it finds.
        Assert.Equal(3, zone.FingerId);
        Assert.Equal(new Vector2(1f, 0f), record.look);
    }

    [Fact]
    public void Two_fingers_work_the_stick_and_the_look_zone_at_once()
    {
        Control<OnScreenJoystick>("Stick", new Vector2(0f, 0f), new Vector2(0.25f, 0.5f));
        var zone = Control<OnScreenLookZone>("Look", new Vector2(0.5f, 0f), new Vector2(1f, 1f));
        zone.magnitudeMultiplier = 1f;
        // Both fingers change before a single frame runs, so the two controls have to handle their
        // own finger within the same step. The knob is then 60 units out and the look drag is 100
        // long, and both come out at length 1.
        input.SetFinger(0, new Vector2(160, 180));
        input.SetFinger(1, new Vector2(900, 300));
        world.Frame();
        input.SetFinger(0, new Vector2(220, 180));
        input.SetFinger(1, new Vector2(1000, 300));
        world.Frame();
        Assert.Equal(new Vector2(1f, 0f), record.move);
        Assert.Equal(new Vector2(1f, 0f), record.look);
    }
}
