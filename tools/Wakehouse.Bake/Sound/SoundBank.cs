/*
 * Pairs each clip's load path with its sample rate and the method that renders it, so a caller can
 * walk one list and bake each entry in turn. Building the list renders nothing, because the makers
 * are stored as delegates and synthesis runs only when Make is called.
 */
namespace Wakehouse.Bake.Sound;

/// <summary>Every clip and the resource path it is loaded by (under Sounds/, without extension).</summary>
public static class SoundBank
{
    /// <summary>
    /// A float[] carries no rate, so Rate must be the one its maker rendered with: MenuTheme's
    /// 1,587,600 samples last 72 s at 22050, but would last 36 s and sound an octave higher at
    /// 44100. Names are lookup keys, so spelling and spaces count: "DoorLocked" selects the metal
    /// sound, "Door Locked" the wooden one.
    /// </summary>
    public static IReadOnlyList<(string Name, int Rate, Func<float[]> Make)> All { get; } =
    [
        ("UI button click", Effects.Rate, Effects.ButtonClick),
        ("drawar open", Effects.Rate, Effects.DrawerOpen),
        ("drayer close", Effects.Rate, Effects.DrawerClose),
        ("door open", Effects.Rate, Effects.DoorOpen),
        ("close", Effects.Rate, Effects.DoorClose),
        ("SteelDoor", Effects.Rate, Effects.SteelDoor),
        ("DoorLocked", Effects.Rate, Effects.MetalLocked),
        ("Door Locked", Effects.Rate, Effects.WoodLocked),
        ("mixkit-gear-metallic-lock-sound-2858", Effects.Rate, Effects.GearLock),
        ("GlassBreak", Effects.Rate, Effects.GlassBreak),
        ("generic_pickup1", Effects.Rate, Effects.Pickup),
        ("torch", Effects.Rate, Effects.Torch),
        ("Breath_male2", Effects.Rate, Effects.Breath),
        ("mixkit-troll-warrior-laugh-409", Effects.Rate, Effects.TrollLaugh),
        ("Spotted", Effects.Rate, Effects.Spotted),
        ("Footsteps", Loops.Rate, Loops.Footsteps),
        ("AmbientWind", Loops.Rate, Loops.Wind),
        ("Heartbeat", Loops.Rate, Loops.Heartbeat),
        ("EnemyStep", Places.Rate, Places.EnemyStep),
        ("FootstepsConcrete", Places.Rate, Places.FootstepsConcrete),
        ("Bell", Places.Rate, Places.Bell),
        ("Radio", Places.Rate, Places.Radio),
        ("BasementTone", Places.Rate, Places.Basement),
        ("GroundTone", Places.Rate, Places.GroundFloor),
        ("Music/MenuTheme", Loops.Rate, Loops.MenuTheme),
        ("Music/GameDrone", Loops.Rate, Loops.GameDrone),
    ];
}
