/*
 * Checks what a tap does to breakable items and to a fire pit, with the wrong and the right item
 * in use. Each test makes a HouseRig, builds one lock on it through Breakable or Fire, and runs a
 * frame before acting. The tap tests then set the item in use, directly or by picking and
 * selecting it, and read the outcome from the rig: dialogue, cues, inventory, hint targets and the
 * enemy's timelines.
 */
using Wakehouse.World;

namespace Wakehouse.Tests.World;

public class BreakTests
{
    /// <summary>
    /// Any material but Glass gets the WoodPlank body, so Clay differs from Wood only in its
    /// IemName. The tests read Intact as child 1 and Broken as child 2, so the order in which the
    /// callback adds them matters.
    /// </summary>
    private static BreakeItem Breakable(HouseRig house, string material, string key, bool removeKey = false) =>
        Locks.Build<BreakeItem>(house, material == "Glass" ? "Bottle" : "WoodPlank",
            l => l.Set("Key", key).Set("IemName", material).Set("RemoveKey", removeKey).Set("Dilog", "It won't budge."),
            body =>
            {
                body.Child("Intact");
                body.Child("Broken", active: false);
            });

    [Fact]
    public void The_wrong_item_only_speaks_the_line()
    {
        using var house = new HouseRig();
        var glass = Breakable(house, "Glass", "Hammer");
        house.Runtime.Frames(1);
        house.Game.ItemInUse = "Axe";

        glass.Tap();

        Assert.Equal("It won't budge.", house.Dialogue);
        Assert.Empty(house.Cues);
        Assert.True(glass.SceneObject.ActiveSelf);
        Assert.False(house.Enemy.Directors[2].Playing());
    }

    [Theory]
    [InlineData("Glass", true)]
    [InlineData("Wood", false)]
    public void Breaking_swaps_the_models_hides_the_lock_and_only_glass_calls_the_enemy(string material, bool callsEnemy)
    {
        using var house = new HouseRig();
        var item = Breakable(house, material, "Hammer", removeKey: true);
        var body = item.Body();
        house.SetHintTargets(body);
        house.Runtime.Frames(1);
        house.Game.PickItem("Hammer");
        house.Select("Hammer");
        // Emptied just before the tap, so that the exact list checked below holds only what the
        // tap itself cued.
        house.Cues.Clear();

        item.Tap();

        Assert.False(item.SceneObject.ActiveSelf);
        Assert.False(body.GetChild(1).ActiveSelf);
        Assert.True(body.GetChild(2).ActiveSelf);
        Assert.Equal("ItemsImage/Unlocked", item.GetComponent<MeshRenderer>()!.material!.mainTexture?.Path);
        Assert.Empty(house.HintTargets);
        Assert.False(body.MarkerOn());
        Assert.Equal(new[] { "GlassBreak" }, house.Cues);
        Assert.Empty(house.Inventory);
        // Timeline 2 is the one FindStorageRoom starts; Wood gives the same cue as Glass but
        // leaves both it and the countdown off.
        Assert.Equal(callsEnemy, house.Enemy.Directors[2].Playing());
        Assert.Equal(callsEnemy, house.Enemy.Countdown.ActiveSelf);
    }

    [Fact]
    public void Glass_broken_while_a_hunt_runs_does_not_start_a_second_one()
    {
        using var house = new HouseRig();
        var glass = Breakable(house, "Glass", "Hammer");
        house.Runtime.Frames(1);
        // This hunt plays timeline 0. Had the glass started another, timeline 2 would show as
        // playing in the array below.
        house.Enemy.Enemy.FindPlayer();
        house.Game.ItemInUse = "Hammer";

        glass.Tap();

        Assert.True(glass.Body().GetChild(2).ActiveSelf);
        Assert.Equal(new[] { true, false, false, false, false }, house.Enemy.Playing);
    }

    [Fact]
    public void Any_other_material_breaks_silently_and_keeps_its_marker()
    {
        using var house = new HouseRig();
        var item = Breakable(house, "Clay", "Hammer");
        house.Runtime.Frames(1);
        house.Game.ItemInUse = "Hammer";

        item.Tap();

        Assert.True(item.Body().GetChild(2).ActiveSelf);
        Assert.True(item.Body().MarkerOn());
        Assert.Empty(house.Cues);
    }

    private static DiffuseFirePit Fire(HouseRig house, out ParticleSystem flames, out BoxCollider blocker)
    {
        // A lambda cannot capture out parameters, so the callback fills these locals and they are
        // copied out afterwards. That relies on Build running the callback before it returns.
        ParticleSystem f = null!;
        BoxCollider b = null!;
        var pit = Locks.Build<DiffuseFirePit>(house, "FirePit",
            l => l.Set("Key", "Water Bucket").Set("RemoveKey", true).Set("Dilog", "Too hot."),
            body =>
            {
                b = body.AddComponent<BoxCollider>();
                // Whatever the scene wired in, the flames under child 1 are the ones put out.
                f = body.Child("Hearth").Child("Logs").Child("Flames").AddComponent<ParticleSystem>();
            });
        flames = f;
        blocker = b;
        return pit;
    }

    [Fact]
    public void Water_puts_the_fire_out_frees_the_way_and_leaves_nothing_to_tap()
    {
        using var house = new HouseRig();
        var pit = Fire(house, out var flames, out var blocker);
        var body = pit.Body();
        house.Runtime.Frames(1);

        house.Game.ItemInUse = "Hammer";
        pit.Tap();
        Assert.Equal("Too hot.", house.Dialogue);
        Assert.True(flames.loop);
        Assert.True(blocker.Enabled);

        house.Game.PickItem("Water Bucket");
        house.Select("Water Bucket");
        pit.Tap();
        house.Runtime.Frames(1);

        Assert.False(flames.loop);
        Assert.False(blocker.Enabled);
        Assert.Empty(house.Inventory);
        Assert.True(pit.SceneObject.IsDestroyed);
        Assert.True(body.IsAlive);
        // Two taps were made but the count is 1: the refused tap with the Hammer adds nothing.
        Assert.Equal(1, WorldKit.Count("Unlocked"));
    }

    [Fact]
    public void The_bound_operation_removes_the_whole_fire_pit()
    {
        using var house = new HouseRig();
        var pit = Fire(house, out _, out _);
        var body = pit.Body();
        house.Runtime.Frames(1);

        // Called directly, with no item in use. Unlike the tap, which destroys the lock's own
        // object and leaves the body alive, this removes the body too.
        pit.UnlockFirePit();
        house.Runtime.Frames(1);

        Assert.True(body.IsDestroyed);
    }
}
