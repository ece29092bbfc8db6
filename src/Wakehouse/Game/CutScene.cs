using System.Collections;
using Wakehouse.Engine;

namespace Wakehouse.Game;

/// <summary>
/// The opening cut-scene before chapter 1: the scene's own sequence plays for 33 seconds, then the picture
/// fades, the loading caption shows, and the game scene loads.
/// </summary>
public sealed class CutScene : Behaviour
{
    private SceneObject FadeImg = null!;
    private SceneObject LoadingTxt = null!;

    protected override void Start() => StartCoroutine(waiting());

    private IEnumerator waiting()
    {
        yield return new WaitForSeconds(33f);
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
}
