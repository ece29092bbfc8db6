namespace Wakehouse.Engine;

/// <summary>A named state of an <see cref="Animator"/>: the clip it plays and how fast.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;

    // The playhead for this state's clip, made once so switching states every so often costs nothing.
    internal AnimationState? Playhead;
}

/// <summary>
/// A state player: each named state plays its clip (a looping idle sway, a walk cycle, a one-off intro
/// move) on the object and the children the clip names. <see cref="Play"/> switches state by name;
/// asking for the state already playing changes nothing, so a behaviour may ask every physics step.
/// </summary>
public sealed class Animator : Component, IAnimated, IPlayhead
{
    public List<AnimatorState> states = new();
    /// <summary>The state entered on start; empty means the first state.</summary>
    public string defaultState = "";
    public float speed = 1f;

    private AnimatorState? current;
    private AnimationState? playhead;
    private int generation;
    private bool entered;
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    int IPlayhead.Generation => generation;

    /// <summary>Name of the state playing, or "" before any.</summary>
    public string CurrentState => current?.name ?? "";

    /// <summary>Seconds the current state has played.</summary>
    public float CurrentStateTime => playhead?.time ?? 0f;

    /// <summary>
    /// Switches to the named state. When it is already the current state nothing changes, unless
    /// <paramref name="normalizedTime"/> is given (0 restarts, 0.5 jumps half way).
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        _ = layer; // one layer: the parameter keeps the familiar call shape
        entered = true;
        bool jump = !float.IsNegativeInfinity(normalizedTime);
        if (current != null && current.name == stateName && !jump) return;
        AnimatorState? next = null;
        foreach (var s in states) if (s.name == stateName) { next = s; break; }
        if (next == null)
        {
            if (warned.Add(stateName)) Log.Warning($"Animator on '{SceneObject.Name}' has no state '{stateName}'");
            return;
        }
        Enter(next, jump ? Math.Max(0, normalizedTime) : 0f);
    }

    private void Enter(AnimatorState s, float normalizedTime)
    {
        generation++;
        current = s;
        if (s.clip != null && (s.Playhead == null || s.Playhead.clip != s.clip)) s.Playhead = new AnimationState(s.name, s.clip);
        playhead = s.clip == null ? null : s.Playhead;
        if (playhead != null)
        {
            playhead.Rewind();
            playhead.time = normalizedTime * playhead.length;
            playhead.enabled = true;
        }
    }

    void IAnimated.Step(float dt)
    {
        if (!entered)
        {
            entered = true;
            var first = string.IsNullOrEmpty(defaultState) ? (states.Count > 0 ? states[0] : null) : states.Find(s => s.name == defaultState);
            if (first != null) Enter(first, 0);
        }
        if (playhead == null || current == null) return;
        playhead.speed = current.speed * speed;
        playhead.Advance(dt, SceneObject, this);
    }

    private AnimationSystem System => Runtime.Require().GetSystem<AnimationSystem>();

    protected internal override void OnEnable() => System.Add(this);

    protected internal override void OnDisable() => Runtime.Current?.FindSystem<AnimationSystem>()?.Remove(this);
}
