using System.Numerics;
using Raylib_cs;
using BlendMode = Wakehouse.Engine.Rendering.BlendMode;
using EColor = Wakehouse.Engine.Core.Color;
using EMesh = Wakehouse.Engine.Rendering.Mesh;
using ETexture = Wakehouse.Engine.Resources.Texture;
using RL = Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using RShader = Raylib_cs.Shader;

namespace Wakehouse.Engine.Raylib;

public sealed partial class RaylibBackend
{
    private RaylibRenderDevice? renderDevice;

    partial void InitRender()
    {
        renderDevice = new RaylibRenderDevice(this);
        AddService<IRenderDevice>(renderDevice);
        renderDevice.LoadShaders(); // at start-up, so a shader this GPU cannot build stops the game before play

    }

    /// <summary>The scene drew something (a view or UI) last frame, so the title card must not cover it.</summary>
    private bool RenderedLastFrame => renderDevice != null && renderDevice.LastDrawFrame >= Time.FrameCount - 1;

    partial void ShutdownRender()
    {
        renderDevice?.Dispose();
        renderDevice = null;
    }
}

/// <summary>
/// Draws the engine's views with OpenGL through Raylib. This is the one place the engine's frame meets
/// GL's: matrices stay in the engine's row-vector, left-handed form and the shader multiplies points
/// from the left; the projection maps camera depth to GL's -1..1; since the picture on screen keeps the
/// engine's handedness, front faces (clockwise on screen) are the ones GL calls back faces, so GL culls
/// its "front". Screen rectangles count from the bottom-left, like glViewport; the UI flips y for Raylib's
/// 2D calls. Textures and meshes are uploaded on first use and again when their version changes.
/// </summary>
internal sealed unsafe partial class RaylibRenderDevice : IRenderDevice, IDisposable
{
    private readonly RaylibBackend backend;
    private readonly Dictionary<LitVariant, LitProgram> programs = new();
    private bool shaderTried, shaderReady;
    private string vsFile = "", fsFile = "", vsCode = "", fsCode = "";
    /// <summary>The program bound for the draws now being made (null: another one ran since).</summary>
    private LitProgram? current;
    /// <summary>Counts views, so a program knows whether this one's view-wide values reached it yet.</summary>
    private int viewStamp;
    private readonly List<GpuMesh> frameTransients = new();
    private readonly Stack<GpuMesh> transientPool = new();
    private Texture2D white;

    public RaylibRenderDevice(RaylibBackend backend)
    {
        this.backend = backend;
        EnsureBatch();
    }

    /// <summary>The frame something was last drawn in; -10 before anything was.</summary>
    internal long LastDrawFrame { get; private set; } = -10;

    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
    }

    private sealed class GpuMesh
    {
        public readonly List<RMesh> Parts = new();
        /// <summary>Buffers of our own beside Raylib's: the bone indices and weights of a figure the shader bends.</summary>
        public readonly List<uint> BoneBuffers = new();
        public int Version;
        /// <summary>A mesh streamed each frame into kept buffers: how many of its indices this frame's mesh uses (-1: not streamed).</summary>
        public int StreamedIndices = -1;
    }

    // ---- resources ----

    internal void LoadShaders() => EnsureShader();

    // Where the linked shader takes a figure's bone indices and weights (-1: it has none, so figures are skinned on the processor).
    private static int boneIdsAttrib = -1, boneWeightsAttrib = -1;

    /// <summary>
    /// The shader bends skinned figures unless WAKEHOUSE_SKINNING=cpu asks for the processor
    /// (=gpu for the shader, the default).
    /// </summary>
    internal static bool GpuSkinningAsked()
    {
        var env = Environment.GetEnvironmentVariable("WAKEHOUSE_SKINNING");
        return !string.Equals(env?.Trim(), "cpu", StringComparison.OrdinalIgnoreCase);
    }

    private readonly bool gpuSkinningAsked = GpuSkinningAsked();

    public bool SkinsOnGpu => gpuSkinningAsked && boneIdsAttrib >= 0 && boneWeightsAttrib >= 0
        && programs.TryGetValue(LitVariant.DepthPass | LitVariant.Skinned, out var skinned) && skinned.Uniforms.Bones >= 0;

    private bool EnsureShader()
    {
        if (shaderTried) return shaderReady;
        shaderTried = true;
        // Read when the window opens, before any runtime exists: the shipped assets beside the binary.
        var assets = new AssetLocator();
        vsFile = assets.PathOf("Shaders/lit.vs");
        fsFile = assets.PathOf("Shaders/lit.fs");
        // Read and checked here: Raylib quietly swaps a missing or empty stage for its own default one.
        vsCode = ShaderException.ReadSource("lighting", vsFile);
        fsCode = ShaderException.ReadSource("lighting", fsFile);
        foreach (var v in LitVariants.AtStartUp) Program(v);
        var skinned = Program(LitVariant.DepthPass | LitVariant.Skinned).Shader;
        boneIdsAttrib = RL.GetShaderLocationAttrib(skinned, "vertexBoneIds");
        boneWeightsAttrib = RL.GetShaderLocationAttrib(skinned, "vertexBoneWeights");
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        shaderReady = true;
        return true;
    }

    /// <summary>The program for a variant, built the first time a draw needs it.</summary>
    private LitProgram Program(LitVariant variant)
    {
        if (programs.TryGetValue(variant, out var p)) return p;
        string vs = LitVariants.Source(vsCode, variant & LitVariant.Skinned), fs = LitVariants.Source(fsCode, variant & ~LitVariant.Skinned);
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var shader = RL.LoadShaderFromMemory(vs, fs);
        // Raylib answers a shader that failed with its own default one, which draws the house black.
        if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw ShaderException.Diagnose("lighting", (vsFile, vs), (fsFile, fs), LitVariants.Describe(variant));
        p = new LitProgram(shader);
        // Samplers keep their slots in the program: the picture 0, the lightmap 1, the relief 2, the torch's
        // depth 3, the lightmap layer 4.
        RL.SetShaderValue(shader, p.Uniforms.Lightmap, 1, ShaderUniformDataType.Sampler2D);
        RL.SetShaderValue(shader, p.Uniforms.LightLayer, 4, ShaderUniformDataType.Sampler2D);
        RL.SetShaderValue(shader, p.Uniforms.NormalMap, 2, ShaderUniformDataType.Sampler2D);
        RL.SetShaderValue(shader, p.Uniforms.ShadowMap, 3, ShaderUniformDataType.Sampler2D);
        current = null; // setting those bound the new program
        programs.Add(variant, p);
        Log.Info($"surface shader: built the {LitVariants.Describe(variant)} program in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
        return p;
    }

    /// <summary>Binds the variant's program for the draws that follow, with this view's values if it lacks them.</summary>
    private LitProgram Use(LitVariant variant, RenderView? view)
    {
        var p = Program(variant);
        if (p != current)
        {
            Rlgl.EnableShader(p.Shader.Id);
            current = p;
        }
        if (p.ViewStamp == viewStamp) return p;
        p.ViewStamp = viewStamp;
        p.LightsSet = -1;
        var u = p.Uniforms;
        u.Forget();
        if (view == null) return p; // the torch's depth pass: its own few values
        var fog = view.Fog;
        LitUniforms.Send(u.Ambient, new Vector3(view.Ambient.r, view.Ambient.g, view.Ambient.b));
        LitUniforms.Send(u.CamPos, view.CameraPosition);
        LitUniforms.Send(u.FogColor, new Vector3(fog.Color.r, fog.Color.g, fog.Color.b));
        LitUniforms.Send(u.FogParams, new Vector3(fog.End, 1f / MathF.Max(fog.End - fog.Start, 1e-3f), fog.Density));
        LitUniforms.Send(u.Brightness, new Vector2(MathF.Max(0f, view.Exposure), Math.Clamp(view.Lift, 0f, 1f)));
        LitUniforms.Send(u.LayerScale, view.LayerScale * LightmapIndex.Range);
        if ((variant & LitVariant.Torch) != 0)
        {
            Rlgl.SetUniformMatrix(u.ShadowMatrix, shadowViewProj);
            LitUniforms.Send(u.ShadowLight, shadowLightValue);
        }
        return p;
    }

    internal Texture2D TextureOf(ETexture? t)
    {
        if (t == null) return white;
        if (t.DeviceHandle is GpuTexture g && g.Version == t.Version) return g.Texture;
        if (t.DeviceHandle is GpuTexture old)
        {
            RL.UnloadTexture(old.Texture);
            // Freed, it leaves every slot it was bound to empty, and its name goes to the next new picture.
            uint freed = old.Texture.Id;
            if (boundLightmap == freed) boundLightmap = uint.MaxValue;
            if (boundNormals == freed) boundNormals = uint.MaxValue;
            if (boundLayer == freed) boundLayer = uint.MaxValue;
        }
        Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(image);
        }
        if (IsPowerOfTwo(t.Width) && IsPowerOfTwo(t.Height))
        {
            // Mipmapped, read from the nearest level: blending two levels (trilinear) cost software GL
            // about a twelfth of the frame at full size for a difference hard to see in the dark.
            RL.GenTextureMipmaps(ref tex);
            RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        else RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        t.DeviceHandle = new GpuTexture { Texture = tex, Version = t.Version };
        // Raylib binds a picture to the active slot (the first) to upload it and leaves that slot empty:
        // the next draw must bind its picture there again, even one bound before the upload, or it
        // samples nothing and draws black.
        boundTexture = uint.MaxValue;
        return tex;
    }

    private static bool IsPowerOfTwo(int v) => v > 0 && (v & (v - 1)) == 0;

    private GpuMesh Upload(EMesh m, GpuMesh? reuse = null)
    {
        var gpu = reuse ?? new GpuMesh();
        gpu.Version = m.Version;
        var v = m.vertices;
        var tris = m.triangles;
        if (v.Length <= 65535) gpu.Parts.Add(Part(gpu, m, null, tris));
        else
        {
            // 16-bit indices: cut the triangles into parts of fewer than 65536 vertices each.
            var map = new Dictionary<int, int>();
            var order = new List<int>();
            var idx = new List<int>();
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                if (order.Count > 65535 - 3)
                {
                    gpu.Parts.Add(Part(gpu, m, order.ToArray(), idx.ToArray()));
                    map.Clear(); order.Clear(); idx.Clear();
                }
                for (int k = 0; k < 3; k++)
                {
                    int src = tris[i + k];
                    if (!map.TryGetValue(src, out int dst)) { dst = order.Count; map[src] = dst; order.Add(src); }
                    idx.Add(dst);
                }
            }
            if (idx.Count > 0) gpu.Parts.Add(Part(gpu, m, order.ToArray(), idx.ToArray()));
        }
        return gpu;
    }

    /// <summary>One GPU mesh from the source vertices listed in <paramref name="vertices"/> (null: all of them, in order) and triangles over them.</summary>
    private RMesh Part(GpuMesh gpu, EMesh m, int[]? vertices, int[] triangles)
    {
        var pos = m.vertices;
        var nrm = m.normals;
        var uv = m.uv;
        var uv2 = m.uv2.Length == pos.Length ? m.uv2 : null;
        var col = m.colors;
        int n = vertices?.Length ?? pos.Length;
        var mesh = new RMesh(n, triangles.Length / 3);
        if (uv2 != null) mesh.TexCoords2 = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
        mesh.Indices = (ushort*)RL.MemAlloc((uint)(triangles.Length / 3 * 3 * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            int s = vertices == null ? i : vertices[i];
            var p = pos[s];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            var q = s < nrm.Length ? nrm[s] : Vector3.UnitY;
            mesh.Normals[i * 3] = q.X; mesh.Normals[i * 3 + 1] = q.Y; mesh.Normals[i * 3 + 2] = q.Z;
            var t = s < uv.Length ? uv[s] : Vector2.Zero;
            mesh.TexCoords[i * 2] = t.X; mesh.TexCoords[i * 2 + 1] = t.Y;
            if (uv2 != null) { mesh.TexCoords2[i * 2] = uv2[s].X; mesh.TexCoords2[i * 2 + 1] = uv2[s].Y; }
            var c = s < col.Length ? col[s] : EColor.White;
            mesh.Colors[i * 4] = Byte(c.r); mesh.Colors[i * 4 + 1] = Byte(c.g); mesh.Colors[i * 4 + 2] = Byte(c.b); mesh.Colors[i * 4 + 3] = Byte(c.a);
        }
        for (int i = 0; i < triangles.Length / 3 * 3; i++) mesh.Indices[i] = (ushort)triangles[i];
        RL.UploadMesh(ref mesh, false);
        if (m.HasBoneData && boneIdsAttrib >= 0 && boneWeightsAttrib >= 0) AddBoneBuffers(gpu, mesh, m, vertices);
        return mesh;
    }

    /// <summary>
    /// A figure's four bone indices and weights a vertex, as two float attributes on the part's vertex
    /// array, at the places the linked shader gave them.
    /// </summary>
    private static void AddBoneBuffers(GpuMesh gpu, in RMesh part, EMesh m, int[]? vertices)
    {
        int n = part.VertexCount;
        var ids = new float[n * 4];
        var weights = new float[n * 4];
        var srcIds = m.boneIndices;
        var srcW = m.boneWeights;
        for (int i = 0; i < n; i++)
        {
            int s = vertices == null ? i : vertices[i];
            for (int k = 0; k < 4; k++)
            {
                ids[i * 4 + k] = srcIds[s * 4 + k];
                weights[i * 4 + k] = srcW[s * 4 + k];
            }
        }
        Rlgl.EnableVertexArray(part.VaoId);
        fixed (float* p = ids) gpu.BoneBuffers.Add(Attribute((uint)boneIdsAttrib, p, n));
        fixed (float* p = weights) gpu.BoneBuffers.Add(Attribute((uint)boneWeightsAttrib, p, n));
        Rlgl.DisableVertexArray();

        const int GlFloat = 0x1406;

        static uint Attribute(uint location, float* data, int n)
        {
            uint vbo = Rlgl.LoadVertexBuffer(data, n * 4 * sizeof(float), false);
            Rlgl.SetVertexAttribute(location, 4, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(location);
            return vbo;
        }
    }

    internal static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private GpuMesh MeshOf(EMesh m, bool transient)
    {
        if (transient)
        {
            // Streamed every frame (flares, particles) into buffers kept for the next frame.
            var t = Stream(m);
            frameTransients.Add(t);
            return t;
        }
        if (m.DeviceHandle is GpuMesh g && g.Version == m.Version) return g;
        if (m.DeviceHandle is GpuMesh moved && m.dynamic && moved.Parts.Count == 1 && moved.Parts[0].VertexCount == m.vertexCount)
        {
            UpdatePositions(moved, m);
            return moved;
        }
        if (m.DeviceHandle is GpuMesh old) Unload(old);
        var fresh = Upload(m);
        m.DeviceHandle = fresh;
        return fresh;
    }

    /// <summary>A dynamic mesh that kept its size (a skinned figure): new positions and normals into the buffers it has.</summary>
    private static void UpdatePositions(GpuMesh gpu, EMesh m)
    {
        var part = gpu.Parts[0];
        var pos = m.vertices;
        var nrm = m.normals;
        int n = part.VertexCount;
        for (int i = 0; i < n; i++)
        {
            var p = pos[i];
            part.Vertices[i * 3] = p.X; part.Vertices[i * 3 + 1] = p.Y; part.Vertices[i * 3 + 2] = p.Z;
            var q = i < nrm.Length ? nrm[i] : Vector3.UnitY;
            part.Normals[i * 3] = q.X; part.Normals[i * 3 + 1] = q.Y; part.Normals[i * 3 + 2] = q.Z;
        }
        // Raylib's buffer slots: 0 positions, 2 normals.
        RL.UpdateMeshBuffer(part, 0, part.Vertices, n * 3 * sizeof(float), 0);
        RL.UpdateMeshBuffer(part, 2, part.Normals, n * 3 * sizeof(float), 0);
        gpu.Version = m.Version;
    }

    private static void Unload(GpuMesh g)
    {
        foreach (var p in g.Parts) RL.UnloadMesh(p);
        g.Parts.Clear();
        foreach (var b in g.BoneBuffers) Rlgl.UnloadVertexBuffer(b);
        g.BoneBuffers.Clear();
    }

    public void Release(EMesh mesh)
    {
        if (mesh.DeviceHandle is GpuMesh g) Unload(g);
        mesh.DeviceHandle = null;
    }

    // ---- drawing a view ----

    /// <summary>Camera space to GL clip space: depth near..far to -1..1, w = distance in front.</summary>
    private static Matrix4x4 Projection(RenderView view)
    {
        float f = 1f / MathF.Tan(view.FieldOfView * MathEx.Deg2Rad / 2f);
        float n = view.Near, fa = view.Far;
        return new Matrix4x4(
            f / view.Aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (fa - n), 1,
            0, 0, -2f * fa * n / (fa - n), 0);
    }

    public void RenderView(RenderView view)
    {
        LastDrawFrame = Time.FrameCount;
        Rlgl.DrawRenderBatchActive();
        // Ordered before the torch's depth pass, which draws its solids in the same near-first order.
        OrderForFill(view.Draws);
        // The torch's depth pass goes first, while the screen's framebuffer is still the one bound.
        int shadowLight = view.First ? DrawNeeds.ShadowLight(view) : -1;
        shadowReady = false;
        if (shadowLight >= 0 && EnsureShader()) RenderShadowMap(view, view.Lights[shadowLight]);
        if (view.First) BeginScene();
        if (view.First)
        {
            var c = view.ClearColor;
            Rlgl.ClearColor(Byte(c.r), Byte(c.g), Byte(c.b), 255);
            Rlgl.ClearScreenBuffers();
        }
        if (!EnsureShader()) return;
        var vp = ScaledViewport(view.Viewport);
        Rlgl.Viewport(vp.X, vp.Y, vp.W, vp.H);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        int count = Math.Min(view.Lights.Count, RenderSystem.MaxLights);
        var viewProj = view.View * Projection(view);

        // Drawn straight through rlgl rather than DrawMesh: that binds and unbinds the program, the
        // picture and the vertex array around every mesh, and on a software rasteriser each of those
        // rebinds revalidates the whole pipeline. Here a program is bound when the variant changes, a
        // picture when it changes, and a uniform is sent only when its value does.
        viewStamp++;
        current = null;
        shadowSlotLight = shadowReady ? shadowLight : -1;
        if (shadowReady)
        {
            shadowLightValue = new Vector4(view.Lights[shadowLight].Position, 1f / view.Lights[shadowLight].Range);
            Rlgl.ActiveTextureSlot(3);
            Rlgl.EnableTexture(shadowTarget.Texture.Id);
            Rlgl.ActiveTextureSlot(0);
        }
        boundNormals = boundLightmap = boundLayer = boundTexture = uint.MaxValue;
        BlendMode? blend = null;
        bool? cull = null;
        bool? depthWrite = null;
        for (int di = 0; di < ordered.Count; di++)
        {
            var d = ordered[di];
            var m = d.Material;
            var mode = m.blend;
            if (blend != mode)
            {
                blend = mode;
                // A solid replaces what is behind it, so it need not read it back to blend with it.
                if (mode == Engine.Rendering.BlendMode.Opaque) Rlgl.DisableColorBlend();
                else
                {
                    Rlgl.EnableColorBlend();
                    SetBlend(mode);
                    // Changing the blend mode flushes Raylib's own batch, which leaves its default program bound.
                    current = null;
                }
            }
            bool write = mode == Engine.Rendering.BlendMode.Opaque;
            if (depthWrite != write)
            {
                depthWrite = write;
                if (write) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
            }
            if (cull != !m.doubleSided)
            {
                cull = !m.doubleSided;
                if (m.doubleSided) Rlgl.DisableBackfaceCulling();
                else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0); }
            }
            // Only the lights that reach this mesh go to the shader: a lamp's light ends at its range, so
            // the picture is the same, and every light skipped is a pass over the mesh's pixels saved.
            // An unlit draw (flares, particles, glows) takes no light at all.
            int reaching = m.unlit ? 0 : DrawNeeds.LightsReaching(view, count, d);
            int lit = DrawNeeds.LitOf(d);
            // A baked piece that a small light (a figure's eyes) comes near is shaded with that light only
            // where it can fall: inside the light's reach on screen first, then the rest of the piece as
            // baked, where the depth already written keeps the inside from being shaded twice.
            if (lit == 1 && mode == Engine.Rendering.BlendMode.Opaque && reaching != 0 && view.SplitSmallLights && ReachOnScreen(view, count, reaching, viewProj, out var reach))
            {
                view.SplitDraws++;
                ShadeSplit(view, d, di, count, reaching, viewProj, reach);
            }
            else Shade(view, d, di, count, reaching, lit, viewProj);
        }
        Rlgl.DisableVertexArray();
        if (boundNormals != uint.MaxValue)
        {
            Rlgl.ActiveTextureSlot(2);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        if (boundLightmap != uint.MaxValue)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        if (boundLayer != uint.MaxValue)
        {
            Rlgl.ActiveTextureSlot(4);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        if (shadowReady)
        {
            Rlgl.ActiveTextureSlot(3);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        RestoreDrawState();
        var size = TargetSize;
        Rlgl.Viewport(0, 0, size.W, size.H);
    }

    // GL's blend factors and equation, for the decals' blend that rlgl has no name for.
    private const int GlDstColor = 0x0306, GlSrcColor = 0x0300; // GlFuncAdd is with the kept HUD's blend constants

    /// <summary>Raylib's blend for a blended material: a decal's is source × destination twice over.</summary>
    internal static void SetBlend(Engine.Rendering.BlendMode mode)
    {
        if (mode == Engine.Rendering.BlendMode.Multiply)
        {
            Rlgl.SetBlendFactors(GlDstColor, GlSrcColor, GlFuncAdd);
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
        }
        else Rlgl.SetBlendMode(mode == Engine.Rendering.BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
    }

    /// <summary>
    /// A baked piece drawn in two: with the lights named by <paramref name="reaching"/> inside their
    /// reach on screen, then as baked outside it, where the depth the first pass wrote keeps the inside
    /// from being drawn again. The scissor and the depth test are put back whatever happens in between:
    /// left on, the scissor would clip every later draw of the view, and the clears of the frames after
    /// it, to the light's box.
    /// </summary>
    private void ShadeSplit(RenderView view, in DrawItem d, int di, int count, int reaching, in Matrix4x4 viewProj, (int X, int Y, int W, int H) reach)
    {
        try
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(reach.X, reach.Y, reach.W, reach.H);
            Shade(view, d, di, count, reaching, lit: 1, viewProj);
        }
        finally
        {
            Rlgl.DisableScissorTest();
        }
        try
        {
            GlDirect.DepthFunc(GlDirect.Less);
            Shade(view, d, di, count, 0, lit: 1, viewProj);
        }
        finally
        {
            GlDirect.DepthFunc(GlDirect.LessEqual);
        }
    }

    // The pictures bound in each slot during a view (uint.MaxValue: none yet).
    private uint boundNormals, boundLightmap, boundLayer, boundTexture;

    /// <summary>Draws one of the view's draws with the lights named by <paramref name="reaching"/>.</summary>
    private void Shade(RenderView view, in DrawItem d, int di, int count, int reaching, int lit, in Matrix4x4 viewProj)
    {
        Draw(view, d, DrawNeeds.Variant(d, di < sealedCount, lit, DrawNeeds.LightKinds(view, count, reaching, shadowSlotLight), view.Fog, view.LayerScale > 0f, view.Lift > 0f, d.Bones is { Length: > 0 }),
            count, reaching, viewProj);
    }

    /// <summary>Draws a draw with a program: its lights, placement, surface values and pictures, then its mesh.</summary>
    private void Draw(RenderView view, in DrawItem d, LitVariant variant, int count, int reaching, in Matrix4x4 viewProj)
    {
        var m = d.Material;
        var program = Use(variant, view);
        var u = program.Uniforms;
        if ((variant & (LitVariant.Lights | LitVariant.OtherLights | LitVariant.Torch)) != 0 && reaching != program.LightsSet)
        {
            SetLights(u, view, count, reaching);
            program.LightsSet = reaching;
        }
        u.World(d.World, viewProj);
        u.Surface(new Vector4(d.Color.r, d.Color.g, d.Color.b, d.Color.a), new Vector3(m.emission.r, m.emission.g, m.emission.b), new Vector4(m.tiling, m.offset.X, m.offset.Y));
        if ((variant & LitVariant.Lightmap) != 0)
        {
            Bind(1, TextureOf(d.Lightmap).Id, ref boundLightmap);
            if ((variant & LitVariant.LightmapLayer) != 0) Bind(4, TextureOf(d.LightmapLayer).Id, ref boundLayer);
        }
        else if ((variant & LitVariant.Probes) != 0)
        {
            var p = d.Probe;
            LitUniforms.Send(u.ProbeA, p.A);
            LitUniforms.Send(u.ProbeR, p.R);
            LitUniforms.Send(u.ProbeG, p.G);
            LitUniforms.Send(u.ProbeB, p.B);
        }
        if ((variant & LitVariant.Relief) != 0) Bind(2, TextureOf(m.normalMap).Id, ref boundNormals);
        u.Skinning(d.Bones);
        uint texture = TextureOf(d.Texture).Id;
        if (texture != boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            boundTexture = texture;
        }
        DrawParts(MeshOf(d.Mesh, d.Transient));
    }

    /// <summary>
    /// Where on screen the point lights named by <paramref name="mask"/> can fall, when that is worth
    /// drawing apart: all of them point lights wholly in front of the eye, together covering under half
    /// of the view. The box round each light's reach, projected; false otherwise.
    /// </summary>
    private bool ReachOnScreen(RenderView view, int count, int mask, in Matrix4x4 viewProj, out (int X, int Y, int W, int H) rect)
    {
        rect = default;
        if (!GlDirect.CanSetDepthFunc) return false;
        float x0 = 1f, y0 = 1f, x1 = -1f, y1 = -1f;
        for (int i = 0; i < count; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            var l = view.Lights[i];
            if (l.Type != LightType.Point || i == shadowSlotLight) return false;
            for (int k = 0; k < 8; k++)
            {
                var corner = l.Position + new Vector3((k & 1) == 0 ? -l.Range : l.Range, (k & 2) == 0 ? -l.Range : l.Range, (k & 4) == 0 ? -l.Range : l.Range);
                var h = Vector4.Transform(new Vector4(corner, 1f), viewProj);
                if (h.W <= view.Near) return false;
                float x = h.X / h.W, y = h.Y / h.W;
                x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
                y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
            }
        }
        x0 = Math.Clamp(x0, -1f, 1f); x1 = Math.Clamp(x1, -1f, 1f);
        y0 = Math.Clamp(y0, -1f, 1f); y1 = Math.Clamp(y1, -1f, 1f);
        if ((x1 - x0) * (y1 - y0) > 0.5f * 4f) return false;
        var vp = ScaledViewport(view.Viewport);
        int left = vp.X + (int)MathF.Floor((x0 * 0.5f + 0.5f) * vp.W), right = vp.X + (int)MathF.Ceiling((x1 * 0.5f + 0.5f) * vp.W);
        int bottom = vp.Y + (int)MathF.Floor((y0 * 0.5f + 0.5f) * vp.H), top = vp.Y + (int)MathF.Ceiling((y1 * 0.5f + 0.5f) * vp.H);
        rect = (left, bottom, Math.Max(0, right - left), Math.Max(0, top - bottom));
        return true;
    }

    /// <summary>Binds a picture to a texture slot other than the first unless it is bound there already; the first slot stays active.</summary>
    private static void Bind(int slot, uint texture, ref uint bound)
    {
        if (texture == bound) return;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(texture);
        Rlgl.ActiveTextureSlot(0);
        bound = texture;
    }

    // ---- the order of the fill ----

    private readonly List<DrawItem> ordered = new();
    private readonly List<DrawItem> unsealed = new();
    /// <summary>How many of <see cref="ordered"/>'s draws, from the first, are sealed.</summary>
    private int sealedCount;
    // A comparison rather than a comparer: sorting by a comparer makes a new delegate of it on every sort.
    private static readonly Comparison<DrawItem> NearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>
    /// Orders the view's draws for a software rasteriser, where the pixels are the cost: first the sealed
    /// solids (opaque material, colour, picture and vertex colours all fully opaque) near to far, whatever
    /// their material, so a near wall hides what is behind it before that is lit; then the other solids
    /// and the blended draws in the order given. Sealed draws cover what is behind them in any order, so
    /// the picture is the one the given order makes. (A depth-only pass ahead of the lit one was tried
    /// and dropped: drawing every solid twice cost more than the hidden pixels it saved.)
    /// </summary>
    private void OrderForFill(List<DrawItem> draws)
    {
        ordered.Clear();
        unsealed.Clear();
        for (int i = 0; i < draws.Count; i++)
        {
            var d = draws[i];
            if (IsSealed(d)) ordered.Add(d); else unsealed.Add(d);
        }
        ordered.Sort(NearFirst);
        sealedCount = ordered.Count;
        ordered.AddRange(unsealed);
    }

    private static bool IsSealed(in DrawItem d) => DrawNeeds.IsSealed(d);

    private static void DrawParts(GpuMesh gpu)
    {
        foreach (var part in gpu.Parts)
        {
            Rlgl.EnableVertexArray(part.VaoId);
            Rlgl.DrawVertexArrayElements(0, gpu.StreamedIndices >= 0 ? gpu.StreamedIndices : part.TriangleCount * 3, null);
        }
    }

    /// <summary>This view's streamed meshes go back to the pool for the next; one too big to stream is freed.</summary>
    private void ReturnTransients()
    {
        foreach (var t in frameTransients)
        {
            if (t.StreamedIndices < 0) Unload(t);
            transientPool.Push(t);
        }
        frameTransients.Clear();
    }

    /// <summary>The view light whose depth picture is drawn this view (-1: none): the torch, which the shader lights on its own.</summary>
    private int shadowSlotLight = -1;

    /// <summary>The torch's place and 1 / range, for the programs that read its depth picture.</summary>
    private Vector4 shadowLightValue;

    private readonly Vector4[] lightPos = new Vector4[RenderSystem.MaxLights];
    private readonly Vector3[] lightColor = new Vector3[RenderSystem.MaxLights];
    private readonly Vector4[] otherPos = new Vector4[RenderSystem.MaxLights];
    private readonly Vector4[] otherDir = new Vector4[RenderSystem.MaxLights];
    private readonly Vector3[] otherColor = new Vector3[RenderSystem.MaxLights];
    private readonly Vector2[] otherCone = new Vector2[RenderSystem.MaxLights];

    /// <summary>
    /// Hands the shader the view's lights named by <paramref name="mask"/>: the point lights in the view's
    /// order, the other spot and directional lights in theirs, and the torch on its own.
    /// </summary>
    private void SetLights(LitUniforms uniforms, RenderView view, int count, int mask)
    {
        int points = 0, others = 0;
        for (int i = 0; i < count; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            var l = view.Lights[i];
            var colour = new Vector3(l.Color.r, l.Color.g, l.Color.b);
            var direction = l.Direction.LengthSquared() > 0f ? Vector3.Normalize(l.Direction) : Vector3.UnitZ;
            float invRange2 = 1f / MathF.Max(l.Range * l.Range, 1e-8f);
            if (i == shadowSlotLight)
            {
                LitUniforms.Send(uniforms.TorchPos, new Vector4(l.Position, invRange2));
                LitUniforms.Send(uniforms.TorchDir, direction);
                LitUniforms.Send(uniforms.TorchColor, colour);
                LitUniforms.Send(uniforms.TorchCone, new Vector2(l.CosOuter, l.CosInner));
            }
            else if (l.Type == LightType.Point)
            {
                lightPos[points] = new Vector4(l.Position, invRange2);
                lightColor[points] = colour;
                points++;
            }
            else
            {
                otherPos[others] = new Vector4(l.Position, (int)l.Type);
                otherDir[others] = new Vector4(direction, l.Range);
                otherColor[others] = colour;
                otherCone[others] = new Vector2(l.CosOuter, l.CosInner);
                others++;
            }
        }
        LitUniforms.Send(uniforms.LightCount, points);
        Send(uniforms.LightPos, lightPos, points);
        Send(uniforms.LightColor, lightColor, points);
        LitUniforms.Send(uniforms.OtherCount, others);
        Send(uniforms.OtherPos, otherPos, others);
        Send(uniforms.OtherDir, otherDir, others);
        Send(uniforms.OtherColor, otherColor, others);
        Send(uniforms.OtherCone, otherCone, others);
    }

    /// <summary>The first <paramref name="n"/> slots of a light array; the shader reads no further than the count.</summary>
    private static void Send<T>(int loc, T[] values, int n) where T : unmanaged
    {
        if (n == 0) return;
        var type = sizeof(T) switch
        {
            8 => ShaderUniformDataType.Vec2,
            12 => ShaderUniformDataType.Vec3,
            _ => ShaderUniformDataType.Vec4,
        };
        fixed (T* p = values) Rlgl.SetUniform(loc, p, (int)type, n);
    }

    public void Dispose()
    {
        DisposeSceneTarget();
        DisposeShadowMap();
        DisposeBatch();
        foreach (var f in fonts.Values) RL.UnloadFont(f);
        fonts.Clear();
        foreach (var p in programs.Values) RL.UnloadShader(p.Shader);
        programs.Clear();
        foreach (var t in transientPool) Unload(t);
        transientPool.Clear();
        current = null;
    }

    /// <summary>
    /// What every pass of draws leaves behind it (a view, the warm-up): no picture on slot 0, no program,
    /// the per-draw buffers returned, and the blend, depth and culling the HUD and Raylib expect.
    /// </summary>
    private void RestoreDrawState()
    {
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        current = null;
        ReturnTransients();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
    }
}
