/*
 * Plays the menu, loading and opening scenes from their asset files on a headless runtime and
 * checks stored preferences, object states and layout. The scene tests get a runtime from Start or
 * MenuWithSettingsOpen, pass time with Seconds and press buttons with Click, then read the outcome
 * back by object path. Game time moves only in the frames a test steps, so the order of calls is
 * the timeline. Object paths and preference keys are written out as text, so renaming an object in
 * a scene file breaks the lookup here.
 */
using System.Numerics;
using System.Reflection;
using Wakehouse.Frontend;
using Wakehouse.Game;

namespace Wakehouse.Tests.Content;

/// <summary>The menu, the loading card and the opening as files: they load, their wiring holds, and the build order is the design's.</summary>
public sealed class MenuScenesTests
{
    /// <summary>
    /// Loads a scene by name without stepping a frame, so a caller can still set preferences before
    /// the first update. The caller owns the runtime and disposes it.
    /// </summary>
    private static Runtime Start(string scene)
    {
        Log.Echo = false;
        // The log is static and outlives a runtime; without clearing it, errors from an earlier
        // test would show up in the check for a clean load.
        Log.Clear();
        var runtime = new Runtime(new HeadlessBackend(), GameComposition.All, assetsRoot: Repo.Assets);
        // The source must be in place before LoadNow, which takes the scene by name.
        runtime.Scenes.Source = new FileSceneSource(runtime);
        runtime.Scenes.SetBuildList(FileSceneSource.ReadBuildList(runtime.Assets));
        runtime.Scenes.LoadNow(scene);
        return runtime;
    }

    /// <summary>The menu with the privacy card already accepted and the settings panel open.</summary>
    private static Runtime MenuWithSettingsOpen()
    {
        var runtime = Start("MainMenu");
        // Stored after the load but before the first frame, which stands in for clicking Accept on
        // the privacy card.
        runtime.Prefs.SetInt("PolicyAccepted", 1);
        Seconds(runtime, 0.5f);
        Click(runtime, "/Menu/MainMenuPanel/Settings");
        return runtime;
    }

    /// <summary>
    /// Steps whole frames of a thirtieth of a second, rounding up: 0.5 gives 15 frames, 0.51 gives
    /// 16, and zero gives none.
    /// </summary>
    private static void Seconds(Runtime runtime, float s)
    {
        for (int i = 0, n = (int)MathF.Ceiling(s * 30); i < n; i++) runtime.Step(1 / 30f);
    }

    /// <summary>A press and release in the middle of the element, the way the UI takes a player's click.</summary>
    private static void Click(Runtime runtime, string path)
    {
        // A path that names nothing, or an object without a RectTransform, fails the test here
        // with a null reference.
        var r = runtime.FindByPath(path)!.GetComponent<RectTransform>()!.PixelRect;
        var ui = runtime.GetSystem<UISystem>();
        var p = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        // Down and up each get a frame of their own, because both are set by polling state and the
        // UI would otherwise see only the last one. A click therefore also advances the game by
        // two frames.
        ui.SetPointer(p, down: true);
        runtime.Step(1 / 30f);
        ui.SetPointer(p, down: false);
        runtime.Step(1 / 30f);
        // Takes the pointer away so that it does not rest on the element during the frames that
        // follow.
        ui.ClearPointer();
    }

    [Fact]
    public void The_build_order_runs_from_the_title_card_to_the_house()
    {
        // No scene is loaded; the runtime is here only for its asset access.
        using var runtime = new Runtime(new HeadlessBackend(), GameComposition.All, assetsRoot: Repo.Assets);
        Assert.Equal(new[] { "Splash", "MainMenu", "GameLoading", "CutScene", "Game" }, FileSceneSource.ReadBuildList(runtime.Assets));
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("GameLoading")]
    [InlineData("CutScene")]
    public void Each_scene_loads_cleanly_with_every_button_bound_and_every_reference_set(string scene)
    {
        using var runtime = Start(scene);
        runtime.Step(1 / 30f);

        // Hidden panels count too: their buttons would otherwise go unchecked until a player
        // opened them.
        var buttons = SceneObject.FindObjectsOfType<Button>(includeInactive: true);
        // Resolve gives null for a binding that holds and otherwise a description of the trouble,
        // which becomes the failure message.
        foreach (var b in buttons)
            foreach (var binding in b.onClick.Bindings)
                Assert.True(binding.Resolve() == null, $"{b.SceneObject.Name}: {binding.Resolve()}");
        // A scene need not contain all three of these, so the ones not found are skipped.
        foreach (var behaviour in new Component?[] { SceneObject.FindObjectOfType<MainMenu>(true), SceneObject.FindObjectOfType<PopUpManager>(true), SceneObject.FindObjectOfType<CutScene>(true) })
        {
            if (behaviour == null) continue;
            // Looks by reflection at the fields the class itself declares, so a newly added
            // reference is covered without touching this test. Value types cannot be null, strings
            // and readonly fields are left out, and a name starting with '<' is the backing field
            // of an auto-property.
            foreach (var f in behaviour.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public))
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && !f.IsInitOnly && f.DeclaringType == behaviour.GetType() && !f.Name.StartsWith('<'))
                    Assert.True(f.GetValue(behaviour) != null, $"{behaviour.GetType().Name}.{f.Name} is not set in {scene}");
        }
        // Comparing the texts rather than a count makes a failure print the errors themselves. It
        // covers the load and the one frame stepped above.
        Assert.Empty(Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
    }

    [Fact]
    public void A_fresh_player_picks_a_chapter_with_the_menu_buttons_and_starts_into_the_loading_card()
    {
        using var runtime = Start("MainMenu");
        Seconds(runtime, 1.5f);
        Click(runtime, "/PopUpManager/PrivacyPolicyPanel/Card/Accept");
        Assert.Equal(1, runtime.Prefs.GetInt("PolicyAccepted"));

        Click(runtime, "/Menu/MainMenuPanel/Chapters");
        Assert.True(runtime.FindByPath("/Menu/SelectionPanel")!.ActiveInHierarchy);
        Assert.False(runtime.FindByPath("/Menu/MainMenuPanel")!.ActiveInHierarchy);
        // Reads the name of the picture a chapter tile shows now, so a later call sees later
        // changes.
        string Picture(int n) => runtime.FindByPath($"/Menu/SelectionPanel/Chapters/Chapter{n}")!.GetComponent<Image>()!.picture!.Name;
        Assert.Equal(new[] { "ChapterSelected", "ChapterLocked", "ChapterLocked", "ChapterLocked", "ChapterLocked" }, Enumerable.Range(1, 5).Select(Picture));
        // The chapter shown selected is picked: Start is live on it at once.
        var start = runtime.FindByPath("/Menu/SelectionPanel/Play")!.GetComponent<Button>()!;
        Assert.True(start.interactable);

        // The marker is a child object of the tile, separate from its picture; exactly one of the
        // five should be showing.
        bool[] Picked() => Enumerable.Range(1, 5).Select(n => runtime.FindByPath($"/Menu/SelectionPanel/Chapters/Chapter{n}/Picked")!.ActiveInHierarchy).ToArray();
        Assert.Equal(new[] { true, false, false, false, false }, Picked());
        Click(runtime, "/Menu/SelectionPanel/Chapters/Chapter1");
        Assert.Equal(new[] { true, false, false, false, false }, Picked());
        // A padlocked chapter takes no click: the pick stays on the chapter reached.
        Click(runtime, "/Menu/SelectionPanel/Chapters/Chapter3");
        Assert.Equal(1, runtime.Prefs.GetInt("Checkpiont"));
        Assert.Equal(new[] { true, false, false, false, false }, Picked());
        Assert.True(start.interactable);
        Click(runtime, "/Menu/SelectionPanel/Play");
        // Thirty frames for the change of scene to take effect, since the click itself only steps
        // two.
        Seconds(runtime, 1f);
        Assert.Equal("GameLoading", runtime.ActiveScene.Name);
    }

    [Fact]
    public void The_settings_panel_swaps_the_toggle_pictures_and_its_close_button_hides_it()
    {
        using var runtime = Start("MainMenu");
        runtime.Prefs.SetInt("PolicyAccepted", 1);
        // One frame with the preference already stored, before the first click.
        runtime.Step(1 / 30f);
        Click(runtime, "/Menu/MainMenuPanel/Settings");
        var sound = runtime.FindByPath("/Menu/SettingPannel/Card/General/Menu settings/Sound/Toggle")!;

        Click(runtime, "/Menu/SettingPannel/Card/General/Menu settings/Sound/Toggle");
        // A stored 1 means the effects are off: the first child, the picture for on, hides and the
        // second shows.
        Assert.Equal(1, runtime.Prefs.GetInt("Sound"));
        Assert.Equal((false, true), (sound.GetChild(0).ActiveSelf, sound.GetChild(1).ActiveSelf));
        Click(runtime, "/Menu/SettingPannel/Card/General/Menu settings/Music/Toggle");
        // The music switch mutes the source and leaves it enabled, unlike the pause button, which
        // disables it.
        Assert.True(Wakehouse.Audio.MusicManager.instance!.GetComponent<AudioSource>()!.mute);

        Click(runtime, "/Menu/SettingPannel/Card/Close");
        Assert.False(runtime.FindByPath("/Menu/SettingPannel")!.ActiveInHierarchy);
    }

    [Fact]
    public void Back_from_a_game_the_menu_still_quits_and_its_toggles_tell_what_is_stored()
    {
        using var runtime = MenuWithSettingsOpen();
        Click(runtime, "/Menu/SettingPannel/Card/General/Menu settings/Sound/Toggle"); // effects off
        Click(runtime, "/Menu/SettingPannel/Card/General/Menu settings/Music/Toggle"); // music muted
        // Set before the Game scene loads, so that the game is entered at the second checkpoint.
        runtime.Prefs.SetInt("Checkpiont", 2);
        runtime.Scenes.LoadNow("Game");
        Seconds(runtime, 1f);
        // The same runtime carries on, so the preferences survive while the menu's objects are
        // built afresh. The toggles must take their pictures from what is stored, not from how the
        // scene file has them.
        runtime.Scenes.LoadNow("MainMenu");
        Seconds(runtime, 0.5f);

        Click(runtime, "/Menu/MainMenuPanel/Settings");
        var sound = runtime.FindByPath("/Menu/SettingPannel/Card/General/Menu settings/Sound/Toggle")!;
        var music = runtime.FindByPath("/Menu/SettingPannel/Card/General/Menu settings/Music/Toggle")!;
        Assert.Equal((false, true), (sound.GetChild(0).ActiveSelf, sound.GetChild(1).ActiveSelf));
        Assert.Equal((false, true), (music.GetChild(0).ActiveSelf, music.GetChild(1).ActiveSelf));
        Click(runtime, "/Menu/SettingPannel/Card/Close");

        Click(runtime, "/Menu/MainMenuPanel/Quit");
        // Quit only opens a question; the runtime is asked to stop once QuitYes is clicked.
        Assert.True(runtime.FindByPath("/PopUpManager/PopUp/Card/QuitYes")!.ActiveInHierarchy);
        Click(runtime, "/PopUpManager/PopUp/Card/QuitYes");
        Assert.True(runtime.QuitRequested);
    }

    [Fact]
    public void The_settings_panel_pauses_resumes_and_changes_the_music_and_its_rows_do_not_overlap()
    {
        using var runtime = MenuWithSettingsOpen();
        var music = Wakehouse.Audio.MusicManager.instance!;
        var source = music.GetComponent<AudioSource>()!;

        Click(runtime, "/Menu/SettingPannel/Card/General/Menu settings/MusicControls/PauseMusic");
        Assert.False(source.enabled);
        Click(runtime, "/Menu/SettingPannel/Card/General/Menu settings/MusicControls/ResumeMusic");
        Assert.True(source.enabled);
        // Kept to compare by reference: the next song must bring in another clip, not just raise
        // the index.
        var first = source.clip;
        Click(runtime, "/Menu/SettingPannel/Card/General/Menu settings/MusicControls/NextSong");
        Assert.Equal(1, music.currentSong);
        Assert.NotSame(first, source.clip);

        // Every row of the General page, the menu's own switches and links included, keeps to its own band.
        var page = runtime.FindByPath("/Menu/SettingPannel/Card/General")!;
        var extras = runtime.FindByPath("/Menu/SettingPannel/Card/General/Menu settings")!;
        // The "Menu settings" container is replaced by its children, as its own rectangle would
        // overlap the rows it holds.
        var rows = page.Children.Where(c => c != extras).Concat(extras.Children)
            .Select(c => (c.Name, Rect: c.GetComponent<RectTransform>()!.PixelRect)).ToList();
        // Adding or removing a row means changing this number; it also keeps the overlap check
        // from passing on a short list.
        Assert.Equal(10, rows.Count);
        NoneOverlap(rows);
        // The other pages of rows too, each inside the card.
        var card = runtime.FindByPath("/Menu/SettingPannel/Card")!.GetComponent<RectTransform>()!.PixelRect;
        foreach (var name in new[] { "Display", "Input" })
        {
            var other = runtime.FindByPath("/Menu/SettingPannel/Card/" + name)!;
            // These pages are switched on directly, without going through their tab buttons,
            // before their rows are measured.
            other.SetActive(true);
            var theirs = other.Children.Select(c => (c.Name, Rect: c.GetComponent<RectTransform>()!.PixelRect)).ToList();
            NoneOverlap(theirs);
            Assert.All(theirs, r => Assert.True(r.Rect.y >= card.y && r.Rect.y + r.Rect.height <= card.y + card.height, $"{name}/{r.Name} leaves the card"));
        }
    }

    /// <summary>
    /// Two rectangles overlap when they cross on both axes. The comparisons are strict, so rows
    /// that only touch pass: one ending at 40 and the next starting at 40 are apart. Ordering by
    /// name takes a pair once and skips a row against itself, so rows need distinct names to be
    /// compared.
    /// </summary>
    private static void NoneOverlap(List<(string Name, Rect Rect)> rows)
    {
        foreach (var a in rows)
            foreach (var b in rows)
                if (string.CompareOrdinal(a.Name, b.Name) < 0)
                    Assert.False(a.Rect.x < b.Rect.x + b.Rect.width && b.Rect.x < a.Rect.x + a.Rect.width &&
                                 a.Rect.y < b.Rect.y + b.Rect.height && b.Rect.y < a.Rect.y + a.Rect.height, $"{a.Name} runs into {b.Name}");
    }

    [Fact]
    public void The_settings_close_key_shows_under_its_cross_inside_the_card()
    {
        using var runtime = MenuWithSettingsOpen();
        runtime.Step(1 / 30f);
        var card = runtime.FindByPath("/Menu/SettingPannel/Card")!;
        var close = runtime.FindByPath("/Menu/SettingPannel/Card/Close")!;
        // The key label is the first child of the close button, yet has to be drawn outside that
        // button's rectangle.
        var key = close.GetChild(0);
        Assert.Equal("Esc", key.GetComponent<Text>()!.text);
        Rect k = key.GetComponent<RectTransform>()!.PixelRect, c = close.GetComponent<RectTransform>()!.PixelRect;
        Rect whole = card.GetComponent<RectTransform>()!.PixelRect;
        // The cross fills its button, so a key drawn inside it would sit on the cross.
        Assert.False(k.x < c.xMax && c.x < k.xMax && k.y < c.yMax && c.y < k.yMax, $"key {k} on the cross {c}");
        Assert.True(k.x >= whole.x && k.xMax <= whole.xMax && k.y >= whole.y && k.yMax <= whole.yMax, $"key {k} outside the card {whole}");
        // The label must also keep clear of the other visible buttons placed directly on the card.
        foreach (var other in card.Children.Where(o => o != close && o.ActiveSelf && o.GetComponent<Button>() != null))
        {
            var r = other.GetComponent<RectTransform>()!.PixelRect;
            Assert.False(k.x < r.xMax && r.x < k.xMax && k.y < r.yMax && r.y < k.yMax, $"key runs into {other.Name}");
        }
    }

    [Fact]
    public void The_opening_runs_33_seconds_ends_in_the_dark_and_fades_to_its_loading_caption()
    {
        using var runtime = Start("CutScene");
        var director = SceneObject.FindObjectOfType<PlayableDirector>()!;
        Assert.Equal(33, director.duration);

        // Half a second before the end of the 33: the lamp is already out but the fade has not
        // begun. Two seconds more make 34.5, past the end, when fade and caption must both be up.
        Seconds(runtime, 32.5f);
        Assert.False(runtime.FindByPath("/House/Basement/Cage lamp/Light")!.ActiveSelf);
        Assert.False(runtime.FindByPath("/Story/FadeImg")!.ActiveSelf);
        Seconds(runtime, 2f);
        Assert.True(runtime.FindByPath("/Story/FadeImg")!.ActiveSelf);
        Assert.True(runtime.FindByPath("/Story/LoadingTxt")!.ActiveSelf);
    }

    [Fact]
    public void A_click_in_the_menu_has_no_caption_and_a_sound_with_one_shows_it_over_the_menu()
    {
        using var runtime = Start("MainMenu");
        Seconds(runtime, 1.5f);
        var line = runtime.FindByPath("/Captions/Line")!.GetComponent<Text>()!;
        Click(runtime, "/PopUpManager/PrivacyPolicyPanel/Card/Accept");
        Assert.Equal("", line.text); // the policy card's buttons are not the menu's and play nothing
        Click(runtime, "/Menu/MainMenuPanel/Settings");
        Assert.Equal("", line.text); // the press was the player's own: its click says nothing more
        // Played from code instead of by a press, so this sound does get its caption; the frame
        // after it lets the line update.
        Wakehouse.Audio.Soundmanager.Instance!.PlayAudio("DoorOpen");
        runtime.Step(1 / 30f);
        Assert.Equal("[door creaks open]", line.text);
    }
}
