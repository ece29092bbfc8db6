namespace Wakehouse.Engine;

/// <summary>
/// Stopped play: game time stands still (behaviours' frame time, physics, animation, timelines,
/// particles, timed sequences and delayed calls all run on scaled time) while the UI, its sounds and the
/// unscaled clock go on. A scene change always resumes, so a pause can never leak into the next scene.
/// Each runtime has its own pause; these read and change the current runtime's.
/// </summary>
public static class GamePause
{
    public static bool IsPaused => Runtime.Current?.Pause.Paused == true;

    public static void Pause() => Runtime.Current?.Pause.Stop();

    public static void Resume() => Runtime.Current?.Pause.Go();

    /// <summary>
    /// One runtime's pause. Made with the runtime: a system made in the middle of a frame would reorder
    /// the frame's systems under it.
    /// </summary>
    internal sealed class PauseSystem : EngineSystem
    {
        private float scaleBefore = 1f;

        public bool Paused { get; private set; }

        public void Stop()
        {
            if (Paused) return;
            Paused = true;
            scaleBefore = Runtime.Clock.TimeScale;
            Runtime.Clock.TimeScale = 0f;
        }

        public void Go()
        {
            if (!Paused) return;
            Paused = false;
            // Something else that stopped time meanwhile (an advert) put its own scale back already.
            Runtime.Clock.TimeScale = scaleBefore > 0f ? scaleBefore : 1f;
        }

        public override void SceneUnloading(Scene scene) => Go();

        // Whatever else sets the time scale meanwhile (an advert closing puts its own back), a pause holds.
        public override void FrameStart()
        {
            if (Paused && Runtime.Clock.TimeScale != 0f) Runtime.Clock.TimeScale = 0f;
        }
    }
}
