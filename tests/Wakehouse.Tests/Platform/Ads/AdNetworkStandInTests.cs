/*
 * Drives two simulated advert networks, and the game's app-open controller on top of them, inside
 * an AdWorld that only moves when a test steps it with Frames or Seconds. A test loads an ad,
 * steps until the answer arrives, shows it, and then plays the viewer through the card in
 * Simulator.Showing with Click, Skip, Complete or Close. Callbacks are collected into lists, so
 * order is checked along with content. Because answers come on later frames, each test steps the
 * world between an action and the assertion on its callback.
 */
using Wakehouse.Platform;
using Wakehouse.Platform.Ads;
using Wakehouse.Tests.Ads;

namespace Wakehouse.Tests.Platform.Ads;

public sealed class AdNetworkStandInTests
{
    private sealed class Listener : IVantorAdsInitializationListener, IVantorAdsLoadListener, IVantorAdsShowListener
    {
        /// <summary>
        /// One list takes the callbacks of all three interfaces in the order they arrive, so a
        /// single comparison checks both which came and in what sequence. The free-text message is
        /// left out of the entries; only the placement and the error or state are compared.
        /// </summary>
        public readonly List<string> Heard = new();
        public void OnInitializationComplete() => Heard.Add("init");
        public void OnInitializationFailed(VantorAdsInitializationError error, string message) => Heard.Add($"init failed {error}");
        public void OnVantorAdsAdLoaded(string placementId) => Heard.Add($"loaded {placementId}");
        public void OnVantorAdsFailedToLoad(string placementId, VantorAdsLoadError error, string message) => Heard.Add($"load failed {placementId} {error}");
        public void OnVantorAdsShowFailure(string placementId, VantorAdsShowError error, string message) => Heard.Add($"show failed {placementId} {error}");
        public void OnVantorAdsShowStart(string placementId) => Heard.Add($"start {placementId}");
        public void OnVantorAdsShowClick(string placementId) => Heard.Add($"click {placementId}");
        public void OnVantorAdsShowComplete(string placementId, VantorAdsShowCompletionState state) => Heard.Add($"complete {placementId} {state}");
    }

    /// <summary>
    /// Turns the callback-style load into a plain return value. The one-second step is needed
    /// because the callback does not run inside Load. The error is ignored, so a refused load
    /// surfaces here as the exception and not later as a null ad.
    /// </summary>
    private static InterstitialAd LoadInterstitial(AdWorld w, string unit = MobileAds.TestInterstitialUnit)
    {
        InterstitialAd? ad = null;
        InterstitialAd.Load(unit, new AdRequest(), (a, _) => ad = a);
        w.Seconds(1);
        return ad ?? throw new InvalidOperationException("no interstitial loaded");
    }

    /// <summary>
    /// The rows separate the unit from the failure rate: the test unit fills even at rate 1.0,
    /// another unit follows the rate (1.0 fails, 0.0 fills), and a blank unit fails although the
    /// rate is 0.0.
    /// </summary>
    [Theory]
    [InlineData(MobileAds.TestInterstitialUnit, 1.0, true)]  // the published test units always fill
    [InlineData("ca-app-pub-1111/interstitial", 1.0, false)]
    [InlineData("ca-app-pub-1111/interstitial", 0.0, true)]
    [InlineData("", 0.0, false)]
    public void A_load_answers_after_the_load_time_with_an_ad_or_an_error(string unit, double failureRate, bool fills)
    {
        using var w = new AdWorld();
        w.Simulator.FailureRate = failureRate;
        InterstitialAd? ad = null;
        LoadAdError? error = null;
        int answers = 0;
        // Counting the calls, and not just keeping the last values, also catches a load that
        // answers twice.
        InterstitialAd.Load(unit, new AdRequest(), (a, e) => { ad = a; error = e; answers++; });
        // With the ten frames below, this brackets the load time: nothing by frame 55, exactly one
        // answer by frame 65.
        w.Frames(55);
        Assert.Equal(0, answers); // not yet, and never inside the call
        w.Frames(10);
        Assert.Equal(1, answers);
        // Together the two checks demand exactly one of ad and error. With fills false, the ad
        // must be null and the error must be set.
        Assert.Equal(fills, ad != null);
        Assert.Equal(fills, error == null);
    }

    /// <summary>
    /// Follows one ad through its whole life. The handlers are attached before Show so that the
    /// opening events are caught, and the failure handler writes to the same list, so an unexpected
    /// failure would break the sequence check too.
    /// </summary>
    [Fact]
    public void An_interstitial_pauses_play_closes_only_after_its_countdown_and_shows_once()
    {
        using var w = new AdWorld();
        var ad = LoadInterstitial(w);
        var events = new List<string>();
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdImpressionRecorded += () => events.Add("impression");
        ad.OnAdPaid += v => events.Add($"paid {v.CurrencyCode}");
        ad.OnAdClicked += () => events.Add("clicked");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.OnAdFullScreenContentFailed += e => events.Add("failed " + e.Code);
        Assert.True(ad.CanShowAd());

        ad.Show();
        var card = w.Simulator.Showing!;
        // Play stops inside Show itself, before a frame has run.
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(ad.CanShowAd());
        w.Frames(1);
        card.Click();
        Assert.False(card.Close()); // the close control comes after the countdown
        // The countdown has to run out while Time.TimeScale is 0, so it cannot depend on scaled
        // time.
        w.Seconds(w.Simulator.InterstitialSeconds);
        Assert.True(card.Close());
        Assert.Equal(1f, Time.TimeScale);
        // The time scale is already back when Close returns, but the event list is read only after
        // one more frame.
        w.Frames(1);
        Assert.Equal(new[] { "opened", "impression", "paid USD", "clicked", "closed" }, events);

        // Showing the spent ad raises the failure event and opens no card; the entry lands at the
        // end of the same list.
        ad.Show(); // a shown ad is spent
        w.Frames(1);
        Assert.Equal($"failed {AdError.AlreadyUsed}", events[^1]);
        Assert.Null(w.Simulator.Showing);
    }

    /// <summary>
    /// Works through the visible overlay and not the card object, so the wiring between the
    /// controls and the simulator is tested as well.
    /// </summary>
    [Fact]
    public void The_overlay_offers_skip_then_claim_for_a_rewarded_video_and_goes_when_it_ends()
    {
        using var w = new AdWorld();
        RewardedAd? ad = null;
        RewardedAd.Load(MobileAds.TestRewardedUnit, new AdRequest(), (a, _) => ad = a);
        w.Seconds(1);
        int rewards = 0;
        ad!.Show(_ => rewards++);
        w.Frames(1);
        var overlay = SceneObject.FindObjectOfType<AdOverlay>()!;
        // Looks a control up by its path below the overlay's own object. A renamed control gives
        // null, and the test then fails at the first use of it.
        SceneObject Control(string name) => overlay.SceneObject.FindChild("Card/" + name)!;
        Assert.Equal("Advertisement", overlay.SceneObject.FindChild("Card/Advertisement")!.GetComponent<Text>()!.text);
        Assert.StartsWith("Reward in", overlay.SceneObject.FindChild("Card/Countdown")!.GetComponent<Text>()!.text, StringComparison.Ordinal);
        Assert.True(Control("Skip").ActiveSelf);
        Assert.False(Control("Complete").ActiveSelf);
        w.Seconds(w.Simulator.RewardedSeconds); // runs on unscaled time while play is paused
        Assert.False(Control("Skip").ActiveSelf);
        // Pressing the real button must do what card.Complete() does elsewhere: grant the reward,
        // close the advert and let play resume.
        Control("Complete").GetComponent<Button>()!.Click();
        w.Frames(2);
        Assert.Equal(1, rewards);
        Assert.Null(SceneObject.FindObjectOfType<AdOverlay>());
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// The unwatched row skips at once and expects only "closed". The watched row expects one
    /// "reward" entry followed by "closed".
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_rewarded_video_rewards_only_when_watched_to_the_end_and_before_it_closes(bool watch, int rewards)
    {
        using var w = new AdWorld();
        RewardedAd? ad = null;
        RewardedAd.Load(MobileAds.TestRewardedUnit, new AdRequest(), (a, _) => ad = a);
        w.Seconds(1);
        var order = new List<string>();
        ad!.OnAdFullScreenContentClosed += () => order.Add("closed");
        ad.Show(r => order.Add("reward " + r.Amount));
        var card = w.Simulator.Showing!;
        Assert.True(card.IsRewarded);
        if (watch)
        {
            // Complete and Skip exclude each other: Complete is refused until the countdown ends,
            // and Skip is refused from then on. A refused call must leave the card open, or the
            // later Complete could not succeed.
            Assert.False(card.Complete());
            w.Seconds(w.Simulator.RewardedSeconds);
            Assert.False(card.Skip());
            Assert.True(card.Complete());
        }
        else Assert.True(card.Skip());
        w.Frames(1);
        Assert.Equal(rewards, order.Count(o => o.StartsWith("reward", StringComparison.Ordinal)));
        // Closing being last proves the reward was delivered before it, so code that resumes the
        // game on close can already count on the reward.
        Assert.Equal("closed", order[^1]);
    }

    /// <summary>
    /// The refusal must reach the second ad's own failure event and must not spend that ad, unlike
    /// a real showing.
    /// </summary>
    [Fact]
    public void A_second_ad_cannot_open_over_the_first()
    {
        using var w = new AdWorld();
        var first = LoadInterstitial(w);
        var second = LoadInterstitial(w);
        AdError? error = null;
        second.OnAdFullScreenContentFailed += e => error = e;
        first.Show();
        second.Show();
        w.Frames(1);
        Assert.Equal(AdError.AnotherAdShowing, error?.Code);
        Assert.True(second.CanShowAd()); // it was never shown, so it is still good
    }

    /// <summary>
    /// Each ending maps to one completion state. For "shutdown" nobody answers the card; disposing
    /// the world while it is open must still report a completion, with the state Unknown.
    /// </summary>
    [Theory]
    [InlineData("skip", VantorAdsShowCompletionState.Skipped)]
    [InlineData("complete", VantorAdsShowCompletionState.Completed)]
    [InlineData("shutdown", VantorAdsShowCompletionState.Unknown)]
    public void The_second_network_reports_how_a_rewarded_placement_ended(string ending, VantorAdsShowCompletionState state)
    {
        var listener = new Listener();
        // Held without using, because the final assertion has to run after disposal. The finally
        // block still disposes the world when a step throws.
        var w = new AdWorld();
        try
        {
            Advertisement.Initialize("777", testMode: false, listener);
            w.Seconds(1);
            Advertisement.Load("RewardedVideo_Desktop", listener);
            w.Seconds(1);
            Advertisement.Show("RewardedVideo_Desktop", listener);
            var card = w.Simulator.Showing!;
            w.Frames(1);
            if (ending == "skip") card.Skip();
            // The countdown must be finished first, since Complete is refused before that.
            if (ending == "complete") { card.FinishCountdown(); card.Complete(); }
            if (ending != "shutdown") w.Frames(1);
        }
        finally { w.Dispose(); }
        Assert.Equal(new[] { "init", "loaded RewardedVideo_Desktop", "start RewardedVideo_Desktop", $"complete RewardedVideo_Desktop {state}" }, listener.Heard);
    }

    /// <summary>
    /// Each refusal arrives as a listener callback and not as an exception. Initialising with a
    /// blank game identifier fails, so the network still counts as uninitialised when Show is
    /// called.
    /// </summary>
    [Fact]
    public void The_second_network_refuses_what_it_cannot_do_through_the_listener()
    {
        using var w = new AdWorld();
        var listener = new Listener();
        Advertisement.Load("Video_Desktop", listener); // before initialising
        Advertisement.Initialize("", testMode: true, listener); // no game identifier
        w.Seconds(1);
        Advertisement.Show("Video_Desktop", listener);
        w.Frames(1);
        Assert.Equal(new[] { "load failed Video_Desktop InitializeFailed", "init failed InvalidArgument", "show failed Video_Desktop NotInitialized" }, listener.Heard);
    }

    [Fact]
    public void The_app_open_ad_shows_when_the_window_comes_back_from_minimised_within_four_hours_then_loads_the_next()
    {
        using var w = new AdWorld();
        // Consent must be stored first: without it the controller shows nothing on return, as the
        // last test in this class checks.
        w.Runtime.Prefs.SetInt("PolicyAccepted", 1);
        // A set clock holds still while frames run, so the ad's age is measured from exactly
        // 20:00.
        DeviceClock.Set(new DateTime(2025, 3, 1, 20, 0, 0));
        AppOpenAdController app = null!;
        w.Runtime.BuildBatch(() => app = new SceneObject("AppOpen").AddComponent<AppOpenAdController>());
        Assert.Equal("ca-app-pub-1111/appopen", app.AdUnitId); // the build's unit
        // The build's own unit follows the failure rate, while the test unit fills regardless, so
        // it is swapped in before loading.
        app.AdUnitId = MobileAds.TestAppOpenUnit;
        app.LoadAd();
        w.Seconds(1);
        Assert.True(app.IsAdAvailable);

        // This pair of calls stands for minimising the window and coming back.
        app.OnApplicationPause(true);
        app.OnApplicationPause(false);
        var card = w.Simulator.Showing!;
        Assert.Equal(AdFormat.AppOpen, card.Format);
        // Ends the countdown directly, since Close is refused while it runs.
        card.FinishCountdown();
        card.Close();
        w.Frames(1);
        // The shown ad is gone, and the test does not call LoadAd again: the controller must start
        // the next load by itself.
        Assert.False(app.IsAdAvailable); // the next one is on its way
        w.Seconds(1);
        Assert.True(app.IsAdAvailable);

        // The second ad was loaded at a clock time of 20:00, so it is now exactly four hours old,
        // at 00:00 the next day. The limit itself already counts as expired, and the comparison
        // has to work across midnight.
        DeviceClock.Advance(TimeSpan.FromHours(4));
        Assert.False(app.IsAdAvailable);
        app.OnApplicationPause(true);
        app.OnApplicationPause(false);
        Assert.Null(w.Simulator.Showing);
    }

    /// <summary>
    /// Matching is by substring on lower-cased text, which is stricter than whole words: a card
    /// saying "monkey" would fail because of "key". Check new card texts against this list.
    /// </summary>
    [Fact]
    public void The_stand_in_adverts_show_test_content_and_nothing_of_the_game()
    {
        // Nothing a player could take for a hint: no chapter, objective, item or place of the house.
        string[] game = { "chapter", "hint", "key", "map", "cage", "safe", "fire", "door", "axe", "saw", "cabinet", "radio", "wakehouse", "exit" };
        // Without this, an empty card list would let the loop pass having checked nothing.
        Assert.NotEmpty(Wakehouse.Platform.Ads.AdCard.All);
        foreach (var card in Wakehouse.Platform.Ads.AdCard.All)
        {
            var words = (card.Headline + " " + card.Body).ToLowerInvariant();
            Assert.Contains("test", words);
            foreach (var w in game) Assert.DoesNotContain(w, words);
        }
    }

    /// <summary>
    /// Each row spoils one condition for showing the ad and leaves the others in order. The end of
    /// the test then puts everything right and expects the ad, which proves that the condition
    /// alone held it back.
    /// </summary>
    [Theory]
    [InlineData("focus", true, false)]      // another window took the focus and gave it back: no advert
    [InlineData("minimise", false, false)]  // back from minimised, but the privacy policy is not accepted yet
    [InlineData("minimise", true, true)]    // paused play
    public void The_app_open_ad_stays_away_on_a_focus_change_before_consent_and_over_the_pause_panel(string how, bool consented, bool paused)
    {
        using var w = new AdWorld();
        var display = HeadlessDisplay.Install((HeadlessBackend)w.Runtime.Backend);
        if (consented) w.Runtime.Prefs.SetInt("PolicyAccepted", 1);
        AppOpenAdController app = null!;
        w.Runtime.BuildBatch(() => app = new SceneObject("AppOpen").AddComponent<AppOpenAdController>());
        app.AdUnitId = MobileAds.TestAppOpenUnit;
        app.LoadAd();
        w.Seconds(1);
        // Confirms an ad is ready, so the missing card later cannot be put down to a failed load.
        Assert.True(app.IsAdAvailable);
        if (paused) GamePause.Pause();

        if (how == "focus") display.IsFocused = false;
        else display.IsMinimized = true;
        w.Frames(3);
        // Both flags are restored whichever row changed them, so the two kinds of return share the
        // same steps.
        display.IsFocused = true;
        display.IsMinimized = false;
        w.Frames(3);
        Assert.Null(w.Simulator.Showing);

        // The same window restored with everything in order does show it.
        GamePause.Resume();
        w.Runtime.Prefs.SetInt("PolicyAccepted", 1);
        display.IsMinimized = true;
        w.Frames(1);
        display.IsMinimized = false;
        w.Frames(1);
        Assert.Equal(AdFormat.AppOpen, w.Simulator.Showing?.Format);
    }
}
