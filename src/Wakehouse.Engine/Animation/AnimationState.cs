using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Animation;

/// <summary>One clip on a player: its name there, its playhead and speed.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
    }

    public string name { get; }
    public AnimationClip clip { get; }
    /// <summary>Seconds the playhead has run (beyond the clip's length for looping clips).</summary>
    public float time { get; set; }
    public float speed { get; set; } = 1f;
    public float length => clip.Duration;
    public float normalizedTime => length > 0 ? time / length : 0;
    /// <summary>True while this state is the one playing.</summary>
    public bool enabled { get; internal set; }

    private SceneObject?[]? targets;
    private SceneObject? targetsRoot;
    // Clip time up to which events have fired; below 0 so events at time 0 fire on the first step.
    private float eventsDone = -1f;
    private bool fresh = true;
    internal const float Epsilon = 1e-5f;

    /// <summary>Puts the playhead at the start; the next step poses the clip's first frame without advancing.</summary>
    internal void Rewind()
    {
        time = 0;
        eventsDone = -1f;
        fresh = true;
    }

    /// <summary>
    /// Advances by <paramref name="dt"/>, poses the targets below <paramref name="root"/> and fires the
    /// events crossed. True when a clip that does not loop has reached its end (its last frame is posed).
    /// </summary>
    internal bool Advance(float dt, SceneObject root, IPlayhead player)
    {
        int generation = player.Generation;
        if (targets == null || targetsRoot != root) { targets = clip.ResolveTargets(root); targetsRoot = root; }
        float d = clip.Duration;
        float prev = time;
        if (fresh) fresh = false;
        else time += dt * speed;

        // Frame times summed in single precision fall a hair short of round numbers: a clip of one second
        // ends after sixty frames of 1/60 s, not sixty-one.
        bool ends = clip.wrapMode == WrapMode.Once && time >= d - Epsilon;
        if (ends) time = d;
        if (clip.wrapMode == WrapMode.Loop && d > 0)
        {
            float local = clip.LocalTime(time);
            clip.Sample(targets, local);
            if (clip.events.Count == 0) return false;
            // A frame may cross the end of the clip: the tail of one lap, then the start of the next.
            if (MathF.Floor(time / d) > MathF.Floor(Math.Max(prev, 0) / d))
            {
                if (!clip.FireEvents(eventsDone, d, root, player, generation)) return false;
                eventsDone = -1f;
            }
            if (!clip.FireEvents(eventsDone, local, root, player, generation)) return false;
            eventsDone = local;
            return false;
        }

        float at = clip.wrapMode == WrapMode.PingPong ? clip.LocalTime(time) : Math.Min(time, d);
        clip.Sample(targets, at);
        if (clip.events.Count > 0 && at > eventsDone)
        {
            if (!clip.FireEvents(eventsDone, at, root, player, generation)) return false;
            eventsDone = at;
        }
        return ends;
    }
}
