/*
 * Runs the popup manager and the rating check through whole launches: a world with a fixed device
 * clock and a preference store loads a scene whose builder makes the popup objects. Tests then
 * press buttons by calling the manager's methods and read the result from the canvas, the policy
 * panel and the stored keys. What carries over from one launch to the next is the store, so tests
 * about later launches pass the same store again or start from one that already holds a stamp.
 */
using Wakehouse.Frontend;
using Wakehouse.Platform;
using Wakehouse.Tests.Ads;

namespace Wakehouse.Tests.Frontend;

public sealed class PopUpAndRatingTests
{
    /// <summary>
    /// The moment of the first launch; later launches are set relative to it, so the waits do not
    /// depend on the real clock.
    /// </summary>
    private static readonly DateTime Stamp = new(2025, 5, 4, 18, 30, 0);

    /// <summary>
    /// The order matters twice: MakePopUps pairs these by index with the manager's button fields,
    /// and ShownButtons returns names in this order, which the expected arrays must follow.
    /// </summary>
    private static readonly string[] ButtonNames = { "ok", "quitYes", "quitNo", "rateYes", "rateLater", "rateNever" };

    /// <summary>The popup manager with its policy panel (first child) and a hidden popup canvas.</summary>
    private static PopUpManager MakePopUps(AdWorld w)
    {
        PopUpManager manager = null!;
        w.Runtime.BuildBatch(() =>
        {
            var root = new SceneObject("PopUps");
            var panel = new SceneObject("PolicyPanel");
            // The panel is parented before the canvas, because Panel and Canvas find them as
            // children 0 and 1. Swapping the two would make the tests look at the wrong object.
            panel.SetParent(root);
            panel.SetActive(false);
            var canvas = new SceneObject("PopUpCanvas");
            canvas.SetParent(root);
            canvas.SetActive(false);
            manager = root.AddComponent<PopUpManager>();
            // The fields are filled in the same batch that adds the manager, so the whole popup is
            // wired by the time the batch ends.
            AdWorld.Set(manager, "popUpCanvas", canvas);
            foreach (var (field, name) in new[] { ("popUpHeadingText", "Heading"), ("popUpMessageText", "Message") })
            {
                var o = new SceneObject(name);
                o.SetParent(canvas);
                AdWorld.Set(manager, field, o.AddComponent<Text>());
            }
            // Runs parallel to ButtonNames: fields[3], rateYesButton, gets the object named
            // rateYes. A new button needs an entry at the same index in both.
            var fields = new[] { "okButton", "appQuitYesButton", "appQuitNoButton", "rateYesButton", "rateLaterButton", "rateNeverButton" };
            for (int i = 0; i < fields.Length; i++)
            {
                var o = new SceneObject(ButtonNames[i]);
                o.SetParent(canvas);
                AdWorld.Set(manager, fields[i], o.AddComponent<Image>());
            }
        });
        return manager;
    }

    private static SceneObject Canvas(PopUpManager m) => m.SceneObject.GetChild(1);
    private static SceneObject Panel(PopUpManager m) => m.SceneObject.GetChild(0);

    private static string[] ShownButtons(PopUpManager m) =>
        ButtonNames.Where(n => Canvas(m).FindChild(n)!.ActiveSelf).ToArray();

    /// <summary>A launch: the menu at build position 1 (or another), holding the popup manager; the clock at <paramref name="now"/>.</summary>
    private static (AdWorld World, PopUpManager PopUps) Launch(PreferenceStore? store, DateTime now, string scene = "MainMenu")
    {
        // The clock and the build list are set before the scene loads, since the launch logic
        // reads the time and the scene's build position. popUps is filled by the scene's builder
        // during LoadNow, so it is null until then; the two frames let the launch logic run before
        // the caller looks.
        var w = new AdWorld(store: store);
        DeviceClock.Set(now);
        PopUpManager popUps = null!;
        w.Runtime.Scenes.SetBuildList(new[] { "Splash", "MainMenu", "Game" });
        w.Runtime.Scenes.Source = new CodeSceneSource().Add(scene, () => popUps = MakePopUps(w));
        w.Runtime.Scenes.LoadNow(scene);
        w.Frames(2);
        return (w, popUps);
    }

    [Theory]
    [InlineData("DisplayPopUp", "Note", "Saved.", new[] { "ok" })]
    [InlineData("Quit", "Alert", "Are you sure you want to quit this game?", new[] { "quitYes", "quitNo" })]
    [InlineData("Rate", "RATE THIS GAME", "How do you like this game? Help others by rating it on the AppStore", new[] { "rateYes", "rateLater", "rateNever" })]
    public void Each_filling_sets_its_texts_and_only_its_buttons_and_opens_the_popup(string which, string heading, string message, string[] shown)
    {
        var (w, m) = Launch(null, Stamp);
        using (w)
        {
            m.showRatingPopup(); // whatever was open before is filled again
            if (which == "DisplayPopUp") m.DisplayPopUp("Note", "Saved.");
            if (which == "Quit") m.displayApplicationQuitPopup();
            if (which == "Rate") m.showRatingPopup();
            Assert.True(Canvas(m).ActiveSelf);
            Assert.Equal(heading, Canvas(m).FindChild("Heading")!.GetComponent<Text>()!.text);
            Assert.Equal(message, Canvas(m).FindChild("Message")!.GetComponent<Text>()!.text);
            Assert.Equal(shown, ShownButtons(m));
            // OKPressed closes the popup whichever of the three fillings it holds.
            m.OKPressed();
            Assert.False(Canvas(m).ActiveSelf);
        }
    }

    [Fact]
    public void The_buttons_quit_rate_and_never_ask_again()
    {
        var (w, m) = Launch(null, Stamp);
        using (w)
        {
            w.MakeController();
            m.showRatingPopup();
            m.RatingYesPressed();
            Assert.False(Canvas(m).ActiveSelf);
            Assert.Contains("No store app on this desktop to open market://details?id=com.example.wakehouse", Log.Texts(LogLevel.Info));
            m.showRatingPopup();
            m.RatingNeverPressed();
            // Only the refusal is stored, as NeverRate = 1; neither rating button asks the game to
            // quit, which is left to quitGame.
            Assert.Equal(1, w.Runtime.Prefs.GetInt("NeverRate"));
            Assert.False(w.Runtime.QuitRequested);
            m.quitGame();
            Assert.True(w.Runtime.QuitRequested);
        }
    }

    [Fact]
    public void The_policy_panel_comes_one_second_into_every_launch_until_accepted()
    {
        // One store serves all three launches below, while each launch gets a world of its own
        // that is disposed before the next begins.
        var store = new PreferenceStore(null);
        var (w, m) = Launch(store, Stamp);
        using (w)
        {
            // userEnter is 1 after a launch without an accepted policy and 0 after one with it, as
            // the last launch shows.
            Assert.Equal(1, store.GetInt("userEnter"));
            Assert.False(Panel(m).ActiveSelf);
            w.Seconds(1);
            Assert.True(Panel(m).ActiveSelf);
            // An unknown command must leave the panel open, so that only a real answer removes it.
            m.ButtonMethods("Nonsense");
            Assert.True(Panel(m).ActiveSelf);
            m.ButtonMethods("ClosePolicyPanel");
            Assert.False(Panel(m).ActiveSelf);
            Assert.Equal(0, store.GetInt("PolicyAccepted"));
        }

        (w, m) = Launch(store, Stamp);
        using (w)
        {
            w.Seconds(1);
            Assert.True(Panel(m).ActiveSelf); // closing was for that run only
            w.MakeController();
            m.ButtonMethods("ShowPrivacyPolicy");
            Assert.Equal(new[] { "https://e.example/privacy" }, w.Opened);
            // Reading the policy closes the panel too, but it is AcceptPolicy that stores the
            // acceptance, and that works with the panel already closed.
            Assert.False(Panel(m).ActiveSelf);
            m.ButtonMethods("AcceptPolicy");
            Assert.Equal(1, store.GetInt("PolicyAccepted"));
        }

        (w, m) = Launch(store, Stamp);
        using (w)
        {
            // Two seconds is well past the one second after which the panel came up in the earlier
            // launches.
            w.Seconds(2);
            Assert.False(Panel(m).ActiveSelf);
            Assert.Equal(0, store.GetInt("userEnter"));
        }
    }

    [Fact]
    public void A_second_popup_manager_vanishes_at_once_and_the_rating_check_runs_once()
    {
        var (w, first) = Launch(null, Stamp);
        using (w)
        {
            // The second manager is built in the same world while the first lives. It must be
            // destroyed by the time MakePopUps returns, and the shared instance must still be the
            // first one.
            var second = MakePopUps(w);
            Assert.True(second.IsDestroyed);
            Assert.Same(first, PopUpManager.instance);
            w.Frames(2);
            // MakePopUps adds no RatingManager, so the one found comes from the launch itself; a
            // second would mean the duplicate manager had also started a check.
            Assert.Single(SceneObject.FindObjectsOfType<RatingManager>());
        }
    }

    [Fact]
    public void The_first_launch_stamps_the_moment_and_asks_nothing()
    {
        // An empty store means a first launch: the flag and the time are written, and with no
        // earlier time to compare there is nothing to ask.
        var store = new PreferenceStore(null);
        var (w, m) = Launch(store, Stamp);
        using (w)
        {
            Assert.Equal(1, store.GetInt("GettingFirstInstance"));
            Assert.Equal(DeviceClock.ToText(Stamp), store.GetString("oldDateTime"));
            Assert.False(Canvas(m).ActiveSelf);
        }
    }

    /// <summary>
    /// The wait is judged by its minutes part alone, not its total: 130 minutes is 2 h 10 min and
    /// counts as 10, 63 minutes is 1 h 3 min and counts as 3. The cases place the limit above 4 and
    /// no higher than 7.
    /// </summary>
    [Theory]
    [InlineData(7, 0, "MainMenu", true)]
    [InlineData(4, 59, "MainMenu", false)] // minutes part 4
    [InlineData(63, 0, "MainMenu", false)] // 1 h 3 min: the minutes part is 3
    [InlineData(130, 0, "MainMenu", true)] // 2 h 10 min
    [InlineData(7, 0, "Game", false)]      // not the scene at build position 1
    public void A_later_launch_asks_for_a_rating_by_the_minutes_part_of_the_wait(int minutes, int seconds, string scene, bool asks)
    {
        var store = StampedStore();
        // TimeSpan carries minutes over 59 into hours, so 63 becomes 1:03:00 and its minutes part
        // is 3.
        var later = Stamp + new TimeSpan(0, minutes, seconds);
        var (w, m) = Launch(store, later, scene);
        using (w)
        {
            Assert.Equal(asks, Canvas(m).ActiveSelf);
            // Asking moves the stamp to the present launch, so the next wait counts from there.
            // When nothing is asked the old stamp stays and the wait goes on growing.
            Assert.Equal(DeviceClock.ToText(asks ? later : Stamp), store.GetString("oldDateTime"));
        }
    }

    [Fact]
    public void After_never_or_with_an_unreadable_moment_no_rating_is_asked_and_the_moment_stays()
    {
        // Seven minutes is a wait that does ask in the test above, so it is NeverRate, and below
        // the unreadable text, that keeps the popup closed.
        var store = StampedStore();
        store.SetInt("NeverRate", 1);
        var (w, m) = Launch(store, Stamp.AddMinutes(7));
        using (w) Assert.False(Canvas(m).ActiveSelf);
        Assert.Equal(DeviceClock.ToText(Stamp), store.GetString("oldDateTime"));

        store = StampedStore();
        // Text that does not parse as a time must not stop the launch, and it is left in the store
        // as it was, not replaced by a new stamp.
        store.SetString("oldDateTime", "4/5/2025 ☾ 18:30");
        (w, m) = Launch(store, Stamp.AddMinutes(7));
        using (w) Assert.False(Canvas(m).ActiveSelf);
        Assert.Equal("4/5/2025 ☾ 18:30", store.GetString("oldDateTime"));
    }

    /// <summary>
    /// The state after a first launch at Stamp. The policy is marked as accepted, which keeps its
    /// panel out of the rating tests.
    /// </summary>
    private static PreferenceStore StampedStore()
    {
        var store = new PreferenceStore(null);
        store.SetInt("GettingFirstInstance", 1);
        store.SetString("oldDateTime", DeviceClock.ToText(Stamp));
        store.SetInt("PolicyAccepted", 1);
        return store;
    }
}
