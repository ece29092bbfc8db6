/*
 * Exercises the game manager in a loaded scene: where a chapter starts, what finishing or dying
 * stores and shows, the menu commands, the flashlight and the cage trigger. Progress lives in two
 * stored numbers, Checkpiont and Selected, and in the lock keys; the tests set them before loading
 * and read them back after a call. Delays are tested by stopping just short of the expected moment
 * and then just past it. Ads, sound and extra scenes are added only by the tests that need them.
 */
using System.Numerics;
using Wakehouse.Ads;
using Wakehouse.Audio;
using Wakehouse.Controls;
using Wakehouse.Platform;
using Wakehouse.Tests.Ads;
using Wakehouse.Tests.Audio;

namespace Wakehouse.Tests.Game;

public sealed class GameManagerTests
{
    [Theory]
    [InlineData(1, 1, true, false)]
    [InlineData(3, 3, true, true)]
    [InlineData(4, 4, false, true)]
    [InlineData(5, 5, false, true)]
    [InlineData(6, 1, true, false)] // no sixth chapter: chapter 1 is played
    [InlineData(0, 1, true, false)]
    public void The_scene_starts_at_the_stored_chapter(int stored, int played, bool hintButton, bool counter)
    {
        var (w, g) = GameScene.Load(stored, hints: 7);
        using var _ = w;
        // The start positions stand ten units apart along x, so x tells which chapter was set up:
        // 30 means chapter 3.
        Assert.Equal(new Vector3(10 * played, 0, 0), g.PlayerCap.Transform.Position);
        Assert.Equal(hintButton, g.HintButton.ActiveSelf);
        Assert.Equal(counter, g.HintRewardText.SceneObject.ActiveSelf);
        Assert.Equal("7", g.HintRewardText.text);
        // A stored number with no chapter behind it is played as chapter 1 but not rewritten, so 6
        // stays 6.
        Assert.Equal(stored, w.Prefs.GetInt("Checkpiont"));
    }

    [Fact]
    public void The_controls_are_handed_over_after_half_a_second_and_the_checkpoint_shows_after_one_and_a_half()
    {
        var (w, g) = GameScene.Load(1);
        using var _ = w;
        var controller = g.PlayerCap.GetComponent<FirstPersonController>()!;
        // The checks fall at about 0.45, 0.55, 1.45 and 1.55 s after loading, a little before and
        // after each of the two moments.
        w.Seconds(0.45);
        Assert.False(controller.Enabled);
        w.Seconds(0.1);
        Assert.True(controller.Enabled);
        w.Seconds(0.9);
        Assert.False(g.CheckPointGame.ActiveSelf);
        w.Seconds(0.1);
        Assert.True(g.CheckPointGame.ActiveSelf);
    }

    /// <summary>
    /// Checkpiont and Selected each go up by one, and the lock follows Selected: in the third case
    /// 3 becomes 4 and 1 becomes 2, so lock2 opens although chapter 3 was played. With Selected at
    /// 5 it wraps to 1, Checkpiont stays and no lock opens.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 3, 3, "lock3", true)]
    [InlineData(4, 4, 5, 5, "lock5", true)]
    [InlineData(1, 3, 4, 2, "lock2", true)]   // chapter 3 replayed from the menu
    [InlineData(5, 3, 3, 1, null, false)]     // the progression wraps: no progress, the replay's own card
    public void Completing_a_chapter_stores_the_progress(int selected, int checkpoint, int nextCheckpoint, int nextSelected, string? unlocked, bool panel)
    {
        var (w, g) = GameScene.Load(checkpoint, selected: selected);
        using var _ = w;
        // In the lock keys 0 means open. Setting them all to 1 first makes the one that opens
        // stand out and shows that the others are left alone.
        for (int i = 1; i <= 30; i++) w.Prefs.SetInt("lock" + i, 1);
        w.Frames(1);
        // The argument names no chapter, yet the results are the expected ones, so they come from
        // the stored numbers and not from what is passed.
        g.Manager.ChapterComplete(99);
        Assert.Equal(nextCheckpoint, w.Prefs.GetInt("Checkpiont"));
        Assert.Equal(nextSelected, w.Prefs.GetInt("Selected"));
        for (int i = 1; i <= 30; i++)
            Assert.Equal("lock" + i == unlocked ? 0 : 1, w.Prefs.GetInt("lock" + i));
        Assert.Equal(panel, g.ChapterCompletePanel.ActiveSelf);
        Assert.Equal(!panel, g.ReplayCompletePanel.ActiveSelf); // whichever, the chapter ends on a card
        // Progress must already be saved when the card shows, so that closing the game there does
        // not lose it.
        Assert.False(w.Prefs.HasUnsavedChanges);
    }

    [Fact]
    public void The_replays_card_goes_on_to_the_next_chapter_without_storing_progress()
    {
        var (w, g) = GameScene.Load(2, selected: 5);
        using var _ = w;
        w.Frames(1);
        g.Manager.ChapterComplete(2);
        Assert.True(g.ReplayCompletePanel.ActiveSelf);
        // The wrap itself leaves Checkpiont alone, as the last case above shows, so the step from
        // 2 to 3 comes with this command. Selected stays at 1, where the wrap put it.
        g.Manager.Menu("NextChapter");
        Assert.Equal(3, w.Prefs.GetInt("Checkpiont"));
        Assert.Equal(1, w.Prefs.GetInt("Selected"));
        Assert.Equal("GameLoading", SceneFade.Current!.SceneName);
    }

    /// <summary>
    /// With both networks switched off, a request for an ad ends in the log line "No Ad Found",
    /// which the tests use as the sign that one was made. The build configuration is put in place
    /// before the controller is added.
    /// </summary>
    private static AdController NoNetworkAds(GameWorld w)
    {
        BuildConfig.Use(AdWorld.Config());
        AdController ads = null!;
        w.Build(() => ads = new SceneObject("Ads").AddComponent<AdController>());
        GameScene.Set(ads, "useAdmob", LoadGoogleAds.No);
        GameScene.Set(ads, "useVantor", LoadVantorAds.No);
        return ads;
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(5, false)]
    public void The_interstitial_is_asked_for_two_seconds_after_a_chapter_unless_the_progression_wraps(int selected, bool asked)
    {
        var (w, g) = GameScene.Load(2, selected: selected);
        using var _ = w;
        var ads = NoNetworkAds(w);
        w.Frames(1);
        // Clears what loading logged, so a match below can only come from the chapter's end.
        Log.Clear();
        g.Manager.ChapterComplete(2);
        w.Seconds(1.95);
        Assert.False(Log.Contains("No Ad Found"));
        // While the call is pending no line is logged yet; IsInvoking shows whether it was
        // scheduled at all, which tells a late request from none.
        Assert.Equal(asked, ads.IsInvoking("ShowInterstitialAds"));
        w.Seconds(0.1);
        Assert.Equal(asked, Log.Contains("No Ad Found"));
    }

    [Fact]
    public void Death_shows_its_panel_asks_for_an_ad_and_waits_for_the_players_choice()
    {
        var (w, g) = GameScene.Load(3);
        using var _ = w;
        bool menu = false;
        // The menu is registered with a flag so that a return to it without the player's doing
        // would be noticed during the ten seconds below.
        w.Scenes.Add("MainMenu", () => menu = true);
        NoNetworkAds(w);
        w.Frames(1);
        int before = w.Prefs.Ints.Count;
        g.Manager.Dead();
        Assert.True(g.DeadPanel.ActiveSelf);
        w.Seconds(2.05);
        Assert.True(Log.Contains("No Ad Found"));
        w.Seconds(8);
        Assert.False(menu);
        Assert.True(g.DeadPanel.ActiveSelf);
        Assert.Equal(3, w.Prefs.GetInt("Checkpiont"));
        // Death adds no stored key, and the checkpoint stays at the chapter being played.
        Assert.Equal(before, w.Prefs.Ints.Count);
    }

    /// <summary>
    /// The index is the button's place in WinLose. Button 5 starts no fade, so there is no current
    /// one and the scene name is null.
    /// </summary>
    [Theory]
    [InlineData(0, "GameLoading")]
    [InlineData(1, "GameLoading")]
    [InlineData(2, "MainMenu")]
    [InlineData(3, "GameLoading")]
    [InlineData(4, "MainMenu")]
    [InlineData(5, null)]
    public void Result_buttons_fade_to_their_scene(int button, string? scene)
    {
        var (w, g) = GameScene.Load(2);
        using var _ = w;
        w.Frames(1);
        g.WinLose[button].onClick.Invoke();
        // For buttons 0 to 3 the second tap asks for the other scene, so the name checked below
        // proves that the first choice holds: button 2 heads for MainMenu and a tap on 0 must not
        // turn it to GameLoading.
        if (scene != null) g.WinLose[button == 2 ? 0 : 2].onClick.Invoke(); // a second tap while the first fades
        Assert.Equal(scene, SceneFade.Current?.SceneName);
        if (scene != null)
        {
            Assert.Equal(2f, SceneFade.Current!.Multiplier);
            Assert.Equal(new Color(0, 0, 0, 1), SceneFade.Current.Color);
        }
    }

    [Fact]
    public void Menu_commands_toggle_the_panels_and_every_button_one_clicks()
    {
        var (w, g) = GameScene.Load(2);
        using var _ = w;
        Soundmanager sound = null!;
        w.Build(() => sound = SoundmanagerTests.MakeManager());
        // Child 1 of the sound manager is the source that plays effects. Stopping it before a
        // command makes isPlaying tell whether that very command made a sound.
        var effect = sound.SceneObject.GetChild(1).GetComponent<AudioSource>()!;
        w.Frames(1);

        g.Manager.Menu("Pause");
        Assert.True(g.PausePanel.ActiveSelf);
        g.Manager.Menu("Resume");
        Assert.False(g.PausePanel.ActiveSelf);
        Assert.True(Log.Contains("resume"));
        g.Manager.Menu("OpenMap");
        Assert.True(g.MapView.ActiveSelf);
        Assert.False(g.DisableHint.ActiveSelf);
        g.Manager.Menu("Close");
        Assert.False(g.MapView.ActiveSelf);
        Assert.False(g.DisableHint.ActiveSelf);
        effect.Stop();
        g.Manager.Menu("WakeAnimation");
        Assert.Equal(PlayState.Playing, g.StartAnimation.state);
        Assert.False(effect.isPlaying); // the wake-up is no button: no click over the breath

        effect.Stop();
        // Command names are case-sensitive: "pause" opens nothing, though the click still sounds.
        g.Manager.Menu("pause"); // not a command: only the click
        Assert.False(g.PausePanel.ActiveSelf);
        Assert.Equal("Sounds/UI button click", effect.clip!.Path);
        Assert.True(effect.isPlaying);
        Assert.Null(SceneFade.Current);
        g.Manager.Menu("BackToMenu");
        Assert.Equal("GameLoading", SceneFade.Current!.SceneName);
    }

    /// <summary>
    /// The columns are the argument, the light, the off button, the on button and whether a sound
    /// plays. 0 and 2 both switch the light off, but 2 does so silently.
    /// </summary>
    [Theory]
    [InlineData(1, true, true, false, true)]
    [InlineData(0, false, false, true, true)]
    [InlineData(2, false, false, true, false)]
    public void The_flashlight_buttons_switch_the_light(int no, bool light, bool offButton, bool onButton, bool torch)
    {
        var (w, g) = GameScene.Load(2);
        using var _ = w;
        Soundmanager sound = null!;
        w.Build(() => sound = SoundmanagerTests.MakeManager());
        w.Frames(1);
        g.Manager.FlashLight(no);
        Assert.Equal(light, g.Flashlight.GetChild(0).GetChild(0).ActiveSelf);
        Assert.Equal(offButton, g.FlashOff.ActiveSelf);
        Assert.Equal(onButton, g.FlashOn.ActiveSelf);
        Assert.Equal(torch, sound.SceneObject.GetChild(1).GetComponent<AudioSource>()!.isPlaying);
    }

    [Fact]
    public void The_cage_tells_the_enemy_where_the_player_is_flag_first()
    {
        var (w, g) = GameScene.Load(1);
        using var _ = w;
        w.Frames(1);
        var player = g.PlayerCap.GetComponent<CharacterController>()!;
        var other = new SceneObject("Crate").AddComponent<BoxCollider>();
        // Armed and hunting, the enemy gives chase only if it reads the flag set when the player walks out.
        g.Enemy.OpenTimeLinenTrigger();
        var hunt = g.EnemyWalks[0];
        hunt.Play();

        // The flag starts as true, so that entering the cage has to clear it for the next check to
        // pass.
        g.Enemy.BoolPlayerInsideCage = true;
        g.Call("OnTriggerEnter", player);
        Assert.False(g.Enemy.BoolPlayerInsideCage);
        Assert.True(Log.Contains("InsideTheCage"));

        // Something other than the player leaves first. The flag, the chase and the running walk
        // must stay as they are, so the change below is due to the player alone.
        g.Call("OnTriggerExit", other);
        Assert.False(g.Enemy.BoolPlayerInsideCage);
        Assert.False(g.Enemy.Fllow);
        Assert.Equal(PlayState.Playing, hunt.state);

        g.Call("OnTriggerExit", player);
        Assert.True(Log.Contains("PlayerOusudeTheCage"));
        Assert.True(g.Enemy.Fllow);
        // The walk the enemy was on is paused when the chase begins, so the two do not move it at
        // once.
        Assert.Equal(PlayState.Paused, hunt.state);
    }

    [Fact]
    public void The_intro_timeline_operations()
    {
        var (w, g) = GameScene.Load(1);
        using var _ = w;
        // The timeline has to be playing first, otherwise finding it paused afterwards would show
        // nothing.
        g.Manager.Menu("WakeAnimation");
        g.Manager.PauseStartTimeline();
        Assert.Equal(PlayState.Paused, g.StartAnimation.state);
        // Hidden by hand first, because chapter 1 starts with the panel shown and the call has to
        // bring it back.
        g.ButtionPanel.SetActive(false);
        g.Manager.PlayEnableButtions();
        Assert.True(g.ButtionPanel.ActiveSelf);
    }
}
