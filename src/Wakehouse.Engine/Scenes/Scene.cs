using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Scenes;

/// <summary>A loaded scene: a name, its position in the build list, and its root objects.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build list, or -1 for scenes that are not in it.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    internal List<SceneObject> RootList { get; } = new();
    public IReadOnlyList<SceneObject> Roots => RootList;

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>The handle of an asynchronous scene load, polled once per frame.</summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 while loading, 0.9 once loaded with only activation pending, 1 when done.</summary>
    public float progress { get; internal set; }

    public bool isDone { get; internal set; }

    /// <summary>While false, a loaded scene waits at progress 0.9; once true it takes over at the end of the next frame.</summary>
    public bool allowSceneActivation { get; set; } = true;

    internal Action? Build;
    internal bool Prepared;
    internal int PreparedFrame;
}
