/*
 * Exercises input actions from binding path to value, with scripted devices in place of hardware.
 * The tests share one rhythm: bind and enable actions, set device state on the scripted input,
 * step the runtime one frame, then read the action. The step matters, because it is what carries
 * the scripted state to the actions. CameraActions supplies a realistic set of bindings for the
 * value tests, while the button and refusal tests build small actions of their own.
 */
using System.Numerics;

namespace Wakehouse.Engine.Tests.Input;

public sealed class InputActionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so keys held in one case cannot
    /// leak into the next.
    /// </summary>
    private readonly Runtime runtime = new(new HeadlessBackend(), Composition.EngineOnly);
    private readonly ScriptedInput input;

    public InputActionTests()
    {
        Log.Echo = false;
        input = ScriptedInput.Install(runtime);
    }

    public void Dispose() => runtime.Dispose();

    /// <summary>
    /// One sixtieth of a second, and exactly one frame: presses and releases are judged by frame,
    /// so a second call changes what the tests see.
    /// </summary>
    private void Frame() => runtime.Step(1 / 60f);

    /// <summary>The free-flight camera's four actions, bound the way it binds them.</summary>
    private static (InputAction look, InputAction move, InputAction vertical, InputAction boost) CameraActions()
    {
        var map = new InputActionMap("Simple Camera Controller");
        var look = map.AddAction("look", InputActionType.Value, "<Mouse>/delta");
        var move = map.AddAction("move", InputActionType.Value, "<Gamepad>/leftStick");
        var vertical = map.AddAction("Vertical Movement", InputActionType.Value);
        var boost = map.AddAction("Boost Factor", InputActionType.Value, "<Mouse>/scroll");
        look.AddBinding("<Gamepad>/rightStick").WithProcessor("scaleVector2(x=15, y=15)");
        // With may name a part more than once, which gives that part alternative keys. W and the
        // up arrow both feed Up here.
        move.AddCompositeBinding("Dpad")
            .With("Up", "<Keyboard>/w").With("Up", "<Keyboard>/upArrow")
            .With("Down", "<Keyboard>/s").With("Down", "<Keyboard>/downArrow")
            .With("Left", "<Keyboard>/a").With("Left", "<Keyboard>/leftArrow")
            .With("Right", "<Keyboard>/d").With("Right", "<Keyboard>/rightArrow");
        vertical.AddCompositeBinding("Dpad")
            .With("Up", "<Keyboard>/pageUp").With("Down", "<Keyboard>/pageDown")
            .With("Up", "<Keyboard>/e").With("Down", "<Keyboard>/q")
            .With("Up", "<Gamepad>/rightshoulder").With("Down", "<Gamepad>/leftshoulder");
        boost.AddBinding("<Gamepad>/Dpad").WithProcessor("scaleVector2(x=1, y=4)");
        // Enabling is a separate step from binding, and an action that is not enabled reads zero.
        move.Enable(); look.Enable(); vertical.Enable(); boost.Enable();
        return (look, move, vertical, boost);
    }

    /// <summary>
    /// Held keys against the expected direction. A diagonal has length 1, not the sum of its parts:
    /// S with the right arrow gives about (0.707, -0.707) and not (1, -1).
    /// </summary>
    public static TheoryData<Key[], Vector2> DpadCases => new()
    {
        { new[] { Key.W }, new Vector2(0, 1) },
        { new[] { Key.UpArrow }, new Vector2(0, 1) },
        { new[] { Key.W, Key.UpArrow }, new Vector2(0, 1) },      // two keys of one part do not add up
        { new[] { Key.LeftArrow }, new Vector2(-1, 0) },
        { new[] { Key.S, Key.RightArrow }, Vector2.Normalize(new Vector2(1, -1)) },
        { new[] { Key.W, Key.DownArrow }, Vector2.Zero },          // opposite parts cancel
        { Array.Empty<Key>(), Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(DpadCases))]
    public void Dpad_composites_take_any_key_of_each_part(Key[] held, Vector2 expected)
    {
        var (_, move, _, _) = CameraActions();
        foreach (var k in held) input.SetKey(k, true);
        Frame();
        var v = move.ReadValue<Vector2>();
        // Five decimals are enough here, as the normalised diagonal is not exact in floating
        // point.
        Assert.Equal(expected.X, v.X, 5);
        Assert.Equal(expected.Y, v.Y, 5);
    }

    [Fact]
    public void A_processor_scales_only_its_own_binding()
    {
        var (look, _, _, boost) = CameraActions();
        // The mouse binding has no processor, so (3, 4) must come through unchanged even though
        // the stick binding on the same action scales by 15.
        input.AddMouseDelta(new Vector2(3, 4));
        Frame();
        Assert.Equal(new Vector2(3, 4), look.ReadValue<Vector2>());

        input.SetRightStick(new Vector2(0.5f, -0.2f));
        Frame(); // mouse still now: the stick drives the action, scaled by 15
        var v = look.ReadValue<Vector2>();
        // 0.5 × 15 = 7.5 and -0.2 × 15 = -3, compared to four decimals for rounding.
        Assert.Equal(7.5f, v.X, 4);
        Assert.Equal(-3f, v.Y, 4);

        input.AddScroll(new Vector2(0, 2));
        Frame();
        Assert.Equal(new Vector2(0, 2), boost.ReadValue<Vector2>()); // scroll unscaled
        // The wheel needs no reset, since a scroll lasts one frame. With it back at zero, d-pad
        // up, (0, 1), scaled by (1, 4) gives (0, 4).
        input.SetGamepadButton(GamepadButton.DpadUp, true);
        Frame();
        Assert.Equal(new Vector2(0, 4), boost.ReadValue<Vector2>()); // d-pad scaled by (1, 4)
    }

    [Fact]
    public void Shoulders_drive_the_vertical_composite_and_disabled_actions_read_zero()
    {
        var (_, _, vertical, _) = CameraActions();
        input.SetGamepadButton(GamepadButton.RightShoulder, true);
        Frame();
        Assert.Equal(new Vector2(0, 1), vertical.ReadValue<Vector2>());
        // No frame is stepped between this and the next read, so disabling has to take effect at
        // once and not on the following frame.
        vertical.Disable();
        Assert.Equal(Vector2.Zero, vertical.ReadValue<Vector2>());
        // Enabled again first, so that the zero below can come only from the missing pad. The
        // scripted shoulder button is still held down at that point.
        vertical.Enable();
        input.GamepadPresent = false; // unplugged
        Frame();
        Assert.Equal(Vector2.Zero, vertical.ReadValue<Vector2>());
    }

    [Fact]
    public void Button_actions_report_presses_and_releases_by_frame()
    {
        // Space is bound but never pressed, so the gamepad button has to drive the action on its
        // own.
        var jump = new InputAction("jump", InputActionType.Button, "<Keyboard>/space");
        jump.AddBinding("<Gamepad>/buttonSouth");
        jump.Enable();
        input.SetGamepadButton(GamepadButton.South, true);
        Frame();
        Assert.True(jump.WasPressedThisFrame());
        Assert.True(jump.ReadValue<bool>());
        Assert.Equal(1f, jump.ReadValue<float>());
        // Nothing is changed before this step: the button is still held, but its press belongs to
        // the frame before.
        Frame();
        Assert.True(jump.IsPressed());
        Assert.False(jump.WasPressedThisFrame());
        input.SetGamepadButton(GamepadButton.South, false);
        Frame();
        Assert.True(jump.WasReleasedThisFrame());
        Assert.False(jump.IsPressed());
    }

    [Theory]
    [InlineData("<Keyboard>/notAKey")]
    [InlineData("Keyboard/w")]
    [InlineData("<Joystick>/trigger")]
    [InlineData("<Mouse>/leftButton/x")]
    public void Bad_paths_are_refused_when_bound(string path)
    {
        // The error has to come from AddBinding itself, before any frame is stepped or the action
        // enabled, so a mistyped path shows up where it is written.
        var a = new InputAction("a");
        Assert.Throws<ArgumentException>(() => a.AddBinding(path));
    }

    [Fact]
    public void Bad_processors_and_composite_parts_are_refused()
    {
        var a = new InputAction("a");
        Assert.Throws<ArgumentException>(() => a.AddBinding("<Mouse>/delta", processors: "warp(x=2)"));
        // CameraActions shows that a Dpad composite is accepted, so it is the unknown part name
        // that is refused here.
        Assert.Throws<ArgumentException>(() => a.AddCompositeBinding("Dpad").With("Sideways", "<Keyboard>/w"));
    }
}
