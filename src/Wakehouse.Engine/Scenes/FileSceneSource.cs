using System.Text.Json.Nodes;
using Wakehouse.Engine.Core;
using Wakehouse.Engine.Resources;

namespace Wakehouse.Engine.Scenes;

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
        // Scene names come from data and the command line: they name files inside the scenes folder only.
        if (!IsSceneName(sceneName))
            throw new SceneLoadException($"'{sceneName}' is not a scene name: a scene is named by its file name inside {runtime.Assets.ScenesDir}");
        var file = FileOf(runtime.Assets, sceneName)
            ?? throw new SceneLoadException($"no scene file for '{sceneName}' at {System.IO.Path.Combine(runtime.Assets.ScenesDir, sceneName + ".json")}");
        var layouts = runtime.SceneFiles.ReadScene(file);
        return () => runtime.SceneFiles.Build(layouts);
    }

    /// <summary>A scene is named by a file name, never a path: "../x" or "Test/x" is no scene.</summary>
    public static bool IsSceneName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && name is not ("." or "..");

    /// <summary>The file of a scene, in the scenes folder or one folder down; null when there is none.</summary>
    public static string? FileOf(AssetLocator assets, string sceneName)
    {
        if (!IsSceneName(sceneName)) return null;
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
        const string display = "Scenes/build.json";
        var file = System.IO.Path.Combine(assets.ScenesDir, "build.json");
        if (!File.Exists(file)) throw new SceneLoadException($"no build list at {file}");
        var node = DataFile.ReadNode(file, display);
        if (node is not JsonObject root) throw new DataFileException(display, "$", "the build list is a JSON object with a \"scenes\" array");
        foreach (var (key, _) in root)
            if (key != "scenes" && !key.StartsWith("//", StringComparison.Ordinal))
                throw new DataFileException(display, $"$.{key}", $"unknown build list property '{key}'");
        var list = root["scenes"] as JsonArray ?? throw new DataFileException(display, "$.scenes", "expected an array of scene names");
        var names = new List<string>();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not JsonValue v || v.GetValueKind() != System.Text.Json.JsonValueKind.String || v.GetValue<string>() is not { Length: > 0 } name)
                throw new DataFileException(display, $"$.scenes[{i}]", "expected a scene name (a non-empty string)");
            if (names.Contains(name)) throw new DataFileException(display, $"$.scenes[{i}]", $"'{name}' is listed twice");
            names.Add(name);
        }
        return names;
    }
}
