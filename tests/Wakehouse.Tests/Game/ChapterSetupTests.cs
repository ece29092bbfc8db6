
/*
 * Loads the game scene at a given chapter and checks the state it is set up in: objectives left,
 * inventory slots, barriers, doors and hint text. Most tests look right after loading and then let
 * time run for the parts that come with a delay. Two call OnLevel directly on a loaded scene, to
 * reach levels that a load does not.
 */
namespace Wakehouse.Tests.Game;

public sealed class ChapterSetupTests
{
    /// <summary>
    /// Chapter number, then the objectives that must remain. The names are those of the scene
    /// objects, odd spellings included, and must match letter for letter.
    /// </summary>
    public static TheoryData<int, string[]> Objectives() => new()
    {
        { 1, new[] { "HairPin", "SteelGate1", "FlashLight", "ToolBoxkey", "ToolBox", "ScrewDriver", "WentClose" } },
        { 2, new[] { "Hammer", "Bottle", "Door (1)" } },
        { 3, new[] { "GroundFloorMap", "Code", "Axe", "WoodPlank", "ServentRoomKey", "DoorUp", "SafeKey" } },
        { 4, new[] { "Stuff_Lambert01_0.001", "Water Bucket", "FirePit" } },
        { 5, new[] { "Basementmap", "HackSaw", "Door (3)" } },
    };

    [Theory]
    [MemberData(nameof(Objectives))]
    public void Each_chapter_keeps_only_its_own_objectives_in_scene_order(int chapter, string[] expected)
    {
        var (w, g) = GameScene.Load(chapter);
        using var _ = w;
        // The comparison is by order as well as content, so an objective out of place fails like a
        // missing one.
        Assert.Equal(expected, g.TargetsLeft);
        Assert.False(g.Marker1.ActiveSelf);
        Assert.False(g.Marker2.ActiveSelf);
        Assert.True(Log.Contains(chapter.ToString()));
    }

    [Fact]
    public void Chapter_1_shows_the_buttons_and_its_objective_with_an_empty_bar()
    {
        var (w, g) = GameScene.Load(1);
        using var _ = w;
        Assert.True(g.ButtionPanel.ActiveSelf);
        Assert.True(g.LevelHint.ActiveSelf);
        Assert.All(g.SlotNames, n => Assert.Equal("", n));
        // The objective text is read some seconds after loading, once the hint has had time to be
        // written; chapter 2 is given longer below.
        w.Seconds(4);
        Assert.Equal("Find the Way to Exit The Cage", g.LevelHintText.text);
        Assert.False(g.BlockLevel[0].ActiveSelf);
    }

    [Fact]
    public void Chapter_2_grants_the_flashlight_and_raises_the_first_barrier()
    {
        var (w, g) = GameScene.Load(2);
        using var _ = w;
        // Slots fill from the first, and an empty one holds "" and not null.
        Assert.Equal(new[] { "FlashLight", "", "", "" }, g.SlotNames);
        Assert.True(g.BlockLevel[0].ActiveSelf);
        w.Seconds(7);
        Assert.Equal("Find the Way to Exit Storage Room and Door Key", g.LevelHintText.text);
    }

    [Fact]
    public void Chapter_3_destroys_the_objects_of_other_chapters_so_no_hint_points_at_them()
    {
        var (w, g) = GameScene.Load(3);
        using var _ = w;
        // The objects are looked at a frame after loading, so that destruction asked for during
        // the set-up has taken effect.
        w.Frames(1);
        foreach (var name in new[] { "Basementmap", "HackSaw", "ExitDoorKey", "Door (3)", "FirePit", "Water Bucket", "Bottle", "Hammer", "HairPin" })
            Assert.True(g.Targets[name].IsDestroyed, name);
        Assert.False(g.Targets["Axe"].IsDestroyed);
        // The hint list is checked apart from the objects: a destroyed target left in it would
        // send the player to something that is gone.
        Assert.All(g.Manager.HintTargets, t => Assert.False(t.IsDestroyed));
    }

    [Fact]
    public void Chapter_4_opens_the_safe_and_the_book_door()
    {
        var (w, g) = GameScene.Load(4);
        using var _ = w;
        Assert.True(g.Safe.GetComponent<Animation>()!.IsPlaying("SafeOpen"));
        Assert.Equal("<color=green>Access Granted</color>", g.CodeText.text);
        Assert.Equal(new[] { "FlashLight", "", "", "" }, g.SlotNames);
        Assert.False(g.BlockLevel[2].ActiveSelf);
        Assert.True(g.BlockLevel[0].ActiveSelf);

        // The door is still at 1.45 s and moving at 1.55 s, which puts the start at about 1.5 s
        // after loading.
        w.Seconds(1.45);
        Assert.False(g.BookDoor.isPlaying);
        w.Seconds(0.1);
        Assert.True(g.BookDoor.IsPlaying("BookDoorOpen"));
        w.Seconds(1.1); // the code is granted once: no second opening waits behind the first
        Assert.False(g.BookDoor.isPlaying);
    }

    [Fact]
    public void Chapter_5_grants_the_flashlight_then_the_exit_key_unlocks_the_storage_door_and_puts_out_the_fire()
    {
        var (w, g) = GameScene.Load(5);
        using var _ = w;
        w.Frames(1);
        // The order of the slots shows the order of the grants: the flashlight first, then the
        // key. The unlocked door and the fire's end below go with the key.
        Assert.Equal(new[] { "FlashLight", "ExitDoorKey", "", "" }, g.SlotNames);
        Assert.True(g.StorageDoor.ObjUnlocked);
        Assert.True(g.Fire.IsDestroyed);
        Assert.False(g.BlockLevel[2].ActiveSelf);
        Assert.False(g.BlockLevel[0].ActiveSelf);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(-1)]
    public void A_level_outside_the_table_changes_nothing(int level)
    {
        // Starts from a fully set-up chapter 2, so a wrong level has something to disturb. The
        // numbers tried are one below 0 and one above 5, the levels used elsewhere here.
        var (w, g) = GameScene.Load(2);
        using var _ = w;
        Log.Clear();
        // Copied to an array, so that the comparison below is with the state before the call even
        // if the list changes.
        var before = g.TargetsLeft.ToArray();
        g.Manager.OnLevel(level);
        Assert.Empty(Log.Lines);
        Assert.Equal(before, g.TargetsLeft);
        Assert.Equal(new[] { "FlashLight", "", "", "" }, g.SlotNames);
    }

    [Fact]
    public void Level_0_plays_the_intro_and_hides_the_buttons()
    {
        var (w, g) = GameScene.Load(1);
        using var _ = w;
        // The chapter 1 scene starts with its buttons shown, so finding them hidden afterwards is
        // the work of this call.
        g.Manager.OnLevel(0);
        Assert.Equal(PlayState.Playing, g.StartAnimation.state);
        Assert.False(g.ButtionPanel.ActiveSelf);
    }
}
