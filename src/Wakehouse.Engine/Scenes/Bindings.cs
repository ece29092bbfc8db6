using System.Globalization;
using System.Reflection;

namespace Wakehouse.Engine;

/// <summary>
/// One call a scene sets up: on the target object, the named component's public method, with an
/// optional argument. Buttons, animation events and timeline signals hold lists of these.
/// </summary>
public sealed class Binding
{
    public Binding(SceneObject target, string component, string method, object? argument)
    {
        Target = target;
        targetPath = PathOf(target);
        ComponentName = component;
        MethodName = method;
        Argument = argument;
    }

    public SceneObject Target { get; private set; }

    // Where the target sat when the binding was made. A scene's copy of an object that lives through
    // scene loads (the popup manager, the music player) removes itself for the one already running; a
    // button bound to the copy then reaches the live one at the same place.
    private readonly string targetPath;
    public string ComponentName { get; }
    public string MethodName { get; }
    public object? Argument { get; }

    private object? receiver;
    private MethodInfo? method;
    private object?[]? args;

    /// <summary>Finds the component and method; null when that worked, else what is wrong.</summary>
    public string? Resolve()
    {
        if (method != null) return null;
        object? r = ComponentName == "SceneObject" ? Target : FindComponent();
        if (r == null) return $"'{Target.Name}' has no component '{ComponentName}'";
        var candidates = r.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == MethodName && m.GetParameters().Length <= 1 && !m.IsGenericMethod)
            .OrderByDescending(m => (Argument != null) == (m.GetParameters().Length == 1))
            .ToList();
        if (candidates.Count == 0) return $"{r.GetType().Name} on '{Target.Name}' has no public method '{MethodName}' taking at most one argument";
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) { receiver = r; method = m; args = Array.Empty<object?>(); return null; }
            if (TryConvert(Argument, ps[0].ParameterType, out var value))
            {
                receiver = r; method = m; args = new[] { value };
                return null;
            }
        }
        return $"{r.GetType().Name}.{MethodName} cannot take the argument {Argument ?? "null"}";
    }

    private Component? FindComponent()
    {
        foreach (var c in Target.Components)
        {
            var t = c.GetType();
            if (t.Name == ComponentName || t.FullName == ComponentName) return c;
        }
        // A base type's name also matches ("Collider" for a BoxCollider).
        foreach (var c in Target.Components)
            for (var t = c.GetType().BaseType; t != null && t != typeof(Component); t = t.BaseType)
                if (t.Name == ComponentName) return c;
        return null;
    }

    private static bool TryConvert(object? arg, Type type, out object? value)
    {
        value = null;
        if (arg == null) { value = type.IsValueType ? Activator.CreateInstance(type) : null; return true; }
        if (type.IsInstanceOfType(arg)) { value = arg; return true; }
        try
        {
            if (type == typeof(int) && arg is double d && d == Math.Floor(d)) { value = (int)d; return true; }
            if (type == typeof(float) && arg is double f) { value = (float)f; return true; }
            if (type == typeof(double) && arg is double dd) { value = dd; return true; }
            if (type == typeof(string)) { value = Convert.ToString(arg, CultureInfo.InvariantCulture); return true; }
            if (type == typeof(bool) && arg is bool b) { value = b; return true; }
            if (type.IsEnum && arg is string s && Enum.TryParse(type, s, out var e)) { value = e; return true; }
            if (arg is SceneObject o)
            {
                if (type == typeof(Transform)) { value = o.Transform; return true; }
                if (typeof(Component).IsAssignableFrom(type)) { value = o.GetComponent(type); return value != null; }
            }
        }
        catch (InvalidCastException) { }
        return false;
    }

    public void Invoke()
    {
        if (Target.IsDestroyed && Runtime.Current?.FindByPath(targetPath) is { IsDestroyed: false } live)
        {
            Target = live;
            receiver = null;
            method = null;
        }
        var problem = Resolve();
        if (problem != null) { Log.Error($"Binding failed: {problem}"); return; }
        if (receiver is Component c && c.IsDestroyed) return;
        try { method!.Invoke(receiver, args); }
        catch (TargetInvocationException e) { Log.Error($"{receiver!.GetType().Name}.{MethodName} failed: {e.InnerException}"); }
    }

    private static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var o = obj; o != null; o = o.Parent) names.Add(o.Name);
        names.Reverse();
        return "/" + string.Join("/", names);
    }

    public override string ToString() => $"{Target.Name}#{ComponentName}.{MethodName}({Argument})";
}

/// <summary>A list of scene-set bindings plus listeners added in code; <see cref="Invoke"/> calls them all in order.</summary>
public sealed class BindingList
{
    private readonly List<Binding> bindings = new();
    private readonly List<Action> listeners = new();

    public IReadOnlyList<Binding> Bindings => bindings;

    public void Add(Binding binding) => bindings.Add(binding);
    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void Invoke()
    {
        foreach (var b in bindings.ToArray()) b.Invoke();
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"Listener failed: {e}"); }
        }
    }
}
