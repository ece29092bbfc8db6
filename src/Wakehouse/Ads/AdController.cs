using System.Text.Json;
using Wakehouse.Engine;
using Wakehouse.Game;
using Wakehouse.Platform;
using Wakehouse.Platform.Ads;

namespace Wakehouse.Ads;

/// <summary>
/// The one advertising controller of the run. It starts both ad networks on its first frame, keeps an
/// interstitial and a rewarded ad loaded from the primary network and two video placements from the second,
/// and serves the game's requests: interstitials at breaks in play, a rewarded video that buys a hint, the
/// store and policy links. It is also the second network's listener. The identifiers are the build's
/// configuration; the scene may set its own.
/// </summary>
public sealed class AdController : Behaviour, IVantorAdsInitializationListener, IVantorAdsLoadListener, IVantorAdsShowListener
{
    /// <summary>The reply of the remote ad switch.</summary>
    public sealed class AdStatus
    {
        public int ad_status;
    }

    public delegate void DebugEvent(string msg);

    // ---- settings (scene) ----
    private AppOpenAdController appOpenAdController = null!;
    private string InterstitialID = "";
    private string RewardedID = "";
    private string Vantor_ID = "";
    private string VIDEO_PLACEMENT = "";
    private string REWARDED_VIDEO_PLACEMENT = "";
    private LoadGoogleAds useAdmob = LoadGoogleAds.Yes;
    private LoadVantorAds useVantor = LoadVantorAds.Yes;
    private StoreName storeName = StoreName.Cobblenook;
    private bool testMode = true;

    // ---- run-time state ----
    public static AdController Instance => FirstCopy.Of<AdController>()!;
    private InterstitialAd? interstitialAd;
    private RewardedAd? rewardedAd;
    private static bool? _isInitialized { get => Sdk.Initialized; set => Sdk.Initialized = value; }
    public static List<string> TestDeviceIds { get => Sdk.TestDeviceIds; set => Sdk.TestDeviceIds = value; }
    public static event DebugEvent? OnDebugLog
    {
        add => Sdk.OnDebugLog += value;
        remove => Sdk.OnDebugLog -= value;
    }
    private string rewardedName = "";

    // The remote ad switch and the banners: nothing in the game starts the switch or creates a banner, so
    // allowAds stays false and the banner operations do nothing. They stay for a build that wants them.
    private bool allowAds;
    private Action? AllowAdToLoad;
    private BannerView? bannerView1 = null;
    private BannerView? bannerView2 = null;
    private string BannerID1 = "";
    private string BannerID2 = "";

    // The primary network's state is per run of the engine; a fresh engine (a new run, a test) starts over.
    private static SdkState Sdk => Runtime.Require().Services.Get<SdkState>();

    private sealed class SdkState : RuntimeService
    {
        public bool? Initialized;
        public List<string> TestDeviceIds = new() { "SIMULATOR" };
        public DebugEvent? OnDebugLog;
    }

    // ---- creation ----

    protected override void Awake()
    {
        if (!FirstCopy.Keep(this, FirstCopy.Leaving.EndOfFrame)) return;
        TakeBuildConfiguration(BuildConfig.Current);
        AllowAdToLoad += LoadOtherAd;
    }

    /// <summary>The build's identifiers fill whatever the scene left empty; the build may switch a network off.</summary>
    private void TakeBuildConfiguration(BuildConfig config)
    {
        var ads = config.Ads;
        if (InterstitialID.Length == 0) InterstitialID = ads.Primary.InterstitialUnit;
        if (RewardedID.Length == 0) RewardedID = ads.Primary.RewardedUnit;
        if (Vantor_ID.Length == 0) Vantor_ID = ads.Second.GameId;
        if (VIDEO_PLACEMENT.Length == 0) VIDEO_PLACEMENT = ads.Second.VideoPlacement;
        if (REWARDED_VIDEO_PLACEMENT.Length == 0) REWARDED_VIDEO_PLACEMENT = ads.Second.RewardedVideoPlacement;
        if (!ads.Primary.Enabled) useAdmob = LoadGoogleAds.No;
        if (!ads.Second.Enabled) useVantor = LoadVantorAds.No;
        if (!ads.TestMode) testMode = false;
        if (Enum.TryParse<StoreName>(config.StoreName, out var store)) storeName = store;
        TestDeviceIds = new List<string> { "SIMULATOR" };
        foreach (var id in ads.Primary.TestDeviceIds)
            if (!TestDeviceIds.Contains(id)) TestDeviceIds.Add(id);
    }

    protected override void Start() => LoadAllAds();

    protected override void OnDestroy()
    {
        AllowAdToLoad -= LoadOtherAd;
    }

    // ---- set-up ----

    private void LoadAllAds()
    {
        if (testMode)
        {
            InterstitialID = MobileAds.TestInterstitialUnit;
            RewardedID = MobileAds.TestRewardedUnit;
        }
        MobileAds.SetiOSAppPauseOnBackground(true);
        MobileAds.RaiseAdEventsOnMainThread = true;
        var requestConfiguration = new RequestConfiguration { TestDeviceIds = TestDeviceIds };
        MobileAds.SetRequestConfiguration(requestConfiguration);
        InitializeGoogleMobileAds();
        InitializeVantorAds();
    }

    private void InitializeGoogleMobileAds()
    {
        if (_isInitialized.HasValue) return;
        _isInitialized = false;
        Log.Debug("Google Mobile Ads Initializing.");
        MobileAds.Initialize(status =>
        {
            if (status == null)
            {
                Logger("Google Mobile Ads initialization failed.");
                _isInitialized = null;
                return;
            }
            foreach (var (name, adapter) in status.AdapterStatusMap)
                Logger(string.Format("Adapter {0} is {1}", name, adapter.InitializationState));
            Logger("Google Mobile Ads initialization complete.");
            _isInitialized = true;
            LoadOtherAd();
        });
    }

    private void LoadOtherAd()
    {
        LoadInterstitialAd();
        LoadRewardedAd();
        appOpenAdController.Logger = Logger;
        appOpenAdController.LoadAd();
    }

    public void LoadInterstitialAd()
    {
        if (interstitialAd != null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
        Log.Debug("Loading the interstitial ad.");
        InterstitialAd.Load(InterstitialID, new AdRequest(), (ad, error) =>
        {
            if (error != null || ad == null)
            {
                Logger("interstitial ad failed to load an ad with error : " + error);
                return;
            }
            interstitialAd = ad;
            RegisterEventHandlers(ad);
        });
    }

    public void LoadRewardedAd()
    {
        if (rewardedAd != null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        Log.Debug("Loading the rewarded ad.");
        RewardedAd.Load(RewardedID, new AdRequest(), (ad, error) =>
        {
            if (error != null || ad == null)
            {
                Logger("Rewarded ad failed to load an ad with error : " + error);
                return;
            }
            Logger("Rewarded ad loaded with response : " + ad.GetResponseInfo());
            rewardedAd = ad;
            RegisterEventHandlers(ad);
        });
    }

    private void RegisterEventHandlers(InterstitialAd ad)
    {
        ad.OnAdPaid += value => Logger(string.Format("Interstitial ad paid {0} {1}.", value.Value, value.CurrencyCode));
        ad.OnAdImpressionRecorded += () => Log.Debug("Interstitial ad recorded an impression.");
        ad.OnAdClicked += () => Log.Debug("Interstitial ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Log.Debug("Interstitial ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            Log.Debug("Interstitial ad full screen content closed.");
            LoadInterstitialAd();
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            Logger("Interstitial ad failed to open full screen content with error : " + error);
            LoadInterstitialAd();
        };
    }

    // The primary rewarded ad is loaded once per run: neither closing nor failing asks for another.
    private void RegisterEventHandlers(RewardedAd ad)
    {
        ad.OnAdPaid += value => Logger(string.Format("Rewarded ad paid {0} {1}.", value.Value, value.CurrencyCode));
        ad.OnAdImpressionRecorded += () => Log.Debug("Rewarded ad recorded an impression.");
        ad.OnAdClicked += () => Log.Debug("Rewarded ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Log.Debug("Rewarded ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () => Log.Debug("Rewarded ad full screen content closed.");
        ad.OnAdFullScreenContentFailed += error =>
            Logger("Rewarded ad failed to open full screen content with error : " + error);
    }

    // ---- the second network ----

    private void InitializeVantorAds()
    {
        if (Advertisement.isSupported) DebugLog(Advertisement.PlatformName + " supported by Advertisement");
        Advertisement.Initialize(Vantor_ID, testMode, this);
    }

    public void OnInitializationComplete()
    {
        DebugLog("Init Success");
        LoadNonRewardedVantorAd();
        LoadVantorRewardedAd();
    }

    public void OnInitializationFailed(VantorAdsInitializationError error, string message) =>
        DebugLog(string.Format("Init Failed: [{0}]: {1}", error, message));

    public void OnVantorAdsAdLoaded(string placementId) => DebugLog("Load Success: " + placementId);

    public void OnVantorAdsFailedToLoad(string placementId, VantorAdsLoadError error, string message) =>
        DebugLog(string.Format("Load Failed: [{0}:{1}] {2}", error, placementId, message));

    public void OnVantorAdsShowFailure(string placementId, VantorAdsShowError error, string message)
    {
        DebugLog(string.Format("OnVantorAdsShowFailure: [{0}]: {1}", error, message));
        if (placementId == VIDEO_PLACEMENT)
        {
            LoadNonRewardedVantorAd();
            return;
        }
        LoadVantorRewardedAd();
        if (Prefs.GetString("LanguagePref") == "English")
            Log.Debug("Please check your internet and try again after some time.");
        else
            Log.Debug("Por favor, verifica tu conexión a Internet y vuelve a intentarlo más tarde..");
    }

    public void OnVantorAdsShowStart(string placementId) => DebugLog("OnVantorAdsShowStart: " + placementId);

    public void OnVantorAdsShowClick(string placementId) => DebugLog("OnVantorAdsShowClick: " + placementId);

    // Every way a rewarded video ends counts as watched, a skip included.
    public void OnVantorAdsShowComplete(string placementId, VantorAdsShowCompletionState showCompletionState)
    {
        DebugLog(string.Format("OnVantorAdsShowComplete: [{0}]: {1}", showCompletionState, placementId));
        if (placementId == VIDEO_PLACEMENT)
        {
            LoadNonRewardedVantorAd();
        }
        else if (placementId == REWARDED_VIDEO_PLACEMENT)
        {
            UserCompletedRewardedVideo();
            LoadVantorRewardedAd();
        }
    }

    private void LoadVantorRewardedAd() => Advertisement.Load(REWARDED_VIDEO_PLACEMENT, this);

    private void ShowVantorRewardedAd() => Advertisement.Show(REWARDED_VIDEO_PLACEMENT, this);

    private void LoadNonRewardedVantorAd() => Advertisement.Load(VIDEO_PLACEMENT, this);

    private void ShowNonRewardedVantorAd() => Advertisement.Show(VIDEO_PLACEMENT, this);

    // ---- logging ----

    private void DebugLog(string msg)
    {
        Sdk.OnDebugLog?.Invoke(msg);
        Log.Debug(msg);
    }

    /// <summary>Where the primary network's texts go. They are composed and dropped on purpose.</summary>
    public void Logger(string Log)
    {
    }

    public void OnGameIDFieldChanged(string newInput) => Vantor_ID = newInput;

    public void ToggleTestMode(bool isOn) => testMode = isOn;

    // ---- entry points for the game ----

    public void ShowInterstitialAds()
    {
        if (useAdmob == LoadGoogleAds.Yes && interstitialAd != null && interstitialAd.CanShowAd())
        {
            Log.Debug("Showing interstitial ad.");
            interstitialAd.Show();
            return;
        }
        if (useVantor == LoadVantorAds.Yes)
        {
            // No check that the placement has loaded: a show failure reloads it.
            ShowNonRewardedVantorAd();
            return;
        }
        Log.Debug("No Ad Found");
    }

    public void ShowInterstitialAd()
    {
        if (interstitialAd != null && interstitialAd.CanShowAd())
        {
            Log.Debug("Showing interstitial ad.");
            interstitialAd.Show();
        }
    }

    public void ShowRewardedVideo(string name)
    {
        Log.Debug("call");
        rewardedName = name;
        if (useAdmob == LoadGoogleAds.Yes && rewardedAd != null && rewardedAd.CanShowAd())
        {
            rewardedAd.Show(_ => UserCompletedRewardedVideo());
            return;
        }
        if (useVantor == LoadVantorAds.Yes)
        {
            Log.Debug("in rewarded");
            ShowVantorRewardedAd();
        }
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd != null && rewardedAd.CanShowAd())
            rewardedAd.Show(reward => Logger(string.Format("Rewarded ad rewarded the user. Type: {0}, amount: {1}.", reward.Type, reward.Amount)));
    }

    /// <summary>Always true; when the primary network has no rewarded ad it starts the second network's video.</summary>
    public bool isRewardedVideoAvailable()
    {
        if (useAdmob != LoadGoogleAds.Yes || rewardedAd == null) ShowVantorRewardedAd();
        return true;
    }

    /// <summary>Hands the reward to the game manager of the current scene; without one it is dropped.</summary>
    public void UserCompletedRewardedVideo()
    {
        SceneObject.FindObjectOfType<GameManager>()?.GiveRewards();
    }

    private bool AdsEnabled() => Prefs.GetInt("RemoveAds") == 0 && allowAds;

    public void ShowBannerAds()
    {
        if (!AdsEnabled()) return;
        bannerView1?.Show();
        bannerView2?.Show();
    }

    public void hideBannerAd()
    {
        if (!AdsEnabled()) return;
        bannerView1?.Hide();
        bannerView2?.Hide();
    }

    /// <summary>The two banners at the top corners, for a build that shows them; nothing calls this today.</summary>
    private void CreateBannerViews()
    {
        bannerView1?.Destroy();
        bannerView2?.Destroy();
        bannerView1 = new BannerView(BannerID1, AdSize.Banner, AdPosition.TopLeft);
        bannerView2 = new BannerView(BannerID2, AdSize.Banner, AdPosition.TopRight);
    }

    public void RemoveAds()
    {
        Prefs.SetInt("RemoveAds", 1);
        Prefs.Save();
    }

    public void MoreGames()
    {
        var address = storeName switch
        {
            StoreName.Cobblenook => BuildConfig.Current.MoreGamesAddress(nameof(StoreName.Cobblenook)) ?? "",
            StoreName.Morvane => "",
            _ => null,
        };
        if (address != null) LinkOpener.Open(address);
    }

    public void PrivacyPolicy() => OpenPrivacyPolicy();

    /// <summary>The privacy policy's page of this store, opened in the browser; false when it could not be.</summary>
    public bool OpenPrivacyPolicy()
    {
        var address = PrivacyPolicyAddress;
        return address != null && LinkOpener.Open(address);
    }

    /// <summary>The address of this store's privacy policy: empty for a store without one, null for no store.</summary>
    public string? PrivacyPolicyAddress => storeName switch
    {
        StoreName.Cobblenook => BuildConfig.Current.PrivacyPolicyAddress(nameof(StoreName.Cobblenook)) ?? "",
        StoreName.Morvane => "",
        _ => null,
    };

    public void RateUs() => LinkOpener.Open(BuildConfig.Current.StorePageAddress);

    /// <summary>
    /// The remote ad switch's answer: a JSON object whose ad_status 1 allows ads and loads them once more;
    /// anything else (or no answer) keeps them off. No build asks the switch today.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026",
        Justification = "AdStatus is the game's own type: the player's build keeps the game's assemblies whole (TrimmerRootAssembly), and JSON reflection is on.")]
    private void ApplyAdSwitch(string? reply)
    {
        AdStatus? status = null;
        if (reply != null)
        {
            try { status = JsonSerializer.Deserialize<AdStatus>(reply, new JsonSerializerOptions { IncludeFields = true }); }
            catch (JsonException) { status = null; }
        }
        if (status?.ad_status == 1)
        {
            AllowAdToLoad?.Invoke();
            allowAds = true;
            Log.Debug("Ads allowed by the remote switch");
        }
        else
        {
            allowAds = false;
            Log.Debug("Ads not allowed by the remote switch");
        }
    }
}
