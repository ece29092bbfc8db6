using Wakehouse.Engine.Core;
using Wakehouse.Engine.Scenes;

namespace Wakehouse.Bake;

/// <summary>Loads a scene headless, the way the game does, for a bake to read.</summary>
public static class SceneLoad
{
    /// <summary>Loads <paramref name="scene"/> from the assets under <paramref name="assetsRoot"/> and hands its runtime to <paramref name="bake"/>.</summary>
    public static T With<T>(string assetsRoot, string scene, Func<Runtime, T> bake)
    {
        bool echo = Log.Echo;
        Log.Echo = false; // the scene's own start-up lines are not the bake's business
        try
        {
            using var runtime = new Runtime(new HeadlessBackend(), GameComposition.All, assetsRoot: assetsRoot);
            runtime.Scenes.Source = new FileSceneSource(runtime);
            runtime.Scenes.SetBuildList(FileSceneSource.ReadBuildList(runtime.Assets));
            runtime.Scenes.LoadNow(scene);
            return bake(runtime);
        }
        finally
        {
            Log.Echo = echo;
        }
    }
}
