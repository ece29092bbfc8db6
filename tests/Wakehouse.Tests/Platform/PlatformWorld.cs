using Wakehouse.Engine;

namespace Wakehouse.Tests.Platform;

/// <summary>A headless runtime with scenes written in code; frames stepped at 60 per second.</summary>
internal sealed class PlatformWorld : IDisposable
{
    public PlatformWorld()
    {
        Log.Echo = false;
        Log.Clear();
        Backend = new HeadlessBackend();
        Runtime = new Runtime(Backend);
        Runtime.Scenes.Source = Scenes;
    }

    public HeadlessBackend Backend { get; }
    public Runtime Runtime { get; }
    public CodeSceneSource Scenes { get; } = new();

    public void Frame(float dt = 1f / 60f) => Runtime.Step(dt);

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; returns how many it took, or -1.</summary>
    public int FramesUntil(Func<bool> done, int limit = 600, float dt = 1f / 60f)
    {
        for (int i = 1; i <= limit; i++)
        {
            Runtime.Step(dt);
            if (done()) return i;
        }
        return -1;
    }

    public void Dispose() => Runtime.Dispose();
}
