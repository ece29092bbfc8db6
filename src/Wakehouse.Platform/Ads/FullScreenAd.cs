namespace Wakehouse.Platform.Ads;

/// <summary>
/// What the primary network's interstitial, rewarded and app-open ads share: a load that answers later,
/// one show per loaded ad, and the events of a full-screen ad. All events are raised on the main thread.
/// </summary>
public abstract class FullScreenAd
{
    private readonly ResponseInfo response;
    private bool shown;

    private protected FullScreenAd(string adUnit, ResponseInfo response)
    {
        AdUnit = adUnit;
        this.response = response;
    }

    public string AdUnit { get; }

    public bool IsDestroyed { get; private set; }

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    private protected abstract AdFormat Format { get; }

    public ResponseInfo GetResponseInfo() => response;

    /// <summary>True while the ad is loaded, not yet shown and not destroyed: each ad shows once.</summary>
    public bool CanShowAd() => !shown && !IsDestroyed;

    public void Destroy() => IsDestroyed = true;

    /// <summary>Opens the ad; a failure to open arrives as <see cref="OnAdFullScreenContentFailed"/>.</summary>
    private protected void ShowWith(Action<AdOutcome> onEnd)
    {
        var sim = AdSimulator.Current;
        AdError? error =
            IsDestroyed ? new AdError(AdError.NotReady, "The ad was destroyed.") :
            shown ? new AdError(AdError.AlreadyUsed, "The ad has already been shown.") :
            sim.Showing != null ? new AdError(AdError.AnotherAdShowing, "Another full-screen ad is already showing.") :
            sim.ShowFails() ? new AdError(AdError.InternalError, "The ad could not be presented.") : null;
        if (error != null)
        {
            sim.Post(() => OnAdFullScreenContentFailed?.Invoke(error));
            return;
        }
        shown = true;
        float seconds = Format == AdFormat.Rewarded ? sim.RewardedSeconds : sim.InterstitialSeconds;
        var card = AdCard.Next(ref sim.PrimaryCardTurn);
        if (MobileAds.IsTestAd(AdUnit)) card = card with { Headline = "Test Ad · " + card.Headline };
        var presentation = new AdPresentation(sim, Format, "primary", seconds, card,
            onClick: () => sim.Post(() => OnAdClicked?.Invoke()),
            onEnd: outcome => sim.Post(() =>
            {
                onEnd(outcome);
                OnAdFullScreenContentClosed?.Invoke();
            }));
        sim.Present(presentation);
        sim.Post(() =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(new AdValue(1200, "USD"));
        });
    }

    /// <summary>Answers a load after the simulator's load time: an ad, or a load error.</summary>
    private protected static void LoadWith<T>(string adUnit, AdRequest request, Func<string, ResponseInfo, T> make,
        Action<T?, LoadAdError?> callback) where T : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(request);
        var sim = AdSimulator.Current;
        float seconds = sim.LoadSeconds;
        sim.Post(seconds, () =>
        {
            if (string.IsNullOrEmpty(adUnit))
                callback(null, new LoadAdError(AdError.InvalidRequest, "Invalid request: the ad unit is empty."));
            else if (!sim.Fills(MobileAds.IsTestUnit(adUnit)))
                callback(null, new LoadAdError(AdError.NoFill, "No fill."));
            else
                callback(make(adUnit, new ResponseInfo(MobileAds.NextResponseId(), adUnit, seconds)), null);
        });
    }
}
