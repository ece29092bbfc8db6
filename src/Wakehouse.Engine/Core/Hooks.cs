namespace Wakehouse.Engine.Core;

/// <summary>
/// The one safe way to call a component's hook (created, enabled, update, tapped, trigger…): a hook that
/// throws is logged once with the hook's and the object's names, and the frame goes on for everyone else.
/// </summary>
internal static class Hooks
{
    /// <summary>Calls <paramref name="hook"/> on <paramref name="c"/>; false when it threw.</summary>
    public static bool Call(Component c, Action<Component> hook, string name)
    {
        try { hook(c); return true; }
        catch (Exception e) { Failed(c, name, e); return false; }
    }

    /// <summary>The same with an argument, so callers need not capture it in a new delegate each call.</summary>
    public static bool Call<TArg>(Component c, TArg arg, Action<Component, TArg> hook, string name)
    {
        try { hook(c, arg); return true; }
        catch (Exception e) { Failed(c, name, e); return false; }
    }

    /// <summary>Logs a hook's failure; for callers that need the hook's own result.</summary>
    public static void Failed(Component c, string name, Exception e)
    {
        // A method called by name (a delayed Invoke) fails inside reflection's wrapper; name the real fault.
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        Log.Error($"{c.GetType().Name}.{name} on '{c.SceneObject?.Name}' failed: {e}");
    }
}
