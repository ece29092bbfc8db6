using System.Globalization;
using System.Numerics;
using Wakehouse.Audio;
using Wakehouse.Engine;
using Wakehouse.Platform;

namespace Wakehouse.Scripting;

/// <summary>
/// What an input script can ask about the run, each as one plain value: numbers with three decimals
/// separated by spaces, angles in degrees from −180 to 180, states as words.
/// </summary>
public static class RunFacts
{
    private static readonly Dictionary<string, Func<Runtime, string>> facts = new(StringComparer.Ordinal)
    {
        ["footsteps"] = _ => FootstepSource() is { } walk ? walk.isPlaying ? "playing" : "stopped" : "no sound manager",
        ["player position"] = _ => Player() is { } p ? Numbers(p.Position) : "no player",
        ["player yaw"] = _ => Player() is { } p ? Angle(p.EulerAngles.Y) : "no player",
        ["camera position"] = _ => Camera.main is { } c ? Numbers(c.Transform.Position) : "no camera",
        ["camera yaw"] = _ => Camera.main is { } c ? Angle(c.Transform.EulerAngles.Y) : "no camera",
        ["camera pitch"] = _ => Camera.main is { } c ? Angle(c.Transform.EulerAngles.X) : "no camera",
        ["pointer captured"] = r => r.FindSystem<FirstPersonInputSystem>()?.PointerCaptured == true ? "yes" : "no",
    };

    public static IReadOnlyCollection<string> Known => facts.Keys;

    public static string Read(Runtime runtime, string fact) => facts[fact](runtime);

    private static Transform? Player() => SceneObject.FindWithTag("Player")?.Transform;

    // The sound manager keeps its sources as children: background, effects, then footsteps.
    private static AudioSource? FootstepSource() =>
        SceneObject.FindObjectOfType<Soundmanager>() is { } m && m.SceneObject.ChildCount > 2
            ? m.SceneObject.GetChild(2).GetComponent<AudioSource>()
            : null;

    private static string Numbers(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.000} {v.Y:0.000} {v.Z:0.000}");

    private static string Angle(float degrees)
    {
        float a = degrees % 360f;
        if (a > 180f) a -= 360f;
        else if (a <= -180f) a += 360f;
        return a.ToString("0.000", CultureInfo.InvariantCulture);
    }
}
