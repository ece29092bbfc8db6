using Wakehouse.Frontend;

namespace Wakehouse.Desktop;

/// <summary>
/// The window as the player left it: its windowed size and position (kept while it is borderless or
/// fullscreen, so leaving those puts it back where it was), read before the window opens so a saved
/// fullscreen starts fullscreen, and written at quit.
/// </summary>
public static class WindowMemory
{
    public const string XKey = "desktop.window.x";
    public const string YKey = "desktop.window.y";
    public const string WidthKey = "desktop.window.width";
    public const string HeightKey = "desktop.window.height";

    /// <summary>How the window should open, from the settings stored in <paramref name="prefs"/>.</summary>
    public static WindowStart Read(PreferenceStore prefs)
    {
        var mode = (WindowMode)Math.Clamp(prefs.HasKey(DesktopSettings.WindowModeKey)
            ? prefs.GetInt(DesktopSettings.WindowModeKey)
            : prefs.GetInt(DesktopSettings.FullscreenKey) == 1 ? 2 : 0, 0, 2);
        int monitor = Math.Max(0, prefs.GetInt(DesktopSettings.MonitorKey));
        var placement = default(WindowPlacement);
        if (prefs.HasKey(WidthKey) && prefs.HasKey(HeightKey))
        {
            int w = prefs.GetInt(WidthKey), h = prefs.GetInt(HeightKey);
            // A hand-edited size below the window's least or beyond any screen is not kept.
            if (w >= WindowPlacement.MinWidth && h >= WindowPlacement.MinHeight && w <= 16384 && h <= 16384)
                placement = new WindowPlacement(prefs.GetInt(XKey), prefs.GetInt(YKey), w, h);
        }
        return new WindowStart(mode, monitor, placement);
    }

    /// <summary>Stores the windowed placement the display followed, when it changed (saved with the quit-time save).</summary>
    public static void Remember(PreferenceStore prefs, IDisplay? display)
    {
        if (display == null || !display.Windowed.IsSet) return;
        var p = display.Windowed;
        foreach (var (key, value) in new[] { (XKey, p.X), (YKey, p.Y), (WidthKey, p.Width), (HeightKey, p.Height) })
            if (!prefs.HasKey(key) || prefs.GetInt(key) != value) prefs.SetInt(key, value);
    }
}
