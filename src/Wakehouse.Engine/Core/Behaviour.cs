using System.Collections;
using System.Reflection;

namespace Wakehouse.Engine;

/// <summary>
/// A game behaviour: a component with timed sequences and delayed invocation by method name.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>
    /// Starts a timed sequence. It may yield <c>null</c> (one frame), <see cref="WaitForSeconds"/>,
    /// <see cref="WaitForEndOfFrame"/>, an <see cref="AsyncOperation"/> or another sequence. It runs
    /// until it ends, its behaviour is destroyed, or its object is deactivated.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Runtime.Require().Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine != null) Runtime.Require().Coroutines.Stop(coroutine);
    }

    /// <summary>Calls the parameterless method of this name on this behaviour after a delay in seconds.</summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        var method = Invoker.Resolve(GetType(), methodName);
        if (method == null)
        {
            Log.Error($"{GetType().Name} has no parameterless method '{methodName}' to invoke");
            return;
        }
        Runtime.Require().Invoker.Schedule(this, method, delaySeconds);
    }

    public bool IsInvoking(string methodName) => Runtime.Require().Invoker.IsPending(this, methodName);

    public void CancelInvoke(string methodName) => Runtime.Require().Invoker.Cancel(this, methodName);

    public void CancelInvoke() => Runtime.Require().Invoker.Cancel(this, null);
}

/// <summary>Pending delayed calls, resolved by name once per type and method.</summary>
internal sealed class Invoker
{
    private static readonly Dictionary<(Type, string), MethodInfo?> cache = new();
    private readonly List<(Behaviour Target, MethodInfo Method, double Due)> pending = new();

    internal static MethodInfo? Resolve(Type type, string name)
    {
        lock (cache)
        {
            if (cache.TryGetValue((type, name), out var m)) return m;
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            cache[(type, name)] = m;
            return m;
        }
    }

    public void Schedule(Behaviour target, MethodInfo method, float delay) =>
        pending.Add((target, method, Time.SinceStartPrecise + Math.Max(0f, delay)));

    public bool IsPending(Behaviour target, string name) =>
        pending.Exists(p => p.Target == target && p.Method.Name == name);

    public void Cancel(Behaviour target, string? name) =>
        pending.RemoveAll(p => p.Target == target && (name == null || p.Method.Name == name));

    public void RunDue()
    {
        if (pending.Count == 0) return;
        double now = Time.SinceStartPrecise;
        for (int i = 0; i < pending.Count;)
        {
            var p = pending[i];
            if (p.Target.IsDestroyed) { pending.RemoveAt(i); continue; }
            if (p.Due > now + 1e-6) { i++; continue; }
            pending.RemoveAt(i);
            Hooks.Call(p.Target, p.Method, static (x, m) => m.Invoke(x, null), p.Method.Name);
        }
    }

    public void Clear() => pending.Clear();
}
