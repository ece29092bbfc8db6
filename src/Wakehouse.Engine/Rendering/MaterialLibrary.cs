using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wakehouse.Engine;

/// <summary>
/// Materials by the names scene files use: a built-in ("Default", "Unlit", "Particle", "ParticleAlpha",
/// "Flare"), a colour code ("#6B4A2F"), or a resource path to a JSON file ("Materials/WoodFloor" →
/// assets/Resources/Materials/WoodFloor.json). A name gives the same instance every time within one
/// runtime, so renderers that share a material can be merged. Inline objects in a scene file
/// (<c>{ "color": "#884422", "texture": "Textures/Tiles" }</c>) are shared the same way when they are equal.
/// </summary>
public static class MaterialLibrary
{
    private static readonly HashSet<string> Keys = new(StringComparer.Ordinal)
    { "base", "name", "color", "texture", "normalMap", "emission", "tiling", "offset", "blend", "unlit", "doubleSided", "fog" };

    private static Dictionary<string, Material> Cache(Runtime runtime) => runtime.Services.Get<Loaded>().Materials;

    // The materials one runtime has read: each runtime's device holds its own copies on the GPU.
    private sealed class Loaded : RuntimeService
    {
        public readonly Dictionary<string, Material> Materials = new(StringComparer.Ordinal);
    }

    /// <summary>The material of this name; null (with a warning) when there is none.</summary>
    public static Material? Get(string name)
    {
        var runtime = Runtime.Require();
        var cache = Cache(runtime);
        if (cache.TryGetValue(name, out var m)) return m;
        // Built-ins and colours come before files, so a JSON file named "Default" is never reached
        // by that name.
        m = BuiltIn(name);
        if (m == null && Color.TryParseHex(name, out var c)) m = new Material { name = name, color = c };
        if (m == null)
        {
            var file = runtime.Resources.Resolve(name, new[] { ".json" });
            if (file == null)
            {
                // The miss is not cached, so each later request searches and warns again.
                Log.Warning($"Material not found: '{name}' (a built-in name, a #RRGGBB colour, or a JSON file under {runtime.Assets.ResourcesDir})");
                return null;
            }
            var node = DataFile.ReadNode(file, name + ".json");
            var ctx = new ValueContext(runtime.SceneFiles, null, null, name + ".json", "$");
            m = FromJson(node as JsonObject ?? throw ctx.Error("a material file is a JSON object"), ctx);
            // The lookup name replaces any "name" set inside the file.
            m.name = name;
        }
        cache[name] = m;
        return m;
    }

    /// <summary>
    /// Makes a new instance on each call; sharing comes only from going through Get.
    /// </summary>
    public static Material? BuiltIn(string name) => name switch
    {
        "Default" => new Material { name = name, color = new Color(0.7f, 0.7f, 0.7f) },
        "Unlit" => new Material { name = name, unlit = true },
        "Particle" => new Material { name = name, unlit = true, blend = BlendMode.Additive, doubleSided = true },
        "ParticleAlpha" => new Material { name = name, unlit = true, blend = BlendMode.Alpha, doubleSided = true },
        "Flare" => new Material { name = name, unlit = true, blend = BlendMode.Additive, doubleSided = true, fog = false },
        _ => null,
    };

    /// <summary>Reads a material from a scene value: a name or an inline object.</summary>
    internal static object? Convert(JsonNode node, ValueContext ctx)
    {
        if (node.GetValueKind() == JsonValueKind.String)
            return Get(node.GetValue<string>()) ?? throw ctx.Error($"no material '{node.GetValue<string>()}' (a built-in name, a #RRGGBB colour, or a JSON file under Resources)");
        if (node is not JsonObject o) throw ctx.Error("a material is a name or an object { color, texture, emission, tiling, blend, unlit }");
        // The key is the object's JSON text, so equal properties written in another order make a
        // separate material. The prefix sets these keys apart from names in the same cache.
        var key = "inline:" + o.ToJsonString();
        var cache = Cache(Runtime.Require());
        if (cache.TryGetValue(key, out var shared)) return shared;
        var m = FromJson(o, ctx);
        cache[key] = m;
        return m;
    }

    private static Material FromJson(JsonObject o, ValueContext ctx)
    {
        // An unknown property stops the load with its path, while keys starting with "//" pass as
        // comments.
        foreach (var (k, _) in o)
            if (!Keys.Contains(k) && !k.StartsWith("//", StringComparison.Ordinal))
                throw new DataFileException(ctx.File, $"{ctx.JsonPath}.{k}", $"a material has no property '{k}' (it has {string.Join(", ", Keys)})");
        // The base is copied, so the overrides below leave the shared instance alone.
        var m = o["base"] is JsonNode b
            ? new Material(Get((string)ctx.Convert(b, typeof(string), ctx.JsonPath + ".base")!) ?? throw ctx.Error($"no base material '{b}'"))
            : new Material();
        // Only properties present are read: { "base": "Default", "unlit": true } keeps the 0.7
        // grey and turns unlit on.
        T Read<T>(string k) => (T)ctx.Convert(o[k], typeof(T), $"{ctx.JsonPath}.{k}")!;
        if (o.ContainsKey("name")) m.name = Read<string>("name");
        if (o.ContainsKey("color")) m.color = Read<Color>("color");
        // A conversion that yields no Texture stores null, which also clears the base's picture.
        if (o.ContainsKey("texture")) m.mainTexture = ctx.Convert(o["texture"], typeof(Texture), ctx.JsonPath + ".texture") as Texture;
        if (o.ContainsKey("normalMap")) m.normalMap = ctx.Convert(o["normalMap"], typeof(Texture), ctx.JsonPath + ".normalMap") as Texture;
        if (o.ContainsKey("emission")) m.emission = Read<Color>("emission");
        if (o.ContainsKey("tiling")) m.tiling = Read<Vector2>("tiling");
        if (o.ContainsKey("offset")) m.offset = Read<Vector2>("offset");
        if (o.ContainsKey("blend")) m.blend = Read<BlendMode>("blend");
        if (o.ContainsKey("unlit")) m.unlit = Read<bool>("unlit");
        if (o.ContainsKey("doubleSided")) m.doubleSided = Read<bool>("doubleSided");
        if (o.ContainsKey("fog")) m.fog = Read<bool>("fog");
        return m;
    }

#pragma warning disable CA2255 // the scene loader must know our value types before any scene is read
    [ModuleInitializer]
    internal static void RegisterConverters()
#pragma warning restore CA2255
    {
        SceneFileLoader.RegisterConverter(typeof(Material), Convert);
    }
}
