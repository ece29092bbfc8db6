using System.Numerics;
using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Rendering;

/// <summary>
/// Draws a skinned mesh bent by its skeleton. The skeleton is a tree of scene objects, one per bone,
/// hanging under <see cref="rootBone"/> (this object unless set); bones the scene does not hold yet are
/// made at their rest offsets when the renderer wakes, so an <see cref="Animator"/> above them drives
/// them by path like any other child ("Figure/Hips/Spine"). Every frame, after the animation, the
/// vertices are skinned into a mesh of this renderer's own (four bones a vertex, blended matrices),
/// drawn through a <see cref="MeshRenderer"/> on the same object so it is culled and lit like everything
/// else. Skinned on the processor, or, where the render device bends figures in its shader, only the
/// bone palette is worked out here and handed over with the draw, the mesh staying as modelled with its
/// bone indices and weights (<see cref="SkinningSystem.OnGpu"/>). Nothing is allocated per frame.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    private List<SkinnedMeshRenderer>? registeredIn;

    /// <summary>The baked mesh with its skeleton ("Meshes/Enemy").</summary>
    public MeshAsset? mesh;
    public Material? material;

    /// <summary>The object the skeleton's root bones hang under; empty for this object.</summary>
    public SceneObject? rootBone;

    private Skin? skin;
    private Mesh? rest;
    private Mesh? skinned;
    private Mesh? gpuMesh;
    private Vector4[] packed = Array.Empty<Vector4>();
    private Bounds[] boneBoxes = Array.Empty<Bounds>();
    private bool[] boneWeighted = Array.Empty<bool>();
    private bool onGpu;
    private Transform[] bones = Array.Empty<Transform>();
    private Matrix4x4[] palette = Array.Empty<Matrix4x4>();
    private Matrix4x4[] lastPalette = Array.Empty<Matrix4x4>();
    private Vector3[] positions = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private bool posed;


    /// <summary>The bones in the skin's order (for tests and attachments).</summary>
    public IReadOnlyList<Transform> Bones => bones;

    /// <summary>The mesh as last skinned on the processor, in this object's space.</summary>
    public Mesh? SkinnedMesh => skinned;

    /// <summary>The mesh drawn when the shader bends it: the rest pose with its bone indices and weights.</summary>
    public Mesh? GpuMesh => gpuMesh;

    /// <summary>The bone palette last handed to the shader (<see cref="SkinPalette"/>), empty on the processor's path.</summary>
    public ReadOnlySpan<Vector4> Palette => onGpu ? packed : default;

    /// <summary>The renderer that draws the skinned mesh.</summary>
    public MeshRenderer? Output { get; private set; }

    private MeshAsset? bound;

    protected internal override void Awake()
    {
        if (mesh != null) Bind();
    }

    /// <summary>Finds or makes the bones and the drawing renderer; done again when the mesh is changed.</summary>
    public void Bind()
    {
        bound = mesh;
        skin = mesh?.Skin;
        rest = mesh?.Mesh;
        if (mesh == null || skin == null || rest == null)
        {
            skin = null;
            Log.Error($"SkinnedMeshRenderer on '{Name}': {(mesh == null ? "no mesh" : $"'{mesh.Path}' has no skeleton")}");
            return;
        }
        var root = rootBone ?? SceneObject;
        bones = new Transform[skin.BoneCount];
        for (int i = 0; i < skin.BoneCount; i++)
        {
            var parent = skin.Parents[i] < 0 ? root : bones[skin.Parents[i]].SceneObject;
            var bone = parent.FindChild(skin.Names[i]);
            if (bone == null)
            {
                bone = new SceneObject(skin.Names[i]) { Layer = SceneObject.Layer };
                bone.SetParent(parent, worldPositionStays: false);
                bone.Transform.LocalPosition = skin.RestOffsets[i];
            }
            bones[i] = bone.Transform;
        }
        palette = new Matrix4x4[skin.BoneCount];
        lastPalette = new Matrix4x4[skin.BoneCount];
        positions = (Vector3[])rest.vertices.Clone();
        normals = (Vector3[])rest.normals.Clone();
        skinned = new Mesh
        {
            name = rest.name + " (skinned)",
            dynamic = true,
            vertices = positions,
            normals = normals,
            uv = rest.uv,
            colors = rest.colors,
            triangles = rest.triangles,
        };
        gpuMesh = null;
        packed = Array.Empty<Vector4>();
        if (skin.BoneCount <= SkinPalette.MaxBones)
        {
            gpuMesh = new Mesh
            {
                name = rest.name + " (bent by the shader)",
                vertices = rest.vertices,
                normals = rest.normals,
                uv = rest.uv,
                colors = rest.colors,
                triangles = rest.triangles,
                boneIndices = skin.BoneIndices,
                boneWeights = skin.Weights,
            };
            packed = new Vector4[skin.BoneCount * SkinPalette.RowsPerBone];
        }
        // The box of each bone's vertices as modelled, so the shader's figure is culled by a box worked
        // from the bones alone.
        boneBoxes = new Bounds[skin.BoneCount];
        boneWeighted = new bool[skin.BoneCount];
        var lo = new Vector3[skin.BoneCount];
        var hi = new Vector3[skin.BoneCount];
        Array.Fill(lo, new Vector3(float.MaxValue));
        Array.Fill(hi, new Vector3(float.MinValue));
        for (int v = 0; v < rest.vertices.Length; v++)
            for (int j = 0; j < 4; j++)
            {
                int k = v * 4 + j;
                if (skin.Weights[k] <= 0f) continue;
                int b = skin.BoneIndices[k];
                lo[b] = Vector3.Min(lo[b], rest.vertices[v]);
                hi[b] = Vector3.Max(hi[b], rest.vertices[v]);
                boneWeighted[b] = true;
            }
        for (int b = 0; b < skin.BoneCount; b++)
            if (boneWeighted[b]) boneBoxes[b] = Bounds.FromMinMax(lo[b], hi[b]);
        Output ??= SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        onGpu = false;
        Output.sharedMesh = skinned;
        Output.Bones = null;
        Output.sharedMaterial = material;
        posed = false;
    }


    /// <summary>
    /// Bends the mesh to the bones' pose now, on the processor or (<paramref name="gpu"/>, where the mesh
    /// has few enough bones) by handing the shader the palette; skipped when the pose has not changed.
    /// </summary>
    public void Skin(bool gpu = false)
    {
        if (bound != mesh) Bind();
        if (skin == null || rest == null || skinned == null || Output == null) return;
        gpu &= gpuMesh != null;
        if (gpu != onGpu)
        {
            onGpu = gpu;
            Output.sharedMesh = gpu ? gpuMesh : skinned;
            Output.Bones = gpu ? packed : null;
            posed = false;
        }
        var toLocal = Transform.WorldToLocal;
        bool same = posed;
        for (int i = 0; i < bones.Length; i++)
        {
            palette[i] = skin.InverseBind[i] * (bones[i].LocalToWorld * toLocal);
            if (same && !palette[i].Equals(lastPalette[i])) same = false;
        }
        if (same) return;
        Array.Copy(palette, lastPalette, palette.Length);
        posed = true;
        if (onGpu)
        {
            SkinPalette.Pack(palette, packed);
            gpuMesh!.bounds = PosedBounds();
            return;
        }

        var src = rest.vertices;
        var srcN = rest.normals;
        var idx = skin.BoneIndices;
        var w = skin.Weights;
        for (int v = 0; v < src.Length; v++)
        {
            int k = v * 4;
            var m = palette[idx[k]] * w[k];
            for (int j = 1; j < 4; j++)
                if (w[k + j] > 0f) m += palette[idx[k + j]] * w[k + j];
            positions[v] = Vector3.Transform(src[v], m);
            if (v < srcN.Length)
            {
                var n = Vector3.TransformNormal(srcN[v], m);
                float len = n.Length();
                normals[v] = len > 1e-12f ? n / len : srcN[v];
            }
        }
        skinned.vertices = positions;
        skinned.MarkChanged();
    }

    /// <summary>
    /// A box round the pose from the bones alone: each bone carries the box of its vertices as modelled,
    /// and a blended vertex lies between points in its bones' carried boxes, so the box of those holds them all.
    /// </summary>
    private Bounds PosedBounds()
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < palette.Length; i++)
        {
            if (!boneWeighted[i]) continue;
            var b = boneBoxes[i].Transformed(palette[i]);
            lo = Vector3.Min(lo, b.min);
            hi = Vector3.Max(hi, b.max);
        }
        return lo.X <= hi.X ? Bounds.FromMinMax(lo, hi) : rest!.bounds;
    }

    protected internal override void OnEnable() => (registeredIn = Runtime.Require().GetSystem<SkinningSystem>().Renderers).Add(this);

    protected internal override void OnDisable()
    {
        registeredIn?.Remove(this);
        registeredIn = null;
    }
}

/// <summary>Skins every live <see cref="SkinnedMeshRenderer"/> once a frame, after the animation has posed the bones.</summary>
public sealed class SkinningSystem : EngineSystem
{
    /// <summary>This runtime's live skinned renderers.</summary>
    internal readonly List<SkinnedMeshRenderer> Renderers = new();

    /// <summary>
    /// Null (the default): figures are bent wherever the render device says (<see cref="IRenderDevice.SkinsOnGpu"/>);
    /// true or false holds one path whatever the device (tests, benchmarks).
    /// </summary>
    public bool? OnGpu { get; set; }

    public override void LateFrame()
    {
        bool gpu = OnGpu ?? Runtime.Services.Render?.SkinsOnGpu ?? false;
        var live = Renderers;
        for (int i = 0; i < live.Count; i++) live[i].Skin(gpu);
    }
}

/// <summary>
/// The bone palette as the surface shader reads it: per bone, the three columns of its row-vector
/// matrix that make x, y and z (a point p goes to (dot(p1, c0), dot(p1, c1), dot(p1, c2)) with p1 = (p, 1),
/// a normal to the same with its w left out). A vertex blends its bones' rows by weight, as the processor's
/// path blends their matrices.
/// </summary>
public static class SkinPalette
{
    /// <summary>The most bones the shader's palette holds; a figure with more is skinned on the processor.</summary>
    public const int MaxBones = 64;

    public const int RowsPerBone = 3;

    public static void Pack(ReadOnlySpan<Matrix4x4> bones, Span<Vector4> into)
    {
        for (int i = 0; i < bones.Length; i++)
        {
            ref readonly var m = ref bones[i];
            into[i * 3] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            into[i * 3 + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            into[i * 3 + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        }
    }
}
