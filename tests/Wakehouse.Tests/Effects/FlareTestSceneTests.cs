/*
 * Loads the FlareTest scene headless, lets its fades settle, and checks both the renderer's state
 * and what reached the render device. The lists lightSource and flareDatas run in parallel, so
 * index 0 is the open lamp in both.
 */
using Wakehouse.Effects;

namespace Wakehouse.Tests.Effects;

/// <summary>The flare test scene as a file: assets written inline, a lamp listed before the camera, a panel that hides a lamp.</summary>
public sealed class FlareTestSceneTests
{
    [Fact]
    public void The_open_lamp_flares_and_the_lamp_behind_the_panel_stays_dark()
    {
        Log.Echo = false;
        var backend = new HeadlessBackend();
        var device = HeadlessRenderDevice.Install(backend);
        using var runtime = new Runtime(backend, GameComposition.All);
        runtime.Scenes.Source = new FileSceneSource(runtime);
        runtime.Scenes.LoadNow("FlareTest");
        // 40 frames are two thirds of a second, enough here for the open lamp to reach exactly 1.
        for (int i = 0; i < 40; i++) runtime.Step(1 / 60f);

        var flare = SceneObject.FindObjectOfType<URPLensFlare>()!;
        Assert.Equal(new[] { "Open lamp", "Hidden lamp" }, flare.lightSource.Select(l => l.Name));
        Assert.Equal(8, flare.lightSource[0].asset.spriteBlocks.Count);
        Assert.Equal(FlareTexModel._4x4, flare.lightSource[0].asset.flareTexModel);
        Assert.Equal(1f, flare.flareDatas[0].fadeoutScale);
        Assert.Equal(0f, flare.flareDatas[1].fadeoutScale);

        // Only the open lamp is drawn: its 8 blocks have 4 corners each, so 32 vertices.
        var draw = Assert.Single(device.Draws, d => d.Source == "DrawMesh");
        Assert.Equal("Flare4x4", draw.Texture!.Name);
        Assert.Equal(8 * 4, draw.Mesh.vertexCount);
    }
}
