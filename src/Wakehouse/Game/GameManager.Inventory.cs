using Wakehouse.World;

namespace Wakehouse.Game;

/// <summary>
/// The item bar and the list of hint targets. An item is known by one name: the world object picked up,
/// the slot's caption, its picture under "ItemsImage/", and the key a lock compares with the selection.
/// Reaching an objective removes its hint target by name, so the next hint points at the next one.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>One slot of the item bar, set up in the scene with every slot free.</summary>
    public sealed class Items
    {
        public SceneObject Itembox = null!;
        public Image ItemImage = null!;
        public Text ItemText = null!;
        public bool Avalibile;
        public string Name = "";
    }

    private SceneObject FlashLightIsEquiped = null!;
    private SceneObject[] itemshintsPos = Array.Empty<SceneObject>();
    public RectTransform rectTransform = null!;
    public RectTransform DirectionHint = null!;
    private bool Added = true;
    public string? ItemInUse = null;
    private Items[] ItemsUiList = Array.Empty<Items>();
    public int ItemPickNumber;

    /// <summary>The hint targets in objective order; entry 0 is where the next hint points.</summary>
    public IReadOnlyList<SceneObject> HintTargets => itemshintsPos;

    /// <summary>The item bar's slots, in order.</summary>
    public IReadOnlyList<Items> Slots => ItemsUiList;

    public void PickItem(string ItemName)
    {
        // The latch makes one pick-up fill exactly one slot, the first free one.
        foreach (var slot in ItemsUiList)
        {
            if (!slot.Avalibile || !Added) continue;
            slot.Name = ItemName;
            slot.ItemText.text = ItemNames.Display(ItemName);
            slot.Avalibile = false;
            slot.ItemImage.picture = Resources.Load<Texture>("ItemsImage/" + ItemName);
            Added = false;
        }
        Added = true;
    }

    public void SelectItem(int ItemNo)
    {
        Log.Debug(ItemNo);
        ResetHighlights();
        ItemInUse = null;
        var slot = ItemsUiList[ItemNo];
        if (!slot.Avalibile)
        {
            ItemInUse = slot.Name;
            slot.Itembox.GetChild(0).SetActive(false);
            slot.Itembox.GetChild(1).SetActive(true);
            if (slot.Name == "FlashLight")
            {
                // The holder comes out; the flashlight buttons switch the light itself.
                SceneObject.FindWithTag("FlashLight")!.GetChild(0).SetActive(true);
                FlashLightIsEquiped.SetActive(true);
            }
        }
        PlayCue("Click");
    }

    public void DeselectItem()
    {
        ItemInUse = null;
        ResetHighlights();
        PlayCue("Click");
    }

    private void ResetHighlights()
    {
        foreach (var slot in ItemsUiList)
        {
            slot.Itembox.GetChild(0).SetActive(true);
            slot.Itembox.GetChild(1).SetActive(false);
        }
    }

    /// <summary>
    /// Frees every slot holding <paramref name="Name"/>. The selection is left alone on purpose: a lock that
    /// has just consumed the selected key still sees its name until the player picks something else.
    /// </summary>
    public void RemoveItem(string Name)
    {
        foreach (var slot in ItemsUiList)
        {
            if (slot.Name != Name) continue;
            Log.Debug("RemoveIt" + Name);
            slot.ItemImage.picture = Resources.Load<Texture>("ItemsImage/Items");
            slot.Avalibile = true;
            slot.Itembox.GetChild(0).SetActive(true);
            slot.Itembox.GetChild(1).SetActive(false);
            slot.ItemText.text = "";
        }
    }

    public void RemoveRevodedItem(string Name)
    {
        for (int i = 0; i < itemshintsPos.Length;)
        {
            if (itemshintsPos[i].Name == Name) RemoveElement(ref itemshintsPos, i);
            else i++;
        }
        rectTransform.SceneObject.SetActive(false);
        DirectionHint.SceneObject.SetActive(false);
        if (chainStarted) StepReached(Name);
    }

    /// <summary>Destroys the hint targets of this name; the chapter set-up drops their entries in the same frame.</summary>
    public void Destroy_Obj(string Name)
    {
        foreach (var target in itemshintsPos)
            if (target.Name == Name) SceneObject.Destroy(target);
    }

    public void Unlock(string Name)
    {
        foreach (var target in itemshintsPos)
            if (target.Name == Name) target.GetChild(0).GetComponent<LockedItem>()!.Unlocked = true;
    }

    private static void RemoveElement<T>(ref T[] arr, int index)
    {
        for (int i = index; i < arr.Length - 1; i++) arr[i] = arr[i + 1];
        Array.Resize(ref arr, arr.Length - 1);
    }
}
