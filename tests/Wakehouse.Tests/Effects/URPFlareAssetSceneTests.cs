/*
 * Builds a small assets folder on disk for each test, loads a scene with two lamps from it, and
 * checks how their flare assets are resolved. Scene makes the JSON, Load writes it and runs the
 * loader, and the tests vary only the asset of each lamp. A good load hands back a runtime that
 * the caller must dispose; a bad one throws with the JSON path of the mistake.
 */
using Wakehouse.Effects;

namespace Wakehouse.Tests.Effects;

/// <summary>Flare assets in scene files: named ones shared by every launcher, mistakes refused with their place.</summary>
public sealed class URPFlareAssetSceneTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test its own folder, so Dispose can delete the whole tree without
    /// touching that of another test.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "wakehouse-flare-" + Guid.NewGuid().ToString("N"));

    public URPFlareAssetSceneTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(root, "Resources", "Flares"));
        Directory.CreateDirectory(Path.Combine(root, "Resources", "Lensflare"));
        File.Copy(Path.Combine(new AssetLocator().ResourcesDir, "Lensflare", "Flare2x2.png"), Path.Combine(root, "Resources", "Lensflare", "Flare2x2.png"));
        // The property starting with // serves as a note: the loader accepts it, while an unknown
        // name such as "blocks" is refused below.
        File.WriteAllText(Path.Combine(root, "Resources", "Flares", "Lamp.json"), """
            { "// a lamp's flare": "", "flareSprite": "Lensflare/Flare2x2", "fadeWithAlpha": true,
              "spriteBlocks": [ { "block": [0, 0, 0.5, 0.5], "scale": 1, "offset": 1, "color": [1, 1, 1, 1] } ] }
            """);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private Runtime Load(string sceneJson)
    {
        File.WriteAllText(Path.Combine(root, "Scenes", "Flares.json"), sceneJson);
        Log.Echo = false;
        var runtime = new Runtime(new HeadlessBackend(), GameComposition.All, assetsRoot: root);
        runtime.Scenes.Source = new FileSceneSource(runtime);
        try
        {
            runtime.Scenes.LoadNow("Flares");
        }
        catch
        {
            // The caller gets no runtime when loading throws, so it has to be disposed here before
            // the exception goes on unchanged.
            runtime.Dispose();
            throw;
        }
        return runtime;
    }

    /// <summary>
    /// With $$ only double braces are filled in, so single ones stay plain JSON. The arguments go
    /// in as they are: a name must bring its own quotes, and an object can be written inline.
    /// </summary>
    private static string Scene(string firstAsset, string secondAsset) => $$"""
        { "objects": [
          { "name": "Cam", "tag": "MainCamera", "components": [ { "type": "Camera" }, { "type": "URPLensFlare", "material": "Flare", "fadeoutTime": 0.5 } ] },
          { "name": "Lamp A", "position": [0, 0, 5], "components": [ { "type": "Light" }, { "type": "URPFlareLauncher", "asset": {{firstAsset}} } ] },
          { "name": "Lamp B", "position": [1, 0, 5], "components": [ { "type": "Light" }, { "type": "URPFlareLauncher", "asset": {{secondAsset}} } ] } ] }
        """;

    [Fact]
    public void Lamps_naming_one_flare_share_it_and_load_their_sheet()
    {
        using var runtime = Load(Scene("\"Flares/Lamp\"", "\"Flares/Lamp\""));
        var flare = SceneObject.FindObjectOfType<URPLensFlare>()!;
        Assert.Equal(2, flare.lightSource.Count);
        Assert.Same(flare.lightSource[0].asset, flare.lightSource[1].asset);
        var asset = flare.lightSource[0].asset;
        Assert.True(asset.fadeWithAlpha);
        Assert.Equal(new Rect(0, 0, 0.5f, 0.5f), Assert.Single(asset.spriteBlocks).block);
        Assert.Equal(512, flare.lightSource[1].tex!.Width);
    }

    /// <summary>
    /// The first lamp is valid and the second is wrong. Lamp B is the third object and its launcher
    /// the second component, hence objects[2].components[1] in each path.
    /// </summary>
    [Theory]
    [InlineData("\"Flares/Missing\"", "$.objects[2].components[1].asset", "no flare asset 'Flares/Missing'")]
    [InlineData("{ \"flareSprite\": \"Lensflare/Flare2x2\", \"blocks\": [] }", "$.objects[2].components[1].asset.blocks", "no field 'blocks'")]
    [InlineData("{ \"spriteBlocks\": [ { \"scale\": \"big\" } ] }", "$.objects[2].components[1].asset.spriteBlocks[0].scale", "expected a number")]
    public void A_bad_flare_refuses_the_scene_naming_where(string secondAsset, string jsonPath, string reason)
    {
        var e = Assert.ThrowsAny<DataFileException>(() => Load(Scene("\"Flares/Lamp\"", secondAsset)));
        Assert.Equal(jsonPath, e.JsonPath);
        Assert.Contains(reason, e.Reason, StringComparison.Ordinal);
    }
}
