/*
 * Taps locks of several kinds in a small built house and checks what a tap changes: dialogue,
 * cues, markers, picture, hint targets, inventory and the saved checkpoint. Door builds a lock
 * whose body has Open and Close clips; a test then usually runs a frame, selects an item and taps.
 * An opened lock stays open, so several tests tap again to show that nothing repeats.
 */
using Wakehouse.World;

namespace Wakehouse.Tests.World;

public class LockTests
{
    /// <summary>
    /// The lock and its body are separate objects. The name goes to the body, which is what the
    /// hint targets list, so two doors in one test need different names.
    /// </summary>
    private static LockedItem Door(HouseRig house, string kind, string key = "Key", bool removeKey = false, bool changePic = false, string name = "Door (1)") =>
        Locks.Build<LockedItem>(house, name, l => l
                .Set("Key", key).Set("RemoveKey", removeKey).Set("ChangePic", changePic)
                .Set("Dilog", "It's locked.").Set("ObjName", kind),
            body =>
            {
                Clips.With(body, "Open", "Close");
                body.AddComponent<IntracTible>();
            });

    /// <summary>
    /// A null cue means silence and a null marker means both stay on. Otherwise the marker that
    /// goes off is the body's or, for "own", the one on the lock's own object.
    /// </summary>
    public static TheoryData<string, string?, string?, string?> Kinds => new()
    {
        // kind, locked cue, opening: marker off, cue
        { "Door", "Door2Locked", "body", "DoorOpen" },
        { "SteelDoor", "DoorLocked", "own", "OpenSteelDoor" },
        { "Went", "DoorLocked", "body", "ToolBox" },
        { "Daraz", null, null, "DarazOpen" },
        { "ToolBox", "DoorLocked", "body", "ToolBox" },
        { "Safe", "ToolBox", null, null },
        { "Cupboard", null, null, null },
    };

    [Theory, MemberData(nameof(Kinds))]
    public void Each_kind_has_its_locked_cue_and_its_marker_and_cue_for_opening_and_once_open_stays_open(
        string kind, string? lockedCue, string? openMarker, string? openCue)
    {
        using var house = new HouseRig();
        var door = Door(house, kind);
        house.Runtime.Frames(1);

        door.Tap();
        Assert.Equal("It's locked.", house.Dialogue);
        Assert.Equal(lockedCue == null ? Array.Empty<string>() : new[] { lockedCue }, house.Cues);
        Assert.False(door.Unlocked);

        // OfType drops a null, so a kind with no opening cue, such as Safe, expects an empty list.
        Assert.Equal(new[] { openCue }.OfType<string>(), Step(house, door, "Key", openMarker));
        // Opening a Safe leaves the checkpoint at 2, the other kinds at 1; the same check after
        // two more taps shows that it stayed there.
        Assert.Equal(kind == "Safe" ? 2 : 1, house.Runtime.Prefs.GetInt("Checkpiont"));
        // Used again, with the key or without: nothing plays, no marker changes, the chapter is not done twice.
        Assert.Empty(Step(house, door, "Key", null));
        Assert.Empty(Step(house, door, null, null));
        Assert.Equal(kind == "Safe" ? 2 : 1, house.Runtime.Prefs.GetInt("Checkpiont"));
        Assert.Equal(1, WorldKit.Count("Unlocked"));
    }

    // One tap with a selection; returns the cues it played and checks which marker went off.
    private static List<string> Step(HouseRig house, LockedItem door, string? selected, string? markerOff)
    {
        // Markers are lit and old cues cleared first, so what is off or listed afterwards comes
        // from this tap.
        door.MarkersOn();
        house.Cues.Clear();
        house.Game.ItemInUse = selected;
        door.Tap();
        // For "own" the body's marker must be on and the lock's off; for null both must be on.
        Assert.Equal(markerOff != "body", door.Body().MarkerOn());
        Assert.Equal(markerOff != "own", door.SceneObject.MarkerOn());
        // A copy, because the next Step clears the same list.
        return house.Cues.ToList();
    }

    [Fact]
    public void The_key_opens_the_door_once_and_a_second_use_with_any_selection_neither_shuts_it_nor_unlocks_again()
    {
        using var house = new HouseRig();
        var door = Door(house, "Door");
        var clips = door.Body().GetComponent<Animation>()!;
        house.Runtime.Frames(1);

        house.Game.ItemInUse = "Key";
        door.Tap();
        Assert.True(door.Unlocked);
        Assert.True(clips.IsPlaying("Open"));

        house.Game.ItemInUse = "Hammer";
        door.Tap();
        house.Game.ItemInUse = null;
        door.Tap();
        house.Runtime.Seconds(1.05);
        Assert.False(clips.IsPlaying("Close"));
        Assert.Equal(new[] { "DoorOpen" }, house.Cues);
        Assert.Equal(1, WorldKit.Count("Unlocked"));
    }

    [Fact]
    public void Opening_swaps_the_picture_and_drops_the_hint_target_unless_the_lock_keeps_its_picture()
    {
        using var house = new HouseRig();
        var door = Door(house, "Door");
        // With ChangePic true the lock leaves its picture alone and its body stays a hint target;
        // with false, as for the door above, the picture is swapped and the target dropped.
        var keeps = Door(house, "Door", changePic: true, name: "Door (3)");
        var other = new SceneObject("Door (2)");
        house.SetHintTargets(door.Body(), keeps.Body(), other);
        house.Runtime.Frames(1);
        house.Game.ItemInUse = "Key";

        door.Tap();
        keeps.Tap();

        Assert.Equal("ItemsImage/Unlocked", Picture(door));
        Assert.Null(Picture(keeps));
        Assert.Equal(new[] { "Door (3)", "Door (2)" }, house.HintTargets);
    }

    private static string? Picture(LockedItem l) => l.GetComponent<MeshRenderer>()!.material!.mainTexture?.Path;

    [Fact]
    public void A_consuming_lock_frees_the_key_when_it_opens_and_takes_nothing_once_open()
    {
        using var house = new HouseRig();
        var door = Door(house, "Door", key: "StoreRoom Key", removeKey: true);
        house.Runtime.Frames(1);
        house.Game.PickItem("StoreRoom Key");
        house.Game.PickItem("Hammer");
        house.Select("StoreRoom Key");

        door.Tap();
        Assert.Equal(new[] { "Hammer" }, house.Inventory);

        // Given the key again, the open door leaves it where it is.
        house.Game.PickItem("StoreRoom Key");
        house.Game.ItemInUse = null;
        door.Tap();
        // The order is part of the check: the key is listed before the Hammer although it was
        // picked up again after it.
        Assert.Equal(new[] { "StoreRoom Key", "Hammer" }, house.Inventory);
    }

    [Fact]
    public void The_servant_room_key_also_switches_the_doors_guidance_off_when_consumed()
    {
        using var house = new HouseRig();
        // A Daraz turns no marker off by opening, as the table of kinds shows, so the body's
        // marker going off below is due to the consumed key.
        var door = Door(house, "Daraz", key: "ServentRoomKey", removeKey: true, name: "DoorUp");
        house.Runtime.Frames(1);
        house.Game.ItemInUse = "ServentRoomKey";

        door.Tap();

        Assert.False(door.Body().MarkerOn());
        Assert.True(door.SceneObject.MarkerOn());
    }

    [Fact]
    public void The_chapter_set_up_flag_opens_without_the_key_and_is_read_only_when_the_key_test_fails()
    {
        using var house = new HouseRig();
        var door = Door(house, "Door");
        var flag = door.Body().GetComponent<IntracTible>()!;
        house.Runtime.Frames(1);

        // Nothing is selected, so the key test fails and the flag decides.
        flag.ObjUnlocked = true;
        door.Tap();
        Assert.True(door.Unlocked);
        Assert.Equal(new[] { "DoorOpen" }, house.Cues);

        // A body without the flag's component is still fine for a lock opened by its key.
        var bare = Locks.Build<LockedItem>(house, "Went", l => l.Set("Key", "ScrewDriver").Set("ObjName", "Went"),
            body => Clips.With(body, "Open", "Close"));
        house.Runtime.Frames(1);
        house.Game.ItemInUse = "ScrewDriver";
        bare.Tap();
        Assert.True(bare.Unlocked);
    }

    [Fact]
    public void The_clip_list_keeps_names_set_in_the_scene_in_front_of_the_bodys_clips()
    {
        using var house = new HouseRig();
        // SafeOpen is added while the lock is being built, and the body's clips are appended after
        // it. No frame is run: the list is complete once Build returns.
        var door = Locks.Build<LockedItem>(house, "Safe", l => l.animations.Add("SafeOpen"),
            body => Clips.With(body, "Open", "Close"));
        Assert.Equal(new[] { "SafeOpen", "Open", "Close" }, door.animations);
    }

    [Fact]
    public void The_prompt_on_a_body_shows_only_while_something_is_in_its_volume()
    {
        using var house = new HouseRig();
        var door = Door(house, "Door");
        var volume = door.Body().GetComponent<IntracTible>()!;
        house.Runtime.Frames(1);
        Assert.False(door.SceneObject.ActiveSelf);

        // The visitor has no player tag, yet its entering is enough to show the prompt, which is
        // the lock's own object.
        var anything = WorldKit.Visitor("Untagged");
        volume.Enter(anything);
        Assert.True(door.SceneObject.ActiveSelf);
        volume.Exit(anything);
        Assert.False(door.SceneObject.ActiveSelf);
    }
}
