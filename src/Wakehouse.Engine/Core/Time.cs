namespace Wakehouse.Engine;

/// <summary>
/// Frame time as the behaviours see it: the current runtime's clock. The runtime advances it once per
/// frame; tests step it with a fixed frame time, so every run sees the same numbers. Each runtime keeps
/// its own clock, so two runtimes in one process each see their own time.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>One runtime's time.</summary>
    internal sealed class Clock
    {
        public float FrameDelta;
        public bool InFixedStep;
        public double SinceStart;
        public float UnscaledTime;
        public float FixedTime;
        public float TimeScale = 1f;
        public int FrameCount;
        public float FixedDeltaTime = DefaultFixedDeltaTime;

        public void BeginFrame(float dt)
        {
            FrameDelta = dt;
            SinceStart += (double)dt * TimeScale;
            UnscaledTime += dt;
            FrameCount++;
        }

        public void EnterFixedStep() => InFixedStep = true;

        public void LeaveFixedStep()
        {
            InFixedStep = false;
            FixedTime += FixedDeltaTime * TimeScale;
        }
    }

    // With no runtime, time stands at its start: nothing has run. Setting it needs a runtime to keep it.
    private static Clock C => Runtime.Current?.Clock ?? new Clock();

    private static Clock Kept => Runtime.Require().Clock;

    /// <summary>Seconds of the current frame (the fixed step while a physics step runs), scaled.</summary>
    public static float DeltaTime
    {
        get
        {
            var c = C;
            return c.InFixedStep ? c.FixedDeltaTime * c.TimeScale : c.FrameDelta * c.TimeScale;
        }
    }

    /// <summary>Seconds of the current frame, not scaled.</summary>
    public static float UnscaledDeltaTime => C.FrameDelta;

    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => Kept.FixedDeltaTime = value; }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public static float SinceStart => (float)C.SinceStart;

    /// <summary>The same clock in double precision, so long sessions and many small steps don't drift.</summary>
    public static double SinceStartPrecise => C.SinceStart;

    /// <summary>Unscaled seconds since the runtime started.</summary>
    public static float UnscaledTime => C.UnscaledTime;

    /// <summary>Scaled seconds at the start of the current physics step.</summary>
    public static float FixedTime => C.FixedTime;

    public static float TimeScale { get => C.TimeScale; set => Kept.TimeScale = value; }

    public static int FrameCount => C.FrameCount;

    public static bool InFixedStep => C.InFixedStep;
}
