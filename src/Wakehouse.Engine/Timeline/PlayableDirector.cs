using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Timeline;

public enum PlayState { Paused, Playing }

/// <summary>What a timeline does when its playhead reaches the end.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stays on the last frame, still playing.</summary>
    Hold,
    /// <summary>Starts again from 0.</summary>
    Loop,
    /// <summary>Stops (the playhead goes back to the start; objects stay as the last frame left them).</summary>
    None,
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/>: advances its playhead with frame time and poses its tracks every
/// frame, and calls each signal marker's bindings when the playhead crosses it — exactly once per
/// crossing, including a jump forward past it (setting <see cref="time"/>), never after <see cref="Stop"/>,
/// even when the stop comes from another marker of the same frame.
/// </summary>
public sealed class PlayableDirector : Component
{
    public TimelineAsset? timeline;
    public bool playOnAwake = true;
    public DirectorWrapMode extrapolationMode = DirectorWrapMode.None;
    /// <summary>Where the playhead starts, and returns to on <see cref="Stop"/>.</summary>
    public double initialTime;

    private PlayState playState = PlayState.Paused;
    private bool running;           // played and not stopped: paused is not stopped
    private double playhead;
    private double evaluated = double.NegativeInfinity; // markers up to here have had their crossing
    private bool fresh;             // the first step after a play shows its frame without advancing
    private bool jumped;            // time was set: the next step is a jump, not playback
    private int generation;         // bumped by Stop and by a time jump, so a marker pass ends
    private bool autoPlayed;
    private bool prepared;

    public event Action<PlayableDirector>? played;
    public event Action<PlayableDirector>? paused;
    public event Action<PlayableDirector>? stopped;

    public PlayState state => playState;

    /// <summary>Seconds into the timeline. Setting it jumps: markers passed going forward fire on the next frame.</summary>
    public double time
    {
        get => playhead;
        set
        {
            playhead = Math.Max(0, value);
            jumped = true;
            generation++;
        }
    }

    public double duration => timeline?.Duration ?? 0;

    public void Play()
    {
        if (timeline == null) return;
        Prepare();
        if (playState == PlayState.Playing) return;
        if (!running)
        {
            running = true;
            foreach (var s in timeline.signals) s.Emitted = false;
            foreach (var a in timeline.activations) a.StateBeforePlay = a.target?.ActiveSelf ?? false;
            foreach (var a in timeline.animators) a.Applied = -1;
            evaluated = playhead - 1e-9; // a marker right at the start fires
            jumped = false;
        }
        fresh = true;
        playState = PlayState.Playing;
        Runtime.Require().GetSystem<TimelineSystem>();
        played?.Invoke(this);
    }

    public void Pause()
    {
        if (playState != PlayState.Playing) return;
        playState = PlayState.Paused;
        paused?.Invoke(this);
    }

    /// <summary>Carries on after <see cref="Pause"/>; plays from the start when stopped.</summary>
    public void Resume() => Play();

    /// <summary>Stops: no marker fires until it is played again; the playhead goes back to the start.</summary>
    public void Stop()
    {
        if (!running && playState == PlayState.Paused) return;
        running = false;
        playState = PlayState.Paused;
        generation++;
        if (timeline != null)
            foreach (var a in timeline.activations)
            {
                if (a.target == null || a.target.IsDestroyed) continue;
                switch (a.postPlayback)
                {
                    case PostPlayback.Active: a.target.SetActive(true); break;
                    case PostPlayback.Inactive: a.target.SetActive(false); break;
                    case PostPlayback.Revert: a.target.SetActive(a.StateBeforePlay); break;
                }
            }
        playhead = initialTime;
        evaluated = double.NegativeInfinity;
        jumped = false;
        stopped?.Invoke(this);
    }

    /// <summary>Poses the tracks at the current time now, without firing markers.</summary>
    public void Evaluate()
    {
        if (timeline == null) return;
        Prepare();
        timeline.Evaluate(playhead);
    }

    internal void Step(float dt)
    {
        if (playState != PlayState.Playing || timeline == null) return;
        var tl = timeline;
        if (jumped)
        {
            // A jump: the tracks show the new time and the markers jumped over forward get their crossing.
            jumped = false;
            fresh = false;
            tl.Evaluate(playhead);
            Cross(evaluated, playhead, jump: true);
            return;
        }
        if (fresh) fresh = false;
        else playhead += dt;

        double d = tl.Duration;
        if (playhead < d)
        {
            tl.Evaluate(playhead);
            Cross(evaluated, playhead, jump: false);
            return;
        }
        switch (extrapolationMode)
        {
            case DirectorWrapMode.Loop when d > 0:
                {
                    tl.Evaluate(d);
                    if (!Cross(evaluated, d, jump: false)) return;
                    playhead %= d;
                    evaluated = -1e-9;
                    tl.Evaluate(playhead);
                    Cross(evaluated, playhead, jump: false);
                    return;
                }
            case DirectorWrapMode.None:
                {
                    playhead = d;
                    tl.Evaluate(d);
                    if (Cross(evaluated, d, jump: false)) Stop();
                    return;
                }
            default:
                playhead = d;
                tl.Evaluate(d);
                Cross(evaluated, d, jump: false);
                return;
        }
    }

    // Fires the markers in (from, to]. False when a marker's call stopped the timeline or moved its
    // playhead: the rest of this pass is dropped and a moved playhead is crossed from that marker next frame.
    private bool Cross(double from, double to, bool jump)
    {
        var signals = timeline!.signals;
        if (to <= from || signals.Count == 0)
        {
            evaluated = to;
            return true;
        }
        int gen = generation;
        for (int i = 0; i < signals.Count; i++)
        {
            var m = signals[i];
            if (m.time <= from) continue;
            if (m.time > to) break;
            if (jump && !m.retroactive) continue;
            if (m.emitOnce && m.Emitted) continue;
            m.Emitted = true;
            m.call.Invoke();
            if (generation != gen)
            {
                if (running) evaluated = m.time;
                return false;
            }
        }
        evaluated = to;
        return true;
    }

    private void Prepare()
    {
        if (prepared || timeline == null) return;
        prepared = true;
        timeline.signals.Sort((a, b) => a.time.CompareTo(b.time));
        foreach (var p in timeline.paths) p.keys.Sort((a, b) => a.time.CompareTo(b.time));
        foreach (var a in timeline.animators) a.keys.Sort((x, y) => x.time.CompareTo(y.time));
    }

    protected internal override void Awake()
    {
        Prepare();
        playhead = initialTime;
    }

    protected internal override void OnEnable()
    {
        Runtime.Require().GetSystem<TimelineSystem>().Add(this);
        if (playOnAwake && !autoPlayed)
        {
            autoPlayed = true;
            Play();
        }
    }

    protected internal override void OnDisable() => Runtime.Current?.FindSystem<TimelineSystem>()?.Remove(this);
}
