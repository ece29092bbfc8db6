using System.Numerics;
using Wakehouse.Controls;
using Wakehouse.Engine;
using Wakehouse.Game;
using Wakehouse.World;

namespace Wakehouse.Tests.Desktop;

/// <summary>
/// You use what you see within reach, over the real house: every usable thing answers the dot from where a
/// player stands in front of it, and nothing answers from out of reach or through a wall; every collider
/// that takes a use lies on the thing's model. One loaded house serves every check.
/// </summary>
public sealed class ReachAndSightTests : IClassFixture<ReachAndSightTests.House>
{
    /// <summary>
    /// The real Game scene at chapter 1, with every chapter's usable things switched on, the enemy away, and
    /// what stands in front of a thing until play gets there moved as a player would: the tool box's lid
    /// up over the screwdriver, the closet's crate dragged aside, the boards sawn off the exit door.
    /// </summary>
    public sealed class House : IDisposable
    {
        internal readonly DesktopWorld World = new("Game", p => p.SetInt("Checkpiont", 1));

        public House()
        {
            // Past the waking up (the veil lifts after two and a half seconds): play is on and the dot shows.
            World.Seconds(4);
            for (int i = 0; i < 1200 && !Wakehouse.Desktop.DesktopPlay.InPlayThisFrame; i++) World.Frames(1);
            Assert.True(Wakehouse.Desktop.DesktopPlay.InPlayThisFrame, "play never started");
            SceneObject.FindObjectOfType<EnemyAi>()!.SceneObject.SetActive(false);
            // Carried around the house, the player must not end the chapter or be moved on by a zone.
            World.Object("/Zones").SetActive(false);
            foreach (var c in SceneObject.FindObjectsOfType<ChapterContent>(includeInactive: true))
            {
                if (c.SceneObject.GetComponent<Findingmap>() != null) c.SceneObject.SetActive(true);
                // Every chapter's locks at once: this is about what the dot reaches, not which chapter it is.
                foreach (var part in c.Inert)
                    if (part != null) part.Enabled = true;
            }
            World.Object("/Basement/ToolBox").GetComponent<Animation>()!.Play("ToolBoxOpen");
            World.Object("/Storage/Closet crate").Transform.Position += new Vector3(0, 0, 1.3f);
            var boards = World.Object("/ExitHall/ExitBoards");
            boards.GetChild(0).SetActive(false);
            boards.GetChild(1).SetActive(false);
            boards.GetChild(2).SetActive(true);
            World.Seconds(1);
            // Carried from spot to spot: nothing walks or falls between two looks.
            World.Object("/Player").GetComponent<FirstPersonController>()!.Enabled = false;
            World.Frames(2);
        }

        public void Dispose() => World.Dispose();
    }

    private readonly DesktopWorld w;

    public ReachAndSightTests(House house)
    {
        w = house.World;
        w.Runtime.MakeCurrent(); // the house was made for the class, in a flow of its own
    }

    private const float Reach = 2.5f;
    private const float Margin = 0.05f;

    /// <summary>Where a player stands for the things the walkthrough's waypoints do not name (player origin).</summary>
    private static readonly Dictionary<string, Vector3> Spots = new()
    {
        ["Bell"] = new(5.5f, 1, 3.6f),
        ["ClosetCabinet"] = new(1.7f, 5, 8),
        ["LivingCabinet"] = new(18.3f, 5, 6),
        ["Radio"] = new(18, 5, 1.5f),
    };

    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var x = o; x != null; x = x.Parent) names.Add(x.Name);
        names.Reverse();
        return "/" + string.Join("/", names);
    }

    private static IEnumerable<SceneObject> Tree(SceneObject root) =>
        new[] { root }.Concat(root.Children.SelectMany(Tree));

    private static bool IsUsable(Component c) =>
        c is PickItem or LockedItem or BreakeItem or DiffuseFirePit or KeyPade or Findingmap or Distract or TriggerEnemy
        || c is CabentHide hide && hide.HidesPlayer;

    /// <summary>The things a player uses: the objects carrying a use.</summary>
    private static List<SceneObject> Usables() =>
        SceneObject.FindObjectsOfType<Behaviour>(includeInactive: true).Where(IsUsable)
            .Select(c => c.SceneObject).Distinct().ToList();

    /// <summary>The usable things in the house now: live, or a lock its body shows once the player is near.</summary>
    private static IEnumerable<SceneObject> InTheHouse() =>
        Usables().Where(u => u.ActiveInHierarchy || u.Parent is { ActiveInHierarchy: true } body && body.GetComponent<IntracTible>() != null);

    /// <summary>The thing's body: a lock's, a breakable's, a fire's or a cabinet door's parent; else the object itself.</summary>
    private static SceneObject Body(SceneObject usable) =>
        usable.GetComponent<LockedItem>() != null || usable.GetComponent<BreakeItem>() != null
        || usable.GetComponent<DiffuseFirePit>() != null || usable.GetComponent<CabentHide>() != null
            ? usable.Parent! : usable;

    /// <summary>Every object whose collider takes a use for the thing: the usable itself and the parts that hand it on.</summary>
    private static IEnumerable<SceneObject> Takers(SceneObject usable) =>
        new[] { usable }.Concat(Tree(Body(usable)).Where(o => o.GetComponent<UsePart>()?.Thing == usable));

    /// <summary>
    /// What is drawn of an object: its renderers and those below it (the glint over a pick-up and other
    /// usable things inside it aside), and how high its flames rise.
    /// </summary>
    private static Bounds? Model(SceneObject root, SceneObject usable, bool flames = true)
    {
        Bounds? all = null;
        void Add(Bounds b)
        {
            if (all is { } a) { a.Encapsulate(b); all = a; }
            else all = b;
        }
        foreach (var o in Tree(root))
        {
            if (o != usable && o.GetComponents<Component>().Any(IsUsable)) continue;
            if (o.Name == "Prompt") continue;
            foreach (var r in o.GetComponents<MeshRenderer>()) Add(r.bounds);
            if (!flames) continue;
            foreach (var p in o.GetComponents<ParticleSystem>())
            {
                float t = p.startLifetime;
                float rise = p.startSpeed * t + 0.5f * p.gravity.Y * t * t + p.startSize;
                var at = p.Transform.Position;
                Add(Bounds.FromMinMax(at - new Vector3(p.radius, 0, p.radius), at + new Vector3(p.radius, rise, p.radius)));
            }
        }
        return all;
    }

    private static Bounds ModelOf(SceneObject taker, SceneObject usable) =>
        Model(taker, usable) ?? Model(Body(usable), usable) ?? throw new Xunit.Sdk.XunitException($"{PathOf(usable)} draws nothing");

    [Fact]
    public void Every_collider_that_takes_a_use_lies_on_the_things_model()
    {
        var faults = new List<string>();
        foreach (var usable in Usables())
            foreach (var taker in Takers(usable))
            {
                var model = ModelOf(taker, usable);
                foreach (var c in taker.GetComponents<Collider>().Where(c => !c.isTrigger))
                {
                    var lo = model.min - new Vector3(Margin);
                    var hi = model.max + new Vector3(Margin);
                    if (Vector3.Min(c.BoundsMin, lo) != lo || Vector3.Max(c.BoundsMax, hi) != hi)
                        faults.Add($"{PathOf(taker)}: collider {c.BoundsMin:0.00}..{c.BoundsMax:0.00} off its model {model.min:0.00}..{model.max:0.00}");
                }
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Where a player stands to use the thing: its waypoint, or the table's spot.</summary>
    private Vector3 SpotFor(SceneObject usable)
    {
        var name = Body(usable).Name;
        if (Spots.TryGetValue(name, out var spot)) return spot;
        var waypoint = w.Runtime.FindByPath("/Waypoints/" + name) ?? throw new Xunit.Sdk.XunitException($"no standing spot for {PathOf(usable)}");
        return waypoint.Transform.Position;
    }

    private Text Prompt => w.Object("/Hud/Controls/Crosshair/Prompt").GetComponent<Text>()!;

    private Vector3 EyeFrom(Vector3 origin)
    {
        var player = w.Object("/Player").Transform;
        var eye = w.Object("/Player/VistrelCameraTarget").Transform;
        return origin + (eye.Position - player.Position);
    }

    /// <summary>Carries the player to a spot and turns the view so the dot falls on a point; returns the dot's words.</summary>
    private string Look(Vector3 origin, Vector3 at)
    {
        var player = w.Object("/Player").Transform;
        var eye = w.Object("/Player/VistrelCameraTarget").Transform;
        player.Position = origin;
        var d = at - EyeFrom(origin);
        float yaw = MathF.Atan2(d.X, d.Z);
        float pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length());
        player.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, 0, 0);
        eye.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, pitch, 0);
        w.Frames(3);
        return Prompt.text;
    }

    /// <summary>
    /// The centres of what a player sees of the thing: each drawn piece of it and of the parts that hand a
    /// use on (a door's leaf and handles, a cabinet's panels), flames aside.
    /// </summary>
    private static IEnumerable<(string Part, Vector3 At)> AimPoints(SceneObject usable)
    {
        var roots = Takers(usable).ToList();
        // What opens is what a player reaches for: a door's leaf, the vent's cover, the safe's door.
        if (usable.GetComponent<LockedItem>() != null)
            foreach (var state in Body(usable).GetComponent<Animation>()!)
                foreach (var curve in state.clip.curves)
                    if (Body(usable).FindChild(curve.path) is { } moving) roots.Add(moving);
        // A thing that draws nothing of its own (a cabinet's doors, a fire's lock) is its body.
        if (roots.All(t => Model(t, usable) == null)) roots.Add(Body(usable));
        var pieces = roots.SelectMany(Tree).Distinct()
            .Where(o => o.Name != "Prompt" && (o == usable || !o.GetComponents<Component>().Any(IsUsable)) && o.ActiveInHierarchy)
            .SelectMany(o => o.GetComponents<MeshRenderer>());
        return pieces.Select(r => (PathOf(r.SceneObject), r.bounds.center));
    }

    private static bool IsOf(SceneObject hit, SceneObject usable) => Takers(usable).Contains(hit);

    /// <summary>Carries the player to the thing's standing spot (near enough for a lock to show) and returns the spot.</summary>
    private Vector3 Arrive(SceneObject usable)
    {
        var spot = SpotFor(usable);
        Look(spot, Body(usable).Transform.Position);
        return spot;
    }

    [Fact]
    public void From_a_standing_spot_the_dot_over_each_things_model_names_it()
    {
        var router = w.Runtime.GetSystem<InputSystem>().Pointer;
        var faults = new List<string>();
        int seen = 0;
        foreach (var usable in InTheHouse())
        {
            var spot = Arrive(usable);
            var expected = Wakehouse.Frontend.Crosshair.PromptFor(usable, null);
            foreach (var (part, at) in AimPoints(usable).ToList())
            {
                string words = Look(spot, at);
                var hit = router.ColliderAt(DesktopWorld.Centre);
                // A piece hidden behind another thing one uses (the open lid behind the screwdriver) is not in sight.
                if (hit != null && !IsOf(hit.SceneObject, usable) && InTheHouse().Any(u => IsOf(hit.SceneObject, u))) continue;
                if (expected == null || words != expected)
                    faults.Add($"{part} from {spot}: the dot says '{words}', not '{expected}' (on {(hit == null ? "nothing" : PathOf(hit.SceneObject))}, {Vector3.Distance(EyeFrom(spot), at):0.00} m)");
                seen++;
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(seen > 30, $"only {seen} looks");
    }

    [Fact]
    public void Out_of_reach_or_behind_a_wall_the_dot_names_nothing()
    {
        var router = w.Runtime.GetSystem<InputSystem>().Pointer;
        var faults = new List<string>();
        int far = 0, walled = 0;
        foreach (var usable in InTheHouse())
        {
            var spot = Arrive(usable);
            var at = AimPoints(usable).First().At;
            Look(spot, at);
            var eye = EyeFrom(spot);
            if (!Physics.Raycast(eye, at - eye, out var near, 10f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) continue;

            // Straight back along the same line until the surface the dot was on is out of reach; the line
            // is clear if, with the reach lifted, the dot would name the thing there.
            var farEye = near.point + Vector3.Normalize(eye - at) * (Reach + 0.3f);
            var farSpot = spot + (farEye - eye);
            Look(farSpot, at);
            router.Reach = float.PositiveInfinity;
            bool clear = router.ColliderAt(DesktopWorld.Centre) is { } seenFar && IsOf(seenFar.SceneObject, usable);
            router.Reach = Reach;
            if (clear)
            {
                far++;
                w.Frames(2);
                if (Prompt.text.Length > 0) faults.Add($"{PathOf(usable)} from {Vector3.Distance(farEye, near.point):0.00} m: the dot says '{Prompt.text}'");
            }

            // Around it within reach, from spots where a wall of the house stands between the eye and the thing.
            foreach (var dir in Enumerable.Range(0, 8).Select(i => i * MathF.PI / 4))
            {
                var eyeThere = at + new Vector3(MathF.Sin(dir) * 1.6f, eye.Y - at.Y, MathF.Cos(dir) * 1.6f);
                if (!WallBetween(eyeThere, at, usable)) continue;
                walled++;
                string words = Look(spot + (eyeThere - eye), at);
                if (words.Length == 0) continue;
                // Named all the same: fair only if the dot landed on a part of the thing on this side of
                // the wall (a door's leaf seen from the hallway while its lock plate hangs on the room side).
                var cam = Camera.main!;
                Physics.Raycast(cam.ScreenPointToRay(DesktopWorld.Centre), out var hit, Reach, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
                if (hit.collider == null || WallBetween(cam.Transform.Position, hit.point, usable))
                    faults.Add($"{PathOf(usable)} through a wall from {eyeThere:0.0}: the dot says '{words}' (on {(hit.collider == null ? "nothing" : PathOf(hit.collider.SceneObject))})");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(far > 15 && walled > 15, $"only {far} out-of-reach and {walled} behind-a-wall looks");
    }

    /// <summary>A drawn wall or floor of the house (a box as big as a wall) crosses the line, and the eye is not inside one.</summary>
    private static bool WallBetween(Vector3 eye, Vector3 at, SceneObject usable)
    {
        var house = SceneObject.Find("House")!;
        bool crosses = false;
        foreach (var r in Tree(house).SelectMany(o => o.GetComponents<MeshRenderer>()))
        {
            if (r.mesh != "box" || Tree(Body(usable)).Contains(r.SceneObject)) continue;
            var b = r.bounds;
            var size = b.size;
            // Walls and slabs: thin one way, a room long another.
            if (MathF.Max(size.X, MathF.Max(size.Y, size.Z)) < 2.5f || MathF.Min(size.X, MathF.Min(size.Y, size.Z)) > 0.5f) continue;
            if (Inside(b, eye, 0.15f)) return false;
            if (Segment(b, eye, at)) crosses = true;
        }
        return crosses;
    }

    private static bool Inside(Bounds b, Vector3 p, float grow) =>
        p.X > b.min.X - grow && p.X < b.max.X + grow && p.Y > b.min.Y - grow && p.Y < b.max.Y + grow && p.Z > b.min.Z - grow && p.Z < b.max.Z + grow;

    private static bool Segment(Bounds b, Vector3 from, Vector3 to)
    {
        float t0 = 0, t1 = 1;
        var d = to - from;
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? from.X : i == 1 ? from.Y : from.Z;
            float v = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? b.min.X : i == 1 ? b.min.Y : b.min.Z;
            float hi = i == 0 ? b.max.X : i == 1 ? b.max.Y : b.max.Z;
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float a = (lo - o) / v, c = (hi - o) / v;
            if (a > c) (a, c) = (c, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, c);
            if (t0 > t1) return false;
        }
        return true;
    }
}
