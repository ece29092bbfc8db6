namespace Wakehouse.Engine;

/// <summary>
/// A scene's walkable graph, read from the baked asset named by <see cref="asset"/> when the scene loads.
/// Walkers find it as the scene's one <see cref="NavSurface"/>; without one, or when the asset cannot be
/// read, they get <see cref="NavGraph.StraightLine"/>.
/// </summary>
public sealed class NavSurface : Behaviour
{
    /// <summary>The baked graph's asset path, e.g. "Navigation/Game".</summary>
    public string asset = "";

    /// <summary>The graph walkers query; the straight-line stand-in until a baked one is read.</summary>
    public NavGraph Graph { get; private set; } = NavGraph.StraightLine;

    /// <summary>The graph of the scene's surface, or the straight-line stand-in when the scene has none.</summary>
    public static NavGraph Find() => SceneObject.FindObjectOfType<NavSurface>()?.Graph ?? NavGraph.StraightLine;
}
