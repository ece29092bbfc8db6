namespace Wakehouse.Testing;

/// <summary>Where the repository is, found from the test binaries upwards.</summary>
public static class Repo
{
    public static string Root { get; } = Find();

    /// <summary>The game's assets folder (scenes, resources, shaders, fonts).</summary>
    public static string Assets => Path.Combine(Root, "assets");

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Wakehouse.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Wakehouse.slnx above the test binaries in " + AppContext.BaseDirectory);
    }
}
