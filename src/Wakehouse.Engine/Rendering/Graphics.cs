using System.Numerics;
using Wakehouse.Engine.Cameras;
using Wakehouse.Engine.Core;
using Wakehouse.Engine.Resources;

namespace Wakehouse.Engine.Rendering;

/// <summary>
/// Drawing without a renderer: a mesh submitted for this frame only (the lens flare, debug shapes).
/// The mesh is read when the frame is drawn; the property block's texture and colour are taken now,
/// so one block can be refilled between submissions.
/// </summary>
public static class Graphics
{
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null,
                                int submeshIndex = 0, MaterialPropertyBlock? properties = null)
    {
        if (mesh == null || material == null) return;
        var draw = new OneFrameDraw(mesh, matrix, material, layer, camera, material.mainTexture, material.color);
        if (properties != null)
        {
            if (properties.TryGetMainTexture(out var t)) draw = draw with { Texture = t };
            if (properties.TryGetMainColor(out var c)) draw = draw with { Color = c };
        }
        Runtime.Require().GetSystem<RenderSystem>().Submit(draw);
    }

    public static void DrawMesh(Mesh mesh, Vector3 position, Quaternion rotation, Material material, int layer,
                                Camera? camera = null, int submeshIndex = 0, MaterialPropertyBlock? properties = null) =>
        DrawMesh(mesh, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), material, layer, camera, submeshIndex, properties);
}

/// <summary>A mesh submitted for the current frame only.</summary>
public readonly record struct OneFrameDraw(Mesh Mesh, Matrix4x4 Matrix, Material Material, int Layer, Camera? Camera, Texture? Texture, Color Color);
