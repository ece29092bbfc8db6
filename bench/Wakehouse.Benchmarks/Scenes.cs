
namespace Wakehouse.Benchmarks;

/// <summary>Headless runtimes for the kernels: the real house from the scene files, or an empty world to build in.</summary>
public static class Scenes
{
    /// <summary>A runtime with the house shell loaded and settled (static batches merged, behaviours started).</summary>
    public static Runtime House(string scene = "HouseTour")
    {
        var runtime = Empty();
        runtime.Scenes.Source = new FileSceneSource(runtime);
        runtime.Scenes.LoadNow(scene);
        for (int i = 0; i < 10; i++) runtime.Step(1 / 60f);
        return runtime;
    }

    public static Runtime Empty(HeadlessBackend? backend = null)
    {
        Log.Echo = false;
        var runtime = new Runtime(backend ?? new HeadlessBackend(1280, 720), GameComposition.All);
        return runtime;
    }
}
