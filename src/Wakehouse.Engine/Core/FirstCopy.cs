namespace Wakehouse.Engine;

/// <summary>
/// The behaviours that live for the whole run on an object that survives scene loads: the first copy made
/// is kept, and a copy a later scene brings destroys itself. Which copy is the live one is kept per
/// runtime, so two runtimes side by side each keep their own.
/// </summary>
public static class FirstCopy
{
    /// <summary>How a later copy goes.</summary>
    public enum Leaving
    {
        /// <summary>Destroyed at once, before anything else sees it.</summary>
        AtOnce,
        /// <summary>Destroyed at the end of the frame.</summary>
        EndOfFrame,
        /// <summary>Switched off at once, so nothing finds it meanwhile, and destroyed at the end of the frame.</summary>
        OffThenEndOfFrame,
    }

    /// <summary>The live copy of <typeparamref name="T"/> in the current runtime, if one was kept.</summary>
    public static T? Of<T>() where T : Behaviour =>
        Runtime.Current?.Services.Get<Kept>().Live.TryGetValue(typeof(T), out var b) == true ? (T)b : null;

    /// <summary>
    /// Called from the behaviour's creation hook: keeps it as the live copy and carries its object across
    /// scene loads, or, when a live copy exists already, sends it away and answers false.
    /// </summary>
    public static bool Keep<T>(T self, Leaving leaving) where T : Behaviour
    {
        var live = Runtime.Require().Services.Get<Kept>().Live;
        if (live.TryGetValue(typeof(T), out var first) && !first.IsDestroyed && first != self)
        {
            switch (leaving)
            {
                case Leaving.AtOnce:
                    SceneObject.DestroyImmediate(self.SceneObject);
                    break;
                case Leaving.OffThenEndOfFrame:
                    self.Enabled = false;
                    SceneObject.Destroy(self.SceneObject);
                    break;
                default:
                    SceneObject.Destroy(self.SceneObject);
                    break;
            }
            return false;
        }
        live[typeof(T)] = self;
        SceneObject.DontDestroyOnLoad(self.SceneObject);
        return true;
    }

    /// <summary>Forgets <paramref name="self"/> as the live copy (from its destruction hook), if it is.</summary>
    public static void Forget<T>(T self) where T : Behaviour
    {
        if (Runtime.Current?.Services.Get<Kept>().Live is { } live && live.TryGetValue(typeof(T), out var first) && first == self)
            live.Remove(typeof(T));
    }

    private sealed class Kept : RuntimeService
    {
        public readonly Dictionary<Type, Behaviour> Live = new();
    }
}
