using Wakehouse.Audio;
using Wakehouse.Game;
using Wakehouse.Platform;

namespace Wakehouse.World;

/// <summary>
/// A door, vent, drawer, tool box or safe that opens with one item. It sits on the lock, a child of the body
/// it opens; it opens once, with the sound and guidance marker of its kind, and then stays open.
/// </summary>
public sealed class LockedItem : Behaviour
{
    private string Key = "";
    public string Dilog = "";
    public string ObjName = "";
    public bool Unlocked;
    private bool IsOpend;
    private bool RemoveKey;
    private bool ChangePic;
    public List<string> animations = new();
    private GameManager GameManagerScript = null!;

    internal SceneObject Body => SceneObject.Parent!;

    /// <summary>The body stands open: the lock has done its work and takes no more taps.</summary>
    internal bool Opened => IsOpend;

    protected override void Awake()
    {
        GameManagerScript = SceneObject.FindObjectOfType<GameManager>()!;
        // Names filled in the scene stay in front; the body's clips follow in the component's order.
        foreach (var state in Body.GetComponent<Animation>()!)
            animations.Add(state.name);
    }

    protected override void OnTapped()
    {
        // Once open the way stays open: using the gate, the vent or the box again must not shut it on the
        // player or run the unlock a second time.
        if (IsOpend) return;

        // The chapter set-up's flag is consulted only when neither the key nor an earlier opening lets us in.
        bool open = Key == GameManagerScript.ItemInUse || Unlocked || Body.GetComponent<IntracTible>()!.ObjUnlocked;
        if (!open)
        {
            GameManagerScript.DilogHint(Dilog);
            PlayCue(LockedCue(ObjName));
            return;
        }

        Log.Debug("Unlocked");
        Unlocked = true;

        if (!ChangePic)
        {
            GetComponent<MeshRenderer>()!.material!.mainTexture = Resources.Load<Texture>("ItemsImage/Unlocked");
            GameManagerScript.RemoveRevodedItem(Body.Name);
        }

        Body.GetComponent<Animation>()!.PlayQueued(animations[0]);
        IsOpend = true;
        Opening();

        if (IsDoor) HouseNoise.Make(Body.Transform.Position, HouseNoise.Door);

        if (RemoveKey)
        {
            if (Key == "ServentRoomKey") DisableMarker(Body);
            GameManagerScript.RemoveItem(Key);
        }
    }

    private static string? LockedCue(string kind) => kind switch
    {
        "Door" => "Door2Locked",
        "SteelDoor" or "Went" or "ToolBox" => "DoorLocked",
        "Safe" => "ToolBox",
        _ => null,
    };

    private void Opening()
    {
        switch (ObjName)
        {
            case "Door": DisableMarker(Body); PlayCue("DoorOpen"); break;
            case "SteelDoor": DisableMarker(SceneObject); PlayCue("OpenSteelDoor"); break;
            case "Went": DisableMarker(Body); PlayCue("ToolBox"); break;
            case "Daraz": PlayCue("DarazOpen"); break;
            case "ToolBox": DisableMarker(Body); PlayCue("ToolBox"); break;
            // The safe is the chapter's last objective: opening it ends the chapter, silently.
            case "Safe": SceneObject.FindObjectOfType<GameManager>()!.ChapterComplete(4); break;
        }
    }

    private static void DisableMarker(SceneObject holder) => holder.GetComponent<NavigationMarker>()!.Enabled = false;

    // Heard from the door, drawer or box itself when the scene gives it a positional source.
    private void PlayCue(string? cue)
    {
        if (cue != null) SceneObject.FindObjectOfType<Soundmanager>()!.PlayAudio(cue, SceneObject);
    }

    /// <summary>A door or the cage gate: something a walker goes through, not a box or a drawer.</summary>
    internal bool IsDoor => ObjName is "Door" or "SteelDoor";

    internal bool IsOpen => IsOpend;

    /// <summary>Opened already once, or let open by the chapter: a tap (or the enemy's hand) opens it.</summary>
    internal bool CanOpen => Unlocked || (Body.GetComponent<IntracTible>()?.ObjUnlocked ?? false);

    /// <summary>The enemy opening the door on its way through: the same swing and sound as the player's.</summary>
    internal void OpenFromTheOtherSide()
    {
        if (IsOpend || !CanOpen) return;
        Body.GetComponent<Animation>()!.PlayQueued(animations[0]);
        IsOpend = true;
        PlayCue(ObjName == "Door" ? "DoorOpen" : "OpenSteelDoor");
    }
}
