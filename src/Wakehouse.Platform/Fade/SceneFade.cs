using Wakehouse.Engine;

namespace Wakehouse.Platform;

/// <summary>
/// The scene transition: a full-screen veil of one colour fades in, the named scene replaces the current
/// one with a plain load, and the veil fades out again and goes away. One transition runs at a time; a
/// request while one is under way is ignored, so a double tap on a result button loads once.
/// </summary>
/// <remarks>
/// The veil lives on its own object that survives the load. Its opacity moves by the multiplier per second
/// of real time, not game time, so a transition started while play is slowed or paused still finishes.
/// </remarks>
public sealed class SceneFade : Behaviour
{
    public enum Phase { FadingIn, Loading, FadingOut, Done }

    // The fade under way in this runtime (one at a time).
    private static SceneFade? running
    {
        get => Runtime.Current?.Services.Get<Running>().Fade;
        set => Runtime.Require().Services.Get<Running>().Fade = value;
    }

    private sealed class Running : RuntimeService
    {
        public SceneFade? Fade;
    }

    /// <summary>The veil's canvas order: above everything else on screen.</summary>
    public const int SortingOrder = 30000;

    private Scene? sceneBeforeLoad;
    private int refusalsBefore;
    private Image? image;

    /// <summary>The scene this transition loads.</summary>
    public string SceneName { get; private set; } = "";

    /// <summary>Colour of the veil; its alpha scales the veil's opacity.</summary>
    public Color Color { get; private set; }

    /// <summary>Opacity change per second (2 covers the screen in half a second).</summary>
    public float Multiplier { get; private set; }

    /// <summary>0 (clear) .. 1 (the screen is covered).</summary>
    public float Opacity { get; private set; }

    public Phase State { get; private set; }

    /// <summary>The colour the veil draws with this frame: the fade colour with its alpha times the opacity.</summary>
    public Color DrawColor => new(Color.r, Color.g, Color.b, Color.a * Opacity);

    /// <summary>The transition under way, or null.</summary>
    public static SceneFade? Current => running != null && !running.IsDestroyed ? running : null;

    public static bool IsFading => Current != null;

    /// <summary>
    /// Fades to <paramref name="color"/> at <paramref name="multiplier"/> opacity per second, loads
    /// <paramref name="sceneName"/>, and fades back. Returns false, doing nothing, when a transition is
    /// already under way.
    /// </summary>
    public static bool Fade(string sceneName, Color color, float multiplier)
    {
        if (IsFading) return false;
        if (!(multiplier > 0f) || float.IsInfinity(multiplier))
        {
            // A veil that never moves would leave the player behind a black screen for good.
            Log.Error($"Scene fade to '{sceneName}' needs a positive speed multiplier, not {multiplier}; loading without a fade");
            SceneManager.LoadScene(sceneName);
            return true;
        }
        var veil = new SceneObject("Scene fade");
        SceneObject.DontDestroyOnLoad(veil);
        // Over every other canvas, popups and ad cards included; it also swallows clicks while it runs.
        veil.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var image = veil.AddComponent<Image>();
        image.color = Color.Clear;
        var fade = veil.AddComponent<SceneFade>();
        fade.image = image;
        fade.SceneName = sceneName;
        fade.Color = color;
        fade.Multiplier = multiplier;
        fade.Opacity = 0f;
        fade.State = Phase.FadingIn;
        running = fade;
        return true;
    }

    protected override void Update()
    {
        float step = Multiplier * Time.UnscaledDeltaTime;
        switch (State)
        {
            case Phase.FadingIn:
                Opacity = Math.Min(1f, Opacity + step);
                if (Opacity >= 1f) StartLoad();
                break;
            case Phase.Loading:
                // The plain load swaps scenes at the end of the frame it was asked in. A refused load
                // swaps nothing (or goes back to the menu): the veil clears over whatever is showing.
                var scenes = Runtime.Require().Scenes;
                if (Runtime.Require().ActiveScene != sceneBeforeLoad || (scenes.Refusals != refusalsBefore && !scenes.LoadPending))
                    State = Phase.FadingOut;
                break;
            case Phase.FadingOut:
                Opacity = Math.Max(0f, Opacity - step);
                if (Opacity <= 0f) Finish();
                break;
        }
        if (image != null) image.color = DrawColor;
    }

    private void StartLoad()
    {
        sceneBeforeLoad = Runtime.Require().ActiveScene;
        refusalsBefore = Runtime.Require().Scenes.Refusals;
        State = Phase.Loading;
        try
        {
            SceneManager.LoadScene(SceneName);
        }
        catch (SceneLoadException e)
        {
            // Stay where we are rather than behind a covered screen.
            Log.Error($"Scene fade could not load '{SceneName}': {e.Message}");
            State = Phase.FadingOut;
        }
    }

    private void Finish()
    {
        State = Phase.Done;
        if (running == this) running = null;
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (running == this) running = null;
    }
}
