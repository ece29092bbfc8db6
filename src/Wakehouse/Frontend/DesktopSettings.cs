using Wakehouse.Audio;
using Wakehouse.Engine;
using Wakehouse.Platform;

namespace Wakehouse.Frontend;

/// <summary>
/// The desktop's own settings, kept in the preference store under keys of their own so they never collide
/// with the game's stored progress: master and music volume, mouse sensitivity and invert-Y for the
/// first-person view, fullscreen, and captions (on unless switched off). Values are whole percentages or 0/1.
/// </summary>
public static class DesktopSettings
{
    public const string MasterVolumeKey = "desktop.masterVolume";
    public const string MusicVolumeKey = "desktop.musicVolume";
    public const string MouseSensitivityKey = "desktop.mouseSensitivity";
    public const string InvertYKey = "desktop.invertY";
    public const string FullscreenKey = "desktop.fullscreen";
    public const string CaptionsKey = "desktop.captions";

    /// <summary>The look speed a sensitivity of 100 % gives (the first-person input's own default).</summary>
    public const float BaseMouseSensitivity = 0.15f;

    public static int MasterVolume => Read(MasterVolumeKey, 100, 0, 100);
    public static int MusicVolume => Read(MusicVolumeKey, 100, 0, 100);
    public static int MouseSensitivity => Read(MouseSensitivityKey, 100, 10, 300);
    public static bool InvertY => Read(InvertYKey, 0, 0, 1) == 1;
    public static bool Fullscreen => Read(FullscreenKey, 0, 0, 1) == 1;
    public static bool Captions => Read(CaptionsKey, 1, 0, 1) == 1;

    /// <summary>Raised when fullscreen is switched, for the window to follow.</summary>
    public static event Action<bool>? FullscreenChanged;

    private static int Read(string key, int fallback, int min, int max) =>
        Prefs.HasKey(key) ? Math.Clamp(Prefs.GetInt(key), min, max) : fallback;

    public static void Set(string key, int value)
    {
        Prefs.SetInt(key, value);
        Prefs.Save();
        Apply();
        if (key == FullscreenKey) FullscreenChanged?.Invoke(Fullscreen);
    }

    /// <summary>Puts the stored values into effect on what exists now: the listener, the music, the view.</summary>
    public static void Apply()
    {
        Brightness.Apply();
        AudioListener.volume = MasterVolume / 100f;
        var music = MusicManager.instance?.GetComponent<AudioSource>();
        if (music != null) music.volume = MusicVolume / 100f;
        foreach (var view in SceneObject.FindObjectsOfType<FirstPersonInput>(includeInactive: true))
        {
            view.mouseSensitivity = BaseMouseSensitivity * MouseSensitivity / 100f;
            view.invertY = InvertY;
        }
    }
}
