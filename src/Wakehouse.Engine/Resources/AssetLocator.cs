namespace Wakehouse.Engine;

/// <summary>
/// Finds the game's assets folder: WAKEHOUSE_ASSETS, else assets/ beside the binary, else the nearest
/// assets/ folder above the binary (a build run from the source tree, tests).
/// </summary>
public sealed class AssetLocator
{
    public AssetLocator(string? root = null)
    {
        Root = root ?? Locate();
    }

    public string Root { get; }

    public string ScenesDir => System.IO.Path.Combine(Root, "Scenes");
    public string PrefabsDir => System.IO.Path.Combine(Root, "Prefabs");
    public string ResourcesDir => System.IO.Path.Combine(Root, "Resources");

    public string PathOf(string relative) => System.IO.Path.Combine(Root, relative);

    public static string Locate()
    {
        var env = Environment.GetEnvironmentVariable("WAKEHOUSE_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return System.IO.Path.GetFullPath(env);
        var beside = System.IO.Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(System.IO.Path.Combine(beside, "Scenes"))) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(System.IO.Path.Combine(candidate, "Scenes"))) return candidate;
        }
        return beside;
    }
}
