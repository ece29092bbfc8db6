/*
 * Checks the geometry and colours of flare quads by drawing lamps in a FlareWorld and projecting
 * the mesh back to pixels. Each test hangs a lamp, steps until the fade it needs is reached, and
 * reads the single mesh that holds all blocks of that lamp, four vertices per block. With the
 * default fade time one step is a full fade; with 0.5 s, 15 steps give level 0.5. Screen y grows
 * upwards, so a top corner has the larger value.
 */
using System.Numerics;
using Wakehouse.Effects;

namespace Wakehouse.Tests.Effects;

/// <summary>The quads of a flare: where they sit on the screen, their size, turn, texture corners and colour.</summary>
public sealed class URPLensFlareMeshTests
{
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.02f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Blocks_lie_along_the_line_through_the_centre_one_unit_in_front_with_their_corners_in_order()
    {
        using var w = new FlareWorld();
        var sheet = FlareWorld.Sheet2x2;
        // On the 512 × 512 sheet the first block is 0.5 × 512 × 0.5 = 128 wide and 0.25 × 512 ×
        // 0.5 = 64 high. The second sits at offset -1, so the light's distance from the centre,
        // (260, 140), is subtracted: (640 - 260, 360 - 140) = (380, 220).
        var asset = FlareWorld.Asset(
            new SpriteData { block = new Rect(0.5f, 0, 0.5f, 0.25f), scale = 0.5f, offset = 1, color = Color.White },
            new SpriteData { block = new Rect(0, 0.5f, 0.5f, 0.5f), scale = 0.25f, offset = -1, color = Color.White });
        w.Lamp(w.AtScreen(900, 500, 5), asset);
        w.Step();

        var draw = Assert.Single(w.FlareDraws);
        Assert.Same(sheet, draw.Texture);
        Assert.Same(w.Material, draw.Material);
        Assert.Equal(new Vector3(0, 0, 0.1f), draw.World.Translation);   // camera + 0.1 forward

        var c = w.ScreenCorners(draw);
        // On the light, 128 × 64 pixels: top-left, bottom-left, top-right, bottom-right.
        Near(new(836, 532), c[0]); Near(new(836, 468), c[1]); Near(new(964, 532), c[2]); Near(new(964, 468), c[3]);
        // Mirrored through the centre (640, 360) at (380, 220), 64 × 64.
        Near(new(348, 252), c[4]); Near(new(348, 188), c[5]); Near(new(412, 252), c[6]); Near(new(412, 188), c[7]);
        // Vertices are stored relative to the mesh's own position, so its translation is added
        // before measuring the depth. The camera is not turned, so no rotation is needed.
        foreach (var v in draw.Mesh.vertices)
            Assert.Equal(URPLensFlare.DISTANCE, w.Camera.WorldToScreenPoint(v + draw.World.Translation).Z, 4);

        // The order matches the corners above: from corner 0 to 1, down the screen, u grows; from
        // 0 to 2, to the right, v grows.
        Assert.Equal(new Vector2[]
        {
            new(0.5f, 0), new(1, 0), new(0.5f, 0.25f), new(1, 0.25f),
            new(0, 0.5f), new(0.5f, 0.5f), new(0, 1), new(0.5f, 1),
        }, draw.Mesh.uv);
        // Each block adds two triangles, clockwise on the screen, and the second block repeats the
        // pattern with 4 added to each index.
        Assert.Equal(new[] { 0, 3, 1, 0, 2, 3, 4, 7, 5, 4, 6, 7 }, draw.Mesh.triangles);
    }

    /// <summary>
    /// Width is the block's share times the sheet's width times the scale: 0.5 × 512 × 0.5 = 128 in
    /// the first row. Height works the same way with the sheet's own height, which the second,
    /// non-square sheet puts to the test.
    /// </summary>
    [Theory]
    [InlineData("Lensflare/Flare2x2", 0.5f, 0.25f, 0.5f, 128f, 64f)]
    [InlineData("Lensflare/Flare1L4S", 0.25f, 0.5f, 1f, 128f, 128f)]   // 512 × 256: one texel per pixel
    public void A_block_covers_its_share_of_the_sheet_s_pixels_times_its_scale(string sheet, float bw, float bh, float scale, float width, float height)
    {
        using var w = new FlareWorld();
        var asset = FlareWorld.Asset(FlareWorld.Block(w: bw, h: bh, scale: scale));
        asset.flareSprite = Resources.Load<Texture>(sheet);
        w.Lamp(new Vector3(0, 0, 5), asset);
        w.Step();

        var c = w.ScreenCorners(Assert.Single(w.FlareDraws));
        Assert.Equal(width, c[2].X - c[0].X, 2);
        Assert.Equal(height, c[0].Y - c[1].Y, 2);
    }

    [Fact]
    public void Fading_with_scale_draws_a_half_faded_flare_at_three_quarters_of_its_size()
    {
        using var w = new FlareWorld(fadeoutTime: 0.5f);
        var asset = FlareWorld.Asset(FlareWorld.Block());   // 256 × 256 at full size
        asset.fadeWithScale = true;
        w.Lamp(new Vector3(0, 0, 5), asset);
        w.Step(15);

        // The size does not follow the level directly: at level 0.5 the width is 192 of 256, which
        // is 0.75.
        Assert.Equal(0.5f, w.Flare.flareDatas[0].fadeoutScale, 4);
        var c = w.ScreenCorners(Assert.Single(w.FlareDraws));
        Assert.Equal(192f, c[2].X - c[0].X, 1);
    }

    /// <summary>
    /// Theta is the light's angle around the centre less 45°: above is 90° and gives 45°, left is
    /// 180° and gives 135°. A light on the centre has no angle and is treated like one straight
    /// above.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 45f)]     // straight above the centre
    [InlineData(1f, 0f, -45f)]    // straight to the right
    [InlineData(-1f, 0f, 135f)]   // straight to the left
    [InlineData(0f, 0f, 45f)]     // on the centre itself
    [InlineData(0f, -1f, 225f)]   // straight below
    public void A_rotated_block_turns_with_the_light_s_angle_around_the_centre(float x, float y, float thetaDegrees)
    {
        using var w = new FlareWorld();
        w.Lamp(new Vector3(x, y, 5), FlareWorld.Asset(FlareWorld.Block(w: 0.25f, h: 0.25f, rotate: true)));
        w.Step();

        var c = w.ScreenCorners(Assert.Single(w.FlareDraws));
        // Averaging the corners finds the middle of the quad, so only the turn is tested and not
        // where the light lands on the screen.
        var centre = (c[0] + c[1] + c[2] + c[3]) / 4;
        // The block is 0.25 × 512 = 128 pixels square, so a corner lies half a diagonal, 64 × √2
        // or about 90.5 pixels, from the middle.
        float d = MathF.Sqrt(2) * 64;
        float t = thetaDegrees * MathF.PI / 180;
        // Corners at θ + 90°, θ + 180°, θ and θ − 90°.
        Near(centre + d * new Vector2(MathF.Cos(t + MathF.PI / 2), MathF.Sin(t + MathF.PI / 2)), c[0], 0.05f);
        Near(centre + d * new Vector2(MathF.Cos(t + MathF.PI), MathF.Sin(t + MathF.PI)), c[1], 0.05f);
        Near(centre + d * new Vector2(MathF.Cos(t), MathF.Sin(t)), c[2], 0.05f);
        Near(centre + d * new Vector2(MathF.Cos(t - MathF.PI / 2), MathF.Sin(t - MathF.PI / 2)), c[3], 0.05f);
    }

    [Fact]
    public void A_square_block_turned_for_a_light_straight_above_matches_the_unturned_one()
    {
        using var w = new FlareWorld();
        w.Lamp(new Vector3(0, 1.5f, 5), FlareWorld.Asset(FlareWorld.Block(w: 0.25f, h: 0.25f, rotate: true),
                                                          FlareWorld.Block(w: 0.25f, h: 0.25f)));
        w.Step();

        var c = w.ScreenCorners(Assert.Single(w.FlareDraws));
        // Both blocks have the default offset 1 and so share one centre; corners 0 to 3 belong to
        // the turned block and 4 to 7 to the plain one.
        for (int i = 0; i < 4; i++) Near(c[4 + i], c[i], 0.05f);
    }

    [Fact]
    public void Colour_is_tint_times_light_times_intensity_times_fade_made_linear_and_alpha_is_not()
    {
        using var w = new FlareWorld(fadeoutTime: 0.5f);
        var asset = FlareWorld.Asset(FlareWorld.Block(lightColor: true, color: new Color(0.5f, 0.08f, 1f, 0.9f)));
        asset.fadeWithAlpha = true;
        w.Lamp(new Vector3(0, 0, 5), asset, setUp: (launcher, light) =>
        {
            launcher.useLightIntensity = true;
            light.color = new Color(1f, 0.5f, 0.25f);
            light.intensity = 2;
        });
        w.Step(15); // level 0.5

        var colours = Assert.Single(w.FlareDraws).Mesh.colors;
        Assert.Equal(4, colours.Length);
        Assert.All(colours, c => Assert.Equal(colours[0], c));
        Assert.Equal(0.21404114f, colours[0].r, 4);   // 0.5 × 1 × 2 × 0.5 = 0.5 on the curve
        Assert.Equal(0.00309598f, colours[0].g, 5);   // 0.04: on the straight foot of the curve
        Assert.Equal(0.05087609f, colours[0].b, 4);   // 0.25
        // Offset 1 leaves (1.5 - 1) / 1.5 = 1/3, and the fade halves it: 0.9 × 1/3 × 0.5 = 0.15.
        // The lamp is on the centre, so distance takes nothing away, and the light's intensity
        // does not enter.
        Assert.Equal(0.9f * (0.5f / 1.5f) * 0.5f, colours[0].a, 5);
    }

    [Fact]
    public void Without_the_light_s_colour_intensity_or_fade_the_block_keeps_its_own_colour()
    {
        using var w = new FlareWorld(fadeoutTime: 0.5f);
        w.Lamp(new Vector3(0, 0, 5), FlareWorld.Asset(FlareWorld.Block(color: new Color(0.8f, 0.8f, 0.8f, 1f))),
               setUp: (_, light) => { light.color = Color.Red; light.intensity = 5; });
        w.Step(15);

        // The light is pure red, so its colour would have brought green to 0. Alpha keeps the full
        // 1/3 of offset 1 although the fade is at 0.5, because the asset does not ask for fading
        // with alpha.
        var colour = Assert.Single(w.FlareDraws).Mesh.colors[0];
        Assert.Equal(0.60382734f, colour.g, 4);
        Assert.Equal(1f / 3f, colour.a, 5);
    }

    /// <summary>
    /// Alpha is (1.5 - |offset|) / 1.5 times one minus the block's distance from the centre over a
    /// corner's distance. For (960, 540) that is 1/3 × 1/2 = 1/6. In the last row the block lies at
    /// about 1088 pixels against 734 for a corner; unless held at 0, the negative distance factor
    /// would meet the negative offset factor and give a positive alpha.
    /// </summary>
    [Theory]
    [InlineData(0f, 1100f, 650f, 1f)]           // on the centre: full, wherever the light is
    [InlineData(1f, 640f, 360f, 1f / 3f)]
    [InlineData(1f, 960f, 540f, 1f / 6f)]       // half way to a corner
    [InlineData(-1f, 960f, 540f, 1f / 6f)]      // mirrored, just as far from the centre
    [InlineData(2f, 640f, 360f, -1f / 3f)]      // beyond ±1.5 alpha goes negative
    [InlineData(2f, 1100f, 650f, 0f)]           // past a corner's distance the distance factor stays at 0
    public void Alpha_falls_with_the_offset_and_the_block_s_distance_from_the_centre(float offset, float x, float y, float alpha)
    {
        using var w = new FlareWorld();
        w.Lamp(w.AtScreen(x, y, 5), FlareWorld.Asset(FlareWorld.Block(offset: offset)));
        w.Step();
        Assert.Equal(alpha, Assert.Single(w.FlareDraws).Mesh.colors[0].a, 3);
    }

    [Fact]
    public void An_odd_sized_screen_centres_on_a_whole_pixel()
    {
        using var w = new FlareWorld(width: 1081, height: 721);
        w.Lamp(new Vector3(0.5f, 0.5f, 5), FlareWorld.Asset(FlareWorld.Block(offset: 0, w: 0.25f, h: 0.25f)));
        w.Step();

        var c = w.ScreenCorners(Assert.Single(w.FlareDraws));
        // Half of 1081 × 721 is (540.5, 360.5), and the centre is rounded down to (540, 360).
        // Offset 0 puts the block there wherever the lamp hangs, and the midpoint of two opposite
        // corners gives its middle.
        Near(new Vector2(540, 360), (c[0] + c[3]) / 2);
    }
}
