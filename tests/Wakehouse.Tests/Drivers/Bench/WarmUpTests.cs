using Wakehouse.Bench;

namespace Wakehouse.Tests.Drivers.Bench;

/// <summary>
/// The programs and draw states a scene builds while it loads must be every one its play asks for, or
/// the first frame that needs a missing one waits for the driver to build it. Checked without a GPU: the
/// benchmark's walk is played headless, and each draw of each view is given its program and state by
/// the same rules the device draws by.
/// </summary>
public sealed class WarmUpTests
{
    [Theory]
    [InlineData("Game", false)]
    [InlineData("Game", true)]
    [InlineData("HouseTour", true)]
    public void The_warm_up_covers_every_draw_state_of_the_bench_walk(string scene, bool torchFlipped)
    {
        Log.Echo = false;
        using var backend = new HeadlessBackend();
        using var runtime = new Runtime(backend, GameComposition.All);
        runtime.Scenes.Source = new FileSceneSource(runtime);
        runtime.Scenes.LoadNow(scene);
        var render = runtime.GetSystem<RenderSystem>();
        var warmed = render.WarmUpDraws(runtime.ActiveScene, gpuSkinning: false).Select(w => w.State).ToHashSet();
        Assert.NotEmpty(warmed);
        using var driver = new BenchDriver(runtime, seconds: 3600, GameDrivers.FindBenchCast, output: TextWriter.Null);

        // The torch is turned the other way from how the chapter left it halfway, so both are met.
        var torch = SceneObject.FindObjectsOfType<Light>(includeInactive: true).FirstOrDefault(l => l.important && l.type == LightType.Spot);
        var missing = new SortedSet<string>();
        double walk = 2 * BenchPath.Length / BenchPath.Speed;
        int frames = (int)(walk * 20);
        for (int f = 0; f < frames; f++)
        {
            if (torchFlipped && f == frames / 2 && torch != null) Flip(torch);
            driver.BeforeFrame(f);
            runtime.Step(1 / 20f);
            foreach (var view in render.LastViews)
                foreach (var (state, d) in StatesOf(view))
                    if (!warmed.Contains(state)) missing.Add($"{d.Source}: {state}");
        }
        Assert.True(missing.Count == 0, "not warmed:\n" + string.Join('\n', missing));
    }

    /// <summary>Switches the torch on, holder and all, or off.</summary>
    private static void Flip(Light torch)
    {
        if (torch.IsActiveAndEnabled)
        {
            torch.SceneObject.SetActive(false);
            return;
        }
        for (var t = torch.Transform; t != null; t = t.Parent) t.SceneObject.SetActive(true);
    }

    /// <summary>The states a view's draws are drawn with, as the device picks them (a split draw's two halves both).</summary>
    private static IEnumerable<(DrawState, DrawItem)> StatesOf(RenderView view)
    {
        int count = Math.Min(view.Lights.Count, RenderSystem.MaxLights);
        int shadow = view.First ? DrawNeeds.ShadowLight(view) : -1;
        foreach (var d in view.Draws)
        {
            int reaching = d.Material.unlit ? 0 : DrawNeeds.LightsReaching(view, count, d);
            int lit = DrawNeeds.LitOf(d);
            bool sealedDraw = DrawNeeds.IsSealed(d);
            var kinds = DrawNeeds.LightKinds(view, count, reaching, shadow);
            var variant = DrawNeeds.Variant(d, sealedDraw, lit, kinds, view.Fog, view.LayerScale > 0f, view.Lift > 0f, d.Bones is { Length: > 0 });
            yield return (DrawState.Of(d, variant, depthLess: false), d);
            // Whether the device splits it depends on where the light falls on screen: both halves may be asked for.
            bool pointsOnly = (kinds & ~LitVariant.Lights) == 0;
            if (lit == 1 && d.Material.blend == BlendMode.Opaque && reaching != 0 && pointsOnly && view.SplitSmallLights)
            {
                var baked = DrawNeeds.Variant(d, sealedDraw, lit, LitVariant.None, view.Fog, view.LayerScale > 0f, view.Lift > 0f, skinned: false);
                yield return (DrawState.Of(d, baked, depthLess: true), d);
            }
        }
    }
}
