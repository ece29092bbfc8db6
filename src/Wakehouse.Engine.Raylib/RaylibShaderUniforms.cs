using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;

namespace Wakehouse.Engine.Raylib;

internal static class LitVariants
{
    private static readonly (LitVariant Flag, string Name)[] Names =
    [
        (LitVariant.DepthPass, "DEPTH_PASS"), (LitVariant.Unlit, "UNLIT"), (LitVariant.Lightmap, "LIGHTMAP"), (LitVariant.LightmapLayer, "LIGHTMAP_LAYER"),
        (LitVariant.Probes, "PROBES"), (LitVariant.Lights, "LIGHTS"), (LitVariant.OtherLights, "OTHER_LIGHTS"),
        (LitVariant.Torch, "TORCH"), (LitVariant.Relief, "RELIEF"), (LitVariant.DoubleSided, "DOUBLE_SIDED"),
        (LitVariant.Cutout, "CUTOUT"), (LitVariant.Fog, "FOG"), (LitVariant.DenseFog, "DENSE_FOG"),
        (LitVariant.Additive, "ADDITIVE"), (LitVariant.Lift, "LIFT"), (LitVariant.Skinned, "SKINNED"),
        (LitVariant.Multiply, "MULTIPLY"),
    ];

    /// <summary>
    /// The programs built when the shader is first loaded: between them they compile every line of both
    /// files, so a shader this GPU cannot build stops the game at start-up rather than at the first
    /// draw that needs the broken part; they are also the ones most views draw with.
    /// </summary>
    public static readonly LitVariant[] AtStartUp =
    [
        LitVariant.Lightmap | LitVariant.Fog | LitVariant.Lift,
        LitVariant.Lightmap | LitVariant.LightmapLayer | LitVariant.Fog | LitVariant.Lift,
        LitVariant.Lightmap | LitVariant.LightmapLayer | LitVariant.Lights | LitVariant.Torch | LitVariant.Relief | LitVariant.Fog | LitVariant.Lift,
        LitVariant.Probes | LitVariant.Lights | LitVariant.OtherLights | LitVariant.Torch | LitVariant.Relief
            | LitVariant.DoubleSided | LitVariant.Cutout | LitVariant.Fog | LitVariant.DenseFog | LitVariant.Lift | LitVariant.Skinned,
        LitVariant.Lights | LitVariant.Fog | LitVariant.Lift,
        LitVariant.Unlit | LitVariant.Cutout | LitVariant.Fog | LitVariant.Additive | LitVariant.Lift,
        LitVariant.Unlit | LitVariant.Multiply | LitVariant.Cutout | LitVariant.Fog | LitVariant.Lift,
        LitVariant.DepthPass,
        LitVariant.DepthPass | LitVariant.Skinned,
    ];

    /// <summary>
    /// WAKEHOUSE_FLAT_SHADING=1: every surface program but the torch's depth pass writes flat grey, so the
    /// benchmark measures the same draws over the same pixels with no shading at all (the rasteriser's
    /// own floor), for the frame's cost over that floor.
    /// </summary>
    public static readonly bool Flat = Environment.GetEnvironmentVariable("WAKEHOUSE_FLAT_SHADING")?.Trim() == "1";

    /// <summary>The source with the variant's #define lines after its version line (or at the top when it has none).</summary>
    public static string Source(string code, LitVariant variant)
    {
        var defines = new System.Text.StringBuilder();
        foreach (var (flag, name) in Names)
            if ((variant & flag) != 0) defines.Append("#define ").Append(name).Append('\n');
        if (Flat && (variant & LitVariant.DepthPass) == 0) defines.Append("#define FLAT\n");
        if (defines.Length == 0) return code;
        int at = 0;
        if (code.TrimStart().StartsWith("#version", StringComparison.Ordinal))
        {
            int eol = code.IndexOf('\n', code.IndexOf("#version", StringComparison.Ordinal));
            at = eol < 0 ? code.Length : eol + 1;
        }
        // A #line resets the compiler's line numbers, so its messages still point at the file's own lines.
        int line = code.AsSpan(0, at).Count('\n') + 1;
        return code[..at] + (at == code.Length && !code.EndsWith('\n') ? "\n" : "") + defines + $"#line {line}\n" + code[at..];
    }

    public static string Describe(LitVariant variant) =>
        variant == LitVariant.None ? "plain" : string.Join(' ', Names.Where(n => (variant & n.Flag) != 0).Select(n => n.Name));
}

internal sealed unsafe partial class RaylibRenderDevice
{
    /// <summary>One built variant of the surface shader, with its uniforms and what it was last sent.</summary>
    private sealed class LitProgram(RShader shader)
    {
        public readonly RShader Shader = shader;
        public readonly LitUniforms Uniforms = new(shader);
        /// <summary>The view this program last had its view-wide values sent for.</summary>
        public int ViewStamp = -1;
        /// <summary>Which of the view's lights it was last given (a bit each), -1 for none yet this view.</summary>
        public int LightsSet = -1;
    }

    /// <summary>
    /// The surface shader's uniform locations, looked up once, and the values it was last sent: most
    /// draws in a view share their material's values (and static batches their identity placement), so
    /// only what changed from one draw to the next goes to GL. The program must be bound when these send.
    /// A uniform the variant does not use has no location (-1), and GL ignores values sent to it.
    /// </summary>
    private sealed class LitUniforms
    {
        public readonly int Mvp, Model, NormalMat, Tint, Emission, Tiling;
        public readonly int Ambient, CamPos, FogColor, FogParams;
        public readonly int LightCount, LightPos, LightColor;
        public readonly int OtherCount, OtherPos, OtherDir, OtherColor, OtherCone;
        public readonly int TorchPos, TorchDir, TorchColor, TorchCone;
        public readonly int Lightmap, LightLayer, LayerScale, ProbeA, ProbeR, ProbeG, ProbeB, Brightness;
        public readonly int NormalMap;
        public readonly int ShadowLight, ShadowMap, ShadowMatrix;
        public readonly int Bones;

        private bool known;
        private Matrix4x4 model;
        private Vector4 tint, tiling;
        private Vector3 emission;

        public LitUniforms(RShader s)
        {
            Mvp = RL.GetShaderLocation(s, "uMVP");
            Model = RL.GetShaderLocation(s, "uModel");
            NormalMat = RL.GetShaderLocation(s, "uNormalMat");
            Tint = RL.GetShaderLocation(s, "uTint");
            Emission = RL.GetShaderLocation(s, "uEmission");
            Tiling = RL.GetShaderLocation(s, "uTiling");
            Ambient = RL.GetShaderLocation(s, "uAmbient");
            CamPos = RL.GetShaderLocation(s, "uCamPos");
            FogColor = RL.GetShaderLocation(s, "uFogColor");
            FogParams = RL.GetShaderLocation(s, "uFogParams");
            LightCount = RL.GetShaderLocation(s, "uLightCount");
            LightPos = RL.GetShaderLocation(s, "uLightPos");
            LightColor = RL.GetShaderLocation(s, "uLightColor");
            OtherCount = RL.GetShaderLocation(s, "uOtherCount");
            OtherPos = RL.GetShaderLocation(s, "uOtherPos");
            OtherDir = RL.GetShaderLocation(s, "uOtherDir");
            OtherColor = RL.GetShaderLocation(s, "uOtherColor");
            OtherCone = RL.GetShaderLocation(s, "uOtherCone");
            TorchPos = RL.GetShaderLocation(s, "uTorchPos");
            TorchDir = RL.GetShaderLocation(s, "uTorchDir");
            TorchColor = RL.GetShaderLocation(s, "uTorchColor");
            TorchCone = RL.GetShaderLocation(s, "uTorchCone");
            Lightmap = RL.GetShaderLocation(s, "uLightmap");
            LightLayer = RL.GetShaderLocation(s, "uLightLayer");
            LayerScale = RL.GetShaderLocation(s, "uLayerScale");
            ProbeA = RL.GetShaderLocation(s, "uProbeA");
            ProbeR = RL.GetShaderLocation(s, "uProbeR");
            ProbeG = RL.GetShaderLocation(s, "uProbeG");
            ProbeB = RL.GetShaderLocation(s, "uProbeB");
            Brightness = RL.GetShaderLocation(s, "uBrightness");
            NormalMap = RL.GetShaderLocation(s, "uNormalMap");
            ShadowLight = RL.GetShaderLocation(s, "uShadowLight");
            ShadowMap = RL.GetShaderLocation(s, "uShadowMap");
            ShadowMatrix = RL.GetShaderLocation(s, "uShadowMatrix");
            Bones = RL.GetShaderLocation(s, "uBones");
        }

        /// <summary>Another program ran since (the UI, another view): send everything again.</summary>
        public void Forget() => known = false;

        /// <summary>A figure's bone palette for the shader to bend it by (a skinned variant only).</summary>
        public void Skinning(Vector4[]? palette)
        {
            if (palette == null || palette.Length == 0) return;
            // Sent with every figure's draw: each has its own pose, and a figure is a handful of draws a frame.
            fixed (Vector4* p = palette) Rlgl.SetUniform(Bones, p, (int)ShaderUniformDataType.Vec4, palette.Length);
        }

        /// <summary>The draw's placement; the model and normal matrices only when it moved from the last draw's.</summary>
        public void World(in Matrix4x4 world, in Matrix4x4 viewProj)
        {
            Rlgl.SetUniformMatrix(Mvp, world * viewProj);
            if (known && world == model) return;
            model = world;
            Matrix4x4.Invert(world, out var inv);
            Rlgl.SetUniformMatrix(Model, world);
            Rlgl.SetUniformMatrix(NormalMat, Matrix4x4.Transpose(inv));
        }

        public void Surface(Vector4 tint, Vector3 emission, Vector4 tiling)
        {
            bool all = !known;
            if (all || tint != this.tint) Send(Tint, this.tint = tint);
            if (all || tiling != this.tiling) Send(Tiling, this.tiling = tiling);
            if (all || emission != this.emission) Send(Emission, this.emission = emission);
            known = true;
        }

        public static void Send(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
        public static void Send(int loc, Vector2 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
        public static void Send(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
        public static void Send(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
        public static void Send(int loc, Vector4 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }
}
