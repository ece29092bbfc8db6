namespace Wakehouse.Platform.Ads;

/// <summary>
/// What a pretend ad shows. With no real network the ads advertise the game itself: its chapters and
/// survival tips, so a player who sits through one at least learns something about the house.
/// </summary>
public sealed record AdCard(string Headline, string Body)
{
    public static IReadOnlyList<AdCard> All { get; } = new[]
    {
        new AdCard("Wakehouse — Chapter 1", "Find the way to exit the cage. Something in there can open a lock."),
        new AdCard("Wakehouse — Chapter 2", "Find the way out of the storage room, and the door key. Breaking glass is loud."),
        new AdCard("Wakehouse — Chapter 3", "Read the note, work the keypad, and find what opens the safe upstairs."),
        new AdCard("Wakehouse — Chapter 4", "The fire pit blocks the passage. Water is drawn in the kitchen."),
        new AdCard("Wakehouse — Chapter 5", "Saw through the boards in the basement and reach the exit door."),
        new AdCard("Tip", "Hear footsteps? Hide in a cabinet and wait until they fade."),
        new AdCard("Tip", "A noise somewhere else draws the thing away. Use the radio."),
        new AdCard("Tip", "The map shows each floor. Pick it up before you wander."),
        new AdCard("Tip", "Out of hints? Watch a video to earn one more."),
    };

    /// <summary>The cards in turn, so two ads in a row rarely repeat.</summary>
    public static AdCard Next(ref int turn)
    {
        var card = All[(turn % All.Count + All.Count) % All.Count];
        turn++;
        return card;
    }
}
