/*
 * Tests MainMenu against a small hand-built scene in place of the real one. The nested Menu class
 * fills a preference store, builds panels, buttons and sound players inside an AdWorld, hands them
 * to MainMenu by field name and runs one frame so that it starts. Each test then clicks buttons or
 * presses keys and reads the result from the objects, the stored preferences, the log or the
 * current scene fade. Preferences must be given to the constructor, because the menu has already
 * started when it returns.
 */
using Wakehouse.Audio;
using Wakehouse.Frontend;
using Wakehouse.Platform;
using Wakehouse.Tests.Ads;
using Wakehouse.Tests.Audio;

namespace Wakehouse.Tests.Frontend;

public sealed class MainMenuTests
{
    /// <summary>
    /// The colour of a label that is not picked, 179, 149, 110 out of 255.
    /// </summary>
    private static readonly Color Label = new(0.7019608f, 0.5843138f, 0.4313726f, 1f);

    /// <summary>The menu scene in miniature: panels, five menu buttons, five chapter buttons, the toggles, the persistent players.</summary>
    private sealed class Menu : IDisposable
    {
        public readonly AdWorld W;
        public readonly ScriptedInput Keys;
        public MainMenu Main = null!;
        public SceneObject MainPanel = null!, Selection = null!, Settings = null!;
        public Button[] MenuButtons = null!, Levels = null!;
        public Button Start = null!, SoundToggle = null!, MusicToggle = null!, Close = null!, Fb = null!;
        /// <summary>
        /// Three separate textures, so that Assert.Same can tell by reference which state a chapter
        /// button shows.
        /// </summary>
        public Texture Unlock = Texture.Solid(1, 1, Color.Green), Lock = Texture.Solid(1, 1, Color.Red), Selected = Texture.Solid(1, 1, Color.Yellow);
        public Soundmanager Sound = null!;
        public AudioSource Music = null!;
        public PopUpManager PopUps = null!;

        /// <summary>
        /// The two defaults are stored first, so the test's own action can still overwrite them.
        /// The frame at the end gives MainMenu its start-up before the test touches anything.
        /// </summary>
        public Menu(Action<PreferenceStore> prefs)
        {
            var store = new PreferenceStore(null);
            store.SetInt("PolicyAccepted", 1);
            store.SetInt("NeverRate", 1);
            prefs(store);
            W = new AdWorld(store: store);
            Keys = ScriptedInput.Install(W.Runtime);
            W.Runtime.BuildBatch(Build);
            W.Frames(1);
        }

        /// <summary>
        /// The order of the child names matters, since the tests and Build find children by index.
        /// Menu buttons have Highlight at 0 and Label at 1, toggles On at 0 and Off at 1, chapters
        /// Glow at 0.
        /// </summary>
        private static Button MakeButton(string name, SceneObject parent, params string[] children)
        {
            var o = new SceneObject(name);
            o.SetParent(parent);
            o.AddComponent<Image>();
            foreach (var c in children)
            {
                var child = new SceneObject(c);
                child.SetParent(o);
            }
            return o.AddComponent<Button>();
        }

        private void Build()
        {
            Sound = SoundmanagerTests.MakeManager();
            var musicObject = new SceneObject("Music");
            Music = musicObject.AddComponent<AudioSource>();
            musicObject.AddComponent<MusicManager>();
            var ui = new SceneObject("UI");
            MainPanel = new SceneObject("MainMenuPanel"); MainPanel.SetParent(ui);
            // Only the main panel begins active; the other two wait for a menu button to open
            // them.
            Selection = new SceneObject("SelectionPanel"); Selection.SetParent(ui); Selection.SetActive(false);
            Settings = new SceneObject("SettingPannel"); Settings.SetParent(ui); Settings.SetActive(false);
            MenuButtons = Enumerable.Range(0, 5).Select(i =>
            {
                var b = MakeButton("Menu" + i, MainPanel, "Highlight", "Label");
                b.SceneObject.GetChild(1).AddComponent<Text>();
                return b;
            }).ToArray();
            Levels = Enumerable.Range(1, 5).Select(n =>
            {
                var b = MakeButton("Chapter" + n, Selection, "Glow");
                // The clip must be registered under the name netfinish for the glow to be
                // playable, and Glows reads whether it is running.
                b.SceneObject.GetChild(0).AddComponent<Animation>().AddClip(new AnimationClip { name = "netfinish", length = 1 }, "netfinish");
                return b;
            }).ToArray();
            Start = MakeButton("Start", Selection);
            // Start begins disabled, so a test that finds it interactable knows the menu enabled
            // it.
            Start.interactable = false;
            SoundToggle = MakeButton("Sound", Settings, "On", "Off");
            MusicToggle = MakeButton("Music", Settings, "On", "Off");
            Fb = MakeButton("Fb", Settings);
            Close = MakeButton("Close", Settings);
            W.MakeController();

            Main = ui.AddComponent<MainMenu>();
            // The fields are set by name, so these strings must change together with the fields of
            // MainMenu. EscapeButton is the one that receives the Start button.
            foreach (var (field, value) in new (string, object)[]
            {
                ("MainMenuPanel", MainPanel), ("SelectionPanel", Selection), ("SettingPannel", Settings),
                ("MenuButtons", MenuButtons), ("LevelsButton", Levels),
                ("UnlockSprite", Unlock), ("LockSprite", Lock), ("SelectedSprite", Selected),
                ("EscapeButton", Start), ("SoundButton", SoundToggle), ("MusicButton", MusicToggle),
                ("FbButton", Fb), ("SettingClose", Close),
            })
                AdWorld.Set(Main, field, value);
        }

        public AudioSource Effect => Sound.SceneObject.GetChild(1).GetComponent<AudioSource>()!;

        /// <summary>
        /// Chapters count from 1 and the array from 0, hence the subtraction here and in Glows.
        /// </summary>
        public Texture? Picture(int chapter) => Levels[chapter - 1].image!.picture;

        public bool Glows(int chapter) => Levels[chapter - 1].SceneObject.GetChild(0).GetComponent<Animation>()!.isPlaying;

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// Selected holds the chapter reached, and lockN is 0 for an open chapter and 1 for a locked
    /// one. The locks run to 30 although the menu built here has five chapter buttons.
    /// </summary>
    private static void FreshInstall(PreferenceStore s)
    {
        s.SetInt("Selected", 1);
        s.SetInt("lock1", 0);
        for (int i = 2; i <= 30; i++) s.SetInt("lock" + i, 1);
    }

    [Fact]
    public void A_fresh_install_shows_chapter_one_reached_and_every_other_chapter_locked()
    {
        using var m = new Menu(FreshInstall);
        Assert.Contains("1", Log.Texts(LogLevel.Debug)); // the reached chapter, logged at start-up
        m.MenuButtons[0].Click();
        Assert.True(m.Selection.ActiveSelf);
        Assert.False(m.MainPanel.ActiveSelf);
        Assert.Same(m.Selected, m.Picture(1));
        Assert.True(m.Glows(1));
        for (int n = 2; n <= 5; n++)
        {
            Assert.Same(m.Lock, m.Picture(n));
            Assert.False(m.Glows(n));
        }
    }

    [Fact]
    public void With_chapter_three_reached_the_earlier_chapters_show_unlocked_and_a_locked_one_can_still_be_picked()
    {
        // Reaching chapter 3 takes both parts: Selected moves to 3, and the locks of chapters 2
        // and 3 are opened on top of the fresh install.
        using var m = new Menu(s =>
        {
            FreshInstall(s);
            s.SetInt("Selected", 3);
            s.SetInt("lock2", 0);
            s.SetInt("lock3", 0);
        });
        m.MenuButtons[0].Click();
        // The reached chapter has a picture of its own, the open ones before it show as unlocked
        // and the rest as locked. All three open chapters glow, not just the reached one.
        Assert.Equal(new[] { m.Unlock, m.Unlock, m.Selected, m.Lock, m.Lock }, Enumerable.Range(1, 5).Select(m.Picture));
        Assert.True(m.Glows(1) && m.Glows(2) && m.Glows(3));

        m.Levels[4].Click(); // shown locked
        // Picking a chapter writes Checkpiont, the chapter to play, and leaves Selected, the
        // progress, at 3. The button keeps its locked picture too.
        Assert.Equal(5, Prefs.GetInt("Checkpiont"));
        Assert.Equal(3, Prefs.GetInt("Selected"));
        Assert.True(m.Start.interactable);
        Assert.Same(m.Lock, m.Picture(5));
    }

    [Fact]
    public void A_menu_button_lights_up_alone_and_paints_the_other_labels()
    {
        using var m = new Menu(FreshInstall);
        m.MenuButtons[2].Click();
        for (int i = 0; i < 5; i++)
        {
            var o = m.MenuButtons[i].SceneObject;
            Assert.Equal(i == 2, o.GetChild(0).ActiveSelf);
            // The clicked button's label turns red and the other four take the resting colour, so
            // each click repaints the whole row.
            Assert.Equal(i == 2 ? new Color(1, 0, 0, 1) : Label, o.GetChild(1).GetComponent<Text>()!.color);
        }
        Assert.Contains("No store app on this desktop to open market://details?id=com.example.wakehouse", Log.Texts(LogLevel.Info));
    }

    [Fact]
    public void The_sound_toggle_flips_the_setting_and_its_click_is_heard_only_when_switched_on()
    {
        using var m = new Menu(FreshInstall);
        m.MenuButtons[1].Click(); // the settings panel
        // Opening the panel may have started a click sound of its own; stopping it makes the next
        // isPlaying speak for the toggle alone.
        m.Effect.Stop();
        m.SoundToggle.Click();
        // The setting is stored inverted: 1 means sound off and 0 means on. The click follows the
        // new value, so switching off is silent and switching on is heard.
        Assert.Equal(1, Prefs.GetInt("Sound"));
        Assert.False(m.SoundToggle.SceneObject.GetChild(0).ActiveSelf);
        Assert.True(m.SoundToggle.SceneObject.GetChild(1).ActiveSelf);
        Assert.False(m.Effect.isPlaying);

        m.SoundToggle.Click();
        Assert.Equal(0, Prefs.GetInt("Sound"));
        Assert.True(m.SoundToggle.SceneObject.GetChild(0).ActiveSelf);
        Assert.True(m.Effect.isPlaying);
        Assert.Equal("Sounds/UI button click", m.Effect.clip?.Path);
    }

    [Fact]
    public void The_music_toggle_mutes_and_unmutes_without_touching_the_sound_setting()
    {
        using var m = new Menu(FreshInstall);
        m.MenuButtons[1].Click();
        m.MusicToggle.Click();
        Assert.True(m.Music.mute);
        Assert.True(m.MusicToggle.SceneObject.GetChild(1).ActiveSelf);
        m.MusicToggle.Click();
        Assert.False(m.Music.mute);
        Assert.True(m.MusicToggle.SceneObject.GetChild(0).ActiveSelf);
        Assert.False(m.MusicToggle.SceneObject.GetChild(1).ActiveSelf);
        // FreshInstall does not store Sound, so a missing key proves that neither opening the
        // settings nor the music toggle wrote it.
        Assert.False(Prefs.HasKey("Sound"));
    }

    [Fact]
    public void Each_back_press_asks_to_quit_and_requests_an_interstitial_and_closing_the_settings_requests_one()
    {
        using var m = new Menu(FreshInstall);
        // The key is released for a frame between presses, so that the menu sees three presses and
        // not one held key.
        for (int i = 0; i < 3; i++)
        {
            m.Keys.SetKey(Key.Escape, true);
            m.W.Frames(1);
            m.Keys.SetKey(Key.Escape, false);
            m.W.Frames(1);
        }
        // Nothing has loaded yet, so each request goes to the second network, which answers "not ready".
        Assert.Equal(3, Log.Texts(LogLevel.Debug).Count(t => t.StartsWith("OnVantorAdsShowFailure", StringComparison.Ordinal)));
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error); // no popup manager here: the back key still works

        m.MenuButtons[1].Click();
        m.Close.Click();
        m.W.Frames(1);
        // The log is not cleared in between, so this is a running total: three from the back key
        // and one more from closing the settings.
        Assert.Equal(4, Log.Texts(LogLevel.Debug).Count(t => t.StartsWith("OnVantorAdsShowFailure", StringComparison.Ordinal)));
    }

    [Fact]
    public void Start_fades_to_the_loading_scene_and_the_link_buttons_open_the_builds_pages()
    {
        using var m = new Menu(FreshInstall);
        m.MenuButtons[1].Click();
        m.Fb.Click();
        // The world records the address in a list, so the test can compare exactly what was
        // opened.
        Assert.Equal(new[] { "https://e.example/fb" }, m.W.Opened);
        m.MenuButtons[0].Click();
        m.Start.Click(); // live at once on the chapter shown picked
        // No chapter was clicked, so the 1 comes from the reached chapter, which counts as picked
        // when the panel opens.
        Assert.Equal(1, Prefs.GetInt("Checkpiont"));
        // No frame runs after the click, so the fade is read just as Start created it: black, at
        // 2.5 times the speed, towards GameLoading.
        Assert.Equal("GameLoading", SceneFade.Current?.SceneName);
        Assert.Equal(2.5f, SceneFade.Current!.Multiplier);
        Assert.Equal(new Color(0, 0, 0, 1), SceneFade.Current.Color);
    }
}
