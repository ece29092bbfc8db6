using Wakehouse.Audio;
using Wakehouse.Engine;

namespace Wakehouse.Frontend;

/// <summary>
/// Shows a short caption at the bottom of the screen for every sound cue that plays, for two seconds, so a
/// player who cannot hear still knows a door opened or glass broke. Captions are on unless switched off in
/// the settings. The label is set in the scene.
/// </summary>
public sealed class Captions : Behaviour
{
    private static readonly Dictionary<string, string> Lines = new(StringComparer.Ordinal)
    {
        ["Click"] = "[click]",
        ["DarazOpen"] = "[drawer slides open]",
        ["DarazClose"] = "[drawer slides shut]",
        ["DoorOpen"] = "[door creaks open]",
        ["DoorClose"] = "[door closes]",
        ["OpenSteelDoor"] = "[steel door grinds]",
        ["DoorLocked"] = "[lock rattles — it won't open]",
        ["Door2Locked"] = "[door handle rattles — locked]",
        ["ToolBox"] = "[metal latch clicks]",
        ["GlassBreak"] = "[glass shatters]",
        ["pickUpitem"] = "[item picked up]",
        ["torch"] = "[flashlight clicks]",
        ["StartSound"] = "[heavy breathing]",
        ["EnemyLaugt"] = "[a cruel laugh echoes]",
        ["Spooted"] = "[it has seen you]",
        ["WalkOn"] = "[footsteps]",
    };

    private Text captionText = null!;
    private float seconds = 2f;
    private double hideAt = double.NegativeInfinity;

    /// <summary>The caption a cue shows, or null for a cue without one.</summary>
    public static string? LineFor(string cue) => Lines.TryGetValue(cue, out var line) ? line : null;

    protected override void OnEnable() => Soundmanager.CuePlayed += Show;

    protected override void OnDisable() => Soundmanager.CuePlayed -= Show;

    private void Show(string cue)
    {
        if (!DesktopSettings.Captions) return;
        var line = LineFor(cue);
        if (line == null) return;
        captionText.text = line;
        // Unscaled: a caption must still fade while a popup or an ad pauses play.
        hideAt = Time.UnscaledTime + seconds;
    }

    protected override void Update()
    {
        if (captionText.text.Length > 0 && Time.UnscaledTime >= hideAt) captionText.text = "";
    }
}
