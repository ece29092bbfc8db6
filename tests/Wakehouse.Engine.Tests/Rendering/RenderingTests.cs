/*
 * Runs the engine on a headless backend and checks what the renderer decides to draw: merged
 * batches, culling, draw order, light choice and zones. The constructor starts the runtime,
 * installs the recording device and places the main camera. A test then adds objects, steps one
 * frame and reads the draws, views or batches. These records describe the latest frame, so a
 * changed scene needs another step before it is looked at.
 */
using System.Numerics;

namespace Wakehouse.Engine.Tests.Rendering;

public sealed class RenderingTests : IDisposable
{
    private readonly HeadlessBackend backend = new();
    private readonly Runtime runtime;
    private readonly HeadlessRenderDevice device;
    private readonly Camera camera;

    public RenderingTests()
    {
        Log.Echo = false;
        // The runtime comes first, since the scene objects below are made without being handed
        // one.
        runtime = new Runtime(backend, Composition.EngineOnly);
        device = HeadlessRenderDevice.Install(backend);
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        // Eye height, ten metres back; without a rotation the camera looks along positive Z.
        cam.Transform.Position = new Vector3(0, 1.6f, -10);
        camera = cam.AddComponent<Camera>();
    }

    public void Dispose() => runtime.Dispose();

    /// <summary>
    /// A box is static unless the caller says otherwise, and static boxes of one material are
    /// merged. Tests that look for a box by its own path pass false.
    /// </summary>
    private static MeshRenderer Box(string name, Vector3 at, Material material, bool isStatic = true)
    {
        var r = new SceneObject(name).AddComponent<MeshRenderer>();
        r.Transform.Position = at;
        r.sharedMaterial = material;
        r.isStatic = isStatic;
        return r;
    }

    private RenderSystem Render => runtime.GetSystem<RenderSystem>();

    /// <summary>
    /// Three wood walls and two stone steps make two batches; the door shares the wood but is not
    /// static, so it is drawn alone.
    /// </summary>
    [Fact]
    public void Static_geometry_is_merged_per_material_and_leaves_its_batch_when_it_moves_or_hides()
    {
        var wood = new Material { name = "wood" };
        var stone = new Material { name = "stone" };
        var walls = Enumerable.Range(0, 3).Select(i => Box($"Wall {i}", new Vector3(i, 0, 0), wood)).ToList();
        Box("Step 0", new Vector3(0, 0, 1), stone);
        Box("Step 1", new Vector3(1, 0, 1), stone);
        var door = Box("Door", new Vector3(2, 0, 1), wood, isStatic: false);
        runtime.Step(1 / 60f);

        Assert.Equal(2, Render.Batches.Count());
        var woodBatch = Render.Batches.Single(b => b.Material == wood);
        // A box has 24 vertices, four for each of six faces, so three walls give 72.
        Assert.Equal(3 * 24, woodBatch.Meshes.Single().vertexCount);
        Assert.Equal(3, device.Draws.Count()); // two batches and the door
        Assert.Contains(device.Draws, d => d.Source == door.SceneObject.Path);

        walls[0].SceneObject.SetActive(false);
        walls[1].Transform.Position += Vector3.UnitY;
        runtime.Step(1 / 60f);
        // The batch found before the change is looked at again, so it must be updated in place.
        // The hidden wall and the moved one are both gone from it.
        Assert.Equal(new[] { walls[2] }, woodBatch.Renderers);
        Assert.Equal(24, woodBatch.Meshes.Single().vertexCount);
        Assert.Contains(device.Draws, d => d.Source == walls[1].SceneObject.Path); // drawn on its own now
        Assert.DoesNotContain(device.Draws, d => d.Source == walls[0].SceneObject.Path);

        walls[0].SceneObject.SetActive(true); // shown again: back in the batch
        runtime.Step(1 / 60f);
        // Walls 0 and 2 are merged again; wall 1, having moved, stays out.
        Assert.Equal(2, woodBatch.Renderers.Count);
    }

    /// <summary>
    /// One box stands ten metres ahead, one is behind the camera, and one is 40 metres aside but
    /// just one metre ahead, far outside the view. The view must count the last two as culled.
    /// </summary>
    [Fact]
    public void What_the_camera_cannot_see_is_not_drawn()
    {
        var m = new Material();
        var ahead = Box("Ahead", new Vector3(0, 1, 0), m, isStatic: false);
        var behind = Box("Behind", new Vector3(0, 1, -20), m, isStatic: false);
        var beside = Box("Beside", new Vector3(40, 1, -9), m, isStatic: false);
        runtime.Step(1 / 60f);
        var drawn = device.Draws.Select(d => d.Source).ToList();
        Assert.Equal(new[] { ahead.SceneObject.Path }, drawn);
        Assert.Equal(2, device.Views.Single().Culled);
        _ = behind; _ = beside;
    }

    /// <summary>
    /// The same property block is refilled between two DrawMesh calls, so each draw must remember
    /// the texture it had when it was called. The second camera shows that a draw meant for one
    /// camera stays out of the other's view.
    /// </summary>
    [Fact]
    public void One_frame_draws_carry_the_block_texture_of_their_moment_and_only_reach_their_camera()
    {
        var other = new SceneObject("Other camera").AddComponent<Camera>();
        other.depth = 1;
        var flare = new Material { blend = BlendMode.Additive, unlit = true };
        var sheetA = Texture.Solid(2, 2, Color.Red);
        var sheetB = Texture.Solid(2, 2, Color.Blue);
        var mesh = new Mesh
        {
            vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.One },
            colors = new[] { Color.White, Color.Red, new Color(1, 1, 1, 0.25f) },
            triangles = new[] { 0, 1, 2 },
        };
        var wall = Box("Wall", new Vector3(0, 1, 0), new Material(), isStatic: false);
        var block = new MaterialPropertyBlock();
        block.SetTexture(Shader.PropertyToID("_BaseMap"), sheetA);
        Graphics.DrawMesh(mesh, Matrix4x4.CreateTranslation(0, 1.6f, -9), flare, 0, camera, 0, block);
        block.SetTexture(Shader.PropertyToID("_BaseMap"), sheetB); // refilled for the next light
        Graphics.DrawMesh(mesh, Matrix4x4.CreateTranslation(0, 1.6f, -9), flare, 0, camera, 0, block);
        runtime.Step(1 / 60f);

        var mainView = device.Views.Single(v => v.Camera == camera);
        // The flares are one metre from the camera and the wall ten, yet the wall comes first
        // because additive light is laid over what is already drawn.
        Assert.Equal(new[] { wall.SceneObject.Path, "DrawMesh", "DrawMesh" }, mainView.Draws.Select(d => d.Source)); // solids first
        Assert.Equal(new[] { sheetA, sheetB }, mainView.Draws.Where(d => d.Transient).Select(d => d.Texture));
        // Draw 1 is the first flare; the alpha of its third vertex must arrive unchanged.
        Assert.Equal(0.25f, mainView.Draws[1].Mesh.colors[2].a);
        Assert.DoesNotContain(device.Views.Single(v => v.Camera == other).Draws, d => d.Transient);

        runtime.Step(1 / 60f);
        Assert.DoesNotContain(device.Draws, d => d.Transient); // gone the next frame
    }

    /// <summary>
    /// Ten lamps stand about four metres from the camera and the torch 40 metres away, so distance
    /// alone would rank it last. Being marked important puts it in slot 0.
    /// </summary>
    [Fact]
    public void The_flashlight_keeps_its_slot_when_many_lamps_are_nearer()
    {
        Light Lamp(string name, Vector3 at)
        {
            var l = new SceneObject(name).AddComponent<Light>();
            l.Transform.Position = at;
            l.range = 4;
            return l;
        }
        for (int i = 0; i < 10; i++) Lamp($"Lamp {i}", new Vector3(i - 5, 2, -6));
        var torch = Lamp("Torch", new Vector3(0, 1.5f, 30));
        torch.type = LightType.Spot;
        torch.important = true;
        var off = Lamp("Off", new Vector3(0, 2, -8));
        // This lamp would be the nearest of all, so its absence can only come from being switched
        // off.
        off.Enabled = false;
        runtime.Step(1 / 60f);

        var lights = device.Views.Single().Lights;
        Assert.Equal(RenderSystem.MaxLights, lights.Count);
        Assert.Equal(LightType.Spot, lights[0].Type);
        Assert.DoesNotContain(lights, l => l.Position == off.Transform.Position);
    }

    /// <summary>
    /// Reading material gives the renderer a copy of its own, while sharedMaterial stays common to
    /// both. Reading it a second time must return that same copy, or the texture just set would be
    /// lost.
    /// </summary>
    [Fact]
    public void A_renderers_own_material_changes_only_that_renderer()
    {
        var shared = new Material { name = "Lock" };
        var a = Box("Lock A", Vector3.Zero, shared, isStatic: false);
        var b = Box("Lock B", Vector3.UnitX, shared, isStatic: false);
        var unlocked = Texture.Solid(1, 1, Color.Green);
        a.material!.mainTexture = unlocked;
        Assert.Same(unlocked, a.material.mainTexture);
        Assert.Null(b.sharedMaterial!.mainTexture);
        Assert.Same(shared, b.sharedMaterial);
    }

    /// <summary>
    /// The lower zone spans heights -0.1 to 4.1 and the upper 3.9 to 8.1, so the slab at 3.9 to 4.1
    /// lies in both. The camera is moved and turned, and after each change one frame shows which
    /// boxes are held back.
    /// </summary>
    [Fact]
    public void Another_floor_is_drawn_only_where_it_shows_through_the_opening_between_them()
    {
        // Two floors overlapping at the slab between them, with a hole in the slab ahead of the camera
        // (at eye height 1.6, ten metres back from the lower floor's middle, looking north).
        static void Zone(string name, Vector3 at, Vector3 size, bool portal = false)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            if (portal) o.AddComponent<CullingPortal>().size = size;
            else o.AddComponent<CullingZone>().size = size;
        }
        Zone("Lower floor", new Vector3(0, 2, 0), new Vector3(80, 4.2f, 80));
        Zone("Upper floor", new Vector3(0, 6, 0), new Vector3(80, 4.2f, 80));
        Zone("Hole", new Vector3(0, 4, 10), new Vector3(2, 0.4f, 2), portal: true);
        var m = new Material { name = "m" };
        var slab = Box("Slab", new Vector3(0, 4, 0), m, isStatic: false);
        slab.size = new Vector3(60, 0.2f, 60); // in both zones: one floor's ceiling, the other's floor
        var below = Box("Below", new Vector3(5, 1, 5), m, isStatic: false);
        // From the eye at 1.6 to the hole's centre at 4 the line climbs 2.4 over 20 metres; after
        // 30 metres it is at 5.2, the height of this box.
        var throughHole = Box("Through the hole", new Vector3(0, 5.2f, 20), m, isStatic: false); // on the eye's line through the hole
        var aside = Box("Aside", new Vector3(15, 6, 10), m, isStatic: false);
        var mergedAside = Box("Merged aside", new Vector3(-15, 6, 10), m); // a static batch keeps to its zone

        // Steps a frame before reading, so each call sees the camera as it stands now.
        string[] Drawn()
        {
            runtime.Step(1 / 60f);
            return device.Draws.Select(d => d.Source).ToArray();
        }

        var drawn = Drawn();
        foreach (var seen in new[] { slab, below, throughHole })
            Assert.Contains(seen.SceneObject.Path, drawn);
        Assert.DoesNotContain(aside.SceneObject.Path, drawn);
        // Five boxes, less the loose and the static one standing aside upstairs.
        Assert.Equal(5 - 2, device.Draws.Count());

        // Turned round, the hole is behind the camera: the upper floor ahead cannot show through it.
        var ahead = Box("Upstairs ahead", new Vector3(0, 5.2f, -30), m, isStatic: false);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        drawn = Drawn();
        Assert.DoesNotContain(ahead.SceneObject.Path, drawn);
        Assert.Contains(slab.SceneObject.Path, drawn);
        // Turned back before the next case, which needs the boxes ahead again.
        camera.Transform.Rotation = Quaternion.Identity;

        camera.Transform.Position = new Vector3(0, 6, -10); // upstairs: the upper floor is all in view
        drawn = Drawn();
        Assert.Contains(aside.SceneObject.Path, drawn);
        Assert.Contains(drawn, d => d.StartsWith("static"));

        camera.Transform.Position = new Vector3(0, 1.6f, -60); // outside every zone: nothing is held back
        // The zones end 40 metres from the middle. All six boxes count, the static one as its
        // batch.
        Assert.Equal(6, Drawn().Length);
    }

    /// <summary>
    /// The lamp at height 3.5 lies in the lower zone alone, as the upper one starts at 3.9. Its
    /// range of 80 reaches all three boxes, so a refusal can only come from the zones.
    /// </summary>
    [Fact]
    public void A_lamp_lights_only_its_own_floor_and_the_slab_between_while_the_flashlight_reaches_both()
    {
        foreach (var (name, y) in new[] { ("Lower floor", 2f), ("Upper floor", 6f) })
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(0, y, 0);
            o.AddComponent<CullingZone>().size = new Vector3(80, 4.2f, 80);
        }
        Light LightAt(string name, Vector3 at, bool important)
        {
            var l = new SceneObject(name).AddComponent<Light>();
            l.Transform.Position = at;
            l.range = 80f;
            l.important = important;
            return l;
        }
        camera.Transform.Position = new Vector3(0, 1.6f, -50); // outside the zones, so nothing is held back from view
        LightAt("Lamp below", new Vector3(0, 3.5f, 0), important: false);
        LightAt("Flashlight", camera.Transform.Position, important: true);
        var m = new Material { name = "m" };
        var slab = Box("Slab", new Vector3(0, 4, 0), m, isStatic: false);
        slab.size = new Vector3(60, 0.2f, 60);
        Box("Upstairs", new Vector3(0, 5, 0), m, isStatic: false);
        Box("Downstairs", new Vector3(0, 1, 0), m, isStatic: false);
        runtime.Step(1 / 60f);

        var view = Render.LastViews[0];
        // The lamp is known by its height, and with exactly two lights the other index is 1 minus
        // the first: 0 gives 1, 1 gives 0.
        int lamp = view.Lights.FindIndex(l => l.Position.Y == 3.5f), torch = 1 - lamp;
        // The path of an object without a parent is a slash and its name.
        DrawItem DrawOf(string name) => view.Draws.Single(d => d.Source == "/" + name);
        Assert.True(view.ZonesLet(lamp, DrawOf("Downstairs")));
        Assert.True(view.ZonesLet(lamp, DrawOf("Slab")));
        Assert.False(view.ZonesLet(lamp, DrawOf("Upstairs"))); // not through the floor
        Assert.True(view.ZonesLet(torch, DrawOf("Upstairs")));
    }

    /// <summary>
    /// A zero means that the count is not checked for that shape; the facing of its triangles still
    /// is.
    /// </summary>
    [Theory]
    [InlineData("box", 24, 12)]
    [InlineData("plane", 4, 2)]
    [InlineData("cylinder", 0, 0)]
    [InlineData("sphere", 0, 0)]
    [InlineData("capsule", 0, 0)]
    public void Primitives_face_outwards(string shape, int vertices, int triangles)
    {
        var mesh = PrimitiveMeshes.Get(shape, new Vector3(1, 2, 1))!;
        if (vertices > 0) Assert.Equal(vertices, mesh.vertexCount);
        if (triangles > 0) Assert.Equal(triangles, mesh.triangles.Length / 3);
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // Clockwise fronts in our left-handed frame: the cross product points out of the shape.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // A plane must face up. For the other shapes the triangle's centre, measured from the
            // origin, serves as the outward direction, which holds for a convex shape around the
            // origin.
            var outward = shape == "plane" ? Vector3.UnitY : centre;
            // A triangle without area has a zero cross product and fails here too.
            Assert.True(Vector3.Dot(face, outward) > 0, $"{shape} triangle {i / 3} faces inwards");
        }
    }
}
