using System.Numerics;

namespace Wakehouse.Engine;

/// <summary>How a material's colour meets what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Solid, depth-written, drawn first.</summary>
    Opaque,
    /// <summary>Alpha blending, drawn after the solids from far to near.</summary>
    Alpha,
    /// <summary>Adds light (fire, sparks, flares): order does not matter.</summary>
    Additive,
}

/// <summary>Named shader properties as small integers, the way per-draw property blocks address them.</summary>
public static class Shader
{
    private static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly List<string> names = new();

    /// <summary>The main texture, whichever name a caller knows it by.</summary>
    public static readonly int MainTex = PropertyToID("_MainTex");
    public static readonly int BaseMap = PropertyToID("_BaseMap");
    public static readonly int ColorId = PropertyToID("_Color");
    public static readonly int BaseColor = PropertyToID("_BaseColor");

    public static int PropertyToID(string name)
    {
        lock (ids)
        {
            if (ids.TryGetValue(name, out int id)) return id;
            id = names.Count;
            names.Add(name);
            ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (ids) return (uint)id < (uint)names.Count ? names[id] : "";
    }

    internal static bool IsMainTexture(int id) => id == MainTex || id == BaseMap;
    internal static bool IsMainColor(int id) => id == ColorId || id == BaseColor;
}

/// <summary>
/// How a surface looks: a colour, a picture tiled across it, light it gives off, whether light falls on
/// it, and how it blends. Materials are shared: every renderer naming the same material draws with
/// the same instance, which is what lets the render system merge their geometry.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<int, Texture?> textures = new();
    private readonly Dictionary<int, Color> colors = new();

    public Material() { }

    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        normalMap = source.normalMap;
        emission = source.emission;
        tiling = source.tiling;
        offset = source.offset;
        blend = source.blend;
        unlit = source.unlit;
        doubleSided = source.doubleSided;
        foreach (var (k, v) in source.textures) textures[k] = v;
        foreach (var (k, v) in source.colors) colors[k] = v;
    }

    public string name = "";

    /// <summary>Multiplies the picture (and the vertex colours).</summary>
    public Color color = Color.White;

    public Texture? mainTexture;

    /// <summary>
    /// The surface's relief as a tangent-space normal map tiled like the picture (baked from the same
    /// height field): red and green lean the normal towards the picture's +u and its rows, blue is out
    /// of the surface. Lights that reach the surface at run time, the torch above all, pick it out.
    /// </summary>
    public Texture? normalMap;

    /// <summary>Light the surface gives off by itself, in the dark too (lamp shades, embers, eyes).</summary>
    public Color emission = Color.Black;

    /// <summary>Texture repeats per unit of texture coordinate (per metre on boxes and planes).</summary>
    public Vector2 tiling = Vector2.One;
    public Vector2 offset = Vector2.Zero;

    public BlendMode blend = BlendMode.Opaque;

    /// <summary>Ignores lights and fog's darkening: drawn at its own colour (flares, particles, signs).</summary>
    public bool unlit;

    /// <summary>Drawn from both sides (leaves, cloth, flare quads).</summary>
    public bool doubleSided;

    /// <summary>Unlit materials still fade into fog unless this is off (flares sit one metre from the eye).</summary>
    public bool fog = true;

    public bool IsTransparent => blend != BlendMode.Opaque;

    public void SetTexture(int id, Texture? texture)
    {
        if (Shader.IsMainTexture(id)) mainTexture = texture;
        else textures[id] = texture;
    }

    public void SetTexture(string property, Texture? texture) => SetTexture(Shader.PropertyToID(property), texture);

    public Texture? GetTexture(int id) => Shader.IsMainTexture(id) ? mainTexture : textures.GetValueOrDefault(id);
    public Texture? GetTexture(string property) => GetTexture(Shader.PropertyToID(property));

    public void SetColor(int id, Color value)
    {
        if (Shader.IsMainColor(id)) color = value;
        else colors[id] = value;
    }

    public void SetColor(string property, Color value) => SetColor(Shader.PropertyToID(property), value);

    public override string ToString() => $"Material '{name}'";
}

/// <summary>
/// Per-draw overrides of material properties (a texture, a colour) for one-frame draws, so many draws
/// can share one material with different pictures.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<int, Texture?> textures = new();
    private readonly Dictionary<int, Color> colors = new();

    public void SetTexture(int id, Texture? texture) => textures[id] = texture;
    public void SetTexture(string property, Texture? texture) => SetTexture(Shader.PropertyToID(property), texture);
    public void SetColor(int id, Color value) => colors[id] = value;
    public void SetColor(string property, Color value) => SetColor(Shader.PropertyToID(property), value);

    public Texture? GetTexture(int id) => textures.GetValueOrDefault(id);

    public void Clear()
    {
        textures.Clear();
        colors.Clear();
    }

    /// <summary>The main texture this block puts in place of the material's, if it sets one.</summary>
    internal bool TryGetMainTexture(out Texture? texture)
    {
        if (textures.TryGetValue(Shader.BaseMap, out texture)) return true;
        return textures.TryGetValue(Shader.MainTex, out texture);
    }

    internal bool TryGetMainColor(out Color color)
    {
        if (colors.TryGetValue(Shader.BaseColor, out color)) return true;
        return colors.TryGetValue(Shader.ColorId, out color);
    }
}
