namespace Wakehouse.Engine;

/// <summary>
/// Stopped play: game time stands still (behaviours' frame time, physics, animation, timelines,
/// particles, timed sequences and delayed calls all run on scaled time) while the UI, its sounds and the
/// unscaled clock go on. A scene change always resumes, so a pause can never leak into the next scene.
/// </summary>
public static class GamePause
{
    private static bool paused;
    private static float scaleBefore = 1f;

    public static bool IsPaused => paused;

    /// <summary>Raised after play stops or resumes, with the new state.</summary>
    public static event Action<bool>? Changed;

    public static void Pause()
    {
        if (paused) return;
        paused = true;
        scaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        Changed?.Invoke(true);
    }

    public static void Resume()
    {
        if (!paused) return;
        paused = false;
        // Something else that stopped time meanwhile (an advert) put its own scale back already.
        Time.TimeScale = scaleBefore > 0f ? scaleBefore : 1f;
        Changed?.Invoke(false);
    }

    internal static void Reset()
    {
        paused = false;
        scaleBefore = 1f;
    }

    /// <summary>Made with the runtime: a system made in the middle of a frame would reorder the frame's systems under it.</summary>
    internal sealed class PauseSystem : EngineSystem
    {
        public override void SceneUnloading(Scene scene) => Resume();

        // Whatever else sets the time scale meanwhile (an advert closing puts its own back), a pause holds.
        public override void FrameStart()
        {
            if (paused && Time.TimeScale != 0f) Time.TimeScale = 0f;
        }
    }
}
