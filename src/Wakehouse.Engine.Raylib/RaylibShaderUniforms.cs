using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;

namespace Wakehouse.Engine.Raylib;

internal sealed unsafe partial class RaylibRenderDevice
{
    /// <summary>
    /// The surface shader's uniform locations, looked up once, and the values it was last sent: most
    /// draws in a view share their material's values (and static batches their identity placement), so
    /// only what changed from one draw to the next goes to GL. The program must be bound when these send.
    /// </summary>
    private sealed class LitUniforms
    {
        public readonly int Mvp, Model, NormalMat, Tint, Emission, Tiling, Unlit, Additive, FogOn, DoubleSided;
        public readonly int Ambient, CamPos, FogColor, FogParams;
        public readonly int LightCount, LightPos, LightDir, LightColor, LightCone;
        public readonly int LightMode, Lightmap, ProbeA, ProbeR, ProbeG, ProbeB, Brightness;
        public readonly int NormalMap, NormalOn;
        public readonly int DepthPass, ShadowLight, ShadowMap, ShadowMatrix, ShadowSlot;
        public readonly int Bones, Skinned;

        private bool known;
        private Matrix4x4 model;
        private Vector4 tint, tiling;
        private Vector3 emission;
        private bool unlit, additive, fogOn, doubleSided;

        public LitUniforms(RShader s)
        {
            Mvp = RL.GetShaderLocation(s, "uMVP");
            Model = RL.GetShaderLocation(s, "uModel");
            NormalMat = RL.GetShaderLocation(s, "uNormalMat");
            Tint = RL.GetShaderLocation(s, "uTint");
            Emission = RL.GetShaderLocation(s, "uEmission");
            Tiling = RL.GetShaderLocation(s, "uTiling");
            Unlit = RL.GetShaderLocation(s, "uUnlit");
            Additive = RL.GetShaderLocation(s, "uAdditive");
            FogOn = RL.GetShaderLocation(s, "uFogOn");
            DoubleSided = RL.GetShaderLocation(s, "uDoubleSided");
            Ambient = RL.GetShaderLocation(s, "uAmbient");
            CamPos = RL.GetShaderLocation(s, "uCamPos");
            FogColor = RL.GetShaderLocation(s, "uFogColor");
            FogParams = RL.GetShaderLocation(s, "uFogParams");
            LightCount = RL.GetShaderLocation(s, "uLightCount");
            LightPos = RL.GetShaderLocation(s, "uLightPos");
            LightDir = RL.GetShaderLocation(s, "uLightDir");
            LightColor = RL.GetShaderLocation(s, "uLightColor");
            LightCone = RL.GetShaderLocation(s, "uLightCone");
            LightMode = RL.GetShaderLocation(s, "uLightMode");
            Lightmap = RL.GetShaderLocation(s, "uLightmap");
            ProbeA = RL.GetShaderLocation(s, "uProbeA");
            ProbeR = RL.GetShaderLocation(s, "uProbeR");
            ProbeG = RL.GetShaderLocation(s, "uProbeG");
            ProbeB = RL.GetShaderLocation(s, "uProbeB");
            Brightness = RL.GetShaderLocation(s, "uBrightness");
            NormalMap = RL.GetShaderLocation(s, "uNormalMap");
            NormalOn = RL.GetShaderLocation(s, "uNormalOn");
            DepthPass = RL.GetShaderLocation(s, "uDepthPass");
            ShadowLight = RL.GetShaderLocation(s, "uShadowLight");
            ShadowMap = RL.GetShaderLocation(s, "uShadowMap");
            ShadowMatrix = RL.GetShaderLocation(s, "uShadowMatrix");
            ShadowSlot = RL.GetShaderLocation(s, "uShadowSlot");
            Bones = RL.GetShaderLocation(s, "uBones");
            Skinned = RL.GetShaderLocation(s, "uSkinned");
        }

        /// <summary>Another program ran since (the UI, another view): send everything again.</summary>
        public void Forget()
        {
            known = false;
            skinnedKnown = false;
        }

        private bool skinnedKnown, skinned;

        /// <summary>A figure's bone palette for the shader to bend it by, or (null) drawn as it is.</summary>
        public void Skinning(Vector4[]? palette)
        {
            bool on = palette != null && palette.Length > 0;
            if (!skinnedKnown || on != skinned) Send(Skinned, (skinned = on) ? 1f : 0f);
            skinnedKnown = true;
            if (!on) return;
            // Sent with every figure's draw: each has its own pose, and a figure is a handful of draws a frame.
            fixed (Vector4* p = palette) Rlgl.SetUniform(Bones, p, (int)ShaderUniformDataType.Vec4, palette!.Length);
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

        public void Surface(Vector4 tint, Vector3 emission, Vector4 tiling, bool unlit, bool additive, bool fogOn, bool doubleSided)
        {
            bool all = !known;
            if (all || tint != this.tint) Send(Tint, this.tint = tint);
            if (all || tiling != this.tiling) Send(Tiling, this.tiling = tiling);
            if (all || emission != this.emission) Send(Emission, this.emission = emission);
            if (all || unlit != this.unlit) Send(Unlit, (this.unlit = unlit) ? 1f : 0f);
            if (all || additive != this.additive) Send(Additive, (this.additive = additive) ? 1f : 0f);
            if (all || fogOn != this.fogOn) Send(FogOn, (this.fogOn = fogOn) ? 1f : 0f);
            if (all || doubleSided != this.doubleSided) Send(DoubleSided, (this.doubleSided = doubleSided) ? 1f : 0f);
            known = true;
        }

        public static void Send(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
        public static void Send(int loc, Vector2 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
        public static void Send(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
        public static void Send(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
        public static void Send(int loc, Vector4 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }
}
