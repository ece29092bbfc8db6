using System.Numerics;
using Wakehouse.Engine.Core;
using Wakehouse.Engine.Particles;
using Wakehouse.Engine.Resources;
using Wakehouse.Engine.Scenes;
using Wakehouse.Engine.UI;

namespace Wakehouse.Engine.Rendering;

/// <summary>
/// A component that draws through <see cref="Graphics.DrawMesh(Mesh, Matrix4x4, Material, int, Camera?, int, MaterialPropertyBlock?)"/>
/// rather than a renderer (the lens flares) names the materials and pictures it draws with, so the
/// scene's warm-up builds their programs too.
/// </summary>
public interface IDrawsMeshes
{
    IEnumerable<(Material Material, Texture? Texture)> DrawsWith { get; }
}

/// <summary>
/// One draw of the scene's warm-up: a real piece of the scene drawn once with a program and a draw state
/// it can ask for in play, so the driver builds both while the scene loads rather than in a frame of play.
/// </summary>
public readonly record struct WarmDraw(DrawItem Item, LitVariant Variant, bool DepthLess, DrawState State);

/// <summary>
/// What a software rasteriser builds its code for, beside the program: the blend, the culling, the depth
/// test, how each picture is sampled (its size a power of two or not, its edges wrapped or clamped) and
/// which vertex arrays the mesh brings. Two draws with the same state and program cost no new build.
/// </summary>
public readonly record struct DrawState(LitVariant Variant, BlendMode Blend, bool DoubleSided, bool DepthLess, int Picture, int Lightmap, int Normals, int Layer, int Layout)
{
    public static DrawState Of(in DrawItem d, LitVariant v, bool depthLess) => new(
        v, d.Material.blend, d.Material.doubleSided, depthLess,
        Sampling(d.Texture),
        (v & LitVariant.Lightmap) != 0 ? Sampling(d.Lightmap) : 0,
        (v & LitVariant.Relief) != 0 ? Sampling(d.Material.normalMap) : 0,
        (v & LitVariant.LightmapLayer) != 0 ? Sampling(d.LightmapLayer) : 0,
        LayoutOf(d.Mesh, (v & LitVariant.Skinned) != 0));

    /// <summary>
    /// 0 none (the plain white picture); else 1 + (edges clamped) + 2 × (width not a power of two) + 4 ×
    /// (height not a power of two): the rasteriser wraps each way by a mask where it can, and a picture
    /// without a power of two both ways is drawn without mipmaps.
    /// </summary>
    public static int Sampling(Texture? t) => t == null ? 0 : 1 + (t.Repeat ? 0 : 1) + (PowerOfTwo(t.Width) ? 0 : 2) + (PowerOfTwo(t.Height) ? 0 : 4);

    /// <summary>The vertex arrays beside position, normal, picture coordinates and colour: lightmap coordinates (1), bones (2).</summary>
    public static int LayoutOf(Mesh m, bool skinned) =>
        (m.uv2.Length == m.vertexCount && m.vertexCount > 0 ? 1 : 0) | (skinned && m.HasBoneData ? 2 : 0);

    private static bool PowerOfTwo(int v) => v > 0 && (v & (v - 1)) == 0;
}

public sealed partial class RenderSystem
{
    /// <summary>
    /// Builds, while a scene loads, every program and draw state its draws can ask for, so no frame of play
    /// waits for the driver to build one (a software rasteriser takes a tenth of a second and more each).
    /// </summary>
    public override void SceneReady(Scene scene)
    {
        var device = Device;
        if (device == null || device is HeadlessRenderDevice) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var uploads = new List<DrawItem>();
        bool read = baked.ContainsKey(scene);
        // Merged now, behind the loading screen, rather than in the first frame; what the scene's Start
        // moves is merged again then.
        UpdateBatches(device);
        settleBatches = true;
        var draws = WarmUpDraws(scene, device.SkinsOnGpu, uploads);
        if (!read) bakeMarkedEarly = scene;
        // A scene whose views are kept between frames warms the pass that shows them under the HUD too.
        device.KeepViews = ViewRate > 0;
        device.WarmUp(WarmView(), draws, uploads);
        UploadHudPictures(scene, device);
        Log.Info($"warm-up: {draws.Count} draw states of {draws.Select(d => d.Variant).Distinct().Count()} programs for '{scene.Name}' in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
    }

    /// <summary>
    /// Every picture the scene's HUD holds, shown or hidden, goes to the device with the scene: the first
    /// upload in a frame waits for the driver to finish what the frame drew so far (tens of milliseconds
    /// on a software rasteriser), which made the scene's first frame a hitch.
    /// </summary>
    private static void UploadHudPictures(Scene scene, IRenderDevice device)
    {
        var seen = new HashSet<Texture>();
        var stack = new Stack<SceneObject>(scene.Roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            foreach (var image in o.GetComponents<Image>())
                if (image.picture is { } p && seen.Add(p)) device.Upload(p);
            for (int i = 0; i < o.ChildCount; i++) stack.Push(o.GetChild(i));
        }
    }

    /// <summary>A view with the scene's fog and the player's brightness, for the warm-up's uniforms.</summary>
    private RenderView WarmView()
    {
        var settings = RenderSettings.Current;
        return new RenderView
        {
            Exposure = Exposure,
            Lift = Lift,
            Ambient = settings?.ambientLight ?? new Color(0.08f, 0.08f, 0.09f),
            Fog = FogOf(settings),
            First = true,
        };
    }

    private static FogData FogOf(RenderSettings? settings) => settings is { fog: true }
        ? new FogData(true, settings.fogColor, settings.fogStartDistance, settings.fogEndDistance, settings.fogDensity)
        : default;

    /// <summary>
    /// Every program and draw state the scene's draws can ask for, one real draw of the scene each: each
    /// renderer (shown or hidden) and merged piece, each particle system and each <see cref="IDrawsMeshes"/>,
    /// with every set of the kinds of the scene's runtime lights that can reach it (a light moves, and a
    /// view takes the nearest eight), the fire's layer lit and out, and the split draw's second half.
    /// The scene's fog and the player's brightness are taken as they are now.
    /// </summary>
    /// <param name="every">Given, it gets every draw the scene can make, one per renderer and merged piece.</param>
    public List<WarmDraw> WarmUpDraws(Scene scene, bool gpuSkinning, List<DrawItem>? every = null)
    {
        var fog = FogOf(RenderSettings.Current);
        bool lift = Lift > 0f;
        var light = BakedLightOf(scene);
        bool hasLayer = false;
        LitVariant kinds = LitVariant.None, unlayeredKinds = LitVariant.None;
        bool torchTaken = false;
        var objects = AllObjects(scene);
        foreach (var o in objects)
            foreach (var l in o.GetComponents<Light>())
            {
                if (l.IsDestroyed) continue;
                if (UseBakedLight && l.BakedBy is { Valid: true }) continue;
                bool inLayer = UseBakedLight && l.LayerBakedBy is { Valid: true, Index.Layer: not null };
                hasLayer |= inLayer;
                LitVariant kind;
                // Only the shadow slot's light (the first important spot of a view) is the torch; a
                // second such light would be drawn as another spot.
                if (l.important && l.type == LightType.Spot && !torchTaken) { kind = LitVariant.Torch; torchTaken = true; }
                else kind = l.type == LightType.Point ? LitVariant.Lights : LitVariant.OtherLights;
                kinds |= kind;
                if (!inLayer) unlayeredKinds |= kind;
            }

        var seen = new HashSet<DrawState>();
        var list = new List<WarmDraw>();
        bool canSplit = SplitSmallLights;

        // A stand-in mesh draws in place of one not made yet (a merged piece), with the same vertex arrays.
        void Add(in DrawItem source, bool skinned, Mesh? standIn = null)
        {
            bool sealedDraw = DrawNeeds.IsSealed(source);
            var d = source;
            if (standIn != null) d.Mesh = standIn;
            every?.Add(d);
            int lit = DrawNeeds.LitOf(d);
            var reach = lit == 1 ? unlayeredKinds : kinds;
            if (d.Material.unlit) reach = LitVariant.None;
            // Every subset of the kinds that can reach it, the empty one included.
            for (int s = 0; s < 8; s++)
            {
                var set = (s & 1) != 0 ? LitVariant.Lights : LitVariant.None;
                if ((s & 2) != 0) set |= LitVariant.OtherLights;
                if ((s & 4) != 0) set |= LitVariant.Torch;
                if ((set & ~reach) != 0) continue;
                for (int layerLit = 0; layerLit < 2; layerLit++)
                {
                    if (layerLit == 1 && !(lit == 1 && hasLayer && d.LightmapLayer != null)) continue;
                    var v = DrawNeeds.Variant(d, sealedDraw, lit, set, fog, layerLit == 1, lift, skinned);
                    Keep(d, v, depthLess: false);
                    // The split draw's second half: the piece as baked, where the lit half's depth is already written.
                    if (canSplit && lit == 1 && set == LitVariant.None && d.Material.blend == BlendMode.Opaque && (reach & LitVariant.Lights) != 0)
                        Keep(d, v, depthLess: true);
                }
            }
        }

        void Keep(in DrawItem d, LitVariant v, bool depthLess)
        {
            var state = DrawState.Of(d, v, depthLess);
            if (seen.Add(state)) list.Add(new WarmDraw(d, v, depthLess, state));
        }

        foreach (var o in objects)
        {
            foreach (var r in o.GetComponents<MeshRenderer>())
            {
                if (r.IsDestroyed || r.Batch != null) continue;
                var material = r.sharedMaterial;
                var skin = o.GetComponent<SkinnedMeshRenderer>();
                bool skinned = gpuSkinning && skin?.GpuMesh != null;
                var mesh = skinned ? skin!.GpuMesh : r.sharedMesh;
                if (material == null || mesh == null || mesh.vertexCount == 0) continue;
                var d = new DrawItem
                {
                    Mesh = mesh,
                    Material = material,
                    World = r.Transform.LocalToWorld,
                    Texture = material.mainTexture,
                    Color = material.color,
                    Source = "warm-up",
                    ProbeLit = light != null,
                };
                // Not merged yet (hidden, or the batches not made yet): drawn as the merged piece it will
                // be part of, lit by its baked atlas or, without one, by the probes.
                if (r.isStatic && !unbatchable.Contains(r) && mesh.vertexCount <= StaticBatch.MaxVertices && !skinned)
                {
                    var entry = light?.EntryOf(r);
                    if (entry != null)
                    {
                        d.Lightmap = light!.Atlas(entry.Atlas);
                        d.LightmapLayer = light.Layer(entry.Atlas);
                        d.ProbeLit = false;
                    }
                    d.World = Matrix4x4.Identity;
                    Add(d, skinned: false, entry != null ? WarmQuadLightmapped : WarmQuad);
                }
                else Add(d, skinned);
            }
            foreach (var ps in o.GetComponents<ParticleSystem>())
            {
                if (ps.IsDestroyed) continue;
                var particles = Runtime.GetSystem<ParticleSimulator>().MaterialOf(ps);
                AddOneFrame(particles, particles.mainTexture);
            }
            foreach (var c in o.ComponentList)
                if (c is IDrawsMeshes drawer && !c.IsDestroyed)
                    foreach (var (material, texture) in drawer.DrawsWith) AddOneFrame(material, texture);
        }
        foreach (var batch in batches.Values)
        {
            if (batch.Scene != scene || batch.Sources.Count == 0) continue;
            var probes = batch.Lightmap == null ? BakedLightOf(batch.Scene) : null;
            foreach (var (mesh, _) in batch.Chunks)
            {
                var d = new DrawItem
                {
                    Mesh = mesh,
                    Material = batch.Material,
                    World = Matrix4x4.Identity,
                    Texture = batch.Material.mainTexture,
                    Color = batch.Material.color,
                    Source = mesh.name,
                    Lightmap = batch.Lightmap,
                    LightmapLayer = batch.LightmapLayer,
                    ProbeLit = probes != null,
                };
                Add(d, skinned: false);
            }
        }
        return list;

        // Particles and flares: built for the frame, so never sealed, and drawn on a quad of their own.
        void AddOneFrame(Material material, Texture? texture)
        {
            var d = new DrawItem
            {
                Mesh = WarmQuad,
                Material = material,
                World = Matrix4x4.Identity,
                Texture = texture,
                Color = Color.White,
                Transient = true,
                Source = "warm-up",
                ProbeLit = light != null,
            };
            Add(d, skinned: false);
        }
    }

    // This runtime's: its device keeps them on the GPU.
    private Mesh? warmQuad, warmQuadLightmapped;

    /// <summary>The stand-in for a mesh built each frame (particles, flares) or merged later: a quad with the same vertex arrays.</summary>
    private Mesh WarmQuad => warmQuad ??= PrimitiveMeshes.Quad(Vector2.One);

    /// <summary>The stand-in for a merged piece with a lightmap: a quad with lightmap coordinates too.</summary>
    private Mesh WarmQuadLightmapped
    {
        get
        {
            if (warmQuadLightmapped != null) return warmQuadLightmapped;
            var q = PrimitiveMeshes.Quad(Vector2.One);
            q.uv2 = q.uv;
            return warmQuadLightmapped = q;
        }
    }

    private static List<SceneObject> AllObjects(Scene scene)
    {
        var all = new List<SceneObject>();
        var stack = new Stack<SceneObject>(scene.Roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            all.Add(o);
            for (int i = 0; i < o.ChildCount; i++) stack.Push(o.GetChild(i));
        }
        return all;
    }
}
