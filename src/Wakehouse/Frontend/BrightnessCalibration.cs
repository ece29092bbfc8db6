using Wakehouse.Engine;

namespace Wakehouse.Frontend;

/// <summary>
/// The first-run brightness screen: a symbol drawn barely above black, as the house's darkest corners
/// will be, and the player turns the brightness until it is only just visible. Left and right (arrow
/// keys, A/D, the d-pad or the shoulder buttons, or the on-screen − and +) step it; Enter, Space or the
/// pad's south button (or DONE) keep it. It shows only while no brightness has been stored, so it asks
/// once; the settings panel changes it afterwards. With nobody at a screen (headless, or a run driven by
/// the playthrough bot, the benchmark or a script) it stays away and stores nothing.
/// </summary>
public sealed class BrightnessCalibration : Behaviour
{
    /// <summary>Whether a player is at a screen to calibrate it: null decides by the backend (a window: yes).</summary>
    public static bool? PlayerAtScreen
    {
        get => Runtime.Current?.Services.Get<Screen>().PlayerAtScreen;
        set => Runtime.Require().Services.Get<Screen>().PlayerAtScreen = value;
    }

    // Whether this runtime has a player at its screen, as the run said.
    private sealed class Screen : RuntimeService
    {
        public bool? PlayerAtScreen;
    }

    /// <summary>The symbol's colour before the brightness step: the darkest detail the house shows.</summary>
    private float symbolLevel = 0.012f;

    private Image? Symbol = null;
    private Text? ValueLabel = null;

    /// <summary>Percentage points one press moves the brightness.</summary>
    private int stepSize = 5;

    private int value;

    protected override void Start()
    {
        bool atScreen = PlayerAtScreen ?? Runtime.Current is { Backend.IsHeadless: false };
        if (Brightness.IsSet || !atScreen)
        {
            SceneObject.SetActive(false);
            return;
        }
        value = Brightness.Value;
        Refresh();
    }

    protected override void Update()
    {
        var pad = Gamepad.Current;
        if (Input.GetKeyDown(Key.LeftArrow) || Input.GetKeyDown(Key.A) || pad is { } l && (l[GamepadButton.DpadLeft].WasPressedThisFrame || l.LeftShoulder.WasPressedThisFrame)) Darker();
        if (Input.GetKeyDown(Key.RightArrow) || Input.GetKeyDown(Key.D) || pad is { } r && (r[GamepadButton.DpadRight].WasPressedThisFrame || r.RightShoulder.WasPressedThisFrame)) Brighter();
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || pad is { } p && p.ButtonSouth.WasPressedThisFrame) Done();
    }

    public void Darker() => Set(value - stepSize);

    public void Brighter() => Set(value + stepSize);

    /// <summary>Keeps the brightness shown and closes the screen for good.</summary>
    public void Done()
    {
        Keep();
        SceneObject.SetActive(false);
    }

    private void Set(int v)
    {
        value = Math.Clamp(v, 0, 100);
        Brightness.Apply(value);
        Refresh();
    }

    private void Keep()
    {
        Prefs.SetInt(Brightness.Key, value);
        Prefs.Save();
        Brightness.Apply();
    }

    /// <summary>The symbol as the house's darkest detail will look at this setting (the HUD itself takes no brightness step).</summary>
    private void Refresh()
    {
        float s = Brightness.Shade(symbolLevel, value);
        if (Symbol != null) Symbol.color = new Color(s, s, s * 1.05f, 1f);
        if (ValueLabel != null) ValueLabel.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
