
namespace Wakehouse.World;

/// <summary>How fast the enemy goes and how well it sees and hears, at one difficulty.</summary>
public sealed class HuntSettings
{
    public HuntDifficulty difficulty = HuntDifficulty.Normal;
    /// <summary>Its run in a chase, metres a second (the player walks 3.2 and sprints 5).</summary>
    public float ChaseSpeed = 2.7f;
    /// <summary>Its stalk when it searches, walks back, patrols or goes to look.</summary>
    public float PatrolSpeed = 1.3f;
    /// <summary>How far it sees a standing player in a lit room, metres.</summary>
    public float SightRange = 10f;
    /// <summary>The whole width of its view, degrees.</summary>
    public float SightAngle = 110f;
    /// <summary>Sight range times this when the player's torch is on.</summary>
    public float TorchFactor = 1.6f;
    /// <summary>Sight range times this when the player crouches.</summary>
    public float CrouchFactor = 0.6f;
    /// <summary>Sight range times this when the player stands in the dark without the torch.</summary>
    public float DarkFactor = 0.6f;
    /// <summary>How far a noise carries to it, times the noise's own reach.</summary>
    public float Hearing = 1f;
    /// <summary>Seconds without seeing the player after which a chase becomes a search.</summary>
    public float LoseSightSeconds = 6f;
    /// <summary>Seconds it stands and looks round at each place it searches or goes to look at.</summary>
    public float LookSeconds = 2.5f;
    /// <summary>Seconds at its post between two patrols (Hunted).</summary>
    public float PatrolRestSeconds = 6f;
    /// <summary>After this long with the player far from it, its patrols lean towards the player's part of the house (Hunted).</summary>
    public float DirectorSafeSeconds = 40f;
    /// <summary>After this long with the player close, its patrols lean away (Hunted).</summary>
    public float DirectorCloseSeconds = 25f;
}

/// <summary>
/// The enemy's speeds and senses per difficulty, one row each, set in the scene. The enemy reads the row
/// of the stored difficulty when it wakes; a difficulty without a row plays with the defaults.
/// </summary>
public sealed class HuntTuning : Behaviour
{
    public List<HuntSettings> Rows = new();

    public HuntSettings For(HuntDifficulty difficulty)
    {
        for (int i = 0; i < Rows.Count; i++)
            if (Rows[i].difficulty == difficulty) return Rows[i];
        return new HuntSettings { difficulty = difficulty };
    }
}
