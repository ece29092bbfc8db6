/*
 * Runs the bake once for the "bake" collection, whose test classes receive this object through
 * their constructors, and finds the repository folders to compare its output with.
 */
using Wakehouse.Bake;

namespace Wakehouse.Bake.Tests;

/// <summary>One bake per test run, shared by every test that looks at its output.</summary>
public sealed class BakeFixture
{
    public List<BakedFile> Files { get; } = Baker.GenerateAll();

    /// <summary>
    /// Built on first use, then kept; two baked files with one path would make it throw.
    /// </summary>
    public Dictionary<string, BakedFile> ByPath => field ??= Files.ToDictionary(f => f.Path);

    public static string RepoRoot { get; } = FindRepoRoot();

    /// <summary>
    /// Climbs from the test binaries until a folder holds tools/Wakehouse.Bake; above the drive
    /// root Parent is null and the loop ends.
    /// </summary>
    static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "tools", "Wakehouse.Bake")))
                return dir.FullName;
        throw new InvalidOperationException("cannot find the repository root (a folder holding tools/Wakehouse.Bake) above the test binaries");
    }

    public static string ResourcesRoot => Path.Combine(RepoRoot, "assets", "Resources");
}

[CollectionDefinition("bake")]
public sealed class BakeCollection : ICollectionFixture<BakeFixture>;
