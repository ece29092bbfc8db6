using Wakehouse.Engine;

namespace Wakehouse.Tests.Game;

/// <summary>A headless runtime with an in-memory store, the game's real assets, and scenes written in code.</summary>
internal sealed class GameWorld : IDisposable
{
    public GameWorld()
    {
        Log.Echo = false;
        Log.Clear();
        Runtime = new Runtime(new HeadlessBackend());
        GameSetup.Register(Runtime);
        Runtime.Scenes.Source = Scenes;
    }

    public Runtime Runtime { get; }
    public CodeSceneSource Scenes { get; } = new();
    public PreferenceStore Prefs => Runtime.Prefs;

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Seconds(double seconds, float dt = 1f / 60f)
    {
        double end = Time.SinceStartPrecise + seconds - 1e-6;
        while (Time.SinceStartPrecise < end) Runtime.Step(dt);
    }

    /// <summary>Builds objects the way a scene load does: everything exists before any creation hook runs.</summary>
    public void Build(Action build) => Runtime.BuildBatch(build);

    public void Dispose() => Runtime.Dispose();
}
