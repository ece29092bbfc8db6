using System.Numerics;
using Wakehouse.Engine;

namespace Wakehouse.Platform;

/// <summary>
/// Fills the live input records at the start of every frame, right after the devices are polled and
/// before any behaviour runs, so the controller reads one settled value per frame whatever order the
/// behaviours run in. On-screen controls are read first; a control a finger is on wins over the devices.
/// </summary>
/// <remarks>
/// On the desktop a click on the game view (not on a button) captures the pointer for mouse look and
/// Escape lets it go; so does a panel opening over the middle of the view, or play stopping for an ad.
/// When the last record goes away (the scene changed to the menu) a captured pointer is released, so the
/// menu can be clicked.
/// </remarks>
public sealed class FirstPersonInputSystem : EngineSystem
{
    private readonly List<FirstPersonInput> records = new();
    private readonly List<OnScreenControl> controls = new();
    // Copies to walk while a control or record may come or go during the walk, kept between frames.
    private readonly List<OnScreenControl> controlScratch = new();
    private readonly List<FirstPersonInput> recordScratch = new();
    private bool captured;
    private bool justCaptured;
    // Let go for a panel or while the player was away (hidden in a cabinet), not by the player: taken back
    // when play returns, so closing the map or leaving a cabinet does not cost a click.
    private bool giveBack;

    public static FirstPersonInputSystem Of(Runtime runtime)
    {
        runtime.GetSystem<InputSystem>(); // the devices must be polled for there to be anything to read
        return runtime.GetSystem<FirstPersonInputSystem>();
    }

    public IReadOnlyList<FirstPersonInput> Records => records;

    /// <summary>When the on-screen stick and look area show; the settings set it.</summary>
    public static OnScreenControlsMode OnScreenControls
    {
        get => Runtime.Current?.Services.Get<Choices>().OnScreenControls ?? OnScreenControlsMode.Auto;
        set => Runtime.Require().Services.Get<Choices>().OnScreenControls = value;
    }

    /// <summary>Whether the on-screen controls show for what the player used last.</summary>
    public static bool ShowControls(IInputDevice? device) => OnScreenControls switch
    {
        OnScreenControlsMode.Always => true,
        OnScreenControlsMode.Never => false,
        _ => device?.LastUsed == InputKind.Touch,
    };

    /// <summary>The keys and buttons that walk, sprint and jump; the game sets them from the player's bindings.</summary>
    public static MovementBindings Bindings
    {
        get => Runtime.Require().Services.Get<Choices>().Bindings;
        set => Runtime.Require().Services.Get<Choices>().Bindings = value;
    }

    // What the game chose for this runtime's controls, kept with the runtime rather than the kit.
    private sealed class Choices : RuntimeService
    {
        public OnScreenControlsMode OnScreenControls;
        public MovementBindings Bindings = new();
    }

    /// <summary>True while this kit holds the pointer captured for mouse look.</summary>
    public bool PointerCaptured => captured;

    internal void Add(FirstPersonInput record)
    {
        if (!records.Contains(record)) records.Add(record);
    }

    internal void Remove(FirstPersonInput record) => records.Remove(record);

    internal void Add(OnScreenControl control)
    {
        if (!controls.Contains(control)) controls.Add(control);
    }

    internal void Remove(OnScreenControl control) => controls.Remove(control);

    /// <summary>A new scene starts with the pointer as the player leaves it: nothing is owed back.</summary>
    public override void SceneUnloading(Scene scene) => giveBack = false;

    public override void FrameStart()
    {
        var device = Runtime.Backend.GetService<IInputDevice>();
        UpdateCapture(device);

        // A captured pointer is the mouse steering the view; its button is not a finger on the controls.
        bool fingers = !(captured && device is { HasMouse: true });
        // The stick and the look area are for touch play: they show from the first touch (which they
        // take at once) until a key, the mouse or a gamepad is used again, unless the setting decides.
        bool shown = ShowControls(device);
        controlScratch.Clear();
        controlScratch.AddRange(controls);
        var router = Router;
        foreach (var control in controlScratch)
        {
            if (!control.IsActiveAndEnabled) continue;
            control.SetShown(shown);
            if (shown) control.Track(router, fingers ? Input.Touches : Array.Empty<Touch>());
        }

        float dt = Time.UnscaledDeltaTime;
        recordScratch.Clear();
        recordScratch.AddRange(records);
        foreach (var record in recordScratch) Fill(record, device, dt);
        justCaptured = false;
    }

    private bool AnyDesktopRecord()
    {
        foreach (var r in records)
            if (r.desktopDevices) return true;
        return false;
    }

    private void UpdateCapture(IInputDevice? device)
    {
        if (device is not { HasMouse: true })
        {
            captured = false;
            return;
        }
        if (captured && device.CursorLockState != CursorLockMode.Locked)
        {
            captured = false; // someone else let go
            giveBack = false;
        }
        if (!AnyDesktopRecord())
        {
            if (captured)
            {
                Release(device);
                giveBack = true;
            }
            return;
        }
        // Play stopped under a full-screen ad, or a panel (pause, death, chapter end) laid over the middle of
        // the view: the player needs the pointer for its buttons.
        var router = Router;
        bool panelUp = Time.TimeScale == 0f || router.OwnerAt(new Vector2(Runtime.Backend.Width * 0.5f, Runtime.Backend.Height * 0.5f)) == PointerOwner.UI;
        bool escape = device.HasKeyboard && device.GetKeyDown(Key.Escape);
        if (captured && (panelUp || escape))
        {
            Release(device);
            giveBack = !escape;
        }
        else if (!captured && giveBack && !panelUp)
        {
            // Back from the panel or the cabinet: looking goes on, if the mouse is still what the player uses.
            giveBack = false;
            if (device.LastUsed == InputKind.KeyboardMouse && (Runtime.Backend.GetService<IDisplay>()?.IsFocused ?? true)) Capture(device);
        }
        // A click on the game view takes the mouse; the on-screen stick and look area are part of the view
        // for this, so a click there captures like a click on the house. A click the HUD owns does not.
        else if (!captured && !panelUp && device.GetMouseButtonDown(MouseButton.Left) && router.MousePress is { Owner: not PointerOwner.UI })
        {
            Capture(device);
            // The click that takes the pointer only takes it: it uses nothing in the house.
            Runtime.GetSystem<InputSystem>().ForgetPress(0);
        }
    }

    private PointerRouter Router => Runtime.GetSystem<InputSystem>().Pointer;

    /// <summary>Takes the pointer for mouse look (a click on the view, or resuming play from the keyboard).</summary>
    public void Capture()
    {
        if (Runtime.Backend.GetService<IInputDevice>() is { HasMouse: true } device && !captured) Capture(device);
    }

    private void Capture(IInputDevice device)
    {
        device.CursorLockState = CursorLockMode.Locked;
        device.CursorVisible = false;
        captured = true;
        justCaptured = true; // the jump of the pointer to the centre is not a turn of the head
    }

    private void Release(IInputDevice device)
    {
        device.CursorLockState = CursorLockMode.None;
        device.CursorVisible = true;
        captured = false;
    }

    private void Fill(FirstPersonInput r, IInputDevice? d, float dt)
    {
        var deviceMove = Vector2.Zero;
        var deviceLook = Vector2.Zero;
        if (r.desktopDevices && d != null)
        {
            var b = Bindings;
            deviceMove = KeyboardMove(d, b);
            if (deviceMove == Vector2.Zero && d.HasGamepad) deviceMove = DeadZone(d.LeftStick, r.gamepadDeadZone);
            if (deviceMove == Vector2.Zero && d.HasGamepad) deviceMove = PadMove(d, b);

            // Positive pitch looks down, so pushing up must pitch negative.
            if (captured && !justCaptured && dt > 0f)
            {
                // Pixels this frame into degrees per second: the controller multiplies by the frame time again.
                var m = d.MouseDelta * (r.mouseSensitivity / dt);
                deviceLook += new Vector2(m.X, m.Y * (r.invertY ? 1f : -1f));
            }
            if (d.HasGamepad)
            {
                var s = DeadZone(d.RightStick, r.gamepadDeadZone) * r.gamepadLookSpeed;
                deviceLook += new Vector2(s.X, s.Y * (r.gamepadInvertY ? 1f : -1f));
            }

            // Buttons write on their edges only, so an on-screen button or the controller clearing the
            // jump after take-off is not overwritten by a key that is merely not held.
            if (WentDown(d, b.Jump, b.JumpPad)) r.jump = true;
            else if (WentUp(d, b.Jump, b.JumpPad) && !AnyHeld(d, b.Jump, b.JumpPad)) r.jump = false;
            if (r.sprintToggles)
            {
                // A press starts sprinting and the next stops it; so does standing still, as in most games.
                if (WentDown(d, b.Sprint, b.SprintPad)) r.sprint = r.sprintLatched = !r.sprintLatched;
                else if (r.sprintLatched && deviceMove == Vector2.Zero && r.screenMove == Vector2.Zero) r.sprint = r.sprintLatched = false;
            }
            else
            {
                if (r.sprintLatched) r.sprint = r.sprintLatched = false; // switched from toggle while sprinting
                if (WentDown(d, b.Sprint, b.SprintPad)) r.sprint = true;
                else if (WentUp(d, b.Sprint, b.SprintPad) && !AnyHeld(d, b.Sprint, b.SprintPad)) r.sprint = false;
            }
        }
        // A source writes while it is in use and once more, (0, 0), when it lets go; in between the fields
        // are left alone, so a bot or a test that sets them directly is not overruled by idle devices.
        bool moving = r.screenMove != Vector2.Zero || deviceMove != Vector2.Zero;
        if (moving) r.move = r.screenMove != Vector2.Zero ? r.screenMove : deviceMove;
        else if (r.moveFromSource) r.move = Vector2.Zero;
        r.moveFromSource = moving;

        bool looking = r.screenLook != Vector2.Zero || deviceLook != Vector2.Zero;
        if (looking) r.look = r.screenLook != Vector2.Zero ? r.screenLook : deviceLook;
        else if (r.lookFromSource) r.look = Vector2.Zero;
        r.lookFromSource = looking;
    }

    private static Vector2 KeyboardMove(IInputDevice d, MovementBindings b)
    {
        if (!d.HasKeyboard) return Vector2.Zero;
        float x = (AnyKey(d, b.Right) ? 1f : 0f) - (AnyKey(d, b.Left) ? 1f : 0f);
        float y = (AnyKey(d, b.Forward) ? 1f : 0f) - (AnyKey(d, b.Back) ? 1f : 0f);
        var v = new Vector2(x, y);
        return v == Vector2.Zero ? v : Vector2.Normalize(v); // a diagonal is no faster than straight ahead
    }

    private static Vector2 PadMove(IInputDevice d, MovementBindings b)
    {
        var v = new Vector2(
            (AnyPad(d, b.RightPad) ? 1f : 0f) - (AnyPad(d, b.LeftPad) ? 1f : 0f),
            (AnyPad(d, b.ForwardPad) ? 1f : 0f) - (AnyPad(d, b.BackPad) ? 1f : 0f));
        return v == Vector2.Zero ? v : Vector2.Normalize(v);
    }

    private static bool AnyKey(IInputDevice d, Key[] keys)
    {
        foreach (var k in keys) if (d.GetKey(k)) return true;
        return false;
    }

    private static bool AnyPad(IInputDevice d, GamepadButton[] buttons)
    {
        foreach (var b in buttons) if (d.GetGamepadButton(b)) return true;
        return false;
    }

    /// <summary>Ignores tilts inside the dead zone and rescales the rest to start from zero at its rim.</summary>
    internal static Vector2 DeadZone(Vector2 stick, float deadZone)
    {
        float length = stick.Length();
        if (length <= deadZone || length <= 0f) return Vector2.Zero;
        float scaled = Math.Min(1f, (length - deadZone) / (1f - deadZone));
        return stick / length * scaled;
    }

    private static bool WentDown(IInputDevice d, Key[] keys, GamepadButton[] pad)
    {
        if (d.HasKeyboard) foreach (var k in keys) if (d.GetKeyDown(k)) return true;
        if (d.HasGamepad) foreach (var b in pad) if (d.GetGamepadButtonDown(b)) return true;
        return false;
    }

    private static bool WentUp(IInputDevice d, Key[] keys, GamepadButton[] pad)
    {
        if (d.HasKeyboard) foreach (var k in keys) if (d.GetKeyUp(k)) return true;
        if (d.HasGamepad) foreach (var b in pad) if (d.GetGamepadButtonUp(b)) return true;
        return false;
    }

    private static bool AnyHeld(IInputDevice d, Key[] keys, GamepadButton[] pad)
    {
        if (d.HasKeyboard) foreach (var k in keys) if (d.GetKey(k)) return true;
        if (d.HasGamepad) foreach (var b in pad) if (d.GetGamepadButton(b)) return true;
        return false;
    }
}

/// <summary>
/// The keys and gamepad buttons that walk, sprint and jump (the stick always walks). The defaults are the
/// game's own; the game hands the player's bindings over whenever they change.
/// </summary>
public sealed class MovementBindings
{
    public Key[] Forward = { Key.W, Key.UpArrow }, Back = { Key.S, Key.DownArrow }, Left = { Key.A, Key.LeftArrow }, Right = { Key.D, Key.RightArrow };
    public Key[] Sprint = { Key.LeftShift, Key.RightShift }, Jump = { Key.Space };
    public GamepadButton[] ForwardPad = { GamepadButton.DpadUp }, BackPad = { GamepadButton.DpadDown };
    public GamepadButton[] LeftPad = { GamepadButton.DpadLeft }, RightPad = { GamepadButton.DpadRight };
    // The shoulders cycle the item slots, so sprint is the left stick's press alone.
    public GamepadButton[] SprintPad = { GamepadButton.LeftStickPress }, JumpPad = { GamepadButton.South };
}

/// <summary>The on-screen controls: shown after a touch (Auto), always, or never.</summary>
public enum OnScreenControlsMode { Auto, Always, Never }
