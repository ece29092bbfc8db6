using Wakehouse.Engine;
using Wakehouse.Platform;

namespace Wakehouse.Desktop;

/// <summary>
/// One thing the player can do with a key or a gamepad button. <see cref="Fixed"/> names what also does it
/// and cannot be rebound (the left mouse button, the wheel).
/// </summary>
public sealed record GameAction(string Name, string Label, Key[] DefaultKeys, GamepadButton? DefaultPad, string? Fixed = null);

/// <summary>
/// The desktop's actions with their default keys and buttons, and the player's own bindings kept in the
/// preference store: "desktop.bind.NAME.key" holds key names separated by spaces ("M Tab"),
/// "desktop.bind.NAME.pad" one gamepad button name ("West"); "None" in either means unbound. A stored value that
/// does not read as keys or a button is ignored and the default used.
/// </summary>
public static class GameControls
{
    public const string KeyPrefix = "desktop.bind.";

    public static readonly GameAction[] All =
    {
        new("MoveForward", "Walk forward", new[] { Key.W, Key.UpArrow }, GamepadButton.DpadUp),
        new("MoveBack", "Walk back", new[] { Key.S, Key.DownArrow }, GamepadButton.DpadDown),
        new("MoveLeft", "Step left", new[] { Key.A, Key.LeftArrow }, GamepadButton.DpadLeft),
        new("MoveRight", "Step right", new[] { Key.D, Key.RightArrow }, GamepadButton.DpadRight),
        new("Sprint", "Sprint", new[] { Key.LeftShift, Key.RightShift }, GamepadButton.LeftStickPress),
        new("Jump", "Jump", new[] { Key.Space }, GamepadButton.South),
        new("Use", "Use", new[] { Key.E }, GamepadButton.West, "left button"),
        new("Flashlight", "Flashlight", new[] { Key.F }, GamepadButton.North),
        new("Map", "Map", new[] { Key.M, Key.Tab }, GamepadButton.Select),
        new("Hint", "Hint", new[] { Key.H }, GamepadButton.RightStickPress),
        new("Crouch", "Crouch / stand", new[] { Key.C, Key.LeftCtrl }, GamepadButton.East),
        new("Slot1", "Item 1", new[] { Key.Digit1 }, null),
        new("Slot2", "Item 2", new[] { Key.Digit2 }, null),
        new("Slot3", "Item 3", new[] { Key.Digit3 }, null),
        new("Slot4", "Item 4", new[] { Key.Digit4 }, null),
        new("Slot5", "Item 5", new[] { Key.Digit5 }, null),
        new("Slot6", "Item 6", new[] { Key.Digit6 }, null),
        new("NextSlot", "Next item", Array.Empty<Key>(), GamepadButton.RightShoulder, "wheel down"),
        new("PreviousSlot", "Previous item", Array.Empty<Key>(), GamepadButton.LeftShoulder, "wheel up"),
        new("Deselect", "Put item away", new[] { Key.Q }, null),
        new("Pause", "Pause / resume", new[] { Key.Escape, Key.P }, GamepadButton.Start),
    };

    public static GameAction? Find(string name) => Array.Find(All, a => a.Name == name);

    /// <summary>The walking, sprint and jump bindings now, for the first-person input (which reads them every frame).</summary>
    public static MovementBindings Movement()
    {
        GameAction A(string name) => Find(name)!;
        GamepadButton[] Pad(string name) => PadOf(A(name)) is GamepadButton b ? new[] { b } : Array.Empty<GamepadButton>();
        return new MovementBindings
        {
            Forward = KeysOf(A("MoveForward")),
            Back = KeysOf(A("MoveBack")),
            Left = KeysOf(A("MoveLeft")),
            Right = KeysOf(A("MoveRight")),
            Sprint = KeysOf(A("Sprint")),
            Jump = KeysOf(A("Jump")),
            ForwardPad = Pad("MoveForward"),
            BackPad = Pad("MoveBack"),
            LeftPad = Pad("MoveLeft"),
            RightPad = Pad("MoveRight"),
            SprintPad = Pad("Sprint"),
            JumpPad = Pad("Jump"),
        };
    }

    /// <summary>Raised when a binding changes, so whoever reads the actions builds them again.</summary>
    public static event Action? Changed
    {
        add => Runtime.Require().Services.Get<Listeners>().Changed += value;
        remove { if (Runtime.Current?.Services.Get<Listeners>() is { } l) l.Changed -= value; }
    }

    // Who rebuilds on a change of binding: this runtime's controls page and desktop play.
    private sealed class Listeners : RuntimeService
    {
        public Action? Changed;
    }

    public static Key[] KeysOf(GameAction action)
    {
        var stored = Prefs.GetString(KeyPrefix + action.Name + ".key");
        if (stored == "None") return Array.Empty<Key>();
        return stored.Length > 0 && TryParseKeys(stored, out var keys) ? keys : action.DefaultKeys;
    }

    public static GamepadButton? PadOf(GameAction action)
    {
        var stored = Prefs.GetString(KeyPrefix + action.Name + ".pad");
        if (stored.Length == 0) return action.DefaultPad;
        if (stored == "None") return null;
        return TryParsePad(stored, out var b) ? b : action.DefaultPad;
    }

    /// <summary>"M Tab" into keys; false for anything that is not a list of known key names.</summary>
    public static bool TryParseKeys(string text, out Key[] keys)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        keys = new Key[parts.Length];
        if (parts.Length == 0 || parts.Length > 4) return false;
        for (int i = 0; i < parts.Length; i++)
        {
            // Names only: Enum.TryParse would also take numbers ("7") and flag lists ("A, B").
            if (!Enum.GetNames<Key>().Contains(parts[i]) || parts[i] == nameof(Key.None)) return false;
            keys[i] = Enum.Parse<Key>(parts[i]);
        }
        return true;
    }

    private static bool TryParsePad(string text, out GamepadButton button)
    {
        button = default;
        if (!Enum.GetNames<GamepadButton>().Contains(text)) return false;
        button = Enum.Parse<GamepadButton>(text);
        return true;
    }

    /// <summary>Binds one key to the action in place of its keys; any other action that had it lets it go.</summary>
    public static void SetKey(GameAction action, Key key)
    {
        foreach (var other in All)
        {
            if (other == action) continue;
            var keys = KeysOf(other);
            if (Array.IndexOf(keys, key) < 0) continue;
            // An action whose last key went elsewhere keeps none, which "None" records (nothing stored
            // would read as the default and bring the taken key back).
            var rest = keys.Where(k => k != key).ToArray();
            Store(other.Name + ".key", rest.Length > 0 ? string.Join(' ', rest) : "None");
        }
        Store(action.Name + ".key", key.ToString());
        Saved();
    }

    /// <summary>Binds one gamepad button to the action; any other action that had it is left without one.</summary>
    public static void SetPad(GameAction action, GamepadButton button)
    {
        foreach (var other in All)
            if (other != action && PadOf(other) == button) Store(other.Name + ".pad", "None");
        Store(action.Name + ".pad", button.ToString());
        Saved();
    }

    /// <summary>Every action back to its default key and button.</summary>
    public static void ResetAll()
    {
        foreach (var a in All)
        {
            Prefs.DeleteKey(KeyPrefix + a.Name + ".key");
            Prefs.DeleteKey(KeyPrefix + a.Name + ".pad");
        }
        Saved();
    }

    private static void Store(string suffix, string value) => Prefs.SetString(KeyPrefix + suffix, value);

    private static void Saved()
    {
        Prefs.Save();
        Runtime.Current?.Services.Get<Listeners>().Changed?.Invoke();
    }

    /// <summary>The binding path of a gamepad button, as the input actions read it.</summary>
    public static string PadPath(GamepadButton b) => b switch
    {
        GamepadButton.South => "<Gamepad>/buttonSouth",
        GamepadButton.East => "<Gamepad>/buttonEast",
        GamepadButton.West => "<Gamepad>/buttonWest",
        GamepadButton.North => "<Gamepad>/buttonNorth",
        GamepadButton.DpadUp => "<Gamepad>/dpad/up",
        GamepadButton.DpadDown => "<Gamepad>/dpad/down",
        GamepadButton.DpadLeft => "<Gamepad>/dpad/left",
        GamepadButton.DpadRight => "<Gamepad>/dpad/right",
        _ => "<Gamepad>/" + char.ToLowerInvariant(b.ToString()[0]) + b.ToString()[1..],
    };

    /// <summary>What a player reads for a key ("E", "Tab", "1", "Esc").</summary>
    public static string KeyLabel(Key k) => k switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Escape => "Esc",
        Key.LeftCtrl => "L Ctrl",
        Key.RightCtrl => "R Ctrl",
        Key.LeftShift => "L Shift",
        Key.RightShift => "R Shift",
        Key.LeftAlt => "L Alt",
        Key.RightAlt => "R Alt",
        Key.UpArrow => "Up",
        Key.DownArrow => "Down",
        Key.LeftArrow => "Left",
        Key.RightArrow => "Right",
        Key.PageUp => "Pg Up",
        Key.PageDown => "Pg Dn",
        _ => k.ToString(),
    };

    /// <summary>
    /// Which lettering a pad's buttons carry, by the name it gives: PlayStation pads (named PS3/PS4/PS5
    /// Controller, DualShock, DualSense, or Sony's bare "Wireless Controller") show their shapes, any
    /// other pad the Xbox letters most pads copy.
    /// </summary>
    public static PadStyle PadStyleOf(string? padName)
    {
        if (string.IsNullOrWhiteSpace(padName)) return PadStyle.Xbox;
        if (padName.Trim().Equals("Wireless Controller", StringComparison.OrdinalIgnoreCase)) return PadStyle.PlayStation;
        foreach (var word in PlayStationWords)
            if (padName.Contains(word, StringComparison.OrdinalIgnoreCase)) return PadStyle.PlayStation;
        return PadStyle.Xbox;
    }

    private static readonly string[] PlayStationWords = { "PlayStation", "DualShock", "DualSense", "PS3", "PS4", "PS5", "Sony" };

    /// <summary>What a player reads for a gamepad button on the pad that is plugged in.</summary>
    public static string PadLabel(GamepadButton b) => PadLabel(b, DesktopPlay.PadStyle);

    public static string PadLabel(GamepadButton b, PadStyle style) => style == PadStyle.PlayStation ? PlayStationLabel(b) : XboxLabel(b);

    private static string PlayStationLabel(GamepadButton b) => b switch
    {
        GamepadButton.South => "✕",
        GamepadButton.East => "○",
        GamepadButton.West => "□",
        GamepadButton.North => "△",
        GamepadButton.LeftShoulder => "L1",
        GamepadButton.RightShoulder => "R1",
        GamepadButton.Start => "Options",
        GamepadButton.Select => "Share",
        _ => XboxLabel(b),
    };

    private static string XboxLabel(GamepadButton b) => b switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.Start => "Start",
        GamepadButton.Select => "Back",
        GamepadButton.LeftStickPress => "L3",
        GamepadButton.RightStickPress => "R3",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        _ => b.ToString(),
    };
}

/// <summary>The lettering of a gamepad's buttons.</summary>
public enum PadStyle { Xbox, PlayStation }
