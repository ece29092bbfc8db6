using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Animation;

/// <summary>Something the animation pass steps once a frame.</summary>
internal interface IAnimated
{
    void Step(float dt);
}

/// <summary>A player whose generation moves on whenever it is stopped or switched, so events stop firing.</summary>
internal interface IPlayhead
{
    int Generation { get; }
}

/// <summary>
/// Steps every live <see cref="Animation"/> and <see cref="Animator"/> once a frame, after the behaviours'
/// per-frame calls and after the timelines (which may have just switched an animator's state).
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<IAnimated> players = new();
    private readonly List<IAnimated> added = new();
    private readonly List<IAnimated> removed = new();
    private bool stepping;

    internal void Add(IAnimated p)
    {
        if (stepping) { removed.Remove(p); added.Add(p); return; }
        if (!players.Contains(p)) players.Add(p);
    }

    internal void Remove(IAnimated p)
    {
        if (stepping) { added.Remove(p); removed.Add(p); return; }
        players.Remove(p);
    }

    public override void Animate(float dt)
    {
        float scaled = dt * Time.TimeScale;
        stepping = true;
        try
        {
            for (int i = 0; i < players.Count; i++)
            {
                var p = players[i];
                if (removed.Count > 0 && removed.Contains(p)) continue;
                p.Step(scaled);
            }
        }
        finally { stepping = false; }
        if (removed.Count > 0) { foreach (var p in removed) players.Remove(p); removed.Clear(); }
        if (added.Count > 0) { foreach (var p in added) if (!players.Contains(p)) players.Add(p); added.Clear(); }
    }
}
