
namespace Wakehouse.World;

/// <summary>
/// Shows the object's prompt (child 0) while anything stands in its trigger volume. On a door's body the
/// prompt is the lock itself, so the lock can only be tapped from close by. <see cref="ObjUnlocked"/> lets a
/// chapter's set-up open that lock without its key.
/// </summary>
public sealed class IntracTible : Behaviour
{
    public bool ObjUnlocked;

    protected override void Start() => SceneObject.GetChild(0).SetActive(false);

    // No tag test: any collider crossing the volume counts, as the level is laid out for it.
    protected override void OnTriggerEnter(Collider other) => SceneObject.GetChild(0).SetActive(true);

    protected override void OnTriggerExit(Collider other) => SceneObject.GetChild(0).SetActive(false);
}
