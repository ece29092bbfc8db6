using System.Numerics;
using Wakehouse.Desktop;
using Wakehouse.Platform;
using Wakehouse.Scripting;
using Wakehouse.World;

namespace Wakehouse.Tests.Drivers.Scripting;

/// <summary>
/// Plays a chapter against the hunt with the keyboard and mouse, as <see cref="ChapterOneHands"/> does
/// chapter 1, starting in the game at the stored chapter. Chapter 2 on Normal: the hammer, the bottle and
/// its key, the door unlocked, into the cabinet before the hunt comes; out again while it looks round the
/// room's far corner, so it gives chase, and a sprint out of the door (the chapter's end, behind whose
/// panel it stands still). Chapter 3 on Hunted: the chapter's puzzles while the enemy patrols the house on
/// its own; the boards' crash brings it up to look, and the player waits out of sight in the closet until
/// it has gone back down.
/// </summary>
internal sealed class HuntHands(Runtime runtime, ScriptedInput device, int chapter) : ChapterOneHands(runtime, device, gamepad: false)
{
    public int Chapter => chapter;

    public HuntDifficulty Difficulty => chapter == 3 ? HuntDifficulty.Hunted : HuntDifficulty.Normal;

    protected override string About => $"Chapter {chapter} on {Difficulty}, from the game at the stored chapter";

    protected override string Flags => $"--scene Game --fixed-dt 0.0166667 and a store holding Checkpiont {chapter}, Selected {chapter} and {HuntDifficulties.Key} {Difficulty}";

    /// <summary>Puts the stored chapter and difficulty the script is played with into <paramref name="prefs"/>.</summary>
    public static void Store(PreferenceStore prefs, int chapter)
    {
        prefs.SetInt("Checkpiont", chapter);
        prefs.SetInt("Selected", chapter);
        prefs.SetString(HuntDifficulties.Key, (chapter == 3 ? HuntDifficulty.Hunted : HuntDifficulty.Normal).ToString());
    }

    private EnemyAi Enemy => SceneObject.FindObjectOfType<EnemyAi>()!;

    private void Print(params string[] facts)
    {
        facts = facts.Append("player position").ToArray();
        events.Add($"{{ \"frame\": {frame}, \"print\": [{string.Join(", ", facts.Select(f => $"\"{f}\""))}] }}");
    }

    private void Sprint(bool on)
    {
        if (on != device.GetKey(Engine.Input.Key.LeftShift)) Key(Engine.Input.Key.LeftShift, on);
    }

    /// <summary>Walks (or runs) to a point of the floor by turning to it and holding forward.</summary>
    private void TravelTo(Vector3 to, float seconds = 20)
    {
        for (int i = 0; i < seconds / Dt; i++)
        {
            var player = SceneObject.FindWithTag("Player")!.Transform;
            var d = to - player.Position;
            d.Y = 0;
            if (d.Length() < 0.35f) return;
            var error = Wakehouse.Autoplay.AutoplayDriver.AngleTo(player, player.Position + d);
            Look(new Vector2(error.X, 0));
            Walk(MathF.Abs(error.X) < 30f);
            Step();
        }
        throw new InvalidOperationException($"frame {frame}: never got to {to}");
    }

    private void Stop()
    {
        Walk(false);
        Sprint(false);
        Frames(20);
    }

    /// <summary>Out of a cabinet: its view cannot be turned, and the way out is under the crosshair, and a click takes it.</summary>
    private void ComeOut(string path)
    {
        var input = runtime.GetSystem<InputSystem>();
        var target = runtime.FindByPath(path) ?? throw new InvalidOperationException($"no {path}");
        var hit = input.Pointer.ColliderAt(input.ScreenCentre);
        if (hit == null || !Within(hit.SceneObject, target))
            throw new InvalidOperationException($"frame {frame}: the cabinet's view has {hit?.SceneObject.Path ?? "nothing"} under the crosshair, not {path}");
        Mouse(true);
        Frames(2);
        Mouse(false);
        Frames(2);
        // Out of the cabinet the mouse is free again: a click on the view takes it back for looking.
        Until(() => SceneObject.FindWithTag("Player") is { ActiveInHierarchy: true }, 2, "the player never comes out");
        Click();
    }

    private void TakeThePointer()
    {
        Until(() => runtime.ActiveScene.Name == "Game", 5, "no game");
        Seconds(2.5);
        var pointer = runtime.GetSystem<InputSystem>().Pointer;
        Until(() => pointer.OwnerAt(runtime.GetSystem<InputSystem>().ScreenCentre) != PointerOwner.UI, 20, "the view stays covered");
        Click();
    }

    private void Click()
    {
        // Play takes the pointer back by itself after a cabinet or a panel; a click then would use what
        // the dot is on (the cabinet again, the keypad again), so the hands only click when it did not.
        if (runtime.FindSystem<FirstPersonInputSystem>()?.PointerCaptured == true) return;
        Mouse(true);
        Frames(2);
        Mouse(false);
        Frames(2);
        if (runtime.FindSystem<FirstPersonInputSystem>()?.PointerCaptured != true)
            throw new InvalidOperationException($"frame {frame}: the click on the view did not take the pointer");
    }

    public override void Play()
    {
        device.MoveMouseTo(new Vector2(runtime.Backend.Width * 0.5f, runtime.Backend.Height * 0.5f));
        TakeThePointer();
        if (chapter == 2) ChapterTwo();
        else ChapterThree();
        Seconds(1);
        Print("chapter", "chapter complete");
        events.Add($"{{ \"frame\": {frame + 1}, \"quit\": true }}");
    }

    private void ChapterTwo()
    {
        Travel("Hammer");
        Use("/Storage/Hammer");
        Expect("Hammer");
        Travel("Bottle");
        Select("Hammer");
        Use("/Storage/Bottle/Glass");
        Seconds(0.8);
        Travel("StoreRoom Key");
        Use("/Storage/Bottle/Broken/StoreRoom Key");
        Expect("StoreRoom Key");
        Travel("Door (1)");
        Select("StoreRoom Key");
        Use("/Storage/Door (1)/Lock");
        Seconds(1.2);

        Travel("StorageCabinet");
        Use("/Storage/StorageCabinet/HideIn");
        Seconds(1.5);
        Print("enemy state");

        // Out while it looks round the far corner of the room: it gives chase.
        var hunt = runtime.FindByPath("/Enemy/Timelines/StorageRoomHunt")!.GetComponent<PlayableDirector>()!;
        Until(() => hunt.time >= 19.2, 40, "the storage-room hunt never comes round the room");
        ComeOut("/Storage/StorageCabinet/ComeOut");
        Until(() => Enemy.Fllow, 2, "no chase when the player comes out in front of it");
        Print("enemy state", "enemy position");

        // And runs for the door while it is still at the far wall: out of the room is the chapter's end,
        // behind whose panel it stands still.
        Sprint(true);
        TravelTo(new Vector3(5.2f, 5, 2.9f));
        TravelTo(new Vector3(6.6f, 5, 3.0f));
        Until(() => runtime.FindByPath("/Hud/ChapterCompletePanel") is { ActiveInHierarchy: true }, 2, "the chapter never ends");
        Stop();
        Print("enemy state", "enemy position");
        Seconds(3);
        Print("enemy state", "enemy position");
    }

    private void ChapterThree()
    {
        Select("FlashLight");
        Via("GroundFloorMap", 2);
        Use("/Living/GroundFloorMap");
        Print("enemy state", "enemy position");
        Via("Code", 1);
        Seconds(1);
        Via("Keypad", 1);
        Use("/Living/BookcaseWall/Keypad");
        Until(() => runtime.FindByPath("/Hud/PasswordPanel") is { ActiveInHierarchy: true }, 3, "no keypad");
        foreach (var digit in "7304") Choose($"/Hud/PasswordPanel/Keys/Key {digit}");
        Choose("/Hud/PasswordPanel/Keys/Key Enter");
        Until(() => runtime.FindByPath("/Hud/PasswordPanel") is { ActiveInHierarchy: false }, 5, "the keypad stays open");
        Seconds(1.5);
        Click();
        Print("enemy state", "enemy position");
        Via("Axe", 1);
        Use("/Living/Axe");
        Expect("Axe");
        Via("WoodPlank", 4);
        Select("Axe");
        Use("/Hallway/WoodPlank/Lock");
        Seconds(0.8);

        // Boards breaking carry through the house: into the closet next door, out of sight of the
        // doorway, before it comes up to look, and out once it has gone back down.
        TravelTo(new Vector3(6.5f, 5, 8f));
        TravelTo(new Vector3(2.3f, 5, 8f));
        Stop();
        Until(() => Enemy.State == HuntState.Investigating, 10, "it never comes to look at the boards");
        Print("enemy state", "enemy position");
        Until(() => Enemy.State == HuntState.Returning && Enemy.Transform.Position.Y < 2f, 60, "it never goes back down");
        Print("enemy state", "enemy position");
        TravelTo(new Vector3(6.5f, 5, 8f));
        TravelTo(new Vector3(7f, 5, 8.8f));
        Via("ServentRoomKey", 4);
        Use("/Upper/ServentRoomKey");
        Expect("ServentRoomKey");
        Via("DoorUp", 2);
        Select("ServentRoomKey");
        Use("/Upper/DoorUp/Lock");
        Seconds(1.2);
        Print("enemy state", "enemy position");
        Via("SafeKey", 1);
        Use("/Upper/SafeKey");
        Expect("SafeKey");
        Select("FlashLight");
        Via("Stuff_Lambert01_0.001", 4);
        Select("SafeKey");
        Use("/Upper/Stuff_Lambert01_0.001/Lock");
        Until(() => runtime.FindByPath("/Hud/ChapterCompletePanel") is { ActiveInHierarchy: true }, 5, "the chapter never ends");
    }

    /// <summary>Walks through a waypoint's numbered ways in (its "via 1", "via 2", ...) to the waypoint itself.</summary>
    private void Via(string waypoint, int ways)
    {
        for (int i = 1; i <= ways; i++) Travel($"{waypoint} via {i}");
        Travel(waypoint);
    }
}
