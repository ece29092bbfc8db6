using System.Numerics;
using Wakehouse.Engine.Cameras;
using Wakehouse.Engine.Core;
using Wakehouse.Engine.Scenes;
using Wakehouse.Engine.UI;

namespace Wakehouse.Engine.Rendering;

/// <summary>
/// Draws the 3D world every frame: for each enabled camera (by depth) it picks the lights, culls the
/// renderers and static batches against the view, adds this frame's one-off meshes and particles, orders
/// everything (solids grouped by material, then blended draws far to near) and hands the view to the
/// backend's <see cref="IRenderDevice"/>. Without a device it does the bookkeeping and draws nothing.
/// </summary>
public sealed partial class RenderSystem : EngineSystem
{
    /// <summary>The shader's light slots.</summary>
    public const int MaxLights = 8;

    // What this runtime draws: each component joins its own runtime's lists when it goes live.
    internal readonly List<MeshRenderer> Renderers = new();
    internal readonly List<Light> Lights = new();
    internal readonly List<RenderSettings> Settings = new();
    internal readonly List<CullingZone> Zones = new();
    internal readonly List<CullingPortal> Portals = new();
    internal readonly List<CullingRoom> Rooms = new();
    /// <summary>Counts changes to <see cref="Rooms"/>: a room's bit is its place in the list, which a scene's rooms coming or going moves.</summary>
    private int roomsVersion;
    internal readonly List<CullingDoor> Doors = new();

    private readonly List<OneFrameDraw> oneFrame = new();
    private readonly List<DrawItem> transient = new();
    private readonly Dictionary<(Material, (int, int, int), CullingZone?, ulong), StaticBatch> batches = new();
    private readonly HashSet<MeshRenderer> unbatchable = new();
    private readonly List<RenderView> lastViews = new();
    private readonly List<Camera> cameras = new();
    private readonly List<(float Score, LightData Data, CullingZone? Zone)> lightCandidates = new();
    private readonly List<(Material, (int, int, int), CullingZone?, ulong)> emptied = new();
    private readonly ZoneVisibility zones = new();
    private readonly RoomVisibility rooms = new();
    private readonly Dictionary<Scene, BakedLighting?> baked = new();
    /// <summary>The warm-up merged the batches before the scene's first frame: that frame may still move static pieces.</summary>
    private bool settleBatches, settling;
    /// <summary>A scene whose bake the warm-up read before its first frame, so its lamps are marked again then.</summary>
    private Scene? bakeMarkedEarly;
    private static readonly Comparison<Camera> ByDepth = static (a, b) => a.depth.CompareTo(b.depth);
    private static readonly Comparison<(float Score, LightData Data, CullingZone? Zone)> ByScore = static (a, b) => a.Score.CompareTo(b.Score);

    /// <summary>Edge of a static batch's cell in metres: about a room, so each merged piece is lit only by the lamps that reach it.</summary>
    public float BatchCellSize { get; set; } = 5f;

    /// <summary>How many cells' edges a cell of marks (decals) spans.</summary>
    private const float MarkCellScale = 3f;

    public IEnumerable<StaticBatch> Batches => batches.Values;

    /// <summary>The player's brightness as exposure and lift of the darks (1 and 0: the picture as lit). The settings set it.</summary>
    public float Exposure { get; set; } = 1f;
    public float Lift { get; set; }

    /// <summary>
    /// On (the default): a baked piece that a small moving light comes near is shaded with that light only
    /// inside the light's reach on screen. Off: such pieces are shaded with the light all over, the plain
    /// way; the picture must be the same either way (the picture check compares them).
    /// </summary>
    public bool SplitSmallLights { get; set; } = true;

    /// <summary>
    /// How much of the level a view leaves out beyond its frustum: by room and portal (the default), by
    /// floor and stairwell, or nothing. The picture is the same every way (the picture check compares
    /// them); only the work differs.
    /// </summary>
    public CullingMode Culling { get; set; } = CullingMode.Rooms;

    /// <summary>Off: scenes are drawn with their lamps at run time even where a bake exists (the bake itself works so).</summary>
    public bool UseBakedLight { get; set; } = true;

    /// <summary>The scene's baked light in use, or null when it has none (or none that matches it).</summary>
    public BakedLighting? BakedLightOf(Scene? scene)
    {
        if (scene == null || !UseBakedLight) return null;
        if (!baked.TryGetValue(scene, out var b))
        {
            b = BakedLighting.Load(Runtime.Assets, scene.Name);
            baked[scene] = b;
            if (b != null) MarkBakedLights(scene, b);
        }
        return b is { Valid: true } ? b : null;
    }

    private static void MarkBakedLights(Scene scene, BakedLighting b)
    {
        var names = new HashSet<string>(b.Index.Lights);
        var layered = b.Index.Layer?.Light;
        var stack = new Stack<SceneObject>(scene.Roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.GetComponent<Light>() is { } l)
            {
                var key = LightmapIndex.KeyOf(o);
                if (names.Contains(key)) l.BakedBy = b;
                else if (key == layered) l.LayerBakedBy = b;
            }
            for (int i = 0; i < o.ChildCount; i++) stack.Push(o.GetChild(i));
        }
    }

    /// <summary>The views drawn last frame (kept for tests and tools).</summary>
    public IReadOnlyList<RenderView> LastViews => lastViews;

    internal void Submit(in OneFrameDraw draw) => oneFrame.Add(draw);

    /// <summary>Adds a mesh made for this frame (particles) to every view.</summary>
    internal void SubmitTransient(DrawItem item) => transient.Add(item);

    private IRenderDevice? Device => Runtime.Services.Render;

    public override void Render()
    {
        var device = Device;
        if (RepeatViews(device))
        {
            oneFrame.Clear();
            transient.Clear();
            return;
        }
        settling = settleBatches;
        settleBatches = false;
        if (bakeMarkedEarly != null)
        {
            // The bake was read for the warm-up, before the scene's Start made what it makes: its lamps
            // are marked again now, as they would have been had the bake first been read here.
            if (baked.TryGetValue(bakeMarkedEarly, out var b) && b != null) MarkBakedLights(bakeMarkedEarly, b);
            bakeMarkedEarly = null;
        }
        UpdateBatches(device);
        settling = false;
        lastViews.Clear();
        cameras.Clear();
        var all = Camera.AllCameras;
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled) cameras.Add(all[i]);
        // Insertion order breaks ties between equal depths, as the stable ordering did.
        StableSort(cameras, ByDepth);
        for (int i = 0; i < cameras.Count; i++)
        {
            var view = BuildView(cameras[i], first: i == 0, ViewFor(i, device));
            lastViews.Add(view);
            device?.RenderView(view);
        }
        oneFrame.Clear();
        transient.Clear();
    }

    public override void SceneUnloading(Scene scene)
    {
        var device = Device;
        foreach (var (key, batch) in batches.ToList())
        {
            if (batch.Scene != scene) continue;
            foreach (var m in batch.Meshes) device?.Release(m);
            foreach (var r in batch.Sources) r.Batch = null;
            batches.Remove(key);
        }
        unbatchable.RemoveWhere(r => r.IsDestroyed || r.SceneObject.Scene == scene);
        baked.Remove(scene);
    }

    public override void Shutdown()
    {
        var device = Device;
        foreach (var b in batches.Values)
            foreach (var m in b.Meshes) device?.Release(m);
        batches.Clear();
    }

    internal void AddRoom(CullingRoom room)
    {
        Rooms.Add(room);
        roomsVersion++;
    }

    internal void RemoveRoom(CullingRoom room)
    {
        if (Rooms.Remove(room)) roomsVersion++;
    }

    // ---- static batches ----

    private (int, int, int) CellOf(Vector3 p, Material material)
    {
        // Marks take no light, so they need not keep to a room's lamps: a few of the cells' edges make a
        // cell of theirs, and a floor's marks are a few draws, not one in every room.
        float s = MathF.Max(0.5f, BatchCellSize) * (material.blend == BlendMode.Multiply ? MarkCellScale : 1f);
        return ((int)MathF.Floor(p.X / s), (int)MathF.Floor(p.Y / s), (int)MathF.Floor(p.Z / s));
    }

    /// <summary>
    /// Keeps the batches true to their renderers: a static renderer that appears joins its cell's batch;
    /// one that hides leaves it; one that moved or changed material or mesh leaves for good and is drawn
    /// on its own. Batches that changed are merged again.
    /// </summary>
    private void UpdateBatches(IRenderDevice? device)
    {
        foreach (var batch in batches.Values)
        {
            for (int i = batch.Sources.Count - 1; i >= 0; i--)
            {
                var r = batch.Sources[i];
                if (batch.StillMatches(r)) continue;
                batch.Sources.RemoveAt(i);
                r.Batch = null;
                batch.Dirty = true;
                // Hidden is fine (it rejoins when shown); moved or re-materialed means it is not really static,
                // unless the scene's first frame moved it (its Start putting it where it stays, after the
                // warm-up merged it): then it is merged again where it now stands.
                if (!r.IsDestroyed && r.IsActiveAndEnabled && !settling) unbatchable.Add(r);
            }
        }
        var all = Renderers;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.isStatic || r.Batch != null || unbatchable.Contains(r)) continue;
            var material = r.sharedMaterial;
            var mesh = r.sharedMesh;
            if (material == null || mesh == null) continue;
            if (mesh.vertexCount > StaticBatch.MaxVertices) { unbatchable.Add(r); continue; }
            // A batch keeps to one culling zone, so a floor's furniture is not merged with the floor below's,
            // and to the rooms its pieces touch, so a room out of sight takes its own pieces with it. The
            // rooms only split what the floor's batch holds: its lightmap atlas stays the one it was baked in.
            var bounds = r.bounds;
            var key = (material, CellOf(bounds.center, material), CullingZone.Holding(bounds, r.SceneObject.Scene), RoomVisibility.RoomsOf(bounds, r.SceneObject.Scene, Rooms));
            if (!batches.TryGetValue(key, out var batch))
                batches[key] = batch = new StaticBatch(material, key.Item2, r.SceneObject.Scene, key.Item3, key.Item4);
            batch.Sources.Add(r);
            r.Batch = batch;
            batch.Dirty = true;
        }
        emptied.Clear();
        bool rejected = false;
        foreach (var (key, batch) in batches)
        {
            if (!batch.Dirty) continue;
            if (batch.Sources.Count == 0)
            {
                foreach (var (m, _) in batch.Chunks) device?.Release(m);
                emptied.Add(key);
                continue;
            }
            var light = batch.TakesBakedLight ? BakedLightOf(batch.Scene) : null;
            batch.Rebuild(device, light, light?.AtlasFor(batch) ?? -1);
            batch.RoomsVersion = -1; // its pieces may have changed: their rooms are found again
            rejected |= light is { Valid: false };
        }
        foreach (var key in emptied) batches.Remove(key);
        // A bake found not to match is given up for the whole scene: the pieces merged with it go plain too.
        if (rejected)
            foreach (var batch in batches.Values)
                if (batch.Lightmap != null && BakedLightOf(batch.Scene) == null) batch.Rebuild(device);
    }

    // ---- one view ----

    private readonly List<RenderView> viewPool = new();

    /// <summary>
    /// The view object for the i-th camera. A recording device keeps the views it is handed, so it gets
    /// new ones; a drawing device (or none) is done with a view when it returns, so the same ones are
    /// filled again every frame instead of a view and its lists being made per camera per frame.
    /// </summary>
    private RenderView ViewFor(int i, IRenderDevice? device)
    {
        if (device is HeadlessRenderDevice) return new RenderView();
        while (viewPool.Count <= i) viewPool.Add(new RenderView());
        var view = viewPool[i];
        view.Lights.Clear();
        view.LightZones.Clear();
        view.Draws.Clear();
        view.Culled = 0;
        view.SplitDraws = 0;
        view.RoomsSeen = 0;
        view.ShutPortals = 0;
        return view;
    }

    private RenderView BuildView(Camera camera, bool first, RenderView view)
    {
        var settings = RenderSettings.Current;
        var pr = camera.pixelRect;
        view.Camera = camera;
        view.View = camera.worldToCameraMatrix;
        view.CameraPosition = camera.Transform.Position;
        view.FieldOfView = camera.fieldOfView;
        view.Near = camera.nearClipPlane;
        view.Far = camera.farClipPlane;
        view.Viewport = new Rect(pr.X, pr.Y, pr.Z, pr.W);
        view.First = first;
        view.ClearColor = camera.backgroundColor;
        view.Exposure = Exposure;
        view.Lift = Lift;
        view.SplitSmallLights = SplitSmallLights;
        view.Ambient = settings?.ambientLight ?? new Color(0.08f, 0.08f, 0.09f);
        view.Fog = settings is { fog: true }
            ? new FogData(true, settings.fogColor, settings.fogStartDistance, settings.fogEndDistance, settings.fogDensity)
            : default;
        var frustum = Frustum.Of(camera);
        PickLights(view, frustum);
        var sceneLight = BakedLightOf(Runtime.ActiveScene);
        bool byRoom = Culling == CullingMode.Rooms && Rooms.Count > 0;
        if (byRoom) rooms.Begin(camera, view.CameraPosition, Rooms, Portals, Doors);
        else zones.Begin(camera, view.CameraPosition, active: Culling != CullingMode.Off);
        view.RoomsSeen = byRoom ? rooms.RoomsSeen : 0;
        view.ShutPortals = byRoom ? rooms.ShutPortals : 0;

        int mask = camera.cullingMask;
        var eye = view.CameraPosition;
        var renderers = Renderers;
        // Room for every draw the scene could make, so the list does not grow the first time the camera
        // stands where more can be seen than ever before.
        int most = renderers.Count + oneFrame.Count + transient.Count;
        foreach (var batch in batches.Values) most += batch.Chunks.Count;
        view.Draws.EnsureCapacity(most);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Batch != null) continue;
            if ((mask & (1 << r.SceneObject.Layer)) == 0) continue;
            var material = r.sharedMaterial;
            var mesh = r.sharedMesh;
            if (material == null || mesh == null || mesh.vertexCount == 0) continue;
            var b = r.bounds;
            var zone = CullingZone.Holding(b, r.SceneObject.Scene);
            if (!frustum.Intersects(b)) { view.Culled++; continue; }
            if (byRoom ? !rooms.CanSee(b, rooms.Active ? RoomVisibility.RoomsOf(b, r.SceneObject.Scene, Rooms) : 0) : !zones.CanSee(b, zone)) { view.Culled++; continue; }
            var probes = BakedLightOf(r.SceneObject.Scene);
            view.Draws.Add(new DrawItem
            {
                Mesh = mesh,
                Material = material,
                World = r.Transform.LocalToWorld,
                Texture = material.mainTexture,
                Color = material.color,
                Bones = r.Bones,
                Distance = Vector3.Distance(eye, b.center),
                SourceObject = r.SceneObject,
                Zone = zone,
                ProbeLit = probes != null,
                Probe = probes?.SampleProbes(b.center) ?? default,
            });
        }
        foreach (var batch in batches.Values)
        {
            if (batch.Sources.Count == 0) continue;
            if (byRoom && batch.RoomsVersion != roomsVersion) RoomsOfBatch(batch);
            var layer = batch.Sources[0].SceneObject.Layer;
            if ((mask & (1 << layer)) == 0) continue;
            var probes = batch.Lightmap == null ? BakedLightOf(batch.Scene) : null;
            foreach (var (mesh, bounds) in batch.Chunks)
            {
                if (!frustum.Intersects(bounds) || (byRoom ? !rooms.CanSee(bounds, batch.Rooms) : !zones.CanSee(bounds, batch.Zone))) { view.Culled++; continue; }
                view.Draws.Add(new DrawItem
                {
                    Mesh = mesh,
                    Material = batch.Material,
                    World = Matrix4x4.Identity,
                    Texture = batch.Material.mainTexture,
                    Color = batch.Material.color,
                    Distance = Vector3.Distance(eye, bounds.center),
                    Source = mesh.name,
                    Zone = batch.Zone,
                    Lightmap = batch.Lightmap,
                    LightmapLayer = batch.LightmapLayer,
                    ProbeLit = probes != null,
                    Probe = probes?.SampleProbes(bounds.center) ?? default,
                });
            }
        }
        foreach (var d in oneFrame)
        {
            if (d.Camera != null && d.Camera != camera) continue;
            if ((mask & (1 << d.Layer)) == 0) continue;
            view.Draws.Add(new DrawItem
            {
                Mesh = d.Mesh,
                Material = d.Material,
                World = d.Matrix,
                Texture = d.Texture,
                Color = d.Color,
                Transient = true,
                Distance = Vector3.Distance(eye, d.Matrix.Translation),
                Source = "DrawMesh",
                ProbeLit = sceneLight != null,
                Probe = sceneLight?.SampleProbes(d.Matrix.Translation) ?? default,
            });
        }
        foreach (var t in transient)
        {
            if (t.Bounded)
            {
                var tb = t.World.IsIdentity ? t.Mesh.bounds : t.Mesh.bounds.Transformed(t.World);
                if (!frustum.Intersects(tb) || !zones.CanSee(tb, t.Zone)) { view.Culled++; continue; }
            }
            var item = t;
            item.Distance = Vector3.Distance(eye, t.World.Translation + t.Mesh.bounds.center);
            if (sceneLight != null && item.Lightmap == null)
            {
                item.ProbeLit = true;
                item.Probe = sceneLight.SampleProbes(t.World.Translation + t.Mesh.bounds.center);
            }
            view.Draws.Add(item);
        }

        // Solids first, grouped by material and picture to spare state changes; then blended, far to near.
        view.Draws.Sort(static (a, b) =>
        {
            bool ta = a.Material.IsTransparent, tb = b.Material.IsTransparent;
            if (ta != tb) return ta ? 1 : -1;
            if (ta) return b.Distance.CompareTo(a.Distance);
            int c = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a.Material).CompareTo(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b.Material));
            return c != 0 ? c : a.Distance.CompareTo(b.Distance);
        });
        return view;
    }

    /// <summary>
    /// Up to <see cref="MaxLights"/> lights: directional and important ones first (the flashlight must
    /// never drop out), then the ones whose reach is nearest the camera. Lights out of view are skipped.
    /// </summary>
    private void PickLights(RenderView view, Frustum frustum)
    {
        var eye = view.CameraPosition;
        var candidates = lightCandidates;
        candidates.Clear();
        var lights = Lights;
        view.LayerScale = 0f;
        for (int li = 0; li < lights.Count; li++)
        {
            var l = lights[li];
            var layer = UseBakedLight && l.LayerBakedBy is { Valid: true, Index.Layer: { } baked } ? baked : null;
            // The lightmap layer burns as bright as its lamp does now, whether or not the lamp is in view.
            if (layer != null && l.IsActiveAndEnabled) view.LayerScale = MathF.Max(0f, l.intensity) / MathF.Max(layer.Intensity, 1e-4f);
            if (!l.IsActiveAndEnabled || l.intensity <= 0f) continue;
            // Its light is in the lightmaps and probes already.
            if (l.BakedBy is { Valid: true } && UseBakedLight) continue;
            var t = l.Transform;
            var pos = t.Position;
            float score;
            if (l.type == LightType.Directional) score = -2e9f;
            else
            {
                if (!frustum.Intersects(pos, l.range)) continue;
                score = Vector3.Distance(eye, pos) - l.range;
                if (l.important) score -= 1e9f;
            }
            float outer = Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f;
            float inner = l.innerSpotAngle >= 0 ? Math.Min(l.innerSpotAngle * 0.5f, outer) : outer * 0.75f;
            var data = new LightData(l.type, pos, Vector3.Normalize(t.Forward), l.color * l.intensity, MathF.Max(0.01f, l.range),
                                     MathF.Cos(outer * MathEx.Deg2Rad), MathF.Cos(inner * MathEx.Deg2Rad), Shadow: l.important && l.type == LightType.Spot, InLayer: layer != null);
            // A lamp keeps to its floor; the flashlight and the moon reach wherever they point.
            var zone = l.important || l.type == LightType.Directional ? null : CullingZone.Holding(new Bounds(pos, Vector3.Zero), l.SceneObject.Scene);
            candidates.Add((score, data, zone));
        }
        StableSort(candidates, ByScore);
        for (int i = 0; i < candidates.Count && i < MaxLights; i++)
        {
            view.Lights.Add(candidates[i].Data);
            view.LightZones.Add(candidates[i].Zone);
        }
    }

    /// <summary>
    /// Finds a batch's rooms again after the list of rooms changed (another scene's rooms came or went,
    /// which moves every room's bit): every room any of its pieces touches, or none (always drawn) when
    /// one of them lies partly in no room.
    /// </summary>
    private void RoomsOfBatch(StaticBatch batch)
    {
        ulong mask = 0;
        foreach (var r in batch.Sources)
        {
            ulong mine = RoomVisibility.RoomsOf(r.bounds, batch.Scene, Rooms);
            if (mine == 0) { mask = 0; break; }
            mask |= mine;
        }
        batch.Rooms = mask;
        batch.RoomsVersion = roomsVersion;
    }

    /// <summary>
    /// The static pieces in the groups the light bake lays its atlases out by: one per material, cell and
    /// floor, pieces in the order they came, whatever rooms split the drawn batches into.
    /// </summary>
    public IReadOnlyList<(string Name, IReadOnlyList<MeshRenderer> Renderers)> LightmapGroups(Scene scene)
    {
        var groups = new Dictionary<(Material, (int, int, int), CullingZone?), (string Name, List<MeshRenderer> Renderers)>();
        var order = new List<(Material, (int, int, int), CullingZone?)>();
        foreach (var r in Renderers)
        {
            // Marks take the light of what they lie on: they have no atlas of their own.
            if (r.Batch is not { } b || b.Scene != scene || !b.TakesBakedLight) continue;
            var key = (b.Material, (b.Cell.X, b.Cell.Y, b.Cell.Z), b.Zone);
            if (!groups.TryGetValue(key, out var g))
            {
                groups[key] = g = (LightmapIndex.BatchName(b), new List<MeshRenderer>());
                order.Add(key);
            }
            g.Renderers.Add(r);
        }
        return order.Select(k => (groups[k].Name, (IReadOnlyList<MeshRenderer>)groups[k].Renderers)).ToList();
    }

    /// <summary>An insertion sort: stable, allocation-free, and quick for the handful of cameras and lights a view has.</summary>
    private static void StableSort<T>(List<T> list, Comparison<T> compare)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && compare(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }
}

/// <summary>What a view leaves out beyond its frustum (<see cref="RenderSystem.Culling"/>).</summary>
public enum CullingMode
{
    /// <summary>Other rooms only where they show through the portals the camera can see.</summary>
    Rooms,
    /// <summary>Other floors only where they show through the stairwells.</summary>
    Floors,
    /// <summary>Everything in the frustum.</summary>
    Off,
}
