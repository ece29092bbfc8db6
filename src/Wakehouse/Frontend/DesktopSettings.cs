using Wakehouse.Audio;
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
    public const string EffectsVolumeKey = "desktop.effectsVolume";
    public const string AmbienceVolumeKey = "desktop.ambienceVolume";
    public const string SprintModeKey = "desktop.sprintToggle";
    public const string CrouchModeKey = "desktop.crouchHold";
    public const string PadLookSpeedKey = "desktop.padLookSpeed";
    public const string PadInvertYKey = "desktop.padInvertY";
    public const string CaptionSizeKey = "desktop.captionSize";
    public const string CaptionBoxKey = "desktop.captionBox";
    public const string TextScaleKey = "desktop.textScale";

    /// <summary>The gamepad's look speed at 100 % (degrees a second at full tilt; the first-person input's own default).</summary>
    public const float BasePadLookSpeed = 150f;

    /// <summary>The caption sizes on offer, in percent of the scene's size.</summary>
    public static readonly int[] CaptionSizes = { 100, 150, 200 };

    /// <summary>The text scales on offer, in percent.</summary>
    public static readonly int[] TextScales = { 100, 125, 150 };

    /// <summary>
    /// Every whole-number setting with its range, its default and what it means: the settings file's
    /// checks at the start read it, and so does the table in docs/settings.md (a test holds the two together).
    /// </summary>
    public static readonly StoredSetting[] Table =
    {
        new(MasterVolumeKey, 0, 100, "100", "master volume, percent"),
        new(MusicVolumeKey, 0, 100, "100", "music volume, percent"),
        new(EffectsVolumeKey, 0, 100, "100", "sound effects volume (doors, steps, the enemy, menu clicks), percent"),
        new(AmbienceVolumeKey, 0, 100, "100", "the house's room tone volume, percent"),
        new(MouseSensitivityKey, 10, 300, "100", "mouse look speed, percent"),
        new(InvertYKey, 0, 1, "0", "1: pushing the mouse up looks down"),
        new(PadLookSpeedKey, 25, 300, "100", "gamepad look speed, percent (100 = 150° a second at full tilt)"),
        new(PadInvertYKey, 0, 1, "as `desktop.invertY`", "1: pushing the right stick up looks down"),
        new(SprintModeKey, 0, 1, "0", "0: sprint while the key is held; 1: a press starts sprinting, the next stops"),
        new(CrouchModeKey, 0, 1, "0", "0: a press crouches, the next stands; 1: crouched while the key is held"),
        new(CaptionsKey, 0, 1, "1", "captions for sounds"),
        new(CaptionSizeKey, 100, 200, "100", "caption size, percent: 100, 150 or 200", CaptionSizes),
        new(CaptionBoxKey, 0, 1, "0", "1: captions on a dark box"),
        new(TextScaleKey, 100, 150, "100", "size of all the game's text, percent: 100, 125 or 150", TextScales),
        new(OnScreenControlsKey, 0, 2, "0", "on-screen stick and buttons: 0 after a touch, 1 always, 2 never"),
        new(FieldOfViewKey, 60, 100, DefaultFieldOfView.ToString(System.Globalization.CultureInfo.InvariantCulture), "field of view, degrees"),
        new(BrightnessKey, 0, 100, "50", "brightness, 50 as the house is lit (unset: asked on the first run)"),
        new(FrameCapKey, 0, 5, "1", "frame cap: 0 30, 1 60, 2 120, 3 144, 4 the monitor's rate, 5 off"),
        new(RenderScaleKey, 50, 100, "100 (50 on software GL)", "size the house is drawn at, percent"),
        new(WindowModeKey, 0, 2, "0", "0 windowed, 1 borderless, 2 fullscreen"),
        new(MonitorKey, 0, 15, "0", "the monitor borderless and fullscreen windows take, counted from 0"),
        new(Desktop.WindowMemory.XKey, -16384, 16384, "centred", "the windowed window's left edge, pixels (kept while borderless or fullscreen)"),
        new(Desktop.WindowMemory.YKey, -16384, 16384, "centred", "the windowed window's top edge, pixels"),
        new(Desktop.WindowMemory.WidthKey, WindowPlacement.MinWidth, 16384, "1280", "the windowed window's width, pixels"),
        new(Desktop.WindowMemory.HeightKey, WindowPlacement.MinHeight, 16384, "720", "the windowed window's height, pixels"),
        new(FullscreenKey, 0, 1, "0", "older builds' fullscreen switch, read only while no window mode is stored"),
        new(Game.CutScene.SeenKey, 0, 1, "0", "1 once the opening has been seen (it can then be skipped at once)"),
    };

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
    public static int EffectsVolume => Read(EffectsVolumeKey, 100, 0, 100);
    public static int AmbienceVolume => Read(AmbienceVolumeKey, 100, 0, 100);
    public static bool SprintToggles => Read(SprintModeKey, 0, 0, 1) == 1;
    public static bool CrouchHolds => Read(CrouchModeKey, 0, 0, 1) == 1;
    public static int PadLookSpeed => Read(PadLookSpeedKey, 100, 25, 300);
    /// <summary>Until set on its own, the pad inverts as the mouse does (one switch did both before).</summary>
    public static bool PadInvertY => Read(PadInvertYKey, InvertY ? 1 : 0, 0, 1) == 1;
    public static int CaptionSize => Nearest(CaptionSizes, Read(CaptionSizeKey, 100, 100, 200));
    public static bool CaptionBox => Read(CaptionBoxKey, 0, 0, 1) == 1;
    public static int TextScale => Nearest(TextScales, Read(TextScaleKey, 100, 100, 150));

    // Read with every caption shown, so without a lambda: play makes no garbage.
    private static int Nearest(int[] choices, int value)
    {
        int best = choices[0];
        foreach (int c in choices)
            if (Math.Abs(c - value) < Math.Abs(best - value)) best = c;
        return best;
    }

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

    private static IDisplay? Display => Runtime.Current?.Services.Display;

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
        var mixer = Runtime.Current?.GetSystem<AudioSystem>();
        mixer?.SetGroupVolume(AudioGroup.Effects, EffectsVolume / 100f);
        mixer?.SetGroupVolume(AudioGroup.Ambience, AmbienceVolume / 100f);
        if (Runtime.Current is { } runtime) runtime.GetSystem<UISystem>().TextScale = TextScale / 100f;
        var music = MusicManager.instance?.GetComponent<AudioSource>();
        if (music != null) music.volume = MusicVolume / 100f;
        bool playerView = false;
        foreach (var view in SceneObject.FindObjectsOfType<FirstPersonInput>(includeInactive: true))
        {
            view.mouseSensitivity = BaseMouseSensitivity * MouseSensitivity / 100f;
            view.invertY = InvertY;
            view.gamepadLookSpeed = BasePadLookSpeed * PadLookSpeed / 100f;
            view.gamepadInvertY = PadInvertY;
            view.sprintToggles = SprintToggles;
            playerView = true;
        }
        FirstPersonInputSystem.OnScreenControls = (OnScreenControlsMode)OnScreenControls;
        // Only the player's own view widens: menus and the cut-scene keep the framing they were set up with.
        if (playerView && Camera.main is { } camera) camera.fieldOfView = FieldOfView;
        ApplyDisplay();
    }

    private static void ApplyDisplay()
    {
        // A menu over a backdrop of the house draws the house smaller and less often; the menu itself
        // keeps the player's frame rate, so its buttons and captions answer as fast as play does.
        var backdrop = SceneObject.FindObjectOfType<MenuBackdrop>();
        if (Runtime.Current is { } runtime) runtime.GetSystem<RenderSystem>().ViewRate = Math.Max(0, backdrop?.maxFrameRate ?? 0);
        var display = Display;
        if (display == null) return;
        int cap = FrameCaps[FrameCap].Fps;
        int scale = RenderScale;
        if (backdrop != null) scale = Math.Min(scale, Math.Clamp(backdrop.maxRenderScale, 25, 100));
        display.SetFrameCap(cap, vsync: cap != IDisplay.Uncapped);
        display.RenderScale = scale / 100f;
        display.Monitor = Monitor;
        display.WindowMode = WindowMode;
    }
}

/// <summary>A whole-number setting as the settings file keeps it.</summary>
/// <param name="Choices">When set, the only values it takes.</param>
public sealed record StoredSetting(string Key, int Min, int Max, string Default, string Meaning, int[]? Choices = null)
{
    public bool Takes(int value) => Choices != null ? Array.IndexOf(Choices, value) >= 0 : value >= Min && value <= Max;
}
