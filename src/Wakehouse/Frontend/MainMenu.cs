using Wakehouse.Ads;
using Wakehouse.Audio;
using Wakehouse.Platform;
using Wakehouse.World;

namespace Wakehouse.Frontend;

/// <summary>
/// Runs the main menu: the five menu buttons, chapter selection with locked, unlocked and reached
/// pictures, the start button that fades into the loading scene, the sound and music toggles, the three
/// link buttons, and the back key (Escape), which asks whether to quit and requests an interstitial.
/// Everything it touches is set in the scene.
/// </summary>
public sealed class MainMenu : Behaviour
{
    private static readonly Color LabelColor = new(0.7019608f, 0.5843138f, 0.4313726f, 1f);
    private static readonly Color ChosenLabelColor = new(1f, 0f, 0f, 1f);

    private SceneObject MainMenuPanel = null!;
    private SceneObject SelectionPanel = null!;
    private SceneObject SettingPannel = null!;
    private Button[] MenuButtons = Array.Empty<Button>();
    private Button[] LevelsButton = Array.Empty<Button>();
    private Texture UnlockSprite = null!;
    private Texture LockSprite = null!;
    private Texture SelectedSprite = null!;
    private Button? EscapeButton = null;

    /// <summary>
    /// One frame per chapter button, shown around the chapter the player has picked to play. The button
    /// pictures mark how far the progress has got, which is not the same thing, so the pick needs its own mark.
    /// </summary>
    private SceneObject[] PickedFrames = Array.Empty<SceneObject>();

    /// <summary>
    /// The difficulty of the next game, picked beside the start button: one button per difficulty in the
    /// order Practice, Normal, Hunted, each with a frame shown while it is the stored one, and a line that
    /// says what the chosen one means (one note per difficulty, same order).
    /// </summary>
    private Button[] DifficultyButtons = Array.Empty<Button>();
    private SceneObject[] DifficultyFrames = Array.Empty<SceneObject>();
    private Text? DifficultyNote = null;
    private string[] DifficultyNotes = Array.Empty<string>();
    private Button? SoundButton = null;
    private Button? MusicButton = null;
    private Button? FbButton = null;
    private Button? InstaButton = null;
    private Button? WebButton = null;
    private Button? SettingClose = null;

    protected override void Start()
    {
        Log.Debug(Prefs.GetInt("Selected").ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (int i = 0; i <= 4; i++)
        {
            int value = i;
            MenuButtons[i]?.onClick.AddListener(() => ButtonsCalled(value));
        }
        EscapeButton?.onClick.AddListener(Escape);
        SoundButton?.onClick.AddListener(Sound);
        MusicButton?.onClick.AddListener(Music);
        FbButton?.onClick.AddListener(FB);
        InstaButton?.onClick.AddListener(Insta);
        WebButton?.onClick.AddListener(Web);
        SettingClose?.onClick.AddListener(ShowAd);
        for (int i = 0; i < DifficultyButtons.Length; i++)
        {
            var difficulty = (HuntDifficulty)i;
            DifficultyButtons[i]?.onClick.AddListener(() => SelectedDifficulty(difficulty));
        }
        ShowDifficulty(HuntDifficulties.Current);
        // The toggles show what is stored and playing, not the scene's arrangement: back from a game
        // with effects off, the sound button must not claim they are on.
        ShowToggle(SoundButton, on: Prefs.GetInt("Sound") == 0);
        if (MusicManager.instance?.GetComponent<AudioSource>() is AudioSource music) ShowToggle(MusicButton, on: !music.mute);
    }

    protected override void Update()
    {
        // The phone's back button is Escape (or a gamepad's East) on the desktop; every press asks again,
        // even with the popup open, unless a panel's own back button took it (settings, chapters).
        bool back = Input.GetKeyDown(Key.Escape) || Gamepad.Current?.ButtonEast.WasPressedThisFrame == true;
        if (back && !Desktop.DesktopPlay.BackTaken)
        {
            PopUpManager.instance?.displayApplicationQuitPopup();
            AdController.Instance?.ShowInterstitialAds();
        }
    }

    private void ButtonsCalled(int Value)
    {
        foreach (var button in MenuButtons)
        {
            button.SceneObject.GetChild(0).SetActive(false);
            button.SceneObject.GetChild(1).GetComponent<Text>()!.color = LabelColor;
        }
        if ((uint)Value < (uint)MenuButtons.Length)
        {
            MenuButtons[Value].SceneObject.GetChild(0).SetActive(true);
            MenuButtons[Value].SceneObject.GetChild(1).GetComponent<Text>()!.color = ChosenLabelColor;
        }
        switch (Value)
        {
            case 0:
                SelectionPanel.SetActive(true);
                MainMenuPanel.SetActive(false);
                LevelLockedChecked();
                break;
            case 1:
                SettingPannel.SetActive(true);
                break;
            case 2:
                AdController.Instance.RateUs();
                break;
            case 3:
                AdController.Instance.MoreGames();
                break;
            case 4:
                AdController.Instance.PrivacyPolicy();
                break;
        }
        Click();
    }

    // The chapter buttons' handlers, attached on the first opening only: attached again on every visit,
    // one press would pick the chapter (and click) once per visit made.
    private bool levelHandlersAttached;

    private void LevelLockedChecked()
    {
        for (int i = 0; i < LevelsButton.Length; i++)
        {
            int n = i + 1;
            var button = LevelsButton[i];
            if (!levelHandlersAttached) button?.onClick.AddListener(() => SelectedLevel(n));
            if (Prefs.GetInt("lock" + n.ToString(System.Globalization.CultureInfo.InvariantCulture)) != 0)
            {
                button!.image!.picture = LockSprite;
            }
            else
            {
                button!.image!.picture = UnlockSprite;
                button.SceneObject.GetChild(0).GetComponent<Animation>()!.Play("netfinish");
            }
        }
        levelHandlersAttached = true;
        int s = Prefs.GetInt("Selected");
        LevelsButton[s - 1].image!.picture = SelectedSprite;
        // The chapter that looks selected is the pick: Start is live on it at once, on every visit, and a
        // press on another tile changes the pick.
        Pick(Math.Clamp(s, 1, LevelsButton.Length));
    }

    private void SelectedLevel(int num)
    {
        Click();
        Pick(num);
    }

    private void Pick(int num)
    {
        // Not saved here: the loading scene reads it in this run.
        Prefs.SetInt("Checkpiont", num);
        if (EscapeButton != null) EscapeButton.interactable = true;
        for (int i = 0; i < PickedFrames.Length; i++) PickedFrames[i].SetActive(i == num - 1);
    }

    /// <summary>Kept at once, like every setting: the next game and every one after play at it.</summary>
    private void SelectedDifficulty(HuntDifficulty difficulty)
    {
        Click();
        HuntDifficulties.Store(difficulty);
        Prefs.Save();
        ShowDifficulty(difficulty);
    }

    private void ShowDifficulty(HuntDifficulty difficulty)
    {
        int chosen = (int)difficulty;
        for (int i = 0; i < DifficultyFrames.Length; i++) DifficultyFrames[i]?.SetActive(i == chosen);
        if (DifficultyNote != null && chosen < DifficultyNotes.Length) DifficultyNote.text = DifficultyNotes[chosen];
    }

    private void Escape()
    {
        Click();
        SceneFade.Fade("GameLoading", new Color(0, 0, 0, 1), 2.5f);
    }

    private void Sound()
    {
        if (Prefs.GetInt("Sound") != 0)
        {
            ShowToggle(SoundButton, on: true);
            Prefs.SetInt("Sound", 0);
        }
        else
        {
            ShowToggle(SoundButton, on: false);
            Prefs.SetInt("Sound", 1);
        }
        Prefs.Save();
        // After the write: the click is heard only when effects were just switched on.
        Click();
    }

    private void Music()
    {
        var source = MusicManager.instance!.GetComponent<AudioSource>()!;
        if (source.mute)
        {
            source.mute = false;
            ShowToggle(MusicButton, on: true);
        }
        else
        {
            source.mute = true;
            ShowToggle(MusicButton, on: false);
        }
    }

    private static void ShowToggle(Button? toggle, bool on)
    {
        if (toggle == null) return;
        toggle.SceneObject.GetChild(0).SetActive(on);
        toggle.SceneObject.GetChild(1).SetActive(!on);
    }

    private void FB()
    {
        LinkOpener.Open(BuildConfig.Current.Links.Facebook);
        Click();
    }

    private void Insta()
    {
        LinkOpener.Open(BuildConfig.Current.Links.Instagram);
        Click();
    }

    private void Web()
    {
        LinkOpener.Open(BuildConfig.Current.Links.Website);
        Click();
    }

    private void ShowAd() => AdController.Instance.ShowInterstitialAds();

    private static void Click() => Soundmanager.Instance?.PlayAudio("Click");
}
