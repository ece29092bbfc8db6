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

    internal StaticBatch(Material material, (int, int, int) cell, Scene? scene, CullingZone? zone)
    {
        Material = material;
        Cell = cell;
        Scene = scene;
        Zone = zone;
    }

    public Material Material { get; }
    public (int X, int Y, int Z) Cell { get; }
    internal Scene? Scene { get; }

    /// <summary>The culling zone every source lies wholly inside, so the merged pieces lie in it too.</summary>
    internal CullingZone? Zone { get; }

    public IReadOnlyList<MeshRenderer> Renderers => Sources;
    public int MeshCount => Chunks.Count;
    public IEnumerable<Mesh> Meshes => Chunks.Select(c => c.Mesh);

    /// <summary>Remembers what a source looked like when merged, so a change takes it out again.</summary>
    internal readonly Dictionary<MeshRenderer, (int TransformVersion, Mesh Mesh, int MeshVersion)> Snapshot = new();

    internal void Rebuild(IRenderDevice? device)
    {
        foreach (var (m, _) in Chunks) device?.Release(m);
        Chunks.Clear();
        Snapshot.Clear();
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uvs = new List<Vector2>();
        var col = new List<Color>();
        var idx = new List<int>();
        void Flush()
        {
            if (pos.Count == 0) return;
            var mesh = new Mesh { name = $"static {Material.name} {Cell}" };
            mesh.vertices = pos.ToArray();
            mesh.normals = nrm.ToArray();
            mesh.uv = uvs.ToArray();
            mesh.colors = col.ToArray();
            mesh.triangles = idx.ToArray();
            Chunks.Add((mesh, mesh.bounds));
            pos.Clear(); nrm.Clear(); uvs.Clear(); col.Clear(); idx.Clear();
        }
        foreach (var r in Sources)
        {
            var src = r.sharedMesh;
            if (src == null) continue;
            Snapshot[r] = (r.Transform.Version, src, src.Version);
            if (src.vertexCount > MaxVertices) continue; // too big to merge: drawn on its own
            if (pos.Count + src.vertexCount > MaxVertices) Flush();
            var world = r.Transform.LocalToWorld;
            Matrix4x4.Invert(world, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            int b = pos.Count;
            var v = src.vertices;
            var n = src.normals;
            var t = src.uv;
            var c = src.colors;
            for (int i = 0; i < v.Length; i++)
            {
                pos.Add(Vector3.Transform(v[i], world));
                var nn = i < n.Length ? Vector3.TransformNormal(n[i], normalMatrix) : Vector3.UnitY;
                nrm.Add(nn.LengthSquared() > 1e-20f ? Vector3.Normalize(nn) : Vector3.UnitY);
                uvs.Add(i < t.Length ? t[i] : Vector2.Zero);
                col.Add(i < c.Length ? c[i] : Color.White);
            }
            // A mirroring scale turns the winding inside out; turn it back.
            bool mirrored = world.GetDeterminant() < 0;
            var tri = src.triangles;
            for (int i = 0; i + 2 < tri.Length; i += 3)
            {
                idx.Add(b + tri[i]);
                idx.Add(b + (mirrored ? tri[i + 2] : tri[i + 1]));
                idx.Add(b + (mirrored ? tri[i + 1] : tri[i + 2]));
            }
        }
        Flush();
        Dirty = false;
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
