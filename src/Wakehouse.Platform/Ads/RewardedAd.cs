namespace Wakehouse.Platform.Ads;

/// <summary>A rewarded video: the reward callback runs only when the player watched it to the end.</summary>
public sealed class RewardedAd : FullScreenAd
{
    private RewardedAd(string adUnit, ResponseInfo response) : base(adUnit, response) { }

    private protected override AdFormat Format => AdFormat.Rewarded;

    /// <summary>What a watched video grants.</summary>
    public static Reward Granted { get; } = new("Hint", 1);

    public static void Load(string adUnit, AdRequest request, Action<RewardedAd?, LoadAdError?> callback) =>
        LoadWith(adUnit, request, (unit, info) => new RewardedAd(unit, info), callback);

    /// <summary>Shows the video; <paramref name="onUserEarnedReward"/> runs before the closed event when it was watched.</summary>
    public void Show(Action<Reward> onUserEarnedReward) =>
        ShowWith(outcome =>
        {
            if (outcome == AdOutcome.Completed) onUserEarnedReward(Granted);
        });
}
