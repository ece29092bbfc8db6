/*
 * Checks how launchers enter the flare renderer's lists and how their fades run from there, using
 * FlareWorld as a headless stage. A lamp registers when it becomes active, which adds an entry to
 * lightSource and one at the same index in flareDatas. Each step then moves the fades and submits
 * the meshes, so tests about drawing must step first. Where the fade time is 0.5 s, 30 frames make
 * a full fade and one frame is worth 1/30.
 */
using System.Numerics;
using Wakehouse.Effects;

namespace Wakehouse.Tests.Effects;

/// <summary>Launchers registering with the camera's flare renderer, and what the renderer logs.</summary>
public sealed class URPFlareLauncherTests
{
    [Fact]
    public void Becoming_active_registers_the_light_and_loads_its_sheet_from_the_flare_resources()
    {
        using var w = new FlareWorld();
        var lamp = w.Lamp(new Vector3(0, 0, 5), FlareWorld.Asset(FlareWorld.Block(), FlareWorld.Block(offset: 0.3f)));

        Assert.Equal(new[] { lamp }, w.Flare.lightSource);
        // No frame has run yet, so the fade is still 0; the array of centres already has one place
        // for each of the two blocks.
        var state = Assert.Single(w.Flare.flareDatas);
        Assert.Equal((0f, 1, 2), (state.fadeoutScale, state.fadeState, state.flareWorldPosCenter.Length));
        Assert.Same(lamp.GetComponent<Light>(), lamp.lightSource);
        Assert.Same(Resources.Load<Texture>("Lensflare/Flare2x2"), lamp.tex);
        Assert.Equal((512, 512), (lamp.tex!.Width, lamp.tex.Height));
    }

    /// <summary>
    /// Ten frames bring the fade to 10/30 and one switched off takes it back to 9/30. Switching on
    /// adds a second entry for the same launcher: the old one climbs to 10/30 again while the new
    /// one starts at 1/30, and both are drawn.
    /// </summary>
    [Fact]
    public void A_launcher_switched_off_and_on_stays_registered_and_draws_twice_with_its_own_fades()
    {
        using var w = new FlareWorld(fadeoutTime: 0.5f);
        var lamp = w.Lamp(new Vector3(0, 0, 5), FlareWorld.Asset(FlareWorld.Block()));
        w.Step(10);
        lamp.SceneObject.SetActive(false);
        w.Step();
        Assert.Single(w.FlareDraws);                 // switched off, still registered, fading out
        Assert.Equal(9 / 30f, w.Flare.flareDatas[0].fadeoutScale, 4);
        lamp.SceneObject.SetActive(true);
        w.Step();

        Assert.Equal(new[] { lamp, lamp }, w.Flare.lightSource);
        Assert.Equal(10 / 30f, w.Flare.flareDatas[0].fadeoutScale, 4);
        Assert.Equal(1 / 30f, w.Flare.flareDatas[1].fadeoutScale, 4);
        Assert.Equal(2, w.FlareDraws.Count);
    }

    [Fact]
    public void Lamps_sharing_one_asset_fade_on_their_own()
    {
        using var w = new FlareWorld(fadeoutTime: 0.5f);
        var asset = FlareWorld.Asset(FlareWorld.Block());
        // The line from the camera to the hidden lamp has x equal to z, so it meets the wall at
        // (2, 0, 2). That lamp still falls on the screen, at about x = 1263 of 1280, so it is the
        // wall that keeps it dark.
        w.Wall(new Vector3(2, 0, 2), new Vector3(1, 1, 0.2f));
        w.Lamp(new Vector3(0, 0, 5), asset, "Open lamp");
        w.Lamp(new Vector3(5, 0, 5), asset, "Hidden lamp");
        w.Step(5);

        Assert.Equal(5 / 30f, w.Flare.flareDatas[0].fadeoutScale, 4);
        Assert.Equal(0f, w.Flare.flareDatas[1].fadeoutScale);
        Assert.Single(w.FlareDraws);
    }

    [Fact]
    public void An_asset_without_blocks_still_fades_but_draws_an_empty_mesh()
    {
        using var w = new FlareWorld(fadeoutTime: 0.5f);
        w.Lamp(new Vector3(0, 0, 5), FlareWorld.Asset());
        w.Step(3);

        Assert.Equal(3 / 30f, w.Flare.flareDatas[0].fadeoutScale, 4);
        Assert.Equal(0, Assert.Single(w.FlareDraws).Mesh.vertexCount);
    }

    [Fact]
    public void With_no_light_registered_every_frame_says_so_and_draws_nothing()
    {
        using var w = new FlareWorld();
        w.Step(2);
        Assert.Equal(2, Log.Texts(LogLevel.Debug).Count(t => t == "Not enough source"));
        Assert.Empty(w.FlareDraws);
    }

    [Fact]
    public void Debug_mode_logs_registrations_and_the_light_count_and_draws_a_line_to_every_block()
    {
        using var w = new FlareWorld();
        w.Flare.DebugMode = true;
        w.Lamp(w.AtScreen(900, 500, 5), FlareWorld.Asset(FlareWorld.Block(), FlareWorld.Block(offset: 0)), "Hall lamp");
        w.Step();

        var info = Log.Texts(LogLevel.Debug);
        Assert.Contains("Add Light Hall lamp to FlareList", info);
        Assert.Contains("Lens Flare : 1 lights", info);
        // The lines end one unit in front of the camera: offset 1 lies on the light's pixel,
        // offset 0 on the screen centre (640, 360).
        Assert.Equal(new[] { (Vector3.Zero, w.AtScreen(900, 500, 1)), (Vector3.Zero, w.AtScreen(640, 360, 1)) },
                     DebugLines.Lines.ToArray(), new NearPair());

        w.Flare.DebugMode = false;
        // The log keeps its earlier messages, so without clearing it the "Lens Flare" line from
        // the debug frame would fail the next check.
        Log.Clear();
        w.Step();
        Assert.DoesNotContain(Log.Texts(LogLevel.Debug), t => t.StartsWith("Lens Flare", StringComparison.Ordinal));
        Assert.Empty(DebugLines.Lines);
    }

    [Fact]
    public void A_launcher_with_no_flare_renderer_on_the_main_camera_says_what_to_add()
    {
        using var w = new FlareWorld();
        w.Camera.SceneObject.Tag = "Untagged";
        w.Camera.Enabled = false;
        // The camera must be changed before this call, since the lamp looks for its renderer on
        // becoming active. The sheet is loaded even though registration fails.
        var lamp = w.Lamp(new Vector3(0, 0, 5), FlareWorld.Asset());

        Assert.Empty(w.Flare.lightSource);
        Assert.Contains(Log.Texts(LogLevel.Error), t => t.Contains("no URPLensFlare on the main camera", StringComparison.Ordinal));
        Assert.NotNull(lamp.tex);
    }

    private sealed class NearPair : IEqualityComparer<(Vector3, Vector3)>
    {
        public bool Equals((Vector3, Vector3) a, (Vector3, Vector3) b) =>
            Vector3.Distance(a.Item1, b.Item1) < 1e-3f && Vector3.Distance(a.Item2, b.Item2) < 1e-3f;

        /// <summary>
        /// Pairs that count as equal within the tolerance could hash differently by their values,
        /// so one constant keeps equality and hash consistent.
        /// </summary>
        public int GetHashCode((Vector3, Vector3) obj) => 0;
    }
}
