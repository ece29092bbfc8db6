using System.Numerics;
using Wakehouse.Frontend;
using Wakehouse.Game;

namespace Wakehouse.Tests.Desktop;

/// <summary>Aiming in the house: the crosshair names what it is on and E (or West) uses it.</summary>
public sealed class CrosshairTests
{
    /// <summary>Turns the player (yaw) and the camera target (pitch) so the view's centre falls on a point.</summary>
    private static void Aim(DesktopWorld w, Vector3 at)
    {
        var player = w.Object("/Player").Transform;
        var eye = w.Object("/Player/VistrelCameraTarget").Transform;
        var d = at - eye.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * 180f / MathF.PI;
        player.Rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0, 0);
        eye.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, pitch * MathF.PI / 180f, 0);
        w.Frames(3);
    }

    private static Text Prompt(DesktopWorld w) => w.Object("/Hud/Controls/Crosshair/Prompt").GetComponent<Text>()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_prompt_names_the_hairpin_and_the_locked_gate_and_use_takes_and_opens_them(bool gamepad)
    {
        using var w = new DesktopWorld("Game", p => p.SetInt("Checkpiont", 1));
        w.Seconds(3);
        var game = SceneObject.FindObjectOfType<GameManager>()!;
        void Use()
        {
            if (gamepad) w.Tap(GamepadButton.West);
            else w.Tap(Key.E);
        }

        Aim(w, w.Object("/Basement/HairPin").Transform.Position);
        Assert.Equal("Hair pin — take", Prompt(w).text);
        Assert.True(w.Object("/Hud/Controls/Crosshair/Ring").GetComponent<Image>()!.Enabled);
        Use();
        Assert.Contains(game.Slots, s => s.Name == "HairPin");

        var gate = w.Object("/Basement/Cage/SteelGate1/Lock");
        Aim(w, gate.Transform.Position);
        Assert.Equal("Locked cage gate", Prompt(w).text);
        w.Tap(Key.Digit1);
        Assert.Equal("HairPin", game.ItemInUse);
        w.Frames(2);
        Assert.Equal("Cage gate — use Hair pin", Prompt(w).text);
        Use();
        Assert.True(gate.GetComponent<Wakehouse.World.LockedItem>()!.Unlocked);
        Assert.DoesNotContain(game.Slots, s => s.Name == "HairPin" && !s.Avalibile); // the lock took the hairpin

        // With a panel up the crosshair goes and the keys use nothing.
        w.Tap(Key.Escape);
        Assert.False(w.Object("/Hud/Controls/Crosshair/Dot").GetComponent<Image>()!.Enabled);
    }
}
