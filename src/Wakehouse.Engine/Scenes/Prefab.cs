using Wakehouse.Engine.Core;
using Wakehouse.Engine.Resources;

namespace Wakehouse.Engine.Scenes;

/// <summary>A template object tree loaded from assets/Resources, instantiated on demand.</summary>
public sealed class Prefab : Resource
{
    internal Prefab(ObjectLayout layout) => Layout = layout;

    public ObjectLayout Layout { get; }

    /// <summary>Builds a copy under <paramref name="parent"/> (or as a root of the active scene) and wakes it.</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var runtime = Runtime.Require();
        SceneObject? root = null;
        runtime.BuildBatch(() => root = runtime.SceneFiles.BuildOne(Layout, parent));
        return root!;
    }
}
