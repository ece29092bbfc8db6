
namespace Wakehouse.Frontend;

/// <summary>
/// The settings card, reachable from the menu and the pause panel, in pages: General (the volumes, window
/// mode, on-screen controls), Display (field of view, brightness, frame cap, render scale, text size and
/// the captions), Input (mouse and gamepad look, sprint and crouch modes) and Controls (the bindings). Each row's buttons step its value down or up, through
/// <see cref="Step"/> with the setting's name and a sign ("MasterVolume+", "WindowMode-"); its label
/// shows what is stored. The tab buttons call <see cref="ShowPage"/> with a page's name.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    private Text? MasterVolumeLabel = null;
    private Text? MusicVolumeLabel = null;
    private Text? MouseSensitivityLabel = null;
    private Text? InvertYLabel = null;
    private Text? FullscreenLabel = null;
    private Text? CaptionsLabel = null;
    private Text? FieldOfViewLabel = null;
    private Text? BrightnessLabel = null;
    private Text? FrameCapLabel = null;
    private Text? RenderScaleLabel = null;
    private Text? OnScreenControlsLabel = null;
    private Text? EffectsVolumeLabel = null;
    private Text? AmbienceVolumeLabel = null;
    private Text? PadLookSpeedLabel = null;
    private Text? PadInvertYLabel = null;
    private Text? SprintModeLabel = null;
    private Text? CrouchModeLabel = null;
    private Text? CaptionSizeLabel = null;
    private Text? CaptionBoxLabel = null;
    private Text? TextScaleLabel = null;

    /// <summary>The pages, by object name; the first shows when the card opens.</summary>
    private SceneObject[] Pages = Array.Empty<SceneObject>();

    /// <summary>The tab buttons, one a page in the same order; the open page's tab is lit.</summary>
    private Image[] Tabs = Array.Empty<Image>();

    /// <summary>Percentage points one press moves a volume or the sensitivity.</summary>
    private int stepSize = 10;

    private static readonly Color TabOpen = new(0.42f, 0.1f, 0.08f, 1f);
    private static readonly Color TabShut = new(0.18f, 0.14f, 0.13f, 1f);

    protected override void OnEnable()
    {
        // Settings changed elsewhere (the other panel, a previous run) show as they are stored.
        DesktopSettings.Apply();
        if (Pages.Length > 0) ShowPage(Pages[0].Name);
        Refresh();
    }

    public void ShowPage(string name)
    {
        for (int i = 0; i < Pages.Length; i++)
        {
            bool open = Pages[i].Name == name;
            Pages[i].SetActive(open);
            if (i < Tabs.Length) Tabs[i].color = open ? TabOpen : TabShut;
        }
    }

    /// <summary>
    /// "MasterVolume+", "FieldOfView-", "WindowMode+" and so on: numbers move by a step within their
    /// range, choices go round, switches flip. Anything else does nothing.
    /// </summary>
    public void Step(string command)
    {
        if (command.Length < 2) return;
        int sign = command[^1] switch { '+' => 1, '-' => -1, _ => 0 };
        if (sign == 0) return;
        if (command[..^1] == "WindowMode")
        {
            // The modes, and with several monitors the monitor too, going round.
            int count = DesktopSettings.WindowChoices().Count;
            DesktopSettings.SetWindowChoice(((DesktopSettings.WindowChoice + sign) % count + count) % count);
            Refresh();
            return;
        }
        var (key, now, step, min, max, wraps) = command[..^1] switch
        {
            "MasterVolume" => (DesktopSettings.MasterVolumeKey, DesktopSettings.MasterVolume, stepSize, 0, 100, false),
            "MusicVolume" => (DesktopSettings.MusicVolumeKey, DesktopSettings.MusicVolume, stepSize, 0, 100, false),
            "EffectsVolume" => (DesktopSettings.EffectsVolumeKey, DesktopSettings.EffectsVolume, stepSize, 0, 100, false),
            "AmbienceVolume" => (DesktopSettings.AmbienceVolumeKey, DesktopSettings.AmbienceVolume, stepSize, 0, 100, false),
            "PadLookSpeed" => (DesktopSettings.PadLookSpeedKey, DesktopSettings.PadLookSpeed, 25, 25, 300, false),
            "PadInvertY" => (DesktopSettings.PadInvertYKey, DesktopSettings.PadInvertY ? 1 : 0, 1, 0, 1, true),
            "SprintMode" => (DesktopSettings.SprintModeKey, DesktopSettings.SprintToggles ? 1 : 0, 1, 0, 1, true),
            "CrouchMode" => (DesktopSettings.CrouchModeKey, DesktopSettings.CrouchHolds ? 1 : 0, 1, 0, 1, true),
            "CaptionBox" => (DesktopSettings.CaptionBoxKey, DesktopSettings.CaptionBox ? 1 : 0, 1, 0, 1, true),
            // Choices by their place in the list, stored as the percentage itself.
            "CaptionSize" => (DesktopSettings.CaptionSizeKey, Array.IndexOf(DesktopSettings.CaptionSizes, DesktopSettings.CaptionSize), 1, 0, DesktopSettings.CaptionSizes.Length - 1, false),
            "TextScale" => (DesktopSettings.TextScaleKey, Array.IndexOf(DesktopSettings.TextScales, DesktopSettings.TextScale), 1, 0, DesktopSettings.TextScales.Length - 1, false),
            "MouseSensitivity" => (DesktopSettings.MouseSensitivityKey, DesktopSettings.MouseSensitivity, stepSize, 10, 300, false),
            "FieldOfView" => (DesktopSettings.FieldOfViewKey, DesktopSettings.FieldOfView, 2, 60, 100, false),
            "Brightness" => (DesktopSettings.BrightnessKey, DesktopSettings.BrightnessPercent, 5, 0, 100, false),
            "RenderScale" => (DesktopSettings.RenderScaleKey, DesktopSettings.RenderScale, 10, 50, 100, false),
            "FrameCap" => (DesktopSettings.FrameCapKey, DesktopSettings.FrameCap, 1, 0, DesktopSettings.FrameCaps.Length - 1, true),
            "OnScreenControls" => (DesktopSettings.OnScreenControlsKey, DesktopSettings.OnScreenControls, 1, 0, DesktopSettings.OnScreenControlModes.Length - 1, true),
            "InvertY" => (DesktopSettings.InvertYKey, DesktopSettings.InvertY ? 1 : 0, 1, 0, 1, true),
            "Captions" => (DesktopSettings.CaptionsKey, DesktopSettings.Captions ? 1 : 0, 1, 0, 1, true),
            _ => ("", 0, 0, 0, 0, false),
        };
        if (key.Length == 0) return;
        int next = now + sign * step;
        next = wraps ? min + ((next - min) % (max - min + 1) + max - min + 1) % (max - min + 1) : Math.Clamp(next, min, max);
        if (key == DesktopSettings.CaptionSizeKey) next = DesktopSettings.CaptionSizes[next];
        if (key == DesktopSettings.TextScaleKey) next = DesktopSettings.TextScales[next];
        DesktopSettings.Set(key, next);
        Refresh();
    }

    /// <summary>"InvertY", "Fullscreen" or "Captions" flip; anything else does nothing.</summary>
    public void Toggle(string setting)
    {
        switch (setting)
        {
            case "InvertY":
            case "Captions":
                Step(setting + "+");
                return;
            case "Fullscreen":
                DesktopSettings.Set(DesktopSettings.WindowModeKey, DesktopSettings.Fullscreen ? 0 : 2);
                Refresh();
                return;
        }
    }

    private void Refresh()
    {
        Show(MasterVolumeLabel, $"{DesktopSettings.MasterVolume} %");
        Show(MusicVolumeLabel, $"{DesktopSettings.MusicVolume} %");
        Show(MouseSensitivityLabel, $"{DesktopSettings.MouseSensitivity} %");
        Show(InvertYLabel, DesktopSettings.InvertY ? "On" : "Off");
        Show(FullscreenLabel, DesktopSettings.WindowChoices()[DesktopSettings.WindowChoice].Label);
        Show(CaptionsLabel, DesktopSettings.Captions ? "On" : "Off");
        Show(FieldOfViewLabel, $"{DesktopSettings.FieldOfView}°");
        Show(BrightnessLabel, $"{DesktopSettings.BrightnessPercent} %");
        Show(FrameCapLabel, DesktopSettings.FrameCaps[DesktopSettings.FrameCap].Label);
        Show(RenderScaleLabel, $"{DesktopSettings.RenderScale} %");
        Show(OnScreenControlsLabel, DesktopSettings.OnScreenControlModes[DesktopSettings.OnScreenControls]);
        Show(EffectsVolumeLabel, $"{DesktopSettings.EffectsVolume} %");
        Show(AmbienceVolumeLabel, $"{DesktopSettings.AmbienceVolume} %");
        Show(PadLookSpeedLabel, $"{DesktopSettings.PadLookSpeed} %");
        Show(PadInvertYLabel, DesktopSettings.PadInvertY ? "On" : "Off");
        Show(SprintModeLabel, DesktopSettings.SprintToggles ? "Toggle" : "Hold");
        Show(CrouchModeLabel, DesktopSettings.CrouchHolds ? "Hold" : "Toggle");
        Show(CaptionSizeLabel, $"{DesktopSettings.CaptionSize} %");
        Show(CaptionBoxLabel, DesktopSettings.CaptionBox ? "On" : "Off");
        Show(TextScaleLabel, $"{DesktopSettings.TextScale} %");
    }

    private static void Show(Text? label, string text)
    {
        if (label != null) label.text = text;
    }
}
