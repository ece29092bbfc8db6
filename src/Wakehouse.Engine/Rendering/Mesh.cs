using System.Numerics;

namespace Wakehouse.Engine;

/// <summary>An axis-aligned box: a centre and half its size on each axis.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public readonly Vector3 size => extents * 2f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void Encapsulate(Bounds other)
    {
        var lo = Vector3.Min(min, other.min);
        var hi = Vector3.Max(max, other.max);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    public readonly bool Contains(Vector3 p) =>
        MathF.Abs(p.X - center.X) <= extents.X && MathF.Abs(p.Y - center.Y) <= extents.Y && MathF.Abs(p.Z - center.Z) <= extents.Z;

    /// <summary>The box that holds this box after a transform (rotations make it grow).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new Bounds { center = c, extents = e };
    }
}

/// <summary>
/// Triangles with per-vertex positions, normals, texture coordinates and colours. Triangles wind
/// clockwise as seen from their front side (the side the camera draws). A change to any array bumps
/// <see cref="Version"/> so the render device uploads the mesh again.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertexArray = Array.Empty<Vector3>();
    private Vector3[] normalArray = Array.Empty<Vector3>();
    private Vector2[] uvArray = Array.Empty<Vector2>();
    private Vector2[] uv2Array = Array.Empty<Vector2>();
    private Color[] colorArray = Array.Empty<Color>();
    private int[] triangleArray = Array.Empty<int>();
    private byte[] boneIndexArray = Array.Empty<byte>();
    private float[] boneWeightArray = Array.Empty<float>();

    public string name = "";

    /// <summary>
    /// Rewritten in place often (a skinned figure): while the vertex count stays the same, the device
    /// updates its copy's positions and normals instead of building a new one.
    /// </summary>
    public bool dynamic;

    public Vector3[] vertices { get => vertexArray; set { vertexArray = value ?? Array.Empty<Vector3>(); Changed(); RecalculateBounds(); } }
    public Vector3[] normals { get => normalArray; set { normalArray = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector2[] uv { get => uvArray; set { uvArray = value ?? Array.Empty<Vector2>(); Changed(); } }

    /// <summary>Second texture coordinates: where each vertex lies in its lightmap (0..1, v down the picture's rows). Empty when not lightmapped.</summary>
    public Vector2[] uv2 { get => uv2Array; set { uv2Array = value ?? Array.Empty<Vector2>(); Changed(); } }

    /// <summary>Per-vertex colours; empty means white.</summary>
    public Color[] colors { get => colorArray; set { colorArray = value ?? Array.Empty<Color>(); Changed(); } }

    public int[] triangles { get => triangleArray; set { triangleArray = value ?? Array.Empty<int>(); Changed(); } }

    /// <summary>
    /// Four bone indices a vertex, for a figure bent by the shader (empty otherwise); the draw's
    /// <see cref="DrawItem.Bones"/> says where each bone is this frame.
    /// </summary>
    public byte[] boneIndices { get => boneIndexArray; set { boneIndexArray = value ?? Array.Empty<byte>(); Changed(); } }

    /// <summary>Four weights a vertex, beside <see cref="boneIndices"/>.</summary>
    public float[] boneWeights { get => boneWeightArray; set { boneWeightArray = value ?? Array.Empty<float>(); Changed(); } }

    /// <summary>Carries bone indices and weights for every vertex, so the shader can bend it.</summary>
    public bool HasBoneData => boneWeightArray.Length == vertexArray.Length * 4 && boneIndexArray.Length == vertexArray.Length * 4 && vertexArray.Length > 0;

    public int vertexCount => vertexArray.Length;

    public Bounds bounds { get; set; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    /// <summary>The render device's copy of this mesh.</summary>
    public object? DeviceHandle { get; set; }

    // Meshes rebuilt every frame (flares) keep their size from frame to frame: the lists are copied into
    // the arrays already held when the count is the same, instead of into new ones.
    public void SetVertices(List<Vector3> list) => vertices = Fill(vertexArray, list);
    public void SetUVs(int channel, List<Vector2> list) => uv = Fill(uvArray, list);
    public void SetUVs(List<Vector2> list) => uv = Fill(uvArray, list);
    public void SetColors(List<Color> list) => colors = Fill(colorArray, list);
    public void SetTriangles(List<int> list, int submesh = 0) => triangles = Fill(triangleArray, list);

    private static T[] Fill<T>(T[] held, List<T> list)
    {
        if (held.Length != list.Count || held.Length == 0) return list.ToArray();
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list).CopyTo(held);
        return held;
    }
    public void SetTriangles(int[] list, int submesh = 0) => triangles = list;

    public void Clear()
    {
        vertexArray = Array.Empty<Vector3>();
        normalArray = Array.Empty<Vector3>();
        uvArray = Array.Empty<Vector2>();
        uv2Array = Array.Empty<Vector2>();
        colorArray = Array.Empty<Color>();
        triangleArray = Array.Empty<int>();
        boneIndexArray = Array.Empty<byte>();
        boneWeightArray = Array.Empty<float>();
        bounds = default;
        Changed();
    }

    public void MarkChanged() => Changed();

    private int opaqueVersion = -1;
    private bool opaque;

    /// <summary>Every vertex colour fully opaque (worked out once a version).</summary>
    public bool IsOpaque
    {
        get
        {
            if (opaqueVersion == Version) return opaque;
            opaque = true;
            foreach (var c in colorArray)
                if (c.a < 1f) { opaque = false; break; }
            opaqueVersion = Version;
            return opaque;
        }
    }

    private void Changed() => Version++;

    public void RecalculateBounds()
    {
        if (vertexArray.Length == 0) { bounds = default; return; }
        var lo = vertexArray[0];
        var hi = lo;
        foreach (var v in vertexArray)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        bounds = Bounds.FromMinMax(lo, hi);
    }

}
