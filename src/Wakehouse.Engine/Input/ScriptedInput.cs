using System.Numerics;
using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Input;

/// <summary>
/// Input held by a script rather than a hand: set what is held and where the pointer is, then step a frame.
/// Movement and wheel amounts add up until the next poll and are reported once.
/// <para>Made on its own it is the whole device, standing in for the hardware in headless runs and tests;
/// every device is present unless switched off. Made over a real device (see
/// <see cref="InputDeviceBase.Synthetic"/>) it is laid on top of that device's every sample: keys and
/// buttons it holds count as held on top of the hardware, its mouse movement is added to the hardware's,
/// and its gamepad stands in for a missing one. So a recorded walk through a real window goes through the
/// same device, and so the same capture and look code, as a player's hands. An overlay plays keys,
/// buttons, sticks and mouse movement only; the pointer position, fingers, triggers and presence stay the
/// hardware's.</para>
/// </summary>
public sealed class ScriptedInput : InputDeviceBase
{
    private readonly InputSample script = new() { HasKeyboard = true, HasMouse = true, HasGamepad = true };
    private Vector2 pendingDelta, pendingScroll;

    /// <summary>A scripted device that is the whole input of the machine.</summary>
    public ScriptedInput() { }

    /// <summary>A script laid over <paramref name="under"/>, merged into its samples.</summary>
    internal ScriptedInput(InputDeviceBase under) => Under = under;

    /// <summary>The real device this script is laid over; null when it is the device itself.</summary>
    public InputDeviceBase? Under { get; }

    /// <summary>Installs a scripted device on a headless runtime, in place of whatever device it had.</summary>
    public static ScriptedInput Install(Runtime runtime)
    {
        if (!runtime.Backend.IsHeadless)
            throw new InvalidOperationException("scripted input belongs to the headless backend");
        var input = new ScriptedInput();
        runtime.Services.Replace<IInputDevice>(input);
        return input;
    }

    /// <summary>True once anything was asked of the gamepad: from then on an overlay's pad counts as plugged in.</summary>
    public bool UsesGamepad { get; private set; }

    public bool KeyboardPresent { get => script.HasKeyboard; set => script.HasKeyboard = value; }
    public bool MousePresent { get => script.HasMouse; set => script.HasMouse = value; }
    public bool GamepadPresent { get => script.HasGamepad; set => script.HasGamepad = value; }

    public void SetKey(Key key, bool held) => script.Keys[(int)key] = held;
    public void SetMouseButton(MouseButton button, bool held) => script.MouseButtons[(int)button] = held;

    public void SetGamepadButton(GamepadButton button, bool held)
    {
        script.PadButtons[(int)button] = held;
        UsesGamepad = true;
    }

    /// <summary>Puts the pointer at a pixel; the jump counts as this frame's mouse movement.</summary>
    public void MoveMouseTo(Vector2 position)
    {
        pendingDelta += position - script.MousePosition;
        script.MousePosition = position;
    }

    /// <summary>Mouse movement in pixels (y up) without moving the pointer (a locked cursor), reported with the next poll only.</summary>
    public void AddMouseDelta(Vector2 delta) => pendingDelta += delta;
    public void AddScroll(Vector2 scroll) => pendingScroll += scroll;

    /// <summary>Tilts a stick (up positive); it stays so until set again.</summary>
    public void SetStick(bool right, Vector2 value)
    {
        if (right) script.RightStick = value;
        else script.LeftStick = value;
        UsesGamepad = true;
    }

    public void SetLeftStick(Vector2 value) => SetStick(false, value);
    public void SetRightStick(Vector2 value) => SetStick(true, value);
    public void SetTriggers(float left, float right) { script.LeftTrigger = left; script.RightTrigger = right; }

    /// <summary>The name the scripted pad gives ("PS5 Controller").</summary>
    public void SetGamepadName(string name) => script.GamepadName = name;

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
        if (Under != null) throw new InvalidOperationException("a script laid over a device is polled through that device");
        into.CopyFrom(script);
        into.MouseDelta = pendingDelta;
        into.MouseScroll = pendingScroll;
        pendingDelta = pendingScroll = Vector2.Zero;
    }

    /// <summary>Lays the script over a sample the real device took.</summary>
    internal void MergeInto(InputSample sample)
    {
        for (int i = 0; i < sample.Keys.Length; i++) sample.Keys[i] |= script.Keys[i];
        for (int i = 0; i < sample.MouseButtons.Length; i++) sample.MouseButtons[i] |= script.MouseButtons[i];
        if (UsesGamepad)
        {
            // A scripted pad plays into a machine that may have none plugged in: then it is the pad, and
            // what the sample still holds from the last poll is not.
            bool real = sample.HasGamepad;
            sample.HasGamepad = true;
            for (int i = 0; i < sample.PadButtons.Length; i++) sample.PadButtons[i] = script.PadButtons[i] || real && sample.PadButtons[i];
            if (!real || script.LeftStick != Vector2.Zero) sample.LeftStick = script.LeftStick;
            if (!real || script.RightStick != Vector2.Zero) sample.RightStick = script.RightStick;
            if (!real) sample.LeftTrigger = sample.RightTrigger = 0;
        }
        sample.MouseDelta += pendingDelta;
        sample.MouseScroll += pendingScroll;
        pendingDelta = pendingScroll = Vector2.Zero;
    }
}
