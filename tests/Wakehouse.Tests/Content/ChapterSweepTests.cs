/*
 * Runs the loaded house at each chapter's start and checks that waiting there does no harm, then
 * sets the player down inside the trigger volumes that belong to other chapters. A text snapshot
 * of stored progress, panels, scene, objective and hint targets is taken before the first move and
 * compared after each one. The chapter's own volumes come from a table of path prefixes and are
 * kept clear of the player's capsule, because meeting them is meant to change things.
 */
using System.Numerics;

namespace Wakehouse.Tests.Content;

/// <summary>
/// The whole house is loaded for every chapter, so each chapter's volumes must stay out of the others:
/// a player of one chapter walking through another chapter's end or objective spot changes nothing.
/// </summary>
public sealed class ChapterSweepTests
{
    /// <summary>The volumes each chapter's play is meant to meet (everything else is shared or another chapter's).</summary>
    private static readonly Dictionary<int, string[]> Own = new()
    {
        [1] = new[] { "/Zones/ChapterEnd1" },
        [2] = new[] { "/Zones/ChapterEnd2" },
        [3] = new[] { "/Hallway/LevelHint spot", "/Living/GroundFloorMap", "/Living/Code" },
        [4] = new[] { "/Zones/ChapterEnd4", "/Zones/PipeRun", "/Upper/Stuff_Lambert01_0.001/SafeZone" },
        [5] = new[] { "/Zones/Exit", "/Zones/PipeRun", "/ExitHall/Basementmap" },
    };

    /// <summary>Every objective each chapter can show.</summary>
    private static readonly Dictionary<int, string[]> Objectives = new()
    {
        [1] = new[] { "Find the Way to Exit The Cage" },
        [2] = new[] { "Find the Way to Exit Storage Room and Door Key" },
        [3] = new[]
        {
            "Find the map of the ground floor", "Read the map, then find the note on the desk",
            "The note says 7304. Try it on the keypad by the bookcase", "Take the axe and break the boards on the stairs",
            "Go upstairs and find the servant room key", "Find the key of the safe in the servant room",
        },
        [4] = new[] { "Find water and put out the fire in the basement" },
        [5] = new[] { "Find the map of the basement near the exit", "Find a saw and cut through the boards at the exit", "Open the exit door" },
    };

    /// <summary>
    /// Panels whose own on or off state goes into the snapshot, so a volume that opens or closes
    /// one is noticed.
    /// </summary>
    private static readonly string[] Panels =
    {
        "/Hud/DeadPanel", "/Hud/ChapterCompletePanel", "/Hud/EscapeScreen", "/Hud/PausePanel", "/Hud/MapView",
        "/Hud/RewardedPanel", "/Hud/PasswordPanel",
    };

    /// <summary>
    /// Climbs from the object to its root and reverses the names, giving the same form as the
    /// prefixes in Own, such as "/Zones/Exit".
    /// </summary>
    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var x = o; x != null; x = x.Parent) names.Add(x.Name);
        names.Reverse();
        return "/" + string.Join("/", names);
    }

    /// <summary>
    /// State is kept as text so that one string comparison covers it and a failure can print both
    /// versions in full.
    /// </summary>
    private static string Snapshot(GameSceneRun run)
    {
        var p = run.Runtime.Prefs;
        var keys = new[] { "Checkpiont", "Selected", "HintNumber", "lock1", "lock2", "lock3", "lock4", "lock5" }
            .Select(k => $"{k}={p.GetInt(k)}");
        var panels = Panels.Select(path => $"{path}={run.At(path).ActiveSelf}");
        var objective = run.At("/Hud/LevelHint/LevelHintText").GetComponent<Text>()!.text;
        return string.Join("\n", keys.Concat(panels)
            .Append($"scene={run.Runtime.ActiveScene?.Name}")
            .Append($"objective={run.At("/Hud/LevelHint").ActiveSelf}:{objective}")
            .Append("targets=" + string.Join(",", run.Manager.HintTargets.Select(t => t.Name))));
    }

    // The player's capsule, as a box around its centre.
    private static readonly Vector3 Capsule = new(0.35f, 1f, 0.35f);

    /// <summary>
    /// The comparisons are strict on the three axes, so boxes must overlap on each of them. For a
    /// box that ends at X = 2, a centre at 2.3 reaches back to 1.95 and overlaps on X, while one at
    /// 2.5 stops at 2.15 and does not.
    /// </summary>
    private static bool Overlaps(Vector3 at, (Vector3 Min, Vector3 Max) box) =>
        at.X + Capsule.X > box.Min.X && at.X - Capsule.X < box.Max.X &&
        at.Y + Capsule.Y > box.Min.Y && at.Y - Capsule.Y < box.Max.Y &&
        at.Z + Capsule.Z > box.Min.Z && at.Z - Capsule.Z < box.Max.Z;

    /// <summary>The middle of a volume, then points towards its corners.</summary>
    private static IEnumerable<Vector3> CarryPoints(Collider c)
    {
        var mid = (c.BoundsMin + c.BoundsMax) * 0.5f;
        // 0.4 of the full size is 80 percent of the way from the middle to a side: in a volume 2
        // wide the points lie 0.8 from the middle. They stay inside the volume and at its middle
        // height.
        var half = (c.BoundsMax - c.BoundsMin) * 0.4f;
        yield return mid;
        foreach (var x in new[] { -1f, 1f })
            foreach (var z in new[] { -1f, 1f })
                yield return mid + new Vector3(x * half.X, 0, z * half.Z);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Standing_still_is_safe_the_objective_is_whole_and_other_chapters_volumes_change_nothing(int chapter)
    {
        using var run = new GameSceneRun(chapter);

        run.Seconds(15f);
        Assert.False(run.At("/Hud/DeadPanel").ActiveSelf, $"chapter {chapter}: caught standing still at the spawn");
        run.Seconds(5f);
        var objective = run.At("/Hud/LevelHint/LevelHintText").GetComponent<Text>()!.text;
        Assert.True(run.At("/Hud/LevelHint").ActiveInHierarchy, $"chapter {chapter} shows no objective");
        Assert.Contains(objective, Objectives[chapter]);

        // Taken after 20 simulated seconds, and the one reference for the comparisons below.
        var before = Snapshot(run);
        var player = run.Player;
        var spawn = player.Transform.Position;
        // Triggers that are switched off at this moment are left out, and so are those on the
        // player. Prefix matching also drops the children of the chapter's own volumes.
        var volumes = run.All<Collider>()
            .Where(c => c.isTrigger && c.SceneObject.ActiveInHierarchy)
            .Select(c => (Collider: c, Path: PathOf(c.SceneObject)))
            .Where(v => !v.Path.StartsWith("/Player", StringComparison.Ordinal))
            .Where(v => !Own[chapter].Any(o => v.Path.StartsWith(o, StringComparison.Ordinal)))
            .ToList();
        // Without a volume the loop below would pass without testing anything.
        Assert.NotEmpty(volumes);
        // Unlike the list above, this one keeps switched-off triggers, so the capsule also stays
        // clear of own volumes that are not active yet.
        var own = run.All<Collider>()
            .Where(c => c.isTrigger && Own[chapter].Any(o => PathOf(c.SceneObject).StartsWith(o, StringComparison.Ordinal)))
            .Select(c => (c.BoundsMin, c.BoundsMax)).ToList();
        // Carried, not walked: nothing pushes the capsule out of a wall into a volume next to it.
        var walker = player.GetComponent<Wakehouse.Controls.FirstPersonController>()!;
        walker.Enabled = false;
        int carried = 0;
        foreach (var (collider, path) in volumes)
        {
            if (collider.IsDestroyed || !collider.SceneObject.ActiveInHierarchy) continue;
            // A point of the volume where the capsule touches none of this chapter's own volumes.
            var spot = CarryPoints(collider).Cast<Vector3?>().FirstOrDefault(p => !own.Any(o => Overlaps(p!.Value, o)));
            // The cast to a nullable vector makes "no clear point" come out as null. With a plain
            // vector the default would be the origin, which looks like a real place.
            if (spot == null) continue;
            carried++;
            player.Transform.Position = spot.Value;
            run.Seconds(0.1f);
            Assert.True(before == Snapshot(run), $"chapter {chapter}: walking through {path} changed\n{Snapshot(run)}\nfrom\n{before}");
        }
        // Integer form of "more than 90 percent": of 20 volumes 18 are too few, since 180 is not
        // above 180, and 19 pass.
        Assert.True(carried * 10 > volumes.Count * 9, $"chapter {chapter}: only {carried} of {volumes.Count} volumes could be walked through");
        // The player is moved back before the controller is switched on, so walking resumes from
        // the spawn. The last three seconds catch changes that come late.
        player.Transform.Position = spawn;
        walker.Enabled = true;
        run.Seconds(3f);
        Assert.Equal(before, Snapshot(run));
    }
}
