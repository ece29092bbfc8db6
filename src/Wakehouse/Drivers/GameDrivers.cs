using System.Reflection;
using Wakehouse.Audio;
using Wakehouse.Bench;
using Wakehouse.Controls;
using Wakehouse.Engine;
using Wakehouse.Scripting;
using Wakehouse.World;

namespace Wakehouse;

/// <summary>What the drivers need to know of this game's own behaviours, handed to them from here.</summary>
public static class GameDrivers
{
    /// <summary>
    /// The benchmark's walkers: the player's camera target and body (the player itself stays where the
    /// chapter put it, so no chapter volume fires), and the enemy with what it chases.
    /// </summary>
    public static BenchCast FindBenchCast()
    {
        var player = SceneObject.FindObjectOfType<FirstPersonController>();
        var target = player?.VistrelCameraTarget?.Transform;
        var enemy = SceneObject.FindObjectOfType<EnemyAi>();
        BenchEnemy? chaser = null;
        if (enemy != null)
        {
            // The enemy chases its own target (the player); read it once so it can be kept at a distance.
            var prey = typeof(EnemyAi).GetField("Target", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(enemy) as Transform;
            chaser = new BenchEnemy(enemy.Transform, prey, () => enemy.Fllow = true);
        }
        return new BenchCast(target, target == null ? null : player!.Transform, chaser);
    }

    /// <summary>The name the item bar shows for an item: the playthrough bot reads the bar as a player does.</summary>
    public static string ItemDisplayName(string item) => Game.ItemNames.Display(item);

    /// <summary>The facts an input script can print: any scene's, the footsteps of this game's sound manager, the stored chapter and whether its end panel (or a replay's end card) shows.</summary>
    public static RunFacts Facts { get; } = new(new Dictionary<string, Func<Runtime, string>>
    {
        ["footsteps"] = _ => FootstepSource() is { } walk ? walk.isPlaying ? "playing" : "stopped" : "no sound manager",
        ["chapter"] = _ => Prefs.GetInt("Checkpiont").ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["chapter complete"] = r => r.FindByPath("/Hud/ChapterCompletePanel") is { ActiveInHierarchy: true } ? "yes" : "no",
        ["replay complete"] = r => r.FindByPath("/Hud/ReplayCompletePanel") is { ActiveInHierarchy: true } ? "yes" : "no",
        // Its feet, and one word for what it is doing; the same answer for both when the house has none.
        ["enemy position"] = _ => SceneObject.FindObjectOfType<EnemyAi>() is { } e ? RunFacts.Numbers(e.Transform.Position) : "no enemy",
        ["enemy state"] = _ => SceneObject.FindObjectOfType<EnemyAi>() is { } e ? EnemyAi.Word(e.State) : "no enemy",
    });

    // The sound manager keeps its sources as children: background, effects, then footsteps.
    private static AudioSource? FootstepSource() =>
        SceneObject.FindObjectOfType<Soundmanager>() is { } m && m.SceneObject.ChildCount > 2
            ? m.SceneObject.GetChild(2).GetComponent<AudioSource>()
            : null;
}
