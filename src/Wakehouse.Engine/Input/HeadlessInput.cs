using System.Numerics;

namespace Wakehouse.Engine;

/// <summary>
/// Input without hardware, scripted by tests and the autoplay bot: set what is held and where the pointer
/// is, then step a frame. Movement and wheel amounts add up until the next poll and are reported once.
/// Every device is present unless switched off.
/// </summary>
public sealed class HeadlessInput : InputDeviceBase
{
    private readonly InputSample script = new() { HasKeyboard = true, HasMouse = true, HasGamepad = true };
    private Vector2 pendingDelta, pendingScroll;

    /// <summary>Installs a scripted device on a headless runtime and starts the input system.</summary>
    public static HeadlessInput Install(Runtime runtime)
    {
        if (runtime.Backend is not HeadlessBackend backend)
            throw new InvalidOperationException("scripted input belongs to the headless backend");
        var input = new HeadlessInput();
        backend.AddService<IInputDevice>(input);
        runtime.GetSystem<InputSystem>();
        return input;
    }

    public bool KeyboardPresent { get => script.HasKeyboard; set => script.HasKeyboard = value; }
    public bool MousePresent { get => script.HasMouse; set => script.HasMouse = value; }
    public bool GamepadPresent { get => script.HasGamepad; set => script.HasGamepad = value; }

    public void SetKey(Key key, bool held) => script.Keys[(int)key] = held;
    public void SetMouseButton(MouseButton button, bool held) => script.MouseButtons[(int)button] = held;
    public void SetGamepadButton(GamepadButton button, bool held) => script.PadButtons[(int)button] = held;

    /// <summary>Puts the pointer at a pixel; the jump counts as this frame's mouse movement.</summary>
    public void MoveMouseTo(Vector2 position)
    {
        pendingDelta += position - script.MousePosition;
        script.MousePosition = position;
    }

    /// <summary>Mouse movement without moving the pointer (a locked cursor).</summary>
    public void AddMouseDelta(Vector2 delta) => pendingDelta += delta;
    public void AddScroll(Vector2 scroll) => pendingScroll += scroll;

    public void SetLeftStick(Vector2 value) => script.LeftStick = value;
    public void SetRightStick(Vector2 value) => script.RightStick = value;
    public void SetTriggers(float left, float right) { script.LeftTrigger = left; script.RightTrigger = right; }

    /// <summary>Puts a finger down or moves it (touch screens; the mouse is finger 0 only when no finger is scripted).</summary>
    public void SetFinger(int id, Vector2 position)
    {
        int i = script.Fingers.FindIndex(f => f.Id == id);
        if (i >= 0) script.Fingers[i] = (id, position);
        else script.Fingers.Add((id, position));
    }

    public void LiftFinger(int id) => script.Fingers.RemoveAll(f => f.Id == id);

    /// <summary>Releases everything held.</summary>
    public void ReleaseAll()
    {
        Array.Clear(script.Keys);
        Array.Clear(script.MouseButtons);
        Array.Clear(script.PadButtons);
        script.LeftStick = script.RightStick = Vector2.Zero;
        script.LeftTrigger = script.RightTrigger = 0;
        script.Fingers.Clear();
    }

    protected override void Sample(InputSample into)
    {
        into.CopyFrom(script);
        into.MouseDelta = pendingDelta;
        into.MouseScroll = pendingScroll;
        pendingDelta = pendingScroll = Vector2.Zero;
    }
}
