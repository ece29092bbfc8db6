using System.Text.Json.Nodes;

namespace Wakehouse.Engine;

/// <summary>Scenes from assets/Scenes/NAME.json; the build list from assets/Scenes/build.json.</summary>
public sealed class FileSceneSource : ISceneSource
{
    private readonly Runtime runtime;

    public FileSceneSource(Runtime runtime) => this.runtime = runtime;

    public Action Prepare(string sceneName)
    {
        var file = System.IO.Path.Combine(runtime.Assets.ScenesDir, sceneName + ".json");
        if (!File.Exists(file)) throw new SceneLoadException($"no scene file for '{sceneName}' at {file}");
        var layouts = runtime.SceneFiles.ReadScene(file);
        return () => runtime.SceneFiles.Build(layouts);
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
