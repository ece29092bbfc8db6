using System.Numerics;

namespace Wakehouse.Engine.Tests.Rendering;

/// <summary>
/// Three rooms in a row northwards, A (the camera's, 10 m back from its north wall), B and C, joined by
/// a doorway from A into B straight ahead and one from B into C a little to the east.
/// </summary>
public sealed class RoomCullingTests : IDisposable
{
    private readonly HeadlessBackend backend = new();
    private readonly Runtime runtime;
    private readonly HeadlessRenderDevice device;
    private readonly Material m = new() { name = "m" };
    private readonly CullingDoor door;

    public RoomCullingTests()
    {
        Log.Echo = false;
        runtime = new Runtime(backend);
        device = HeadlessRenderDevice.Install(backend);
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 1.6f, -10);
        cam.AddComponent<Camera>();
        Room("A", new Vector3(0, 2, -10), new Vector3(40, 4.5f, 20));
        Room("B", new Vector3(0, 2, 5), new Vector3(40, 4.5f, 10));
        Room("C", new Vector3(0, 2, 15), new Vector3(40, 4.5f, 10));
        Portal("A to B", new Vector3(0, 1.1f, 0), new Vector3(1.2f, 2.2f, 0.3f));
        Portal("B to C", new Vector3(0.5f, 1.1f, 10), new Vector3(1.2f, 2.2f, 0.3f));
        // The door in A's doorway: hinged at its west post, its leaf's middle in the gap when shut.
        var hinge = new SceneObject("Hinge");
        hinge.Transform.Position = new Vector3(-0.6f, 0, 0);
        door = hinge.AddComponent<CullingDoor>();
        door.center = new Vector3(0.6f, 1.1f, 0);
    }

    public void Dispose() => runtime.Dispose();

    private static void Room(string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<CullingRoom>().size = size;
    }

    private static void Portal(string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<CullingPortal>().size = size;
    }

    private MeshRenderer Box(string name, Vector3 at, bool isStatic = false, float size = 0.5f)
    {
        var r = new SceneObject(name).AddComponent<MeshRenderer>();
        r.Transform.Position = at;
        r.sharedMaterial = m;
        r.isStatic = isStatic;
        r.size = Vector3.One * size;
        return r;
    }

    private RenderSystem Render => runtime.GetSystem<RenderSystem>();

    private bool Drawn(MeshRenderer r)
    {
        runtime.Step(1 / 60f);
        var batch = Render.Batches.FirstOrDefault(b => b.Renderers.Contains(r));
        return device.Draws.Any(d => d.Source == r.SceneObject.Path || (batch != null && batch.Meshes.Contains(d.Mesh)));
    }

    [Fact]
    public void A_room_shows_only_through_the_doorways_the_camera_sees_each_clipping_what_lies_beyond()
    {
        door.Enabled = false; // the doorway stands open
        // Where each box is drawn from, and whether the eye can see it through the doorways ahead.
        var cases = new (MeshRenderer Box, bool Seen)[]
        {
            (Box("In A, aside", new Vector3(2, 1, -5)), true),
            (Box("In B, through the doorway", new Vector3(0, 1, 5)), true),
            (Box("In B, beside the doorway's view", new Vector3(8, 1, 5)), false),
            // On the line from the eye through both doorways.
            (Box("In C, through both", new Vector3(0.625f, 1, 15)), true),
            // Inside the first doorway's outline on screen, but not the second's: seen through one, not two.
            (Box("In C, past the second doorway", new Vector3(-1.0f, 1, 15)), false),
            // A static one in C is merged apart from B's and goes with its room.
            (Box("Static in C", new Vector3(-1.0f, 1.2f, 16), isStatic: true), false),
            (Box("Static in B", new Vector3(0, 1.2f, 6), isStatic: true), true),
            // Partly outside every room: always drawn.
            (Box("Sticking out of C", new Vector3(19.9f, 1, 15), size: 1f), true),
            (Box("In no room", new Vector3(0, 1, 40)), true),
        };
        foreach (var (box, seen) in cases)
            Assert.True(Drawn(box) == seen, $"{box.SceneObject.Name}: expected {(seen ? "drawn" : "culled")}");
        Assert.Equal(3, Render.LastViews[0].RoomsSeen);

        foreach (var mode in new[] { CullingMode.Off, CullingMode.Floors })
        {
            Render.Culling = mode; // no rooms held back: every box in the frustum is drawn
            Assert.All(cases, c => Assert.True(Drawn(c.Box), $"{c.Box.SceneObject.Name} with culling {mode}"));
        }
    }

    [Fact]
    public void A_doorway_reaching_round_behind_the_camera_shows_only_what_its_part_ahead_lets_through()
    {
        door.Enabled = false;
        // Just short of the wall, beside the doorway: half the gap's box is behind the eye, the rest off to the left.
        Camera.main!.Transform.Position = new Vector3(3, 1.6f, -0.05f);
        var ahead = Box("In B, ahead past the wall", new Vector3(3, 1, 5));
        Assert.False(Drawn(ahead));
        Camera.main!.Transform.Position = new Vector3(0.3f, 1.6f, -0.05f); // before the gap itself
        Assert.True(Drawn(ahead));
    }

    [Fact]
    public void Merged_pieces_keep_to_their_rooms_when_another_room_comes_or_goes()
    {
        door.Enabled = false;
        var inC = Box("Static in C", new Vector3(-1.0f, 1.2f, 16), isStatic: true);
        var inB = Box("Static in B", new Vector3(0, 1.2f, 6), isStatic: true);
        Assert.False(Drawn(inC));
        // The camera's room leaves the list and comes back at its end: every other room's place moves.
        var a = SceneObject.Find("A")!;
        a.SetActive(false);
        a.SetActive(true);
        Assert.False(Drawn(inC));
        Assert.True(Drawn(inB));
    }

    [Fact]
    public void A_shut_door_hides_the_room_behind_it_and_shows_it_the_moment_it_turns()
    {
        var behind = Box("In B, behind the door", new Vector3(0, 1, 5));
        var beyond = Box("In C, beyond", new Vector3(0.625f, 1, 15));
        var here = Box("In A", new Vector3(0, 1, -3));
        Assert.False(Drawn(behind));
        Assert.False(Drawn(beyond));
        Assert.True(Drawn(here));
        Assert.Equal(1, Render.LastViews[0].ShutPortals);

        foreach (var (what, open, shut) in new (string, Action, Action)[]
        {
            ("opening a little", () => door.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f * MathEx.Deg2Rad), () => door.Transform.LocalRotation = Quaternion.Identity),
            ("hidden", () => door.SceneObject.SetActive(false), () => door.SceneObject.SetActive(true)),
            ("moved out of the doorway", () => door.Transform.Position += new Vector3(0, 0, 3), () => door.Transform.Position -= new Vector3(0, 0, 3)),
        })
        {
            open();
            Assert.True(Drawn(behind), what);
            Assert.True(Drawn(beyond), what);
            shut();
            Assert.False(Drawn(behind), $"{what}, then shut again");
        }

        // Standing in the doorway, the room ahead is the camera's own.
        var cam = Camera.main!;
        cam.Transform.Position = new Vector3(0, 1.6f, 0.05f);
        Assert.True(Drawn(behind));
    }
}
