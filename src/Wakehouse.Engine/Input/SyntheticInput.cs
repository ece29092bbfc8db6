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
    private Vector2 pendingDelta, pendingScroll;

    public void SetKey(Key key, bool held) => keys[(int)key] = held;
    public void SetMouseButton(MouseButton button, bool held) => mouseButtons[(int)button] = held;

    /// <summary>Mouse movement in pixels (y up), reported with the next poll only.</summary>
    public void AddMouseDelta(Vector2 delta) => pendingDelta += delta;
    public void AddScroll(Vector2 scroll) => pendingScroll += scroll;

    /// <summary>Lets go of everything held.</summary>
    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(mouseButtons);
    }

    internal void MergeInto(InputSample sample)
    {
        for (int i = 0; i < keys.Length; i++) sample.Keys[i] |= keys[i];
        for (int i = 0; i < mouseButtons.Length; i++) sample.MouseButtons[i] |= mouseButtons[i];
        sample.MouseDelta += pendingDelta;
        sample.MouseScroll += pendingScroll;
        pendingDelta = pendingScroll = Vector2.Zero;
    }
}
