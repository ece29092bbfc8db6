using System.Collections;

namespace Wakehouse.Scenes;

/// <summary>
/// The title card the game opens on: it holds for a moment while the first-run defaults are written,
/// then moves on to the main menu.
/// </summary>
public sealed class SplashCard : Behaviour
{
    /// <summary>Seconds the card stays up.</summary>
    public float Seconds = 2f;

    /// <summary>The scene that follows.</summary>
    public string NextScene = "MainMenu";

    protected override void Start() => StartCoroutine(Hold());

    private IEnumerator Hold()
    {
        yield return new WaitForSeconds(Seconds);
        if (Runtime.Require().Scenes.BuildIndexOf(NextScene) < 0)
        {
            Log.Warning($"The title card has nowhere to go: '{NextScene}' is not in the build list");
            yield break;
        }
        SceneManager.LoadScene(NextScene);
    }
}
