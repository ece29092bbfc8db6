/*
 * Turns the playthrough script from JSON into an object with no public setters, which
 * AutoplayDriver then plays. Load reads the text and Parse goes over the root's properties once,
 * gathering values in locals and building the Walkthrough only at the end, so a bad entry throws
 * before a half-read script can exist. Each entry of "steps" goes through ReadStep, which finds
 * its verb in the Verbs table. The helpers at the bottom check the JSON kind before reading a
 * value and throw a DataFileException with the file's name and the JSON path.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Wakehouse.Autoplay;

/// <summary>
/// What the playthrough bot does, step by step, read from assets/Autoplay/walkthrough.json: which scene
/// to wait for, which button or world object to tap, which item to pick from the bar, where to travel,
/// the keypad code, and the line to print when a chapter is done. Interruptions are things a player
/// deals with whenever they turn up (an advert's close button, the policy card); a failure condition
/// ends the run at once (the death panel).
/// </summary>
public sealed class Walkthrough
{
    /// <summary>
    /// A new verb needs an entry here, a key in Verbs and a case in the driver's Play. Play's
    /// switch has no default, so a verb without a case would count as done at once.
    /// </summary>
    public enum Verb
    {
        WaitScene, Tap, TapWorld, Face, Select, Travel, Walk, Wait, WaitActive, WaitInactive, ExpectItem, Code, Report, Finish,
    }

    /// <summary>
    /// Seconds is null when the step sets no limit of its own, and the driver then uses
    /// StepSeconds. Only the walk verb reads Move. Where is the step's JSON path, kept for
    /// messages.
    /// </summary>
    public sealed record Step(Verb Verb, string Argument, float? Seconds, Vector2 Move, string Where)
    {
        /// <summary>
        /// Gives, for example, $.steps[3] (Tap "/Hud/PauseButton").
        /// </summary>
        public override string ToString() => $"{Where} ({Verb} \"{Argument}\")";
    }

    /// <summary>
    /// The driver looks at these before it advances the step, so the tap can fall in the middle of
    /// one. When is the path that must be shown, Tap the one to press.
    /// </summary>
    public sealed record Interruption(string When, string Tap);

    /// <summary>
    /// Checked ahead of the interruptions: once the object at Active is shown, the run ends with
    /// Message and exit code 1.
    /// </summary>
    public sealed record Failure(string Active, string Message);

    public const string RelativePath = "Autoplay/walkthrough.json";

    /// <summary>Seconds of play a step may take before the run is given up.</summary>
    public float StepSeconds { get; private init; } = 30f;

    /// <summary>Seconds the bot rests between steps when it plays in a window, so a watcher can follow.</summary>
    public float DemoPause { get; private init; }

    /// <summary>Where the scene keeps its travel points; a waypoint's name follows.</summary>
    public string Waypoints { get; private init; } = "/Waypoints";

    /// <summary>The keypad's keys: "{0}" is a digit or "Enter".</summary>
    public string KeypadKey { get; private init; } = "/Hud/PasswordPanel/Keys/Key {0}";

    /// <summary>The item bar's slots, each with a caption naming what it holds.</summary>
    public IReadOnlyList<string> ItemSlots { get; private init; } = Array.Empty<string>();

    public IReadOnlyList<Interruption> Interruptions { get; private init; } = Array.Empty<Interruption>();
    public IReadOnlyList<Failure> Failures { get; private init; } = Array.Empty<Failure>();
    /// <summary>
    /// Played in list order. Running past the last one is a failure, so a successful script has to
    /// reach a finish step.
    /// </summary>
    public IReadOnlyList<Step> Steps { get; private init; } = Array.Empty<Step>();

    /// <summary>
    /// Keys are matched by exact case: "Tap" is an unknown property, "tap" is a verb.
    /// </summary>
    private static readonly Dictionary<string, Verb> Verbs = new(StringComparer.Ordinal)
    {
        ["waitScene"] = Verb.WaitScene,
        ["tap"] = Verb.Tap,
        ["tapWorld"] = Verb.TapWorld,
        ["face"] = Verb.Face,
        ["select"] = Verb.Select,
        ["travel"] = Verb.Travel,
        ["walk"] = Verb.Walk,
        ["wait"] = Verb.Wait,
        ["waitActive"] = Verb.WaitActive,
        ["waitInactive"] = Verb.WaitInactive,
        ["expectItem"] = Verb.ExpectItem,
        ["code"] = Verb.Code,
        ["report"] = Verb.Report,
        ["finish"] = Verb.Finish,
    };

    public static Walkthrough Load(string path) => Parse(DataFile.ReadText(path, path), path);

    /// <summary>Reads a walkthrough; errors name the file and the JSON path.</summary>
    public static Walkthrough Parse(string json, string name)
    {
        // The document is disposed on return, so only strings and numbers copied out of it may go
        // into the result.
        using (var doc = DataFile.ParseDocument(json, name))
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new DataFileException(name, $"$", $"expected an object");
            var steps = new List<Step>();
            var interruptions = new List<Interruption>();
            var failures = new List<Failure>();
            var slots = new List<string>();
            // These defaults repeat the property initialisers, which the object built below
            // overrides every time. Change a default in both places.
            float stepSeconds = 30f, demoPause = 0f;
            string waypoints = "/Waypoints", keypad = "/Hud/PasswordPanel/Keys/Key {0}";
            // A setting met twice in this loop keeps its last value, while a repeated list adds to
            // the entries already read.
            foreach (var p in root.EnumerateObject())
            {
                string at = "$." + p.Name;
                switch (p.Name)
                {
                    case "stepSeconds": stepSeconds = Number(p.Value, name, at); break;
                    case "demoPause": demoPause = Number(p.Value, name, at); break;
                    case "waypoints": waypoints = Str(p.Value, name, at); break;
                    case "keypadKey": keypad = Str(p.Value, name, at); break;
                    case "itemSlots":
                        foreach (var (s, i) in Items(p.Value, name, at)) slots.Add(Str(s, name, $"{at}[{i}]"));
                        break;
                    case "interruptions":
                        foreach (var (e, i) in Items(p.Value, name, at))
                            interruptions.Add(new Interruption(Field(e, "when", name, $"{at}[{i}]"), Field(e, "tap", name, $"{at}[{i}]")));
                        break;
                    case "failWhen":
                        foreach (var (e, i) in Items(p.Value, name, at))
                            failures.Add(new Failure(Field(e, "active", name, $"{at}[{i}]"), Field(e, "message", name, $"{at}[{i}]")));
                        break;
                    case "steps":
                        // The index counts headings too, though they are not added. With a heading
                        // at 0 and a tap at 1, the tap is Steps[0] but its Where says $.steps[1].
                        foreach (var (e, i) in Items(p.Value, name, at))
                            if (ReadStep(e, name, $"{at}[{i}]") is Step step) steps.Add(step);
                        break;
                    default:
                        // Names starting with "//" serve as comments; any other unknown name is
                        // refused, so a misspelt setting cannot pass unnoticed.
                        if (!p.Name.StartsWith("//", StringComparison.Ordinal)) throw new DataFileException(name, $"{at}", $"unknown property");
                        break;
                }
            }
            // Also reached when "steps" is absent or holds only headings.
            if (steps.Count == 0) throw new DataFileException(name, $"$.steps", $"the walkthrough has no steps");
            return new Walkthrough
            {
                StepSeconds = stepSeconds,
                DemoPause = demoPause,
                Waypoints = waypoints,
                KeypadKey = keypad,
                ItemSlots = slots,
                Interruptions = interruptions,
                Failures = failures,
                Steps = steps,
            };
        }
    }

    /// <summary>One step, or null for a line that only carries a comment (a heading in the walkthrough).</summary>
    private static Step? ReadStep(JsonElement e, string name, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new DataFileException(name, $"{at}", $"a step is an object such as {{ \"tap\": \"/Hud/PauseButton\" }}");
        Verb? verb = null;
        string argument = "";
        float? seconds = null;
        // Straight ahead, the same input Travel uses, unless "move" replaces it.
        var move = new Vector2(0, 1);
        foreach (var p in e.EnumerateObject())
        {
            // The property's name is the verb and its value the argument: { "walk": "Door",
            // "seconds": 10 } gives Walk, "Door" and a limit of 10.
            if (Verbs.TryGetValue(p.Name, out var v))
            {
                if (verb != null) throw new DataFileException(name, $"{at}.{p.Name}", $"a step does one thing");
                verb = v;
                // Numbers become culture-free text, so 2.5 is "2.5" on every machine. A keypad
                // code with a leading zero must be a JSON string. True suits verbs without an
                // argument, such as finish.
                argument = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number => p.Value.GetDouble().ToString(CultureInfo.InvariantCulture),
                    JsonValueKind.True => "",
                    _ => throw new DataFileException(name, $"{at}.{p.Name}", $"expected a string or a number"),
                };
            }
            else if (p.Name == "seconds") seconds = Number(p.Value, name, $"{at}.seconds");
            else if (p.Name == "move")
            {
                var list = Items(p.Value, name, $"{at}.move").Select(x => Number(x.Item1, name, $"{at}.move")).ToArray();
                if (list.Length != 2) throw new DataFileException(name, $"{at}.move", $"expected [x, y]");
                move = new Vector2(list[0], list[1]);
            }
            else if (!p.Name.StartsWith("//", StringComparison.Ordinal))
                throw new DataFileException(name, $"{at}.{p.Name}", $"unknown property (verbs: {string.Join(", ", Verbs.Keys)})");
        }
        // An empty object counts as a heading too, since All holds for no properties. One with
        // only "seconds" does not, and fails on the next check.
        if (verb == null && e.EnumerateObject().All(p => p.Name.StartsWith("//", StringComparison.Ordinal))) return null;
        if (verb == null) throw new DataFileException(name, $"{at}", $"the step names no verb ({string.Join(", ", Verbs.Keys)})");
        // Checked at load so that the driver's float.Parse does not fail in the middle of a run;
        // "wait": true ends here as well, its argument being empty.
        if (verb is Verb.Wait && !float.TryParse(argument, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            throw new DataFileException(name, $"{at}.wait", $"expected seconds");
        return new Step(verb.Value, argument, seconds, move, at);
    }

    /// <summary>
    /// Being an iterator, it checks the kind only when enumeration starts, not at the call.
    /// </summary>
    private static IEnumerable<(JsonElement, int)> Items(JsonElement e, string name, string at)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new DataFileException(name, $"{at}", $"expected a list");
        int i = 0;
        foreach (var x in e.EnumerateArray()) yield return (x, i++);
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object. Other
    /// properties of the entry are not looked at.
    /// </summary>
    private static string Field(JsonElement e, string field, string name, string at) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(field, out var v) ? Str(v, name, $"{at}.{field}")
            : throw new DataFileException(name, $"{at}", $"needs \"{field}\"");

    private static string Str(JsonElement e, string name, string at) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new DataFileException(name, $"{at}", $"expected a string");

    /// <summary>
    /// A number too large for a float, such as 1e39, can be read as infinity, which IsFinite turns
    /// into an error.
    /// </summary>
    private static float Number(JsonElement e, string name, string at) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f) ? f : throw new DataFileException(name, $"{at}", $"expected a number");
}
