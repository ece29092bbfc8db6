using System.Collections;

namespace Wakehouse.Engine;

public enum QueueMode { CompleteOthers, PlayNow }

/// <summary>
/// Plays named clips on its object and the children the clips name: play one now, or queue one to start
/// when the clip playing ends (a door tapped open and shut quickly opens, then closes). Its clips, in
/// order, are enumerable as <see cref="AnimationState"/>s: the default <see cref="clip"/> first if it is
/// not among <see cref="clips"/>, then <see cref="clips"/> in the order the scene lists them.
/// </summary>
public sealed class Animation : Component, IEnumerable<AnimationState>, IAnimated, IPlayhead
{
    /// <summary>The default clip, played by <see cref="Play()"/> and, with <see cref="playAutomatically"/>, on start.</summary>
    public AnimationClip? clip;
    public List<AnimationClip> clips = new();
    public bool playAutomatically = true;

    private List<AnimationState>? states;
    private AnimationState? current;
    private readonly List<AnimationState> queue = new();
    private int generation;
    private bool autoPlayed;

    int IPlayhead.Generation => generation;

    private List<AnimationState> States
    {
        get
        {
            if (states != null) return states;
            states = new List<AnimationState>();
            if (clip != null && !clips.Contains(clip)) states.Add(new AnimationState(NameOf(clip), clip));
            foreach (var c in clips)
                if (c != null) states.Add(new AnimationState(NameOf(c), c));
            return states;
        }
    }

    private static string NameOf(AnimationClip c) => string.IsNullOrEmpty(c.name) ? c.Name : c.name;

    /// <summary>A clip is playing (queued clips wait behind it).</summary>
    public bool isPlaying => current != null;

    public bool IsPlaying(string name) => current != null && current.name == name;

    /// <summary>The state of the clip of this name, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            foreach (var s in States) if (s.name == name) return s;
            return null;
        }
    }

    public int GetClipCount() => States.Count;

    /// <summary>Adds a clip under a name (replacing a clip of that name).</summary>
    public void AddClip(AnimationClip newClip, string newName)
    {
        var list = States;
        list.RemoveAll(s => s.name == newName);
        list.Add(new AnimationState(newName, newClip));
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play() => clip != null && Play(NameOf(clip));

    /// <summary>
    /// Plays the named clip now, stopping the one playing and dropping the queue. A clip that is already
    /// playing carries on. False (and an error line) when there is no clip of that name.
    /// </summary>
    public bool Play(string name)
    {
        var s = Find(name);
        if (s == null) return false;
        queue.Clear();
        if (current == s) return true;
        Begin(s);
        return true;
    }

    /// <summary>
    /// Plays the named clip after the playing clip and those queued before it have ended; at once when
    /// nothing plays. A clip may be queued behind itself: it plays again.
    /// </summary>
    public AnimationState? PlayQueued(string name, QueueMode mode = QueueMode.CompleteOthers)
    {
        var s = Find(name);
        if (s == null) return null;
        if (mode == QueueMode.PlayNow || current == null)
        {
            queue.Clear();
            Begin(s);
        }
        else queue.Add(s);
        return s;
    }

    /// <summary>Stops every clip and drops the queue; the pose stays where it is.</summary>
    public void Stop()
    {
        queue.Clear();
        if (current != null) { current.enabled = false; current = null; }
        generation++;
    }

    public void Stop(string name)
    {
        queue.RemoveAll(q => q.name == name);
        if (current != null && current.name == name) { current.enabled = false; current = null; generation++; }
    }

    private AnimationState? Find(string name)
    {
        var s = this[name];
        if (s == null) Log.Error($"Animation on '{SceneObject.Name}' has no clip '{name}'");
        return s;
    }

    private void Begin(AnimationState s)
    {
        if (current != null) current.enabled = false;
        generation++;
        current = s;
        s.enabled = true;
        s.Rewind();
    }

    void IAnimated.Step(float dt)
    {
        if (current == null) return;
        var s = current;
        if (!s.Advance(dt, SceneObject, this)) return;
        if (current != s) return; // an event switched clips
        s.enabled = false;
        current = null;
        generation++;
        if (queue.Count > 0)
        {
            var next = queue[0];
            queue.RemoveAt(0);
            Begin(next);
            // The queued clip's first frame shows at once, so there's no gap between the two.
            ((IAnimated)this).Step(0);
        }
    }

    public IEnumerator<AnimationState> GetEnumerator() => States.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private AnimationSystem System => Runtime.Require().GetSystem<AnimationSystem>();

    protected internal override void OnEnable()
    {
        System.Add(this);
        if (playAutomatically && !autoPlayed && clip != null)
        {
            autoPlayed = true;
            Play();
        }
    }

    protected internal override void OnDisable() => Runtime.Current?.FindSystem<AnimationSystem>()?.Remove(this);
}
