using Wakehouse.Engine.Core;
using Wakehouse.Engine.Navigation;
using Wakehouse.Engine.Resources;
using Wakehouse.World;

namespace Wakehouse.Bake.Navigation;

/// <summary>Bakes the walkable graphs of the game's scenes from their scene files into assets/Navigation.</summary>
public static class SceneNavBake
{
    /// <summary>The scenes whose surface is baked.</summary>
    public static readonly string[] Scenes = ["Game"];

    /// <summary>What a scene's bake made: the file's bytes, where it goes under the assets, and the graph.</summary>
    public sealed record Result(string Scene, string AssetPath, byte[] Bytes, NavGraphData Data);

    /// <summary>Loads a scene headless, the way the game does, and bakes the surface its <see cref="NavSurface"/> names.</summary>
    public static Result Bake(string assetsRoot, string scene, NavBakeSettings? settings = null)
    {
        return SceneLoad.With(assetsRoot, scene, runtime => BakeLoaded(runtime, scene, settings));
    }

    /// <summary>Bakes the surface of a scene already loaded in <paramref name="runtime"/>.</summary>
    public static Result BakeLoaded(Runtime runtime, string scene, NavBakeSettings? settings = null)
    {
        var surface = SceneObject.FindObjectOfType<NavSurface>(includeInactive: true)
            ?? throw new InvalidOperationException($"scene '{scene}' has no NavSurface to say where its graph goes");
        if (string.IsNullOrEmpty(surface.asset)) throw new InvalidOperationException($"the NavSurface of scene '{scene}' names no asset");
        var seeds = surface.seeds.Where(o => o != null).Select(o => o.Transform.Position).ToList();
        var data = NavBaker.Bake(scene, FixedSolids.All(), seeds, settings);
        return new Result(scene, surface.asset + NavGraph.FileExtension, data.Write(), data);
    }

    /// <summary>Writes a bake under the assets folder; the file is replaced only when its bytes change.</summary>
    public static string Write(string assetsRoot, Result result)
    {
        var path = AssetLocator.Within(assetsRoot, result.AssetPath)
            ?? throw new InvalidOperationException($"'{result.AssetPath}' lies outside {assetsRoot}");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(result.Bytes)) File.WriteAllBytes(path, result.Bytes);
        return path;
    }
}
