
namespace Wakehouse.World;

/// <summary>
/// A tap target on a cabinet with one fixed role: hide the player inside (the cabinet's camera goes live,
/// the player's object is hidden, so the enemy cannot catch it) or bring the player out, which asks the
/// enemy whether it is looking right now.
/// </summary>
public sealed class CabentHide : Behaviour
{
    private const int Live = 100;
    private const int Standby = 10;

    private VirtualCamera PlayerCam = null!;
    private VirtualCamera CabenetCam = null!;
    private Animation HideAni = null!;
    private bool InsideOrOutside = false;
    private SceneObject Player = null!;

    /// <summary>This target puts the player in the cabinet (else it lets them out), for the crosshair's prompt.</summary>
    public bool HidesPlayer => InsideOrOutside;

    /// <summary>This is the way out of the cabinet the player hides in now: its camera is live and the player hidden.</summary>
    public bool PlayerInside => !InsideOrOutside && CabenetCam.Priority == Live && !Player.ActiveSelf;

    protected override void OnTapped()
    {
        HideAni = SceneObject.Parent!.GetComponent<Animation>()!;
        // A practice run has no enemy: the cabinet still hides and lets out, nobody is told.
        var enemy = SceneObject.FindObjectOfType<EnemyAi>();
        if (InsideOrOutside)
        {
            PlayerCam.Priority = Standby;
            CabenetCam.Priority = Live;
            HideAni.PlayQueued("CabenetHideIn");
            Player.SetActive(false);
            if (enemy != null) enemy.InsideCabenet = false;
        }
        else
        {
            PlayerCam.Priority = Live;
            CabenetCam.Priority = Standby;
            // The cabinet has one clip for both ways.
            HideAni.PlayQueued("CabenetHideIn");
            Player.SetActive(true);
            if (enemy == null) return;
            enemy.InsideCabenet = true;
            enemy.Cabinet();
        }
    }
}
