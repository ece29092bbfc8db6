using System.Reflection;

namespace Wakehouse.Tests.World;

/// <summary>
/// Helpers for world fixtures: scene-set fields written by name (as the scene loader does) and the
/// engine's tap and trigger hooks raised on one component, so a test can say "the player taps the lock"
/// without aiming a camera.
/// </summary>
internal static class WorldKit
{
    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static T Set<T>(this T component, string field, object? value) where T : Component
    {
        Field(component.GetType(), field).SetValue(component, value);
        return component;
    }

    public static TValue Get<TValue>(this Component component, string field) =>
        (TValue)Field(component.GetType(), field).GetValue(component)!;

    private static FieldInfo Field(Type type, string name) =>
        type.GetField(name, Any) ?? throw new MissingFieldException(type.Name, name);

    public static void Tap(this Component component) => Hook("OnTapped").Invoke(component, null);

    public static void Enter(this Component component, Collider other) => Hook("OnTriggerEnter").Invoke(component, new object[] { other });

    public static void Exit(this Component component, Collider other) => Hook("OnTriggerExit").Invoke(component, new object[] { other });

    private static MethodInfo Hook(string name) => typeof(Component).GetMethod(name, Any)!;

    /// <summary>A child object under <paramref name="parent"/>.</summary>
    public static SceneObject Child(this SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, worldPositionStays: false);
        o.SetActive(active);
        return o;
    }

    /// <summary>A collider on its own object with a tag, to cross trigger volumes with.</summary>
    public static Collider Visitor(string tag)
    {
        var o = new SceneObject(tag + " visitor") { Tag = tag };
        var c = o.AddComponent<BoxCollider>();
        c.isTrigger = false;
        return c;
    }

    /// <summary>A director with an empty timeline long enough to be playing for the whole test.</summary>
    public static PlayableDirector Director(string name)
    {
        var o = new SceneObject(name);
        var d = o.AddComponent<PlayableDirector>();
        d.playOnAwake = false;
        d.timeline = new TimelineAsset { duration = 600f };
        return d;
    }

    public static bool Playing(this PlayableDirector d) => d.state == PlayState.Playing;

    public static int Count(string line) => Log.Lines.Count(l => l.Text == line);

    public static void Frames(this Runtime runtime, int n)
    {
        for (int i = 0; i < n; i++) runtime.Step(1f / 60f);
    }

    /// <summary>Steps 1/60 s frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public static void Seconds(this Runtime runtime, double seconds)
    {
        double end = Time.SinceStartPrecise + seconds - 1e-6;
        while (Time.SinceStartPrecise < end) runtime.Step(1f / 60f);
    }

    /// <summary>Steps frames of 1/50 s: one physics step each, so chase steps can be counted.</summary>
    public static void PhysicsSteps(this Runtime runtime, int n)
    {
        for (int i = 0; i < n; i++) runtime.Step(1f / 50f);
    }
}

internal static class Clips
{
    /// <summary>An animation component holding clips of one second each, none playing.</summary>
    public static Animation With(SceneObject holder, params string[] names)
    {
        var a = holder.AddComponent<Animation>();
        a.playAutomatically = false;
        foreach (var n in names) a.AddClip(new AnimationClip { name = n, length = 1f }, n);
        return a;
    }
}
