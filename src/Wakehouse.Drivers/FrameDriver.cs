using Wakehouse.Engine;

namespace Wakehouse;

/// <summary>Something that drives the game loop from outside: called around every frame; a non-null exit code ends the run.</summary>
public interface IFrameDriver : IDisposable
{
    void BeforeFrame(long frame);
    void AfterFrame(long frame);
    int? ExitCode { get; }
}

/// <summary>When the first frame was presented, for the start-up figure.</summary>
public static class StartupTiming
{
    public static double FirstFrameMs
    {
        get => Runtime.Current?.Services.Get<Measured>().FirstFrameMs ?? 0;
        set => Runtime.Require().Services.Get<Measured>().FirstFrameMs = value;
    }

    // The run's figure, kept with its runtime.
    private sealed class Measured : RuntimeService
    {
        public double FirstFrameMs;
    }
}
