/*
 * Runs AdController against simulated ad networks, a primary one and a second one that steps in
 * when the first has nothing to show. A test makes an AdWorld, lets time pass so that start-up and
 * loading finish, asks the controller for an ad and then plays the user by closing, completing or
 * skipping it. Results are read from the debug log, the controller's fields, stored preferences
 * and the simulator. Tests that count rewards load a game scene first, because a reward is paid
 * out there as a hint.
 */
using Wakehouse.Ads;
using Wakehouse.Engine;
using Wakehouse.Platform.Ads;
using Wakehouse.Tests.Game;

namespace Wakehouse.Tests.Ads;

public sealed class AdControllerTests
{
    /// <summary>Counts the hints rewards buy in a chapter-2 game scene: each sets the credit to 1 and spends it.</summary>
    private sealed class Hints
    {
        private readonly Runtime runtime;
        public Hints(Runtime runtime) => this.runtime = runtime;

        public int Rewards { get; private set; }

        /// <summary>Call after each reward path: a reward leaves the credit at 0, from a marked 7.</summary>
        public int Count()
        {
            // The scene starts with 7 hints, so 0 can only come from a reward that was set to 1
            // and spent. Writing 7 back readies the check for the next one; with no reward in
            // between, the total stays the same.
            if (runtime.Prefs.GetInt("HintNumber") == 0) Rewards++;
            runtime.Prefs.SetInt("HintNumber", 7);
            return Rewards;
        }
    }

    /// <summary>A game scene at chapter 2 and a controller whose networks have both finished starting and loading.</summary>
    private static (AdWorld World, AdController Ads, Hints Game) Ready(params (string, object)[] settings)
    {
        // The scene comes first and its runtime is handed to the ad world, so the rewards reach
        // the game manager in that scene.
        var (game, _) = GameScene.Load(2, hints: 7);
        var w = new AdWorld(game.Runtime);
        var ads = w.MakeController(settings);
        w.Seconds(2.5); // initialise, then load
        return (w, ads, new Hints(w.Runtime));
    }

    /// <summary>
    /// Throws when nothing is on screen, so a test that expected an ad stops here with a clear
    /// message.
    /// </summary>
    private static AdPresentation Showing(AdWorld w) => w.Simulator.Showing ?? throw new InvalidOperationException("no ad on screen");

    /// <summary>
    /// Ends the ad as a patient viewer would: the countdown runs out, then a rewarded ad is
    /// completed and any other is closed. The frame stepped afterwards lets the controller react
    /// before the caller checks anything.
    /// </summary>
    private static void Close(AdWorld w)
    {
        var card = Showing(w);
        card.FinishCountdown();
        if (card.IsRewarded) card.Complete(); else card.Close();
        w.Frames(1);
    }

    [Fact]
    public void Set_up_uses_the_published_test_units_in_test_mode_and_loads_both_networks()
    {
        var (w, ads, _) = Ready(("InterstitialID", "scene-unit"));
        using (w)
        {
            // The scene's own unit id was passed in above, so finding the test unit shows that
            // test mode replaces it.
            Assert.Equal(MobileAds.TestInterstitialUnit, AdWorld.Get<string>(ads, "InterstitialID"));
            Assert.Equal(MobileAds.TestRewardedUnit, AdWorld.Get<string>(ads, "RewardedID"));
            Assert.True(MobileAds.RaiseAdEventsOnMainThread);
            Assert.Equal(new[] { "SIMULATOR", "DESK-7" }, MobileAds.GetRequestConfiguration().TestDeviceIds);
            Assert.True(Advertisement.testMode);
            Assert.Equal("777", Advertisement.gameId);
            var lines = Log.Texts(LogLevel.Debug);
            // Only the presence of each line is checked, not the order, since the two networks
            // start and load side by side.
            foreach (var expected in new[]
            {
                "Google Mobile Ads Initializing.", "LinuxPlayer supported by Advertisement", "Loading the interstitial ad.",
                "Loading the rewarded ad.", "Init Success", "Load Success: Video_Desktop", "Load Success: RewardedVideo_Desktop",
            })
                Assert.Contains(expected, lines);
            Assert.NotNull(AdWorld.Get<InterstitialAd?>(ads, "interstitialAd"));
            Assert.NotNull(AdWorld.Get<RewardedAd?>(ads, "rewardedAd"));
            Assert.True(AdWorld.Get<AppOpenAdController>(ads, "appOpenAdController").IsAdAvailable);
        }
    }

    [Fact]
    public void Without_test_mode_the_units_are_the_builds_and_a_failed_load_is_not_retried()
    {
        using var w = new AdWorld();
        // Set before the controller exists, so the very first load already fails.
        w.Simulator.FailureRate = 1;
        var ads = w.MakeController(("testMode", false));
        w.Seconds(5);
        Assert.Equal("ca-app-pub-1111/interstitial", AdWorld.Get<string>(ads, "InterstitialID"));
        Assert.Null(AdWorld.Get<InterstitialAd?>(ads, "interstitialAd"));
        Assert.Equal(1, AdWorld.Count("Loading the interstitial ad."));
        Assert.Contains("Load Failed: [NoFill:Video_Desktop] No ad to show for this placement now.", Log.Texts(LogLevel.Debug));
        // Five seconds have passed with one load logged and nothing waiting in the simulator, so
        // no retry is on its way either.
        Assert.Equal(0, w.Simulator.PendingCount);
    }

    [Fact]
    public void A_failed_primary_initialisation_loads_nothing()
    {
        using var w = new AdWorld();
        w.Simulator.InitializationFails = true;
        var ads = w.MakeController();
        w.Seconds(5);
        Assert.Equal(0, AdWorld.Count("Loading the interstitial ad."));
        // The flag has three states; a failed start leaves it at null, not false.
        Assert.Null(AdWorld.Get<bool?>(ads, "_isInitialized"));
    }

    [Fact]
    public void A_second_controller_removes_itself_and_the_first_keeps_serving()
    {
        var (w, ads, _) = Ready();
        using (w)
        {
            var second = w.MakeController();
            // The duplicate is gone only after a frame has run, so the check has to wait for it.
            w.Frames(1);
            Assert.True(second.IsDestroyed);
            Assert.Same(ads, AdController.Instance);
            // One line for two controllers: the second never began to start the network.
            Assert.Equal(1, AdWorld.Count("Google Mobile Ads Initializing."));
        }
    }

    [Fact]
    public void An_interstitial_is_reloaded_after_it_closes_and_after_it_fails_to_open()
    {
        var (w, ads, _) = Ready();
        using (w)
        {
            ads.ShowInterstitialAds();
            Assert.Equal(1, AdWorld.Count("Showing interstitial ad."));
            // The game is paused while the ad is up, and closing it must bring the time scale back
            // to 1.
            Assert.Equal(0f, Time.TimeScale);
            Close(w);
            Assert.Equal(1f, Time.TimeScale);
            Assert.Contains("Interstitial ad full screen content closed.", Log.Texts(LogLevel.Debug));
            // One load from start-up and one begun by closing the ad.
            Assert.Equal(2, AdWorld.Count("Loading the interstitial ad."));
            // Lets the reload finish, so that the next request has a loaded ad that fails on
            // opening, rather than no ad at all.
            w.Seconds(1);

            w.Simulator.ShowFailureRate = 1;
            ads.ShowInterstitialAds();
            w.Frames(1);
            Assert.Null(w.Simulator.Showing);
            // Start-up, the close and the failed opening each began one load.
            Assert.Equal(3, AdWorld.Count("Loading the interstitial ad."));
        }
    }

    [Fact]
    public void With_no_interstitial_loaded_the_second_networks_video_is_shown_and_reloaded_after()
    {
        var (w, ads, _) = Ready();
        using (w)
        {
            // Empties the field directly, which leaves the controller as if the primary network
            // had nothing loaded.
            AdWorld.Set(ads, "interstitialAd", null);
            ads.ShowInterstitialAds();
            Assert.Equal("vantor", Showing(w).Network);
            Close(w);
            Assert.Contains("OnVantorAdsShowComplete: [Completed]: Video_Desktop", Log.Texts(LogLevel.Debug));
            // Only one frame has passed since the close, so the reload is either done (2 + 0) or
            // still pending (1 + 1); both give 2. With no reload the sum would stay at 1.
            Assert.Equal(2, AdWorld.Count("Load Success: Video_Desktop") + (w.Simulator.PendingCount > 0 ? 1 : 0));
        }
    }

    [Fact]
    public void The_primary_rewarded_ad_rewards_once_and_is_never_reloaded_so_the_next_request_goes_to_the_second_network()
    {
        var (w, ads, game) = Ready();
        using (w)
        {
            ads.ShowRewardedVideo("Hint");
            Assert.Equal("primary", Showing(w).Network);
            Close(w);
            Assert.Equal(1, game.Count());
            // Long enough for a reload to show up in the log if one had been started.
            w.Seconds(3);
            Assert.Equal(1, AdWorld.Count("Loading the rewarded ad."));
            Assert.NotNull(AdWorld.Get<RewardedAd?>(ads, "rewardedAd")); // kept, though spent

            // The field still holds the spent ad, so the controller must look at whether it can be
            // shown, not only at whether it is null.
            ads.ShowRewardedVideo("Hint");
            Assert.Contains("in rewarded", Log.Texts(LogLevel.Debug));
            var card = Showing(w);
            Assert.Equal("vantor", card.Network);
            w.Frames(1);
            card.Skip(); // a skipped video still pays out
            w.Frames(1);
            Assert.Equal(2, game.Count());
            Assert.Contains("OnVantorAdsShowComplete: [Skipped]: RewardedVideo_Desktop", Log.Texts(LogLevel.Debug));
            // Gives the second network time to load again; the count is then one from start-up and
            // one after the skipped video.
            w.Seconds(1.5);
            Assert.Equal(2, AdWorld.Count("Load Success: RewardedVideo_Desktop"));
        }
    }

    /// <summary>
    /// The stored language is compared with its exact case: "English" gives the English line, while
    /// "english" and no stored value both give the Spanish one.
    /// </summary>
    [Theory]
    [InlineData("", "Por favor, verifica tu conexión a Internet y vuelve a intentarlo más tarde..")]
    [InlineData("English", "Please check your internet and try again after some time.")]
    [InlineData("english", "Por favor, verifica tu conexión a Internet y vuelve a intentarlo más tarde..")]
    public void A_rewarded_placement_that_fails_to_show_is_reloaded_and_says_so_in_the_stored_language(string language, string line)
    {
        // With the primary network switched off, the request goes straight to the second one.
        var (w, ads, game) = Ready(("useAdmob", LoadGoogleAds.No));
        using (w)
        {
            if (language.Length > 0) Prefs.SetString("LanguagePref", language);
            // Set only after Ready has loaded the ads, so loading works and showing is what fails.
            w.Simulator.ShowFailureRate = 1;
            ads.ShowRewardedVideo("Hint");
            w.Frames(1);
            Assert.Contains(line, Log.Texts(LogLevel.Debug));
            Assert.StartsWith("OnVantorAdsShowFailure: [VideoPlayerError]", Log.Texts(LogLevel.Debug).Single(t => t.StartsWith("OnVantorAdsShowFailure", StringComparison.Ordinal)));
            // A failed showing must not pay out, unlike a skipped one.
            Assert.Equal(0, game.Count());
            w.Seconds(1.5);
            Assert.Equal(2, AdWorld.Count("Load Success: RewardedVideo_Desktop"));
        }
    }

    [Fact]
    public void With_both_networks_off_nothing_shows_yet_a_rewarded_video_still_reads_as_available()
    {
        var (w, ads, game) = Ready(("useAdmob", LoadGoogleAds.No), ("useVantor", LoadVantorAds.No));
        using (w)
        {
            ads.ShowInterstitialAds();
            ads.ShowRewardedVideo("Hint");
            Assert.Equal(new[] { "No Ad Found", "call" }, Log.Texts(LogLevel.Debug).TakeLast(2));
            // Has to be checked before the availability question below, because asking it puts a
            // video on screen.
            Assert.Null(w.Simulator.Showing);
            Assert.True(ads.isRewardedVideoAvailable());
            Assert.Equal("vantor", Showing(w).Network); // asking starts the second network's video
            // The video has only started, so nothing has been earned yet.
            Assert.Equal(0, game.Count());
        }
    }

    [Fact]
    public void Removing_ads_is_stored_but_leaves_interstitials_and_the_banners_stay_off()
    {
        var (w, ads, _) = Ready();
        using (w)
        {
            ads.RemoveAds();
            Assert.Equal(1, Prefs.GetInt("RemoveAds"));
            ads.ShowInterstitialAds();
            // The purchase is written to the preferences, yet the interstitial still appears: the
            // stored value does not hold it back.
            Assert.NotNull(w.Simulator.Showing);
            ads.ShowBannerAds(); // the remote switch never allowed ads: nothing to do, nothing to fail
            ads.hideBannerAd();
        }
    }

    [Fact]
    public void A_reward_with_no_game_manager_in_the_scene_is_dropped()
    {
        // No game scene is loaded into this world, so the reward finds no one to receive it.
        using var w = new AdWorld();
        var ads = w.MakeController();
        w.Seconds(2.5);
        ads.ShowRewardedVideo("Hint");
        Close(w); // nothing to reward, nothing fails
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Texts_of_the_second_network_reach_the_debug_event_and_the_log()
    {
        var heard = new List<string>();
        void Listen(string msg) => heard.Add(msg);
        var (game, _) = GameScene.Load(2, hints: 7);
        // Subscribed before the controller is made, because the first text is sent while it sets
        // itself up.
        AdController.OnDebugLog += Listen;
        using (var w = new AdWorld(game.Runtime))
        {
            w.MakeController();
            w.Seconds(2.5);
        }
        // The whole list is compared in order, which also shows that the primary network's texts
        // go to the log but not to this event.
        Assert.Equal(new[] { "LinuxPlayer supported by Advertisement", "Init Success", "Load Success: Video_Desktop", "Load Success: RewardedVideo_Desktop" }, heard);
    }

    [Theory]
    [InlineData("Cobblenook", "https://e.example/games", "https://e.example/privacy")]
    [InlineData("Morvane", null, null)] // the empty address: nothing to open
    public void The_links_follow_the_store_identity_and_rating_goes_to_the_store_page(string store, string? moreGames, string? policy)
    {
        using var w = new AdWorld(AdWorld.Config(store));
        var ads = w.MakeController();
        ads.MoreGames();
        ads.PrivacyPolicy();
        ads.RateUs();
        // Null entries are dropped from the expected list, so the store without addresses expects
        // nothing opened at all. Rating adds no entry in either case; it only leaves the log line
        // checked next.
        Assert.Equal(new[] { moreGames, policy }.OfType<string>(), w.Opened);
        Assert.Contains("No store app on this desktop to open market://details?id=com.example.wakehouse", Log.Texts(LogLevel.Info));
    }

    [Fact]
    public void Rating_opens_the_configured_store_web_page()
    {
        // The same store as above with just the web page added, so the page alone decides that
        // rating opens an address instead of logging that no store app was found.
        using var w = new AdWorld(AdWorld.Config("Cobblenook") with { StorePage = "https://e.example/games/wakehouse" });
        w.MakeController().RateUs();
        Assert.Equal(new[] { "https://e.example/games/wakehouse" }, w.Opened);
    }
}
