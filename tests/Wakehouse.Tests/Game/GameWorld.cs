namespace Wakehouse.Tests.Game;

/// <summary>A headless world with the game's systems registered and scenes written in code.</summary>
internal sealed class GameWorld : HeadlessWorld
{
    public GameWorld() : base(composition: GameComposition.All) { }
}
