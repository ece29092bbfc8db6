/*
 * Checks how raw device state turns into per-frame input: keys, buttons, pointer movement,
 * touches, and synthetic input laid over the real devices. The tests change the scripted devices
 * and then step one frame, since went-down, went-up and movement are differences between two
 * frames. Extra steps with no change are deliberate and show that such a report lasts a single
 * frame. The EngineInput alias is needed because, inside this namespace, the plain name Input
 * means the test namespace and not the class.
 */
using System.Numerics;
using EngineInput = Wakehouse.Engine.Input.Input;

namespace Wakehouse.Engine.Tests.Input;

public sealed class InputDeviceTests : IDisposable
{
    /// <summary>
    /// The runtime belongs to the test instance and goes with it in Dispose, so no device state
    /// carries over between tests.
    /// </summary>
    private readonly Runtime runtime = new(new HeadlessBackend(), Composition.EngineOnly);
    private readonly ScriptedInput input;

    public InputDeviceTests()
    {
        Log.Echo = false;
        input = ScriptedInput.Install(runtime);
    }

    public void Dispose() => runtime.Dispose();

    private void Frame() => runtime.Step(1 / 60f);

    [Fact]
    public void Keys_and_buttons_report_held_went_down_and_went_up_by_frame()
    {
        input.SetKey(Key.Escape, true);
        input.SetMouseButton(MouseButton.Right, true);
        Frame();
        Assert.True(EngineInput.GetKeyDown(Key.Escape) && EngineInput.GetKey(Key.Escape));
        Assert.True(Keyboard.Current!.EscapeKey.WasPressedThisFrame);
        Assert.True(Mouse.Current!.RightButton.IsPressed);
        // Still held with nothing new: went-down clears after one frame while held stays true.
        Frame();
        Assert.False(EngineInput.GetKeyDown(Key.Escape));
        Assert.True(EngineInput.GetKey(Key.Escape));
        input.SetKey(Key.Escape, false);
        input.SetMouseButton(MouseButton.Right, false);
        Frame();
        Assert.True(EngineInput.GetKeyUp(Key.Escape));
        // The button index 1 is the right button, and 0 further down is the left.
        Assert.True(EngineInput.GetMouseButtonUp(1));
        Frame();
        Assert.False(EngineInput.GetKeyUp(Key.Escape));
    }

    [Fact]
    public void Movement_and_wheel_are_reported_once_and_absent_devices_read_nothing()
    {
        // The first move only sets a starting point. The delta checked below is the second
        // position less this one: (110 - 100, 70 - 50) = (10, 20).
        input.MoveMouseTo(new Vector2(100, 50));
        Frame();
        input.MoveMouseTo(new Vector2(110, 70));
        input.AddScroll(new Vector2(0, -1));
        Frame();
        Assert.Equal(new Vector2(10, 20), EngineInput.MouseDelta);
        Assert.Equal(new Vector3(110, 70, 0), EngineInput.MousePosition);
        Assert.Equal(new Vector2(0, -1), Mouse.Current!.Scroll);
        // Movement and wheel do not persist: a frame without new input must bring both back to
        // zero.
        Frame();
        Assert.Equal(Vector2.Zero, EngineInput.MouseDelta);
        Assert.Equal(Vector2.Zero, EngineInput.MouseScrollDelta);

        // W is pressed before the keyboard goes away, so the check below proves that a missing
        // device hides a key that is still held.
        input.SetKey(Key.W, true);
        input.KeyboardPresent = false;
        input.MousePresent = false;
        input.GamepadPresent = false;
        Frame();
        Assert.Null(Keyboard.Current);
        Assert.Null(Mouse.Current);
        Assert.Null(Gamepad.Current);
        Assert.False(EngineInput.GetKey(Key.W));
        Cursor.lockState = CursorLockMode.Locked; // no mouse: the cursor is left alone
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
    }

    [Fact]
    public void The_left_mouse_button_is_one_finger()
    {
        // Pressing the button starts touch 0 at the cursor, with no movement yet even though the
        // mouse moved in the same frame.
        input.MoveMouseTo(new Vector2(10, 10));
        input.SetMouseButton(MouseButton.Left, true);
        Frame();
        Assert.Equal(new Touch(0, new Vector2(10, 10), Vector2.Zero, TouchPhase.Began), EngineInput.GetTouch(0));
        Frame();
        Assert.Equal(TouchPhase.Stationary, EngineInput.GetTouch(0).phase);
        // From (10, 10) to (14, 7) is a delta of (4, -3), which turns the phase from Stationary to
        // Moved.
        input.MoveMouseTo(new Vector2(14, 7));
        Frame();
        Assert.Equal(new Touch(0, new Vector2(14, 7), new Vector2(4, -3), TouchPhase.Moved), EngineInput.GetTouch(0));
        input.SetMouseButton(MouseButton.Left, false);
        Frame();
        Assert.Equal(TouchPhase.Ended, EngineInput.GetTouch(0).phase);
        // The ended touch is still listed for the frame of the release and is gone one frame
        // later.
        Frame();
        Assert.Equal(0, EngineInput.TouchCount);
    }

    [Fact]
    public void Real_fingers_get_phases_of_their_own()
    {
        input.SetFinger(3, new Vector2(5, 5));
        Frame();
        input.SetFinger(3, new Vector2(6, 5));
        input.SetFinger(7, new Vector2(50, 50));
        Frame();
        // Finger 3 moved while finger 7 is new, so one frame holds two different phases. This
        // comparison also fixes the order, with the older finger first.
        Assert.Equal(new[] { TouchPhase.Moved, TouchPhase.Began }, EngineInput.Touches.Select(t => t.phase));
        input.LiftFinger(3);
        Frame();
        // A lifted finger keeps its last position, (6, 5), and reports no movement. Finger 7 has
        // to stay in the list, unaffected by the lift.
        Assert.Contains(new Touch(3, new Vector2(6, 5), Vector2.Zero, TouchPhase.Ended), EngineInput.Touches);
        Assert.Contains(EngineInput.Touches, t => t.fingerId == 7 && t.phase == TouchPhase.Stationary);
    }

    [Fact]
    public void Synthetic_input_adds_to_the_real_devices_without_taking_anything_away()
    {
        var synthetic = input.Synthetic;
        input.SetKey(Key.A, true);                  // the player's own hand on A
        input.AddMouseDelta(new Vector2(3, 1));
        synthetic.SetKey(Key.W, true);
        synthetic.SetMouseButton(MouseButton.Left, true);
        synthetic.AddMouseDelta(new Vector2(40, 0));
        Frame();
        Assert.True(EngineInput.GetKeyDown(Key.W) && EngineInput.GetKey(Key.A));
        Assert.True(EngineInput.GetMouseButtonDown(0));
        // Movement from both sources is summed: 3 + 40 = 43 across and 1 + 0 = 1 down.
        Assert.Equal(new Vector2(43, 1), EngineInput.MouseDelta);
        Assert.Equal(TouchPhase.Began, EngineInput.GetTouch(0).phase); // a scripted click is a finger like a real one

        input.SetKey(Key.W, true);                  // now both hold W
        // Drops what the synthetic side holds and nothing else. W stays down because the real key
        // took hold in this same frame, while the left button, held by no real hand, goes up.
        synthetic.ReleaseAll();
        Frame();
        Assert.True(EngineInput.GetKey(Key.W));     // the real W still holds it
        Assert.True(EngineInput.GetMouseButtonUp(0));
        Assert.Equal(Vector2.Zero, EngineInput.MouseDelta);
    }

    [Fact]
    public void A_scripted_pad_over_a_machine_without_one_is_the_pad()
    {
        input.GamepadPresent = false;
        input.SetTriggers(1, 1);                    // left over on a pad that is gone
        input.Synthetic.SetGamepadButton(GamepadButton.South, true);
        // The false picks the left stick, as the LeftStick check below shows.
        input.Synthetic.SetStick(false, new Vector2(0, 1));
        Frame();
        var d = EngineInput.Device!;
        Assert.True(d.HasGamepad && d.GetGamepadButtonDown(GamepadButton.South));
        Assert.Equal(new Vector2(0, 1), d.LeftStick);
        // The scripted pad makes HasGamepad true, yet the trigger set on the absent real pad must
        // not show through it.
        Assert.Equal(0, d.LeftTrigger);
    }
}
