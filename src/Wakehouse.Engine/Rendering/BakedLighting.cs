using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Wakehouse.Engine.Core;
using Wakehouse.Engine.Resources;

namespace Wakehouse.Engine.Rendering;

/// <summary>
/// The index the light bake writes beside a scene's lightmaps (assets/Lightmaps/SCENE/index.json): which
/// lamps are baked, each static batch's atlas, each static renderer's rectangle in it, and the probe grid.
/// Lightmap texels hold the light falling on the surface (irradiance, the lamps' colour times intensity
/// convention of the runtime lights) encoded as rgb = sqrt(irradiance / <see cref="Range"/>), so dark
/// rooms keep their steps and a lamp's hot spot up to four times white still fits.
/// </summary>
public sealed class LightmapIndex
{
    /// <summary>The brightest irradiance a lightmap texel can hold.</summary>
    public const float Range = 4f;

    public const string FileName = "index.json";

    public string Scene { get; set; } = "";
    public float TexelsPerMetre { get; set; }
    public string Encoding { get; set; } = "rgb = sqrt(irradiance / 4)";
    public List<string> Lights { get; set; } = new();

    /// <summary>The switchable lamp baked into lightmap layers of its own (a fire), when the scene has one.</summary>
    public LayerLamp? Layer { get; set; }
    public List<Atlas> Atlases { get; set; } = new();
    public List<Entry> Renderers { get; set; } = new();
    public ProbeGrid? Probes { get; set; }

    public sealed class Atlas
    {
        public string File { get; set; } = "";
        public string Batch { get; set; } = "";
        public int Width { get; set; }
        public int Height { get; set; }

        /// <summary>The switchable lamp's light on this atlas's texels, same size and encoding; null where it casts none.</summary>
        public string? Layer { get; set; }
    }

    /// <summary>
    /// A lamp whose light is baked apart, into each atlas's <see cref="Atlas.Layer"/>, so the surfaces can
    /// scale it by the lamp's intensity at run time over <see cref="Intensity"/>, the one it was baked at.
    /// The probes leave it out: what moves is lit by it at run time.
    /// </summary>
    public sealed class LayerLamp
    {
        public string Light { get; set; } = "";
        public float Intensity { get; set; }
    }

    public sealed class Entry
    {
        public string Path { get; set; } = "";
        public int Atlas { get; set; }
        /// <summary>x, y, width, height in texels.</summary>
        public int[] Rect { get; set; } = new int[4];
        /// <summary>What the renderer was when baked: its mesh and transform. A different one needs a new bake.</summary>
        public string Signature { get; set; } = "";
        /// <summary>The chart layout's texel density (lower than the index's when the batch's atlas had to shrink).</summary>
        public float TexelsPerMetre { get; set; }
    }

    /// <summary>
    /// Light probes on a grid: probe (i, j, k) stands at Origin + Spacing·(i, j, k). The file holds, per
    /// probe in x-fastest order, 13 little-endian floats: validity (0 inside a wall, 1 in the open), then
    /// for red, green and blue the irradiance as a + b·n for a surface facing n (a, then b's x, y, z).
    /// </summary>
    public sealed class ProbeGrid
    {
        public string File { get; set; } = "";
        public float[] Origin { get; set; } = new float[3];
        public float Spacing { get; set; }
        public int[] Count { get; set; } = new int[3];
    }

    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>A short, stable fingerprint of a static renderer as the bake saw it.</summary>
    public static string SignatureOf(MeshRenderer r)
    {
        var mesh = r.sharedMesh;
        ulong h = 14695981039346656037UL;
        void Mix(long v) { unchecked { h = (h ^ (ulong)v) * 1099511628211UL; } }
        Mix(mesh?.vertexCount ?? -1);
        Mix(mesh?.triangles.Length ?? -1);
        var m = r.Transform.LocalToWorld;
        foreach (var f in (ReadOnlySpan<float>)[m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33, m.M41, m.M42, m.M43])
            Mix((long)MathF.Round(f * 1000f));
        if (mesh != null)
        {
            var b = mesh.bounds;
            Mix((long)MathF.Round(b.extents.X * 1000f)); Mix((long)MathF.Round(b.extents.Y * 1000f)); Mix((long)MathF.Round(b.extents.Z * 1000f));
        }
        return h.ToString("x16");
    }

    /// <summary>
    /// The renderer's name in the index: its object's path, where a name that an earlier sibling already
    /// has is told apart by its place among the namesakes ("Wall#2"), since scenes repeat names freely.
    /// </summary>
    public static string KeyOf(MeshRenderer r) => KeyOf(r.SceneObject);

    public static string KeyOf(SceneObject o)
    {
        var siblings = o.Parent is { } p ? Enumerable.Range(0, p.ChildCount).Select(p.GetChild) : o.Scene?.Roots ?? (IEnumerable<SceneObject>)[o];
        int before = 0;
        foreach (var s in siblings)
        {
            if (s == o) break;
            if (s.Name == o.Name) before++;
        }
        var own = before == 0 ? o.Name : $"{o.Name}#{before + 1}";
        return (o.Parent == null ? "" : KeyOf(o.Parent)) + "/" + own;
    }

    /// <summary>The name the bake and the runtime both give a static batch.</summary>
    public static string BatchName(StaticBatch b) => $"{b.Material.name} {b.Cell} {b.Zone?.SceneObject.Name ?? "-"}";
}

/// <summary>Irradiance at a point from the probes, as a + b·n per colour channel.</summary>
public readonly record struct ProbeLight(Vector3 A, Vector3 R, Vector3 G, Vector3 B)
{
    public Color At(Vector3 n) => new(
        MathF.Max(0, A.X + Vector3.Dot(R, n)), MathF.Max(0, A.Y + Vector3.Dot(G, n)), MathF.Max(0, A.Z + Vector3.Dot(B, n)));
}

/// <summary>
/// A scene's baked light at run time: the lightmap atlases (as textures), each static renderer's place in
/// them, the lamps whose light they already hold, and the probes that light everything that moves. Loaded
/// when the scene's static batches are first built. A scene with no bake has none and draws with runtime
/// lights; a bake that is incomplete or no longer matches the scene gives one warning naming the file and
/// the scene falls back to runtime lights too.
/// </summary>
public sealed class BakedLighting
{
    private readonly Dictionary<string, LightmapIndex.Entry> entries = new();
    private readonly Texture[] atlases;
    private readonly Texture?[] layers;
    private readonly float[]? probes;
    private readonly LightmapIndex index;
    private readonly string indexPath;

    /// <summary>False once the bake was found not to match its scene: nothing of it is used any more.</summary>
    public bool Valid { get; private set; } = true;

    public LightmapIndex Index => index;

    private BakedLighting(LightmapIndex index, string indexPath, Texture[] atlases, Texture?[] layers, float[]? probes)
    {
        this.index = index;
        this.indexPath = indexPath;
        this.atlases = atlases;
        this.layers = layers;
        this.probes = probes;
        foreach (var e in index.Renderers) entries[e.Path] = e;
    }

    /// <summary>The folder a scene's bake lives in.</summary>
    public static string FolderOf(AssetLocator assets, string scene) => assets.PathOf(Path.Combine("Lightmaps", scene));

    /// <summary>Far past any probe grid a bake makes (the house's is well under 1 MB).</summary>
    public const long MaxProbeBytes = 64L << 20;

    /// <summary>
    /// Reads a scene's bake. Null without a warning when the scene was never baked; null with one warning
    /// naming the file when the bake is there but a file is missing, unreadable or of the wrong size.
    /// </summary>
    public static BakedLighting? Load(AssetLocator assets, string scene)
    {
        var dir = FolderOf(assets, scene);
        var indexPath = Path.Combine(dir, LightmapIndex.FileName);
        if (!File.Exists(indexPath)) return null;
        string current = indexPath;
        try
        {
            var index = JsonSerializer.Deserialize<LightmapIndex>(SafeFile.ReadAllText(indexPath, DataFile.MaxFileBytes), LightmapIndex.Json)
                ?? throw new InvalidDataException("empty index");
            if (index.Scene != scene) throw new InvalidDataException($"it was baked for scene '{index.Scene}'");
            // A hand-edited or damaged index may hold nulls where the bake writes lists and names.
            if (index.Atlases is null || index.Renderers is null || index.Lights is null)
                throw new InvalidDataException("it lacks its list of atlases, renderers or lamps");
            if (index.Atlases.Any(a => a is null || string.IsNullOrEmpty(a.File)) || index.Renderers.Any(e => e is null || e.Path is null)
                || index.Probes is { File: null or "" } or { Count: not { Length: 3 } } or { Origin: not { Length: 3 } })
                throw new InvalidDataException("an atlas, a renderer or the probe grid lacks its file, path or size");
            var textures = new Texture[index.Atlases.Count];
            var layers = new Texture?[index.Atlases.Count];
            Texture Read(LightmapIndex.Atlas a, string file)
            {
                current = Path.Combine(dir, file);
                if (file.Contains("..") || Path.IsPathRooted(file)) throw new InvalidDataException("the atlas lies outside the bake's folder");
                var tex = Png.Decode(SafeFile.ReadAllBytes(current, Png.MaxFileBytes));
                if (tex.Width != a.Width || tex.Height != a.Height)
                    throw new InvalidDataException($"it is {tex.Width}x{tex.Height}, the index says {a.Width}x{a.Height}");
                tex.Repeat = false;
                tex.Path = $"Lightmaps/{scene}/{file}";
                return tex;
            }
            for (int i = 0; i < textures.Length; i++)
            {
                var a = index.Atlases[i];
                textures[i] = Read(a, a.File);
                if (index.Layer != null && a.Layer != null) layers[i] = Read(a, a.Layer);
            }
            float[]? probeData = null;
            if (index.Probes is { } grid)
            {
                current = Path.Combine(dir, grid.File);
                if (grid.File.Contains("..") || Path.IsPathRooted(grid.File)) throw new InvalidDataException("the probe file lies outside the bake's folder");
                long n = (long)grid.Count[0] * grid.Count[1] * grid.Count[2];
                var bytes = SafeFile.ReadAllBytes(current, Math.Clamp(n * 13 * 4, 0, MaxProbeBytes));
                if (n <= 0 || bytes.Length != n * 13 * 4) throw new InvalidDataException($"it holds {bytes.Length} bytes, the grid needs {n * 13 * 4}");
                probeData = new float[n * 13];
                Buffer.BlockCopy(bytes, 0, probeData, 0, bytes.Length);
            }
            foreach (var e in index.Renderers)
                if (e.Atlas < 0 || e.Atlas >= textures.Length || e.Rect is not { Length: 4 })
                    throw new InvalidDataException($"renderer '{e.Path}' names no atlas of the index");
            return new BakedLighting(index, indexPath, textures, layers, probeData);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning($"Baked light for scene '{scene}' is not used: {current}: {e.Message}. The scene is lit by its lamps at run time; run the bake (dotnet run --project tools/Wakehouse.Bake) to make it again.");
            return null;
        }
    }

    /// <summary>Gives up the bake with one warning, naming the file and what no longer matches.</summary>
    public void Reject(string reason)
    {
        if (!Valid) return;
        Valid = false;
        Log.Warning($"Baked light does not match scene '{index.Scene}': {indexPath}: {reason}. The scene is lit by its lamps at run time; run the bake again.");
    }

    /// <summary>The renderer's place in the atlases, or null when the bake does not know it.</summary>
    public LightmapIndex.Entry? EntryOf(MeshRenderer r) => entries.TryGetValue(LightmapIndex.KeyOf(r), out var e) ? e : null;

    public Texture Atlas(int i) => atlases[i];

    /// <summary>The switchable lamp's layer over atlas <paramref name="i"/>, or null where it casts no light.</summary>
    public Texture? Layer(int i) => layers[i];

    /// <summary>
    /// Checks a static batch against the bake: every source known, unchanged, and in the batch's one atlas.
    /// Returns the atlas, or -1 (and the bake is rejected) when something does not match.
    /// </summary>
    public int AtlasFor(StaticBatch batch)
    {
        if (!Valid) return -1;
        int atlas = -1;
        foreach (var r in batch.Sources)
        {
            var e = EntryOf(r);
            if (e == null) { Reject($"'{r.SceneObject.Path}' is static but was not baked"); return -1; }
            if (e.Signature != LightmapIndex.SignatureOf(r)) { Reject($"'{r.SceneObject.Path}' moved or changed since the bake"); return -1; }
            if (atlas >= 0 && e.Atlas != atlas) { Reject($"the batch '{LightmapIndex.BatchName(batch)}' spans two atlases"); return -1; }
            atlas = e.Atlas;
        }
        return atlas;
    }

    /// <summary>
    /// The probes' light at a point: the eight probes round it blended by distance, those inside walls left
    /// out. Outside the grid the nearest edge's probes answer.
    /// </summary>
    public ProbeLight SampleProbes(Vector3 p)
    {
        if (probes == null || index.Probes is not { } g) return default;
        int nx = g.Count[0], ny = g.Count[1], nz = g.Count[2];
        var local = (p - new Vector3(g.Origin[0], g.Origin[1], g.Origin[2])) / g.Spacing;
        local = Vector3.Clamp(local, Vector3.Zero, new Vector3(nx - 1, ny - 1, nz - 1));
        int x0 = Math.Min((int)local.X, Math.Max(0, nx - 2)), y0 = Math.Min((int)local.Y, Math.Max(0, ny - 2)), z0 = Math.Min((int)local.Z, Math.Max(0, nz - 2));
        var f = local - new Vector3(x0, y0, z0);
        Span<float> sum = stackalloc float[12];
        float weight = 0;
        for (int c = 0; c < 8; c++)
        {
            int dx = c & 1, dy = (c >> 1) & 1, dz = (c >> 2) & 1;
            int x = Math.Min(x0 + dx, nx - 1), y = Math.Min(y0 + dy, ny - 1), z = Math.Min(z0 + dz, nz - 1);
            int at = ((z * ny + y) * nx + x) * 13;
            float w = (dx == 1 ? f.X : 1 - f.X) * (dy == 1 ? f.Y : 1 - f.Y) * (dz == 1 ? f.Z : 1 - f.Z) * probes[at];
            if (w <= 0) continue;
            weight += w;
            for (int k = 0; k < 12; k++) sum[k] += probes[at + 1 + k] * w;
        }
        if (weight <= 1e-6f)
        {
            // Every probe round the point stands in a wall (a door's hinge side, a cage's bars): take the
            // usable ones a little further out instead, nearer ones counting more.
            for (int z = Math.Max(0, z0 - 2); z <= Math.Min(nz - 1, z0 + 3); z++)
                for (int y = Math.Max(0, y0 - 2); y <= Math.Min(ny - 1, y0 + 3); y++)
                    for (int x = Math.Max(0, x0 - 2); x <= Math.Min(nx - 1, x0 + 3); x++)
                    {
                        int at = ((z * ny + y) * nx + x) * 13;
                        if (probes[at] <= 0) continue;
                        float w = 1f / (Vector3.DistanceSquared(local, new Vector3(x, y, z)) + 0.01f);
                        weight += w;
                        for (int k = 0; k < 12; k++) sum[k] += probes[at + 1 + k] * w;
                    }
            if (weight <= 1e-6f) return default;
        }
        for (int k = 0; k < 12; k++) sum[k] /= weight;
        return new ProbeLight(new Vector3(sum[0], sum[4], sum[8]),
            new Vector3(sum[1], sum[2], sum[3]), new Vector3(sum[5], sum[6], sum[7]), new Vector3(sum[9], sum[10], sum[11]));
    }
}
