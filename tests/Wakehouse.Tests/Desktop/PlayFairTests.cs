using System.Numerics;
using Wakehouse.Controls;
using Wakehouse.Game;
using Wakehouse.Platform;
using Wakehouse.World;

namespace Wakehouse.Tests.Desktop;

/// <summary>
/// What a player meets in the real house: a used lock says nothing and takes no second use, the mouse
/// looks again after the map and after a cabinet, and Use is the way out of a cabinet, as its prompt says.
/// </summary>
public sealed class PlayFairTests
{
    private static void Aim(DesktopWorld w, Vector3 at)
    {
        var player = w.Object("/Player").Transform;
        var eye = w.Object("/Player/VistrelCameraTarget").Transform;
        var d = at - eye.Position;
        player.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(d.X, d.Z), 0, 0);
        eye.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()), 0);
        w.Frames(3);
    }

    private static string Prompt(DesktopWorld w) => w.Object("/Hud/Controls/Crosshair/Prompt").GetComponent<Text>()!.text;

    private static bool Captured(DesktopWorld w) => w.Runtime.FindSystem<FirstPersonInputSystem>()!.PointerCaptured;

    /// <summary>Carries the player to a spot (origin height), past the waking up.</summary>
    private static void StandAt(DesktopWorld w, Vector3 spot)
    {
        var walker = w.Object("/Player").GetComponent<FirstPersonController>()!;
        walker.Enabled = false;
        w.Object("/Player").Transform.Position = spot;
        w.Frames(2);
        walker.Enabled = true;
        w.Frames(2);
    }

    [Fact]
    public void The_open_cage_gate_says_nothing_and_a_second_use_neither_shuts_it_nor_unlocks_it_again()
    {
        using var w = new DesktopWorld("Game", p => p.SetInt("Checkpiont", 1));
        w.Seconds(4);
        var game = SceneObject.FindObjectOfType<GameManager>()!;
        game.PickItem("HairPin");
        w.Tap(Key.Digit1);
        var gate = w.Object("/Basement/Cage/SteelGate1");
        var padlock = w.Object("/Basement/Cage/SteelGate1/Lock");
        StandAt(w, w.Object("/Waypoints/SteelGate1").Transform.Position);

        Aim(w, padlock.Transform.Position);
        Assert.Equal("Cage gate — use Hair pin", Prompt(w));
        w.Tap(Key.E);
        Assert.True(padlock.GetComponent<LockedItem>()!.Unlocked);
        w.Seconds(1.5);

        // The gate stands open: over the padlock and over the swung gate the dot names nothing.
        Aim(w, padlock.Transform.Position);
        Assert.Equal("", Prompt(w));
        Aim(w, w.Object("/Basement/Cage/SteelGate1/Gate/Bar 2").GetComponent<MeshRenderer>()!.bounds.center);
        Assert.Equal("", Prompt(w));
        w.Tap(Key.E);
        w.Click(DesktopWorld.Centre); // takes the mouse
        w.Click(DesktopWorld.Centre); // and uses what the dot is on
        w.Seconds(1.5);
        Assert.Equal(1, Log.Lines.Count(l => l.Text == "Unlocked"));
        Assert.False(gate.GetComponent<Animation>()!.IsPlaying("GateClose"));
    }

    [Fact]
    public void The_mouse_looks_again_after_the_map_closes_and_after_leaving_a_cabinet_by_Use_as_the_prompt_says()
    {
        using var w = new DesktopWorld("Game", p => p.SetInt("Checkpiont", 2));
        w.Seconds(4);
        var record = w.Object("/Player").GetComponent<FirstPersonInput>()!;
        w.Click(DesktopWorld.Centre);
        Assert.True(Captured(w));

        // The map: the pointer is the player's while it is open, and looking goes on once it is shut.
        w.Tap(Key.M);
        Assert.True(w.Object("/Hud/MapView").ActiveSelf);
        Assert.False(Captured(w));
        w.Tap(Key.M);
        Assert.False(w.Object("/Hud/MapView").ActiveSelf);
        Assert.True(Captured(w));
        w.Input.AddMouseDelta(new Vector2(30, 0));
        w.Frames(1);
        Assert.NotEqual(Vector2.Zero, record.look);

        // The cabinet: hide with Use, read the way out, leave with Use, and the mouse looks again.
        StandAt(w, w.Object("/Waypoints/StorageCabinet").Transform.Position);
        var hideIn = w.Object("/Storage/StorageCabinet/HideIn");
        Aim(w, hideIn.Transform.Position);
        Assert.Equal("Cabinet — hide", Prompt(w));
        w.Tap(Key.E);
        Assert.False(w.Object("/Player").ActiveSelf);
        w.Seconds(1.5);
        Assert.False(Captured(w));
        Assert.Equal("Press E to leave the cabinet", Prompt(w));
        Assert.True(w.Object("/Hud/Controls/Crosshair/Prompt").GetComponent<Text>()!.Enabled);

        w.Tap(GamepadButton.DpadDown); // the pad in hand: its button is named
        Assert.Equal($"Press {Wakehouse.Desktop.ActionKey.Glyph("Use", InputKind.Gamepad)} to leave the cabinet", Prompt(w));

        w.Tap(Key.E);
        Assert.True(w.Object("/Player").ActiveSelf);
        w.Frames(2);
        Assert.True(Captured(w));
        Assert.Equal("Cabinet — hide", Prompt(w)); // the dot is back, on the cabinet's doors
        w.Input.AddMouseDelta(new Vector2(30, 0));
        w.Frames(1);
        Assert.NotEqual(Vector2.Zero, record.look);
    }
}
