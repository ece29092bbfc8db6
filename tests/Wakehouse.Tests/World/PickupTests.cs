/*
 * Picks up items and the map, sends visitors into the code spot and the chapter-end volume, and
 * checks what changes in the inventory, hints, cues, markers and saved progress. Most tests build
 * a HouseRig and bare objects, step a frame, then raise the tap or trigger hook on the component
 * through WorldKit, which skips aiming and collision. Tags and child order therefore carry the
 * setup. Destruction is asserted after a further step, not straight after the tap. The last test
 * runs a game scene through GameSceneRun instead.
 */
using Wakehouse.Platform;
using Wakehouse.World;

namespace Wakehouse.Tests.World;

public class PickupTests
{
    /// <summary>
    /// Child order matters: Prompt is child 0 and Holder child 1, and the tests read both by index.
    /// </summary>
    private static PickItem Item(HouseRig house, string name, bool ownMarker, bool markerOnChild1 = false)
    {
        PickItem pick = null!;
        house.Runtime.BuildBatch(() =>
        {
            var o = new SceneObject(name);
            o.Child("Prompt");
            var holder = o.Child("Holder");
            if (markerOnChild1) holder.AddComponent<NavigationMarker>();
            if (ownMarker) o.AddComponent<NavigationMarker>();
            pick = o.AddComponent<PickItem>();
        });
        return pick;
    }

    /// <summary>
    /// With both markers present the item's own goes off and the child's stays on; FlashLight
    /// without its own marker switches off child 1's instead. The expected value for a marker the
    /// row does not create (own in row 2, child in row 4) is only a filler.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool> Markers => new()
    {
        // name, own marker, marker on child 1 → own marker on after, child 1's marker on after
        { "Hammer", true, true, false, true },
        { "FlashLight", false, true, false, false },
        { "FlashLight", true, true, false, true },
        { "StoreRoom Key", true, false, true, false },
    };

    [Theory, MemberData(nameof(Markers))]
    public void Picking_up_switches_off_the_right_guidance(string name, bool own, bool onChild, bool ownAfter, bool childAfter)
    {
        using var house = new HouseRig();
        var item = Item(house, name, own, onChild);
        var o = item.SceneObject;
        house.Runtime.Frames(1);

        // No frame is stepped before the asserts, so the markers have to change within the tap
        // itself.
        item.Tap();

        if (own) Assert.Equal(ownAfter, o.MarkerOn());
        if (onChild) Assert.Equal(childAfter, o.GetChild(1).MarkerOn());
    }

    [Fact]
    public void A_pick_up_goes_into_the_bar_under_its_name_leaves_the_hints_and_the_house()
    {
        using var house = new HouseRig();
        var item = Item(house, "HairPin", ownMarker: true);
        var other = new SceneObject("SteelGate1");
        house.SetHintTargets(item.SceneObject, other);
        house.Runtime.Frames(1);
        // Child creates the prompt active, so this shows it has been hidden by the end of the
        // first frame.
        Assert.False(item.SceneObject.GetChild(0).ActiveSelf);

        var passer = WorldKit.Visitor("Untagged");
        item.Enter(passer);
        Assert.True(item.SceneObject.GetChild(0).ActiveSelf);
        item.Exit(passer);
        Assert.False(item.SceneObject.GetChild(0).ActiveSelf);

        item.Tap();
        house.Runtime.Frames(1);

        Assert.Equal(new[] { "HairPin" }, house.Inventory);
        Assert.Equal(new[] { "SteelGate1" }, house.HintTargets);
        Assert.Equal(new[] { "pickUpitem" }, house.Cues);
        Assert.Equal(1, house.Game.ItemPickNumber);
        // Counts log lines whose whole text is the item's name: the pick-up has to log it exactly
        // once.
        Assert.Equal(1, WorldKit.Count("HairPin"));
        Assert.True(item.SceneObject.IsDestroyed);
    }

    [Fact]
    public void With_a_full_bar_the_pick_up_still_counts_and_still_goes()
    {
        using var house = new HouseRig();
        house.Runtime.Frames(1);
        // Fills the slots by calling the manager directly. The count asserted below is 1, so these
        // calls must not raise ItemPickNumber; the tap on the axe does.
        for (int i = 0; i < house.Game.Slots.Count; i++) house.Game.PickItem("Thing " + i);
        var item = Item(house, "Axe", ownMarker: false);
        house.Runtime.Frames(1);

        item.Tap();
        house.Runtime.Frames(1);

        Assert.DoesNotContain("Axe", house.Inventory);
        Assert.Equal(1, house.Game.ItemPickNumber);
        Assert.True(item.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_map_switches_the_map_control_on_and_shows_its_hint()
    {
        using var house = new HouseRig();
        var control = new SceneObject("MapButton");
        // Child 0 starts off and child 1 on, the reverse of what is asserted after the tap, so
        // both must be switched.
        control.Child("Available", active: false);
        control.Child("Missing");
        var hint = new SceneObject("MapHint");
        hint.SetActive(false);
        var map = new SceneObject("GroundFloorMap");
        map.Child("Prompt", active: false);
        map.AddComponent<NavigationMarker>();
        var finding = map.AddComponent<Findingmap>().Set("ActivateMap", control).Set("Hint", hint);
        house.SetHintTargets(map, new SceneObject("Code"));
        house.Runtime.Frames(1);

        finding.Enter(WorldKit.Visitor("Untagged"));
        Assert.True(map.GetChild(0).ActiveSelf);
        finding.Tap();
        house.Runtime.Frames(1);

        Assert.True(hint.ActiveSelf);
        Assert.True(control.GetChild(0).ActiveSelf);
        Assert.False(control.GetChild(1).ActiveSelf);
        Assert.Equal(new[] { "Code" }, house.HintTargets);
        Assert.True(map.IsDestroyed);
    }

    [Fact]
    public void The_code_spot_switches_its_guidance_off_on_every_visit_of_the_player()
    {
        using var house = new HouseRig();
        var spot = new SceneObject("Code");
        // The trigger sits on child 0 but has to reach the marker on its sibling, child 1, and the
        // one on their parent.
        var zone = spot.Child("Zone").AddComponent<PlayerGotCode>();
        spot.Child("Pointer").AddComponent<NavigationMarker>();
        var hinted = spot.AddComponent<NavigationMarker>(); // the one a hint lights
        house.SetHintTargets(spot, new SceneObject("Axe"));
        house.Runtime.Frames(1);

        zone.Enter(WorldKit.Visitor("Untagged"));
        Assert.True(spot.GetChild(1).MarkerOn());
        Assert.True(hinted.Enabled);
        zone.Enter(WorldKit.Visitor("PlayerCap"));

        Assert.False(spot.GetChild(1).MarkerOn());
        Assert.False(hinted.Enabled);
        Assert.Equal(new[] { "Axe" }, house.HintTargets);
    }

    [Fact]
    public void The_chapter_end_volume_completes_the_chapter_for_the_player_only()
    {
        using var house = new HouseRig();
        var end = new SceneObject("ChapterEnd").AddComponent<ChapterComplete>().Set("ChapterNo", 1);
        house.Runtime.Frames(1);

        end.Enter(WorldKit.Visitor("Untagged"));
        // Still 1 after the untagged visitor; the player finishing chapter 1 then stores 2 under
        // both keys.
        Assert.Equal(1, house.Runtime.Prefs.GetInt("Checkpiont"));
        end.Enter(WorldKit.Visitor("PlayerCap"));
        Assert.Equal(2, house.Runtime.Prefs.GetInt("Checkpiont"));
        Assert.Equal(2, house.Runtime.Prefs.GetInt("Selected"));
    }

    [Fact]
    public void Every_item_lying_in_the_house_glints_now_and_then_and_its_glint_goes_with_it()
    {
        using var run = new Wakehouse.Tests.Content.GameSceneRun(1);
        var items = run.All<PickItem>().ToList();
        // Keeps the loop below from passing on an empty or nearly empty list.
        Assert.True(items.Count >= 10, $"only {items.Count} items");
        foreach (var item in items)
        {
            // SingleOrDefault gives null for no glint and throws for two, so each item must have
            // exactly one.
            var glint = item.SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true).SingleOrDefault(p => p.texture?.Path == "Textures/Glint");
            Assert.True(glint != null, $"{item.Name} has no glint");
        }
        // The torch's marker keeps its place as the item's second child.
        Assert.NotNull(items.Single(i => i.Name == "FlashLight").SceneObject.GetChild(1).GetComponent<NavigationMarker>());

        var pin = items.Single(i => i.Name == "HairPin");
        var pinGlint = pin.SceneObject.GetComponentInChildren<ParticleSystem>()!;
        int seen = 0;
        // Samples 240 frames; the range below asks for particles in at least 10 of them and at
        // most half.
        for (int i = 0; i < 240; i++)
        {
            run.Runtime.Step(Wakehouse.Tests.Content.GameSceneRun.Frame);
            if (pinGlint.particleCount > 0) seen++;
        }
        Assert.InRange(seen, 10, 120); // a flash of half a second or so in every cycle of under three, not a steady light
        pin.Tap();
        run.Seconds(0.1f);
        Assert.DoesNotContain(pinGlint, ParticleSystem.All);
    }
}
