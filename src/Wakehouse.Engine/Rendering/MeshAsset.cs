using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Wakehouse.Engine.Core;
using Wakehouse.Engine.Resources;

namespace Wakehouse.Engine.Rendering;

/// <summary>
/// The skeleton a skinned mesh is bound to. Bones rest unrotated: a bone's rest pose is only an offset
/// from its parent, so its clips' rotations are turns away from the rest and a bone at zero rotation
/// is where the mesh was modelled. Parents come before their children.
/// </summary>
public sealed class Skin
{
    public Skin(string[] names, int[] parents, Vector3[] restOffsets, byte[] boneIndices, float[] weights)
    {
        Names = names;
        Parents = parents;
        RestOffsets = restOffsets;
        BoneIndices = boneIndices;
        Weights = weights;
        InverseBind = new Matrix4x4[names.Length];
        var rest = new Vector3[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            rest[i] = restOffsets[i] + (parents[i] >= 0 ? rest[parents[i]] : Vector3.Zero);
            InverseBind[i] = Matrix4x4.CreateTranslation(-rest[i]);
        }
    }

    public int BoneCount => Names.Length;
    public string[] Names { get; }

    /// <summary>Each bone's parent index, -1 for a root.</summary>
    public int[] Parents { get; }

    /// <summary>Each bone's rest position relative to its parent (a root's, relative to the mesh).</summary>
    public Vector3[] RestOffsets { get; }

    /// <summary>Four bone indices per vertex.</summary>
    public byte[] BoneIndices { get; }

    /// <summary>Four weights per vertex, summing to one.</summary>
    public float[] Weights { get; }

    /// <summary>Mesh space to each bone's rest space.</summary>
    public Matrix4x4[] InverseBind { get; }
}

/// <summary>
/// A modelled mesh baked into assets/Resources/Meshes: the triangles, and for a figure the skeleton
/// and skin weights. The file is little-endian: "WHM1", vertex count, index count, flags (1 colours,
/// 2 skin); positions, normals, texture coordinates, colours (RGBA8) if flagged, indices; then, if
/// skinned, the bone count, each bone's name (a length byte and UTF-8), parent and rest offset, and
/// four bone indices and four weights per vertex. A file that does not add up is refused whole.
/// </summary>
public sealed class MeshAsset : Resource
{
    public const int MaxVertices = 1 << 20;
    public const int MaxBones = 255;
    private static ReadOnlySpan<byte> Magic => "WHM1"u8;

    public MeshAsset(Mesh mesh, Skin? skin)
    {
        Mesh = mesh;
        Skin = skin;
    }

    /// <summary>The mesh as modelled (for a figure, its rest pose).</summary>
    public Mesh Mesh { get; }
    public Skin? Skin { get; }

    private readonly Dictionary<Vector3, Mesh> fitted = new();

    /// <summary>
    /// The mesh stretched about its own centre to fill a box of <paramref name="size"/> (a bottle made
    /// to the height of the shelf's other bottles); the mesh as modelled when the size is one.
    /// </summary>
    public Mesh FittedTo(Vector3 size)
    {
        if (size == Vector3.One) return Mesh;
        lock (fitted)
        {
            if (fitted.TryGetValue(size, out var m)) return m;
            var b = Mesh.bounds;
            var k = new Vector3(Scale(size.X, b.size.X), Scale(size.Y, b.size.Y), Scale(size.Z, b.size.Z));
            var pos = Mesh.vertices.Select(p => b.center + (p - b.center) * k).ToArray();
            var nrm = Mesh.normals.Select(n => Vector3.Normalize(n / k)).ToArray();
            m = new Mesh { name = $"{Mesh.name} {size.X}x{size.Y}x{size.Z}", vertices = pos, normals = nrm, uv = Mesh.uv, colors = Mesh.colors, triangles = Mesh.triangles };
            fitted[size] = m;
            return m;
        }

        static float Scale(float want, float have) => want > 0 && have > 1e-6f ? want / have : 1f;
    }

    public static MeshAsset Decode(ReadOnlySpan<byte> data, string name = "mesh")
    {
        var r = new Reader(data, name);
        if (data.Length < 16 || !data[..4].SequenceEqual(Magic)) throw r.Bad("not a Wakehouse mesh (no WHM1 header)");
        r.Skip(4);
        int vertices = r.Int(), indices = r.Int(), flags = r.Int();
        if (vertices <= 0 || vertices > MaxVertices) throw r.Bad($"{vertices} vertices (1 to {MaxVertices})");
        if (indices <= 0 || indices % 3 != 0 || indices > 3 * MaxVertices) throw r.Bad($"{indices} indices (a positive multiple of three)");
        if ((flags & ~3) != 0) throw r.Bad($"unknown flags {flags}");
        r.Need((long)vertices * (12 + 12 + 8 + ((flags & 1) != 0 ? 4 : 0)) + (long)indices * 4);
        var pos = new Vector3[vertices];
        var nrm = new Vector3[vertices];
        var uv = new Vector2[vertices];
        for (int i = 0; i < vertices; i++) pos[i] = r.Vec3();
        for (int i = 0; i < vertices; i++) nrm[i] = r.Vec3();
        for (int i = 0; i < vertices; i++) uv[i] = new Vector2(r.Float(), r.Float());
        var colours = Array.Empty<Color>();
        if ((flags & 1) != 0)
        {
            colours = new Color[vertices];
            for (int i = 0; i < vertices; i++) colours[i] = new Color(r.Byte() / 255f, r.Byte() / 255f, r.Byte() / 255f, r.Byte() / 255f);
        }
        var tris = new int[indices];
        for (int i = 0; i < indices; i++)
        {
            int v = r.Int();
            if ((uint)v >= (uint)vertices) throw r.Bad($"index {i} names vertex {v} of {vertices}");
            tris[i] = v;
        }
        Skin? skin = null;
        if ((flags & 2) != 0)
        {
            int bones = r.Int();
            if (bones <= 0 || bones > MaxBones) throw r.Bad($"{bones} bones (1 to {MaxBones})");
            var names = new string[bones];
            var parents = new int[bones];
            var offsets = new Vector3[bones];
            for (int b = 0; b < bones; b++)
            {
                int len = r.Byte();
                names[b] = r.Utf8(len);
                if (names[b].Length == 0 || names[b].Contains('/')) throw r.Bad($"bone {b} has no usable name");
                parents[b] = r.Int();
                if (parents[b] < -1 || parents[b] >= b) throw r.Bad($"bone '{names[b]}' names parent {parents[b]} (parents come first)");
                offsets[b] = r.Vec3();
            }
            r.Need((long)vertices * (4 + 16));
            var idx = new byte[vertices * 4];
            var w = new float[vertices * 4];
            for (int i = 0; i < idx.Length; i++)
            {
                idx[i] = r.Byte();
                if (idx[i] >= bones) throw r.Bad($"vertex {i / 4} is weighted to bone {idx[i]} of {bones}");
            }
            for (int i = 0; i < vertices; i++)
            {
                float sum = 0;
                for (int k = 0; k < 4; k++)
                {
                    float x = r.Float();
                    if (!float.IsFinite(x) || x < 0) throw r.Bad($"vertex {i} has weight {x}");
                    w[i * 4 + k] = x;
                    sum += x;
                }
                if (MathF.Abs(sum - 1f) > 1e-3f) throw r.Bad($"vertex {i}'s weights sum to {sum}, not 1");
            }
            skin = new Skin(names, parents, offsets, idx, w);
        }
        if (!r.AtEnd) throw r.Bad("bytes left over after the mesh");
        foreach (var p in pos)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) throw r.Bad("a vertex position is not a number");
        var mesh = new Mesh { name = name, vertices = pos, normals = nrm, uv = uv, colors = colours, triangles = tris };
        return new MeshAsset(mesh, skin);
    }

    private ref struct Reader(ReadOnlySpan<byte> data, string name)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int at;

        public readonly bool AtEnd => at == data.Length;
        public readonly InvalidDataException Bad(string why) => new($"{name}: {why}");

        public readonly void Need(long bytes)
        {
            if (data.Length - at < bytes) throw Bad("the file is shorter than its counts say");
        }

        public void Skip(int n) { Need(n); at += n; }
        public int Int() { Need(4); int v = BinaryPrimitives.ReadInt32LittleEndian(data[at..]); at += 4; return v; }
        public float Float() { Need(4); float v = BinaryPrimitives.ReadSingleLittleEndian(data[at..]); at += 4; return v; }
        public byte Byte() { Need(1); return data[at++]; }
        public Vector3 Vec3() => new(Float(), Float(), Float());

        public string Utf8(int n)
        {
            Need(n);
            var s = Encoding.UTF8.GetString(data.Slice(at, n));
            at += n;
            return s;
        }
    }
}
