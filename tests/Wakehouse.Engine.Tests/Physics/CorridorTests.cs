using System.Numerics;

namespace Wakehouse.Engine.Tests.Physics;

/// <summary>The whole loop at once: a player capsule walks a boxed corridor past a trigger and stops at the end wall.</summary>
public sealed class CorridorTests : IDisposable
{
    private readonly Runtime runtime = new(new HeadlessBackend(), Composition.EngineOnly);

    public CorridorTests() => Log.Echo = false;
    public void Dispose() => runtime.Dispose();

    [Fact]
    public void A_capsule_walks_the_corridor_fires_the_trigger_once_and_stops_at_the_end_wall()
    {
        // Corridor 3 wide, 20 long along +z, floor top at 0, with a ceiling and an end wall at z = 20.
        World.Box("Floor", new Vector3(0, -0.5f, 10), new Vector3(3, 1, 22));
        World.Box("Ceiling", new Vector3(0, 3.5f, 10), new Vector3(3, 1, 22));
        World.Box("WallW", new Vector3(-2, 1.5f, 10), new Vector3(1, 3, 22));
        World.Box("WallE", new Vector3(2, 1.5f, 10), new Vector3(1, 3, 22));
        World.Box("EndWall", new Vector3(0, 1.5f, 20.5f), new Vector3(3, 3, 1));
        var zone = World.Box("HalfwayZone", new Vector3(0, 1, 10), new Vector3(3, 2, 1), trigger: true);
        var log = zone.SceneObject.AddComponent<Recorder>();

        var cc = World.Player(new Vector3(0, 0, 1), tag: "PlayerCap");
        var walker = cc.SceneObject.AddComponent<Walker>();
        // Walk slightly askew so the capsule also grinds along the east wall.
        walker.Velocity = new Vector3(0.5f, 0, 4);

        var reached = new List<float>();
        for (int i = 0; i < 60 * 8; i++)
        {
            runtime.Step(1 / 60f);
            reached.Add(cc.Transform.Position.Z);
        }

        var p = cc.Transform.Position;
        Assert.InRange(p.Z, 19.49f, 19.501f); // a radius short of the end wall's face at 20
        Assert.InRange(p.X, 0.99f, 1.001f);   // and a radius off the east wall
        Assert.InRange(p.Y, 0f, 0.01f);       // on the floor all the way
        Assert.Equal(new[] { "enter PlayerCap", "exit PlayerCap" }, log.Events);
        Assert.True(reached.Max() < 19.501f, "never pushed through the end wall");
        Assert.True(cc.velocity.Z < 0.01f, "stands still at the end");
    }
}
