using System.Numerics;
using Raylib_cs;
using ETexture = Wakehouse.Engine.Resources.Texture;
using RL = Raylib_cs.Raylib;

namespace Wakehouse.Engine.Raylib;

internal sealed unsafe partial class RaylibRenderDevice
{
    /// <summary>The corner of the target, in pixels a side, that the warm-up draws into and clears again.</summary>
    private const int WarmSize = 4;

    /// <summary>
    /// Mesa builds a program's machine code for each draw state it meets (the blend, the depth test, how
    /// each picture is sampled, the target's format) when the first draw with it is made, not when the
    /// program is linked: a tenth of a second and more each on the software rasteriser. So every state
    /// the scene can ask for is drawn once here, into a corner of the very target the views draw into
    /// (the window, or the reduced house's picture), and the corner is cleared again.
    /// </summary>
    public void Upload(ETexture picture) => TextureOf(picture);

    public void WarmUp(RenderView view, IReadOnlyList<WarmDraw> draws, IReadOnlyList<DrawItem> uploads)
    {
        if (!EnsureShader()) return;
        Rlgl.DrawRenderBatchActive();
        // Pictures are mipmapped as they go up, and a lightmap atlas takes tens of milliseconds.
        foreach (var d in uploads)
        {
            TextureOf(d.Texture);
            if (d.Lightmap != null) TextureOf(d.Lightmap);
            if (d.LightmapLayer != null) TextureOf(d.LightmapLayer);
            if (d.Material.normalMap != null) TextureOf(d.Material.normalMap);
            if (!d.Transient) MeshOf(d.Mesh, transient: false);
        }
        WarmDepthPass(draws);
        bool scaled = Scaled && !sceneBound;
        if (scaled) BeginScene();
        try
        {
            WarmViewDraws(view, draws);
        }
        finally
        {
            EndWarmDraws();
            ClearWarmCorner();
            if (scaled)
            {
                Rlgl.DrawRenderBatchActive();
                RL.EndTextureMode();
                sceneBound = false;
            }
            var size = TargetSize;
            Rlgl.Viewport(0, 0, size.W, size.H);
        }
        if (sceneBound) return; // called mid-frame: the HUD's states wait for the next load
        WarmUI();
        ClearWarmCorner();
    }

    private static void ClearWarmCorner()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, WarmSize, WarmSize);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// The HUD's states: Raylib's own program blending a filled shape, a font's atlas and a picture of each
    /// way a picture is sampled (stand-ins a few pixels square), and the reduced house copied up unblended.
    /// </summary>
    private void WarmUI()
    {
        var dest = new Rectangle(0, backend.Height - WarmSize, WarmSize, WarmSize);
        var ink = new Raylib_cs.Color(0, 0, 0, 128);
        RL.DrawRectangleRec(dest, ink);
        Rlgl.DrawRenderBatchActive();
        var px = new byte[3 * 3 * 4];
        standIns ??= [
            new ETexture(2, 2, px[..16]), new ETexture(2, 2, px[..16]) { Repeat = false },
            new ETexture(3, 3, px), new ETexture(3, 3, px) { Repeat = false },
            new ETexture(2, 3, px[..24]), new ETexture(2, 3, px[..24]) { Repeat = false },
            new ETexture(3, 2, px[..24]), new ETexture(3, 2, px[..24]) { Repeat = false },
        ];
        foreach (var t in standIns)
        {
            var tex = TextureOf(t);
            RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0f, ink);
            Rlgl.DrawRenderBatchActive();
        }
        if (FontFor(null, Sizes[1]) is { } font)
        {
            RL.DrawTextEx(font, "W", new Vector2(0, backend.Height - WarmSize), Sizes[1], 0f, ink);
            Rlgl.DrawRenderBatchActive();
        }
        if (Scaled && sceneTarget.Id != 0)
        {
            Rlgl.DisableColorBlend();
            var tex = sceneTarget.Texture;
            RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        WarmCompose(dest);
    }

    /// <summary>Kept for the next load: each stands for a way of sampling, and they are a few bytes each.</summary>
    private ETexture[]? standIns;

    /// <summary>Everything the scene holds squeezed into the corner: a thousandth of a metre a pixel's worth.</summary>
    private static readonly Matrix4x4 WarmProjection = Matrix4x4.CreateScale(0.001f);

    private void WarmViewDraws(RenderView view, IReadOnlyList<WarmDraw> draws)
    {
        Rlgl.Viewport(0, 0, WarmSize, WarmSize);
        Rlgl.EnableDepthTest();
        viewStamp++;
        current = null;
        shadowSlotLight = -1;
        // The torch's programs sample its depth picture: bound as in play, so they are built for it.
        EnsureShadowTarget();
        shadowLightValue = new Vector4(0, 0, 0, 1);
        Rlgl.ActiveTextureSlot(3);
        Rlgl.EnableTexture(shadowTarget.Texture.Id);
        Rlgl.ActiveTextureSlot(0);
        boundNormals = boundLightmap = boundLayer = boundTexture = uint.MaxValue;
        for (int i = 0; i < draws.Count; i++)
        {
            var w = draws[i];
            var m = w.Item.Material;
            if (m.blend == Engine.Rendering.BlendMode.Opaque)
            {
                Rlgl.DisableColorBlend();
                Rlgl.EnableDepthMask();
            }
            else
            {
                Rlgl.EnableColorBlend();
                SetBlend(m.blend);
                Rlgl.DisableDepthMask();
                current = null; // the blend change flushed Raylib's batch with its own program
            }
            if (m.doubleSided) Rlgl.DisableBackfaceCulling();
            else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0); }
            if (w.DepthLess && !GlDirect.CanSetDepthFunc) continue;
            try
            {
                if (w.DepthLess) GlDirect.DepthFunc(GlDirect.Less);
                Draw(view, w.Item, w.Variant, count: 0, reaching: 0, WarmProjection);
            }
            finally
            {
                if (w.DepthLess) GlDirect.DepthFunc(GlDirect.LessEqual);
            }
        }
    }

    /// <summary>Puts back what a view leaves as it found it (as <see cref="RenderView"/> does at its end).</summary>
    private void EndWarmDraws()
    {
        Rlgl.DisableVertexArray();
        for (int slot = 1; slot <= 4; slot++)
        {
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        RestoreDrawState();
    }

    /// <summary>The torch's depth pass, plain and for a figure the shader bends, drawn once into its own target.</summary>
    private void WarmDepthPass(IReadOnlyList<WarmDraw> draws)
    {
        EnsureShadowTarget();
        BeginDepthPass(WarmSize);
        bool plain = false, bent = false;
        try
        {
            foreach (var w in draws)
            {
                var d = w.Item;
                if (d.Transient || d.Material.blend != Engine.Rendering.BlendMode.Opaque || d.Material.unlit) continue;
                bool skinned = (w.Variant & LitVariant.Skinned) != 0;
                if (skinned ? bent : plain) continue;
                var p = Use(skinned ? LitVariant.DepthPass | LitVariant.Skinned : LitVariant.DepthPass, view: null);
                LitUniforms.Send(p.Uniforms.ShadowLight, new Vector4(0, 0, 0, 1));
                p.Uniforms.World(d.World, WarmProjection);
                DrawParts(MeshOf(d.Mesh, transient: false));
                if (skinned) bent = true; else plain = true;
                if (plain && bent) break;
            }
        }
        finally
        {
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            current = null;
            Rlgl.DisableFramebuffer();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthTest();
        }
    }
}
