using System.Reflection;
using Wakehouse.Audio;
using Wakehouse.Autoplay;
using Wakehouse.Bench;
using Wakehouse.Controls;
using Wakehouse.Engine;
using Wakehouse.Photo;
using Wakehouse.Recording;
using Wakehouse.Scripting;
using Wakehouse.World;

namespace Wakehouse;

/// <summary>
/// The drivers a command line asks for, and what they need to know of this game's own behaviours, handed
/// to them from here.
/// </summary>
public static class GameDrivers
{
    /// <summary>
    /// Every driver the command line can start, in the order they are called round each frame: the
    /// playthrough bot, the benchmark, an input script, the photo tour and the picture check, then the audio
    /// recording (last, so it hears what the others did in the frame).
    /// </summary>
    public static List<Func<Runtime, IFrameDriver>> For(LaunchOptions options)
    {
        var drivers = new List<Func<Runtime, IFrameDriver>>();
        if (options.Autoplay) drivers.Add(Autoplay);
        if (options.BenchSeconds is float seconds) drivers.Add(runtime => new BenchDriver(runtime, seconds, FindBenchCast) { Soak = options.Soak });
        if (options.InputScript is string script) drivers.Add(InputScriptFrom(script, options.Screenshot));
        if (options.PhotoTour is string tour) drivers.Add(runtime => new PhotoTourDriver(runtime, tour, Stage));
        if (options.PictureCheck is string check) drivers.Add(runtime => new PictureCheckDriver(runtime, check, Stage));
        if (options.RecordAudio is string recording)
        {
            // Alone, the recorder walks the player past the enemy; beside the bot, the benchmark or an input script it only listens.
            bool walk = !options.Autoplay && options.BenchSeconds == null && options.InputScript == null;
            drivers.Add(runtime => new AudioRecordingDriver(runtime, recording, walk, Stage));
        }
        return drivers;
    }

    private static IFrameDriver Autoplay(Runtime runtime)
    {
        try
        {
            return new AutoplayDriver(runtime, Walkthrough.Load(runtime.Assets.PathOf(Walkthrough.RelativePath)), ItemDisplayName);
        }
        catch (DataFileException e)
        {
            Console.Error.WriteLine($"wakehouse: the walkthrough {e.Message}");
            return new RefusedDriver();
        }
    }

    private static Func<Runtime, IFrameDriver> InputScriptFrom(string path, string? screenshot)
    {
        InputScript script;
        try { script = InputScript.Load(path, Facts); }
        catch (DataFileException e)
        {
            // Refused as a whole: a half-read script would walk somewhere nobody asked for.
            Console.Error.WriteLine($"wakehouse: input script {e.Message}");
            return InputScriptDriver.Refused;
        }
        return runtime => new InputScriptDriver(runtime, script, Facts, screenshot);
    }

    /// <summary>Ends the run on its first frame: the walkthrough could not be read.</summary>
    private sealed class RefusedDriver : IFrameDriver
    {
        public int? ExitCode => 2;
        public void BeforeFrame(long frame) { }
        public void AfterFrame(long frame) { }
        public void Dispose() { }
    }

    /// <summary>
    /// For the drivers that take the camera or walk the player themselves: the player's controller set
    /// aside, and the enemy taken off its rounds.
    /// </summary>
    public static StageCast Stage { get; } = new(
        HoldPlayer: () => { foreach (var c in SceneObject.FindObjectsOfType<FirstPersonController>()) c.Enabled = false; },
        FindEnemy: () => SceneObject.FindObjectOfType<EnemyAi>()?.SceneObject,
        HoldEnemy: enemy => { foreach (var ai in enemy.GetComponents<EnemyAi>()) ai.Enabled = false; });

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
