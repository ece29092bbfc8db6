namespace Wakehouse.Engine;

/// <summary>
/// Frame time as the behaviours see it. The runtime advances it once per frame; tests step it with a
/// fixed frame time, so every run sees the same numbers.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float frameDelta;
    private static bool inFixedStep;

    /// <summary>Seconds of the current frame (the fixed step while a physics step runs), scaled.</summary>
    public static float DeltaTime => inFixedStep ? FixedDeltaTime * TimeScale : frameDelta * TimeScale;

    /// <summary>Seconds of the current frame, not scaled.</summary>
    public static float UnscaledDeltaTime => frameDelta;

    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Scaled seconds since the runtime started.</summary>
    public static float SinceStart => (float)sinceStart;

    /// <summary>The same clock in double precision, so long sessions and many small steps don't drift.</summary>
    public static double SinceStartPrecise => sinceStart;

    private static double sinceStart;

    /// <summary>Unscaled seconds since the runtime started.</summary>
    public static float UnscaledTime { get; private set; }

    /// <summary>Scaled seconds at the start of the current physics step.</summary>
    public static float FixedTime { get; private set; }

    public static float TimeScale { get; set; } = 1f;

    public static int FrameCount { get; private set; }

    public static bool InFixedStep => inFixedStep;

    internal static void Reset()
    {
        frameDelta = 0; inFixedStep = false; sinceStart = 0; UnscaledTime = 0; FixedTime = 0;
        TimeScale = 1; FrameCount = 0; FixedDeltaTime = DefaultFixedDeltaTime;
    }

    internal static void BeginFrame(float dt)
    {
        frameDelta = dt;
        sinceStart += (double)dt * TimeScale;
        UnscaledTime += dt;
        FrameCount++;
    }

    internal static void EnterFixedStep()
    {
        inFixedStep = true;
    }

    internal static void LeaveFixedStep()
    {
        inFixedStep = false;
        FixedTime += FixedDeltaTime * TimeScale;
    }
}
