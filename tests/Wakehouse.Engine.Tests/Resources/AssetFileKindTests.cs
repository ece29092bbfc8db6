using System.Diagnostics;

namespace Wakehouse.Engine.Tests.ResourceReading;

/// <summary>
/// Every asset is read the way the data files are: a regular file under a size cap, so a pipe among the
/// assets cannot hang the start and a link to an endless device cannot fill the memory.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class AssetFileKindTests : IDisposable
{
    private static readonly string Real = new AssetLocator().Root;
    private readonly string root = Directory.CreateTempSubdirectory("wakehouse-assetkind-").FullName;

    public AssetFileKindTests()
    {
        Log.Echo = false;
        Log.Clear();
        foreach (var rel in new[] { "Lightmaps/Game", "Resources/Textures", "Resources/Meshes" })
        {
            Directory.CreateDirectory(Path.Combine(root, rel));
            foreach (var f in Directory.GetFiles(Path.Combine(Real, rel))) File.Copy(f, Path.Combine(root, rel, Path.GetFileName(f)));
        }
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("fifo", "Lightmaps/Game/index.json")]
    [InlineData("fifo", "Lightmaps/Game/atlas-102.png")]
    [InlineData("fifo", "Lightmaps/Game/probes.bin")]
    [InlineData("fifo", "Resources/Textures/WoodFloor.png")]
    [InlineData("fifo", "Resources/Meshes/Bucket.mesh")]
    [InlineData("zero device", "Lightmaps/Game/index.json")]
    [InlineData("zero device", "Lightmaps/Game/atlas-102.png")]
    [InlineData("zero device", "Lightmaps/Game/probes.bin")]
    [InlineData("zero device", "Resources/Textures/WoodFloor.png")]
    [InlineData("zero device", "Resources/Meshes/Bucket.mesh")]
    public async Task An_asset_that_is_not_a_regular_file_is_refused_at_once(string shape, string file)
    {
        string path = Path.Combine(root, file);
        File.Delete(path);
        if (shape == "fifo") Process.Start("mkfifo", path)!.WaitForExit();
        else File.CreateSymbolicLink(path, "/dev/zero");

        bool refused = await Task.Run(() =>
        {
            var assets = new AssetLocator(root);
            if (file.StartsWith("Lightmaps/", StringComparison.Ordinal)) return BakedLighting.Load(assets, "Game") == null;
            var cache = new ResourceCache(assets);
            return file.EndsWith(".png", StringComparison.Ordinal)
                ? cache.Load<Texture>("Textures/WoodFloor") == null
                : cache.Load<MeshAsset>("Meshes/Bucket") == null;
        }, TestContext.Current.CancellationToken).WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);

        Assert.True(refused);
        // A resource linked to a device is refused already by its name leading out of the folder.
        Assert.Contains(Log.Texts(LogLevel.Warning), t => t.Contains("not a regular file") || (shape == "zero device" && t.Contains("not found")));
    }

    [Fact]
    public void The_copied_assets_read_as_they_are()
    {
        var assets = new AssetLocator(root);
        Assert.NotNull(BakedLighting.Load(assets, "Game"));
        var cache = new ResourceCache(assets);
        Assert.NotNull(cache.Load<Texture>("Textures/WoodFloor"));
        Assert.NotNull(cache.Load<MeshAsset>("Meshes/Bucket"));
    }
}

/// <summary>A name from data never reaches outside the folder it is looked up in, by its spelling or through a link.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class AssetLinkTests : IDisposable
{
    private readonly string top = Directory.CreateTempSubdirectory("wakehouse-assetlinks-").FullName;
    private string Assets => Path.Combine(top, "assets");

    public AssetLinkTests()
    {
        Directory.CreateDirectory(Path.Combine(Assets, "Resources", "Sounds"));
        Directory.CreateDirectory(Path.Combine(top, "secret"));
        File.WriteAllText(Path.Combine(top, "secret", "key.txt"), "private");
        File.WriteAllText(Path.Combine(Assets, "Resources", "Sounds", "door.wav"), "");
        File.CreateSymbolicLink(Path.Combine(Assets, "Resources", "file-out.txt"), Path.Combine(top, "secret", "key.txt"));
        Directory.CreateSymbolicLink(Path.Combine(Assets, "Resources", "folder-out"), Path.Combine(top, "secret"));
        File.CreateSymbolicLink(Path.Combine(Assets, "Resources", "inside.wav"), Path.Combine(Assets, "Resources", "Sounds", "door.wav"));
        File.CreateSymbolicLink(Path.Combine(Assets, "Resources", "dangling.txt"), Path.Combine(top, "nowhere.txt"));
        // A whole folder of the game's own linked in from elsewhere, as a packager or a developer may.
        Directory.CreateDirectory(Path.Combine(top, "shared-fonts"));
        File.WriteAllText(Path.Combine(top, "shared-fonts", "a.ttf"), "");
        Directory.CreateSymbolicLink(Path.Combine(top, "fonts-link"), Path.Combine(top, "shared-fonts"));
    }

    public void Dispose() => Directory.Delete(top, recursive: true);

    [Theory]
    [InlineData("file-out.txt", false)]
    [InlineData("folder-out/key.txt", false)]
    [InlineData("folder-out", false)]
    [InlineData("dangling.txt", false)]
    [InlineData("../../secret/key.txt", false)]
    [InlineData("inside.wav", true)]
    [InlineData("Sounds/door.wav", true)]
    [InlineData("Sounds/not-there.wav", true)] // nothing yet: judged by the part that exists, and then not found
    public void A_name_reaches_only_files_inside_its_folder(string name, bool inside)
    {
        var found = AssetLocator.Within(Path.Combine(Assets, "Resources"), name);
        Assert.Equal(inside, found != null);
    }

    [Fact]
    public void A_folder_that_is_itself_a_link_serves_the_files_inside_it()
    {
        Assert.NotNull(AssetLocator.Within(Path.Combine(top, "fonts-link"), "a.ttf"));
        Assert.Null(AssetLocator.Within(Path.Combine(top, "fonts-link"), "../secret/key.txt"));

        // The assets folder's own top folders may be linked in; a link below one of them still may not lead out.
        Directory.CreateSymbolicLink(Path.Combine(Assets, "Fonts"), Path.Combine(top, "shared-fonts"));
        File.CreateSymbolicLink(Path.Combine(top, "shared-fonts", "out.ttf"), Path.Combine(top, "secret", "key.txt"));
        var assets = new AssetLocator(Assets);
        Assert.NotNull(assets.InsideAssets("Fonts/a.ttf"));
        Assert.Null(assets.InsideAssets("Fonts/out.ttf"));
        Assert.Null(assets.InsideAssets("Resources/file-out.txt"));
        Assert.Null(assets.InsideAssets("Resources/folder-out/key.txt"));
    }
}
