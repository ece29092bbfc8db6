/*
 * Turns text such as "<Keyboard>/w" into actions that can be read as values or as presses. A path
 * is resolved once, when a binding is made, into a delegate that reads the device on each call, so
 * unknown paths, composites and processor names throw at setup. InputAction asks its bindings for
 * raw values, keeps the strongest and runs that binding's processors on it. ReadValue does this on
 * demand, while the press queries report state that moves only when InputSystem calls Advance
 * after polling the device. An action must therefore be enabled, which also registers it with that
 * system.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Wakehouse.Engine;

/// <summary>How an action reports: a continuous value (sticks, deltas) or a button.</summary>
public enum InputActionType { Value, Button, PassThrough }

/// <summary>A named group of actions.</summary>
public sealed class InputActionMap
{
    /// <summary>
    /// Names are unique here without regard to case, because AddAction is the only place that adds
    /// to the list.
    /// </summary>
    private readonly List<InputAction> actions = new();

    public InputActionMap(string name = "") => Name = name;

    public string Name { get; }
    public IReadOnlyList<InputAction> Actions => actions;

    /// <summary>Adds an action, optionally with a first binding and that binding's processors.</summary>
    public InputAction AddAction(string name, InputActionType type = InputActionType.Value, string? binding = null,
        string? interactions = null, string? processors = null)
    {
        // A second action under the same name could not be reached, since FindAction stops at the
        // first match. Case is ignored, so "Jump" and "jump" clash.
        if (FindAction(name) != null) throw new ArgumentException($"the map '{Name}' already has an action '{name}'", nameof(name));
        // A bad binding or processor throws inside the constructor, before the action joins the
        // list, so a failed call leaves the map as it was.
        var action = new InputAction(name, type, binding, interactions, processors) { ActionMap = this };
        actions.Add(action);
        return action;
    }

    public InputAction? FindAction(string name)
    {
        foreach (var a in actions)
            if (string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase)) return a;
        return null;
    }

    /// <summary>
    /// For callers that require the action: a missing name throws here, where FindAction returns
    /// null.
    /// </summary>
    public InputAction this[string name] => FindAction(name) ?? throw new KeyNotFoundException($"the map '{Name}' has no action '{name}'");

    /// <summary>
    /// Reaches the actions present at the time of the call; one added later starts disabled and
    /// needs its own Enable.
    /// </summary>
    public void Enable() { foreach (var a in actions) a.Enable(); }
    public void Disable() { foreach (var a in actions) a.Disable(); }
}

/// <summary>
/// A named input read from one or more bindings. While enabled, its value is that of the binding actuated
/// most (judged before processors), after that binding's own processors; disabled, it reads zero.
/// </summary>
public sealed class InputAction
{
    /// <summary>
    /// Order matters on a tie: Evaluate replaces its choice only for a strictly larger reading, so
    /// the earlier binding wins.
    /// </summary>
    private readonly List<InputBinding> bindings = new();
    /// <summary>
    /// Press results of the last two polls. False then true is a press this frame, true then false
    /// a release, and equal values mean no change.
    /// </summary>
    private bool pressedNow, pressedBefore;

    public InputAction(string name, InputActionType type = InputActionType.Value, string? binding = null,
        string? interactions = null, string? processors = null)
    {
        Name = name;
        Type = type;
        _ = interactions; // hold/tap interactions are not needed by the game; presses use the press point
        if (binding != null) AddBinding(binding, processors: processors);
    }

    public string Name { get; }
    public InputActionType Type { get; }
    /// <summary>
    /// Null for an action made on its own; AddAction sets it for one that belongs to a map.
    /// </summary>
    public InputActionMap? ActionMap { get; internal set; }
    public bool Enabled { get; private set; }

    /// <summary>The binding paths, composites shown as their type.</summary>
    public IEnumerable<string> BindingPaths => bindings.Select(b => b.Path);

    /// <summary>
    /// Resolves the path before anything is stored, so a bad path throws and leaves the action's
    /// bindings unchanged. The returned syntax refers to the stored binding, and processors added
    /// through it run after the ones given here.
    /// </summary>
    public BindingSyntax AddBinding(string path, string? interactions = null, string? processors = null)
    {
        _ = interactions;
        var b = new ControlBinding(path, ControlPath.Resolve(path));
        b.AddProcessors(processors);
        bindings.Add(b);
        return new BindingSyntax(b);
    }

    /// <summary>A composite ("Dpad" or "2DVector" with Up/Down/Left/Right parts, "1DAxis" with Negative/Positive).</summary>
    public CompositeSyntax AddCompositeBinding(string composite, string? interactions = null, string? processors = null)
    {
        _ = interactions;
        // Starts without parts and reads zero until With adds some.
        var b = new CompositeBinding(composite);
        b.AddProcessors(processors);
        bindings.Add(b);
        return new CompositeSyntax(b);
    }

    public void Enable()
    {
        // Returning early keeps a repeated call from clearing the press state in the middle of a
        // press.
        if (Enabled) return;
        Enabled = true;
        // Starts from released, so a control already held when the action is enabled counts as
        // pressed this frame at the next Advance.
        pressedNow = pressedBefore = false;
        Runtime.Current?.GetSystem<InputSystem>().Track(this);
    }

    public void Disable()
    {
        if (!Enabled) return;
        Enabled = false;
        // Clears the history, so a press cut short by disabling never shows up as a release.
        pressedNow = pressedBefore = false;
        Runtime.Current?.FindSystem<InputSystem>()?.Untrack(this);
    }

    /// <summary>The action's value now: <see cref="Vector2"/>, <see cref="float"/> (scalar bindings) or <see cref="bool"/> (pressed).</summary>
    public T ReadValue<T>() where T : struct
    {
        // Reads the device at the moment of the call and leaves the press state alone. With the
        // action disabled or no device, the defaults below stand and each supported type reads
        // zero or false.
        var device = Input.Device;
        Vector2 v = default; bool scalar = false; float magnitude = 0;
        if (Enabled && device != null) magnitude = Evaluate(device, out v, out scalar);
        if (typeof(T) == typeof(Vector2))
        {
            // A scalar is carried in X, so a trigger at 0.7 reads as (0.7, 0).
            var r = scalar ? new Vector2(v.X, 0) : v;
            // Reinterprets the local as T without boxing. This is valid only because the typeof
            // test has shown that T is exactly this type; the other branches rely on the same
            // rule.
            return Unsafe.As<Vector2, T>(ref r);
        }
        if (typeof(T) == typeof(float))
        {
            // Evaluate leaves scalar false when no binding is actuated, so an idle trigger also
            // arrives here as a non-scalar zero. Letting zero through makes it read 0 instead of
            // throwing.
            if (!scalar && v != Vector2.Zero)
                throw new InvalidOperationException($"the action '{Name}' holds a Vector2; read it as a Vector2");
            float f = v.X;
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(bool))
        {
            // Uses the raw strength before processors, so scaling or inverting the value does not
            // shift the press point.
            bool b = magnitude >= InputBinding.PressPoint;
            return Unsafe.As<bool, T>(ref b);
        }
        throw new InvalidOperationException($"an action's value is a Vector2, a float or a bool, not a {typeof(T).Name}");
    }

    /// <summary>Actuated past the press point this frame.</summary>
    public bool IsPressed() => Enabled && pressedNow;
    public bool WasPressedThisFrame() => Enabled && pressedNow && !pressedBefore;
    public bool WasReleasedThisFrame() => Enabled && !pressedNow && pressedBefore;

    /// <summary>After a poll: this frame's press state.</summary>
    internal void Advance(IInputDevice device)
    {
        // The old result must be saved before the new one is computed. Advancing twice for one
        // poll would make both fields equal and lose the press or release.
        pressedBefore = pressedNow;
        pressedNow = Evaluate(device, out _, out _) >= InputBinding.PressPoint;
    }

    /// <summary>
    /// Returns the raw strength of the winning binding and, through the out parameters, its
    /// processed value and kind. With no binding above zero they stay zero, default and false.
    /// </summary>
    private float Evaluate(IInputDevice device, out Vector2 value, out bool scalar)
    {
        value = default; scalar = false;
        float best = 0;
        foreach (var b in bindings)
        {
            var raw = b.Read(device, out bool s);
            // A scalar counts by its size without sign, a vector by its length: -0.8 gives 0.8,
            // and (0.3, 0.4) gives 0.5.
            float m = s ? MathF.Abs(raw.X) : raw.Length();
            // Best starts at 0 and the test is strict, so an idle binding never wins and cannot
            // overwrite an active one with zero.
            if (m > best)
            {
                best = m;
                // Strength is judged on the raw value and only the result is processed, so a large
                // scale factor does not help a binding win.
                value = b.Process(raw);
                scalar = s;
            }
        }
        return best;
    }

    public override string ToString() => $"{Name} ({string.Join(", ", BindingPaths)})";
}

/// <summary>Adds processors to a binding just made.</summary>
public readonly struct BindingSyntax
{
    /// <summary>
    /// A reference to the binding the action holds, so copies of this struct all add to the same
    /// one.
    /// </summary>
    private readonly InputBinding binding;
    internal BindingSyntax(InputBinding b) => binding = b;

    /// <summary>"scaleVector2(x=15, y=15)"; several may be given separated by commas.</summary>
    public BindingSyntax WithProcessor(string processors)
    {
        binding.AddProcessors(processors);
        return this;
    }

}

/// <summary>Adds parts to a composite binding just made.</summary>
public readonly struct CompositeSyntax
{
    private readonly CompositeBinding binding;
    internal CompositeSyntax(CompositeBinding b) => binding = b;

    /// <summary>Binds a part ("Up", "Down", "Left", "Right"; "Negative", "Positive") to a control; a part may take several.</summary>
    public CompositeSyntax With(string part, string path, string? processors = null)
    {
        // The processors given here belong to this one control and run before the parts are
        // combined; those of the composite run on the combined value.
        binding.AddPart(part, path, processors);
        return this;
    }
}

/// <summary>One binding of an action: reads a raw value from the devices and runs its own processors on it.</summary>
public abstract class InputBinding
{
    /// <summary>
    /// Shared by action presses and by the digital composite modes; a reading of exactly 0.5 counts
    /// as pressed.
    /// </summary>
    internal const float PressPoint = 0.5f;
    /// <summary>
    /// Run in the order added, and order matters: 0.8 through scale(factor=2) then clamp gives 1,
    /// but clamp first gives 1.6.
    /// </summary>
    private readonly List<Processor> processors = new();

    internal abstract string Path { get; }
    /// <summary>
    /// Returns the value before this binding's processors. When scalar is true, the value is in X
    /// and Y is zero.
    /// </summary>
    internal abstract Vector2 Read(IInputDevice device, out bool scalar);

    internal void AddProcessors(string? text)
    {
        // Null or blank text means no processors, so callers can pass their optional argument
        // straight on.
        if (string.IsNullOrWhiteSpace(text)) return;
        processors.AddRange(Processor.ParseList(text));
    }

    internal Vector2 Process(Vector2 v)
    {
        foreach (var p in processors) v = p.Apply(v);
        return v;
    }
}

/// <summary>
/// A binding to one control. The path is kept as written for display, while reading goes through
/// the resolved control.
/// </summary>
internal sealed class ControlBinding : InputBinding
{
    private readonly string path;
    private readonly Control control;

    public ControlBinding(string path, Control control)
    {
        this.path = path;
        this.control = control;
    }

    internal override string Path => path;

    internal override Vector2 Read(IInputDevice device, out bool scalar)
    {
        scalar = control.Scalar;
        return control.Read(device);
    }
}

/// <summary>
/// Builds one axis or one vector from separately bound parts, such as four keys acting as a stick.
/// </summary>
internal sealed class CompositeBinding : InputBinding
{
    private enum Kind { Vector2, Axis }
    private readonly Kind kind;
    private readonly int mode; // 2D: 0 digital normalised, 1 digital, 2 analog
    private readonly string name;
    /// <summary>
    /// Part names are stored in lower case, which lets PartValue compare them directly. The same
    /// name may appear several times, once for each control bound to it.
    /// </summary>
    private readonly List<(string Part, Control Control, List<Processor> Processors)> parts = new();

    public CompositeBinding(string composite)
    {
        // A composite is written like a processor, so the same parser serves: "2DVector(mode=2)"
        // gives the name "2DVector" and the argument mode = 2.
        var (n, args) = Processor.Split(composite);
        name = n;
        kind = n.ToLowerInvariant() switch
        {
            "dpad" or "2dvector" => Kind.Vector2,
            "1daxis" or "axis" => Kind.Axis,
            _ => throw new ArgumentException($"unknown composite '{composite}' (Dpad, 2DVector or 1DAxis)", nameof(composite)),
        };
        // A missing mode means 0. Read tests for 0 and 2 alone, so other numbers behave as 1. An
        // axis ignores the mode.
        mode = args.TryGetValue("mode", out var m) ? (int)m : 0;
    }

    internal override string Path => name;

    internal void AddPart(string part, string path, string? processors)
    {
        string p = part.ToLowerInvariant();
        bool known = kind == Kind.Vector2 ? p is "up" or "down" or "left" or "right" : p is "negative" or "positive";
        if (!known) throw new ArgumentException($"a {name} composite has no part '{part}'", nameof(part));
        parts.Add((p, ControlPath.Resolve(path), string.IsNullOrWhiteSpace(processors) ? new List<Processor>() : Processor.ParseList(processors)));
    }

    /// <summary>
    /// The strongest reading among the controls bound to a part, or 0 when there are none. The
    /// result is never negative; direction comes from which part it is.
    /// </summary>
    private float PartValue(IInputDevice device, string part)
    {
        float best = 0;
        foreach (var (p, control, procs) in parts)
        {
            if (p != part) continue;
            var v = control.Read(device);
            foreach (var pr in procs) v = pr.Apply(v);
            // Measured after the part's own processors, unlike Evaluate, so here a scale factor
            // does affect which control wins.
            float a = control.Scalar ? MathF.Abs(v.X) : v.Length();
            if (a > best) best = a;
        }
        return best;
    }

    internal override Vector2 Read(IInputDevice device, out bool scalar)
    {
        if (kind == Kind.Axis)
        {
            scalar = true;
            // Opposite sides subtract: both keys held give 0, and positive 1 with negative 0.3
            // gives 0.7.
            return new Vector2(PartValue(device, "positive") - PartValue(device, "negative"), 0);
        }
        scalar = false;
        float up = PartValue(device, "up"), down = PartValue(device, "down");
        float left = PartValue(device, "left"), right = PartValue(device, "right");
        if (mode != 2)
        {
            // Each side is cut to 0 or 1 before subtracting, so a stick half at 0.6 counts in full
            // and one at 0.4 not at all.
            up = up >= PressPoint ? 1 : 0; down = down >= PressPoint ? 1 : 0;
            left = left >= PressPoint ? 1 : 0; right = right >= PressPoint ? 1 : 0;
        }
        var v = new Vector2(right - left, up - down);
        // Normalising keeps diagonals no faster than straight moves: up and right give (1, 1),
        // which becomes about (0.71, 0.71). Zero is left out because dividing by its length would
        // give NaN.
        if (mode == 0 && v != Vector2.Zero) v = Vector2.Normalize(v);
        return v;
    }
}

/// <summary>A value transform written "name(arg=value, ...)".</summary>
internal sealed class Processor
{
    private readonly Func<Vector2, Vector2> apply;
    private Processor(Func<Vector2, Vector2> f) => apply = f;

    public Vector2 Apply(Vector2 v) => apply(v);

    /// <summary>
    /// Splits on commas or semicolons outside brackets, so the comma in "scaleVector2(x=15, y=15),
    /// invert" between x and y stays within the first item.
    /// </summary>
    public static List<Processor> ParseList(string text)
    {
        var list = new List<Processor>();
        int depth = 0, start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            // One step past the end acts as a comma, which closes the last item without a separate
            // step after the loop.
            char c = i < text.Length ? text[i] : ',';
            if (c == '(') depth++;
            else if (c == ')') depth--;
            else if ((c == ',' || c == ';') && depth == 0)
            {
                var part = text[start..i].Trim();
                if (part.Length > 0) list.Add(Parse(part));
                start = i + 1;
            }
        }
        return list;
    }

    public static Processor Parse(string text)
    {
        var (name, a) = Split(text);
        // Supplies the default for an argument left out. Argument names match in any case because
        // Split builds the dictionary that way.
        float Arg(string key, float def) => a.TryGetValue(key, out var v) ? v : def;
        return name.ToLowerInvariant() switch
        {
            "scalevector2" => Scale2(new Vector2(Arg("x", 1), Arg("y", 1))),
            "scale" => new Processor(v => v * Arg("factor", 1)),
            "invert" => new Processor(v => -v),
            "invertvector2" => new Processor(v => new Vector2(Arg("invertX", 1) != 0 ? -v.X : v.X, Arg("invertY", 1) != 0 ? -v.Y : v.Y)),
            "normalizevector2" => new Processor(v => v == Vector2.Zero ? v : Vector2.Normalize(v)),
            "clamp" => new Processor(v => new Vector2(Math.Clamp(v.X, Arg("min", 0), Arg("max", 1)), v.Y)),
            "stickdeadzone" => new Processor(v => Deadzone(v, Arg("min", 0.125f), Arg("max", 0.925f))),
            _ => throw new ArgumentException($"unknown input processor '{text}'", nameof(text)),
        };
    }

    private static Processor Scale2(Vector2 s) => new(v => v * s);

    /// <summary>
    /// Rescales the length from min..max to 0..1 and keeps the direction. With min 0.125 and max
    /// 0.925, a length of 0.525 becomes 0.4 / 0.8 = 0.5; past max it stays at 1.
    /// </summary>
    private static Vector2 Deadzone(Vector2 v, float min, float max)
    {
        float m = v.Length();
        // The second test matters when min is 0: a resting stick would otherwise be divided by its
        // zero length.
        if (m < min || m <= 0) return Vector2.Zero;
        float k = Math.Clamp((m - min) / (max - min), 0f, 1f);
        return v / m * k;
    }

    /// <summary>"name(a=1, b=true)" into the name and its numeric arguments (true/false as 1/0).</summary>
    public static (string Name, Dictionary<string, float> Args) Split(string text)
    {
        var args = new Dictionary<string, float>(StringComparer.OrdinalIgnoreCase);
        int open = text.IndexOf('(');
        // Without brackets the whole text is the name, and each argument falls back to its
        // default.
        if (open < 0) return (text.Trim(), args);
        int close = text.LastIndexOf(')');
        if (close < open) throw new ArgumentException($"unbalanced brackets in '{text}'", nameof(text));
        foreach (var item in text[(open + 1)..close].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var kv = item.Split('=', 2, StringSplitOptions.TrimEntries);
            if (kv.Length != 2) throw new ArgumentException($"'{item}' in '{text}' is not name=value", nameof(text));
            // Numbers use the invariant culture, so "0.5" parses alike on machines that write a
            // decimal comma.
            float value = kv[1].ToLowerInvariant() switch
            {
                "true" => 1f,
                "false" => 0f,
                _ => float.TryParse(kv[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                    ? f : throw new ArgumentException($"'{kv[1]}' in '{text}' is not a number", nameof(text)),
            };
            // An argument given twice keeps its last value.
            args[kv[0]] = value;
        }
        return (text[..open].Trim(), args);
    }
}

/// <summary>A control a path names, read from the device each time.</summary>
internal readonly record struct Control(Func<IInputDevice, Vector2> Read, bool Scalar);

/// <summary>Binding paths: "&lt;Device&gt;/control[/part]", matched without regard to case.</summary>
internal static class ControlPath
{
    /// <summary>
    /// Key names and their aliases, searched without regard to case. Built once, and used when a
    /// path is resolved rather than on each read.
    /// </summary>
    private static readonly Dictionary<string, Key> keys = BuildKeys();

    private static Dictionary<string, Key> BuildKeys()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in Enum.GetValues<Key>()) d[k.ToString()] = k;
        // Lets "5" stand for Digit0 + 5, which relies on the ten digit keys having consecutive
        // values in the enum.
        for (int i = 0; i <= 9; i++) d[i.ToString(CultureInfo.InvariantCulture)] = Key.Digit0 + i;
        d["return"] = Key.Enter;
        d["leftCtrl"] = Key.LeftCtrl; d["leftControl"] = Key.LeftCtrl;
        d["rightControl"] = Key.RightCtrl;
        d["esc"] = Key.Escape;
        d["backtick"] = Key.Backquote;
        // None is an enum member but not a real key, so a path naming it is refused like an
        // unknown key.
        d.Remove("None");
        return d;
    }

    public static Control Resolve(string path)
    {
        var p = path.Trim();
        int close = p.IndexOf('>');
        // The length test comes before the index, so "<Keyboard>" with nothing after the bracket
        // is rejected without reading past the end.
        if (!p.StartsWith('<') || close < 0 || close + 2 > p.Length || p[close + 1] != '/')
            throw new ArgumentException($"'{path}' is not a binding path like \"<Keyboard>/w\"", nameof(path));
        var device = p[1..close].ToLowerInvariant();
        var parts = p[(close + 2)..].Split('/');
        var control = parts[0].ToLowerInvariant();
        string? sub = parts.Length > 1 ? parts[1].ToLowerInvariant() : null;

        Control? c = device switch
        {
            "keyboard" => KeyboardControl(control),
            "mouse" => MouseControl(control),
            "pointer" => PointerControl(control),
            "gamepad" => GamepadControl(control),
            _ => null,
        };
        if (c == null) throw new ArgumentException($"no control '{parts[0]}' on device '{p[1..close]}' (in '{path}')", nameof(path));
        if (sub != null)
        {
            // Parts are cut from a vector, so "<Gamepad>/leftStick/x" resolves but
            // "<Keyboard>/w/x" throws.
            if (c.Value.Scalar) throw new ArgumentException($"'{parts[0]}' has no part '{parts[1]}' (in '{path}')", nameof(path));
            c = Part(c.Value, sub) ?? throw new ArgumentException($"'{parts[0]}' has no part '{parts[1]}' (in '{path}')", nameof(path));
        }
        return c.Value;
    }

    /// <summary>
    /// A held button reads as 1 in X and a released one as 0, so it passes the press point only
    /// while held.
    /// </summary>
    private static Control Button(Func<IInputDevice, bool> f) => new(d => f(d) ? Vector2.UnitX : Vector2.Zero, true);
    private static Control Axis(Func<IInputDevice, float> f) => new(d => new Vector2(f(d), 0), true);
    private static Control Vec(Func<IInputDevice, Vector2> f) => new(f, false);

    private static Control? KeyboardControl(string name)
    {
        if (name == "anykey")
            return Button(d => { if (!d.HasKeyboard) return false; foreach (var k in Enum.GetValues<Key>()) if (k != Key.None && d.GetKey(k)) return true; return false; });
        if (!keys.TryGetValue(name, out var key)) return null;
        // The keyboard is checked on each read, not when resolving, so a binding may be made while
        // none is present and reads released until one is. The mouse and gamepad controls follow
        // the same rule.
        return Button(d => d.HasKeyboard && d.GetKey(key));
    }

    private static Control? MouseControl(string name) => name switch
    {
        "delta" => Vec(d => d.HasMouse ? d.MouseDelta : Vector2.Zero),
        "position" => Vec(d => d.HasMouse ? d.MousePosition : Vector2.Zero),
        "scroll" => Vec(d => d.HasMouse ? d.MouseScroll : Vector2.Zero),
        "leftbutton" or "press" => Button(d => d.HasMouse && d.GetMouseButton(MouseButton.Left)),
        "rightbutton" => Button(d => d.HasMouse && d.GetMouseButton(MouseButton.Right)),
        "middlebutton" => Button(d => d.HasMouse && d.GetMouseButton(MouseButton.Middle)),
        _ => null,
    };

    /// <summary>The primary pointer: the first finger, else the mouse.</summary>
    private static Control? PointerControl(string name) => name switch
    {
        "position" => Vec(d => d.Touches.Count > 0 ? d.Touches[0].position : d.HasMouse ? d.MousePosition : Vector2.Zero),
        "delta" => Vec(d => d.Touches.Count > 0 ? d.Touches[0].deltaPosition : d.HasMouse ? d.MouseDelta : Vector2.Zero),
        "press" => Button(d => d.Touches.Count > 0 && d.Touches[0].phase != TouchPhase.Ended && d.Touches[0].phase != TouchPhase.Canceled),
        _ => null,
    };

    /// <summary>
    /// Tries the button names first, with several spellings for each face button, and then the
    /// sticks, d-pad and triggers. Null makes Resolve throw.
    /// </summary>
    private static Control? GamepadControl(string name)
    {
        GamepadButton? b = name switch
        {
            "buttonsouth" or "a" or "cross" => GamepadButton.South,
            "buttoneast" or "b" or "circle" => GamepadButton.East,
            "buttonwest" or "x" or "square" => GamepadButton.West,
            "buttonnorth" or "y" or "triangle" => GamepadButton.North,
            "leftshoulder" => GamepadButton.LeftShoulder,
            "rightshoulder" => GamepadButton.RightShoulder,
            "start" => GamepadButton.Start,
            "select" => GamepadButton.Select,
            "leftstickpress" => GamepadButton.LeftStickPress,
            "rightstickpress" => GamepadButton.RightStickPress,
            _ => null,
        };
        if (b is GamepadButton button) return Button(d => d.HasGamepad && d.GetGamepadButton(button));
        return name switch
        {
            "leftstick" => Vec(d => d.HasGamepad ? d.LeftStick : Vector2.Zero),
            "rightstick" => Vec(d => d.HasGamepad ? d.RightStick : Vector2.Zero),
            "dpad" => Vec(d => d.HasGamepad ? Gamepad.DpadOf(d) : Vector2.Zero),
            "lefttrigger" => Axis(d => d.HasGamepad ? d.LeftTrigger : 0),
            "righttrigger" => Axis(d => d.HasGamepad ? d.RightTrigger : 0),
            _ => null,
        };
    }

    /// <summary>
    /// Wraps the vector's reader to give one scalar. "x" and "y" keep their sign, while the four
    /// directions keep one half each: a stick at (0.2, -0.7) gives down 0.7, up 0 and y -0.7.
    /// </summary>
    private static Control? Part(Control vector, string part)
    {
        var read = vector.Read;
        return part switch
        {
            "x" => Axis(d => read(d).X),
            "y" => Axis(d => read(d).Y),
            "up" => Axis(d => MathF.Max(0, read(d).Y)),
            "down" => Axis(d => MathF.Max(0, -read(d).Y)),
            "left" => Axis(d => MathF.Max(0, -read(d).X)),
            "right" => Axis(d => MathF.Max(0, read(d).X)),
            _ => null,
        };
    }
}
