using Wakehouse.Engine;

namespace Wakehouse.Bake.Light;

/// <summary>Bakes the light of the game's lit scenes from their scene files into assets/Lightmaps.</summary>
public static class SceneLightBake
{
    /// <summary>The scenes whose lamps are baked.</summary>
    public static readonly string[] Scenes = ["Game"];

    /// <summary>Loads a scene headless, the way the game does, and bakes it.</summary>
    public static LightBaker.Result Bake(string assetsRoot, string scene, LightBakeSettings? settings = null)
    {
        bool echo = Log.Echo;
        Log.Echo = false; // the scene's own start-up lines are not the bake's business
        try
        {
            using var runtime = new Runtime(new HeadlessBackend(), assetsRoot: assetsRoot);
            GameSetup.Register(runtime);
            runtime.Scenes.Source = new FileSceneSource(runtime);
            runtime.Scenes.SetBuildList(FileSceneSource.ReadBuildList(runtime.Assets));
            runtime.Scenes.LoadNow(scene);
            return LightBaker.Bake(runtime, runtime.ActiveScene, settings);
        }
        finally
        {
            Log.Echo = echo;
        }
    }
}
