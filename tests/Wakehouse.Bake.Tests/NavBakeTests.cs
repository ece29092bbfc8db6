using System.Numerics;
using Wakehouse.Bake.Navigation;
using Wakehouse.Engine;
using Wakehouse.World;

namespace Wakehouse.Bake.Tests;

/// <summary>
/// The navigation bake and its path queries on a small house built in code, the asset refused whole when
/// it is spoilt, and the committed graph of the Game scene being what the bake makes of it now.
/// </summary>
public sealed class NavBakeTests : IDisposable
{
    private readonly string assets = Path.Combine(Path.GetTempPath(), "wakehouse-nav-" + Guid.NewGuid().ToString("N"));

    public NavBakeTests()
    {
        Log.Echo = false;
        Directory.CreateDirectory(assets);
    }

    public void Dispose()
    {
        if (Directory.Exists(assets)) Directory.Delete(assets, recursive: true);
    }

    /// <summary>
    /// A 10 m by 8 m floor at y 0. A wall on x = 4 splits it, with a door gap at z 5.4–6.6 (2.2 m high)
    /// and a crawl duct through it at z 1–2 (1.1 m high, from x 3 to 5). East of the wall a stair of
    /// twelve 0.25 m steps rises north over x 7.5–9.5 from z 1 to an upper floor at y 3 (x 6–10, z 4.6–8),
    /// which has the ground floor under it.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly Runtime Runtime;

        public Fixture(string assetsRoot)
        {
            Runtime = new Runtime(new HeadlessBackend(), assetsRoot: assetsRoot);
            Box("Floor", new(5, -0.25f, 4), new(10, 0.5f, 8));
            Box("Wall S", new(4, 1.5f, 0.5f), new(0.2f, 3, 1));
            Box("Duct lintel", new(4, 2.05f, 1.5f), new(0.2f, 1.9f, 1));
            Box("Wall middle", new(4, 1.5f, 3.7f), new(0.2f, 3, 3.4f));
            Box("Gap lintel", new(4, 2.6f, 6), new(0.2f, 0.8f, 1.2f));
            Box("Wall N", new(4, 1.5f, 7.3f), new(0.2f, 3, 1.4f));
            Box("Duct roof", new(4, 1.15f, 1.5f), new(2, 0.1f, 1.2f));
            Box("Duct side S", new(4, 0.55f, 0.95f), new(2, 1.1f, 0.1f));
            Box("Duct side N", new(4, 0.55f, 2.05f), new(2, 1.1f, 0.1f));
            for (int k = 1; k <= 12; k++) Box($"Step {k}", new(8.5f, 0.125f * k, 1 + 0.3f * (k - 0.5f)), new(2, 0.25f * k, 0.3f));
            Box("Upper floor", new(8, 2.875f, 6.3f), new(4, 0.25f, 3.4f));
        }

        private static void Box(string name, Vector3 at, Vector3 size)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().size = size;
        }

        public NavGraphData Bake() => NavBaker.Bake(Runtime.ActiveScene.Name, FixedSolids.All(), [new Vector3(1, 0, 1)]);

        public void Dispose() => Runtime.Dispose();
    }

    private static readonly Lazy<NavGraph> Graph = new(() =>
    {
        using var fixture = new Fixture(Path.GetTempPath());
        return NavGraph.FromData(fixture.Bake());
    });

    private static float Length(Vector3 from, List<Vector3> path)
    {
        float sum = 0;
        foreach (var p in path) { sum += Vector3.Distance(from, p); from = p; }
        return sum;
    }

    private static void AssertWalkable(NavGraph g, Vector3 from, List<Vector3> path)
    {
        foreach (var p in path)
        {
            Assert.True(g.Walkable(from, p), $"leg {from} -> {p}");
            Assert.True(g.FloorHeight(p, out float y) && MathF.Abs(y - p.Y) < 0.01f, $"corner {p} is not on the floor");
            from = p;
        }
    }

    [Fact]
    public void A_path_goes_round_the_wall_through_its_door_gap_and_never_through_the_duct()
    {
        var g = Graph.Value;
        var path = new List<Vector3>();
        var from = new Vector3(2, 0, 1.5f);
        var to = new Vector3(6, 0, 1.5f);
        Assert.Equal(PathResult.Complete, g.FindPath(from, to, path));
        AssertWalkable(g, from, path);
        Assert.True(Vector3.Distance(to, path[^1]) < 0.01f, $"ends at {path[^1]}");

        // It crosses the wall's line once, in the gap, clear of its sides by the walker's girth.
        var prev = from;
        int crossings = 0;
        foreach (var p in path)
        {
            if ((prev.X - 4) * (p.X - 4) < 0)
            {
                float z = prev.Z + (p.Z - prev.Z) * (4 - prev.X) / (p.X - prev.X);
                Assert.InRange(z, 5.4f + 0.3f, 6.6f - 0.3f);
                crossings++;
            }
            prev = p;
        }
        Assert.Equal(1, crossings);
        Assert.InRange(Length(from, path), 9f, 11f); // the way round is ~9.6 m; pulled straight, not cell by cell
        Assert.InRange(path.Count, 2, 4);

        // The duct is no floor for the walker: nothing to stand on in it, and a goal in it is out of reach.
        var inDuct = new Vector3(4, 0, 1.5f);
        Assert.False(g.FloorHeight(inDuct, out _));
        Assert.False(g.Snap(inDuct, 0.4f, out _));
        Assert.Equal(PathResult.Partial, g.FindPath(from, inDuct, path));
        Assert.True(path[^1].X < 4 - 0.3f && Vector3.Distance(path[^1], inDuct) > 1, $"ends at {path[^1]}, outside the duct on the near side");
        Assert.False(g.Walkable(from, to));
    }

    [Fact]
    public void A_path_to_the_upper_floor_follows_the_stairs_and_back_down_under_it()
    {
        var g = Graph.Value;
        var path = new List<Vector3>();
        var ground = new Vector3(6, 0, 0.5f);
        var upper = new Vector3(8, 3, 7);
        Assert.Equal(PathResult.Complete, g.FindPath(ground, upper, path));
        AssertWalkable(g, ground, path);
        Assert.Equal(3, path[^1].Y, 3);
        // A standing walker's middle, a metre up, finds the floor under it, not the one below that.
        Assert.True(g.Snap(upper + Vector3.UnitY, 0.5f, out var onFloor));
        Assert.True(Vector3.Distance(upper, onFloor) < 0.01f, $"found {onFloor}");
        // Walked in small steps with the feet on the floor, it climbs the steps one after another.
        var climbed = new List<float>();
        var feet = ground;
        foreach (var corner in path)
        {
            for (int i = 1; i <= 100; i++)
            {
                var p = Vector3.Lerp(feet, corner, i / 100f);
                Assert.True(g.FloorHeight(p with { Y = climbed.Count > 0 ? climbed[^1] : 0 }, out float y), $"no floor at {p}");
                if (y > 0.01f && y < 2.99f) Assert.InRange(p.X, 7.5f, 9.5f); // off the floors only on the stair
                climbed.Add(y);
            }
            feet = corner;
        }
        for (int i = 1; i < climbed.Count; i++) Assert.InRange(climbed[i] - climbed[i - 1], -0.001f, 0.35f);

        // Under the upper floor is ground floor again, reached by the stairs only.
        var under = new Vector3(8, 0, 7);
        Assert.Equal(PathResult.Complete, g.FindPath(upper, under, path));
        Assert.True(g.FloorHeight(under, out float floor) && floor == 0);
        Assert.True(Length(upper, path) > 8, "down the stairs and back under the floor");
        Assert.False(g.Walkable(upper, under));
    }

    [Fact]
    public void An_obstacle_in_the_gap_blocks_the_way_until_every_one_there_is_cleared()
    {
        // A graph of its own, so the shared one stays open.
        using var fixture = new Fixture(assets);
        var g = NavGraph.FromData(fixture.Bake());
        var path = new List<Vector3>();
        var from = new Vector3(2, 0, 1.5f);
        var to = new Vector3(6, 0, 1.5f);
        var door = (Min: new Vector3(3.95f, 0, 5.4f), Max: new Vector3(4.05f, 2.2f, 6.6f));

        g.SetObstacle(1, door.Min, door.Max, blocked: true);
        g.SetObstacle(2, door.Min - Vector3.UnitX, door.Max, blocked: true);
        Assert.Equal(PathResult.Partial, g.FindPath(from, to, path));
        Assert.True(path[^1].X < 4, $"ends at {path[^1]}, on the near side");
        Assert.False(g.Snap(new Vector3(4, 0, 6), 0.1f, out _));

        g.SetObstacle(1, door.Min, door.Max, blocked: false);
        Assert.Equal(PathResult.Partial, g.FindPath(from, to, path));
        g.SetObstacle(2, default, default, blocked: false);
        Assert.Equal(PathResult.Complete, g.FindPath(from, to, path));
        Assert.True(Vector3.Distance(to, path[^1]) < 0.01f, $"ends at {path[^1]}");

        // The same id set again moves it rather than adding a second.
        g.SetObstacle(3, door.Min, door.Max, blocked: true);
        g.SetObstacle(3, new Vector3(0, 0, 7), new Vector3(0.1f, 2, 7.1f), blocked: true);
        Assert.Equal(PathResult.Complete, g.FindPath(from, to, path));
    }

    [Fact]
    public void The_same_scene_bakes_to_the_same_bytes_and_reads_back_whole()
    {
        int nodes = Graph.Value.NodeCount;
        byte[] first, second;
        using (var fixture = new Fixture(assets)) first = fixture.Bake().Write();
        using (var fixture = new Fixture(assets)) second = fixture.Bake().Write();
        Assert.Equal(first, second);
        var g = NavGraph.Read(first);
        Assert.True(g.IsBaked);
        Assert.Equal(nodes, g.NodeCount);
        Assert.Equal(first, NavGraphData.Read(first).Write());
    }

    public static TheoryData<string> Spoilt => new() { "missing", "cut short", "a byte changed", "another version", "not a graph", "another scene", "empty" };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_spoilt_graph_is_refused_whole_with_one_warning_naming_it_and_walkers_go_straight(string spoilt)
    {
        var file = Path.Combine(assets, "Navigation", "Fixture.nav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        string scene;
        using (var fixture = new Fixture(assets))
        {
            scene = fixture.Runtime.ActiveScene.Name;
            var bytes = fixture.Bake().Write();
            int header = Array.IndexOf(bytes, (byte)'\n');
            string Header() => System.Text.Encoding.UTF8.GetString(bytes, 0, header);
            byte[] WithHeader(string h) => [.. System.Text.Encoding.UTF8.GetBytes(h), .. bytes.AsSpan(header)];
            switch (spoilt)
            {
                case "cut short": bytes = bytes[..(bytes.Length - 7)]; break;
                case "a byte changed": bytes[header + 1 + bytes.Length / 2 % (bytes.Length - header - 1)] ^= 0x10; break;
                case "another version": bytes = WithHeader(Header().Replace("\"version\":1", "\"version\":2")); break;
                case "another scene": bytes = WithHeader(Header().Replace($"\"scene\":\"{scene}\"", "\"scene\":\"Cellar\"")); break;
                case "not a graph": bytes = System.Text.Encoding.UTF8.GetBytes("{\"objects\": []}\n"); break;
                case "empty": bytes = []; break;
            }
            if (spoilt != "missing") File.WriteAllBytes(file, bytes);
        }

        using var game = new Fixture(assets);
        NavSurface surface = null!;
        Log.Clear();
        game.Runtime.BuildBatch(() =>
        {
            surface = new SceneObject("Navigation").AddComponent<NavSurface>();
            surface.asset = "Navigation/Fixture";
        });
        game.Runtime.Step(1 / 60f);

        var warnings = Log.Texts(LogLevel.Warning);
        Assert.Single(warnings);
        Assert.Contains(file, warnings[0]);
        Assert.Same(NavGraph.StraightLine, surface.Graph);
        Assert.Same(NavGraph.StraightLine, NavSurface.Find());
        var path = new List<Vector3>();
        Assert.Equal(PathResult.Complete, NavSurface.Find().FindPath(new Vector3(2, 0, 1.5f), new Vector3(6, 0, 1.5f), path));
        Assert.Equal([new Vector3(6, 0, 1.5f)], path);
    }

    [Fact]
    public void A_sound_graph_is_read_when_the_scene_loads()
    {
        var file = Path.Combine(assets, "Navigation", "Fixture.nav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        int nodes = Graph.Value.NodeCount;
        using var game = new Fixture(assets);
        File.WriteAllBytes(file, game.Bake().Write());
        Log.Clear();
        game.Runtime.BuildBatch(() => new SceneObject("Navigation").AddComponent<NavSurface>().asset = "Navigation/Fixture");
        game.Runtime.Step(1 / 60f);
        Assert.Empty(Log.Texts(LogLevel.Warning));
        Assert.True(NavSurface.Find().IsBaked);
        Assert.Equal(nodes, NavSurface.Find().NodeCount);
    }

    [Fact]
    public void The_committed_graph_of_the_game_is_what_the_bake_makes_of_the_scene_now()
    {
        var baked = SceneNavBake.Bake(Path.Combine(BakeFixture.RepoRoot, "assets"), "Game");
        var committed = Path.Combine(BakeFixture.RepoRoot, "assets", baked.AssetPath);
        Assert.True(File.Exists(committed) && File.ReadAllBytes(committed).AsSpan().SequenceEqual(baked.Bytes),
            $"{committed} is not what the house bakes to now (its static geometry or its Navigation surface changed): "
            + "run `dotnet run -c Release --project tools/Wakehouse.Bake -- --nav-only` and commit assets/Navigation");
    }
}
