using System.Numerics;

namespace Wakehouse.Engine;

/// <summary>
/// Static renderers of one material in one cell of space, merged into world-space meshes. One cell is
/// a few draw calls however many walls it holds, and cells keep the house cullable room by room.
/// </summary>
public sealed class StaticBatch
{
    /// <summary>The device's index buffers are 16-bit, so a merged mesh stays below this many vertices.</summary>
    public const int MaxVertices = 65000;

    internal readonly List<MeshRenderer> Sources = new();
    internal readonly List<(Mesh Mesh, Bounds Bounds)> Chunks = new();
    internal bool Dirty = true;

    /// <summary>The baked light of the batch's pieces, when the scene has a bake that matches it.</summary>
    internal Texture? Lightmap;

    /// <summary>The switchable lamp's layer over <see cref="Lightmap"/>, where that lamp reaches the batch.</summary>
    internal Texture? LightmapLayer;

    internal StaticBatch(Material material, (int, int, int) cell, Scene? scene, CullingZone? zone, ulong rooms = 0)
    {
        Rooms = rooms;
        Material = material;
        Cell = cell;
        Scene = scene;
        Zone = zone;
    }

    public Material Material { get; }
    public (int X, int Y, int Z) Cell { get; }
    public Scene? Scene { get; }

    /// <summary>The culling zone every source lies wholly inside, so the merged pieces lie in it too.</summary>
    internal CullingZone? Zone { get; }

    /// <summary>The rooms the sources touch (one bit each, see <see cref="RoomVisibility.RoomsOf"/>); 0: always drawn.</summary>
    internal ulong Rooms { get; set; }

    /// <summary>The version of the render system's list of rooms <see cref="Rooms"/> was found against.</summary>
    internal int RoomsVersion { get; set; } = -1;

    public IReadOnlyList<MeshRenderer> Renderers => Sources;
    public IEnumerable<Mesh> Meshes => Chunks.Select(c => c.Mesh);

    /// <summary>Remembers what a source looked like when merged, so a change takes it out again.</summary>
    internal readonly Dictionary<MeshRenderer, (int TransformVersion, Mesh Mesh, int MeshVersion)> Snapshot = new();

    /// <summary>
    /// Merges the sources again. With a bake (<paramref name="baked"/> and the batch's <paramref name="atlas"/>)
    /// every triangle gets corners of its own carrying their place in the lightmap, since a corner shared by
    /// two faces lies in two charts; a source whose layout no longer fits its baked rectangle rejects the bake
    /// and the batch is merged plain.
    /// </summary>
    internal void Rebuild(IRenderDevice? device, BakedLighting? baked = null, int atlas = -1)
    {
        foreach (var (m, _) in Chunks) device?.Release(m);
        Chunks.Clear();
        Snapshot.Clear();
        Lightmap = null;
        LightmapLayer = null;
        if (baked is { Valid: true } && atlas >= 0 && MergeLightmapped(baked, atlas))
        {
            Lightmap = baked.Atlas(atlas);
            LightmapLayer = baked.Layer(atlas);
            Dirty = false;
            return;
        }
        foreach (var (m, _) in Chunks) device?.Release(m);
        Chunks.Clear();
        Snapshot.Clear();
        var merge = new Merger(this);
        foreach (var r in Sources)
        {
            var src = r.sharedMesh;
            if (src == null) continue;
            Snapshot[r] = (r.Transform.Version, src, src.Version);
            if (src.vertexCount > MaxVertices) continue; // too big to merge: drawn on its own
            if (merge.Count + src.vertexCount > MaxVertices) merge.Flush();
            var world = r.Transform.LocalToWorld;
            Matrix4x4.Invert(world, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            int b = merge.Count;
            for (int i = 0; i < src.vertices.Length; i++) merge.Add(src, i, world, normalMatrix, null);
            // A mirroring scale turns the winding inside out; turn it back.
            bool mirrored = world.GetDeterminant() < 0;
            var tri = src.triangles;
            for (int i = 0; i + 2 < tri.Length; i += 3)
            {
                merge.Index(b + tri[i]);
                merge.Index(b + (mirrored ? tri[i + 2] : tri[i + 1]));
                merge.Index(b + (mirrored ? tri[i + 1] : tri[i + 2]));
            }
        }
        merge.Flush();
        Dirty = false;
    }

    private bool MergeLightmapped(BakedLighting baked, int atlas)
    {
        var merge = new Merger(this);
        var map = baked.Atlas(atlas);
        var texelToUv = new Vector2(1f / map.Width, 1f / map.Height);
        foreach (var r in Sources)
        {
            var src = r.sharedMesh;
            if (src == null) continue;
            Snapshot[r] = (r.Transform.Version, src, src.Version);
            var entry = baked.EntryOf(r)!;
            var world = r.Transform.LocalToWorld;
            var charts = LightmapCharts.Build(src, world, entry.TexelsPerMetre);
            if (charts.Width != entry.Rect[2] || charts.Height != entry.Rect[3])
            {
                baked.Reject($"the lightmap layout of '{r.SceneObject.Path}' is not the one baked");
                return false;
            }
            var corners = charts.Corners;
            if (merge.Count + corners.Length > MaxVertices) merge.Flush();
            Matrix4x4.Invert(world, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool mirrored = world.GetDeterminant() < 0;
            var at = new Vector2(entry.Rect[0], entry.Rect[1]);
            for (int t = 0; t + 2 < corners.Length; t += 3)
            {
                int b = merge.Count;
                for (int k = 0; k < 3; k++)
                {
                    var (v, texel) = corners[t + k];
                    merge.Add(src, v, world, normalMatrix, (at + texel) * texelToUv);
                }
                merge.Index(b);
                merge.Index(b + (mirrored ? 2 : 1));
                merge.Index(b + (mirrored ? 1 : 2));
            }
        }
        merge.Flush();
        return true;
    }

    /// <summary>Collects world-space vertices into merged meshes of at most <see cref="MaxVertices"/>.</summary>
    private sealed class Merger(StaticBatch batch)
    {
        private readonly List<Vector3> pos = new();
        private readonly List<Vector3> nrm = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<Vector2> uv2 = new();
        private readonly List<Color> col = new();
        private readonly List<int> idx = new();

        public int Count => pos.Count;

        public void Add(Mesh src, int i, in Matrix4x4 world, in Matrix4x4 normalMatrix, Vector2? lightmap)
        {
            var n = src.normals;
            var t = src.uv;
            var c = src.colors;
            pos.Add(Vector3.Transform(src.vertices[i], world));
            var nn = i < n.Length ? Vector3.TransformNormal(n[i], normalMatrix) : Vector3.UnitY;
            nrm.Add(nn.LengthSquared() > 1e-20f ? Vector3.Normalize(nn) : Vector3.UnitY);
            uvs.Add(i < t.Length ? t[i] : Vector2.Zero);
            col.Add(i < c.Length ? c[i] : Color.White);
            if (lightmap is Vector2 l) uv2.Add(l);
        }

        public void Index(int i) => idx.Add(i);

        public void Flush()
        {
            if (pos.Count == 0) return;
            var mesh = new Mesh { name = $"static {batch.Material.name} {batch.Cell}" };
            mesh.vertices = pos.ToArray();
            mesh.normals = nrm.ToArray();
            mesh.uv = uvs.ToArray();
            if (uv2.Count == pos.Count) mesh.uv2 = uv2.ToArray();
            mesh.colors = col.ToArray();
            mesh.triangles = idx.ToArray();
            batch.Chunks.Add((mesh, mesh.bounds));
            pos.Clear(); nrm.Clear(); uvs.Clear(); uv2.Clear(); col.Clear(); idx.Clear();
        }
    }

    internal bool StillMatches(MeshRenderer r)
    {
        if (!r.IsActiveAndEnabled || r.sharedMaterial != Material) return false;
        if (!Snapshot.TryGetValue(r, out var s)) return true; // not merged yet
        var mesh = r.sharedMesh;
        return s.TransformVersion == r.Transform.Version && ReferenceEquals(s.Mesh, mesh) && s.MeshVersion == mesh!.Version;
    }

    internal bool Oversized(MeshRenderer r) => (r.sharedMesh?.vertexCount ?? 0) > MaxVertices;
}
