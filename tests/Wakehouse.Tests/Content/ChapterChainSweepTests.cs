using System.Numerics;
using System.Text;
using Wakehouse.Controls;
using Wakehouse.Frontend;
using Wakehouse.World;

namespace Wakehouse.Tests.Content;

/// <summary>
/// Each chapter's puzzle chain is the only one that works in it: every lock, pick-up, breakable and end of
/// another chapter is switched off (inert) or out of reach behind the house's boards and doors. What the
/// player can reach is flooded from the spawn over the floor, with the chapter's own locks open and its
/// own end stopping the flood; a crouched player fits through the duct.
/// </summary>
public sealed class ChapterChainSweepTests
{
    /// <summary>The chapters each piece of the house design's chains belongs to, by its name (a lock by its body's).</summary>
    private static readonly Dictionary<string, int[]> Owner = new()
    {
        ["HairPin"] = [1],
        ["SteelGate1"] = [1],
        ["FlashLight"] = [1],
        ["ToolBoxkey"] = [1],
        ["ToolBox"] = [1],
        ["ScrewDriver"] = [1],
        ["WentClose"] = [1],
        ["ChapterEnd1"] = [1],
        ["Hammer"] = [2],
        ["Bottle"] = [2],
        ["StoreRoom Key"] = [2],
        ["ChapterEnd2"] = [2],
        // Chapter 5's set-up opens the storage door without its key.
        ["Door (1)"] = [2, 5],
        ["GroundFloorMap"] = [3],
        ["Keypad"] = [3],
        ["Axe"] = [3],
        ["WoodPlank"] = [3],
        ["ServentRoomKey"] = [3],
        ["DoorUp"] = [3],
        ["SafeKey"] = [3],
        ["Stuff_Lambert01_0.001"] = [3],
        ["Water Bucket"] = [4],
        ["FirePit"] = [4],
        ["ChapterEnd4"] = [4],
        ["Basementmap"] = [5],
        ["HackSaw"] = [5],
        ["ExitBoards"] = [5],
        ["Door (3)"] = [5],
        ["Exit"] = [5],
    };

    /// <summary>The floors each chapter's player can walk on: the part of the house the chapter is set in.</summary>
    private static readonly Dictionary<int, float[]> FloorsOf = new()
    {
        [1] = [0f],
        [2] = [4f],
        [3] = [4f, 8f],
        [4] = [0f, 4f, 8f],
        [5] = [0f],
    };

    private const float Cell = 0.25f, Ball = 0.35f, Reach = 2.2f;

    private sealed record Piece(string Name, Behaviour Part, bool Volume)
    {
        public SceneObject Body => Part is LockedItem or BreakeItem or DiffuseFirePit ? Part.SceneObject.Parent! : Part.SceneObject;
    }

    private static List<Piece> Pieces(GameSceneRun run)
    {
        var pieces = new List<Piece>();
        void Add(IEnumerable<Behaviour> parts, bool volume)
        {
            foreach (var p in parts.Where(p => !p.IsDestroyed))
            {
                var piece = new Piece("", p, volume);
                pieces.Add(piece with { Name = piece.Body.Name });
            }
        }
        Add(run.All<PickItem>(), false);
        Add(run.All<Findingmap>(), false);
        Add(run.All<LockedItem>(), false);
        Add(run.All<BreakeItem>(), false);
        Add(run.All<DiffuseFirePit>(), false);
        Add(run.All<KeyPade>(), false);
        Add(run.All<Wakehouse.World.ChapterComplete>(), true);
        Add(run.All<ExitGame>(), true);
        return pieces;
    }

    /// <summary>Off for good: switched off itself, or on an object that is off with no prompt volume left to show it.</summary>
    private static bool Inert(Piece p)
    {
        if (p.Part.IsDestroyed || !p.Part.Enabled) return true;
        if (p.Part.SceneObject.ActiveInHierarchy) return false;
        return p.Part.SceneObject.Parent?.GetComponent<IntracTible>() is not { IsActiveAndEnabled: true };
    }

    private static IEnumerable<Collider> Colliders(SceneObject root) =>
        GameSceneRun.Tree(root).SelectMany(o => o.Components.OfType<Collider>());

    /// <summary>The places a crouched player can get to from where the chapter puts them, as ball centres.</summary>
    private static List<Vector3> Flood(GameSceneRun run, int chapter, List<Piece> pieces)
    {
        var player = run.Player;
        var spawn = player.Transform.Position;
        player.GetComponent<FirstPersonController>()!.Enabled = false;
        var ownBody = player.GetComponent<CharacterController>()!;
        ownBody.Enabled = false;
        // A crouched player's ball, on the layer rays pass through.
        var probe = new SceneObject("Probe") { Layer = 2 };
        var body = probe.AddComponent<CharacterController>();
        body.radius = Ball;
        body.height = 0f;

        // The chapter's own locks, breakables and fire are opened by its play: their shapes do not block.
        var own = pieces.Where(p => !p.Volume && Owner.TryGetValue(p.Name, out var c) && c.Contains(chapter)).ToList();
        var opened = own.Where(p => p.Part is LockedItem or BreakeItem or DiffuseFirePit)
            .SelectMany(p => Colliders(p.Body)).Where(c => c.Enabled && !c.isTrigger).ToList();
        foreach (var c in opened) c.Enabled = false;
        // Its own end finishes it: the flood goes into it and no further.
        var ends = pieces.Where(p => p.Volume && Owner.TryGetValue(p.Name, out var c) && c.Contains(chapter))
            .SelectMany(p => Colliders(p.Body)).Where(c => c.isTrigger && c.SceneObject.ActiveInHierarchy).ToList();

        // Cells are centred between the grid lines, off the stairs' step edges.
        static float X(int i) => (i + 0.5f) * Cell;
        var fits = new Dictionary<(int, int, int), bool>();
        bool Fits(int ix, int iz, int iy)
        {
            if (fits.TryGetValue((ix, iz, iy), out var known)) return known;
            // Resting on the floor, or lifted by a step (a ball on a stair touches the next step's nose).
            bool ok = false;
            foreach (float lift in new[] { 0.02f, 0.27f })
            {
                probe.Transform.Position = new Vector3(X(ix), iy * 0.05f + Ball + lift, X(iz));
                ok |= !body.WouldOverlap(body.height, body.center);
            }
            fits[(ix, iz, iy)] = ok;
            return ok;
        }
        // The walkable tops over a point of the plan, from under each floor's ceiling and under the duct's roof.
        var tops = new Dictionary<(int, int), List<int>>();
        List<int> TopsAt(int ix, int iz)
        {
            if (tops.TryGetValue((ix, iz), out var list)) return list;
            list = new List<int>();
            foreach (float from in new[] { 0.9f, 1.9f, 3.3f, 4.9f, 5.9f, 7.3f, 8.9f, 9.9f, 11.3f })
                if (Physics.Raycast(new Vector3(X(ix), from, X(iz)), -Vector3.UnitY, out var hit, 1.5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
                    && hit.normal.Y > 0.7f)
                {
                    int iy = (int)MathF.Round(hit.point.Y / 0.05f);
                    if (!list.Contains(iy)) list.Add(iy);
                }
            tops[(ix, iz)] = list;
            return list;
        }

        var start = ((int)MathF.Floor(spawn.X / Cell), (int)MathF.Floor(spawn.Z / Cell));
        var startTop = TopsAt(start.Item1, start.Item2).Where(y => y * 0.05f <= spawn.Y - 0.9f).Max();
        var seen = new HashSet<(int, int, int)> { (start.Item1, start.Item2, startTop) };
        var queue = new Queue<(int X, int Z, int Y)>(seen);
        var reached = new List<Vector3>();
        while (queue.Count > 0)
        {
            var (x, z, y) = queue.Dequeue();
            var at = new Vector3(X(x), y * 0.05f + Ball, X(z));
            reached.Add(at);
            if (ends.Any(e => Near(at, e, Ball))) continue;
            foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                foreach (int ny in TopsAt(x + dx, z + dz))
                    if (Math.Abs(ny - y) * 0.05f <= 0.31f && !seen.Contains((x + dx, z + dz, ny)) && Fits(x + dx, z + dz, ny))
                    {
                        seen.Add((x + dx, z + dz, ny));
                        queue.Enqueue((x + dx, z + dz, ny));
                    }
        }
        foreach (var c in opened) c.Enabled = true;
        SceneObject.Destroy(probe);
        ownBody.Enabled = true;
        return reached;
    }

    private static bool Near(Vector3 p, Collider c, float distance)
    {
        var closest = Vector3.Clamp(p, c.BoundsMin, c.BoundsMax);
        return Vector3.Distance(p, closest) <= distance;
    }

    /// <summary>
    /// Whether the player can get at the piece from somewhere reached: into its volume, or within a tap's
    /// reach of the eyes with nothing in between.
    /// </summary>
    private static bool Reachable(Piece p, List<Vector3> reached)
    {
        var targets = Colliders(p.Part.SceneObject).Where(c => c.isTrigger == p.Volume).ToList();
        if (targets.Count == 0) return false;
        if (p.Volume) return reached.Any(at => targets.Any(c => Near(at, c, Ball) || Near(at + Vector3.UnitY * 1.3f, c, Ball)));
        bool InSight(Vector3 eye, Collider c)
        {
            var to = (c.BoundsMin + c.BoundsMax) * 0.5f - eye;
            return !Physics.Raycast(eye, Vector3.Normalize(to), out var hit, to.Length() + 0.3f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
                   || GameSceneRun.Tree(p.Body).Contains(hit.collider!.SceneObject);
        }
        return reached.Select(at => at + Vector3.UnitY * 1.2f)
            .Any(eye => targets.Any(c => Near(eye, c, Reach) && InSight(eye, c)));
    }

    private static float FloorOf(Vector3 ball) => ball.Y < 3.9f ? 0f : ball.Y < 7.9f ? 4f : 8f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_piece_of_another_chapter_s_chain_is_inert_or_out_of_reach(int chapter)
    {
        using var run = new GameSceneRun(chapter);
        run.Seconds(1f);
        var pieces = Pieces(run);
        var reached = Flood(run, chapter, pieces);

        var table = new StringBuilder($"chapter {chapter}: {reached.Count} places reached on floors " +
                                      string.Join(", ", reached.Select(FloorOf).Distinct().Order()) + "\n");
        table.AppendLine($"{"piece",-24}{"part",-16}{"chapters",-10}here");
        var faults = new List<string>();
        foreach (var p in pieces.OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            string verdict;
            if (!Owner.TryGetValue(p.Name, out var chapters))
            {
                verdict = "NOT IN THE DESIGN'S CHAINS";
                faults.Add($"{p.Name} ({p.Part.GetType().Name}) belongs to no chapter of the table");
            }
            else if (chapters.Contains(chapter)) verdict = "its own";
            else
            {
                bool inert = Inert(p), reachable = Reachable(p, reached);
                verdict = inert && !reachable ? "inert, out of reach" : inert ? "inert" : !reachable ? "out of reach" : "LIVE AND REACHABLE";
                if (!inert && reachable) faults.Add($"{p.Name} works in chapter {chapter}");
                // Inert also means no prompt under the crosshair.
                if (inert && Crosshair.PromptFor(p.Part.SceneObject, "HackSaw") != null)
                    faults.Add($"{p.Name} still shows a prompt in chapter {chapter}");
            }
            table.AppendLine($"{p.Name,-24}{p.Part.GetType().Name,-16}{string.Join(",", chapters ?? []),-10}{verdict}");
        }
        var floors = reached.Select(FloorOf).Distinct().Order().ToArray();
        if (!floors.SequenceEqual(FloorsOf[chapter]))
            faults.Add($"chapter {chapter} reaches floors {string.Join(", ", floors)}, not {string.Join(", ", FloorsOf[chapter])}");
        Assert.True(faults.Count == 0, string.Join("\n", faults) + "\n\n" + table);
    }
}
