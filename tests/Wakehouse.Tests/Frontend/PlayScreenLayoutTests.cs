/*
 * Loads the real Game scene for chapter 3 and checks the HUD in pixels: button sizes,
 * reachability, overlaps and key names. One test fixes the on-screen controls setting and tries
 * two text scales. The other leaves the setting at 0 and feeds scripted input, so the layout has
 * to change while the scene runs. In both, a change is followed by some simulated time before
 * anything is measured, because the rectangles are read from the running scene.
 */
using System.Numerics;
using Wakehouse.Frontend;
using Wakehouse.Tests.Content;

namespace Wakehouse.Tests.Frontend;

/// <summary>The play screen of the real Game scene, laid out from its style sheet at a desk and for touch.</summary>
public sealed class PlayScreenLayoutTests
{
    /// <summary>
    /// These are scene paths, so a renamed or moved object breaks the lookup. TorchOffButton sits
    /// under a parent that the test has to switch on first.
    /// </summary>
    private static readonly string[] Buttons =
    {
        "/Hud/Controls/HintButton", "/Hud/Controls/MapButton", "/Hud/Controls/PauseButton", "/Hud/Controls/CrouchButton",
        "/Hud/Controls/FlashLightIsEquiped/TorchOffButton", "/Hud/Controls/ItemBar/DeselectButton",
    };

    // What else shares the screen's edges with them.
    private static readonly string[] Neighbours = { "/Hud/Controls/ItemBar/Slot 5", "/Hud/LevelHint", "/Hud/HintLine", "/Hud/Countdown", "/Hud/MapHint", "/Hud/HintText" };

    /// <summary>
    /// The setting is written through the callback given to the scene run, so it is a stored
    /// preference and not a call on the layout. Here 0 gives the desk layout at the start and 1 the
    /// touch layout.
    /// </summary>
    private static GameSceneRun Chapter3(int onScreenControls) =>
        new(3, p => p.SetInt(DesktopSettings.OnScreenControlsKey, onScreenControls));

    private static Rect Pixels(GameSceneRun run, string path) => run.At(path).GetComponent<RectTransform>()!.PixelRect;

    /// <summary>
    /// Half a pixel of overlap is forgiven, so rounded edges that touch do not fail. With a ending
    /// at 40.4 and b starting at 40, 40 &lt; 39.9 is false and they are clear; with a ending at 41,
    /// 40 &lt; 40.5 is true and they overlap if the y ranges do too.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax - 0.5f && b.x < a.xMax - 0.5f && a.y < b.yMax - 0.5f && b.y < a.yMax - 0.5f;

    [Theory]
    [InlineData(0, 100, false)] // at a desk
    [InlineData(0, 150, false)]
    [InlineData(1, 100, true)] // on-screen controls always: laid out for thumbs
    [InlineData(1, 150, true)]
    public void Every_button_is_its_size_on_screen_clickable_and_clear_of_the_rest(int onScreenControls, int textScale, bool touch)
    {
        using var run = Chapter3(onScreenControls);
        run.At("/Hud/Controls/FlashLightIsEquiped").SetActive(true);
        run.At("/Hud/MapHint").SetActive(true);
        // The percentage becomes a factor, 150 to 1.5. It is set before the half second runs, so
        // what is measured below already includes the larger text.
        run.Runtime.GetSystem<UISystem>().TextScale = textScale / 100f;
        run.Seconds(0.5f);
        Assert.Equal(touch, run.At("/Hud").GetComponent<HudLayout>()!.TouchLayout);

        var ui = run.Runtime.GetSystem<UISystem>();
        var screen = new Rect(0, 0, run.Runtime.Backend.Width, run.Runtime.Backend.Height);
        var placed = new List<(string Name, Rect Rect)>();
        foreach (var path in Buttons)
        {
            var button = run.At(path).GetComponent<Button>()!;
            Assert.True(ui.TryGetReachable(button, out var r), $"{path} cannot be clicked");
            // The shorter side decides, so a wide but flat button cannot pass as big enough for a
            // thumb: 100×30 counts as 30.
            float side = MathF.Min(r.width, r.height);
            // DeselectButton is excused from the size limits only; it must still be reachable, on
            // the screen and clear of the others.
            if (!path.EndsWith("DeselectButton", StringComparison.Ordinal))
                Assert.True(touch ? side >= 72f : side <= 40f, $"{path} is {r.width}×{r.height} pixels");
            placed.Add((path, r));
            // Where its key is written beside it (a desk), the name is clear of everything else too.
            if (run.At(path).FindChild("Key") is { } key && !touch) placed.Add((path + "/Key", key.GetComponent<RectTransform>()!.PixelRect));
        }
        foreach (var path in Neighbours) placed.Add((path, Pixels(run, path)));

        foreach (var (name, r) in placed)
            Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= screen.width && r.yMax <= screen.height, $"{name} leaves the screen: {r}");
        // Starting j at i + 1 compares each pair once and never a rectangle with itself.
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
                Assert.False(Overlap(placed[i].Rect, placed[j].Rect), $"{placed[i].Name} {placed[i].Rect} overlaps {placed[j].Name} {placed[j].Rect}");
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_layout_follows_the_hands_a_touch_grows_the_buttons_and_a_key_or_a_pad_brings_the_icons_back()
    {
        using var run = Chapter3(0);
        var input = ScriptedInput.Install(run.Runtime);
        run.At("/Hud/MapHint").SetActive(true);
        run.Seconds(0.5f);
        // The local functions look the objects up again on each call, so they give the text and
        // width of that moment and not those of the start.
        string MapNote() => run.At("/Hud/MapHint").GetComponent<Text>()!.text;
        var layout = run.At("/Hud").GetComponent<HudLayout>()!;
        string Key(string button) => run.At($"/Hud/Controls/{button}/Key").GetComponent<Text>()!.text;
        float Side() => Pixels(run, "/Hud/Controls/PauseButton").width;

        Assert.False(layout.TouchLayout);
        Assert.Equal(("H", "M", "Esc", "C"), (Key("HintButton"), Key("MapButton"), Key("PauseButton"), Key("CrouchButton")));
        Assert.Equal("You found a map. Open it with the map button (M).", MapNote());
        // The desk width is kept as the measure for both later checks: at least twice as wide
        // after a touch, and exactly this width again after the pad.
        float desk = Side();

        input.SetFinger(0, new Vector2(300, 300));
        run.Seconds(0.1f);
        // The finger is lifted before the check, so the touch layout has to outlast the touch
        // itself.
        input.LiftFinger(0);
        run.Seconds(0.1f);
        Assert.True(layout.TouchLayout);
        Assert.True(Side() >= 2f * desk, $"after a touch the pause button is {Side()} pixels wide (at a desk {desk})");
        Assert.Equal("You found a map. Open it with the map button.", MapNote());

        // The pad press must undo the touch layout and also swap the key names for pad names, in
        // the buttons and in the map note alike.
        input.SetGamepadButton(GamepadButton.DpadLeft, true);
        run.Seconds(0.1f);
        input.SetGamepadButton(GamepadButton.DpadLeft, false);
        run.Seconds(0.1f);
        Assert.False(layout.TouchLayout);
        Assert.Equal(desk, Side());
        Assert.Equal(("R3", "Back", "Start", "B"), (Key("HintButton"), Key("MapButton"), Key("PauseButton"), Key("CrouchButton")));
        Assert.Equal("You found a map. Open it with the map button (Back).", MapNote());
    }
}
