using System.Collections;

namespace Wakehouse.World;

/// <summary>The way out of the house: the escape screen, then the scene at build position 1.</summary>
public sealed class ExitGame : Behaviour
{
    private SceneObject EscapeScreen = null!;

    // Every entry starts its own exit; a second one while the first waits is harmless.
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "PlayerCap") return;
        EscapeScreen.SetActive(true);
        StartCoroutine(Exit());
    }

    private static IEnumerator Exit()
    {
        yield return new WaitForSeconds(2f);
        SceneManager.LoadScene(1);
    }
}
