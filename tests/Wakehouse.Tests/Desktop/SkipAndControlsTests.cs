using System.Numerics;
using Wakehouse.Game;
using Wakehouse.Platform;

namespace Wakehouse.Tests.Desktop;

public sealed class SkipAndControlsTests
{
    [Theory]
    [InlineData(true, 0.5)]    // seen before: skips at once
    [InlineData(false, 3.5)]   // the first viewing: only after three seconds
    public void Holding_a_key_for_a_second_skips_the_opening_to_the_fade_and_the_game_it_would_load(bool seen, double waitFirst)
    {
        using var w = new DesktopWorld("CutScene", p => { if (seen) p.SetInt(CutScene.SeenKey, 1); });
        if (!seen)
        {
            // Too early: a second's hold in the first three seconds changes nothing.
            w.Input.SetKey(Key.Space, true);
            w.Seconds(1.5);
            w.Input.SetKey(Key.Space, false);
            w.Frames(1);
            Assert.False(w.Object("/Story/FadeImg").ActiveSelf);
            Assert.False(w.Object("/Story/SkipHint").ActiveSelf);
            w.Seconds(waitFirst - 1.5);
        }
        else w.Seconds(waitFirst);
        Assert.True(w.Object("/Story/SkipHint").ActiveSelf);

        // Half a second is not enough and starts again from nothing.
        w.Input.SetKey(Key.Enter, true);
        w.Seconds(0.5);
        w.Input.SetKey(Key.Enter, false);
        w.Frames(2);
        Assert.False(w.Object("/Story/FadeImg").ActiveSelf);

        w.Input.SetGamepadButton(GamepadButton.South, true);
        w.Seconds(1.05);
        w.Input.SetGamepadButton(GamepadButton.South, false);
        Assert.True(w.Object("/Story/FadeImg").ActiveSelf);
        Assert.Equal(1, w.Runtime.Prefs.GetInt(CutScene.SeenKey));
        // What the end of the cut-scene loads, after the same caption and wait.
        w.Seconds(1.1);
        Assert.True(w.Object("/Story/LoadingTxt").ActiveSelf);
        w.Seconds(4.5);
        Assert.Equal("Game", w.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void The_on_screen_stick_shows_after_a_touch_and_hides_again_after_a_key_unless_the_setting_says()
    {
        using var w = new DesktopWorld("Game", p => p.SetInt("Checkpiont", 2));
        w.Seconds(3);
        var stick = SceneObject.FindObjectOfType<OnScreenJoystick>()!;
        var picture = stick.GetComponent<Image>()!;
        Assert.False(picture.Enabled);

        // A finger on the stick shows it and moves the player's input at once.
        var at = stick.GetComponent<RectTransform>()!.PixelRect.center;
        w.Input.SetFinger(1, at);
        w.Frames(1);
        w.Input.SetFinger(1, at + new Vector2(0, 40));
        w.Frames(2);
        Assert.True(picture.Enabled);
        Assert.True(w.Object("/Player").GetComponent<FirstPersonInput>()!.move.Y > 0.1f);
        w.Input.LiftFinger(1);
        w.Frames(2);
        Assert.True(picture.Enabled);

        w.Tap(Key.W);
        Assert.False(picture.Enabled);

        Wakehouse.Frontend.DesktopSettings.Set(Wakehouse.Frontend.DesktopSettings.OnScreenControlsKey, 1); // Always
        w.Frames(2);
        Assert.True(picture.Enabled);
        Wakehouse.Frontend.DesktopSettings.Set(Wakehouse.Frontend.DesktopSettings.OnScreenControlsKey, 2); // Never
        w.Input.SetFinger(1, at);
        w.Frames(2);
        Assert.False(picture.Enabled);
    }
}
