namespace Wakehouse.Platform.Ads;

/// <summary>
/// What a pretend ad shows. No real network is reachable, so the stand-in shows neutral test content,
/// the way a network's test ads do: it says it is a test and nothing about the game, so an advert can
/// never give away a chapter's solution or a hint the player has not paid for.
/// </summary>
public sealed record AdCard(string Headline, string Body)
{
    public static IReadOnlyList<AdCard> All { get; } = new[]
    {
        new AdCard("Test advert", "This is a stand-in advert. No real advertiser is shown in this build."),
        new AdCard("Sample product", "A test placeholder for an advertiser's message. Nothing here is for sale."),
        new AdCard("Test video", "Stand-in content from the test ad network. It ends on its own."),
    };

    /// <summary>The cards in turn, so two ads in a row rarely repeat.</summary>
    public static AdCard Next(ref int turn)
    {
        var card = All[(turn % All.Count + All.Count) % All.Count];
        turn++;
        return card;
    }
}
