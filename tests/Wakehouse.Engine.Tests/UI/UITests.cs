/*
 * Covers the UI from text markup to drawing and clicks. MarkupTests calls the parser and the line
 * breaker directly, with no runtime. CanvasTests builds a canvas in a headless 2560×1440 window,
 * adds elements through its helpers and steps frames; it then reads the draw commands, or sends
 * pointer positions and sees which button was clicked. Element sizes and offsets are in canvas
 * units while pointer positions and drawn boxes are in window pixels, two to a unit, so expected
 * numbers are usually doubled.
 */
using System.Numerics;

namespace Wakehouse.Engine.Tests.UI;

public sealed class MarkupTests
{
    /// <summary>
    /// The colour name "green" means half-strength green, 128 of 255; full green is Lime, written
    /// as #00FF00 in the cases.
    /// </summary>
    private static readonly Color Green = new(0, 128 / 255f, 0);
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Lime = new(0, 1, 0);

    /// <summary>
    /// A null colour means the run has no colour of its own. Closing an inner tag returns to the
    /// outer colour, so "d" is red again after the lime "c", and neighbouring runs of one colour
    /// join into one ("ab"). A tag that is unclosed, unopened or of unknown colour stays in the
    /// text as written.
    /// </summary>
    public static TheoryData<string, (string, Color?)[]> Cases => new()
    {
        { "<color=green>Access Granted</color>", new (string, Color?)[] { ("Access Granted", Green) } },
        { "<color=red>Access Denied</color>", new (string, Color?)[] { ("Access Denied", Red) } },
        { "a<color=#FF0000>b<color=#00FF00>c</color>d</color>e", new (string, Color?)[] { ("a", null), ("b", Red), ("c", Lime), ("d", Red), ("e", null) } },
        { "<color=\"red\">q</color>", new (string, Color?)[] { ("q", Red) } },
        { "<b>bold</b> and <size=3>big</size>", new (string, Color?)[] { ("<b>bold</b> and <size=3>big</size>", null) } },
        { "<color=red>never closed", new (string, Color?)[] { ("<color=red>never closed", null) } },
        { "stray</color> end", new (string, Color?)[] { ("stray</color> end", null) } },
        { "<color=notacolour>x</color>", new (string, Color?)[] { ("<color=notacolour>x</color>", null) } },
        { "<color=red>a</color><color=red>b</color>", new (string, Color?)[] { ("ab", Red) } },
        { "7304", new (string, Color?)[] { ("7304", null) } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Colour_tags_become_runs_and_everything_else_stays_as_written(string text, (string, Color?)[] expected)
    {
        var runs = Markup.Parse(text).Select(r => (r.Text, r.Color)).ToArray();
        // Runs are compared in order by text and colour together, so an extra split fails even
        // where the joined text is right.
        Assert.Equal(expected, runs);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_keeps_colours_across_lines()
    {
        var runs = Markup.Parse("one two <color=red>three four</color>");
        // With one unit per character, "one two" is 7 wide and fits in 8. Adding "three" would
        // make 13, and "three four" is 10, so both break; the space at a break belongs to neither
        // line.
        var lines = TextLayout.Lines(runs, maxWidth: 8, wrap: true, s => s.Length); // one unit per character
        Assert.Equal(new[] { "one two", "three", "four" }, lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))));
        // The first line is left out because its words stand before the colour tag.
        Assert.All(lines.Skip(1).SelectMany(l => l.Runs), r => Assert.Equal(Red, r.Color));
    }
}

public sealed class CanvasTests : IDisposable
{
    private readonly HeadlessBackend backend = new(2560, 1440);
    private readonly Runtime runtime;
    private readonly HeadlessRenderDevice device;
    private readonly UISystem ui;
    private readonly SceneObject canvas;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own runtime, window and empty
    /// canvas, and Dispose ends that runtime afterwards.
    /// </summary>
    public CanvasTests()
    {
        Log.Echo = false;
        runtime = new Runtime(backend, Composition.EngineOnly);
        device = HeadlessRenderDevice.Install(backend);
        canvas = new SceneObject("Hud");
        canvas.AddComponent<Canvas>(); // made for 1280×720, shown at twice that
        ui = runtime.GetSystem<UISystem>();
    }

    public void Dispose() => runtime.Dispose();

    /// <summary>
    /// Gives an element with a place but nothing to draw; callers add the Image or Text themselves.
    /// Later siblings lie over earlier ones, so the order of calls decides what covers what.
    /// </summary>
    private SceneObject Element(string name, SceneObject parent, string anchor, Vector2 size, Vector2 offset)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, worldPositionStays: false);
        var rt = o.AddComponent<RectTransform>();
        rt.anchor = anchor;
        rt.size = size;
        rt.offset = offset;
        return o;
    }

    private (Button Button, List<string> Clicks) MakeButton(string name, string anchor, Vector2 size, Vector2 offset)
    {
        var o = Element(name, canvas, anchor, size, offset);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        var clicks = new List<string>();
        // Each click adds the button's name, so the list shows both whether and how often it was
        // clicked.
        b.onClick.AddListener(() => clicks.Add(name));
        return (b, clicks);
    }

    /// <summary>
    /// Presses and releases in window pixels, with a frame stepped after each change so the UI sees
    /// the press before the release. Without releaseAt both happen at the same point.
    /// </summary>
    private void Tap(Vector2 at, Vector2? releaseAt = null)
    {
        ui.SetPointer(at, down: true);
        runtime.Step(1 / 60f);
        ui.SetPointer(releaseAt ?? at, down: false);
        runtime.Step(1 / 60f);
    }

    [Theory]
    // A label, its box (canvas units) and whether it wraps: the size drawn at a text scale of 1.5.
    [InlineData("Walk", 400f, 60f, false, 1.5f)]             // room to grow
    [InlineData("Walk forward", 150f, 40f, false, 1.25f)]    // halfway fits, the whole does not
    [InlineData("Walk forward", 125f, 40f, false, 1f)]       // no room: as laid out
    [InlineData("Mouse and pad", 140f, 42f, true, 1f)]       // would break into a second line below its box
    public void A_larger_text_size_grows_a_label_only_as_far_as_its_box_has_room(string text, float width, float height, bool wrap, float drawnScale)
    {
        var o = Element("Label", canvas, "center", new Vector2(width, height), Vector2.Zero);
        var label = o.AddComponent<Text>();
        label.text = text;
        label.fontSize = 20f;
        label.wrap = wrap;
        label.backgroundColor = new Color(0, 0, 0, 0.8f);
        ui.TextScale = 1.5f;
        runtime.Step(1 / 60f);
        var drawn = ui.LastCommands.Where(c => c.Source == o).ToList();
        var words = drawn.Where(c => c.Kind == UIDrawKind.Text).ToList();
        // The size is 20 canvas units, times 2 for the window, times the growth allowed. At a
        // requested 1.5 that gives 60 pixels with full room, 50 at 1.25 and 40 where the label may
        // not grow.
        Assert.All(words, c => Assert.Equal(20f * 2f * drawnScale, c.FontSize, 2)); // the window is twice the canvas
        // The box is the line's, under it.
        var box = Assert.Single(drawn, c => c.Kind == UIDrawKind.Quad);
        // Commands are drawn in list order, so the box must come before the first word or it would
        // cover the text.
        Assert.True(drawn.IndexOf(box) < drawn.IndexOf(words[0]));
        Assert.True(box.Rect.x < words[0].Rect.x && box.Rect.xMax > words[^1].Rect.xMax);
    }

    [Fact]
    public void A_button_is_hit_where_it_is_drawn_on_a_scaled_window()
    {
        var (button, clicks) = MakeButton("Pause", "bottom-right", new Vector2(200, 100), new Vector2(-20, 20));
        runtime.Step(1 / 60f);

        // 200×100 canvas units 20 in from the corner are 400×200 pixels 40 in on a window twice the size.
        Assert.Equal(new Rect(2120, 40, 400, 200), button.GetComponent<RectTransform>()!.PixelRect);
        Tap(new Vector2(2130, 50));
        Assert.Equal(new[] { "Pause" }, clicks);

        Tap(new Vector2(1150, 70)); // where the button would be without the scale
        Tap(new Vector2(2300, 100), releaseAt: new Vector2(1000, 700)); // pressed on it, released elsewhere
        // Still only the first tap: neither the unscaled spot nor a press released elsewhere adds
        // a click.
        Assert.Single(clicks);
        // x 2500 and y 230 lie just inside the button, which ends at 2520 and 240; x 2000 is left
        // of its edge at 2120.
        Assert.True(ui.IsPointerOverUI(new Vector2(2500, 230)));
        Assert.False(ui.IsPointerOverUI(new Vector2(2000, 230)));
    }

    [Fact]
    public void Hidden_covered_and_non_interactable_buttons_take_no_click()
    {
        var (hidden, hiddenClicks) = MakeButton("Hidden", "center", new Vector2(100, 100), new Vector2(-300, 0));
        var (covered, coveredClicks) = MakeButton("Covered", "center", new Vector2(100, 100), Vector2.Zero);
        // Added after the covered button, so it lies over it. Its 300 units make 600 pixels, from
        // x 980 to 1580, which leaves the buttons 600 pixels to either side uncovered; those must
        // fail to click for their own reasons.
        var cover = Element("Cover", canvas, "center", new Vector2(300, 300), Vector2.Zero);
        cover.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
        var (off, offClicks) = MakeButton("Off", "center", new Vector2(100, 100), new Vector2(300, 0));
        off.interactable = false;
        hidden.SceneObject.SetActive(false);
        runtime.Step(1 / 60f);

        var centre = new Vector2(1280, 720);
        Tap(centre + new Vector2(-600, 0));
        Tap(centre);
        Tap(centre + new Vector2(600, 0));

        Assert.Empty(hiddenClicks);
        Assert.Empty(coveredClicks);
        Assert.Empty(offClicks);
        Assert.False(ui.IsPointerOverUI(centre + new Vector2(-600, 0)));
        // The half-transparent image is still what the pointer meets, and having no button of its
        // own does not let the click through.
        Assert.Equal(cover.GetComponent<Image>(), ui.GraphicAt(centre));
        Assert.DoesNotContain(device.UI, c => c.Source == hidden.SceneObject);

        // The label of a button does not stand in its way.
        hidden.SceneObject.SetActive(true);
        // Stretched over the whole button and drawn above it, so the tap lands on the label first
        // and must still reach its parent.
        var label = Element("Label", hidden.SceneObject, "stretch", Vector2.Zero, Vector2.Zero);
        label.AddComponent<Text>().text = "Go";
        Tap(centre + new Vector2(-600, 0));
        Assert.Equal(new[] { "Hidden" }, hiddenClicks);
    }

    [Fact]
    public void The_hit_layout_kept_between_queries_follows_a_panel_shown_or_hidden_at_once_and_a_move_from_the_next_frame()
    {
        var (button, _) = MakeButton("Resume", "center", new Vector2(100, 100), Vector2.Zero);
        runtime.Step(1 / 60f);
        var centre = new Vector2(1280, 720);
        Assert.Same(button, ui.ButtonAt(centre));

        // Shown between two queries of the same moment: the second sees it.
        var panel = Element("Panel", canvas, "stretch", Vector2.Zero, Vector2.Zero);
        panel.AddComponent<Image>();
        // No frame is stepped between these queries, so a layout kept from the first one has to be
        // dropped as soon as the panel appears, and again when it is hidden.
        Assert.Null(ui.ButtonAt(centre));
        panel.SetActive(false);
        Assert.Same(button, ui.ButtonAt(centre));
        Assert.True(ui.TryGetReachable(button, out var pixels));
        // 100 units are 200 pixels, centred on (1280, 720), so the box starts at (1180, 620).
        Assert.Equal(new Rect(1180, 620, 200, 200), pixels);

        // Moved by code: found at its new place once the frame moves on.
        button.GetComponent<RectTransform>()!.offset = new Vector2(300, 0);
        // The step is needed: a changed offset counts from the next frame, unlike showing or
        // hiding. 300 units move the button 600 pixels.
        runtime.Step(1 / 60f);
        Assert.Null(ui.ButtonAt(centre));
        Assert.Same(button, ui.ButtonAt(centre + new Vector2(600, 0)));
    }

    [Fact]
    public void A_label_switching_among_its_prepared_texts_breaks_none_of_them_again()
    {
        var label = Element("Caption", canvas, "bottom", new Vector2(600, 40), Vector2.Zero).AddComponent<Text>();
        var lines = new[] { "[footsteps] — left", "[footsteps] — upstairs, right", "[footsteps] — behind" };
        label.preparedTexts = lines;
        label.text = "[click]";
        // Two frames run with a text outside the prepared set, so one-time work is done before
        // counting starts and the first switch to each prepared line is counted too.
        runtime.Step(1 / 60f);
        runtime.Step(1 / 60f);

        // Counts this thread's allocations only. Thirty switches must add nothing, so a single
        // string or list made per frame in the UI fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 30; f++)
        {
            label.text = lines[f % lines.Length];
            runtime.Step(1 / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last pass has f = 29, and 29 % 3 = 2 picks the third line, which shows the label
        // really changed.
        Assert.Equal(lines[29 % 3], Assert.Single(device.Texts).Text);
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_and_children_over_their_parents()
    {
        var top = new SceneObject("Popups");
        // This canvas gets its popup before the other gets its panel, so drawing in order of
        // creation would put the popup first; the sorting order has to put it last.
        top.AddComponent<Canvas>().sortingOrder = 10;
        var popup = Element("Popup", top, "stretch", Vector2.Zero, Vector2.Zero);
        popup.AddComponent<Image>();
        var panel = Element("Panel", canvas, "center", new Vector2(400, 200), Vector2.Zero);
        panel.AddComponent<Image>();
        var text = Element("Text", panel, "stretch", Vector2.Zero, Vector2.Zero).AddComponent<Text>();
        text.text = "<color=green>Access Granted</color>";
        runtime.Step(1 / 60f);

        // One command per element: the text sits over its parent panel, and its tag has become a
        // colour, not a separate piece of text.
        Assert.Equal(new[] { "Panel", "Text", "Popup" }, device.UI.Select(c => c.Source!.Name));
        var run = Assert.Single(device.Texts);
        Assert.Equal("Access Granted", run.Text);
        Assert.Equal(48f, run.FontSize); // 24 canvas units at scale 2
    }
}
