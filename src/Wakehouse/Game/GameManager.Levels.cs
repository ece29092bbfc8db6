using Wakehouse.World;

namespace Wakehouse.Game;

/// <summary>
/// The chapter set-up. The one game scene holds the house for every chapter; this brings it into the
/// state a chapter starts in: the items already earned, the other chapters' objectives dropped from the
/// hint list, what earlier chapters opened opened, and the barriers of the chapter in place.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>
    /// Which levels drop each hint target: character n − 1 of the mark is 'R' when level n removes it.
    /// Whatever a level keeps is one of that chapter's objectives.
    /// </summary>
    private static readonly (string Target, string RemovedIn)[] HintTargetMatrix =
    {
        ("Basementmap",           "RRRR-"),
        ("HackSaw",               "RRRR-"),
        ("Door (3)",              "RRRR-"),
        ("ExitDoorKey",           "RRRRR"),
        ("FirePit",               "RRR-R"),
        ("Water Bucket",          "RRR-R"),
        ("Stuff_Lambert01_0.001", "RRR-R"),
        ("Code",                  "RR-RR"),
        ("WoodPlank",             "RR-RR"),
        ("Axe",                   "RR-RR"),
        ("SafeKey",               "RR-RR"),
        ("DoorUp",                "RR-RR"),
        ("ServentRoomKey",        "RR-RR"),
        ("GroundFloorMap",        "RR-RR"),
        ("Door (1)",              "R-RRR"),
        ("Bottle",                "R-RRR"),
        ("Hammer",                "R-RRR"),
        ("HairPin",               "-RRRR"),
        ("SteelGate1",            "-RRRR"),
        ("FlashLight",            "-RRRR"),
        ("ToolBoxkey",            "-RRRR"),
        ("ToolBox",               "-RRRR"),
        ("ScrewDriver",           "-RRRR"),
        ("WentClose",             "-RRRR"),
        // Steps of the chains the table above leaves out: each chapter still leads from one to the next.
        ("Vent crawl",            "-RRRR"),
        ("StoreRoom Key",         "R-RRR"),
        ("Keypad spot",           "RR-RR"),
        ("Study safe",            "RR-RR"),
        ("ExitBoards",            "RRRR-"),
    };

    /// <summary>The hint targets level <paramref name="level"/> drops, in the matrix's order.</summary>
    public static IEnumerable<string> HintTargetsRemovedBy(int level)
    {
        if (level < 1 || level > 5) yield break;
        foreach (var (target, removedIn) in HintTargetMatrix)
            if (removedIn[level - 1] == 'R') yield return target;
    }

    private void RemoveHintTargetsOf(int level)
    {
        foreach (var target in HintTargetsRemovedBy(level)) RemoveRevodedItem(target);
    }

    public void OnLevel(int level)
    {
        if (level < 0 || level > 5) return;
        Log.Debug(level);
        switch (level)
        {
            case 0:
                StartAnimation.Play();
                ButtionPanel.SetActive(false);
                break;
            case 1:
                ButtionPanel.SetActive(true);
                levelHintText.text = "Find the Way to Exit The Cage";
                levelHint.SetActive(true);
                RemoveHintTargetsOf(1);
                break;
            case 2:
                levelHintText.text = "Find the Way to Exit Storage Room and Door Key";
                levelHint.SetActive(true);
                PickItem("FlashLight");
                RemoveHintTargetsOf(2);
                BlockLevel[0].SetActive(true);
                break;
            case 3:
                PickItem("FlashLight");
                // Gone from the house before they leave the hint list, so no hint points at them.
                foreach (var name in new[] { "Basementmap", "HackSaw", "ExitDoorKey", "Door (3)", "FirePit", "Water Bucket", "Bottle", "Hammer", "HairPin" })
                    Destroy_Obj(name);
                RemoveHintTargetsOf(3);
                BlockLevel[0].SetActive(true);
                break;
            case 4:
                SceneObject.Find("Stuff_Lambert01_0.001")!.GetComponent<Animation>()!.PlayQueued("SafeOpen");
                PickItem("FlashLight");
                // Found with its tap switched off too (the keypad is chapter 3's): here it only opens the book door.
                SceneObject.FindObjectOfType<KeyPade>(includeInactive: true)!.CorrectCode();
                RemoveHintTargetsOf(4);
                BlockLevel[2].SetActive(false);
                BlockLevel[0].SetActive(true);
                break;
            case 5:
                SceneObject.Find("Door (1)")!.GetComponent<IntracTible>()!.ObjUnlocked = true;
                PickItem("FlashLight");
                PickItem("ExitDoorKey");
                SceneObject.Destroy(SceneObject.FindWithTag("Fire"));
                BlockLevel[2].SetActive(false);
                RemoveHintTargetsOf(5);
                break;
        }
    }
}
