namespace Wakehouse.Platform.Ads;

/// <summary>A full-screen ad shown when the player comes back to the game window.</summary>
public sealed class AppOpenAd : FullScreenAd
{
    private AppOpenAd(string adUnit, ResponseInfo response) : base(adUnit, response) { }

    private protected override AdFormat Format => AdFormat.AppOpen;

    public static void Load(string adUnit, AdRequest request, Action<AppOpenAd?, LoadAdError?> callback) =>
        LoadWith(adUnit, request, (unit, info) => new AppOpenAd(unit, info), callback);

    public void Show() => ShowWith(_ => { });
}
