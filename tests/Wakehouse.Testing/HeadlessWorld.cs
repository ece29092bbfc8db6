using Wakehouse.Engine;

namespace Wakehouse.Testing;

/// <summary>
/// A runtime on the headless backend with scenes written in code, the log kept quiet (and a sink of the
/// test's own, so it reads only its own lines while others run beside it), a folder of its own for anything
/// it writes, and frames stepped at a fixed 60 per second unless a test says otherwise.
/// </summary>
public class HeadlessWorld : IDisposable
{
    public const float Frame60 = 1f / 60f;

    /// <param name="setup">What the game registers on a new runtime (its systems and services), if any.</param>
    public HeadlessWorld(string? assetsRoot = null, PreferenceStore? prefs = null, Action<Runtime>? setup = null,
                         HeadlessBackend? backend = null)
    {
        Log.Echo = false;
        Log.Capture();
        Backend = backend ?? new HeadlessBackend();
        Runtime = new Runtime(Backend, prefs, assetsRoot);
        setup?.Invoke(Runtime);
        Runtime.Scenes.Source = Scenes;
    }

    public HeadlessBackend Backend { get; }
    public Runtime Runtime { get; }
    public CodeSceneSource Scenes { get; } = new();
    public PreferenceStore Prefs => Runtime.Prefs;

    /// <summary>A folder of this test's own (made on first use, removed with the world): stores, logs, reports.</summary>
    public string Folder => folder ??= Directory.CreateTempSubdirectory("wakehouse-test-").FullName;
    private string? folder;

    public void Frame(float dt = Frame60) => Runtime.Step(dt);

    public void Frames(int n, float dt = Frame60)
    {
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Seconds(double seconds, float dt = Frame60)
    {
        double end = Time.SinceStartPrecise + seconds - 1e-6;
        while (Time.SinceStartPrecise < end) Runtime.Step(dt);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; returns how many it took, or -1.</summary>
    public int FramesUntil(Func<bool> done, int limit = 600, float dt = Frame60)
    {
        for (int i = 1; i <= limit; i++)
        {
            Runtime.Step(dt);
            if (done()) return i;
        }
        return -1;
    }

    /// <summary>Builds objects the way a scene load does: everything exists before any creation hook runs.</summary>
    public void Build(Action build) => Runtime.BuildBatch(build);

    public virtual void Dispose()
    {
        Runtime.Dispose();
        if (folder != null)
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
