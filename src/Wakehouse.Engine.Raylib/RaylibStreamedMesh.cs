using Raylib_cs;
using EColor = Wakehouse.Engine.Core.Color;
using EMesh = Wakehouse.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Wakehouse.Engine.Raylib;

internal sealed unsafe partial class RaylibRenderDevice
{
    // Where Raylib keeps a mesh's buffers: 0 positions, 1 picture coordinates, 2 normals, 3 colours,
    // 5 lightmap coordinates, 6 the triangles' indices.
    private const int PositionBuffer = 0, UvBuffer = 1, NormalBuffer = 2, ColorBuffer = 3, Uv2Buffer = 5, IndexBuffer = 6;

    /// <summary>
    /// A mesh made for this frame only (flares, particles), written into buffers kept from frame to frame:
    /// making and freeing a set of vertex buffers per mesh per frame made the driver and the C heap take
    /// and give back memory all play long. The buffers grow to the next power of two when a mesh outgrows
    /// them and are never shrunk, so steady play settles on a fixed set.
    /// </summary>
    private GpuMesh Stream(EMesh m)
    {
        var gpu = transientPool.Count > 0 ? transientPool.Pop() : new GpuMesh();
        int n = m.vertexCount, k = m.triangles.Length / 3 * 3;
        bool uv2 = m.uv2.Length == n && n > 0;
        if (n > 65535 || m.HasBoneData || n == 0)
        {
            // Past what one part with 16-bit indices holds, or a figure: made and freed as before.
            Unload(gpu);
            Upload(m, gpu);
            gpu.StreamedIndices = -1;
            return gpu;
        }
        if (gpu.StreamedIndices < 0 || gpu.Parts.Count != 1 || gpu.Parts[0].VertexCount < n || gpu.Parts[0].TriangleCount * 3 < k
            || (gpu.Parts[0].TexCoords2 != null) != uv2)
        {
            Unload(gpu);
            gpu.Parts.Add(StreamPart(Room(n, 64), Room(Math.Max(k / 3, 1), 64), uv2));
        }
        var part = gpu.Parts[0];
        var pos = m.vertices;
        var nrm = m.normals;
        var uv = m.uv;
        var col = m.colors;
        for (int i = 0; i < n; i++)
        {
            var p = pos[i];
            part.Vertices[i * 3] = p.X; part.Vertices[i * 3 + 1] = p.Y; part.Vertices[i * 3 + 2] = p.Z;
            var q = i < nrm.Length ? nrm[i] : System.Numerics.Vector3.UnitY;
            part.Normals[i * 3] = q.X; part.Normals[i * 3 + 1] = q.Y; part.Normals[i * 3 + 2] = q.Z;
            var t = i < uv.Length ? uv[i] : System.Numerics.Vector2.Zero;
            part.TexCoords[i * 2] = t.X; part.TexCoords[i * 2 + 1] = t.Y;
            if (uv2) { part.TexCoords2[i * 2] = m.uv2[i].X; part.TexCoords2[i * 2 + 1] = m.uv2[i].Y; }
            var c = i < col.Length ? col[i] : EColor.White;
            part.Colors[i * 4] = Byte(c.r); part.Colors[i * 4 + 1] = Byte(c.g); part.Colors[i * 4 + 2] = Byte(c.b); part.Colors[i * 4 + 3] = Byte(c.a);
        }
        var tris = m.triangles;
        for (int i = 0; i < k; i++) part.Indices[i] = (ushort)tris[i];
        RL.UpdateMeshBuffer(part, PositionBuffer, part.Vertices, n * 3 * sizeof(float), 0);
        RL.UpdateMeshBuffer(part, UvBuffer, part.TexCoords, n * 2 * sizeof(float), 0);
        RL.UpdateMeshBuffer(part, NormalBuffer, part.Normals, n * 3 * sizeof(float), 0);
        RL.UpdateMeshBuffer(part, ColorBuffer, part.Colors, n * 4, 0);
        if (uv2) RL.UpdateMeshBuffer(part, Uv2Buffer, part.TexCoords2, n * 2 * sizeof(float), 0);
        Rlgl.EnableVertexArray(part.VaoId);
        Rlgl.UpdateVertexBufferElements(part.VboId[IndexBuffer], part.Indices, k * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
        gpu.StreamedIndices = k;
        gpu.Version = m.Version;
        return gpu;
    }

    /// <summary>The next power of two at or above <paramref name="n"/>, at least <paramref name="least"/>, at most 65536.</summary>
    private static int Room(int n, int least) => Math.Min(65536, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(n, least)));

    /// <summary>Empty buffers for <paramref name="vertices"/> vertices and <paramref name="triangles"/> triangles, written in place each frame.</summary>
    private static RMesh StreamPart(int vertices, int triangles, bool uv2)
    {
        vertices = Math.Min(vertices, 65535);
        var mesh = new RMesh(vertices, triangles);
        // Raylib's allocator clears what it gives, so the unused tail is zeros that no index reaches.
        mesh.Vertices = (float*)RL.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        mesh.TexCoords = (float*)RL.MemAlloc((uint)(vertices * 2 * sizeof(float)));
        if (uv2) mesh.TexCoords2 = (float*)RL.MemAlloc((uint)(vertices * 2 * sizeof(float)));
        mesh.Colors = (byte*)RL.MemAlloc((uint)(vertices * 4));
        mesh.Indices = (ushort*)RL.MemAlloc((uint)(triangles * 3 * sizeof(ushort)));
        RL.UploadMesh(ref mesh, true);
        return mesh;
    }
}
