using System.Collections;

namespace Wakehouse.Game;

/// <summary>
/// The opening cut-scene before chapter 1: the scene's own sequence plays for 33 seconds, then the picture
/// fades, the loading caption shows, and the game scene loads. Holding Space, Enter, the left button or a
/// gamepad's South button for a second skips to that ending (the ring of <see cref="SkipDots"/> fills
/// meanwhile): at once once the cut-scene has been seen, after three seconds on the first viewing.
/// </summary>
public sealed class CutScene : Behaviour
{
    private SceneObject FadeImg = null!;
    private SceneObject LoadingTxt = null!;

    /// <summary>"Hold to skip" with its ring; shown while skipping is possible.</summary>
    private SceneObject? SkipHint = null;
    private Image[] SkipDots = Array.Empty<Image>();

    /// <summary>Set once the player has sat through (or skipped) the opening, so the next one skips at once.</summary>
    public const string SeenKey = "desktop.cutsceneSeen";

    public const float HoldToSkip = 1f;
    public const float FirstViewingLock = 3f;
    public const float Length = 33f;

    private bool seenBefore;
    private float played;
    private float held;
    private bool ending;
    private int litDots = -1;

    private static readonly Color DotLit = new(1f, 0.9f, 0.7f, 0.95f);
    private static readonly Color DotDim = new(1f, 1f, 1f, 0.18f);

    protected override void Start()
    {
        seenBefore = Prefs.GetInt(SeenKey) != 0;
        SkipHint?.SetActive(false);
        StartCoroutine(waiting());
    }

    private IEnumerator waiting()
    {
        // The 33 seconds, counted a frame at a time so a skip can cut them short.
        while (played < Length && !ending)
        {
            yield return null;
            played += Time.DeltaTime;
        }
        End();
        FadeImg.SetActive(true);
        yield return new WaitForSeconds(1f);
        LoadingTxt.SetActive(true);
        StartCoroutine(loading("Game"));
    }

    private IEnumerator loading(string SceneName)
    {
        yield return new WaitForSeconds(4f);
        yield return null;
        foreach (var step in Loading.LoadHeld(SceneName)) yield return step;
    }

    protected override void Update()
    {
        if (ending) return;
        bool canSkip = seenBefore || played >= FirstViewingLock;
        SkipHint?.SetActive(canSkip);
        if (!canSkip) return;
        held = Holding() ? held + Time.UnscaledDeltaTime : 0f;
        ShowRing(held / HoldToSkip);
        if (held >= HoldToSkip) End();
    }

    /// <summary>The ending starts: from here on the sequence runs as after the full 33 seconds.</summary>
    private void End()
    {
        if (!ending)
        {
            ending = true;
            SkipHint?.SetActive(false);
        }
        if (Prefs.GetInt(SeenKey) == 0)
        {
            Prefs.SetInt(SeenKey, 1);
            Prefs.Save();
        }
    }

    private static bool Holding() =>
        Input.GetKey(Key.Space) || Input.GetKey(Key.Enter) || Input.GetMouseButton(0)
        || Gamepad.Current?.ButtonSouth.IsPressed == true;

    private void ShowRing(float fraction)
    {
        int lit = (int)MathF.Floor(Math.Clamp(fraction, 0f, 1f) * SkipDots.Length);
        if (lit == litDots) return;
        litDots = lit;
        for (int i = 0; i < SkipDots.Length; i++) SkipDots[i].color = i < lit ? DotLit : DotDim;
    }
}
