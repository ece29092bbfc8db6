using System.Collections;
using Wakehouse.Ads;
using Wakehouse.Audio;
using Wakehouse.Controls;
using Wakehouse.Platform;
using Wakehouse.World;

namespace Wakehouse.Game;

/// <summary>
/// Runs one play-through of the house. On creation it puts the player at the stored chapter's spawn point,
/// sets the chapter up and, after a moment, hands the controls over; it handles death, chapter completion
/// and the progress it stores, the result buttons, the pause and map commands, the flashlight buttons and
/// the cage the player has to leave in chapter 1. The inventory, the chapter table and the hints live in
/// the other files of this class.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    private Button[] WinLoseButtons = Array.Empty<Button>();
    private SceneObject FlashOnButtion = null!;
    private SceneObject FlashOffButtion = null!;
    private SceneObject PausePanel = null!;
    private SceneObject ButtionPanel = null!;
    private SceneObject PlayerCap = null!;
    private SceneObject CheckPointGame = null!;
    private SceneObject MapView = null!;
    private SceneObject DisableHint = null!;
    private Transform[] SpawnPositions = Array.Empty<Transform>();
    private PlayableDirector StartAnimation = null!;
    private SceneObject[] BlockLevel = Array.Empty<SceneObject>();

    /// <summary>The chapters' barriers (boards, bars) the set-up puts up and takes down: not the house's fixed walls.</summary>
    public IReadOnlyList<SceneObject> LevelBlocks => BlockLevel;

    private SceneObject DeadPanel = null!;
    private SceneObject ChapterCompletePanel = null!;
    private Animator SplashAnimation = null!;
    private SceneObject HintButton = null!;
    private Text HintRewardText = null!;
    private Button RewardedYesButton = null!;
    /// <summary>The end card of a chapter played again after the last one was reached.</summary>
    private SceneObject? ReplayCompletePanel;

    private static readonly Color FadeBlack = new(0f, 0f, 0f, 1f);

    private int playedChapter = 1;

    protected override void Awake()
    {
        int c = StoredChapter(log: true);
        playedChapter = c;
        if (c > 3) HintButton.SetActive(false);
        PlayerCap.Transform.Position = SpawnPositions[c - 1].Position;
        OnLevel(c);
        StartChain();
        if (HuntDifficulties.Current == HuntDifficulty.Practice) LeaveTheEnemyOut();
        StartCoroutine(StartUp());
        HintRewardText.text = HintCredit();
        if (c == 1) HintRewardText.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The chapter the stored "Checkpiont" names. Completing chapter 5 while the progression is behind
    /// stores 6, which has no spawn point or set-up; such a value plays chapter 1 rather than breaking the
    /// scene. The key itself is left as it is. Asked often (every chapter piece asks whether it is in play),
    /// so only the scene's start says so in the log.
    /// </summary>
    internal static int StoredChapter(bool log = false)
    {
        int c = Prefs.GetInt("Checkpiont");
        if (c is >= 1 and <= 5) return c;
        if (log) Log.Info($"Checkpiont {c} is no chapter; playing chapter 1");
        return 1;
    }

    /// <summary>
    /// A practice run has nobody in the house: the enemy's object is switched off before it wakes, so it
    /// never hunts, chases, catches or makes a sound, and whatever would have called it finds no enemy.
    /// </summary>
    private static void LeaveTheEnemyOut()
    {
        if (SceneObject.FindObjectOfType<EnemyAi>() is { } enemy) enemy.SceneObject.SetActive(false);
        Log.Info("Practice: no enemy in the house");
    }

    protected override void Start()
    {
        SplashAnimation.Play("MainMenuStart");
        for (int i = 0; i < 5; i++)
        {
            int value = i;
            WinLoseButtons[i].onClick.AddListener(() => ButtonsCalled(value));
        }
        WinLoseButtons[5].onClick.AddListener(() => { });
        RewardedYesButton.onClick.AddListener(RewardYes);
    }

    private IEnumerator StartUp()
    {
        yield return new WaitForSeconds(0.5f);
        // Only now the player stands at the spawn point, so the controller cannot drag them back.
        PlayerCap.GetComponent<FirstPersonController>()!.Enabled = true;
        yield return new WaitForSeconds(1f);
        CheckPointGame.SetActive(true);
    }

    /// <summary>
    /// The end of a catch: its card, which waits for the player's choice. A card that left for the menu by
    /// itself a few seconds later took Try Again away from whoever was still reading it.
    /// </summary>
    public void Dead()
    {
        DeadPanel.SetActive(true);
        RequestInterstitial();
    }

    public void ChapterComplete(int Chapter)
    {
        int s = Prefs.GetInt("Selected");
        if (s == 5)
        {
            // The progression wraps after the last chapter: no progress, no ad. The chapter still ends on a
            // card of its own, or a replayed chapter would leave the player standing at its end with nowhere
            // to go.
            Prefs.SetInt("Selected", 1);
            Prefs.Save();
            ReplayCompletePanel?.SetActive(true);
            return;
        }
        Log.Debug(SaveManager.Instance?.SlectedChapter ?? 0);
        Prefs.SetInt("Checkpiont", Prefs.GetInt("Checkpiont") + 1);
        ChapterCompletePanel.SetActive(true);
        Prefs.SetInt("lock" + (s + 1), 0);
        Prefs.SetInt("Selected", s + 1);
        Prefs.Save();
        RequestInterstitial();
    }

    /// <summary>The ad controller outlives this scene, so the delayed request still runs after a fade.</summary>
    private static void RequestInterstitial() => AdController.Instance?.Invoke("ShowInterstitialAds", 2f);

    private void ButtonsCalled(int Value)
    {
        switch (Value)
        {
            case 0:
            case 1:
                SceneFade.Fade("GameLoading", FadeBlack, 2f);
                break;
            case 3:
                // Try Again: the chapter again from its start, through the loading screen.
                Menu("BackToMenu");
                break;
            case 2:
            case 4:
                SceneFade.Fade("MainMenu", FadeBlack, 2f);
                break;
        }
    }

    public void Menu(string Name)
    {
        switch (Name)
        {
            case "Pause":
                // A pause panel over running play would let the hunt go on behind it: time stops too.
                PausePanel.SetActive(true);
                GamePause.Pause();
                break;
            case "Resume":
                Log.Debug("resume");
                PausePanel.SetActive(false);
                GamePause.Resume();
                foreach (var panel in putAwayByPause) panel.SetActive(true);
                putAwayByPause.Clear();
                break;
            case "OpenMap":
                MapView.SetActive(true);
                DisableHint.SetActive(false);
                break;
            case "Close":
                MapView.SetActive(false);
                break;
            case "Menu":
                SceneFade.Fade("MainMenu", FadeBlack, 2f);
                break;
            case "BackToMenu":
                SceneFade.Fade("GameLoading", FadeBlack, 2f);
                break;
            case "QuitToDesktop":
                // Saved before the window goes, so nothing of this run waits on the quit-time save.
                Prefs.Save();
                Runtime.Require().Quit();
                break;
            case "NextChapter":
                // The replay's card: on to the chapter after the one played, picked as the menu picks one.
                Prefs.SetInt("Checkpiont", Math.Min(playedChapter + 1, 5));
                SceneFade.Fade("GameLoading", FadeBlack, 2f);
                break;
            case "WakeAnimation":
                StartAnimation.Play();
                break;
            case "rewarded":
                HintPressed();
                break;
        }
        // The click is a button's sound; the wake-up sends its command from the opening, where no button
        // was pressed, and wakes to the breath alone.
        if (Name != "WakeAnimation") PlayCue("Click");
    }

    // The panels of play a pause on focus loss put away, to come back as they were on resume.
    private readonly List<SceneObject> putAwayByPause = new();

    /// <summary>
    /// The window lost the focus while a panel of play covers the view (the map, the hint offer, the
    /// keypad): the hunt behind it must stop all the same. The panel is put away under the pause panel,
    /// just as it was, and comes back on resume. A run that has ended (caught, chapter over) is not held.
    /// False when there was nothing of the kind to pause.
    /// </summary>
    public bool PauseOverPanels()
    {
        if (GamePause.IsPaused || Time.TimeScale == 0f) return false;
        if (DeadPanel.ActiveSelf || ChapterCompletePanel.ActiveSelf || ReplayCompletePanel is { ActiveSelf: true }) return false;
        var keypad = SceneObject.FindObjectOfType<KeyPade>()?.Panel;
        foreach (var panel in new[] { MapView, RewardedPanel, keypad })
            if (panel is { ActiveInHierarchy: true }) putAwayByPause.Add(panel);
        if (putAwayByPause.Count == 0) return false;
        foreach (var panel in putAwayByPause) panel.SetActive(false);
        PausePanel.SetActive(true);
        GamePause.Pause();
        return true;
    }

    public void FlashLight(int No)
    {
        if (No != 0 && No != 1) return;
        bool on = No == 1;
        var light = SceneObject.FindWithTag("FlashLight")!.GetChild(0).GetChild(0);
        light.SetActive(on);
        FlashOffButtion.SetActive(on);
        FlashOnButtion.SetActive(!on);
        PlayCue("torch");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "PlayerCap") return;
        // No enemy in a practice run: the cage is just a cage.
        if (SceneObject.FindObjectOfType<EnemyAi>() is { } enemy) enemy.BoolPlayerInsideCage = false;
        Log.Info("InsideTheCage");
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag != "PlayerCap") return;
        Log.Info("PlayerOusudeTheCage");
        if (SceneObject.FindObjectOfType<EnemyAi>() is not { } enemy) return;
        // The enemy's reaction reads the flag, so it is set first.
        enemy.BoolPlayerInsideCage = true;
        enemy.PlayerOutOfCage();
    }

    public void PauseStartTimeline() => StartAnimation.Pause();

    public void PlayEnableButtions() => ButtionPanel.SetActive(true);

    /// <summary>The persistent sound player is found in the scene, like every game-scene caller does.</summary>
    private static void PlayCue(string cue) => SceneObject.FindObjectOfType<Soundmanager>()?.PlayAudio(cue);
}
