using System.Numerics;

namespace Wakehouse.Engine;

/// <summary>
/// Input that a script plays into a real device: keys and buttons it holds count as held on top of the
/// hardware, and its mouse movement is added to the hardware's. A recorded walk through a real window
/// goes through the same device, and so the same capture and look code, as a player's hands.
/// </summary>
public sealed class SyntheticInput
{
    private readonly bool[] keys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] mouseButtons = new bool[3];
    private readonly bool[] padButtons = new bool[Enum.GetValues<GamepadButton>().Length];
    private Vector2 leftStick, rightStick;
    private Vector2 pendingDelta, pendingScroll;

    /// <summary>True once anything was asked of the gamepad: from then on a pad counts as plugged in.</summary>
    public bool UsesGamepad { get; private set; }

    public void SetKey(Key key, bool held) => keys[(int)key] = held;
    public void SetMouseButton(MouseButton button, bool held) => mouseButtons[(int)button] = held;

    public void SetGamepadButton(GamepadButton button, bool held)
    {
        padButtons[(int)button] = held;
        UsesGamepad = true;
    }

    /// <summary>Tilts a stick (up positive); it stays so until set again.</summary>
    public void SetStick(bool right, Vector2 value)
    {
        if (right) rightStick = value;
        else leftStick = value;
        UsesGamepad = true;
    }

    /// <summary>Mouse movement in pixels (y up), reported with the next poll only.</summary>
    public void AddMouseDelta(Vector2 delta) => pendingDelta += delta;
    public void AddScroll(Vector2 scroll) => pendingScroll += scroll;

    /// <summary>Lets go of everything held.</summary>
    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(mouseButtons);
        Array.Clear(padButtons);
        leftStick = rightStick = Vector2.Zero;
    }

    internal void MergeInto(InputSample sample)
    {
        for (int i = 0; i < keys.Length; i++) sample.Keys[i] |= keys[i];
        for (int i = 0; i < mouseButtons.Length; i++) sample.MouseButtons[i] |= mouseButtons[i];
        if (UsesGamepad)
        {
            // A scripted pad plays into a machine that may have none plugged in: then it is the pad, and
            // what the sample still holds from the last poll is not.
            bool real = sample.HasGamepad;
            sample.HasGamepad = true;
            for (int i = 0; i < padButtons.Length; i++) sample.PadButtons[i] = padButtons[i] || real && sample.PadButtons[i];
            if (!real || leftStick != Vector2.Zero) sample.LeftStick = leftStick;
            if (!real || rightStick != Vector2.Zero) sample.RightStick = rightStick;
            if (!real) sample.LeftTrigger = sample.RightTrigger = 0;
        }
        sample.MouseDelta += pendingDelta;
        sample.MouseScroll += pendingScroll;
        pendingDelta = pendingScroll = Vector2.Zero;
    }
}
