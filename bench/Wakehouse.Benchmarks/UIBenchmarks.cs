/*
 * Times UISystem.Render on a fixed screen of panels and labels. Setup builds the object tree
 * through Panel on a headless backend and steps the runtime once; after that each benchmark call
 * renders the same unchanged tree.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Wakehouse.Benchmarks;

/// <summary>A play screen's worth of UI laid out and its text broken into lines: panels, an item bar, captions.</summary>
[MemoryDiagnoser]
public class UIBenchmarks
{
    private Runtime runtime = null!;
    private UISystem ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        var backend = new HeadlessBackend(1280, 720);
        // The render device and the runtime must share one backend, so it is made here and not
        // left to Scenes.Empty.
        HeadlessRenderDevice.Install(backend);
        runtime = Scenes.Empty(backend);
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        Panel(canvasObj, "Objective", "top", new Vector2(0, -40), new Vector2(900, 60),
              "Find the Way to Exit The Cage. <color=green>Hint</color>: the pin is under the bed");
        var bar = Panel(canvasObj, "Item bar", "bottom", new Vector2(0, 60), new Vector2(700, 100), null);
        // Slots are 90 wide and 110 apart, leaving gaps of 20. Only the even ones carry a label.
        for (int i = 0; i < 6; i++) Panel(bar, "Slot " + i, "left", new Vector2(60 + i * 110, 0), new Vector2(90, 90), i % 2 == 0 ? "x1" : null);
        for (int i = 0; i < 4; i++) Panel(canvasObj, "Button " + i, "right", new Vector2(-80, 200 - i * 110), new Vector2(120, 90), "Use");
        Panel(canvasObj, "Caption", "bottom", new Vector2(0, 180), new Vector2(800, 90),
              "[footsteps on the stairs above] Something heavy is dragged across the floor, then it stops, right over your head.");
        ui = runtime.GetSystem<UISystem>();
        runtime.Step(1 / 60f);
    }

    /// <summary>
    /// Builds a tinted rectangle and, unless text is null, a child label stretched over it. Returns
    /// the rectangle's object, not the label's, so that further panels can be hung under it, as the
    /// item bar's slots are.
    /// </summary>
    private static SceneObject Panel(SceneObject parent, string name, string anchor, Vector2 offset, Vector2 size, string? text)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        var rt = o.AddComponent<RectTransform>();
        rt.anchor = anchor;
        rt.offset = offset;
        rt.size = size;
        o.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
        if (text != null)
        {
            var label = new SceneObject(name + " text");
            label.SetParent(o);
            var lrt = label.AddComponent<RectTransform>();
            lrt.anchor = "stretch";
            var t = label.AddComponent<Text>();
            t.text = text;
            t.fontSize = 26;
            t.alignment = TextAnchor.MiddleCenter;
        }
        return o;
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    /// <summary>The UI's draw: layout of every rectangle, markup and line breaking of every label, the command list.</summary>
    [Benchmark]
    public int LayoutAndText()
    {
        ui.Render();
        // BenchmarkDotNet consumes a returned value, which keeps the work from being optimised
        // away.
        return ui.LastCommands.Count;
    }
}
