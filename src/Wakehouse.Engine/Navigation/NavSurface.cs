using Wakehouse.Engine.Core;
using Wakehouse.Engine.Resources;

namespace Wakehouse.Engine.Navigation;

/// <summary>
/// A scene's walkable graph, read from the baked asset named by <see cref="asset"/> when the scene loads.
/// Walkers find it as the scene's one <see cref="NavSurface"/>; without one, or when the asset cannot be
/// read, they get <see cref="NavGraph.StraightLine"/>.
/// </summary>
/// <remarks>
/// A graph that is missing, damaged, cut short, of another version or baked for another scene is refused
/// whole with one warning naming the file, and walkers go straight at their goals as before. The bake
/// (tools/Wakehouse.Bake, <c>--nav-only</c>) reads the same component: it bakes the scene's static
/// solids and keeps the surface that can be walked to from <see cref="seeds"/>.
/// </remarks>
public sealed class NavSurface : Behaviour
{
    /// <summary>The baked graph's asset path, e.g. "Navigation/Game" (the file Navigation/Game.nav under the assets).</summary>
    public string asset = "";

    /// <summary>
    /// Places walkers start from (spawn points, the enemy's post): the bake keeps only the surface that
    /// can be walked to from one of them, not the top of a wardrobe or the roof. None keeps the largest
    /// stretch of floor.
    /// </summary>
    public List<SceneObject> seeds = new();

    /// <summary>The graph walkers query; the straight-line stand-in until a baked one is read.</summary>
    public NavGraph Graph { get; private set; } = NavGraph.StraightLine;

    /// <summary>The graph of the scene's surface, or the straight-line stand-in when the scene has none.</summary>
    public static NavGraph Find() => SceneObject.FindObjectOfType<NavSurface>()?.Graph ?? NavGraph.StraightLine;

    /// <summary>The file an asset name stands for, or null when the name reaches outside the assets.</summary>
    public static string? FileOf(AssetLocator assets, string asset) =>
        string.IsNullOrEmpty(asset) ? null : assets.InsideAssets(asset + NavGraph.FileExtension);

    protected internal override void Awake()
    {
        Graph = NavGraph.StraightLine;
        var scene = SceneObject.Scene?.Name ?? "";
        var file = FileOf(Runtime.Require().Assets, asset);
        try
        {
            if (file == null) throw new InvalidDataException($"'{asset}' names no file inside the game's assets");
            var graph = NavGraph.Read(SafeFile.ReadAllBytes(file, NavGraphData.MaxFileBytes));
            if (scene.Length > 0 && graph.Scene != scene) throw new InvalidDataException($"it was baked for scene '{graph.Scene}'");
            Graph = graph;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException)
        {
            var reason = e is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : e.Message;
            Log.Warning($"Navigation for scene '{scene}' is not used: {file ?? asset}: {reason}. Walkers go straight at their goals; "
                + "run the bake (dotnet run --project tools/Wakehouse.Bake -- --nav-only) to make it again.");
        }
    }
}
