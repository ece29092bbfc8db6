using Wakehouse.Engine.Core;
using Wakehouse.Engine.Rendering;
using Wakehouse.Engine.UI;

namespace Wakehouse.Engine.Resources;

/// <summary>
/// Loads resources by path from assets/Resources, trying the extensions its loaders know. A missing
/// resource yields null and one warning line (once per path).
/// </summary>
public sealed class ResourceCache
{
    private readonly AssetLocator assets;
    private readonly Dictionary<Type, (string[] Extensions, Func<string, Resource> Load)> loaders = new();
    private readonly HashSet<string> warned = new();
    private readonly Dictionary<(Type, string), Resource> cache = new();

    /// <summary>Texts and templates are small; a file past this is not one of ours.</summary>
    public const long MaxTextBytes = 4L << 20;

    /// <summary>The house's largest mesh is a few MB; a file far past this is not one of ours.</summary>
    public const long MaxMeshBytes = 128L << 20;

    public ResourceCache(AssetLocator assets)
    {
        this.assets = assets;
        Register<Texture>(new[] { ".png" }, Png.Load);
        // The player's build carries its sounds as Ogg Vorbis, the repository as WAV: either is read.
        Register<AudioClip>(new[] { ".ogg", ".wav" }, file =>
        {
            var bytes = SafeFile.ReadAllBytes(file, Wav.MaxFileBytes);
            var clip = file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? Ogg.Decode(bytes) : Wav.Decode(bytes);
            clip.SourceFile = file;
            return clip;
        });
        Register<TextAsset>(new[] { ".txt", ".json" }, file => new TextAsset(SafeFile.ReadAllText(file, MaxTextBytes)));
        Register<FontAsset>(new[] { ".ttf", ".otf" }, file => FontFile.Problem(file) is string bad ? throw new InvalidDataException(bad) : new FontAsset(file));
        Register<MeshAsset>(new[] { ".mesh" }, file => MeshAsset.Decode(SafeFile.ReadAllBytes(file, MaxMeshBytes), System.IO.Path.GetFileName(file)));
    }

    /// <summary>Teaches the cache a new kind of resource (prefab templates, animation clips...).</summary>
    public void Register<T>(string[] extensions, Func<string, T> load) where T : Resource =>
        loaders[typeof(T)] = (extensions, load);

    /// <summary>Keep decoded resources in memory; the game loads by path each time and this keeps that cheap.</summary>
    public bool Caching { get; set; } = true;

    public T? Load<T>(string path) where T : Resource => (T?)Load(typeof(T), path);

    public Resource? Load(Type type, string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (Caching && cache.TryGetValue((type, path), out var cached)) return cached;
        if (!loaders.TryGetValue(type, out var loader))
            throw new InvalidOperationException($"no loader for resources of type {type.Name}");
        string? file = Resolve(path, loader.Extensions);
        if (file == null)
        {
            if (warned.Add(type.Name + ":" + path)) Log.Warning($"Resource not found: '{path}' ({type.Name}) under {assets.ResourcesDir}");
            return null;
        }
        try
        {
            var r = loader.Load(file);
            r.Path = path;
            if (Caching) cache[(type, path)] = r;
            return r;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or FormatException)
        {
            if (warned.Add(type.Name + ":" + path)) Log.Warning($"Resource '{path}' ({file}) could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The file behind a resource path, or null.</summary>
    public string? Resolve(string path, IEnumerable<string> extensions)
    {
        // Resource paths are relative and stay inside the resources folder.
        foreach (var ext in extensions)
        {
            var full = AssetLocator.Within(assets.ResourcesDir, path + ext);
            if (full == null) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }
}

/// <summary>Resources as behaviours load them: by path, at the moment of use.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : Resource => Runtime.Require().Resources.Load<T>(path);
}
