using Wakehouse.Audio;
using Wakehouse.Engine;
using Wakehouse.Platform;

namespace Wakehouse.Frontend;

/// <summary>
/// The desktop's own settings, kept in the preference store under keys of their own so they never collide
/// with the game's stored progress: master and music volume, mouse sensitivity and invert-Y for the
/// first-person view, captions (on unless switched off), and the picture: field of view, brightness, frame
/// cap, render scale and window mode. Values are whole numbers (percentages, degrees, 0/1 or a choice's
/// index); a stored value out of range is read as the nearest allowed one.
/// </summary>
public static class DesktopSettings
{
    /// <summary>Every setting's key starts with this; the preference store keeps such keys in the settings file, apart from progress.</summary>
    public const string KeyPrefix = "desktop.";
    public const string MasterVolumeKey = "desktop.masterVolume";
    public const string MusicVolumeKey = "desktop.musicVolume";
    public const string MouseSensitivityKey = "desktop.mouseSensitivity";
    public const string InvertYKey = "desktop.invertY";
    /// <summary>Older builds' on/off fullscreen switch; read only while no window mode is stored.</summary>
    public const string FullscreenKey = "desktop.fullscreen";
    public const string CaptionsKey = "desktop.captions";
    public const string FieldOfViewKey = "desktop.fov";
    /// <summary>Percent, 50 = the house as meant to look; <see cref="Frontend.Brightness"/> turns it into the finishing step's curve.</summary>
    public const string BrightnessKey = Frontend.Brightness.Key;
    public const string FrameCapKey = "desktop.frameCap";
    public const string RenderScaleKey = "desktop.renderScale";
    public const string WindowModeKey = "desktop.windowMode";
    /// <summary>The monitor borderless and fullscreen fill (0 = the first), chosen on the window row when there are several.</summary>
    public const string MonitorKey = "desktop.monitor";
    public const string OnScreenControlsKey = "desktop.onScreenControls";

    /// <summary>The look speed a sensitivity of 100 % gives (the first-person input's own default).</summary>
    public const float BaseMouseSensitivity = 0.15f;

    /// <summary>The game view's field of view as the house was framed (degrees).</summary>
    public const int DefaultFieldOfView = 66;

    /// <summary>The frame caps on offer, in the order the settings step through them; 60 is the default.</summary>
    public static readonly (string Label, int Fps)[] FrameCaps =
    {
        ("30", 30), ("60", 60), ("120", 120), ("144", 144), ("Monitor", IDisplay.MonitorRate), ("Off", IDisplay.Uncapped),
    };
    public const int DefaultFrameCap = 1;

    public static readonly string[] WindowModes = { "Windowed", "Borderless", "Fullscreen" };

    /// <summary>The on-screen stick and look area: shown after a touch (Auto), always, or never.</summary>
    public static readonly string[] OnScreenControlModes = { "Auto", "Always", "Never" };

    public static int MasterVolume => Read(MasterVolumeKey, 100, 0, 100);
    public static int MusicVolume => Read(MusicVolumeKey, 100, 0, 100);
    public static int MouseSensitivity => Read(MouseSensitivityKey, 100, 10, 300);
    public static bool InvertY => Read(InvertYKey, 0, 0, 1) == 1;
    public static bool Captions => Read(CaptionsKey, 1, 0, 1) == 1;
    public static int FieldOfView => Read(FieldOfViewKey, DefaultFieldOfView, 60, 100);
    public static int BrightnessPercent => Frontend.Brightness.Value;
    public static int FrameCap => Read(FrameCapKey, DefaultFrameCap, 0, FrameCaps.Length - 1);
    public static int RenderScale => Read(RenderScaleKey, DefaultRenderScale, 50, 100);
    public static WindowMode WindowMode => (WindowMode)Read(WindowModeKey, Read(FullscreenKey, 0, 0, 1) == 1 ? 2 : 0, 0, 2);
    public static int Monitor => Read(MonitorKey, 0, 0, 15);
    public static int OnScreenControls => Read(OnScreenControlsKey, 0, 0, OnScreenControlModes.Length - 1);

    /// <summary>
    /// The window row's choices. With one monitor they are the three modes; with several, borderless and
    /// fullscreen are offered on each monitor by number and name ("Fullscreen — 2: DELL U2415").
    /// </summary>
    public static List<(string Label, WindowMode Mode, int Monitor)> WindowChoices()
    {
        int count = Display?.MonitorCount ?? 1;
        var list = new List<(string, WindowMode, int)> { (WindowModes[0], WindowMode.Windowed, Monitor) };
        for (int m = 0; m < count; m++)
        {
            string on = count > 1 ? $" — {m + 1}" + (Display!.MonitorName(m) is { Length: > 0 } name ? $": {name}" : "") : "";
            list.Add((WindowModes[1] + on, WindowMode.Borderless, m));
            list.Add((WindowModes[2] + on, WindowMode.Fullscreen, m));
        }
        // One monitor: Windowed, Borderless, Fullscreen, the order the row has always had.
        return list;
    }

    /// <summary>Which of <see cref="WindowChoices"/> the stored mode and monitor are (a monitor no longer there: the first).</summary>
    public static int WindowChoice
    {
        get
        {
            var choices = WindowChoices();
            var mode = WindowMode;
            if (mode == WindowMode.Windowed) return 0;
            int at = choices.FindIndex(c => c.Mode == mode && c.Monitor == Monitor);
            return at >= 0 ? at : choices.FindIndex(c => c.Mode == mode);
        }
    }

    /// <summary>Stores one of <see cref="WindowChoices"/> (its mode and monitor) and puts it into effect.</summary>
    public static void SetWindowChoice(int index)
    {
        var choices = WindowChoices();
        var (_, mode, monitor) = choices[Math.Clamp(index, 0, choices.Count - 1)];
        Prefs.SetInt(MonitorKey, monitor);
        Set(WindowModeKey, (int)mode);
    }

    /// <summary>Kept for the settings row and callers of the older switch: fullscreen is one of the window modes.</summary>
    public static bool Fullscreen => WindowMode == WindowMode.Fullscreen;

    private static IDisplay? Display => Runtime.Current?.Backend.GetService<IDisplay>();

    /// <summary>The machine's own render scale in percent (half size on software GL, full with a graphics card).</summary>
    public static int DefaultRenderScale => (int)MathF.Round((Display?.DefaultRenderScale ?? 1f) * 100f);

    private static int Read(string key, int fallback, int min, int max) =>
        Prefs.HasKey(key) ? Math.Clamp(Prefs.GetInt(key), min, max) : fallback;

    public static void Set(string key, int value)
    {
        Prefs.SetInt(key, value);
        Prefs.Save();
        Apply();
    }

    /// <summary>Puts the stored values into effect on what exists now: the listener, the music, the view, the window.</summary>
    public static void Apply()
    {
        Brightness.Apply();
        AudioListener.volume = MasterVolume / 100f;
        var music = MusicManager.instance?.GetComponent<AudioSource>();
        if (music != null) music.volume = MusicVolume / 100f;
        bool playerView = false;
        foreach (var view in SceneObject.FindObjectsOfType<FirstPersonInput>(includeInactive: true))
        {
            view.mouseSensitivity = BaseMouseSensitivity * MouseSensitivity / 100f;
            view.invertY = InvertY;
            playerView = true;
        }
        FirstPersonInputSystem.OnScreenControls = (OnScreenControlsMode)OnScreenControls;
        // Only the player's own view widens: menus and the cut-scene keep the framing they were set up with.
        if (playerView && Camera.main is { } camera) camera.fieldOfView = FieldOfView;
        ApplyDisplay();
    }

    private static void ApplyDisplay()
    {
        var display = Display;
        if (display == null) return;
        int cap = FrameCaps[FrameCap].Fps;
        int scale = RenderScale;
        // A menu over a backdrop of the house draws it smaller and less often.
        if (SceneObject.FindObjectOfType<MenuBackdrop>() is { } backdrop)
        {
            if (backdrop.maxFrameRate > 0 && (cap <= 0 || cap > backdrop.maxFrameRate)) cap = backdrop.maxFrameRate;
            scale = Math.Min(scale, Math.Clamp(backdrop.maxRenderScale, 25, 100));
        }
        display.SetFrameCap(cap, vsync: cap != IDisplay.Uncapped);
        display.RenderScale = scale / 100f;
        display.Monitor = Monitor;
        display.WindowMode = WindowMode;
    }
}
