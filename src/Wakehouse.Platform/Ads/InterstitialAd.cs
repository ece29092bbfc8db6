namespace Wakehouse.Platform.Ads;

/// <summary>A full-screen ad shown at a break in play; closable once its countdown has run out.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    private InterstitialAd(string adUnit, ResponseInfo response) : base(adUnit, response) { }

    private protected override AdFormat Format => AdFormat.Interstitial;

    public static void Load(string adUnit, AdRequest request, Action<InterstitialAd?, LoadAdError?> callback) =>
        LoadWith(adUnit, request, (unit, info) => new InterstitialAd(unit, info), callback);

    public void Show() => ShowWith(_ => { });
}
