using System.Numerics;
using Wakehouse.Engine;

namespace Wakehouse.Tests.World;

/// <summary>
/// The furniture and fittings of the real house: nothing solid stands in a doorway or where a door
/// swings, and every piece lies wholly on its own floor's culling zone, so it is drawn with that floor.
/// (The chapters' routes and the enemy's paths through the furnished house are swept elsewhere.)
/// </summary>
public sealed class DressingTests(NavigationHouse house) : IClassFixture<NavigationHouse>
{
    // The house was made for the class, in a flow of its own: its runtime is made this test's.
    private readonly NavigationHouse house = house.Current();

    /// <summary>
    /// Every opening in a wall between rooms: its middle on the floor, whether the wall runs along x, and
    /// its width. The clear space is the opening (less a hand's breadth at each jamb) from the floor to
    /// head height, reaching 1.25 m into the rooms on both sides: a leaf's swing, and room to turn in it.
    /// </summary>
    private static readonly (string Name, Vector3 At, bool AlongX, float Width)[] Doorways =
    [
        ("cage room to the pipe corridor", new(5, 0, 8), true, 1.2f),
        ("fire room to the pipe corridor", new(15, 0, 8), true, 1.2f),
        ("exit hall to the pipe corridor", new(8, 0, 10), true, 1.2f),
        ("boiler room to the pipe corridor", new(17, 0, 10), true, 1.2f),
        ("the exit door", new(0, 0, 13), false, 1.2f),
        ("the storage room's door", new(6, 4, 3), false, 1.2f),
        ("closet", new(6, 4, 8), false, 1.2f),
        ("dark room", new(6, 4, 15), false, 1.2f),
        ("living room from the hallway", new(12, 4, 4), false, 1.2f),
        ("living room to the kitchen", new(16, 4, 8), true, 1.2f),
        ("kitchen from the hallway", new(12, 4, 15.1f), false, 1.0f),
        ("bathroom", new(6, 8, 4), false, 1.2f),
        ("the servant room's door", new(6, 8, 15), false, 1.2f),
        ("study", new(12, 8, 4), false, 1.2f),
        ("bedroom", new(12, 8, 11), false, 1.2f),
    ];

    private const float Reach = 1.25f, Jamb = 0.1f, Head = 2.0f, OverFloor = 0.05f;

    [Fact]
    public void No_fixed_solid_stands_in_a_doorway_or_where_its_door_swings()
    {
        var blocked = new List<string>();
        foreach (var (name, at, alongX, width) in Doorways)
        {
            var half = alongX ? new Vector3(width / 2 - Jamb, 0, Reach) : new Vector3(Reach, 0, width / 2 - Jamb);
            var lo = at - half + new Vector3(0, OverFloor, 0);
            var hi = at + half + new Vector3(0, Head, 0);
            foreach (var (solid, min, max) in house.Solids)
                if (Vector3.Min(max, hi) is var a && Vector3.Max(min, lo) is var b && a.X > b.X && a.Y > b.Y && a.Z > b.Z)
                    blocked.Add($"{name}: {Path(solid.SceneObject)} {min:0.00}..{max:0.00}");
        }
        Assert.True(blocked.Count == 0, string.Join("\n", blocked));
    }

    [Fact]
    public void Every_piece_of_dressing_lies_on_one_floors_culling_zone()
    {
        var dressing = house.Run.At("/House").GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.isStatic && Path(r.SceneObject).Contains(" dressing/")).ToList();
        Assert.True(dressing.Count > 100, $"only {dressing.Count} pieces of dressing in the house");
        var loose = dressing.Where(r => CullingZone.Holding(r.bounds, r.SceneObject.Scene) == null).Select(r => $"{Path(r.SceneObject)} {r.bounds.min:0.00}..{r.bounds.max:0.00}").ToList();
        Assert.True(loose.Count == 0, string.Join("\n", loose));
    }

    private static string Path(SceneObject o) => o.Parent == null ? "/" + o.Name : Path(o.Parent) + "/" + o.Name;
}
