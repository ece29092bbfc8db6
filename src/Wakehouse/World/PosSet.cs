using System.Collections;
using Wakehouse.Controls;

namespace Wakehouse.World;

/// <summary>
/// A teleport spot: moves the player to a fixed place with a spark, holding the controller off for half a
/// second so it does not fight the jump.
/// </summary>
public sealed class PosSet : Behaviour
{
    private SceneObject player = null!;
    private SceneObject SetPosition = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "PlayerCap") return;
        StartCoroutine(Release());
        player.Transform.Position = SetPosition.Transform.Position;
        SceneObject.FindWithTag("Player")!.GetComponent<FirstPersonController>()!.Enabled = false;
        SceneObject.FindWithTag("Spark")!.GetComponent<Animation>()!.PlayQueued("Sparl");
    }

    private IEnumerator Release()
    {
        yield return new WaitForSeconds(0.5f);
        SceneObject.FindWithTag("Player")!.GetComponent<FirstPersonController>()!.Enabled = true;
        SceneObject.Destroy(SceneObject);
    }
}
