using System.Numerics;
using Wakehouse.Desktop;

namespace Wakehouse.Frontend;

/// <summary>
/// The settings' Controls page: one row an action, in two columns, with its keyboard key and its gamepad
/// button. Pressing a binding's button waits for the new key (or gamepad button) and binds it; Escape
/// gives up. The rows are made from the list of actions when the page first shows, so a new action
/// gets its row by itself. <see cref="ResetBindings"/> puts every default back.
/// </summary>
public sealed class ControlsPage : Behaviour
{
    /// <summary>Rows per column, the row pitch and the column width, in canvas units.</summary>
    private int rowsPerColumn = 11;
    private float rowPitch = 43f;
    private float columnWidth = 365f;

    private readonly List<(GameAction Action, bool Pad, Text Label)> cells = new();

    // The key cell (116 wide, 100 in from the right) and the pad cell beside it, with a gap before them.
    private const float CellsWidth = 100f + 116f + 6f;

    private static readonly Color CellColour = new(0.18f, 0.14f, 0.13f, 1f);
    private static readonly Color TextColour = new(0.9f, 0.85f, 0.8f, 1f);
    private static readonly Color NameColour = new(0.75f, 0.68f, 0.6f, 1f);

    protected override void OnEnable()
    {
        if (cells.Count == 0) BuildRows();
        DesktopPlay.ListeningEnded += Refresh;
        GameControls.Changed += Refresh;
        Refresh();
    }

    private int shownVersion = -1;

    // Another pad plugged in while the page is open names its buttons its own way.
    protected override void Update()
    {
        if (shownVersion != DesktopPlay.BindingsVersion) Refresh();
    }

    protected override void OnDisable()
    {
        DesktopPlay.ListeningEnded -= Refresh;
        GameControls.Changed -= Refresh;
        DesktopPlay.StopListening();
    }

    public void ResetBindings()
    {
        DesktopPlay.StopListening();
        GameControls.ResetAll();
    }

    private void BuildRows()
    {
        var all = GameControls.All;
        for (int i = 0; i < all.Length; i++)
        {
            var action = all[i];
            int column = i / rowsPerColumn, row = i % rowsPerColumn;
            var rowObj = Make("Row " + action.Name, SceneObject, "top-left", new Vector2(columnWidth - 10f, rowPitch - 6f),
                new Vector2(20f + column * (columnWidth + 10f), -(4f + row * rowPitch)));
            // The name has the row up to the two cells, so a larger text size knows how far it may grow.
            var name = Make("Name", rowObj, "stretch", new Vector2(-CellsWidth, 0f), new Vector2(-CellsWidth / 2f, 0f)).AddComponent<Text>();
            name.text = action.Label;
            name.fontSize = 18;
            name.alignment = TextAnchor.MiddleLeft;
            name.color = NameColour;
            cells.Add((action, false, Cell(rowObj, action, pad: false, -100f, 116f)));
            cells.Add((action, true, Cell(rowObj, action, pad: true, 0f, 94f)));
        }
    }

    private Text Cell(SceneObject row, GameAction action, bool pad, float x, float width)
    {
        var cell = Make(pad ? "Pad" : "Key", row, "right", new Vector2(width, rowPitch - 8f), new Vector2(x, 0));
        cell.AddComponent<Image>().color = CellColour;
        var button = cell.AddComponent<Button>();
        button.onClick.AddListener(() =>
        {
            DesktopPlay.Listen(action, pad);
            Refresh();
        });
        var label = Make("Label", cell, "stretch", Vector2.Zero, Vector2.Zero).AddComponent<Text>();
        label.fontSize = 16;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = TextColour;
        label.wrap = false;
        return label;
    }

    private static SceneObject Make(string name, SceneObject parent, string anchor, Vector2 size, Vector2 offset) =>
        RectTransform.CreateElement(name, parent, anchor, size, offset);

    private void Refresh()
    {
        shownVersion = DesktopPlay.BindingsVersion;
        foreach (var (action, pad, label) in cells)
        {
            if (DesktopPlay.Listening == action && DesktopPlay.ListeningForPad == pad)
            {
                label.text = pad ? "press a button" : "press a key";
                continue;
            }
            label.text = pad ? PadText(action) : KeyText(action);
        }
    }

    /// <summary>"E / left button", "M / Tab", "—" for none.</summary>
    public static string KeyText(GameAction action)
    {
        var parts = GameControls.KeysOf(action).Select(GameControls.KeyLabel).ToList();
        if (action.Fixed != null) parts.Add(action.Fixed);
        return parts.Count > 0 ? string.Join(" / ", parts) : "—";
    }

    public static string PadText(GameAction action) =>
        GameControls.PadOf(action) is GamepadButton b ? GameControls.PadLabel(b) : "—";
}
