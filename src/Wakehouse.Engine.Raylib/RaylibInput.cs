/*
 * Polls Raylib for the keyboard, the mouse and gamepad 0, and converts the readings to the
 * engine's conventions. Two static tables pair engine keys and buttons with Raylib's, and Sample
 * walks them to fill the InputSample it is handed. The only state kept between samples is whether
 * a pad was there and what it was called. ApplyCursor goes the other way, turning a lock mode and
 * visibility into Raylib cursor calls. The backend's InitInput creates the device and registers it
 * as the IInputDevice service.
 */
using System.Numerics;
using RA = Raylib_cs.GamepadAxis;
using RB = Raylib_cs.GamepadButton;
using RK = Raylib_cs.KeyboardKey;
using RL = Raylib_cs.Raylib;

namespace Wakehouse.Engine.Raylib;

/// <summary>
/// Keyboard, mouse and the first gamepad through Raylib. Raylib's pointer is top-left and y-down in
/// window units; the engine's is bottom-left and y-up in render pixels: this is the one place that turns
/// one into the other. The mouse stands in for touch, so Raylib's own touch points are not read.
/// </summary>
internal sealed class RaylibInput : InputDeviceBase
{
    /// <summary>
    /// The pad's presence at the previous sample. It starts false, so a pad already plugged in at
    /// the first sample counts as a change and gets its name read.
    /// </summary>
    private bool hadPad;
    private string padName = "";
    private static readonly (Key Key, RK Raylib)[] keyMap = BuildKeyMap();

    /// <summary>
    /// Raylib's LeftTrigger1 and RightTrigger1 are the shoulder buttons; the analogue triggers are
    /// read as axes in Sample instead.
    /// </summary>
    private static readonly (GamepadButton Button, RB Raylib)[] padMap =
    {
        (GamepadButton.South, RB.RightFaceDown), (GamepadButton.East, RB.RightFaceRight),
        (GamepadButton.West, RB.RightFaceLeft), (GamepadButton.North, RB.RightFaceUp),
        (GamepadButton.LeftShoulder, RB.LeftTrigger1), (GamepadButton.RightShoulder, RB.RightTrigger1),
        (GamepadButton.Start, RB.MiddleRight), (GamepadButton.Select, RB.MiddleLeft),
        (GamepadButton.LeftStickPress, RB.LeftThumb), (GamepadButton.RightStickPress, RB.RightThumb),
        (GamepadButton.DpadUp, RB.LeftFaceUp), (GamepadButton.DpadDown, RB.LeftFaceDown),
        (GamepadButton.DpadLeft, RB.LeftFaceLeft), (GamepadButton.DpadRight, RB.LeftFaceRight),
    };

    private static (Key, RK)[] BuildKeyMap()
    {
        var list = new List<(Key, RK)>();
        // These three loops need both enums to number each run consecutively and in the same
        // order: i = 25 pairs Key.A + 25 with Raylib's Z.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, RK.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, RK.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, RK.F1 + i));
        list.AddRange(new (Key, RK)[]
        {
            (Key.Space, RK.Space), (Key.Enter, RK.Enter), (Key.Escape, RK.Escape), (Key.Tab, RK.Tab),
            (Key.Backspace, RK.Backspace), (Key.Delete, RK.Delete), (Key.Insert, RK.Insert),
            (Key.Home, RK.Home), (Key.End, RK.End), (Key.PageUp, RK.PageUp), (Key.PageDown, RK.PageDown),
            (Key.UpArrow, RK.Up), (Key.DownArrow, RK.Down), (Key.LeftArrow, RK.Left), (Key.RightArrow, RK.Right),
            (Key.LeftShift, RK.LeftShift), (Key.RightShift, RK.RightShift),
            (Key.LeftCtrl, RK.LeftControl), (Key.RightCtrl, RK.RightControl),
            (Key.LeftAlt, RK.LeftAlt), (Key.RightAlt, RK.RightAlt),
            (Key.Minus, RK.Minus), (Key.Equals, RK.Equal), (Key.Comma, RK.Comma), (Key.Period, RK.Period),
            (Key.Slash, RK.Slash), (Key.Semicolon, RK.Semicolon), (Key.Quote, RK.Apostrophe),
            (Key.LeftBracket, RK.LeftBracket), (Key.RightBracket, RK.RightBracket),
            (Key.Backslash, RK.Backslash), (Key.Backquote, RK.Grave),
        });
        return list.ToArray();
    }

    protected override void Sample(InputSample s)
    {
        s.HasKeyboard = true;
        s.HasMouse = true;
        // The engine key's numeric value is the index, so Keys must reach past the highest value
        // in the map.
        foreach (var (key, rk) in keyMap) s.Keys[(int)key] = RL.IsKeyDown(rk);

        s.MouseButtons[0] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        s.MouseButtons[1] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        s.MouseButtons[2] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);

        // Window units to render pixels (they differ on high-density screens), then flip y.
        float sx = RL.GetScreenWidth() > 0 ? RL.GetRenderWidth() / (float)RL.GetScreenWidth() : 1f;
        // The float cast keeps the fraction: 900 render pixels over 600 window units gives 1.5,
        // not 1. A zero height falls back to 1 rather than dividing by zero.
        float sy = RL.GetScreenHeight() > 0 ? RL.GetRenderHeight() / (float)RL.GetScreenHeight() : 1f;
        var m = RL.GetMousePosition();
        // With an 800x600 window rendered at 1600x1200, a pointer at (100, 50) becomes (200, 1200
        // - 100) = (200, 1100).
        s.MousePosition = new Vector2(m.X * sx, RL.GetRenderHeight() - m.Y * sy);
        var d = RL.GetMouseDelta();
        // A movement has no origin, so y only changes sign: 3 units down at scale 2 gives -6.
        s.MouseDelta = new Vector2(d.X * sx, -d.Y * sy);
        s.MouseScroll = RL.GetMouseWheelMoveV();

        s.HasGamepad = RL.IsGamepadAvailable(0);
        // Asked when a pad comes, not every frame: the name is a new string each time.
        if (s.HasGamepad != hadPad) padName = s.HasGamepad ? RL.GetGamepadName_(0) ?? "" : "";
        // Updated after the comparison above, which would otherwise never see a change.
        hadPad = s.HasGamepad;
        s.GamepadName = padName;
        // With no pad, the buttons, sticks and triggers are not written here and stay as the
        // sample brought them.
        if (s.HasGamepad)
        {
            foreach (var (b, rb) in padMap) s.PadButtons[(int)b] = RL.IsGamepadButtonDown(0, rb);
            // Raylib's stick y grows downwards; negated, pushing up is positive.
            s.LeftStick = new Vector2(RL.GetGamepadAxisMovement(0, RA.LeftX), -RL.GetGamepadAxisMovement(0, RA.LeftY));
            s.RightStick = new Vector2(RL.GetGamepadAxisMovement(0, RA.RightX), -RL.GetGamepadAxisMovement(0, RA.RightY));
            // Raylib reports triggers from -1 (released) to 1 (fully pressed).
            s.LeftTrigger = (RL.GetGamepadAxisMovement(0, RA.LeftTrigger) + 1f) * 0.5f;
            s.RightTrigger = (RL.GetGamepadAxisMovement(0, RA.RightTrigger) + 1f) * 0.5f;
        }
    }

    protected override void ApplyCursor(CursorLockMode lockMode, bool visible)
    {
        // Locking ignores the visible flag, since DisableCursor also hides the pointer.
        if (lockMode == CursorLockMode.Locked) RL.DisableCursor();
        else
        {
            // Must come before the visibility call: EnableCursor shows the pointer again, which
            // would undo an earlier HideCursor.
            RL.EnableCursor();
            if (visible) RL.ShowCursor();
            else RL.HideCursor();
        }
    }
}

public sealed partial class RaylibBackend
{
    private RaylibInput? input;

    partial void InitInput()
    {
        input = new RaylibInput();
        AddService<IInputDevice>(input);
    }
}
