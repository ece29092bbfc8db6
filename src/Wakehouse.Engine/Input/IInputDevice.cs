using System.Numerics;

namespace Wakehouse.Engine.Input;

/// <summary>
/// The machine's input devices as one service of the backend, polled once at the start of every frame.
/// Pointer positions are pixels with the origin at the bottom-left and y up. Any device may be absent;
/// an absent device reads as released and zero.
/// </summary>
public interface IInputDevice
{
    /// <summary>Samples the devices: the state every query reports until the next poll.</summary>
    void Poll();

    bool HasKeyboard { get; }
    bool HasMouse { get; }
    bool HasGamepad { get; }

    bool GetKey(Key key);
    bool GetKeyDown(Key key);
    bool GetKeyUp(Key key);

    bool GetMouseButton(MouseButton button);
    bool GetMouseButtonDown(MouseButton button);
    bool GetMouseButtonUp(MouseButton button);
    Vector2 MousePosition { get; }
    Vector2 MouseDelta { get; }
    /// <summary>Wheel movement this frame; y up is positive.</summary>
    Vector2 MouseScroll { get; }

    /// <summary>Sticks with up positive, each axis −1..1.</summary>
    Vector2 LeftStick { get; }
    Vector2 RightStick { get; }
    float LeftTrigger { get; }
    float RightTrigger { get; }
    bool GetGamepadButton(GamepadButton button);
    bool GetGamepadButtonDown(GamepadButton button);
    bool GetGamepadButtonUp(GamepadButton button);

    /// <summary>What the plugged-in gamepad calls itself ("Xbox Wireless Controller", "DualSense Wireless Controller"); empty with none.</summary>
    string GamepadName => "";

    /// <summary>Fingers this frame; with no touch screen, a held left mouse button is finger 0.</summary>
    IReadOnlyList<Touch> Touches { get; }

    CursorLockMode CursorLockState { get; set; }
    bool CursorVisible { get; set; }

    /// <summary>The kind of device the player touched last (a key, the mouse, a gamepad, a finger).</summary>
    InputKind LastUsed => InputKind.KeyboardMouse;
}

/// <summary>What the player's hands are on, for prompts and on-screen controls.</summary>
public enum InputKind { KeyboardMouse, Gamepad, Touch }

/// <summary>
/// What a device reports in one poll. Implementations fill it; <see cref="InputDeviceBase"/> derives the
/// went-down and went-up edges, the touch phases and the mouse-as-finger from two of them.
/// </summary>
public sealed class InputSample
{
    public readonly bool[] Keys = new bool[Enum.GetValues<Key>().Length];
    public readonly bool[] MouseButtons = new bool[3];
    public readonly bool[] PadButtons = new bool[Enum.GetValues<GamepadButton>().Length];
    public bool HasKeyboard, HasMouse, HasGamepad;
    public string GamepadName = "";
    public Vector2 MousePosition, MouseDelta, MouseScroll;
    public Vector2 LeftStick, RightStick;
    public float LeftTrigger, RightTrigger;
    /// <summary>Fingers down now: id and position. Leave empty on a desktop.</summary>
    public readonly List<(int Id, Vector2 Position)> Fingers = new();

    internal void CopyFrom(InputSample s)
    {
        Array.Copy(s.Keys, Keys, Keys.Length);
        Array.Copy(s.MouseButtons, MouseButtons, MouseButtons.Length);
        Array.Copy(s.PadButtons, PadButtons, PadButtons.Length);
        HasKeyboard = s.HasKeyboard; HasMouse = s.HasMouse; HasGamepad = s.HasGamepad;
        GamepadName = s.GamepadName;
        MousePosition = s.MousePosition; MouseDelta = s.MouseDelta; MouseScroll = s.MouseScroll;
        LeftStick = s.LeftStick; RightStick = s.RightStick;
        LeftTrigger = s.LeftTrigger; RightTrigger = s.RightTrigger;
        Fingers.Clear();
        Fingers.AddRange(s.Fingers);
    }
}

/// <summary>The bookkeeping every input device shares; a device only says how to sample itself.</summary>
public abstract class InputDeviceBase : IInputDevice
{
    private InputSample now = new();
    private InputSample before = new();
    private readonly List<Touch> touches = new();
    private CursorLockMode lockState;
    private bool cursorVisible = true;

    private ScriptedInput? synthetic;

    /// <summary>Scripted input merged over every sample, so a script can play into the live device.</summary>
    public ScriptedInput Synthetic => synthetic ??= new ScriptedInput(this);

    /// <summary>Fills <paramref name="into"/> (cleared of nothing: it holds the previous sample) with the devices' state now.</summary>
    protected abstract void Sample(InputSample into);

    public void Poll()
    {
        (now, before) = (before, now);
        now.CopyFrom(before);
        now.MouseDelta = Vector2.Zero;
        now.MouseScroll = Vector2.Zero;
        Sample(now);
        synthetic?.MergeInto(now);
        if (!now.HasKeyboard) Array.Clear(now.Keys);
        if (!now.HasMouse) { Array.Clear(now.MouseButtons); now.MouseDelta = now.MouseScroll = Vector2.Zero; }
        if (!now.HasGamepad)
        {
            Array.Clear(now.PadButtons);
            now.LeftStick = now.RightStick = Vector2.Zero;
            now.LeftTrigger = now.RightTrigger = 0;
        }
        BuildTouches();
        LastUsed = UsedNow() ?? LastUsed;
    }

    public InputKind LastUsed { get; private set; }

    /// <summary>A stick tilted this far counts as the gamepad in use (resting sticks drift a little).</summary>
    private const float StickInUse = 0.35f;

    private InputKind? UsedNow()
    {
        if (now.Fingers.Count > 0) return InputKind.Touch;
        for (int i = 0; i < now.PadButtons.Length; i++)
            if (now.PadButtons[i] && !before.PadButtons[i]) return InputKind.Gamepad;
        if (now.LeftStick.Length() > StickInUse || now.RightStick.Length() > StickInUse) return InputKind.Gamepad;
        for (int i = 1; i < now.Keys.Length; i++)
            if (now.Keys[i] && !before.Keys[i]) return InputKind.KeyboardMouse;
        for (int i = 0; i < now.MouseButtons.Length; i++)
            if (now.MouseButtons[i] && !before.MouseButtons[i]) return InputKind.KeyboardMouse;
        if (now.MouseDelta != Vector2.Zero || now.MouseScroll != Vector2.Zero) return InputKind.KeyboardMouse;
        return null;
    }

    private void BuildTouches()
    {
        touches.Clear();
        if (now.Fingers.Count > 0 || before.Fingers.Count > 0)
        {
            foreach (var (id, p) in now.Fingers)
            {
                int prev = before.Fingers.FindIndex(f => f.Id == id);
                if (prev < 0) touches.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Began));
                else
                {
                    var d = p - before.Fingers[prev].Position;
                    touches.Add(new Touch(id, p, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
                }
            }
            foreach (var (id, p) in before.Fingers)
                if (now.Fingers.FindIndex(f => f.Id == id) < 0) touches.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Ended));
            return;
        }
        // A desktop has no touch screen: the left mouse button is one finger.
        bool held = now.MouseButtons[0], was = before.MouseButtons[0];
        if (!held && !was) return;
        var delta = now.MousePosition - before.MousePosition;
        var phase = !was ? TouchPhase.Began : !held ? TouchPhase.Ended : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        touches.Add(new Touch(0, now.MousePosition, was ? delta : Vector2.Zero, phase));
    }

    public bool HasKeyboard => now.HasKeyboard;
    public bool HasMouse => now.HasMouse;
    public bool HasGamepad => now.HasGamepad;

    public bool GetKey(Key key) => now.Keys[(int)key];
    public bool GetKeyDown(Key key) => now.Keys[(int)key] && !before.Keys[(int)key];
    public bool GetKeyUp(Key key) => !now.Keys[(int)key] && before.Keys[(int)key];

    public bool GetMouseButton(MouseButton b) => now.MouseButtons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => now.MouseButtons[(int)b] && !before.MouseButtons[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !now.MouseButtons[(int)b] && before.MouseButtons[(int)b];
    public Vector2 MousePosition => now.MousePosition;
    public Vector2 MouseDelta => now.MouseDelta;
    public Vector2 MouseScroll => now.MouseScroll;

    public Vector2 LeftStick => now.LeftStick;
    public Vector2 RightStick => now.RightStick;
    public float LeftTrigger => now.LeftTrigger;
    public float RightTrigger => now.RightTrigger;
    public bool GetGamepadButton(GamepadButton b) => now.PadButtons[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => now.PadButtons[(int)b] && !before.PadButtons[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => !now.PadButtons[(int)b] && before.PadButtons[(int)b];
    public string GamepadName => now.HasGamepad ? now.GamepadName : "";

    public IReadOnlyList<Touch> Touches => touches;

    public CursorLockMode CursorLockState
    {
        get => lockState;
        set { if (lockState != value) { lockState = value; ApplyCursor(lockState, cursorVisible); } }
    }

    public bool CursorVisible
    {
        get => cursorVisible;
        set { if (cursorVisible != value) { cursorVisible = value; ApplyCursor(lockState, cursorVisible); } }
    }

    /// <summary>Tells the window system about the cursor; called only on a change.</summary>
    protected virtual void ApplyCursor(CursorLockMode lockMode, bool visible) { }
}
