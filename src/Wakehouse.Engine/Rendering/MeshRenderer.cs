using System.Numerics;
using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's transform: a primitive named in the scene
/// (<c>"mesh": "box", "size": [4, 0.2, 6]</c>) or a mesh built in code (<see cref="sharedMesh"/>).
/// Static renderers (walls, floors, furniture that never moves) are merged per material when the
/// scene loads; a merged renderer that later moves, hides or changes material is taken out of its
/// batch again, so marking something static wrongly costs speed, never correctness.
/// </summary>
public sealed class MeshRenderer : Component
{
    private List<MeshRenderer>? registeredIn;

    /// <summary>
    /// The primitive (box, plane, quad, cylinder, sphere or capsule) or a modelled mesh by its resource
    /// path ("Meshes/Door leaf"), drawn as modelled or, given a size, stretched to fill it.
    /// </summary>
    public string mesh = "box";

    /// <summary>The primitive's size in metres (before the object's scale).</summary>
    public Vector3 size = Vector3.One;

    private Material? shared;
    private Material? instance;
    private Mesh? custom;
    private Mesh? built;
    private string? builtShape;
    private Vector3 builtSize;

    /// <summary>Merged into a static batch when the scene loads.</summary>
    public bool isStatic;

    /// <summary>The material every renderer naming it shares. Setting it drops this renderer's own copy.</summary>
    public Material? sharedMaterial
    {
        get => instance ?? shared;
        set { shared = value; instance = null; }
    }

    /// <summary>
    /// This renderer's own material: the first read copies the shared one, so changing it (a lock's
    /// picture) changes this renderer only. Set from a scene file, it names the shared material.
    /// </summary>
    public Material? material
    {
        get
        {
            if (instance == null && shared != null) instance = new Material(shared) { name = shared.name + " (Instance)" };
            return instance ?? shared;
        }
        set { shared = value; instance = null; }
    }

    /// <summary>The mesh drawn: one set in code, else the named primitive at <see cref="size"/>.</summary>
    public Mesh? sharedMesh
    {
        get
        {
            if (custom != null) return custom;
            if (built == null || builtShape != mesh || builtSize != size)
            {
                built = PrimitiveMeshes.Get(mesh, size);
                if (built == null && mesh.Contains('/')) built = Runtime.Require().Resources.Load<MeshAsset>(mesh)?.FittedTo(size);
                if (built == null && builtShape != mesh)
                    Log.Error($"MeshRenderer on '{Name}': unknown mesh '{mesh}' (one of {string.Join(", ", PrimitiveMeshes.Names)}, or a modelled mesh under Meshes/)");
                builtShape = mesh;
                builtSize = size;
            }
            return built;
        }
        set => custom = value;
    }

    /// <summary>The bone palette a skinned figure hands the shader with this renderer's mesh (null: drawn as it is).</summary>
    internal Vector4[]? Bones { get; set; }

    /// <summary>The static batch this renderer is drawn by, if any.</summary>
    internal StaticBatch? Batch { get; set; }

    public Bounds bounds
    {
        get
        {
            var m = sharedMesh;
            return m == null ? new Bounds(Transform.Position, Vector3.Zero) : m.bounds.Transformed(Transform.LocalToWorld);
        }
    }

    /// <summary>The current runtime's live renderers (its render system keeps them).</summary>
    public static IReadOnlyList<MeshRenderer> All => Runtime.Current?.FindSystem<RenderSystem>()?.Renderers ?? (IReadOnlyList<MeshRenderer>)Array.Empty<MeshRenderer>();

    protected internal override void OnEnable() => (registeredIn = Runtime.Require().GetSystem<RenderSystem>().Renderers).Add(this);

    protected internal override void OnDisable()
    {
        registeredIn?.Remove(this);
        registeredIn = null;
    }
}
