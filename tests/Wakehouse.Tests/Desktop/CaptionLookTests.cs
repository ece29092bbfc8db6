using Wakehouse.Audio;
using Wakehouse.Desktop;
using Wakehouse.Frontend;

namespace Wakehouse.Tests.Desktop;

/// <summary>The caption's size and its box, seen in what the HUD draws of the Game scene.</summary>
public sealed class CaptionLookTests
{
    [Theory]
    [InlineData(100, false, 100, "GlassBreak")]
    [InlineData(150, true, 100, "GlassBreak")]
    [InlineData(200, true, 100, "GlassBreak")]
    [InlineData(200, true, 150, "DoorLocked")]   // the text size on top: a long line breaks in two
    public void The_caption_is_drawn_at_its_size_on_its_box_growing_up_from_where_it_stood(int size, bool box, int textScale, string cue)
    {
        using var w = new DesktopWorld("Game", p =>
        {
            p.SetInt("Checkpiont", 2);
            p.SetInt(DesktopSettings.CaptionSizeKey, size);
            p.SetInt(DesktopSettings.CaptionBoxKey, box ? 1 : 0);
            p.SetInt(DesktopSettings.TextScaleKey, textScale);
        });
        w.Seconds(3);
        var caption = w.Object("/Hud/Captions");
        var hint = w.Object("/Hud/HintText").GetComponent<RectTransform>()!.PixelRect;
        SceneObject.FindObjectOfType<Soundmanager>()!.PlayAudio(cue);
        w.Frames(1);

        var drawn = w.Runtime.GetSystem<UISystem>().LastCommands.Where(c => c.Source == caption).ToList();
        var texts = drawn.Where(c => c.Kind == UIDrawKind.Text).ToList();
        Assert.Equal(Captions.LineFor(cue), string.Join(" ", texts.Select(c => c.Text)));
        // 20 canvas units in the scene, on a 1280×720 screen (one pixel a unit).
        Assert.All(texts, t => Assert.Equal(20f * size / 100f * textScale / 100f, t.FontSize, 2));
        var quads = drawn.Where(c => c.Kind == UIDrawKind.Quad).ToList();
        if (!box)
        {
            Assert.Empty(quads);
            return;
        }
        // A box a line, drawn before (under) its words, holding them.
        Assert.Equal(texts.Count, quads.Count);
        for (int i = 0; i < texts.Count; i++)
        {
            UIDrawCommand back = quads[i], text = texts[i];
            Assert.True(drawn.IndexOf(back) < drawn.IndexOf(text), "the box is drawn over the words");
            Assert.True(back.Color.a > 0.5f);
            Rect b = back.Rect, t = text.Rect;
            Assert.True(b.x < t.x && b.xMax > t.xMax && b.y <= t.y && b.yMax >= t.yMax, $"box {b} does not hold the words {t}");
            // Grown upwards: the box stays clear of the hint line below it, and on the screen.
            Assert.True(b.y >= hint.yMax, $"box {b} runs into the hint line {hint}");
            Assert.True(b.yMax <= 720f && b.x >= 0f && b.xMax <= 1280f, $"box {b} leaves the screen");
        }
    }
}

/// <summary>The buttons' glyphs follow the pad that is plugged in.</summary>
public sealed class PadGlyphTests
{
    [Theory]
    [InlineData("Xbox Wireless Controller", PadStyle.Xbox)]
    [InlineData("Xbox 360 Controller", PadStyle.Xbox)]
    [InlineData("8BitDo Pro 2", PadStyle.Xbox)]
    [InlineData("", PadStyle.Xbox)]
    [InlineData("PS4 Controller", PadStyle.PlayStation)]
    [InlineData("PS5 Controller", PadStyle.PlayStation)]
    [InlineData("Sony Interactive Entertainment DualSense Wireless Controller", PadStyle.PlayStation)]
    [InlineData("Wireless Controller", PadStyle.PlayStation)] // a DualShock 4 as Linux names it
    public void A_pad_is_known_by_its_name(string name, PadStyle style) => Assert.Equal(style, GameControls.PadStyleOf(name));

    [Fact]
    public void The_HUD_and_the_controls_page_name_the_buttons_of_the_pad_plugged_in()
    {
        using var w = new DesktopWorld("Game", p => p.SetInt("Checkpiont", 2));
        w.Seconds(3);
        var pauseKey = ActionKey.Live.First(k => k.action == "Pause").label!;
        w.Tap(GamepadButton.DpadLeft); // the pad is what the player uses now
        Assert.Equal("Start", pauseKey.text);
        Assert.Equal("A", ControlsPage.PadText(GameControls.Find("Jump")!));

        w.Input.SetGamepadName("PS5 Controller");
        w.Frames(2);
        Assert.Equal("Options", pauseKey.text);
        Assert.Equal("○", ActionKey.Glyph("Back", InputKind.Gamepad));
        Assert.Equal("✕", ControlsPage.PadText(GameControls.Find("Jump")!));
        Assert.Equal("R1", ControlsPage.PadText(GameControls.Find("NextSlot")!));
        Assert.All(new[] { "✕", "○", "□", "△" }, g => Assert.True(GlyphSet.Contains(g[0]), g));
    }
}
