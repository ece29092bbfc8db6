using System.Numerics;
using Wakehouse.Controls;
using Wakehouse.Engine;
using Wakehouse.Platform;
using Wakehouse.Tests.Content;

namespace Wakehouse.Tests.Controls;

/// <summary>
/// The player's rig in the real house: crouching, standing, jumping and walking keep the feet on the floor
/// they started on, and standing up needs the room a standing player takes.
/// </summary>
public sealed class RigSweepTests : IClassFixture<RigSweepTests.House>
{
    /// <summary>
    /// Chapter 4's house, the most open one (the boards on the upper stairs are gone), with nothing left
    /// that moves the player but the rig: no enemy, no zones, no cage trigger.
    /// </summary>
    public sealed class House : IDisposable
    {
        internal readonly GameSceneRun Run = new(4);

        public House()
        {
            Run.Seconds(1f);
            Run.At("/Zones").SetActive(false);
            Run.At("/Enemy").SetActive(false);
            Run.Manager.GetComponent<BoxCollider>()!.Enabled = false;
        }

        public void Dispose() => Run.Dispose();
    }

    private static readonly float[] Floors = { 0f, 4f, 8f };
    private const float Radius = 0.35f;

    private readonly GameSceneRun run;
    private readonly SceneObject player;
    private readonly FirstPersonController controller;
    private readonly CharacterController body;
    private readonly FirstPersonInput input;

    public RigSweepTests(House house)
    {
        run = house.Run;
        run.Runtime.MakeCurrent(); // the house was made for the class, in a flow of its own
        player = run.Player;
        controller = player.GetComponent<FirstPersonController>()!;
        body = player.GetComponent<CharacterController>()!;
        input = player.GetComponent<FirstPersonInput>()!;
    }

    private float Feet => player.Transform.Position.Y + body.center.Y - MathF.Max(body.height * 0.5f, body.radius);

    private bool InsideSomething => body.WouldOverlap(body.height, body.center);

    /// <summary>The top of what a ray dropped from under the ceiling meets first, the player aside.</summary>
    private static float? Top(float x, float floor, float z) =>
        Physics.Raycast(new Vector3(x, floor + 3.3f, z), -Vector3.UnitY, out var hit, 6f, Physics.AllLayers, QueryTriggerInteraction.Ignore)
        && hit.collider?.SceneObject.Tag != "Player" ? hit.point.Y : null;

    private static bool IsFloor(float? top, float floor) => top is { } y && MathF.Abs(y - floor) < 0.02f;

    /// <summary>Whether anything but the floor stands within a capsule's width of a standing capsule there.</summary>
    private static bool NearFurniture(Vector3 feet)
    {
        foreach (float up in new[] { 0.4f, 1.0f, 1.6f })
            foreach (var c in Physics.OverlapSphere(feet + Vector3.UnitY * up, 2 * Radius, Physics.AllLayers, QueryTriggerInteraction.Ignore))
                if (c.SceneObject.Tag != "Player" && c.BoundsMax.Y > feet.Y + 0.02f) return true;
        return false;
    }

    /// <summary>A metre and a half ahead stays on this floor (no stairs, step or hole on the way); a wall or furniture may stop it.</summary>
    private static bool ClearWalk(Vector3 feet, Vector3 direction)
    {
        var side = Vector3.Cross(Vector3.UnitY, direction);
        for (float d = 0.2f; d <= 1.5f; d += 0.1f)
        {
            bool blocked = false;
            foreach (float s in new[] { -Radius, 0f, Radius })
            {
                var at = feet + direction * d + side * s;
                float? top = Top(at.X, feet.Y, at.Z);
                if (top is not { } y || y < feet.Y - 0.02f) return false; // a hole: the stairwell
                if (y > feet.Y + 0.02f && y < feet.Y + 0.5f) return false; // a step or anything the rig climbs
                if (y >= feet.Y + 0.5f) blocked = true;
            }
            if (blocked) return true; // met a wall or furniture: the walk stops there
        }
        return true;
    }

    /// <summary>Sixty standing spots per floor, each with a walking direction, the same every run.</summary>
    private static List<(Vector3 Feet, Vector3 Direction)> Spots(float floor)
    {
        var random = new Random(29 + (int)floor);
        var spots = new List<(Vector3, Vector3)>();
        for (int tries = 0; spots.Count < 60 && tries < 5000; tries++)
        {
            float x = 0.3f + (float)random.NextDouble() * 19.4f, z = -1.8f + (float)random.NextDouble() * 17.5f;
            var feet = new Vector3(x, floor, z);
            if (!IsFloor(Top(x, floor, z), floor) || NearFurniture(feet)) continue;
            float yaw = (float)random.NextDouble() * MathF.Tau;
            for (int turn = 0; turn < 8; turn++, yaw += MathF.Tau / 8)
            {
                var direction = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
                if (!ClearWalk(feet, direction)) continue;
                spots.Add((feet, direction));
                break;
            }
        }
        Assert.True(spots.Count == 60, $"only {spots.Count} standing spots found on the floor at {floor}");
        return spots;
    }

    /// <summary>Puts the player standing at <paramref name="feet"/>, facing along <paramref name="direction"/>, at rest.</summary>
    private void StandAt(Vector3 feet, Vector3 direction)
    {
        // Moved first, then stood up: a test before may have left the player crouched under the duct's roof.
        player.Transform.Position = feet + Vector3.UnitY * 1f; // the origin is the standing capsule's middle
        // One step first, so standing up is asked where the body now is, not where the last test left it.
        run.Seconds(GameSceneRun.Frame);
        controller.Crouch(2);
        player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(direction.X, direction.Z));
        run.Seconds(0.2f);
    }

    [Fact]
    public void At_sixty_spots_a_floor_crouch_stand_jump_and_a_metre_s_walk_keep_the_feet_on_that_floor()
    {
        var faults = new List<string>();
        foreach (float floor in Floors)
        {
            foreach (var (feet, direction) in Spots(floor))
            {
                StandAt(feet, direction);
                void Check(string after, bool standing)
                {
                    float drift = Feet - floor;
                    if (MathF.Abs(drift) > 0.05f) faults.Add($"{feet}: after {after} the feet are {drift:+0.00;-0.00} m off the floor at {floor}");
                    if (InsideSomething) faults.Add($"{feet}: after {after} the player is inside a collider at {player.Transform.Position}");
                    if ((body.height == 2f) != standing) faults.Add($"{feet}: after {after} the player is {(standing ? "still crouched" : "standing")}");
                }
                Check("arriving", standing: true);
                controller.Crouch(1);
                run.Seconds(0.3f);
                Check("crouching", standing: false);
                controller.Crouch(2);
                run.Seconds(0.3f);
                Check("standing up", standing: true);
                input.JumpInput(true);
                run.Seconds(0.5f);
                input.JumpInput(false);
                run.Seconds(1f);
                Check("a jump", standing: true);
                var start = player.Transform.Position;
                input.MoveInput(new Vector2(0, 1));
                for (float t = 0; t < 1.5f && Vector3.Distance(player.Transform.Position with { Y = 0 }, start with { Y = 0 }) < 1f; t += GameSceneRun.Frame)
                    run.Seconds(GameSceneRun.Frame);
                input.MoveInput(Vector2.Zero);
                run.Seconds(0.5f);
                Check("walking a metre", standing: true);
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    // Where the player crouches, what is overhead, whether standing up is allowed there.
    [InlineData(11.0f, 0f, 5.0f, "in the duct, under its roof", false)]
    [InlineData(10.0f, 0f, 5.0f, "in the vent hole, under its 0.95 m head", false)]
    [InlineData(12.0f, 4f, 4.0f, "in the living room doorway, under its 2.2 m head", false)]
    [InlineData(8.8f, 0f, 5.0f, "in the cage room, a step from the vent", true)]
    [InlineData(16.0f, 4f, 4.0f, "in the middle of the living room", true)]
    public void Standing_up_needs_room_for_the_whole_standing_capsule(float x, float floor, float z, string where, bool stands)
    {
        StandAt(new Vector3(16f, 4f, 4f), Vector3.UnitZ);
        controller.Crouch(1);
        run.Seconds(0.1f);
        // Crouched, the capsule is a ball on the floor: carried to the spot as a ball, it fits where a standing player would not.
        player.Transform.Position = new Vector3(x, floor + 1f, z);
        run.Seconds(0.3f);
        Assert.InRange(Feet, floor - 0.05f, floor + 0.05f);

        controller.Crouch(2);
        run.Seconds(0.3f);
        Assert.True((body.height == 2f) == stands, $"{where}: standing up was {(stands ? "refused" : "allowed")}");
        Assert.InRange(Feet, floor - 0.05f, floor + 0.05f);
        Assert.False(InsideSomething, $"{where}: the player ends inside a collider");
        Assert.Equal(!stands, run.At("/Hud/Controls/StandButton").ActiveSelf);
        if (stands) return;

        // A jump held there is one jump at most (a head glancing off a lintel may slip past it), never a
        // chain of them up to the ceiling, and it comes back down to the floor.
        float highest = Feet;
        input.JumpInput(true);
        for (int i = 0; i < 90; i++)
        {
            run.Seconds(GameSceneRun.Frame);
            highest = MathF.Max(highest, Feet);
        }
        input.JumpInput(false);
        run.Seconds(1f);
        Assert.InRange(highest, floor - 0.05f, floor + 1.25f);
        Assert.InRange(Feet, floor - 0.05f, floor + 0.05f);
    }

    [Fact]
    public void Crouching_crouched_lowers_the_view_and_standing_raises_it_again()
    {
        StandAt(new Vector3(16f, 4f, 4f), Vector3.UnitZ);
        var eyes = run.At("/Player/VistrelCameraTarget").Transform;
        float standing = eyes.Position.Y;
        controller.Crouch(1);
        run.Seconds(0.5f);
        float crouched = eyes.Position.Y;
        // The eyes stay inside the ball the crouched player is, so the view never pokes through the duct's roof.
        Assert.InRange(crouched, 4f + 0.3f, 4f + 2 * Radius - 0.1f);
        controller.Crouch(2);
        run.Seconds(0.5f);
        Assert.Equal(standing, eyes.Position.Y, 3);
    }
}
