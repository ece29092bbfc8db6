using Wakehouse.Desktop;
using Wakehouse.Game;

namespace Wakehouse.Frontend;

/// <summary>
/// Writes a label's "{Action}" as what to press for that action on the device in use ("Open it with the
/// map button (M)."; a pad's button once a pad is used; nothing on touch, where the button is on screen).
/// The text in the scene is the pattern; it is written again whenever the device in use changes.
/// </summary>
public sealed class KeyedText : Behaviour
{
    private Text? label;
    private string pattern = "";
    private InputKind? writtenFor;

    protected override void Awake()
    {
        label = GetComponent<Text>();
        pattern = label?.text ?? "";
    }

    protected override void OnEnable() => Write();

    protected override void Update()
    {
        if (writtenFor != DesktopPlay.LastUsed) Write();
    }

    private void Write()
    {
        if (label == null) return;
        writtenFor = DesktopPlay.LastUsed;
        label.text = ObjectiveSteps.WithKeys(pattern, writtenFor.Value);
    }
}
