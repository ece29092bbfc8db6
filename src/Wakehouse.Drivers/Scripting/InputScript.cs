using System.Numerics;
using System.Text.Json;

namespace Wakehouse.Scripting;

/// <summary>
/// Timed input for a run, read from a small JSON file: at a frame, hold or let go of a key, a mouse
/// button or a gamepad button, move the mouse, tilt a gamepad stick (it stays tilted until the next
/// event for it), print facts about the run, or quit.
/// </summary>
/// <example>
/// { "events": [
///     { "frame": 5, "mouse": "left", "down": true },
///     { "frame": 10, "key": "W", "down": true },
///     { "frame": 12, "mouseDelta": [40, 0] },
///     { "frame": 14, "pad": "South", "down": true },
///     { "frame": 16, "stick": "left", "value": [0, 1] },
///     { "frame": 199, "print": ["footsteps", "player position", "player yaw"] },
///     { "frame": 200, "quit": true } ] }
/// </example>
public sealed class InputScript
{
    public abstract record Event(long Frame);
    public sealed record KeyEvent(long Frame, Key Key, bool Down) : Event(Frame);
    public sealed record MouseButtonEvent(long Frame, MouseButton Button, bool Down) : Event(Frame);
    /// <summary>Pixels, x right and y up, added to that frame's mouse movement.</summary>
    public sealed record MouseDeltaEvent(long Frame, Vector2 Delta) : Event(Frame);
    public sealed record PadButtonEvent(long Frame, GamepadButton Button, bool Down) : Event(Frame);
    /// <summary>A stick's tilt, each axis −1..1 with up positive, held until the next event for the stick.</summary>
    public sealed record StickEvent(long Frame, bool Right, Vector2 Value) : Event(Frame);
    public sealed record PrintEvent(long Frame, IReadOnlyList<string> Facts) : Event(Frame);
    public sealed record QuitEvent(long Frame) : Event(Frame);

    /// <summary>The events in the order the file gives them.</summary>
    public IReadOnlyList<Event> Events { get; }

    private InputScript(List<Event> events) => Events = events;

    public static InputScript Empty { get; } = new(new List<Event>());

    /// <summary>A script is a list of timed keys: a few hundred KB at most. A bigger file, a pipe or a device is not one.</summary>
    public const long MaxFileBytes = 4L << 20;

    public static InputScript Load(string path, RunFacts facts) => Parse(DataFile.ReadText(path, path, MaxFileBytes), path, facts);

    /// <summary>Reads a script; <paramref name="name"/> names it in errors, which also give the JSON path.</summary>
    public static InputScript Parse(string json, string name, RunFacts facts)
    {
        using (var doc = DataFile.ParseDocument(json, name))
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new DataFileException(name, "$", "expected an object with an \"events\" list");
            foreach (var p in root.EnumerateObject())
                if (p.Name != "events" && !p.Name.StartsWith("//", StringComparison.Ordinal))
                    throw new DataFileException(name, $"$.{p.Name}", "unknown property (a script has only \"events\")");

            var events = new List<Event>();
            int i = 0;
            foreach (var e in list.EnumerateArray())
            {
                string at = $"$.events[{i++}]";
                try { events.Add(ReadEvent(e, facts)); }
                catch (FormatException ex)
                {
                    // The event's reader says the rest of the path (".key: reason") or only ": reason".
                    int colon = ex.Message.IndexOf(": ", StringComparison.Ordinal);
                    throw new DataFileException(name, at + ex.Message[..colon], ex.Message[(colon + 2)..]);
                }
            }
            return new InputScript(events);
        }
    }

    // Errors from here start with the rest of the JSON path (".key") or ": " and are completed by the caller.
    private static Event ReadEvent(JsonElement e, RunFacts known)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException(": expected an object");
        if (!e.TryGetProperty("frame", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt64(out long frame) || frame < 0)
            throw new FormatException(".frame: expected a frame number, 0 or more");

        var actions = e.EnumerateObject().Where(p => p.Name is "key" or "mouse" or "mouseDelta" or "pad" or "stick" or "print" or "quit").ToList();
        foreach (var p in e.EnumerateObject())
            if (p.Name is not ("frame" or "down" or "value" or "key" or "mouse" or "mouseDelta" or "pad" or "stick" or "print" or "quit") && !p.Name.StartsWith("//", StringComparison.Ordinal))
                throw new FormatException($".{p.Name}: unknown property");
        if (actions.Count != 1)
            throw new FormatException(": expected exactly one of \"key\", \"mouse\", \"mouseDelta\", \"pad\", \"stick\", \"print\", \"quit\"");

        var action = actions[0];
        var v = action.Value;
        switch (action.Name)
        {
            case "key":
                if (v.ValueKind != JsonValueKind.String || !Enum.TryParse<Key>(v.GetString(), ignoreCase: true, out var key) || key == Key.None || int.TryParse(v.GetString(), out _))
                    throw new FormatException($".key: expected a key name such as \"W\", \"Space\" or \"LeftShift\"");
                return new KeyEvent(frame, key, Down(e));
            case "mouse":
                var button = v.ValueKind == JsonValueKind.String ? v.GetString() switch
                {
                    "left" => MouseButton.Left,
                    "right" => MouseButton.Right,
                    "middle" => MouseButton.Middle,
                    _ => (MouseButton?)null,
                } : null;
                if (button == null) throw new FormatException(".mouse: expected \"left\", \"right\" or \"middle\"");
                return new MouseButtonEvent(frame, button.Value, Down(e));
            case "mouseDelta":
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 || v.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number)
                    || !v[0].TryGetSingle(out float dx) || !v[1].TryGetSingle(out float dy) || !float.IsFinite(dx) || !float.IsFinite(dy))
                    throw new FormatException(".mouseDelta: expected [x, y] in pixels");
                return new MouseDeltaEvent(frame, new Vector2(dx, dy));
            case "pad":
                if (v.ValueKind != JsonValueKind.String || !Enum.GetNames<GamepadButton>().Contains(v.GetString()))
                    throw new FormatException($".pad: expected a gamepad button: {string.Join(", ", Enum.GetNames<GamepadButton>())}");
                return new PadButtonEvent(frame, Enum.Parse<GamepadButton>(v.GetString()!), Down(e));
            case "stick":
                bool right = v.ValueKind == JsonValueKind.String && v.GetString() == "right";
                if (!right && !(v.ValueKind == JsonValueKind.String && v.GetString() == "left"))
                    throw new FormatException(".stick: expected \"left\" or \"right\"");
                if (!e.TryGetProperty("value", out var tilt) || tilt.ValueKind != JsonValueKind.Array || tilt.GetArrayLength() != 2
                    || tilt.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number || !float.IsFinite(n.GetSingle()) || MathF.Abs(n.GetSingle()) > 1f))
                    throw new FormatException(".value: expected the stick's tilt [x, y], each from -1 to 1");
                return new StickEvent(frame, right, new Vector2(tilt[0].GetSingle(), tilt[1].GetSingle()));
            case "print":
                if (v.ValueKind != JsonValueKind.Array || v.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.String))
                    throw new FormatException(".print: expected a list of fact names");
                var facts = v.EnumerateArray().Select(n => n.GetString()!).ToList();
                foreach (var fact in facts)
                    if (!known.Known.Contains(fact))
                        throw new FormatException($".print: unknown fact \"{fact}\" (known: {string.Join(", ", known.Known)})");
                return new PrintEvent(frame, facts);
            default:
                if (v.ValueKind != JsonValueKind.True) throw new FormatException(".quit: expected true");
                return new QuitEvent(frame);
        }
    }

    private static bool Down(JsonElement e) =>
        e.TryGetProperty("down", out var d) && d.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? d.GetBoolean()
            : throw new FormatException(".down: expected true (press) or false (let go)");
}
