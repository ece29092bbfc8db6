namespace Wakehouse.Engine;

/// <summary>Where a scene's content comes from: a scene file, or code (tests build small scenes that way).</summary>
public interface ISceneSource
{
    /// <summary>Reads the scene and returns the action that builds its objects, or throws with a clear message.</summary>
    Action Prepare(string sceneName);
}

/// <summary>Scenes written in code, by name.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action> builders = new();

    public CodeSceneSource Add(string name, Action build)
    {
        builders[name] = build;
        return this;
    }

    public Action Prepare(string sceneName) =>
        builders.TryGetValue(sceneName, out var b) ? b : throw new SceneLoadException($"no scene named '{sceneName}' is written in code");
}

public class SceneLoadException : Exception
{
    public SceneLoadException(string message) : base(message) { }
    public SceneLoadException(string message, Exception? inner) : base(message, inner) { }
}

/// <summary>The runtime's scene state: the build list, pending loads.</summary>
public sealed class SceneManagerState
{
    private readonly Runtime runtime;
    private readonly List<string> buildList = new();
    private readonly List<AsyncOperation> asyncLoads = new();
    private (string Name, Action Build)? pendingPlain;

    internal SceneManagerState(Runtime runtime) => this.runtime = runtime;

    public ISceneSource? Source { get; set; }

    public IReadOnlyList<string> BuildList => buildList;

    public void SetBuildList(IEnumerable<string> names)
    {
        buildList.Clear();
        buildList.AddRange(names);
    }

    public int BuildIndexOf(string name) => buildList.IndexOf(name);

    public string NameAt(int index) =>
        (uint)index < (uint)buildList.Count ? buildList[index] : throw new SceneLoadException($"no scene at build position {index}; the build list has {buildList.Count}");

    private Action Prepare(string name)
    {
        var source = Source ?? throw new SceneLoadException("no scene source is set");
        return source.Prepare(name);
    }

    /// <summary>Loads a scene now, replacing the active one (used at start-up and by tests).</summary>
    public void LoadNow(string name)
    {
        var build = Prepare(name);
        Activate(name, build);
    }

    /// <summary>
    /// Where play goes when a scene cannot be loaded during the game (the game names its main menu); null
    /// keeps the current scene. Either way the player is told why on screen.
    /// </summary>
    public string? FallbackScene { get; set; }

    /// <summary>The last refusal of a scene during play, as the player was shown it.</summary>
    public string? LastRefusal { get; private set; }

    /// <summary>How many scene loads were refused during play (a waiting transition sees its load fail).</summary>
    public int Refusals { get; private set; }

    /// <summary>A load (a refused one's way back included) will swap the scene at a coming end of frame.</summary>
    public bool LoadPending => pendingPlain != null || asyncLoads.Count > 0;

    /// <summary>A plain load: the scene replaces the current one at the end of this frame.</summary>
    public void Load(string name)
    {
        try { pendingPlain = (name, Prepare(name)); }
        catch (SceneLoadException e) { Refuse(name, e); }
    }

    /// <summary>A plain load by build position; a position past the list is refused like a bad scene.</summary>
    public void LoadAt(int index)
    {
        try { Load(NameAt(index)); }
        catch (SceneLoadException e) { Refuse($"#{index}", e); }
    }

    /// <summary>
    /// A scene that cannot be read or built during play: one error line, the message on screen, and play
    /// goes back to <see cref="FallbackScene"/> (unless that is the scene refused, or already showing), so
    /// the game never sticks on a loading screen or stops with an exception.
    /// </summary>
    private void Refuse(string name, SceneLoadException e)
    {
        Log.Error($"The scene '{name}' could not be loaded: {e.Message}");
        Refusals++;
        pendingPlain = null;
        asyncLoads.Clear();
        var back = FallbackScene;
        bool goBack = back != null && back != name && runtime.ActiveScene.Name != back;
        LastRefusal = $"The scene '{name}' could not be loaded{(goBack || runtime.ActiveScene.Name == back ? ", so the game went back to the menu" : "")}.\n{e.Message}";
        if (goBack)
        {
            try { pendingPlain = (back!, Prepare(back!)); }
            catch (SceneLoadException again) { Log.Error($"The scene '{back}' could not be loaded either: {again.Message}"); }
        }
        ScreenNotice.Show(LastRefusal);
    }

    public AsyncOperation LoadAsyncAt(int index)
    {
        try { return LoadAsync(NameAt(index)); }
        catch (SceneLoadException e)
        {
            Refuse($"#{index}", e);
            return new AsyncOperation($"#{index}");
        }
    }

    public AsyncOperation LoadAsync(string name)
    {
        var op = new AsyncOperation(name) { allowSceneActivation = true };
        asyncLoads.Add(op);
        return op;
    }

    private void Activate(string name, Action build)
    {
        var scene = new Scene(name, BuildIndexOf(name));
        runtime.ReplaceActiveScene(scene, build);
    }

    internal void EndOfFrame()
    {
        if (pendingPlain is { } plain)
        {
            pendingPlain = null;
            try { Activate(plain.Name, plain.Build); }
            catch (SceneLoadException e) { Refuse(plain.Name, e); }
            return;
        }
        for (int i = 0; i < asyncLoads.Count; i++)
        {
            var op = asyncLoads[i];
            if (!op.Prepared)
            {
                try { op.Build = Prepare(op.SceneName); }
                catch (SceneLoadException e)
                {
                    Refuse(op.SceneName, e);
                    return;
                }
                op.Prepared = true;
                op.PreparedFrame = Time.FrameCount;
                op.progress = 0.9f;
                continue;
            }
            if (op.allowSceneActivation)
            {
                asyncLoads.Clear();
                op.progress = 1f;
                op.isDone = true;
                try { Activate(op.SceneName, op.Build!); }
                catch (SceneLoadException e) { Refuse(op.SceneName, e); }
                return;
            }
        }
    }
}

/// <summary>Scene loading as behaviours call it.</summary>
public static class SceneManager
{
    private static SceneManagerState State => Runtime.Require().Scenes;

    public static Scene GetActiveScene() => Runtime.Require().ActiveScene;

    /// <summary>Replaces the current scene with the named one at the end of this frame.</summary>
    public static void LoadScene(string name) => State.Load(name);

    public static void LoadScene(int buildIndex) => State.LoadAt(buildIndex);

    /// <summary>Starts an asynchronous load; the scene is read by the end of this frame (progress 0.9).</summary>
    public static AsyncOperation LoadSceneAsync(string name) => State.LoadAsync(name);

    public static AsyncOperation LoadSceneAsync(int buildIndex) => State.LoadAsyncAt(buildIndex);

}
