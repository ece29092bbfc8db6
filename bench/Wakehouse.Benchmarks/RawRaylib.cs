/*
 * Times how long bare Raylib calls take to put the HouseTour scene on screen, as a baseline for
 * the engine's own frame times. Run copies renderers, lamps and fog settings out of a headless
 * runtime and disposes it, then opens a window, builds four shader programs and turns each
 * renderer into a Piece through Upload. The loop walks the camera along BenchPath, sets the
 * per-frame uniforms on every program and draws the pieces, opaque before blended. Shaders,
 * textures and meshes need the open window's graphics context, so they are loaded after InitWindow
 * and unloaded before CloseWindow.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Wakehouse.Bench;
using EColor = Wakehouse.Engine.Core.Color;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Wakehouse.Benchmarks;

/// <summary>
/// The house drawn with Raylib alone, the way a first version without an engine would: every renderer's
/// mesh uploaded once and drawn with its own call each frame, the same lighting shader, the same eight
/// nearest lights and the flashlight, the same walk at the same size of window. The scene files are read
/// through the engine once, before the window opens; after that nothing of the engine runs. Prints the
/// frame time the same way the game's benchmark does, so the two medians make the engine's ratio.
/// </summary>
public static unsafe class RawRaylib
{
    /// <summary>
    /// One renderer ready to draw. All of it is fixed at upload, so an object that moved later
    /// would not be followed. Tiling holds the texture scale in X and Y and the offset in Z and W.
    /// </summary>
    private sealed record Piece(Raylib_cs.Mesh Mesh, Matrix4x4 World, Matrix4x4 NormalMatrix, Vector4 Tint, Vector3 Emission,
                                Vector4 Tiling, bool Unlit, bool DoubleSided, bool Fog, bool Blended, Texture2D Picture);

    /// <summary>
    /// Colour is already multiplied by the light's intensity, so the draw loop passes it on
    /// unchanged.
    /// </summary>
    private readonly record struct Lamp(Vector3 Position, Vector3 Colour, float Range);

    public static int Run(double seconds)
    {
        // ---- Initialization: the scene's meshes, materials and lamps, read once ----
        var scene = Scenes.House();
        // ToList runs the query here, while the runtime is alive; left lazy, it would run after
        // the Dispose below. The mesh and material objects it holds are still read later, in
        // Upload.
        var renderers = MeshRenderer.All.Where(r => r.IsActiveAndEnabled && r.sharedMesh is { vertexCount: > 0 } && r.sharedMaterial != null)
            .Select(r => (Mesh: r.sharedMesh!, World: r.Transform.LocalToWorld, Material: r.sharedMaterial!)).ToList();
        // Only point lights are taken; the one spot light is set by hand in the draw loop.
        var lamps = Light.All.Where(l => l.IsActiveAndEnabled && l.type == LightType.Point)
            .Select(l => new Lamp(l.Transform.Position, new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity, l.range)).ToArray();
        var settings = SceneObject.FindObjectOfType<RenderSettings>();
        var ambient = settings?.ambientLight ?? new EColor(0.05f, 0.05f, 0.06f);
        var fogColour = settings?.fogColor ?? EColor.Black;
        // Packed as start, end and density. The fallback values matter little without settings,
        // since fogOn is then false and no fog is compiled in.
        var fog = new Vector3(settings?.fogStartDistance ?? 3, settings?.fogEndDistance ?? 16, settings?.fogDensity ?? 0);
        bool fogOn = settings?.fog ?? false;
        string vsPath = scene.Assets.PathOf("Shaders/lit.vs"), fsPath = scene.Assets.PathOf("Shaders/lit.fs");
        scene.Dispose();

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // The flags act on window creation, so they must be set before InitWindow. Multisampling
        // is on unless WAKEHOUSE_MSAA is exactly "0".
        RL.SetConfigFlags(Environment.GetEnvironmentVariable("WAKEHOUSE_MSAA") != "0" ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        RL.InitWindow(1280, 720, "Wakehouse raw");
        // The same shader files, built the way the game builds them: a #define line per switch after the
        // version line. A first version would have one lit program and one unlit, each with and without fog.
        string vs = File.ReadAllText(vsPath), fs = File.ReadAllText(fsPath);
        var programs = new Dictionary<(bool Unlit, bool Fog), Raylib_cs.Shader>();
        foreach (var unlitKey in new[] { false, true })
            foreach (var fogKey in new[] { false, true })
            {
                var defines = unlitKey ? "#define UNLIT\n#define CUTOUT\n" : "#define LIGHTS\n#define OTHER_LIGHTS\n#define DOUBLE_SIDED\n#define CUTOUT\n";
                // If the scene has fog switched off, both fog keys get the same source, yet all
                // four entries exist, so the lookup by piece cannot miss.
                if (fogKey && fogOn) defines += fog.Z > 0 ? "#define FOG\n#define DENSE_FOG\n" : "#define FOG\n";
                programs[(unlitKey, fogKey)] = RL.LoadShaderFromMemory(vs, WithDefines(fs, defines));
            }
        var material = RL.LoadMaterialDefault();
        var pictures = new Dictionary<Wakehouse.Engine.Resources.Texture, Texture2D>();
        // Raylib's own default texture, for materials without a picture. It stays out of the
        // pictures dictionary, so the clean-up does not unload it.
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // False sorts before true, so opaque pieces come first, and the stable sort otherwise
        // keeps the renderers' order. ToList makes each upload happen once, not again on each pass
        // over the pieces.
        var pieces = renderers.Select(r => Upload(r.Mesh, r.World, r.Material, r.Material.mainTexture is { } t ? Picture(t, pictures) : white))
            .OrderBy(p => p.Blended).ToList();
        // End, one over the fog's length, density: the fallback 3 to 16 gives (16, 0.077, 0). The
        // Max keeps the division finite when end is not beyond start.
        var fogParams = new Vector3(fog.Y, 1f / MathF.Max(fog.Y - fog.X, 1e-3f), fog.Z);
        // A program keeps its uniform values between frames, so what does not change along the
        // walk is set once here.
        foreach (var shader in programs.Values)
        {
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "uAmbient"), new Vector3(ambient.r, ambient.g, ambient.b), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "uFogColor"), new Vector3(fogColour.r, fogColour.g, fogColour.b), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "uFogParams"), fogParams, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "uBrightness"), new Vector2(1, 0), ShaderUniformDataType.Vec2);
        }
        var lp = new Vector4[8]; var lc = new Vector3[8];
        var byReach = new int[lamps.Length];

        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        // A fifth of the run, at most one second: 10 seconds leave out 1, 2 seconds leave out 0.4.
        double warmUp = Math.Min(1.0, seconds * 0.2);
        double last = 0, walked = 0;
        while (!RL.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
        {
            // ---- Update: the walk, and the lights nearest it ----
            double now = clock.Elapsed.TotalSeconds;
            // A stall moves the walk on by at most 0.1 s, so one slow frame does not make the
            // camera jump along its path.
            walked += Math.Min(now - last, 0.1);
            last = now;
            var (eye, ahead) = BenchPath.ViewAt(walked);
            // The measured span runs from here to after EndDrawing: matrices, light sorting, draw
            // calls and the buffer swap.
            long start = Stopwatch.GetTimestamp();
            var view = Matrix4x4.CreateLookAtLeftHanded(eye, ahead, Vector3.UnitY);
            var viewProj = view * Projection(65f, RL.GetRenderWidth() / (float)RL.GetRenderHeight(), 0.1f, 200f);
            var forward = Vector3.Normalize(ahead - eye);
            for (int i = 0; i < lamps.Length; i++) byReach[i] = i;
            // Sorted by distance to the edge of each lamp's range, not to the lamp: one 10 away
            // with range 8 scores 2 and beats one 5 away with range 2, which scores 3. Inside a
            // range the score is negative.
            Array.Sort(byReach, (a, b) => (Vector3.Distance(eye, lamps[a].Position) - lamps[a].Range).CompareTo(Vector3.Distance(eye, lamps[b].Position) - lamps[b].Range));
            int n = Math.Min(8, lamps.Length);
            for (int i = 0; i < n; i++)
            {
                var l = lamps[byReach[i]];
                // W carries one over the range squared, 0.0625 for a range of 4.
                lp[i] = new Vector4(l.Position, 1f / (l.Range * l.Range)); lc[i] = l.Colour;
            }

            // ---- Draw: one call per renderer ----
            RL.BeginDrawing();
            RL.ClearBackground(new RColor(4, 4, 5, 255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            // The flashlight is the one spot light, the nearest lamps the point lights.
            foreach (var shader in programs.Values)
            {
                RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "uCamPos"), eye, ShaderUniformDataType.Vec3);
                RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "uLightCount"), n, ShaderUniformDataType.Int);
                // All eight slots are sent; with fewer lamps the rest stay zero, and uLightCount
                // holds the number filled.
                RL.SetShaderValueV(shader, RL.GetShaderLocation(shader, "uLightPos"), lp, ShaderUniformDataType.Vec4, 8);
                RL.SetShaderValueV(shader, RL.GetShaderLocation(shader, "uLightColor"), lc, ShaderUniformDataType.Vec3, 8);
                RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "uOtherCount"), 1, ShaderUniformDataType.Int);
                RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "uOtherPos"), new Vector4(eye, 1), ShaderUniformDataType.Vec4);
                RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "uOtherDir"), new Vector4(forward, 14), ShaderUniformDataType.Vec4);
                RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "uOtherColor"), new Vector3(2.2f, 2.2f * 0.957f, 2.2f * 0.878f), ShaderUniformDataType.Vec3);
                // Cosines of 25 and 18.75 degrees, about 0.906 and 0.947, the wider angle first.
                RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "uOtherCone"),
                    new Vector2(MathF.Cos(25f * MathF.PI / 180f), MathF.Cos(18.75f * MathF.PI / 180f)), ShaderUniformDataType.Vec2);
            }
            foreach (var p in pieces)
            {
                // Cull face 0 is Raylib's front face, so single-sided pieces lose the faces that
                // OpenGL counts as front. The default, 1, is put back after the loop.
                if (p.DoubleSided) Rlgl.DisableBackfaceCulling(); else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0); }
                // Nothing in this loop turns depth writing on again; that works because the
                // blended pieces are sorted last.
                if (p.Blended) Rlgl.DisableDepthMask();
                var shader = programs[(p.Unlit, p.Fog)];
                material.Shader = shader;
                // System.Numerics multiplies row vectors, so the world matrix comes first, then
                // view and projection.
                RL.SetShaderValueMatrix(shader, RL.GetShaderLocation(shader, "uMVP"), p.World * viewProj);
                RL.SetShaderValueMatrix(shader, RL.GetShaderLocation(shader, "uModel"), p.World);
                RL.SetShaderValueMatrix(shader, RL.GetShaderLocation(shader, "uNormalMat"), p.NormalMatrix);
                RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "uTint"), p.Tint, ShaderUniformDataType.Vec4);
                RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "uEmission"), p.Emission, ShaderUniformDataType.Vec3);
                RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "uTiling"), p.Tiling, ShaderUniformDataType.Vec4);
                material.Maps[(int)MaterialMapIndex.Albedo].Texture = p.Picture;
                // Identity, because the world transform has already gone in through uMVP and
                // uModel.
                RL.DrawMesh(p.Mesh, material, Matrix4x4.Identity);
            }
            // Must be on again before the next frame: OpenGL's clear leaves the depth buffer alone
            // while depth writing is off, and ClearBackground runs before the loop's own
            // EnableDepthMask.
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(1);
            RL.EndDrawing();
            // Judged by the frame's start time, so a frame begun during the warm-up is left out
            // even if it ends later.
            if (now >= warmUp) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        // ---- De-Initialization ----
        foreach (var p in pieces) RL.UnloadMesh(p.Mesh);
        foreach (var t in pictures.Values) RL.UnloadTexture(t);
        foreach (var shader in programs.Values) RL.UnloadShader(shader);
        RL.CloseWindow();
        var sorted = times.Select(t => (float)t).ToArray();
        var spread = Spread.Of(sorted);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"raw scene: HouseTour, {pieces.Count} meshes one draw call each, {clock.Elapsed.TotalSeconds:0.0} s ({warmUp:0.0} s warm-up left out)"));
        Console.WriteLine(string.Create(c, $"raw frames: {sorted.Length} measured"));
        Console.WriteLine($"raw frame ms: {spread}");
        return 0;
    }

    private static string WithDefines(string code, string defines)
    {
        int eol = code.IndexOf('\n');
        return code[..(eol + 1)] + defines + "#line 2\n" + code[(eol + 1)..];
    }

    /// <summary>
    /// Left-handed, with depth from -1 at near to 1 at far as OpenGL expects. The fov is vertical
    /// and in degrees; dividing by 360 gives half of it in radians, so 65 makes f about 1.57.
    /// </summary>
    private static Matrix4x4 Projection(float fov, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fov * MathF.PI / 360f);
        return new Matrix4x4(f / aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, (far + near) / (far - near), 1, 0, 0, -2f * far * near / (far - near), 0);
    }

    // Mipmapped and trilinear with repeat, as the game's device loads its pictures.
    private static Texture2D Picture(Wakehouse.Engine.Resources.Texture t, Dictionary<Wakehouse.Engine.Resources.Texture, Texture2D> cache)
    {
        if (cache.TryGetValue(t, out var known)) return known;
        Texture2D tex;
        // The pixels, four bytes each, are pinned only while Raylib copies them to the graphics
        // card. The array stays managed, so the image is not unloaded.
        fixed (byte* px = t.Pixels)
            tex = RL.LoadTextureFromImage(new Raylib_cs.Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        // Before the filter is set, because Raylib grants trilinear only to a texture that already
        // has mipmaps.
        RL.GenTextureMipmaps(ref tex);
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        RL.SetTextureWrap(tex, TextureWrap.Repeat);
        return cache[t] = tex;
    }

    private static Piece Upload(Wakehouse.Engine.Rendering.Mesh m, Matrix4x4 world, Wakehouse.Engine.Rendering.Material material, Texture2D picture)
    {
        var v = m.vertices; var nr = m.normals; var uv = m.uv; var col = m.colors; var tri = m.triangles;
        var mesh = new Raylib_cs.Mesh(v.Length, tri.Length / 3);
        // Taken from Raylib's allocator because UnloadMesh frees these arrays with it. Sizes are
        // in bytes: three floats make 12.
        mesh.Vertices = (float*)RL.MemAlloc((uint)(v.Length * 12));
        mesh.Normals = (float*)RL.MemAlloc((uint)(v.Length * 12));
        mesh.TexCoords = (float*)RL.MemAlloc((uint)(v.Length * 8));
        mesh.Colors = (byte*)RL.MemAlloc((uint)(v.Length * 4));
        mesh.Indices = (ushort*)RL.MemAlloc((uint)(tri.Length * 2));
        for (int i = 0; i < v.Length; i++)
        {
            // Normals, texture coordinates and colours may be shorter than the vertices or empty;
            // the gaps get up, zero and white.
            var q = i < nr.Length ? nr[i] : Vector3.UnitY;
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            var k = i < col.Length ? col[i] : EColor.White;
            mesh.Vertices[i * 3] = v[i].X; mesh.Vertices[i * 3 + 1] = v[i].Y; mesh.Vertices[i * 3 + 2] = v[i].Z;
            mesh.Normals[i * 3] = q.X; mesh.Normals[i * 3 + 1] = q.Y; mesh.Normals[i * 3 + 2] = q.Z;
            mesh.TexCoords[i * 2] = t.X; mesh.TexCoords[i * 2 + 1] = t.Y;
            mesh.Colors[i * 4] = ToByte(k.r); mesh.Colors[i * 4 + 1] = ToByte(k.g); mesh.Colors[i * 4 + 2] = ToByte(k.b); mesh.Colors[i * 4 + 3] = ToByte(k.a);
        }
        // Raylib's indices are 16 bits wide, so a mesh may have at most 65,536 vertices.
        for (int i = 0; i < tri.Length; i++) mesh.Indices[i] = (ushort)tri[i];
        RL.UploadMesh(ref mesh, false);
        Matrix4x4.Invert(world, out var inv);
        var c = material.color;
        // The inverse transpose keeps normals perpendicular under uneven scaling: a scale of 2
        // along X becomes 0.5.
        return new Piece(mesh, world, Matrix4x4.Transpose(inv), new Vector4(c.r, c.g, c.b, c.a), new Vector3(material.emission.r, material.emission.g, material.emission.b),
                         new Vector4(material.tiling, material.offset.X, material.offset.Y), material.unlit, material.doubleSided, material.fog, material.IsTransparent, picture);
    }

    /// <summary>
    /// Clamped before the cast, so a colour of 1.7 gives 255 instead of wrapping round.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
