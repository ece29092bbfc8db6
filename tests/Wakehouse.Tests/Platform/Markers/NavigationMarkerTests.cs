/*
 * Checks where a marker for a world object lands on a 1280×720 view: over the object when it
 * shows, otherwise on an inset edge with an arrow towards it. The first tests call the placement
 * calculation directly with a camera at the origin. The later ones attach a marker to an object,
 * step a frame so that the UI draws, and read the draw commands back from the UI system. A change
 * to an object or marker therefore needs another frame before its effect can be checked.
 */
using System.Numerics;
using Wakehouse.Platform;

namespace Wakehouse.Tests.Platform.Markers;

public sealed class NavigationMarkerTests : IDisposable
{
    /// <summary>
    /// Insets the edge on which markers sit: x runs from 50 to 1230 and y from 50 to 670, with y
    /// counted upwards.
    /// </summary>
    private const float Margin = 50f;
    private readonly HeadlessWorld world = new(composition: PlatformComposition.WithEngine); // a 1280×720 view
    private readonly Camera camera;

    public NavigationMarkerTests()
    {
        var eye = new SceneObject("Eye") { Tag = "MainCamera" };
        camera = eye.AddComponent<Camera>(); // at the origin, looking along +Z
        world.Frame();
    }

    public void Dispose() => world.Dispose();

    public static TheoryData<Vector3, bool, float, float, float> Places => new()
    {
        // target, on screen, x, y, arrow angle
        { new Vector3(0, 0, 10), true, 640f, 360f, 0f },       // dead ahead: over it
        { new Vector3(100, 0, 10), false, 1230f, 360f, 0f },   // far right: on the right edge, pointing right
        { new Vector3(0, 0, -10), false, 640f, 50f, -90f },    // dead behind: bottom edge, pointing down
        { new Vector3(-5, 0, -10), false, 50f, 360f, 180f },   // behind, to the left: left edge, pointing left
        { new Vector3(0, 3, -10), false, 640f, 670f, 90f },    // behind and above: top edge, not mirrored to the bottom
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Places_the_marker_over_the_object_or_on_the_edge_towards_it(Vector3 target, bool onScreen, float x, float y, float angle)
    {
        var p = MarkerPlacement.Compute(camera, target, Margin);
        Assert.Equal(onScreen, p.OnScreen);
        Assert.Equal(x, p.Position.X, 1);
        Assert.Equal(y, p.Position.Y, 1);
        // The angle is compared only off screen, so the 0 in the dead-ahead row is not checked.
        if (!onScreen) Assert.Equal(angle, p.ArrowAngle, 1);
        Assert.Equal(target.Length(), p.Distance, 3);
    }

    [Fact]
    public void An_object_behind_and_to_the_side_lands_on_the_edge_in_the_direction_to_turn()
    {
        // Behind, up and to the right: its projection would land down and to the left.
        var p = MarkerPlacement.Compute(camera, new Vector3(3, 1, -4), Margin);
        Assert.False(p.OnScreen);
        Assert.Equal(1230f, p.Position.X, 1);
        // Three across for one up meets the right edge first: 590 pixels across goes with about
        // 197 up, so y is near 557, short of the top edge at 670.
        Assert.True(p.Position.Y > 360f && p.Position.Y < 670f);
        Assert.InRange(p.ArrowAngle, 0f, 90f);
    }

    [Fact]
    public void A_point_on_screen_but_inside_the_margin_goes_to_the_edge_so_its_arrow_stays_visible()
    {
        // x = 1260 is inside the 1280 view but past the inset edge at 1230.
        var nearEdge = camera.ScreenToWorldPoint(new Vector3(1260, 360, 10));
        var p = MarkerPlacement.Compute(camera, nearEdge, Margin);
        Assert.False(p.OnScreen);
        Assert.Equal(1230f, p.Position.X, 1);
    }

    private (NavigationMarker Marker, SceneObject Door) Door(Vector3 at)
    {
        var door = new SceneObject("Door (1)");
        door.Transform.Position = at;
        var marker = door.AddComponent<NavigationMarker>();
        return (marker, door);
    }

    /// <summary>
    /// Picks the last frame's commands whose source, or its direct parent, carries the marker's
    /// name; commands without a source are left out. Step a frame first.
    /// </summary>
    private List<UIDrawCommand> MarkerDraws(string name) =>
        world.Runtime.GetSystem<UISystem>().LastCommands
            .Where(c => c.Source is { } s && (s.Parent?.Name == "Marker " + name || s.Name == "Marker " + name)).ToList();

    [Fact]
    public void An_enabled_marker_draws_its_icon_and_distance_over_the_object_and_a_disabled_one_draws_nothing()
    {
        var (marker, _) = Door(new Vector3(0, 0, 12.4f));
        world.Frame();

        Assert.True(marker.Placement!.Value.OnScreen);
        Assert.Equal("12 m", marker.DistanceText);
        var draws = MarkerDraws("Door (1)");
        Assert.Contains(draws, c => c.Kind == UIDrawKind.Text && c.Text == "12 m");
        // One quad means the icon alone, with no arrow while the object is on screen.
        var icon = Assert.Single(draws, c => c.Kind == UIDrawKind.Quad);
        Assert.Equal(new Vector2(640, 360), icon.Rect.center);
        Assert.NotNull(icon.Texture);

        marker.Enabled = false;
        world.Frame();
        Assert.Empty(MarkerDraws("Door (1)"));
        Assert.Null(marker.Placement);

        marker.Enabled = true;
        world.Frame();
        Assert.NotEmpty(MarkerDraws("Door (1)"));
    }

    [Fact]
    public void A_marker_behind_the_camera_sits_on_the_edge_with_an_arrow_and_never_takes_the_pointer()
    {
        var (marker, door) = Door(new Vector3(0, 0, -8));
        world.Frame();

        Assert.False(marker.Placement!.Value.OnScreen);
        var quads = MarkerDraws("Door (1)").Where(c => c.Kind == UIDrawKind.Quad).ToList();
        Assert.Equal(2, quads.Count); // the icon and its arrow
        Assert.All(quads, q => Assert.InRange(q.Rect.yMin, 0f, 720f));
        // The hit test at the marker's own position must find no graphic, or the marker could
        // swallow clicks.
        Assert.Null(world.Runtime.GetSystem<UISystem>().GraphicAt(marker.Placement.Value.Position));

        door.Transform.Position = new Vector3(0, 0, 8); // turn around, in effect
        world.Frame();
        Assert.Single(MarkerDraws("Door (1)"), c => c.Kind == UIDrawKind.Quad);
    }

    [Theory]
    [InlineData(0f, 0f, -8f)]   // behind: down
    [InlineData(-6f, 0f, -8f)]  // behind, left
    [InlineData(6f, -4f, -8f)]  // behind, right and below
    [InlineData(40f, 30f, 10f)] // ahead, far up and right
    public void The_edge_arrow_picture_points_the_way_to_the_object(float x, float y, float z)
    {
        var (marker, _) = Door(new Vector3(x, y, z));
        world.Frame();
        var placement = marker.Placement!.Value;
        var arrow = MarkerDraws("Door (1)").Single(c => c.Kind == UIDrawKind.Quad && c.Source!.Name == "Arrow");

        // The arrow's tip is its farthest opaque pixel from the picture's middle.
        var t = arrow.Texture!;
        var tip = Vector2.Zero;
        for (int py = 0; py < t.Height; py++)
            for (int px = 0; px < t.Width; px++)
            {
                // Four bytes a pixel, the fourth being alpha; anything under half opaque is
                // skipped.
                if (t.Pixels[(py * t.Width + px) * 4 + 3] < 128) continue;
                // Measures from the middle of the picture to the pixel's centre: in a 64×64
                // picture, column 0, row 0 gives (-31.5, 31.5).
                var p = new Vector2(px + 0.5f - t.Width / 2f, t.Height / 2f - py - 0.5f); // rows run down, y runs up
                if (p.LengthSquared() > tip.LengthSquared()) tip = p;
            }
        float pictureAngle = MathF.Atan2(tip.Y, tip.X) * 180f / MathF.PI;
        // Takes the difference the short way round the circle: 179° against -179° differ by 358,
        // which becomes 358 + 540 = 898, then 178, then -2, so 2° off.
        float off = MathF.Abs(((pictureAngle - placement.ArrowAngle) % 360f + 540f) % 360f - 180f);
        Assert.True(off < 12f, $"the arrow points at {pictureAngle:0}°, the object lies at {placement.ArrowAngle:0}°");

        // And it sits on the side of the icon that faces the object.
        var icon = MarkerDraws("Door (1)").Single(c => c.Kind == UIDrawKind.Quad && c.Source!.Name == "Icon");
        var side = arrow.Rect.center - icon.Rect.center;
        // Both vectors have length 1, so the dot product is the cosine of the angle between them;
        // above 0.95 means within about 18°.
        Assert.True(Vector2.Dot(Vector2.Normalize(side), new Vector2(MathF.Cos(placement.ArrowAngle * MathF.PI / 180f), MathF.Sin(placement.ArrowAngle * MathF.PI / 180f))) > 0.95f);
    }

    [Fact]
    public void Destroying_the_object_removes_its_marker_and_a_new_scene_starts_clean()
    {
        var (_, door) = Door(new Vector3(0, 0, 5));
        world.Frame();
        SceneObject.Destroy(door);
        world.Frame();
        world.Frame();
        Assert.Empty(MarkerDraws("Door (1)"));
        // The marker must leave the live list too, not merely stop drawing.
        Assert.Empty(MarkerSystem.Of(world.Runtime).Live);

        world.Scenes.Add("Next", () =>
        {
            // The new scene brings its own camera at the origin, so the hammer 3 ahead reads 3 m.
            new SceneObject("Eye") { Tag = "MainCamera" }.AddComponent<Camera>();
            var o = new SceneObject("Hammer");
            o.Transform.Position = new Vector3(0, 0, 3);
            o.AddComponent<NavigationMarker>();
        });
        world.Runtime.Scenes.LoadNow("Next");
        world.Frame();
        Assert.Contains(MarkerDraws("Hammer"), c => c.Text == "3 m");
    }
}
