using System.Numerics;
using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Input;

/// <summary>
/// Direct queries of the current input devices, for behaviours. Everything reads released and zero when
/// there is no runtime, no input device, or the device in question is absent.
/// </summary>
public static class Input
{
    /// <summary>The backend's input device, or null.</summary>
    public static IInputDevice? Device => Runtime.Current?.Services.Input;

    public static bool GetKey(Key key) => Device is { HasKeyboard: true } d && d.GetKey(key);
    public static bool GetKeyDown(Key key) => Device is { HasKeyboard: true } d && d.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => Device is { HasKeyboard: true } d && d.GetKeyUp(key);

    /// <summary>Button 0 is the primary (left) button, 1 the right, 2 the middle.</summary>
    public static bool GetMouseButton(int button) => Device is { HasMouse: true } d && (uint)button < 3 && d.GetMouseButton((MouseButton)button);
    public static bool GetMouseButtonDown(int button) => Device is { HasMouse: true } d && (uint)button < 3 && d.GetMouseButtonDown((MouseButton)button);
    public static bool GetMouseButtonUp(int button) => Device is { HasMouse: true } d && (uint)button < 3 && d.GetMouseButtonUp((MouseButton)button);

    /// <summary>The pointer in screen pixels (origin bottom-left), z = 0.</summary>
    public static Vector3 MousePosition => Device is { HasMouse: true } d ? new Vector3(d.MousePosition, 0) : Vector3.Zero;
    public static Vector2 MouseDelta => Device is { HasMouse: true } d ? d.MouseDelta : Vector2.Zero;
    public static Vector2 MouseScrollDelta => Device is { HasMouse: true } d ? d.MouseScroll : Vector2.Zero;

    public static int TouchCount => Device?.Touches.Count ?? 0;
    public static Touch GetTouch(int index) =>
        Device is { } d && (uint)index < (uint)d.Touches.Count ? d.Touches[index] : throw new ArgumentOutOfRangeException(nameof(index), $"there are {TouchCount} touches");
    public static IReadOnlyList<Touch> Touches => Device?.Touches ?? Array.Empty<Touch>();
}

/// <summary>The system cursor: locked to the window centre and hidden, or free.</summary>
public static class Cursor
{
    public static CursorLockMode lockState
    {
        get => Input.Device?.CursorLockState ?? CursorLockMode.None;
        set { if (Input.Device is { HasMouse: true } d) d.CursorLockState = value; }
    }

    public static bool visible
    {
        get => Input.Device?.CursorVisible ?? true;
        set { if (Input.Device is { HasMouse: true } d) d.CursorVisible = value; }
    }
}

/// <summary>One button's state this frame.</summary>
public readonly record struct ButtonState(bool IsPressed, bool WasPressedThisFrame, bool WasReleasedThisFrame);

/// <summary>The current keyboard, or null when there is none.</summary>
public sealed class Keyboard
{
    private readonly IInputDevice device;
    private Keyboard(IInputDevice d) => device = d;

    public static Keyboard? Current => Input.Device is { HasKeyboard: true } d ? new Keyboard(d) : null;

    public ButtonState this[Key key] => new(device.GetKey(key), device.GetKeyDown(key), device.GetKeyUp(key));
    public bool IsPressed(Key key) => device.GetKey(key);
    public bool WasPressedThisFrame(Key key) => device.GetKeyDown(key);
    public bool WasReleasedThisFrame(Key key) => device.GetKeyUp(key);
    public ButtonState EscapeKey => this[Key.Escape];
    public ButtonState LeftShiftKey => this[Key.LeftShift];
}

/// <summary>The current mouse, or null when there is none.</summary>
public sealed class Mouse
{
    private readonly IInputDevice device;
    private Mouse(IInputDevice d) => device = d;

    public static Mouse? Current => Input.Device is { HasMouse: true } d ? new Mouse(d) : null;

    private ButtonState Button(MouseButton b) => new(device.GetMouseButton(b), device.GetMouseButtonDown(b), device.GetMouseButtonUp(b));
    public ButtonState LeftButton => Button(MouseButton.Left);
    public ButtonState RightButton => Button(MouseButton.Right);
    public ButtonState MiddleButton => Button(MouseButton.Middle);
    public Vector2 Position => device.MousePosition;
    public Vector2 Delta => device.MouseDelta;
    public Vector2 Scroll => device.MouseScroll;
}

/// <summary>The current gamepad, or null when there is none.</summary>
public sealed class Gamepad
{
    private readonly IInputDevice device;
    private Gamepad(IInputDevice d) => device = d;

    public static Gamepad? Current => Input.Device is { HasGamepad: true } d ? new Gamepad(d) : null;

    public ButtonState this[GamepadButton b] => new(device.GetGamepadButton(b), device.GetGamepadButtonDown(b), device.GetGamepadButtonUp(b));
    public Vector2 LeftStick => device.LeftStick;
    public Vector2 RightStick => device.RightStick;
    public float LeftTrigger => device.LeftTrigger;
    public float RightTrigger => device.RightTrigger;

    /// <summary>The d-pad as a vector: right and up positive.</summary>
    public Vector2 Dpad => DpadOf(device);

    public ButtonState ButtonSouth => this[GamepadButton.South];
    public ButtonState ButtonEast => this[GamepadButton.East];
    public ButtonState ButtonWest => this[GamepadButton.West];
    public ButtonState ButtonNorth => this[GamepadButton.North];
    /// <summary>The X button of an Xbox pad (the west face button).</summary>
    public ButtonState XButton => ButtonWest;
    public ButtonState LeftShoulder => this[GamepadButton.LeftShoulder];
    public ButtonState RightShoulder => this[GamepadButton.RightShoulder];

    internal static Vector2 DpadOf(IInputDevice d) => new(
        (d.GetGamepadButton(GamepadButton.DpadRight) ? 1 : 0) - (d.GetGamepadButton(GamepadButton.DpadLeft) ? 1 : 0),
        (d.GetGamepadButton(GamepadButton.DpadUp) ? 1 : 0) - (d.GetGamepadButton(GamepadButton.DpadDown) ? 1 : 0));
}
