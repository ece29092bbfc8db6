using System.Numerics;

namespace Wakehouse.Engine;

/// <summary>
/// Draws a skinned mesh bent by its skeleton. The skeleton is a tree of scene objects, one per bone,
/// hanging under <see cref="rootBone"/> (this object unless set); bones the scene does not hold yet are
/// made at their rest offsets when the renderer wakes, so an <see cref="Animator"/> above them drives
/// them by path like any other child ("Figure/Hips/Spine"). Every frame, after the animation, the
/// vertices are skinned on the CPU into a mesh of this renderer's own (four bones a vertex, blended
/// matrices), drawn through a <see cref="MeshRenderer"/> on the same object so it is culled and lit
/// like everything else. Nothing is allocated per frame.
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
    private Transform[] bones = Array.Empty<Transform>();
    private Matrix4x4[] palette = Array.Empty<Matrix4x4>();
    private Matrix4x4[] lastPalette = Array.Empty<Matrix4x4>();
    private Vector3[] positions = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private bool posed;


    /// <summary>The bones in the skin's order (for tests and attachments).</summary>
    public IReadOnlyList<Transform> Bones => bones;

    /// <summary>The mesh as last skinned, in this object's space.</summary>
    public Mesh? SkinnedMesh => skinned;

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
        Output ??= SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        Output.sharedMesh = skinned;
        Output.sharedMaterial = material;
        posed = false;
    }

    /// <summary>Bends the mesh to the bones' pose now; skipped when the pose has not changed since last time.</summary>
    public void Skin()
    {
        if (bound != mesh) Bind();
        if (skin == null || rest == null || skinned == null) return;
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

    public override void LateFrame()
    {
        var live = Renderers;
        for (int i = 0; i < live.Count; i++) live[i].Skin();
    }
}
