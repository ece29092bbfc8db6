using Wakehouse.Engine;

namespace Wakehouse.Desktop;

/// <summary>
/// Marks a HUD or menu button as the one a key or gamepad button presses: <see cref="action"/> names one
/// or more actions separated by spaces (the controls' action names, and "Back" for the button that
/// closes a panel or goes back). While a keyboard or a gamepad is in use, <see cref="label"/> shows what
/// to press for the first of them; after a touch it is empty.
/// </summary>
public sealed class ActionKey : Behaviour
{
    public string action = "";
    public Text? label;

    private string[] actions = Array.Empty<string>();
    private int shownVersion = -1;
    private InputKind shownKind;

    /// <summary>The marked buttons that are enabled now, in the order they came.</summary>
    public static IReadOnlyList<ActionKey> Live => Runtime.Current?.Services.Get<Marked>().Keys ?? [];

    private static List<ActionKey> live => Runtime.Require().Services.Get<Marked>().Keys;

    // The marked buttons of one runtime.
    private sealed class Marked : RuntimeService
    {
        public readonly List<ActionKey> Keys = new();
    }

    public Button? Button => GetComponent<Button>();

    public bool Has(string name) => Array.IndexOf(actions, name) >= 0;

    protected override void Awake() => actions = action.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    protected override void OnEnable()
    {
        if (!live.Contains(this)) live.Add(this);
        shownVersion = -1;
    }

    protected override void OnDisable() => live.Remove(this);

    protected override void Update()
    {
        if (label == null || actions.Length == 0) return;
        // The text changes only when the device or a binding does: most frames set nothing.
        var kind = DesktopPlay.LastUsed;
        if (shownVersion == DesktopPlay.BindingsVersion && shownKind == kind) return;
        shownVersion = DesktopPlay.BindingsVersion;
        shownKind = kind;
        label.text = kind == InputKind.Touch ? "" : Glyph(actions[0], kind);
    }

    /// <summary>What to press for an action on a kind of device ("E", "X", "Esc").</summary>
    public static string Glyph(string actionName, InputKind kind)
    {
        if (actionName == "Back") return kind == InputKind.Gamepad ? GameControls.PadLabel(GamepadButton.East) : "Esc";
        var a = GameControls.Find(actionName);
        if (a == null) return "";
        if (kind == InputKind.Gamepad) return GameControls.PadOf(a) is GamepadButton b ? GameControls.PadLabel(b) : "";
        var keys = GameControls.KeysOf(a);
        return keys.Length > 0 ? GameControls.KeyLabel(keys[0]) : a.Fixed ?? "";
    }
}
