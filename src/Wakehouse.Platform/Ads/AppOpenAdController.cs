using Wakehouse.Engine;

namespace Wakehouse.Platform.Ads;

/// <summary>
/// The primary network's app-open ad, placed in a scene. <see cref="LoadAd"/> drops any held ad and asks for
/// a new one; a loaded ad stays good for four hours and is shown when the game comes back from the
/// background in that time; once it closes (or fails to open) the next one is loaded.
/// </summary>
/// <remarks>
/// On the desktop "back from the background" is the window restored after being minimised: a mere change
/// of focus (a click on another window and back) is not, or every glance at a chat would bring an advert.
/// It is never shown before the player has accepted the privacy policy, over stopped play (the pause
/// panel), or over a popup waiting for an answer (<see cref="Blocker"/>).
/// </remarks>
public sealed class AppOpenAdController : Behaviour
{
    /// <summary>How long a loaded app-open ad may wait to be shown.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(4);

    /// <summary>True while something the game shows must not be covered by an advert (a popup); the game wires it.</summary>
    public static Func<bool>? Blocker
    {
        get => Runtime.Current?.Services.Get<Wiring>().Blocker;
        set => Runtime.Require().Services.Get<Wiring>().Blocker = value;
    }

    // What the game wired into this runtime.
    private sealed class Wiring : RuntimeService
    {
        public Func<bool>? Blocker;
    }

    private string adUnitId = "";

    private AppOpenAd? appOpenAd;
    private DateTime expireTime;
    private bool wasMinimized;

    /// <summary>Where this component's log texts go; the ad controller plugs in its sink.</summary>
    public Action<string>? Logger { get; set; }

    public string AdUnitId
    {
        get => adUnitId;
        set => adUnitId = value ?? "";
    }

    /// <summary>An ad is held, not yet shown and not past its four hours.</summary>
    public bool IsAdAvailable =>
        appOpenAd != null && appOpenAd.CanShowAd() && DeviceClock.Now < expireTime;

    protected override void Awake()
    {
        // The build's app-open unit unless the scene names one.
        if (adUnitId.Length == 0) adUnitId = BuildConfig.Current.Ads.Primary.AppOpenUnit;
    }

    protected override void Update()
    {
        bool minimized = Runtime.Require().Backend.GetService<IDisplay>()?.IsMinimized ?? false;
        if (minimized != wasMinimized) OnApplicationPause(minimized);
    }

    /// <summary>The game went to the background (the window was minimised) or came back; coming back shows the held ad.</summary>
    public void OnApplicationPause(bool paused)
    {
        bool returned = !paused && wasMinimized;
        wasMinimized = paused;
        if (!returned) return;
        if (Prefs.GetInt("PolicyAccepted") == 0 || GamePause.IsPaused || Blocker?.Invoke() == true)
        {
            Write("App open ad held back: the player has not accepted the privacy policy, or a panel is up.");
            return;
        }
        ShowAdIfAvailable();
    }

    public void LoadAd()
    {
        if (appOpenAd != null)
        {
            appOpenAd.Destroy();
            appOpenAd = null;
        }
        Write("Loading the app open ad.");
        AppOpenAd.Load(adUnitId, new AdRequest(), (ad, error) =>
        {
            if (IsDestroyed) { ad?.Destroy(); return; }
            if (error != null || ad == null)
            {
                Write("App open ad failed to load an ad with error : " + error);
                return;
            }
            Write("App open ad loaded with response : " + ad.GetResponseInfo());
            expireTime = DeviceClock.Now + Lifetime;
            appOpenAd = ad;
            Register(ad);
        });
    }

    public void ShowAdIfAvailable()
    {
        if (!IsAdAvailable)
        {
            Write("App open ad is not ready yet.");
            return;
        }
        if (AdSimulator.Current.Showing != null) return; // never stack on another ad
        Write("Showing app open ad.");
        appOpenAd!.Show();
    }

    private void Register(AppOpenAd ad)
    {
        ad.OnAdPaid += v => Write($"App open ad paid {v.Value} {v.CurrencyCode}.");
        ad.OnAdImpressionRecorded += () => Write("App open ad recorded an impression.");
        ad.OnAdClicked += () => Write("App open ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Write("App open ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            Write("App open ad full screen content closed.");
            if (!IsDestroyed) LoadAd();
        };
        ad.OnAdFullScreenContentFailed += e =>
        {
            Write("App open ad failed to open full screen content with error : " + e);
            if (!IsDestroyed) LoadAd();
        };
    }

    protected override void OnDestroy()
    {
        appOpenAd?.Destroy();
        appOpenAd = null;
    }

    private void Write(string text) => Logger?.Invoke(text);
}
