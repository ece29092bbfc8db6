using System.Numerics;
using Wakehouse.Platform;
using Wakehouse.Tests.Content;

namespace Wakehouse.Tests.Controls;

/// <summary>Both flights of the real house, walked with nothing but the move input held.</summary>
public sealed class StairsTests
{
    /// <summary>Holds the joystick until the player has arrived or time runs out.</summary>
    private static void Hold(GameSceneRun run, Vector2 move, Func<Vector3, bool> arrived, float seconds)
    {
        var input = run.Player.GetComponent<FirstPersonInput>()!;
        input.MoveInput(move);
        for (float t = 0; t < seconds && !arrived(run.Player.Transform.Position); t += GameSceneRun.Frame) run.Seconds(GameSceneRun.Frame);
        input.MoveInput(Vector2.Zero);
        run.Seconds(0.3f);
    }

    [Theory]
    // x of the flight, its foot's floor, its top's floor; both rise towards +z from z = 10 to 14.
    [InlineData("basement", 11f, 0f, 4f)]
    [InlineData("upper", 7f, 4f, 8f)]
    public void Each_flight_is_walked_up_and_down_by_holding_the_move_input(string flight, float x, float foot, float top)
    {
        // Chapter 4: the boards across the upper stairs are gone and both flights are open.
        using var run = new GameSceneRun(4);
        run.Seconds(1f);
        var player = run.Player;
        player.Transform.Position = new Vector3(x, foot + 1.05f, 9.6f);
        player.Transform.Rotation = Quaternion.Identity; // facing +z, up the flight
        run.Seconds(0.5f);

        Hold(run, new Vector2(0, 1), p => p.Z > 15f, seconds: 8f);
        var up = player.Transform.Position;
        Assert.True(up.Y > top + 0.9f && up.Z > 14.5f, $"the {flight} stairs stop the walk up at {up}");

        Hold(run, new Vector2(0, -1), p => p.Z < 9.3f, seconds: 8f);
        var down = player.Transform.Position;
        Assert.True(down.Y < foot + 1.05f && down.Z < 9.5f, $"the {flight} stairs stop the walk down at {down}");
    }
}
