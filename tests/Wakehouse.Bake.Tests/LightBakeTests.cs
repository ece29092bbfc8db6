/*
 * Checks the light bake from end to end: two box rooms are built in code and baked, and the result
 * is either sampled in memory or written to disk and played by a second, freshly built set of
 * rooms. Rooms owns the runtime, the scene and a headless device that records draws and views,
 * which the tests read back. A test that plays a bake writes it and disposes the first Rooms
 * before building the second. xUnit makes a new instance for each test case, so each bakes into
 * its own temporary folder, deleted by Dispose.
 */
using System.Numerics;
using Wakehouse.Bake.Light;
using Wakehouse.Engine;
using ELight = Wakehouse.Engine.Light;

namespace Wakehouse.Bake.Tests;

/// <summary>
/// The light bake on small rooms built in code: shadows from walls, the same bytes every bake, probes that
/// follow the light, and a game that falls back to its lamps when the bake is missing or stale.
/// </summary>
public sealed class LightBakeTests : IDisposable
{
    /// <summary>
    /// Coarse on purpose of speed against detail: 4 texels a metre is one every 0.25 m. Every bake
    /// here shares these values, which the byte comparisons depend on.
    /// </summary>
    private static readonly LightBakeSettings Quick = new() { TexelsPerMetre = 4, ShadowSamples = 6, HemisphereSamples = 8, ProbeRays = 32, ProbeSpacing = 1f };
    private readonly string assets = Path.Combine(Path.GetTempPath(), "wakehouse-light-" + Guid.NewGuid().ToString("N"));

    public LightBakeTests()
    {
        Log.Echo = false;
        Directory.CreateDirectory(Path.Combine(assets, "Scenes"));
    }

    public void Dispose()
    {
        if (Directory.Exists(assets)) Directory.Delete(assets, recursive: true);
    }

    /// <summary>
    /// New objects are not handed a runtime, so one Rooms is disposed before the next is built.
    /// Names and layout repeat from one instance to the next, which lets a bake of one fit another.
    /// </summary>
    private sealed class Rooms : IDisposable
    {
        public readonly Runtime Runtime;
        public readonly HeadlessRenderDevice Device;
        public MeshRenderer Floor = null!, Wall = null!;
        public ELight Lamp = null!;

        /// <summary>
        /// Two rooms side by side on one floor, 4 m by 4 m each, the lamp in the west one; the wall between
        /// them (when there is one) stands on x = 0 from the floor to the ceiling.
        /// </summary>
        public Rooms(string assetsRoot, bool wall = true, bool layered = false)
        {
            // The runtime comes first: the boxes, lamp and camera made below land in its active
            // scene without being added by hand.
            Runtime = new Runtime(new HeadlessBackend(), assetsRoot: assetsRoot);
            Device = HeadlessRenderDevice.Install((HeadlessBackend)Runtime.Backend);
            var grey = new Material { name = "grey", color = new Color(0.6f, 0.6f, 0.6f) };
            // The floor is centred 0.05 m down and 0.1 m thick, so its top lies at y = 0, the
            // height the tests sample. The outer walls are offset the same way and leave 8 by 4 by
            // 3 m clear inside.
            Floor = Box("Floor", new(0, -0.05f, 0), new(8, 0.1f, 4), grey);
            Box("Ceiling", new(0, 3.05f, 0), new(8, 0.1f, 4), grey);
            Box("Wall N", new(0, 1.5f, 2.05f), new(8, 3, 0.1f), grey);
            Box("Wall S", new(0, 1.5f, -2.05f), new(8, 3, 0.1f), grey);
            Box("Wall W", new(-4.05f, 1.5f, 0), new(0.1f, 3, 4), grey);
            Box("Wall E", new(4.05f, 1.5f, 0), new(0.1f, 3, 4), grey);
            // Spans the full depth and height, so no direct light gets round it. Wall stays null
            // when the rooms are built without it.
            if (wall) Wall = Box("Middle wall", new(0, 1.5f, 0), new(0.2f, 3, 4), grey);
            var lamp = new SceneObject("Lamp");
            lamp.Transform.Position = new Vector3(-2, 2.5f, 0);
            Lamp = lamp.AddComponent<ELight>();
            // Exactly one of the two flags is set: the lamp goes either into the plain lightmap or
            // into a layer of its own.
            Lamp.baked = !layered;
            Lamp.bakedLayer = layered;
            // The farthest floor corner, (4, 0, 2), is about 6.8 m from the lamp, so darkness in
            // the east room comes from the wall and not from the lamp's reach.
            Lamp.range = 9;
            Lamp.intensity = 2;
            var cam = new SceneObject("Camera") { Tag = "MainCamera" };
            // Looks from the west room's corner towards the east one, with both places the ball is
            // put within about 30 degrees of its axis.
            cam.Transform.Position = new Vector3(-3.5f, 1.6f, -1.5f);
            cam.Transform.LookAt(new Vector3(2, 0.5f, 1), Vector3.UnitY);
            cam.AddComponent<Camera>();
        }

        private static MeshRenderer Box(string name, Vector3 at, Vector3 size, Material m)
        {
            var r = new SceneObject(name).AddComponent<MeshRenderer>();
            r.Transform.Position = at;
            r.size = size;
            r.sharedMaterial = m;
            // Static pieces take lightmaps; the balls in the tests leave this unset and are lit by
            // probes.
            r.isStatic = true;
            return r;
        }

        public LightBaker.Result Bake() => LightBaker.Bake(Runtime, Runtime.ActiveScene, Quick);

        public void Dispose() => Runtime.Dispose();
    }

    /// <summary>
    /// Depends on the assets root and scene name alone, so a later Rooms looks where an earlier one
    /// wrote.
    /// </summary>
    private string Folder(Scene s) => BakedLighting.FolderOf(new AssetLocator(assets), s.Name);

    [Fact]
    public void A_wall_between_the_lamp_and_a_texel_darkens_it()
    {
        // The mirror image, across the wall, of the floor point right under the lamp.
        var east = new Vector3(2, 0, 0);
        Vector3 walled, open, beside;
        using (var rooms = new Rooms(assets))
        {
            var bake = rooms.Bake();
            walled = bake.IrradianceAt(rooms.Floor, east, Vector3.UnitY);
            beside = bake.IrradianceAt(rooms.Floor, new Vector3(-2, 0, 0), Vector3.UnitY);
        }
        using (var rooms = new Rooms(assets, wall: false))
            open = rooms.Bake().IrradianceAt(rooms.Floor, east, Vector3.UnitY);

        Assert.True(open.X > 0.1f, $"the open floor is lit ({open})");
        // A ratio and not zero, because ambient light remains behind the wall: with 0.4 in the
        // open, the walled point must stay below 0.14.
        Assert.True(walled.X < open.X * 0.35f, $"behind the wall {walled}, open {open}");
        Assert.True(beside.X > walled.X * 3, $"under the lamp {beside}, behind the wall {walled}");
    }

    [Fact]
    public void The_same_rooms_bake_to_the_same_bytes()
    {
        LightBaker.Result first, second;
        using (var rooms = new Rooms(assets)) first = rooms.Bake();
        using (var rooms = new Rooms(assets)) second = rooms.Bake();
        // Equal name lists also mean equal counts, so the loop below can index both results with
        // one counter.
        Assert.Equal(first.Files.Select(f => f.File), second.Files.Select(f => f.File));
        for (int i = 0; i < first.Files.Count; i++)
            Assert.True(first.Files[i].Bytes.AsSpan().SequenceEqual(second.Files[i].Bytes), $"{first.Files[i].File} differs");
    }

    [Fact]
    public void A_moving_object_takes_the_probes_light_and_goes_dark_past_the_wall()
    {
        using (var rooms = new Rooms(assets)) LightBaker.Write(Folder(rooms.Runtime.ActiveScene), rooms.Bake());

        using var game = new Rooms(assets);
        var ball = new SceneObject("Ball").AddComponent<MeshRenderer>();
        ball.mesh = "sphere";
        ball.size = new Vector3(0.3f);
        ball.sharedMaterial = new Material { name = "ball" };
        // Moves the ball, renders one frame and reads the probe stored with its draw. Up and down
        // are added so that light from the lamp above and from the floor below both count.
        float LightOnBall(Vector3 at)
        {
            ball.Transform.Position = at;
            game.Runtime.Step(1 / 60f);
            var d = game.Device.Draws.Single(d => d.Source == ball.SceneObject.Path);
            Assert.True(d.ProbeLit);
            return d.Probe.At(Vector3.UnitY).r + d.Probe.At(-Vector3.UnitY).r;
        }
        float lit = LightOnBall(new Vector3(-2, 1, 0.5f));
        float dark = LightOnBall(new Vector3(2, 1, 0.5f));
        Assert.True(lit > 0.2f, $"in the lamp's room {lit}");
        Assert.True(dark < lit * 0.3f, $"lit room {lit}, dark room {dark}");
        // The lamp's light is in the bake now: it is not lit a second time at run time.
        Assert.Empty(game.Device.Views[^1].Lights);
        Assert.Contains(game.Device.Draws, d => d.Lightmap != null);
    }

    [Fact]
    public void A_switchable_lamp_bakes_into_its_own_layer_which_burns_as_bright_as_the_lamp()
    {
        var east = new Vector3(2, 0, 0);
        var west = new Vector3(-2, 0, 0);
        using (var rooms = new Rooms(assets, layered: true))
        {
            var bake = rooms.Bake();
            var under = bake.IrradianceAt(rooms.Floor, west, Vector3.UnitY, layer: true);
            var walled = bake.IrradianceAt(rooms.Floor, east, Vector3.UnitY, layer: true);
            var plain = bake.IrradianceAt(rooms.Floor, west, Vector3.UnitY);
            // Its light, shadowed by the wall, is in the layer and not in the lightmap (which keeps the ambient light).
            Assert.True(under.X > 0.1f, $"the layer under the lamp {under}");
            Assert.True(walled.X < under.X * 0.2f, $"the layer behind the wall {walled}, under the lamp {under}");
            // Read without the layer flag, this is the plain lightmap at the same spot; the lamp's
            // light turning up in both would be counted twice.
            Assert.True(plain.X < under.X * 0.2f, $"the lightmap under the lamp {plain}, its layer {under}");
            Assert.Empty(bake.Index.Lights);
            Assert.Equal(LightmapIndex.KeyOf(rooms.Lamp.SceneObject), bake.Index.Layer?.Light);
            LightBaker.Write(Folder(rooms.Runtime.ActiveScene), bake);
        }

        using var game = new Rooms(assets, layered: true);
        var ball = new SceneObject("Ball").AddComponent<MeshRenderer>();
        ball.mesh = "sphere";
        ball.size = new Vector3(0.3f);
        ball.sharedMaterial = new Material { name = "ball" };
        ball.Transform.Position = new Vector3(-2, 1, 0.5f);
        game.Runtime.Step(1 / 60f);
        var view = game.Device.Views[^1];
        // The scale is the lamp's present intensity over its baked one: 2 / 2 = 1 here, 0.5 / 2 =
        // 0.25 after the dimming below, and 0 once the lamp is switched off.
        Assert.Equal(1f, view.LayerScale, 3);
        // The lit pieces take the lamp from their layer; what moves still takes it at run time.
        Assert.Contains(game.Device.Draws, d => d.Lightmap != null && d.LightmapLayer != null);
        Assert.True(view.Lights.Single().InLayer);
        Assert.True(game.Device.Draws.Single(d => d.Source == ball.SceneObject.Path).ProbeLit);

        game.Lamp.intensity = 0.5f;
        game.Runtime.Step(1 / 60f);
        Assert.Equal(0.25f, game.Device.Views[^1].LayerScale, 3);
        game.Lamp.SceneObject.SetActive(false);
        game.Runtime.Step(1 / 60f);
        Assert.Equal(0f, game.Device.Views[^1].LayerScale);
        Assert.Empty(game.Device.Views[^1].Lights);
    }

    /// <summary>A lamp that wanders every frame by chance, as a fire's flicker does.</summary>
    private sealed class Wander : Behaviour
    {
        /// <summary>
        /// Gives a value from 0.5 up to, but not including, 3.5, so a single update before the bake
        /// reads the lamp would almost surely change the result.
        /// </summary>
        protected override void Update() => GetComponent<ELight>()!.intensity = 0.5f + Random.Shared.NextSingle() * 3f;
    }

    [Fact]
    public void A_flickering_lamp_bakes_at_the_intensity_its_scene_gives_it_every_time()
    {
        LightBaker.Result first, second;
        using (var rooms = new Rooms(assets, layered: true))
        {
            rooms.Lamp.SceneObject.AddComponent<Wander>();
            first = rooms.Bake();
        }
        using (var rooms = new Rooms(assets, layered: true))
        {
            rooms.Lamp.SceneObject.AddComponent<Wander>();
            second = rooms.Bake();
        }
        // 2 is the intensity the Rooms constructor sets; any other value means the flicker reached
        // the bake.
        Assert.Equal(2f, first.Index.Layer?.Intensity);
        for (int i = 0; i < first.Files.Count; i++)
            Assert.True(first.Files[i].Bytes.AsSpan().SequenceEqual(second.Files[i].Bytes), $"{first.Files[i].File} differs");
    }

    /// <summary>
    /// Each name needs a branch in the test below, or the bake stays intact and the expected
    /// warning never comes. The moved wall is handled apart from the switch because it changes the
    /// live scene, not a file.
    /// </summary>
    public static TheoryData<string> Spoilt => new()
    {
        "atlas missing", "wall moved", "index cut short", "index written twice", "atlas named null", "lists null", "layer cut short",
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_missing_or_stale_bake_warns_once_naming_the_file_and_the_lamps_light_the_scene(string spoilt)
    {
        string folder;
        // A layer atlas to cut exists just when the lamp is baked as a layer.
        bool layered = spoilt == "layer cut short";
        using (var rooms = new Rooms(assets, layered: layered))
        {
            folder = Folder(rooms.Runtime.ActiveScene);
            LightBaker.Write(folder, rooms.Bake());
        }
        // Holds the path the warning must mention: the index, unless a case below spoils an atlas
        // and puts that file's path here.
        string named = Path.Combine(folder, LightmapIndex.FileName);
        string index = File.ReadAllText(named);
        // Insists that the text is there first, so a change in the index format fails here and
        // does not quietly leave the bake unspoilt.
        void Rewrite(string from, string to)
        {
            Assert.Contains(from, index);
            File.WriteAllText(named, index.Replace(from, to));
        }
        switch (spoilt)
        {
            case "atlas missing":
                // Sorted because the file system promises no order; the same atlas is picked every
                // run.
                named = Directory.GetFiles(folder, "atlas-*.png").Order(StringComparer.Ordinal).First();
                File.Delete(named);
                break;
            case "index cut short": File.WriteAllText(named, index[..(index.Length / 2)]); break;
            case "index written twice": File.WriteAllText(named, index + index); break;
            case "atlas named null": Rewrite("\"file\": \"atlas-0.png\"", "\"file\": null"); break;
            // The old array moves under an unused name, which keeps the JSON well formed and
            // leaves the null list as the fault under test.
            case "lists null": Rewrite("\"renderers\": [", "\"renderers\": null, \"unused\": ["); break;
            case "layer cut short":
                named = Directory.GetFiles(folder, "atlas-*-layer.png").Order(StringComparer.Ordinal).First();
                // A PNG's signature and header chunk take 33 bytes, so 40 keep the image's size
                // readable but cut off its pixels.
                File.WriteAllBytes(named, File.ReadAllBytes(named)[..40]);
                break;
        }

        using var game = new Rooms(assets, layered: layered);
        // Done after building and before the first step, so the staleness has to be noticed while
        // stepping.
        if (spoilt == "wall moved") game.Wall.Transform.Position += new Vector3(0.5f, 0, 0);
        Log.Clear();
        // Three frames, to show that the warning is not repeated on each one.
        for (int i = 0; i < 3; i++) game.Runtime.Step(1 / 60f);

        var warnings = Log.Texts(LogLevel.Warning);
        Assert.Single(warnings);
        Assert.Contains(named, warnings[0]);
        // One bad file turns off the whole bake, lightmaps and probes alike, and the lamp below
        // lights the scene at run time.
        Assert.DoesNotContain(game.Device.Draws, d => d.Lightmap != null || d.ProbeLit);
        Assert.Single(game.Device.Views[^1].Lights);
    }
}
