
namespace Wakehouse.World;

/// <summary>How hard the house hunts the player, chosen before a new game.</summary>
public enum HuntDifficulty
{
    /// <summary>No enemy: the house and its puzzles to learn in peace.</summary>
    Practice,
    /// <summary>The house's scripted hunts, escapable by breaking sight and hiding.</summary>
    Normal,
    /// <summary>Between the scripted hunts the enemy also patrols, listens and comes to look.</summary>
    Hunted,
}

/// <summary>The stored difficulty: the string setting <see cref="Key"/>, anything unknown read as Normal.</summary>
public static class HuntDifficulties
{
    public const string Key = "desktop.difficulty";

    public static HuntDifficulty Parse(string? stored) => stored switch
    {
        "Practice" => HuntDifficulty.Practice,
        "Hunted" => HuntDifficulty.Hunted,
        _ => HuntDifficulty.Normal,
    };

    /// <summary>The difficulty the store holds now.</summary>
    public static HuntDifficulty Current => Parse(Prefs.GetString(Key));

    public static void Store(HuntDifficulty difficulty) => Prefs.SetString(Key, difficulty.ToString());
}
