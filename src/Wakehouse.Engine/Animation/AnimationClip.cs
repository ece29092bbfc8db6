using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wakehouse.Engine.Core;
using Wakehouse.Engine.Resources;
using Wakehouse.Engine.Scenes;

namespace Wakehouse.Engine.Animation;

public enum WrapMode { Once, Loop, PingPong, ClampForever }

/// <summary>What a curve of a clip drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (x, y, z curves).</summary>
    position,
    /// <summary>Local rotation as Euler angles in degrees (x, y, z curves).</summary>
    rotation,
    /// <summary>Local scale (x, y, z curves).</summary>
    scale,
    /// <summary>The object's own active flag: the x curve, active above 0.5.</summary>
    active,
}

/// <summary>
/// Curves for one property of one object below the animated one. An axis without a curve keeps the value
/// the object has, so a hinge clip names only the axis it turns.
/// </summary>
public sealed class AnimationCurveBinding
{
    /// <summary>Child path from the animated object ("Hinge/Leaf"); empty for the object itself.</summary>
    public string path = "";
    public AnimatedProperty property;
    public Curve? x, y, z;
}

/// <summary>
/// A call at a time of a clip: the bindings in <see cref="call"/>, and/or the public method
/// <see cref="function"/> on the animated object's components (with <see cref="argument"/> if given).
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    public BindingList? call;
    public string? function;
    public string? argument;
}

/// <summary>
/// A named clip of keyframed transforms and active flags on an object and its children, with events at
/// times. Clips are written inline on an <see cref="Animation"/> or <see cref="Animator"/> in a scene
/// file, or as JSON resources (Resources/Animations/Door Open.json) referenced by path.
/// </summary>
public sealed class AnimationClip : Resource
{
    public string name = "";
    /// <summary>Seconds; 0 means "up to the last key or event".</summary>
    public float length;
    public WrapMode wrapMode = WrapMode.Once;
    public List<AnimationCurveBinding> curves = new();
    public List<AnimationEvent> events = new();

    /// <summary>Length in seconds: as set, else the last key or event.</summary>
    public float Duration
    {
        get
        {
            if (length > 0) return length;
            float end = 0;
            foreach (var c in curves)
            {
                end = Math.Max(end, LastKey(c.x));
                end = Math.Max(end, LastKey(c.y));
                end = Math.Max(end, LastKey(c.z));
            }
            foreach (var e in events) end = Math.Max(end, e.time);
            return end;
        }
    }

    private static float LastKey(Curve? c) => c == null || c.Length == 0 ? 0 : c.Keys[^1].time;

    public bool Loops => wrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>Time inside the clip for a playhead that has run <paramref name="t"/> seconds.</summary>
    public float LocalTime(float t)
    {
        float d = Duration;
        if (d <= 0) return 0;
        return wrapMode switch
        {
            WrapMode.Loop => t - MathF.Floor(t / d) * d,
            WrapMode.PingPong => PingPong(t, d),
            _ => Math.Clamp(t, 0, d),
        };
    }

    private static float PingPong(float t, float d)
    {
        float m = t - MathF.Floor(t / (2 * d)) * 2 * d;
        return m <= d ? m : 2 * d - m;
    }

    /// <summary>Resolves each curve's target below <paramref name="root"/> (null where the path finds nothing).</summary>
    public SceneObject?[] ResolveTargets(SceneObject root)
    {
        var targets = new SceneObject?[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            var p = curves[i].path;
            targets[i] = string.IsNullOrEmpty(p) ? root : root.FindChild(p);
        }
        return targets;
    }

    /// <summary>Poses the targets at clip time <paramref name="t"/> (already wrapped).</summary>
    public void Sample(SceneObject?[] targets, float t)
    {
        for (int i = 0; i < curves.Count && i < targets.Length; i++)
        {
            var o = targets[i];
            if (o == null || o.IsDestroyed) continue;
            var c = curves[i];
            var tr = o.Transform;
            switch (c.property)
            {
                case AnimatedProperty.position:
                    tr.LocalPosition = Apply(tr.LocalPosition, c, t);
                    break;
                case AnimatedProperty.rotation:
                    tr.LocalRotation = MathEx.FromEuler(Apply(tr.LocalEulerAngles, c, t));
                    break;
                case AnimatedProperty.scale:
                    tr.LocalScale = Apply(tr.LocalScale, c, t);
                    break;
                case AnimatedProperty.active:
                    if (c.x != null)
                    {
                        bool on = c.x.Evaluate(t) > 0.5f;
                        if (o.ActiveSelf != on) o.SetActive(on);
                    }
                    break;
            }
        }
    }

    private static Vector3 Apply(Vector3 v, AnimationCurveBinding c, float t) => new(
        c.x != null ? c.x.Evaluate(t) : v.X,
        c.y != null ? c.y.Evaluate(t) : v.Y,
        c.z != null ? c.z.Evaluate(t) : v.Z);

    /// <summary>
    /// Fires the events the playhead crosses going from <paramref name="from"/> (exclusive) to
    /// <paramref name="to"/> (inclusive), in clip time; <paramref name="from"/> below 0 includes events at 0.
    /// Returns false if a call stopped or switched the player (its generation moved on), so the caller
    /// stops firing this pass: nothing fires after a stop.
    /// </summary>
    internal bool FireEvents(float from, float to, SceneObject owner, IPlayhead player, int generation)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.time <= from || e.time > to + AnimationState.Epsilon) continue;
            Fire(e, owner);
            if (player.Generation != generation) return false;
        }
        return true;
    }

    private static void Fire(AnimationEvent e, SceneObject owner)
    {
        e.call?.Invoke();
        if (string.IsNullOrEmpty(e.function)) return;
        bool found = false;
        foreach (var c in owner.Components.ToArray())
        {
            var m = FindMethod(c.GetType(), e.function, e.argument != null);
            if (m == null) continue;
            found = true;
            try { m.Invoke(c, m.GetParameters().Length == 1 ? new object?[] { e.argument } : null); }
            catch (System.Reflection.TargetInvocationException x) { Log.Error($"{c.GetType().Name}.{e.function} failed: {x.InnerException}"); }
        }
        if (!found) Log.Error($"Animation event '{e.function}' has no receiver on '{owner.Name}'");
    }

    private static System.Reflection.MethodInfo? FindMethod(Type t, string name, bool withArgument)
    {
        foreach (var m in t.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            if (withArgument ? ps.Length == 1 && ps[0].ParameterType == typeof(string) : ps.Length == 0) return m;
        }
        return null;
    }

    // ---- scene files and resources ----

    /// <summary>
    /// Scene files write a clip either as a resource path ("Animations/Door Open") or inline as an
    /// object with the clip's fields.
    /// </summary>
    internal static object? FromJson(JsonNode node, ValueContext ctx)
    {
        if (node.GetValueKind() == JsonValueKind.String)
        {
            var path = node.GetValue<string>();
            return Runtime.Require().Resources.Load<AnimationClip>(path) ?? throw ctx.Error($"no animation clip at '{path}'");
        }
        if (node is not JsonObject obj) throw ctx.Error("a clip is a resource path or an object { name, length, wrapMode, curves, events }");
        var clip = new AnimationClip();
        foreach (var (key, value) in obj)
        {
            if (key.StartsWith("//", StringComparison.Ordinal) || key.StartsWith('$')) continue;
            var path = $"{ctx.JsonPath}.{key}";
            switch (key)
            {
                case "name": clip.name = (string)ctx.Convert(value, typeof(string), path)!; break;
                case "length": clip.length = (float)ctx.Convert(value, typeof(float), path)!; break;
                case "wrapMode": clip.wrapMode = (WrapMode)ctx.Convert(value, typeof(WrapMode), path)!; break;
                case "curves": clip.curves = (List<AnimationCurveBinding>)ctx.Convert(value, typeof(List<AnimationCurveBinding>), path)!; break;
                case "events": clip.events = (List<AnimationEvent>)ctx.Convert(value, typeof(List<AnimationEvent>), path)!; break;
                default: throw new DataFileException(ctx.File, path, $"AnimationClip has no field '{key}'");
            }
        }
        return clip;
    }

    /// <summary>Reads a clip resource file; its name defaults to the file's.</summary>
    internal static AnimationClip LoadFile(Runtime runtime, string file)
    {
        // A clip that cannot be read is a missing resource to the cache (a warning), not a failed scene.
        AnimationClip clip;
        try
        {
            var node = DataFile.ReadNode(file, file) ?? throw new DataFileException(file, "$", "empty clip");
            clip = (AnimationClip)FromJson(node, new ValueContext(runtime.SceneFiles, null, null, file, "$"))!;
        }
        catch (DataFileException e) { throw new InvalidDataException(e.Message, e); }
        if (string.IsNullOrEmpty(clip.name)) clip.name = System.IO.Path.GetFileNameWithoutExtension(file);
        return clip;
    }

    /// <summary>Teaches a runtime's resource cache to load clips from JSON files (scene files hold them inline through <see cref="FromJson"/>).</summary>
    internal static void InstallResources(Runtime runtime) =>
        runtime.Resources.Register(new[] { ".json" }, file => LoadFile(runtime, file));
}
