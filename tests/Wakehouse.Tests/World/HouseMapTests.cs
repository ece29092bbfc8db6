/*
 * Loads the Game scene at chapter 2, moves the player about by writing their transform, and checks
 * what HouseMap then says and paints. Each test owns its GameSceneRun and disposes it, so visited
 * rooms do not carry over. The map takes in changes as the scene is stepped, so Walk and Open both
 * run some time before anything is asserted. Colours are read from the picture by turning a world
 * point into a pixel with PixelOf and passing that to PixelAt.
 */
using System.Numerics;
using Wakehouse.Tests.Content;
using Wakehouse.World;

namespace Wakehouse.Tests.World;

/// <summary>The map in the real house: it knows the room the player stands in, shows only rooms they have been in, and marks them.</summary>
public sealed class HouseMapTests
{
    /// <summary>The picture keeps colours in bytes: alike to a step.</summary>
    private static void Painted(Color want, Color got, string what)
    {
        // One step of an eight-bit channel is 1/255, about 0.0039, so 0.005 lets a channel be one
        // step off and fails it at two (0.0078).
        bool near = MathF.Abs(want.r - got.r) < 0.005f && MathF.Abs(want.g - got.g) < 0.005f && MathF.Abs(want.b - got.b) < 0.005f && MathF.Abs(want.a - got.a) < 0.005f;
        Assert.True(near, $"{what}: painted {got}, expected {want}");
    }

    private static void Open(GameSceneRun run)
    {
        run.At("/Hud/MapView").SetActive(true);
        // The view is only switched on above; this frame gives it the chance to paint before a
        // pixel is read.
        run.Seconds(GameSceneRun.Frame);
    }

    private static void Walk(GameSceneRun run, Vector3 to, float heading = 0)
    {
        var player = run.Player;
        // The controller stays off after the move, so the player remains at the point written
        // here.
        player.GetComponent<CharacterController>()!.Enabled = false;
        player.Transform.Position = to;
        player.Transform.Rotation = MathEx.FromEuler(0, heading, 0);
        run.Seconds(0.1f);
    }

    [Fact]
    public void The_map_knows_the_room_the_player_stands_in_and_reveals_only_rooms_visited()
    {
        using var run = new GameSceneRun(2); // chapter 2 starts in the storage room
        run.Seconds(0.5f);
        var map = run.At("/HouseMap").GetComponent<HouseMap>()!;
        Assert.Equal("Storage", map.PlayerRoom?.RoomName);
        Assert.Equal(["Storage"], map.Visited.Select(r => r.RoomName));

        Walk(run, new Vector3(9, 4.1f, 8)); // out into the hallway
        Assert.Equal("Hallway", map.PlayerRoom?.RoomName);
        // Sorted by name, so the check does not depend on the order of the visits: Storage was
        // entered first but comes second here.
        Assert.Equal(["Hallway", "Storage"], map.Visited.Select(r => r.RoomName).Order());
        // RoomAt answers for a point in space, visited or not, and gives null outside the house.
        Assert.Equal("Study", map.RoomAt(new Vector3(16, 8.5f, 4))?.RoomName);
        Assert.Null(map.RoomAt(new Vector3(40, 0, 40)));
    }

    [Fact]
    public void The_opened_map_paints_visited_rooms_walls_and_an_arrow_where_the_player_stands()
    {
        using var run = new GameSceneRun(2);
        run.Seconds(0.5f);
        Walk(run, new Vector3(9, 4.1f, 8), heading: 0); // in the hallway facing north
        Open(run);
        var map = run.At("/HouseMap").GetComponent<HouseMap>()!;
        Assert.NotNull(map.Picture);
        Assert.Same(map.Picture, run.At("/Hud/MapView/Plan").GetComponent<Image>()!.picture);

        // Floors are counted from the basement at 0, which makes the ground floor 1.
        const int ground = 1;
        (int X, int Y) At(float x, float z) => map.PixelOf(ground, new Vector3(x, 4, z));
        Color Pixel((int X, int Y) p) => map.PixelAt(p.X, p.Y);

        // Ahead of the player the arrow's tip is red; behind them, only the room it stands in.
        Painted(HouseMap.Arrow, Pixel(At(9, 8.35f)), "ahead of the player");
        // Heading 0 looks along +z, so from z 8 the tip is sampled 0.35 ahead and the bare room
        // colour 0.5 behind.
        Painted(HouseMap.Here, Pixel(At(9, 7.5f)), "behind the player");
        Painted(HouseMap.Paper, Pixel(At(3, 3)), "the storage room, visited before");
        Painted(HouseMap.Unseen, Pixel(At(16, 12)), "the kitchen, never entered");
        Painted(HouseMap.Ink, Pixel(At(6, 1)), "the wall between the storage room and the hallway");
        Painted(HouseMap.Ink, Pixel(At(10, 12)), "the rail along the basement stairwell");
        Painted(HouseMap.Ink, Pixel(At(11, 10)), "the rail across the basement stairwell's end");
        var basement = map.PixelOf(0, new Vector3(3, 0, 3)); // the floor below, never visited
        Painted(HouseMap.Unseen, map.PixelAt(basement.X, basement.Y), "the basement's storage-room corner");
        Painted(HouseMap.Unseen, Pixel(At(19, 0.05f)), "the outer wall beyond the rooms seen");

        var names = run.At("/Hud/MapView/Plan").GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        Assert.Contains("Storage", names);
        Assert.Contains("Hallway", names);
        Assert.DoesNotContain("Kitchen", names);
        Assert.Contains("Ground floor", names);
    }

    [Fact]
    public void Items_already_found_are_crossed_on_the_map()
    {
        using var run = new GameSceneRun(2);
        run.Seconds(0.5f);
        var map = run.At("/HouseMap").GetComponent<HouseMap>()!;
        var hammer = run.At("/Storage/Hammer");
        // Kept before the hammer is destroyed, since the mark is looked for at this same spot
        // afterwards.
        var at = hammer.Transform.Position;
        Open(run);
        var spot = map.PixelOf(1, at);
        // The baseline: green, compared to two decimals, must differ from the mark's, or the last
        // check would prove nothing.
        Assert.NotEqual(HouseMap.Found.g, map.PixelAt(spot.X, spot.Y).g, 2);

        // Closed and opened again around the pick-up, so the second reading comes from a fresh
        // opening.
        run.At("/Hud/MapView").SetActive(false);
        SceneObject.Destroy(hammer); // picked up
        run.Seconds(0.1f);
        Open(run);
        Painted(HouseMap.Found, map.PixelAt(spot.X, spot.Y), "where the hammer lay");
    }
}
