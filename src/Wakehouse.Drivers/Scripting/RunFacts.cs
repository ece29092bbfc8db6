using System.Globalization;
using System.Numerics;
using Wakehouse.Platform;

namespace Wakehouse.Scripting;

/// <summary>
/// What an input script can ask about the run, each as one plain value: numbers with three decimals
/// separated by spaces, angles in degrees from −180 to 180, states as words.
/// </summary>
public sealed class RunFacts
{
    private readonly Dictionary<string, Func<Runtime, string>> facts = new(StringComparer.Ordinal)
    {
        ["player position"] = _ => Player() is { } p ? Numbers(p.Position) : "no player",
        ["player yaw"] = _ => Player() is { } p ? Angle(p.EulerAngles.Y) : "no player",
        ["camera position"] = _ => Camera.main is { } c ? Numbers(c.Transform.Position) : "no camera",
        ["camera yaw"] = _ => Camera.main is { } c ? Angle(c.Transform.EulerAngles.Y) : "no camera",
        ["camera pitch"] = _ => Camera.main is { } c ? Angle(c.Transform.EulerAngles.X) : "no camera",
        ["pointer captured"] = r => r.FindSystem<FirstPersonInputSystem>()?.PointerCaptured == true ? "yes" : "no",
    };

    /// <summary>The facts any scene has, and the game's own (read by the functions given) on top.</summary>
    public RunFacts(IEnumerable<KeyValuePair<string, Func<Runtime, string>>>? gameFacts = null)
    {
        if (gameFacts != null)
            foreach (var (name, read) in gameFacts) facts[name] = read;
    }

    public IReadOnlyCollection<string> Known => facts.Keys;

    public string Read(Runtime runtime, string fact) => facts[fact](runtime);

    private static Transform? Player() => SceneObject.FindWithTag("Player")?.Transform;

    /// <summary>Three decimals separated by spaces.</summary>
    public static string Numbers(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.000} {v.Y:0.000} {v.Z:0.000}");

    /// <summary>Degrees from −180 to 180, three decimals.</summary>
    public static string Angle(float degrees)
    {
        float a = degrees % 360f;
        if (a > 180f) a -= 360f;
        else if (a <= -180f) a += 360f;
        return a.ToString("0.000", CultureInfo.InvariantCulture);
    }
}
