using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Wakehouse.Engine.Raylib;

internal sealed unsafe partial class RaylibRenderDevice
{
    /// <summary>Texels a side of the torch's depth picture: enough for a crisp chair leg at a few metres.</summary>
    private const int ShadowSize = 512;

    /// <summary>What lies nearer the torch than this is its own body (the held model), not something that shadows.</summary>
    private const float ShadowNearClearance = 0.35f;

    private RenderTexture2D shadowTarget;
    private Matrix4x4 shadowViewProj;
    private bool shadowReady;

    /// <summary>
    /// World to the torch's clip space: a square frustum a little wider than its cone, from a few
    /// centimetres out to its range.
    /// </summary>
    internal static Matrix4x4 ShadowViewProjection(in LightData light)
    {
        var f = Vector3.Normalize(light.Direction);
        var up = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        var e = light.Position;
        var view = new Matrix4x4(
            r.X, u.X, f.X, 0,
            r.Y, u.Y, f.Y, 0,
            r.Z, u.Z, f.Z, 0,
            -Vector3.Dot(r, e), -Vector3.Dot(u, e), -Vector3.Dot(f, e), 1);
        float half = MathF.Acos(Math.Clamp(light.CosOuter, -1f, 1f));
        float k = 1f / MathF.Tan(MathF.Min(half * 1.1f, 1.45f));
        float n = 0.05f, fa = MathF.Max(light.Range, n + 0.1f);
        var proj = new Matrix4x4(
            k, 0, 0, 0,
            0, k, 0, 0,
            0, 0, (fa + n) / (fa - n), 1,
            0, 0, -2f * fa * n / (fa - n), 0);
        return view * proj;
    }

    /// <summary>
    /// Binds the torch's depth target at <paramref name="size"/>² with the depth pass's state (depth test and
    /// writes on, no blending, both faces), and forgets the program and uniforms bound before, so the pass
    /// binds its own. Shared by the pass itself and the load-time warm-up that draws it once.
    /// </summary>
    private void BeginDepthPass(int size)
    {
        Rlgl.EnableFramebuffer(shadowTarget.Id);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        viewStamp++;
        current = null;
    }

    /// <summary>
    /// The torch's depth pass: the view's solids within its reach drawn from the torch, each pixel keeping
    /// its distance to the torch (over the range, packed into the colour's three bytes). Done before the
    /// view itself, on the screen's own framebuffer state, so nothing of the frame is disturbed.
    /// </summary>
    private void RenderShadowMap(RenderView view, in LightData light)
    {
        EnsureShadowTarget();
        shadowViewProj = ShadowViewProjection(light);
        Rlgl.DrawRenderBatchActive();
        BeginDepthPass(ShadowSize);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        var torch = new Vector4(light.Position, 1f / light.Range);
        float reach = light.Range;
        // The view's own fill order: sealed solids near to far (from the eye, which holds the torch), so
        // what a nearer solid hides fails the depth test before it is shaded.
        for (int i = 0; i < ordered.Count; i++)
        {
            var d = ordered[i];
            if (d.Transient || d.Material.blend != Engine.Rendering.BlendMode.Opaque || d.Material.unlit) continue;
            var b = d.World.IsIdentity ? d.Mesh.bounds : d.Mesh.bounds.Transformed(d.World);
            var nearest = Vector3.Clamp(light.Position, b.min, b.max);
            float dist = Vector3.Distance(nearest, light.Position);
            if (dist > reach) continue;
            if (Vector3.Distance(b.center, light.Position) < ShadowNearClearance + b.extents.Length() && dist < ShadowNearClearance) continue;
            var p = Use(d.Bones is { Length: > 0 } ? LitVariant.DepthPass | LitVariant.Skinned : LitVariant.DepthPass, view: null);
            if (p.LightsSet != 1)
            {
                LitUniforms.Send(p.Uniforms.ShadowLight, torch);
                p.LightsSet = 1;
            }
            p.Uniforms.World(d.World, shadowViewProj);
            p.Uniforms.Skinning(d.Bones);
            DrawParts(MeshOf(d.Mesh, transient: false));
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        current = null;
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        shadowReady = true;
    }

    private void EnsureShadowTarget()
    {
        if (shadowTarget.Id != 0) return;
        shadowTarget = RL.LoadRenderTexture(ShadowSize, ShadowSize);
        RL.SetTextureFilter(shadowTarget.Texture, TextureFilter.Point);
        RL.SetTextureWrap(shadowTarget.Texture, TextureWrap.Clamp);
    }

    private void DisposeShadowMap()
    {
        if (shadowTarget.Id != 0) RL.UnloadRenderTexture(shadowTarget);
        shadowTarget = default;
    }
}
