using System.Numerics;
using Wakehouse.Engine.Animation;
using Wakehouse.Engine.Core;
using Wakehouse.Engine.Scenes;

namespace Wakehouse.Engine.Timeline;

public enum PathInterpolation { Linear, Smooth }

/// <summary>One key of a path: where (and how turned) the object is at a time. Either part may be left out.</summary>
public sealed class PathKey
{
    public float time;
    public Vector3? position;
    /// <summary>Euler angles in degrees in a scene file ([x, y, z]).</summary>
    public Quaternion? rotation;
}

/// <summary>Moves an object along keyed positions and rotations, world or local.</summary>
public sealed class TransformTrack
{
    public Transform? target;
    public bool local;
    public PathInterpolation interpolation = PathInterpolation.Linear;
    public List<PathKey> keys = new();

    internal float End => keys.Count == 0 ? 0 : keys[^1].time;
}

public enum PostPlayback { LeaveAsIs, Active, Inactive, Revert }

/// <summary>Shows an object inside its intervals ([start, end) seconds) and hides it outside them while the timeline plays.</summary>
public sealed class ActivationTrack
{
    public SceneObject? target;
    public List<Vector2> intervals = new();
    /// <summary>What the object is left as when the timeline stops.</summary>
    public PostPlayback postPlayback = PostPlayback.LeaveAsIs;

    internal bool StateBeforePlay;

    internal float End
    {
        get
        {
            float e = 0;
            foreach (var i in intervals) e = Math.Max(e, i.Y);
            return e;
        }
    }
}

/// <summary>A state change at a time.</summary>
public sealed class AnimatorKey
{
    public float time;
    public string state = "";
}

/// <summary>Switches an animator's state at times: from each key until the next, that state plays.</summary>
public sealed class AnimatorTrack
{
    public Animator? target;
    public List<AnimatorKey> keys = new();

    internal int Applied = -1;
    internal float End => keys.Count == 0 ? 0 : keys[^1].time;
}

/// <summary>
/// A marker that calls its bindings when the playhead crosses its time. With <see cref="retroactive"/>
/// (the default) a jump forward past it counts as a crossing; without, only playing through it does.
/// With <see cref="emitOnce"/> it fires on the first crossing of a play only, loops included.
/// </summary>
public sealed class SignalMarker
{
    public float time;
    public BindingList call = new();
    public bool retroactive = true;
    public bool emitOnce;

    internal bool Emitted;
}

/// <summary>
/// A timeline: tracks that move objects along paths, show and hide objects, switch animator states, and
/// signal markers that call back into behaviours. Written inline on a <see cref="PlayableDirector"/> in a
/// scene file.
/// </summary>
public sealed class TimelineAsset
{
    /// <summary>Seconds; 0 means up to the end of the last track or marker.</summary>
    public float duration;
    public List<TransformTrack> paths = new();
    public List<ActivationTrack> activations = new();
    public List<AnimatorTrack> animators = new();
    public List<SignalMarker> signals = new();

    public double Duration
    {
        get
        {
            if (duration > 0) return duration;
            float end = 0;
            foreach (var t in paths) end = Math.Max(end, t.End);
            foreach (var t in activations) end = Math.Max(end, t.End);
            foreach (var t in animators) end = Math.Max(end, t.End);
            foreach (var s in signals) end = Math.Max(end, s.time);
            return end;
        }
    }

    /// <summary>Poses every track at <paramref name="t"/> seconds.</summary>
    internal void Evaluate(double t)
    {
        float ft = (float)t;
        foreach (var p in paths) EvaluatePath(p, ft);
        foreach (var a in activations)
        {
            if (a.target == null || a.target.IsDestroyed) continue;
            bool on = false;
            foreach (var i in a.intervals) if (ft >= i.X && ft < i.Y) { on = true; break; }
            if (a.target.ActiveSelf != on) a.target.SetActive(on);
        }
        foreach (var a in animators)
        {
            if (a.target == null || a.target.IsDestroyed) continue;
            int k = -1;
            for (int i = 0; i < a.keys.Count; i++) if (a.keys[i].time <= ft) k = i; else break;
            if (k >= 0 && k != a.Applied) a.target.Play(a.keys[k].state);
            a.Applied = k;
        }
    }

    private static void EvaluatePath(TransformTrack p, float t)
    {
        var tr = p.target;
        var keys = p.keys;
        if (tr == null || tr.SceneObject.IsDestroyed || keys.Count == 0) return;
        bool smooth = p.interpolation == PathInterpolation.Smooth;
        if (Segment(keys, t, k => k.position.HasValue, out int a, out int b, out float s))
        {
            Vector3 pos;
            if (a == b) pos = keys[a].position!.Value;
            else if (smooth)
            {
                var p1 = keys[a].position!.Value;
                var p2 = keys[b].position!.Value;
                var p0 = Neighbour(keys, a, -1, k => k.position.HasValue)?.position ?? p1;
                var p3 = Neighbour(keys, b, +1, k => k.position.HasValue)?.position ?? p2;
                pos = CatmullRom(p0, p1, p2, p3, s);
            }
            else pos = Vector3.Lerp(keys[a].position!.Value, keys[b].position!.Value, s);
            if (p.local) tr.LocalPosition = pos; else tr.Position = pos;
        }
        if (Segment(keys, t, k => k.rotation.HasValue, out a, out b, out s))
        {
            if (smooth) s = s * s * (3 - 2 * s);
            var rot = a == b ? keys[a].rotation!.Value : Quaternion.Slerp(keys[a].rotation!.Value, keys[b].rotation!.Value, s);
            if (p.local) tr.LocalRotation = rot; else tr.Rotation = rot;
        }
    }

    // Keys are in time order; a and b are the keys around t that carry the part, s how far between them.
    private static bool Segment(List<PathKey> keys, float t, Predicate<PathKey> has, out int a, out int b, out float s)
    {
        a = b = -1;
        s = 0;
        for (int i = 0; i < keys.Count; i++)
        {
            if (!has(keys[i])) continue;
            if (keys[i].time <= t) a = i;
            else { b = i; break; }
        }
        if (a < 0 && b < 0) return false;
        if (a < 0) { a = b; return true; }
        if (b < 0) { b = a; return true; }
        float span = keys[b].time - keys[a].time;
        s = span <= 0 ? 1 : (t - keys[a].time) / span;
        return true;
    }

    private static PathKey? Neighbour(List<PathKey> keys, int from, int dir, Predicate<PathKey> has)
    {
        for (int i = from + dir; i >= 0 && i < keys.Count; i += dir) if (has(keys[i])) return keys[i];
        return null;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float s)
    {
        float s2 = s * s, s3 = s2 * s;
        return 0.5f * (2 * p1 + (p2 - p0) * s + (2 * p0 - 5 * p1 + 4 * p2 - p3) * s2 + (3 * p1 - p0 - 3 * p2 + p3) * s3);
    }
}
