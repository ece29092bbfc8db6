/*
 * Drives the lens flare system through FlareWorld, a small scene with a camera, lamps and walls,
 * and checks when a light counts as seen. Most tests place a lamp, run frames with Step, then read
 * two results: the stored state in flareDatas[0] and the draws in FlareDraws. A visible light
 * moves fadeoutScale up towards 1 and a hidden one moves it down towards 0, so a scale above 0
 * after the first frame means the light was seen. Only the screen-edge test skips the frames and
 * calls CheckIn directly.
 */
using System.Numerics;
using Wakehouse.Effects;

namespace Wakehouse.Tests.Effects;

/// <summary>When a light counts as visible, and how its flare fades in and out.</summary>
public sealed class URPLensFlareVisibilityTests
{
    /// <summary>
    /// The screen is 1280 by 720 pixels with y counted from the bottom. Both limits are inclusive:
    /// x = 0 and x = 1280 pass, while 0.001 below or 0.01 above fails.
    /// </summary>
    [Theory]
    [InlineData(0f, 360f, true)]         // exactly on the left edge
    [InlineData(-0.001f, 360f, false)]
    [InlineData(1280f, 720f, true)]      // the top-right corner
    [InlineData(640f, 0f, true)]         // the bottom edge
    [InlineData(640f, 720.01f, false)]
    [InlineData(1280.01f, 360f, false)]
    public void The_screen_s_edges_count_as_on_screen(float x, float y, bool onScreen)
    {
        using var w = new FlareWorld();
        w.Lamp(new Vector3(0, 0, 5), FlareWorld.Asset());
        // The coordinate is written by hand, so only the bounds test decides the result and no
        // projection takes part.
        var state = new FlareState { sourceCoordinate = new Vector3(x, y, URPLensFlare.DISTANCE) };
        Assert.Equal(onScreen, w.Flare.CheckIn(ref state, 0));
    }

    /// <summary>
    /// The limit is inclusive: 0.25 passes and 0.2 fails. The −5 row needs the depth test, because
    /// dividing by a negative depth still gives a point in the middle of the screen.
    /// </summary>
    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.25f, true)]
    [InlineData(-5f, false)]             // behind the camera, though its mirror image lands on screen
    public void A_light_must_be_a_quarter_unit_in_front_of_the_camera(float z, bool visible)
    {
        using var w = new FlareWorld();
        w.Lamp(new Vector3(0, 0, z), FlareWorld.Asset(FlareWorld.Block()));
        w.Step();
        Assert.Equal(visible, w.Flare.flareDatas[0].fadeoutScale > 0);
        Assert.Equal(visible ? 1 : 0, w.FlareDraws.Count);
    }

    [Theory]
    [InlineData("object off")]
    [InlineData("light off")]
    [InlineData("light dark")]
    public void A_lamp_switched_off_throws_no_flare_though_it_stays_registered(string how)
    {
        using var w = new FlareWorld();
        var lamp = w.Lamp(new Vector3(0, 0, 5), FlareWorld.Asset(FlareWorld.Block()));
        // Thirty frames let the flare appear first, so its later absence comes from the switch and
        // not from a lamp that never showed.
        w.Step(30);
        Assert.Single(w.FlareDraws);
        var light = lamp.GetComponent<Light>()!;
        if (how == "object off") lamp.SceneObject.SetActive(false);
        else if (how == "light off") light.Enabled = false;
        else light.intensity = 0f;
        w.Step(60);
        // Sixty frames are enough for the scale to reach exactly 0. The lamp keeps its entry in
        // lightSource, so switching it back on needs no new registration.
        Assert.Equal(0f, w.Flare.flareDatas[0].fadeoutScale);
        Assert.Single(w.Flare.lightSource);
    }

    /// <summary>
    /// With the lamp 10 units from the camera, the wall at 2 is hit after 6.9 units and hides it,
    /// while the one at 8 is hit after 12.9 and does not. The wall at 0.1 has its near face at z =
    /// 0, so the hit point equals the origin a miss reports and the lamp stays visible.
    /// </summary>
    public static TheoryData<string, float?, bool> Occluders => new()
    {
        // camera at z = −5, lamp at z = 5; a wall 0.2 thick centred at wallZ
        { "open room (the miss reports the origin)", null, true },
        { "wall between", 2f, false },
        { "wall behind the lamp", 8f, true },
        { "wall whose near face is the world origin", 0.1f, true },
    };

    [Theory]
    [MemberData(nameof(Occluders))]
    public void A_collider_nearer_than_the_light_hides_it_unless_the_hit_is_the_origin(string room, float? wallZ, bool visible)
    {
        using var w = new FlareWorld(cameraPosition: new Vector3(0, 0, -5));
        if (wallZ is float z) w.Wall(new Vector3(0, 0, z), new Vector3(4, 4, 0.2f));
        w.Lamp(new Vector3(0, 0, 5), FlareWorld.Asset(FlareWorld.Block()));
        w.Step();
        Assert.True(visible == w.Flare.flareDatas[0].fadeoutScale > 0, room);
    }

    /// <summary>
    /// The wall at 50 stands far behind the object at z = 3 yet still hides it, since the ray
    /// ignores the object's distance. At z = −3 the object is behind the camera and fails before
    /// the ray matters.
    /// </summary>
    [Theory]
    [InlineData(3f, null, true)]
    [InlineData(-3f, null, false)]        // the plane test uses the object's own place
    [InlineData(3f, 50f, false)]          // the ray runs to 10000 units against the light's direction
    public void A_directional_light_is_seen_far_back_along_its_direction(float objectZ, float? wallZ, bool visible)
    {
        using var w = new FlareWorld();
        if (wallZ is float z) w.Wall(new Vector3(0, 0, z), new Vector3(40, 40, 1));
        w.Lamp(new Vector3(0, 0, objectZ), FlareWorld.Asset(FlareWorld.Block()), setUp: (launcher, _) =>
        {
            launcher.directionalLight = true;
            launcher.Transform.EulerAngles = new Vector3(0, 180, 0); // shining back at the camera
        });
        w.Step();
        var state = w.Flare.flareDatas[0];
        Assert.Equal(visible, state.fadeoutScale > 0);
        if (!visible) return;                                     // a hidden light stores nothing
        // The light shines straight at the camera, so its source lands at the screen centre, half
        // of 1280 by 720. The depth stored is the fixed DISTANCE, not the object's own.
        Assert.Equal(640f, state.sourceCoordinate.X, 2);
        Assert.Equal(360f, state.sourceCoordinate.Y, 2);
        Assert.Equal(URPLensFlare.DISTANCE, state.sourceCoordinate.Z);
    }

    [Fact]
    public void A_wall_fades_the_flare_out_and_taking_it_away_fades_it_back_in_from_where_it_was()
    {
        // At 60 frames a second, half a second is 30 frames, so each frame moves the scale by
        // 1/30.
        using var w = new FlareWorld(fadeoutTime: 0.5f);
        w.Lamp(new Vector3(0, 0, 5), FlareWorld.Asset(FlareWorld.Block()));

        w.Step(29);
        Assert.True(w.Flare.flareDatas[0].fadeoutScale < 1);
        w.Step();
        Assert.Equal(1f, w.Flare.flareDatas[0].fadeoutScale);   // 30 frames at 60 fps
        Assert.Equal(1, w.Flare.flareDatas[0].fadeState);

        var wall = w.Wall(new Vector3(0, 0, 2), new Vector3(4, 4, 0.2f));
        w.Step(6);
        // Six frames down from 1 give 1 − 6/30 = 0.8. State 2 means fading out and state 1 fading
        // in or fully shown.
        var fading = w.Flare.flareDatas[0];
        Assert.Equal(2, fading.fadeState);
        Assert.Equal(0.8f, fading.fadeoutScale, 4);
        Assert.Single(w.FlareDraws);                             // still drawn while it fades

        wall.SetActive(false);
        w.Step();
        Assert.Equal(1, w.Flare.flareDatas[0].fadeState);
        // The fade turns round at the scale it had reached: one frame up from 0.8, with no restart
        // at 0 or jump to 1.
        Assert.Equal(0.8f + 1 / 30f, w.Flare.flareDatas[0].fadeoutScale, 4);
    }

    [Fact]
    public void A_light_hidden_from_the_start_stores_nothing_and_draws_nothing()
    {
        using var w = new FlareWorld();
        w.Wall(new Vector3(0, 0, 2), new Vector3(4, 4, 0.2f));
        w.Lamp(new Vector3(0, 0, 5), FlareWorld.Asset(FlareWorld.Block(), FlareWorld.Block(offset: 0.5f)));
        w.Step(10);

        var state = w.Flare.flareDatas[0];
        Assert.Equal(Vector3.Zero, state.sourceCoordinate);
        // The lamp has two blocks, so its position array has two entries, both still zero. State 1
        // with scale 0 is therefore also what a light that was never seen holds.
        Assert.Equal(new Vector3[2], state.flareWorldPosCenter);
        Assert.Equal((0f, 1), (state.fadeoutScale, state.fadeState));
        Assert.Empty(w.FlareDraws);
    }

    [Fact]
    public void A_flare_keeps_fading_out_after_its_light_leaves_the_screen()
    {
        using var w = new FlareWorld(fadeoutTime: 0.5f);
        var lamp = w.Lamp(new Vector3(0, 0, 5), FlareWorld.Asset(FlareWorld.Block()));
        w.Step(30);
        // The move puts the lamp behind the camera, so from here on it fails the visibility check
        // on every frame.
        lamp.Transform.Position = new Vector3(0, 0, -5);

        w.Step(29);
        Assert.Single(w.FlareDraws);
        w.Step();
        // After 29 frames 1/30 is left and the flare still draws. The 30th brings the scale to 0
        // within rounding, so the empty draw list is checked one frame later.
        Assert.Equal(0f, w.Flare.flareDatas[0].fadeoutScale, 5);
        w.Step();
        Assert.Empty(w.FlareDraws);
    }
}
