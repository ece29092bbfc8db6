namespace Wakehouse.Bake.Light;

/// <summary>Bakes the light of the game's lit scenes from their scene files into assets/Lightmaps.</summary>
public static class SceneLightBake
{
    /// <summary>The scenes whose lamps are baked.</summary>
    public static readonly string[] Scenes = ["Game"];

    /// <summary>Loads a scene headless, the way the game does, and bakes it.</summary>
    public static LightBaker.Result Bake(string assetsRoot, string scene, LightBakeSettings? settings = null)
    {
        return SceneLoad.With(assetsRoot, scene, runtime => LightBaker.Bake(runtime, runtime.ActiveScene, settings));
    }
}
