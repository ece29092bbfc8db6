namespace Wakehouse.Audio;

/// <summary>
/// Every sound the game names, in one table: the cue a behaviour asks <see cref="Soundmanager"/> for with
/// the clip it loads, and the caption a player who cannot hear reads for it. A button's click has no
/// caption; the footsteps, the enemy's steps, the bell and the radio are no cues of the manager's but are
/// captioned by their name all the same.
/// </summary>
public static class SoundCues
{
    public sealed record Cue(string Name, string? Clip, string? Caption);

    public static IReadOnlyList<Cue> All { get; } =
    [
        new("Click", "Sounds/UI button click", null),
        new("DarazOpen", "Sounds/drawar open", "[drawer slides open]"),
        new("DarazClose", "Sounds/drayer close", "[drawer slides shut]"),
        new("DoorOpen", "Sounds/door open", "[door creaks open]"),
        new("DoorClose", "Sounds/close", "[door closes]"),
        new("OpenSteelDoor", "Sounds/SteelDoor", "[steel door grinds]"),
        new("DoorLocked", "Sounds/DoorLocked", "[lock rattles — it won't open]"),
        new("Door2Locked", "Sounds/Door Locked", "[door handle rattles — locked]"),
        new("ToolBox", "Sounds/mixkit-gear-metallic-lock-sound-2858", "[metal latch clicks]"),
        new("GlassBreak", "Sounds/GlassBreak", "[glass shatters]"),
        new("pickUpitem", "Sounds/generic_pickup1", "[item picked up]"),
        new("torch", "Sounds/torch", "[flashlight clicks]"),
        new("StartSound", "Sounds/Breath_male2", "[heavy breathing]"),
        new("EnemyLaugt", "Sounds/mixkit-troll-warrior-laugh-409", "[a cruel laugh echoes]"),
        new("Spooted", "Sounds/Spotted", "[it has seen you]"),
        new("WalkOn", null, "[footsteps]"),
        new("EnemyStep", null, "[footsteps]"),
        new("Bell", null, "[a bell clangs]"),
        new("Radio", null, "[the radio crackles into life]"),
    ];
}
