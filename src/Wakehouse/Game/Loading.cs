using System.Collections;

namespace Wakehouse.Game;

/// <summary>
/// Loads a scene after a wait: the loading screen's way into the game (through the opening cut-scene when
/// the game starts at chapter 1), and the game scene's way back to the menu after death.
/// </summary>
public sealed class Loading : Behaviour
{
    private string SceneName = "";

    protected override void Start()
    {
        // The game scene's loader has no scene of its own: it only waits for a death to call it.
        if (SceneName.Length > 0) StartCoroutine(loading(SceneName));
    }

    public void callLoad(string SceneName) => StartCoroutine(loading(SceneName));

    private IEnumerator loading(string SceneName)
    {
        if (SceneName == "Game" && Prefs.GetInt("Checkpiont") == 1) SceneName = "CutScene";
        yield return new WaitForSeconds(3.5f);
        yield return null;
        foreach (var step in LoadHeld(SceneName)) yield return step;
    }

    /// <summary>
    /// Loads <paramref name="sceneName"/> in the background and lets it take over as soon as it is ready,
    /// which the engine reports as progress 0.9 while activation is held back.
    /// </summary>
    internal static IEnumerable<object?> LoadHeld(string sceneName)
    {
        var load = SceneManager.LoadSceneAsync(sceneName);
        load.allowSceneActivation = false;
        while (!load.isDone)
        {
            if (load.progress >= 0.9f) load.allowSceneActivation = true;
            yield return null;
        }
    }
}
