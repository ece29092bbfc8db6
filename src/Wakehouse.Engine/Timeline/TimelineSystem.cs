using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Timeline;

/// <summary>
/// Steps every live director once a frame in the animation pass, before the animators, so a state a
/// timeline sets shows in the same frame.
/// </summary>
public sealed class TimelineSystem : EngineSystem
{
    private readonly List<PlayableDirector> directors = new();
    private readonly List<PlayableDirector> stepping = new();

    internal void Add(PlayableDirector d)
    {
        if (!directors.Contains(d)) directors.Add(d);
    }

    internal void Remove(PlayableDirector d) => directors.Remove(d);

    public override void Animate(float dt)
    {
        if (directors.Count == 0) return;
        // A marker may stop, start or disable directors: step the ones live at the start of the pass.
        stepping.Clear();
        stepping.AddRange(directors);
        float scaled = dt * Time.TimeScale;
        for (int i = 0; i < stepping.Count; i++)
        {
            var d = stepping[i];
            if (!d.IsActiveAndEnabled) continue;
            Hooks.Call(d, scaled, static (x, dt) => ((PlayableDirector)x).Step(dt), "Step");
        }
    }
}
