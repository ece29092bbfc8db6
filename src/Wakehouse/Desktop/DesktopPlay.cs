using System.Numerics;
using Wakehouse.Controls;
using Wakehouse.Engine;
using Wakehouse.Frontend;
using Wakehouse.Game;
using Wakehouse.Platform;
using Wakehouse.Platform.Ads;
using Wakehouse.World;

namespace Wakehouse.Desktop;

/// <summary>
/// Keys and gamepad buttons for every action of play, through the engine's input actions built from the
/// player's bindings. An action presses the HUD button marked for it (<see cref="ActionKey"/>) when a
/// pointer could press it too, so a key does exactly what the button does and nothing while a panel
/// covers it. Use taps what lies under the crosshair (or, hidden in a cabinet, comes out); the item keys and the wheel pick slots. The pause
/// key resumes from the pause panel and takes the pointer back for looking; with nothing to pause it goes
/// back from the panel on top. Losing the window's focus pauses the game, under the map, the hint offer or
/// the keypad too. F11 switches fullscreen.
/// </summary>
public sealed class DesktopPlay : EngineSystem
{
    private InputActionMap? map;
    private bool wasFocused = true;
    private bool pausedBefore;

    // What the rest of the game reads of the desktop's play goes through the current runtime's DesktopPlay;
    // a runtime without one (a test of something else) reads the defaults.
    private static DesktopPlay? Live => Runtime.Current?.FindSystem<DesktopPlay>();

    /// <summary>The kind of device the player used last.</summary>
    public static InputKind LastUsed => Live?.lastUsed ?? InputKind.KeyboardMouse;
    private InputKind lastUsed = InputKind.KeyboardMouse;

    /// <summary>Whether play was on (<see cref="InPlay"/>) when this frame began.</summary>
    public static bool InPlayThisFrame => Live?.inPlayThisFrame == true;
    private bool inPlayThisFrame;

    /// <summary>The lettering of the pad plugged in now (Xbox when there is none).</summary>
    public static PadStyle PadStyle => Live?.padStyle ?? PadStyle.Xbox;
    private PadStyle padStyle = PadStyle.Xbox;

    private string padName = "";

    /// <summary>Goes up whenever a binding changes, so labels showing keys know to read them again.</summary>
    public static int BindingsVersion => Live?.bindingsVersion ?? 0;
    private int bindingsVersion;

    /// <summary>The action a Controls page row is waiting to bind, and whether to a gamepad button rather than a key.</summary>
    public static GameAction? Listening => Live?.listening;
    public static bool ListeningForPad => Live?.listeningForPad == true;
    private GameAction? listening;
    private bool listeningForPad;

    /// <summary>Raised when a rebinding ends, bound or not.</summary>
    public static event Action? ListeningEnded
    {
        add => Runtime.Require().GetSystem<DesktopPlay>().listeningEnded += value;
        remove { if (Live is { } live) live.listeningEnded -= value; }
    }
    private Action? listeningEnded;

    public static void Listen(GameAction action, bool pad)
    {
        var live = Runtime.Require().GetSystem<DesktopPlay>();
        live.listening = action;
        live.listeningForPad = pad;
    }

    public static void StopListening()
    {
        if (Live is not { listening: not null } live) return;
        live.listening = null;
        live.listeningEndedFrame = Time.FrameCount;
        live.listeningEnded?.Invoke();
    }

    /// <summary>
    /// True on the frame a rebinding took its key or button (or gave up): that press is the binding's, not
    /// a step of the menu's focus (an arrow, Enter or South would otherwise also move or press it).
    /// </summary>
    public static bool ListeningEndedThisFrame => Live?.listeningEndedFrame == Time.FrameCount;
    private int listeningEndedFrame = -1;

    public DesktopPlay()
    {
        GameControls.Changed += OnBindingsChanged;
        FirstPersonInputSystem.Bindings = GameControls.Movement();
    }

    private void OnBindingsChanged()
    {
        bindingsVersion++;
        map?.Disable();
        map = null;
        FirstPersonInputSystem.Bindings = GameControls.Movement();
    }

    // Walking, sprint and jump are read by the first-person input itself, every frame.
    private static bool Movement(string name) => name is "MoveForward" or "MoveBack" or "MoveLeft" or "MoveRight" or "Sprint" or "Jump";

    public override void Shutdown()
    {
        GameControls.Changed -= OnBindingsChanged;
        FirstPersonInputSystem.Bindings = new();
        map?.Disable();
    }

    /// <summary>The actions as built from the bindings now (made on first use).</summary>
    public InputActionMap Actions => map ??= Build();

    private static InputActionMap Build()
    {
        var m = new InputActionMap("Desktop");
        foreach (var a in GameControls.All)
        {
            var action = m.AddAction(a.Name, InputActionType.Button);
            foreach (var k in GameControls.KeysOf(a)) action.AddBinding("<Keyboard>/" + k);
            if (GameControls.PadOf(a) is GamepadButton b) action.AddBinding(GameControls.PadPath(b));
            if (a.Name == "NextSlot") action.AddBinding("<Mouse>/scroll/down");
            if (a.Name == "PreviousSlot") action.AddBinding("<Mouse>/scroll/up");
        }
        m.Enable();
        return m;
    }

    public override void FrameStart()
    {
        var device = Runtime.Backend.GetService<IInputDevice>();
        if (device == null) return;
        lastUsed = device.LastUsed;
        // Another pad plugged in: its own glyphs on every label that shows a button.
        if (!ReferenceEquals(device.GamepadName, padName))
        {
            padName = device.GamepadName;
            var style = GameControls.PadStyleOf(padName);
            if (style != PadStyle)
            {
                padStyle = style;
                bindingsVersion++;
            }
        }
        inPlayThisFrame = InPlay(Runtime);
        // Play resumed, by the pause key or the panel's Resume button: the mouse goes back to looking.
        bool paused = GamePause.IsPaused;
        if (pausedBefore && !paused && inPlayThisFrame && lastUsed == InputKind.KeyboardMouse)
            Runtime.FindSystem<FirstPersonInputSystem>()?.Capture();
        pausedBefore = paused;
        var actions = Actions;
        if (listening != null)
        {
            Rebind(device);
            return;
        }
        if (device.HasKeyboard && device.GetKeyDown(Key.F11))
            DesktopSettings.Set(DesktopSettings.WindowModeKey, DesktopSettings.WindowMode == WindowMode.Fullscreen ? 0 : 2);

        bool focused = Runtime.Backend.GetService<IDisplay>()?.IsFocused ?? true;
        if (wasFocused && !focused) PauseForFocusLoss();
        wasFocused = focused;

        // An advert on screen takes the keys: the back key presses its way out when it offers one (not
        // during an interstitial's countdown), and nothing reaches the menu or the house beneath it.
        if (AdOverlay.Current is { } ad)
        {
            bool back = device.HasKeyboard && device.GetKeyDown(Key.Escape)
                || device.HasGamepad && device.GetGamepadButtonDown(GamepadButton.East);
            if (!back) return;
            ad.WayOut?.Click();
            backFrame = Time.FrameCount;
            return;
        }

        var list = actions.Actions;
        for (int i = 0; i < list.Count; i++)
            if (list[i].WasPressedThisFrame() && !Movement(list[i].Name)) Perform(list[i].Name);
        if (DesktopSettings.CrouchHolds) HoldCrouch(actions.FindAction("Crouch"));
    }

    /// <summary>
    /// Crouch held rather than toggled: crouched while the key is down, standing again when it comes up,
    /// or as soon as there is room overhead after that.
    /// </summary>
    private void HoldCrouch(InputAction? crouch)
    {
        if (crouch == null || !InPlay(Runtime)) return;
        var body = SceneObject.FindObjectOfType<FirstPersonController>();
        if (body == null) return;
        bool held = crouch.IsPressed();
        if (held && !body.Crouched && crouch.WasPressedThisFrame())
        {
            crouchedByHold = Press("Crouch");
        }
        else if (!held && crouchedByHold)
        {
            // Only a crouch the key made is undone by letting go (not one the on-screen button made). Standing
            // up under something low is tried again a few times a second, not every frame.
            if (!body.Crouched) crouchedByHold = false;
            else if (crouch.WasReleasedThisFrame() || Time.FrameCount % 10 == 0) Press("Crouch");
        }
    }

    private bool crouchedByHold;

    /// <summary>
    /// The window lost the focus: the game pauses wherever its pause button can be pressed (in play, or
    /// hidden in a cabinet), and under a panel of play too (the map, the hint offer, the keypad), or a
    /// player who switched windows from the map comes back caught.
    /// </summary>
    private void PauseForFocusLoss()
    {
        if (GamePause.IsPaused || Press("Pause")) return;
        SceneObject.FindObjectOfType<GameManager>()?.PauseOverPanels();
    }

    private void Perform(string name)
    {
        switch (name)
        {
            case "Crouch" when DesktopSettings.CrouchHolds:
                break; // see HoldCrouch
            case "Use":
                if (InPlay(Runtime)) Runtime.GetSystem<InputSystem>().TapAt(Runtime.GetSystem<InputSystem>().ScreenCentre);
                // Hidden in a cabinet there is no dot to aim; Use is the way out.
                else if (!GamePause.IsPaused && Time.TimeScale != 0f && WayOutOfCabinet() is { } way) Runtime.GetSystem<InputSystem>().Tap(way);
                break;
            case "NextSlot":
            case "PreviousSlot":
                if (InPlay(Runtime)) CycleSlot(name == "NextSlot" ? 1 : -1);
                break;
            case "Pause":
                bool wasPaused = GamePause.IsPaused;
                if (!Press("Pause")) Press("Back");
                // Resumed from the keyboard: the hands go back to the mouse for looking.
                if (wasPaused && !GamePause.IsPaused && LastUsed == InputKind.KeyboardMouse)
                    Runtime.FindSystem<FirstPersonInputSystem>()?.Capture();
                break;
            default:
                Press(name);
                break;
        }
    }

    private static SceneObject? WayOutOfCabinet()
    {
        foreach (var c in SceneObject.FindObjectsOfType<CabentHide>())
            if (c.PlayerInside) return c.SceneObject;
        return null;
    }

    /// <summary>True on a frame on which a back key or button was taken by a panel's "Back" button.</summary>
    public static bool BackTaken => Live?.backFrame == Time.FrameCount;
    private int backFrame = -1;

    /// <summary>Presses the first reachable button marked for the action; false when there is none.</summary>
    public bool Press(string action)
    {
        if (action == "Back" && PressFirst(action))
        {
            backFrame = Time.FrameCount;
            return true;
        }
        return action != "Back" && PressFirst(action);
    }

    private bool PressFirst(string action)
    {
        var ui = Runtime.GetSystem<UISystem>();
        var live = ActionKey.Live;
        for (int i = 0; i < live.Count; i++)
        {
            var k = live[i];
            if (!k.Has(action) || k.Button is not { } button) continue;
            if (!ui.TryGetReachable(button, out _)) continue;
            button.Click();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Steps the selected item through the filled slots, with "no item" between the last and the first;
    /// the step presses the slot's own button (or the put-away one), as a click would.
    /// </summary>
    private void CycleSlot(int step)
    {
        var gm = SceneObject.FindObjectOfType<GameManager>();
        if (gm == null) return;
        var slots = gm.Slots;
        var filled = new List<int>();
        int current = -1;
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i].Avalibile) continue; // an available slot is an empty one
            if (gm.ItemInUse != null && slots[i].Name == gm.ItemInUse) current = filled.Count;
            filled.Add(i);
        }
        if (filled.Count == 0) return;
        // Positions 0..n-1 are the filled slots, n is "no item".
        int n = filled.Count;
        int at = current < 0 ? n : current;
        int next = ((at + step) % (n + 1) + n + 1) % (n + 1);
        if (next == n) Press("Deselect");
        else Press("Slot" + (filled[next] + 1));
    }

    /// <summary>
    /// In play: the house has a player steered from the devices, time runs, and no panel covers the
    /// middle of the view. Use and the item keys work only then, and the crosshair shows.
    /// </summary>
    public static bool InPlay(Runtime runtime)
    {
        if (GamePause.IsPaused || Time.TimeScale == 0f) return false;
        var kit = runtime.FindSystem<FirstPersonInputSystem>();
        if (kit == null) return false;
        bool anyPlayer = false;
        foreach (var r in kit.Records)
            if (r.desktopDevices) { anyPlayer = true; break; }
        if (!anyPlayer) return false;
        var ui = runtime.FindSystem<UISystem>();
        var centre = new Vector2(runtime.Backend.Width * 0.5f, runtime.Backend.Height * 0.5f);
        return ui == null || !ui.IsPointerOverUI(centre);
    }

    private void Rebind(IInputDevice device)
    {
        var action = listening!;
        if (listeningForPad)
        {
            if (device.HasKeyboard && device.GetKeyDown(Key.Escape)) { StopListening(); return; }
            foreach (var b in Pads)
            {
                if (!device.HasGamepad || !device.GetGamepadButtonDown(b)) continue;
                GameControls.SetPad(action, b);
                StopListening();
                return;
            }
            return;
        }
        if (!device.HasKeyboard) return;
        foreach (var k in Keys)
        {
            if (!device.GetKeyDown(k)) continue;
            // Escape gives up, unless it is the key being bound (pause).
            if (k == Key.Escape && action.Name != "Pause") { StopListening(); return; }
            if (k == Key.F11) continue; // the window's own key
            GameControls.SetKey(action, k);
            StopListening();
            return;
        }
    }

    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly GamepadButton[] Pads = Enum.GetValues<GamepadButton>();
}
