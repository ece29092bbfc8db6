using Wakehouse.Engine;

namespace Wakehouse.Frontend;

/// <summary>
/// The desktop settings panel, reachable from the menu and the pause panel: buttons step the volumes and
/// the mouse sensitivity and flip invert-Y, fullscreen and captions; each label shows the stored value.
/// The scene binds its buttons to <see cref="Step"/> and <see cref="Toggle"/> with the setting's name.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    private Text? MasterVolumeLabel = null;
    private Text? MusicVolumeLabel = null;
    private Text? MouseSensitivityLabel = null;
    private Text? InvertYLabel = null;
    private Text? FullscreenLabel = null;
    private Text? CaptionsLabel = null;

    /// <summary>Percentage points one press moves a volume or the sensitivity.</summary>
    private int stepSize = 10;

    protected override void OnEnable()
    {
        // Settings changed elsewhere (the other panel, a previous run) show as they are stored.
        DesktopSettings.Apply();
        Refresh();
    }

    /// <summary>"MasterVolume+", "MusicVolume-", "MouseSensitivity+" and so on; anything else does nothing.</summary>
    public void Step(string command)
    {
        if (command.Length < 2) return;
        int sign = command[^1] switch { '+' => 1, '-' => -1, _ => 0 };
        if (sign == 0) return;
        var (key, now, min, max) = command[..^1] switch
        {
            "MasterVolume" => (DesktopSettings.MasterVolumeKey, DesktopSettings.MasterVolume, 0, 100),
            "MusicVolume" => (DesktopSettings.MusicVolumeKey, DesktopSettings.MusicVolume, 0, 100),
            "MouseSensitivity" => (DesktopSettings.MouseSensitivityKey, DesktopSettings.MouseSensitivity, 10, 300),
            _ => ("", 0, 0, 0),
        };
        if (key.Length == 0) return;
        DesktopSettings.Set(key, Math.Clamp(now + sign * stepSize, min, max));
        Refresh();
    }

    /// <summary>"InvertY", "Fullscreen" or "Captions"; anything else does nothing.</summary>
    public void Toggle(string setting)
    {
        var (key, on) = setting switch
        {
            "InvertY" => (DesktopSettings.InvertYKey, DesktopSettings.InvertY),
            "Fullscreen" => (DesktopSettings.FullscreenKey, DesktopSettings.Fullscreen),
            "Captions" => (DesktopSettings.CaptionsKey, DesktopSettings.Captions),
            _ => ("", false),
        };
        if (key.Length == 0) return;
        DesktopSettings.Set(key, on ? 0 : 1);
        Refresh();
    }

    private void Refresh()
    {
        if (MasterVolumeLabel != null) MasterVolumeLabel.text = $"{DesktopSettings.MasterVolume} %";
        if (MusicVolumeLabel != null) MusicVolumeLabel.text = $"{DesktopSettings.MusicVolume} %";
        if (MouseSensitivityLabel != null) MouseSensitivityLabel.text = $"{DesktopSettings.MouseSensitivity} %";
        if (InvertYLabel != null) InvertYLabel.text = DesktopSettings.InvertY ? "On" : "Off";
        if (FullscreenLabel != null) FullscreenLabel.text = DesktopSettings.Fullscreen ? "On" : "Off";
        if (CaptionsLabel != null) CaptionsLabel.text = DesktopSettings.Captions ? "On" : "Off";
    }
}
