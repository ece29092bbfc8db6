/*
 * Checks the four-slot item bar and the hint list kept by the manager. Each test loads a fresh
 * scene, calls the manager's pick, select and remove operations directly, and reads the slots, the
 * item in use and the scene objects they affect. Slots keep their places: removal leaves gaps, and
 * picking fills the lowest gap. Several tests pin down what an operation leaves alone, such as the
 * selection after a key is used up or the list entry of a destroyed target.
 */
using Wakehouse.World;

namespace Wakehouse.Tests.Game;

public sealed class InventoryTests
{
    private static (GameWorld, GameScene) Chapter1() => GameScene.Load(1);

    [Fact]
    public void Picking_fills_the_first_free_slot_with_name_caption_and_picture_and_a_full_bar_drops_the_item()
    {
        var (w, g) = Chapter1();
        using var _ = w;
        g.Manager.PickItem("Hammer");
        var slot = g.Manager.Slots[0];
        Assert.Equal("Hammer", slot.ItemText.text);
        Assert.Equal("ItemsImage/Hammer", slot.ItemImage.picture!.Path);
        Assert.Equal(new[] { "Hammer", "", "", "" }, g.SlotNames);

        // Four picks meet three free slots. The second FlashLight takes a slot of its own, and
        // SafeKey finds none left and is dropped without an error.
        foreach (var item in new[] { "FlashLight", "FlashLight", "Axe", "SafeKey" }) g.Manager.PickItem(item);
        Assert.Equal(new[] { "Hammer", "FlashLight", "FlashLight", "Axe" }, g.SlotNames);

        // One call frees both slots holding that name. Axe stays in slot 3 because the bar does
        // not close up, and the freed slots return to the placeholder picture and an empty
        // caption.
        g.Manager.RemoveItem("FlashLight");
        Assert.Equal(new[] { "Hammer", "", "", "Axe" }, g.SlotNames);
        Assert.Equal("ItemsImage/Items", g.Manager.Slots[1].ItemImage.picture!.Path);
        Assert.Equal("", g.Manager.Slots[2].ItemText.text);
        Assert.True(Log.Contains("RemoveItFlashLight"));

        g.Manager.RemoveItem("Hammer");
        g.Manager.PickItem("Bottle"); // slot 0 again, though slots 1 and 2 were freed earlier
        Assert.Equal(new[] { "Bottle", "", "", "Axe" }, g.SlotNames);
    }

    [Fact]
    public void Selecting_highlights_one_slot_and_a_free_slot_clears_the_selection()
    {
        var (w, g) = Chapter1();
        using var _ = w;
        g.Manager.PickItem("HairPin");
        g.Manager.PickItem("Hammer");
        g.Manager.SelectItem(1);
        Assert.Equal("Hammer", g.Manager.ItemInUse);
        // Child 1 of a slot's box is its highlight and child 0 its plain frame, as GameScene.Build
        // adds them. Selecting swaps which of the two is shown.
        bool Highlighted(int i) => g.Manager.Slots[i].Itembox.GetChild(1).ActiveSelf;
        Assert.True(Highlighted(1));
        Assert.False(g.Manager.Slots[1].Itembox.GetChild(0).ActiveSelf);
        // Selecting the same slot again keeps it selected; it does not act as a toggle.
        g.Manager.SelectItem(1);
        Assert.Equal("Hammer", g.Manager.ItemInUse);
        g.Manager.SelectItem(0);
        Assert.Equal("HairPin", g.Manager.ItemInUse);
        Assert.False(Highlighted(1));
        // Slot 3 holds nothing, so choosing it ends the selection and leaves no slot highlighted.
        g.Manager.SelectItem(3);
        Assert.Null(g.Manager.ItemInUse);
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(Highlighted(i)));
        g.Manager.SelectItem(0);
        g.Manager.DeselectItem();
        Assert.Null(g.Manager.ItemInUse);
        Assert.False(Highlighted(0));
    }

    [Fact]
    public void Selecting_the_flashlight_brings_out_its_holder_and_selecting_another_item_leaves_it_out()
    {
        var (w, g) = Chapter1();
        using var _ = w;
        g.Manager.PickItem("FlashLight");
        g.Manager.PickItem("Hammer");
        g.Manager.SelectItem(0);
        Assert.True(g.Flashlight.GetChild(0).ActiveSelf);
        Assert.False(g.Flashlight.GetChild(0).GetChild(0).ActiveSelf); // the light waits for its button
        Assert.True(g.FlashLightIsEquiped.ActiveSelf);
        // Switching to the hammer changes the item in use but does not put the flashlight away, so
        // the holder and its sign stay on.
        g.Manager.SelectItem(1);
        Assert.True(g.Flashlight.GetChild(0).ActiveSelf);
        Assert.True(g.FlashLightIsEquiped.ActiveSelf);
    }

    [Fact]
    public void A_consumed_key_stays_the_selection_until_the_next_select()
    {
        var (w, g) = Chapter1();
        using var _ = w;
        g.Manager.PickItem("HairPin");
        g.Manager.SelectItem(0);
        // Removal frees the slot and turns off its highlight, but neither ItemInUse nor the slot's
        // Name is cleared. Use Avalibile, not Name, to tell whether a slot is occupied.
        g.Manager.RemoveItem("HairPin");
        Assert.Equal("HairPin", g.Manager.ItemInUse);
        Assert.True(g.Manager.Slots[0].Avalibile);
        Assert.Equal("HairPin", g.Manager.Slots[0].Name);
        Assert.False(g.Manager.Slots[0].Itembox.GetChild(1).ActiveSelf);
    }

    [Fact]
    public void Removing_a_hint_target_drops_every_entry_of_that_name_keeps_the_order_and_hides_both_markers()
    {
        var (w, g) = GameScene.Load(2, targets: new[] { "Bottle", "Hammer", "Door (1)" });
        using var _ = w;
        var list = GameScene.Get<SceneObject[]>(g.Manager, "itemshintsPos");
        // A second object with the same name, placed apart from the first in what follows, shows
        // that matching goes by name and not by object.
        var twin = new SceneObject("Hammer");
        GameScene.Set(g.Manager, "itemshintsPos", new[] { list[0], list[1], twin, list[2] });

        // A name that matches nothing leaves the list as it was, yet both direction markers are
        // still hidden.
        g.Manager.RemoveRevodedItem("Nothing");
        Assert.Equal(new[] { "Bottle", "Hammer", "Hammer", "Door (1)" }, g.TargetsLeft);
        Assert.False(g.Marker1.ActiveSelf);
        Assert.False(g.Marker2.ActiveSelf);

        g.Manager.RemoveRevodedItem("Hammer");
        Assert.Equal(new[] { "Bottle", "Door (1)" }, g.TargetsLeft);
        // Removal only takes entries off the list; the objects themselves live on.
        Assert.False(twin.IsDestroyed);
    }

    [Fact]
    public void Destroy_Obj_destroys_the_target_but_leaves_its_entry_and_Unlock_opens_the_lock_on_child_0()
    {
        var (w, g) = GameScene.Load(3, targets: new[] { "Axe", "DoorUp" });
        using var _ = w;
        g.Manager.Destroy_Obj("Axe");
        g.Manager.Unlock("DoorUp");
        // The destroyed state is checked after a frame has run. The list still holds the destroyed
        // target, and its name can still be read, so code that walks the list can meet destroyed
        // objects.
        w.Frames(1);
        Assert.True(g.Targets["Axe"].IsDestroyed);
        Assert.Equal(new[] { "Axe", "DoorUp" }, g.TargetsLeft);
        Assert.True(g.Targets["DoorUp"].GetChild(0).GetComponent<LockedItem>()!.Unlocked);
    }
}
