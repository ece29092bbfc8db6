/*
 * Loads a scene by name through the file source under the full game composition, then checks the
 * placement of three markers, one distance text, and that no error was logged.
 */
using Wakehouse.Platform;

namespace Wakehouse.Tests.Platform;

/// <summary>The kit's look-at scene loads from its file and shows what it is there to show.</summary>
public sealed class PlatformTestSceneTests : IDisposable
{
    private readonly HeadlessWorld world = new(composition: GameComposition.All);

    public void Dispose() => world.Dispose();

    [Fact]
    public void Its_markers_sit_over_the_door_and_on_the_edge_for_the_things_behind_and_beside()
    {
        // The source must be set before the load, which looks the name up there.
        world.Runtime.Scenes.Source = new FileSceneSource(world.Runtime);
        world.Runtime.Scenes.LoadNow("PlatformTest");
        world.Frames(2);

        NavigationMarker Marker(string name) => SceneObject.Find(name)!.GetComponent<NavigationMarker>()!;
        Assert.True(Marker("Door (1)").Placement!.Value.OnScreen);
        Assert.False(Marker("HairPin").Placement!.Value.OnScreen);
        Assert.False(Marker("ToolBox").Placement!.Value.OnScreen);
        Assert.Equal("12 m", Marker("Door (1)").DistanceText);
        Assert.Empty(Log.Texts(LogLevel.Error));
    }
}
