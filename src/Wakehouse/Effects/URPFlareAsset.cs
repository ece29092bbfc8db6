using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wakehouse.Engine;

namespace Wakehouse.Effects;

/// <summary>
/// One flare, as the art makes it: a sprite sheet and the blocks cut from it, each with its own size,
/// tint and place on the line from the screen centre to the light. Several lights may share one asset;
/// nothing here changes while the game runs.
/// </summary>
public sealed class URPFlareAsset
{
    /// <summary>The sheet the flare meshes are drawn with; its name also picks the copy a launcher sizes its quads from.</summary>
    public Texture? flareSprite;

    /// <summary>Shrink the quads towards half size as the flare fades out.</summary>
    public bool fadeWithScale;

    /// <summary>Dim colour and alpha with the fade level.</summary>
    public bool fadeWithAlpha;

    /// <summary>The elements of the flare, drawn in this order.</summary>
    public List<SpriteData> spriteBlocks = new();

    /// <summary>Layout family of the sheet, for whoever cuts the blocks; the game never reads it.</summary>
    public FlareTexModel flareTexModel;

    // ---- in scene files ----

    // The named flares one runtime has read.
    private sealed class Named : RuntimeService
    {
        public readonly Dictionary<string, URPFlareAsset> Assets = new();
    }

    /// <summary>
    /// A flare in a scene file is either written out in place (an object of the fields above) or named by a
    /// resource path to a JSON file of the same shape ("Flares/HouseLamp" → Resources/Flares/HouseLamp.json).
    /// A named flare is read once and shared by every launcher that names it, so the house's lamps are
    /// tuned in one place.
    /// </summary>
    internal static URPFlareAsset FromScene(JsonNode node, ValueContext ctx)
    {
        if (node.GetValueKind() == JsonValueKind.String)
        {
            var runtime = Runtime.Require();
            var path = node.GetValue<string>();
            var cache = runtime.Services.Get<Named>().Assets;
            if (cache.TryGetValue(path, out var known)) return known;
            var file = runtime.Resources.Resolve(path, new[] { ".json" })
                       ?? throw ctx.Error($"no flare asset '{path}': write the flare in place, or put {path}.json under {runtime.Assets.ResourcesDir}");
            var root = DataFile.ReadNode(file, path + ".json");
            var asset = Read(root, new ValueContext(runtime.SceneFiles, null, null, path + ".json", "$"));
            cache[path] = asset;
            return asset;
        }
        return Read(node, ctx);
    }

    private static URPFlareAsset Read(JsonNode? node, ValueContext ctx)
    {
        if (node is not JsonObject o)
            throw ctx.Error("a flare asset is a resource path or an object { flareSprite, fadeWithScale, fadeWithAlpha, spriteBlocks, flareTexModel }");
        var asset = new URPFlareAsset();
        foreach (var (key, value) in o)
        {
            if (key.StartsWith("//", StringComparison.Ordinal)) continue;
            var field = typeof(URPFlareAsset).GetField(key)
                        ?? throw new DataFileException(ctx.File, $"{ctx.JsonPath}.{key}", $"a flare asset has no field '{key}' (it has flareSprite, fadeWithScale, fadeWithAlpha, spriteBlocks, flareTexModel)");
            field.SetValue(asset, ctx.Convert(value, field.FieldType, $"{ctx.JsonPath}.{key}"));
        }
        return asset;
    }

#pragma warning disable CA2255 // scene files must know flare assets before the first scene is read
    [ModuleInitializer]
    internal static void RegisterConverter()
#pragma warning restore CA2255
    {
        SceneFileLoader.RegisterConverter(typeof(URPFlareAsset), FromScene);
    }
}

/// <summary>One element of a flare: a rectangle of the sprite sheet and how it is drawn.</summary>
public record struct SpriteData
{
    /// <summary>Tint the block with the light's colour.</summary>
    public bool useLightColor;

    /// <summary>Turn the block's quad with the light's angle around the screen centre.</summary>
    public bool useRotation;

    /// <summary>Kept for whoever cuts the blocks; the game never reads it.</summary>
    public int index;

    /// <summary>The block's area of the sheet in texture coordinates (0..1, from the top-left).</summary>
    public Rect block;

    /// <summary>At 1 the block is drawn one texel per screen pixel.</summary>
    public float scale;

    /// <summary>Where on the line the block sits: 0 the screen centre, 1 the light, negative past the centre.
    /// Blocks far from the light are fainter too.</summary>
    public float offset;

    /// <summary>Tint and base alpha.</summary>
    public Color color;
}

/// <summary>How a flare sprite sheet is laid out.</summary>
public enum FlareTexModel
{
    _2x2 = 0,
    _4x4 = 1,
    _Mega = 2,
    _1L4S = 3,
    _1L2M8S = 4,
}
