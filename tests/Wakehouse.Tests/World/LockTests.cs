/*
 * Checks LockedItem doors built in a HouseRig by setting the selected item, tapping the lock and
 * reading back cues, markers, clips, inventory and hint targets. A first tap succeeds with the
 * matching key selected or with the body's ObjUnlocked flag set; after that, taps toggle between
 * open and close whatever is selected. Door builds the usual lock, and Step makes one checked tap
 * for the table of kinds. A frame must run between building a lock and tapping it. Disposing the
 * rig fails the test if the engine logged an error, so an exception caught inside a hook still
 * shows.
 */
using Wakehouse.Engine;
using Wakehouse.World;

namespace Wakehouse.Tests.World;

public class LockTests
{
    /// <summary>
    /// The kind goes into ObjName and decides cues and markers, while the name belongs to the body,
    /// the object that hint targets refer to.
    /// </summary>
    private static LockedItem Door(HouseRig house, string kind, string key = "Key", bool removeKey = false, bool changePic = false, string name = "Door (1)") =>
        Locks.Build<LockedItem>(house, name, l => l
                .Set("Key", key).Set("RemoveKey", removeKey).Set("ChangePic", changePic)
                .Set("Dilog", "It's locked.").Set("ObjName", kind),
            body =>
            {
                Clips.With(body, "Open", "Close");
                // With this component on the body, the lock object is inactive after the first
                // frame until something enters the volume; the tests call Tap directly, so that
                // does not stop them.
                body.AddComponent<IntracTible>();
            });

    /// <summary>
    /// "body" and "own" say whether the marker on the body or the one on the lock goes off; null
    /// means neither marker, or no cue. The Cupboard row expects no cue and no marker change at
    /// all.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string?, string?> Kinds => new()
    {
        // kind, locked cue, opening: marker off, cue; closing: marker off, cue
        { "Door", "Door2Locked", "body", "DoorOpen", "own", "DoorClose" },
        { "SteelDoor", "DoorLocked", "own", "OpenSteelDoor", "own", "OpenSteelDoor" },
        { "Went", "DoorLocked", "body", "ToolBox", "body", "ToolBox" },
        { "Daraz", null, null, "DarazOpen", null, "DarazClose" },
        { "ToolBox", "DoorLocked", "body", "ToolBox", null, "ToolBox" },
        { "Safe", "ToolBox", null, null, null, "ToolBox" },
        { "Cupboard", null, null, null, null, null },
    };

    [Theory, MemberData(nameof(Kinds))]
    public void Each_kind_has_its_locked_cue_and_its_markers_and_cues_for_opening_and_closing(
        string kind, string? lockedCue, string? openMarker, string? openCue, string? closeMarker, string? closeCue)
    {
        using var house = new HouseRig();
        var door = Door(house, kind);
        house.Runtime.Frames(1);

        door.Tap();
        Assert.Equal("It's locked.", house.Dialogue);
        Assert.Equal(lockedCue == null ? Array.Empty<string>() : new[] { lockedCue }, house.Cues);
        Assert.False(door.Unlocked);

        Assert.Equal(new[] { openCue }.OfType<string>(), Step(house, door, "Key", openMarker));
        // The rig starts the checkpoint at 1, and Safe is the one row where opening moves it to 2.
        Assert.Equal(kind == "Safe" ? 2 : 1, house.Runtime.Prefs.GetInt("Checkpiont"));
        Assert.Equal(new[] { closeCue }.OfType<string>(), Step(house, door, null, closeMarker));
    }

    // One successful tap with a selection; returns the cues it played and checks which marker went off.
    private static List<string> Step(HouseRig house, LockedItem door, string? selected, string? markerOff)
    {
        // Both markers are switched on and the cues cleared first, so whatever is off or recorded
        // afterwards comes from this tap alone.
        door.MarkersOn();
        house.Cues.Clear();
        house.Game.ItemInUse = selected;
        door.Tap();
        Assert.Equal(markerOff != "body", door.Body().MarkerOn());
        Assert.Equal(markerOff != "own", door.SceneObject.MarkerOn());
        return house.Cues.ToList();
    }

    [Fact]
    public void The_key_opens_and_from_then_on_any_selection_or_none_toggles_the_door()
    {
        using var house = new HouseRig();
        var door = Door(house, "Door");
        var clips = door.Body().GetComponent<Animation>()!;
        house.Runtime.Frames(1);

        house.Game.ItemInUse = "Key";
        door.Tap();
        Assert.True(door.Unlocked);
        Assert.Equal(1, WorldKit.Count("Unlocked"));
        Assert.True(clips.IsPlaying("Open"));

        // A quick second tap lines the close clip up behind the open one.
        house.Game.ItemInUse = "Hammer";
        door.Tap();
        Assert.True(clips.IsPlaying("Open"));
        house.Runtime.Seconds(1.05);
        Assert.True(clips.IsPlaying("Close"));

        house.Game.ItemInUse = null;
        door.Tap();
        Assert.Equal(new[] { "DoorOpen", "DoorClose", "DoorOpen" }, house.Cues);
        // Unlocked is counted once per successful tap, not once per door: open, close, open makes
        // 3.
        Assert.Equal(3, WorldKit.Count("Unlocked"));
    }

    [Fact]
    public void Opening_swaps_the_picture_and_drops_the_hint_target_on_every_tap_unless_the_lock_keeps_its_picture()
    {
        using var house = new HouseRig();
        var door = Door(house, "Door");
        // ChangePic set to true works in reverse of its name: this lock keeps its picture, and its
        // hint target too.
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

        Picture(door, null);
        door.Tap();
        Assert.Equal("ItemsImage/Unlocked", Picture(door));
    }

    private static string? Picture(LockedItem l) => l.GetComponent<MeshRenderer>()!.material!.mainTexture?.Path;

    private static void Picture(LockedItem l, Texture? t) => l.GetComponent<MeshRenderer>()!.material!.mainTexture = t;

    [Fact]
    public void A_consuming_lock_frees_the_key_on_every_tap_and_keeps_working_without_it()
    {
        using var house = new HouseRig();
        var door = Door(house, "Door", key: "StoreRoom Key", removeKey: true);
        house.Runtime.Frames(1);
        house.Game.PickItem("StoreRoom Key");
        house.Game.PickItem("Hammer");
        house.Select("StoreRoom Key");

        door.Tap();
        Assert.Equal(new[] { "Hammer" }, house.Inventory);

        // Given the key again, each later open or close takes it away again.
        house.Game.ItemInUse = null;
        // The first pass closes the door and the second opens it; with the tap before the loop
        // that makes the three counted below.
        for (int i = 0; i < 2; i++)
        {
            house.Game.PickItem("StoreRoom Key");
            door.Tap();
            Assert.Equal(new[] { "Hammer" }, house.Inventory);
        }
        Assert.Equal(3, WorldKit.Count("Unlocked"));
    }

    /// <summary>
    /// A Daraz normally leaves both markers on, as the table of kinds shows, so the body's marker
    /// going off here comes from the consumed ServentRoomKey.
    /// </summary>
    [Fact]
    public void The_servant_room_key_also_switches_the_doors_guidance_off_when_consumed()
    {
        using var house = new HouseRig();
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

        flag.ObjUnlocked = true;
        door.Tap();
        Assert.True(door.Unlocked);
        Assert.Equal(new[] { "DoorOpen" }, house.Cues);

        // A body without the flag's component is still fine for a lock opened by its key.
        var bare = Locks.Build<LockedItem>(house, "Went", l => l.Set("Key", "ScrewDriver").Set("ObjName", "Went"),
            body => Clips.With(body, "Open", "Close"));
        house.Runtime.Frames(1);
        house.Game.ItemInUse = "ScrewDriver";
        // This body has no IntracTible, so there is no flag to read; the key match has to settle
        // the tap first.
        bare.Tap();
        Assert.True(bare.Unlocked);
    }

    [Fact]
    public void The_clip_list_keeps_names_set_in_the_scene_in_front_of_the_bodys_clips()
    {
        using var house = new HouseRig();
        var door = Locks.Build<LockedItem>(house, "Safe", l => l.animations.Add("SafeOpen"),
            body => Clips.With(body, "Open", "Close"));
        // Locks.Build runs the configure step inside the batch, so SafeOpen is in the list before
        // the lock adds the body's clips in their own order.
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

        // An untagged visitor is enough: unlike the hide zones, this volume does not look for the
        // player's capsule.
        var anything = WorldKit.Visitor("Untagged");
        volume.Enter(anything);
        Assert.True(door.SceneObject.ActiveSelf);
        volume.Exit(anything);
        Assert.False(door.SceneObject.ActiveSelf);
    }
}
