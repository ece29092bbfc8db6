using System.Text.Json.Nodes;

namespace Wakehouse.Engine;

/// <summary>
/// Scenes from assets/Scenes/NAME.json, or from one folder down (assets/Scenes/GROUP/NAME.json: scenes
/// kept apart from the shipped ones, for tests and tools); the build list from assets/Scenes/build.json.
/// </summary>
public sealed class FileSceneSource : ISceneSource
{
    private readonly Runtime runtime;

    public FileSceneSource(Runtime runtime) => this.runtime = runtime;

    public Action Prepare(string sceneName)
    {
        var file = FileOf(runtime.Assets, sceneName)
            ?? throw new SceneLoadException($"no scene file for '{sceneName}' at {System.IO.Path.Combine(runtime.Assets.ScenesDir, sceneName + ".json")}");
        var layouts = runtime.SceneFiles.ReadScene(file);
        return () => runtime.SceneFiles.Build(layouts);
    }

    /// <summary>The file of a scene, in the scenes folder or one folder down; null when there is none.</summary>
    public static string? FileOf(AssetLocator assets, string sceneName)
    {
        // A name is a file name, never a path: "../x" or "Test/x" is no scene.
        if (sceneName.Length == 0 || sceneName.IndexOfAny(new[] { '/', '\\', ':' }) >= 0 || sceneName is "." or "..") return null;
        var top = System.IO.Path.Combine(assets.ScenesDir, sceneName + ".json");
        if (File.Exists(top)) return top;
        if (!Directory.Exists(assets.ScenesDir)) return null;
        foreach (var dir in Directory.GetDirectories(assets.ScenesDir).Order(StringComparer.Ordinal))
        {
            var inside = System.IO.Path.Combine(dir, sceneName + ".json");
            if (File.Exists(inside)) return inside;
        }
        return null;
    }

    /// <summary>The build list: scene names in build order.</summary>
    public static List<string> ReadBuildList(AssetLocator assets)
    {
        var file = System.IO.Path.Combine(assets.ScenesDir, "build.json");
        if (!File.Exists(file)) throw new SceneLoadException($"no build list at {file}");
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(file));
            var list = node?["scenes"] as JsonArray ?? throw new SceneFileException("Scenes/build.json", "$.scenes", "expected an array of scene names");
            return list.Select((n, i) => n?.GetValue<string>() ?? throw new SceneFileException("Scenes/build.json", $"$.scenes[{i}]", "expected a scene name")).ToList();
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new SceneFileException("Scenes/build.json", e.Path ?? "$", "bad JSON: " + e.Message);
        }
    }
}

/// <summary>A template object tree loaded from assets/Resources, instantiated on demand.</summary>
public sealed class Prefab : Resource
{
    internal Prefab(ObjectLayout layout) => Layout = layout;

    public ObjectLayout Layout { get; }

    /// <summary>Builds a copy under <paramref name="parent"/> (or as a root of the active scene) and wakes it.</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var runtime = Runtime.Require();
        SceneObject? root = null;
        runtime.BuildBatch(() => root = runtime.SceneFiles.BuildOne(Layout, parent));
        return root!;
    }
}
