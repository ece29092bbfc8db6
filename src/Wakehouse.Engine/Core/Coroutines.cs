/*
 * Runs iterator-based sequences by advancing each one until it yields something to wait for. Step
 * records that wait on the Coroutine, and the two resume passes test it before stepping again:
 * ResumeFrame handles frame, time, operation and predicate waits, ResumeEndOfFrame the rest.
 * Stopping only marks a sequence done; Compact takes it off the shared list when a pass ends.
 */
using System.Collections;
using Wakehouse.Engine.Scenes;

namespace Wakehouse.Engine.Core;

/// <summary>Yielded by a timed sequence to wait a number of scaled seconds.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yielded by a timed sequence to resume after every end-of-frame call of this frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yielded by a timed sequence to resume once the predicate is true.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> predicate) => Predicate = predicate;
    public Func<bool> Predicate { get; }
}

/// <summary>A running timed sequence.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    /// <summary>
    /// The innermost sequence is on top; the one that yielded it continues once it has ended.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal Behaviour Owner { get; }
    /// <summary>
    /// A time on the Time.SinceStartPrecise clock; 0 means no timed wait.
    /// </summary>
    internal double WakeAt;
    internal bool AtEndOfFrame;
    internal AsyncOperation? Awaiting;
    internal Func<bool>? Until;
    /// <summary>
    /// The earliest frame number at which ResumeFrame may step this sequence.
    /// </summary>
    internal int ResumeFrame;
    /// <summary>
    /// Also true when the sequence was stopped, threw, or was refused because its object is
    /// inactive.
    /// </summary>
    public bool IsDone { get; internal set; }
}

/// <summary>Resumes timed sequences: once per frame after the per-frame calls, and again at the end of the frame.</summary>
internal sealed class CoroutineRunner
{
    private readonly List<Coroutine> running = new();

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Sequence not started: '{owner.SceneObject.Name}' is inactive");
            co.IsDone = true;
            return co;
        }
        // Added before its first step, so a StopAll made from inside that step finds it.
        running.Add(co);
        // The first step runs at once, as part of the call that started it.
        Step(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        // The list stays as it is because a resume pass may be indexing it.
        co.IsDone = true;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in running)
            if (co.Owner == owner) co.IsDone = true;
    }

    /// <summary>Ends the sequences of every behaviour on an object that went inactive or was destroyed.</summary>
    public void StopAllOn(SceneObject obj)
    {
        foreach (var co in running)
            if (co.Owner.SceneObject == obj) co.IsDone = true;
    }

    public void ResumeFrame()
    {
        // The count is taken up front, so sequences started during the pass are not visited; Start
        // has already given them their first step.
        int count = running.Count;
        int frame = Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var co = running[i];
            if (co.IsDone || co.AtEndOfFrame || co.ResumeFrame > frame) continue;
            if (co.Owner.IsDestroyed) { co.IsDone = true; continue; }
            if (co.Awaiting != null && !co.Awaiting.isDone) continue;
            if (co.Until != null && !co.Until()) continue;
            // The small tolerance absorbs rounding: a 0.5 second wait yielded at 2.0 may resume
            // from 2.499999.
            if (co.WakeAt > Time.SinceStartPrecise + 1e-6) continue;
            Step(co);
        }
        Compact();
    }

    public void ResumeEndOfFrame()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = running[i];
            if (co.IsDone || !co.AtEndOfFrame) continue;
            // Cleared before the step so the sequence can ask for the end of the frame again,
            // which then means the next pass.
            co.AtEndOfFrame = false;
            Step(co);
        }
        Compact();
    }

    internal void Compact() => running.RemoveAll(c => c.IsDone);

    public void Clear() => running.Clear();

    public int Count => running.Count;

    private void Step(Coroutine co)
    {
        // The wait that just ended is wiped, or an old predicate or operation would still hold the
        // sequence back after its next yield.
        co.WakeAt = 0; co.Awaiting = null; co.Until = null;
        while (true)
        {
            if (co.stack.Count == 0) { co.IsDone = true; return; }
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception ends the whole stack, outer sequences included.
                Hooks.Failed(co.Owner, "sequence", e);
                co.IsDone = true;
                return;
            }
            // The sequence may have been stopped by its own code during MoveNext; what it yielded
            // is then ignored.
            if (co.IsDone) return;
            // A finished nested sequence hands over to its parent within the same call, so no
            // frame is lost.
            if (!moved) { co.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    // Without the next frame number, a sequence started before this frame's pass
                    // would be stepped twice in one frame.
                    co.ResumeFrame = Time.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    co.WakeAt = Time.SinceStartPrecise + w.Seconds;
                    co.ResumeFrame = Time.FrameCount + 1;
                    return;
                case WaitForEndOfFrame:
                    co.AtEndOfFrame = true;
                    return;
                case AsyncOperation op:
                    co.Awaiting = op;
                    co.ResumeFrame = Time.FrameCount + 1;
                    return;
                case WaitUntil u:
                    co.Until = u.Predicate;
                    co.ResumeFrame = Time.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    // The nested sequence takes its first step at once, on the next turn of the
                    // loop.
                    co.stack.Push(nested);
                    continue;
                case Coroutine other:
                    // A separately started sequence is polled, not nested, so stopping this one
                    // leaves it running. Even if it is already done, the wait lasts until the next
                    // frame.
                    co.Until = () => other.IsDone;
                    co.ResumeFrame = Time.FrameCount + 1;
                    return;
                // Any other yielded value waits one frame, like null.
                default:
                    co.ResumeFrame = Time.FrameCount + 1;
                    return;
            }
        }
    }
}
