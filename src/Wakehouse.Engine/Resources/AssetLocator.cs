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
    public string ResourcesDir => System.IO.Path.Combine(Root, "Resources");

    public string PathOf(string relative) => System.IO.Path.Combine(Root, relative);

    /// <summary>
    /// The full path a name from data (a scene, prefab, font or resource name) stands for inside
    /// <paramref name="folder"/>, or null when the name is empty, rooted, or climbs out of the folder, by
    /// its spelling or through a link on the way: data never reaches files outside the game's assets.
    /// </summary>
    public static string? Within(string folder, string relative) => Within(folder, relative, topFoldersMayLink: false);

    private static string? Within(string folder, string relative, bool topFoldersMayLink)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0') || System.IO.Path.IsPathRooted(relative)) return null;
        var root = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(folder));
        string full;
        try { full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, relative)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        if (!full.StartsWith(root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        // A link inside the folder may point anywhere: what the name reaches once links are followed must
        // still lie inside the folder (itself seen through its links). A name that reaches nothing yet is
        // judged by the part of it that exists.
        var realRoot = SafeFile.RealPath(root);
        if (realRoot == null) return full;
        if (topFoldersMayLink && relative.Replace('\\', '/').IndexOf('/') is > 0 and var slash
            && Directory.Exists(System.IO.Path.Join(root, relative[..slash])))
        {
            // An assets folder may be put together from folders that live elsewhere (Scenes, Prefabs and
            // Fonts linked in by a packager or a test): such a top folder counts as inside, what lies
            // below it must not lead out of it.
            realRoot = SafeFile.RealPath(System.IO.Path.Join(root, relative[..slash])) ?? realRoot;
        }
        for (var existing = full; existing.Length > root.Length; existing = System.IO.Path.GetDirectoryName(existing)!)
        {
            if (!File.Exists(existing) && !Directory.Exists(existing) && new FileInfo(existing).LinkTarget == null) continue;
            var real = SafeFile.RealPath(existing);
            if (real == null) return null; // a dangling or looping link
            return real == realRoot || real.StartsWith(realRoot + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
        }
        return full;
    }

    /// <summary><see cref="Within"/> the assets folder, whose top folders may themselves be links.</summary>
    public string? InsideAssets(string relative) => Within(Root, relative, topFoldersMayLink: true);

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
