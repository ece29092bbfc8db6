/*
 * Loads the real Game scene on a headless backend and checks that it holds what the game's code
 * looks up, and that short stretches of play go as designed. GameSceneRun is the harness: it fills
 * the preference store, loads the scene, advances simulated time in fixed steps and offers lookups
 * by path, type and field name. The tests build a run for the chapter they need, act on scene
 * objects or scripted input, step the time and then read the result. Log and scene lookups are
 * static, so a run is disposed before the next one is made.
 */
using System.Numerics;
using System.Reflection;
using Wakehouse.Audio;
using Wakehouse.Controls;
using Wakehouse.Game;
using Wakehouse.Platform;
using Wakehouse.World;

namespace Wakehouse.Tests.Content;

/// <summary>The real Game scene, loaded headless from assets/, at a stored chapter.</summary>
internal sealed class GameSceneRun : IDisposable
{
    /// <summary>
    /// Length of one simulated step. Waiting in these tests means stepping, so the times are game
    /// time and do not depend on the machine's speed.
    /// </summary>
    public const float Frame = 1 / 60f;
    public readonly Runtime Runtime;

    /// <param name="prefs">What else the store holds when the house loads.</param>
    /// <param name="difficulty">The difficulty stored for the run, when not the default.</param>
    public GameSceneRun(int chapter, Action<PreferenceStore>? prefs = null, HuntDifficulty? difficulty = null)
    {
        Log.Echo = false;
        // The log is static. Clearing it here makes Errors and the line counts cover this run and
        // not an earlier test.
        Log.Clear();
        Runtime = new Runtime(new HeadlessBackend(), GameComposition.All, assetsRoot: Repo.Assets);
        Runtime.Scenes.Source = new FileSceneSource(Runtime);
        // The store is filled before LoadNow because the scene chooses its chapter from it. The
        // raw number goes in unchanged while "Selected" is clamped: a stored 6 gives "Checkpiont"
        // 6 and "Selected" 5.
        Runtime.Prefs.SetInt("Checkpiont", chapter);
        Runtime.Prefs.SetInt("Selected", Math.Clamp(chapter, 1, 5));
        // Runs after the chapter keys and so can overwrite them. A difficulty argument is written
        // later still and wins over one set here.
        prefs?.Invoke(Runtime.Prefs);
        if (difficulty != null) Runtime.Prefs.SetString(HuntDifficulties.Key, difficulty.Value.ToString());
        Runtime.Scenes.LoadNow("Game");
    }

    /// <summary>The same folder as <see cref="Repo.Assets"/>, under the name older tests use.</summary>
    public static string AssetsRoot => Repo.Assets;

    public void Seconds(float s)
    {
        // Rounds up to whole frames: 0.02 seconds is 1.2 frames and runs 2 steps, while zero runs
        // none.
        for (int i = 0, n = (int)MathF.Ceiling(s / Frame); i < n; i++) Runtime.Step(Frame);
    }

    public GameManager Manager => SceneObject.FindObjectOfType<GameManager>()!;
    public SceneObject Player => SceneObject.FindWithTag("Player")!;
    /// <summary>
    /// Throws with the path in the message, so an object that was moved or renamed in the scene
    /// names itself in the failure.
    /// </summary>
    public SceneObject At(string path) => Runtime.FindByPath(path) ?? throw new Xunit.Sdk.XunitException($"no object at {path}");

    /// <summary>
    /// Reads a field by its name in the target's own type, so renaming the field breaks the test at
    /// run time and not at build time. A private field declared in a base class is not found this
    /// way.
    /// </summary>
    public static T Field<T>(object target, string name) =>
        (T)target.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.GetValue(target)!;

    /// <summary>
    /// Yields a parent before its children, lazily. It makes no check of the active state, so
    /// callers that care must filter for themselves.
    /// </summary>
    public static IEnumerable<SceneObject> Tree(SceneObject root)
    {
        yield return root;
        foreach (var c in root.Children)
            foreach (var d in Tree(c)) yield return d;
    }

    /// <summary>
    /// Inactive objects are included because the pieces of other chapters are switched off in the
    /// loaded house but still have to be complete.
    /// </summary>
    public IEnumerable<T> All<T>() where T : Component => SceneObject.FindObjectsOfType<T>(includeInactive: true);

    /// <summary>
    /// Collects warnings and worse, except messages about the audio device, which depend on the
    /// machine and not on the scene.
    /// </summary>
    public List<string> Errors => Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text)
        .Where(t => !t.Contains("audio device", StringComparison.OrdinalIgnoreCase)).ToList();

    public void Dispose() => Runtime.Dispose();
}

/// <summary>
/// The tests move the player, open panels and change stored progress, so each one builds its own
/// run and shares no scene with the others.
/// </summary>
public sealed class GameSceneContentTests
{
    /// <summary>What each chapter leaves in the hint list, in the order the player meets it.</summary>
    public static TheoryData<int, int, string[]> Chapters => new()
    {
        { 1, 1, new[] { "HairPin", "SteelGate1", "FlashLight", "ToolBoxkey", "ToolBox", "ScrewDriver", "WentClose", "Vent crawl" } },
        { 2, 2, new[] { "Hammer", "Bottle", "StoreRoom Key", "Door (1)" } },
        { 3, 3, new[] { "GroundFloorMap", "Code", "Keypad spot", "Axe", "WoodPlank", "ServentRoomKey", "DoorUp", "SafeKey", "Study safe" } },
        { 4, 4, new[] { "Stuff_Lambert01_0.001", "Water Bucket", "FirePit" } },
        { 5, 5, new[] { "Basementmap", "HackSaw", "ExitBoards", "Door (3)" } },
        // A store that names no chapter (a direct start, or one past the last) plays chapter 1.
        { 0, 1, new[] { "HairPin", "SteelGate1", "FlashLight", "ToolBoxkey", "ToolBox", "ScrewDriver", "WentClose", "Vent crawl" } },
        { 6, 1, new[] { "HairPin", "SteelGate1", "FlashLight", "ToolBoxkey", "ToolBox", "ScrewDriver", "WentClose", "Vent crawl" } },
    };

    /// <summary>
    /// The first number is what the store holds and the second the chapter that must play. They
    /// differ for 0 and 6, which both have to fall back to chapter 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chapters))]
    public void Each_chapter_starts_at_its_spawn_with_its_objectives_and_no_error(int stored, int chapter, string[] objectives)
    {
        using var run = new GameSceneRun(stored);
        run.Seconds(3f);

        Assert.Empty(run.Errors);
        // A store naming no chapter is said once, at the start, not by every piece asking which chapter plays.
        Assert.Equal(stored == chapter ? 0 : 1, Log.Lines.Count(l => l.Text.Contains("is no chapter", StringComparison.Ordinal)));
        // Compares the order as well as the names, since the list is the sequence in which hints
        // lead the player.
        Assert.Equal(objectives, run.Manager.HintTargets.Select(t => t.Name));
        var spawn = run.At($"/Spawns/Chapter{chapter}").Transform.Position;
        // Height is zeroed on both sides, so this measures the distance over the floor alone. The
        // next check covers height with its own, looser range.
        Assert.InRange(Vector3.Distance(spawn with { Y = 0 }, run.Player.Transform.Position with { Y = 0 }), 0f, 0.05f);
        Assert.InRange(run.Player.Transform.Position.Y, spawn.Y - 0.7f, spawn.Y + 0.05f); // standing on the floor, not fallen through
        Assert.True(run.Player.GetComponent<FirstPersonController>()!.Enabled);
        Assert.True(run.At("/Zones/CheckPoints").ActiveSelf);
        // A slot that is not Avalibile holds an item. Chapter 5 must start with the exit key, and
        // the chapters after the first with the flashlight, though the player picked up neither in
        // this run.
        Assert.Equal(chapter == 5, run.Manager.Slots.Any(s => !s.Avalibile && s.Name == "ExitDoorKey"));
        Assert.Equal(chapter > 1, run.Manager.Slots.Any(s => !s.Avalibile && s.Name == "FlashLight"));
    }

    [Fact]
    public void What_the_game_manager_and_the_chapter_set_up_reach_for_is_there()
    {
        using var run = new GameSceneRun(1);
        var gm = run.Manager;

        // The array sizes here are minimums, so the scene may hold more entries. The spawn
        // positions below must be exactly five, one for each chapter.
        Assert.True(GameSceneRun.Field<Button[]>(gm, "WinLoseButtons").Length >= 6);
        Assert.True(GameSceneRun.Field<SceneObject[]>(gm, "BlockLevel").Length >= 3);
        Assert.Equal(5, GameSceneRun.Field<Transform[]>(gm, "SpawnPositions").Length);
        // SingleOrDefault gives null for no match and throws for two, so the state must exist
        // exactly once.
        Assert.NotNull(GameSceneRun.Field<Animator>(gm, "SplashAnimation").states.SingleOrDefault(s => s.name == "MainMenuStart"));
        Assert.False(GameSceneRun.Field<PlayableDirector>(gm, "StartAnimation").playOnAwake);
        // In chapter 1 the player starts with nothing, so the slots must all be free here, and
        // each box needs at least two children.
        foreach (var slot in gm.Slots)
        {
            Assert.True(slot.Avalibile);
            Assert.True(slot.Itembox.ChildCount >= 2);
        }

        // Every objective of the chapter table but the exit key, which chapter 5 hands over, is a hint target.
        var targets = Enumerable.Range(1, 5).SelectMany(GameManager.HintTargetsRemovedBy).Distinct().Where(n => n != "ExitDoorKey").ToList();
        // Equals the five lists in Chapters added up: 8 + 4 + 9 + 3 + 4. A name dropped from the
        // manager's table would otherwise just shorten the loop below.
        Assert.Equal(28, targets.Count);
        foreach (var name in targets)
        {
            // A chapter's own pieces are switched off in the others, so inactive objects count too.
            var t = run.Runtime.Roots.SelectMany(GameSceneRun.Tree).FirstOrDefault(o => o.Name == name);
            Assert.True(t != null, $"no hint target {name}");
            // The gate carries its marker on its first child; the other targets carry it
            // themselves.
            Assert.NotNull((name == "SteelGate1" ? t!.GetChild(0) : t!).GetComponent<NavigationMarker>());
        }

        Assert.NotNull(SceneObject.Find("Stuff_Lambert01_0.001")!.GetComponent<Animation>()!["SafeOpen"]);
        Assert.NotNull(SceneObject.Find("Door (1)")!.GetComponent<IntracTible>());
        Assert.NotNull(SceneObject.FindWithTag("Fire"));
        // The positions of the children matter here: putting another child in front of the light
        // would make this chain end at the wrong object.
        Assert.NotNull(SceneObject.FindWithTag("FlashLight")!.GetChild(0).GetChild(0).GetComponent<Light>());
        Assert.NotNull(SceneObject.FindWithTag("Timer")!.GetChild(0).GetComponent<Wakehouse.Game.Timer>());
        Assert.NotNull(SceneObject.FindWithTag("Spark")!.GetComponent<Animation>()!["Sparl"]);
        // The bookcase door's animation sits on the second child of the keypad's parent, so the
        // order of those siblings has to stay.
        Assert.NotNull(run.All<KeyPade>().Single().SceneObject.Parent!.GetChild(1).GetComponent<Animation>()!["BookDoorOpen"]);
        Assert.Single(run.All<Loading>());
        // The timeline test below addresses these five directors by index, so their order in the
        // scene matters as well as their number.
        Assert.Equal(5, GameSceneRun.Field<PlayableDirector[]>(run.All<EnemyAi>().Single(), "Director").Length);
    }

    [Fact]
    public void The_enemys_timelines_wait_to_be_played_and_call_back_where_the_design_says()
    {
        using var run = new GameSceneRun(1);
        var directors = GameSceneRun.Field<PlayableDirector[]>(run.All<EnemyAi>().Single(), "Director");
        // A director that played on awake would start its timeline as the house loads, without the
        // enemy's code asking for it.
        Assert.All(directors, d => Assert.False(d.playOnAwake));

        // Sorts a timeline's signals by time and flattens their bindings to method names, so the
        // comparisons below check the order of the calls as well as their presence.
        string[] Calls(int i) => directors[i].timeline!.signals.OrderBy(s => s.time).SelectMany(s => s.call.Bindings).Select(b => b.MethodName).ToArray();
        // Both hunts laugh (from the enemy) as their danger window opens.
        Assert.Equal(new[] { "OpenTimeLinenTrigger", "Cue", "CloseTimeLinenTrigger", "ResetTileLine" }, Calls(0));
        Assert.Equal(new[] { "Dead" }, Calls(1));
        Assert.Equal(new[] { "OpenTimeLinenTrigger", "Cue", "CloseTimeLinenTrigger", "ResetTileLine" }, Calls(2));
        Assert.Equal(new[] { "LeftOrRight" }, Calls(3));
        // Asks for this one call and leaves the timeline free to make others, unlike the exact
        // lists above.
        Assert.Contains("DistracttimeLine", Calls(4));
        // The pipe run's two endings lie inside it.
        Assert.True(directors[3].duration > 15.08333);
    }

    [Fact]
    public void Locks_breakables_and_the_fire_pit_have_the_parts_their_behaviours_use()
    {
        using var run = new GameSceneRun(1);
        // The lock component sits on the first child, while its parent carries the prompt and the
        // animation. Both halves are checked, because one without the other leaves a lock that
        // cannot work.
        foreach (var lockItem in run.All<LockedItem>())
        {
            var body = lockItem.SceneObject.Parent!;
            Assert.True(body.GetComponent<IntracTible>() != null, $"{body.Name} has no IntracTible");
            Assert.True(body.GetComponent<Animation>()!.GetClipCount() >= 2, $"{body.Name} has fewer than two clips");
            Assert.Same(lockItem.SceneObject, body.GetChild(0));
            Assert.NotNull(lockItem.GetComponent<MeshRenderer>());
            Assert.NotNull(lockItem.GetComponent<Collider>());
        }
        foreach (var breakable in run.All<BreakeItem>())
        {
            var body = breakable.SceneObject.Parent!;
            Assert.True(body.ChildCount >= 3, $"{body.Name} lacks its intact and broken models");
            // The third child must start switched off; a breakable that showed it from the start
            // would look wrong before it is hit.
            Assert.False(body.GetChild(2).ActiveSelf);
            Assert.NotNull(body.GetComponent<NavigationMarker>());
            Assert.NotNull(breakable.GetComponent<MeshRenderer>());
        }
        var fire = run.All<DiffuseFirePit>().Single().SceneObject.Parent!;
        // Reached by child position through three levels, so regrouping the fire's objects breaks
        // this lookup even if the particle system is still there.
        Assert.NotNull(fire.GetChild(1).GetChild(0).GetChild(0).GetComponent<ParticleSystem>());
        Assert.NotNull(fire.GetComponent<BoxCollider>());
        Assert.Equal("Fire", fire.Tag);
    }

    [Fact]
    public void Every_marker_a_behaviour_switches_off_exists_and_starts_off()
    {
        using var run = new GameSceneRun(1);
        // Gathers the objects whose markers are expected, by kind of behaviour, and checks them
        // together at the end.
        var holders = new List<SceneObject>();
        foreach (var l in run.All<LockedItem>())
        {
            var kind = l.ObjName;
            // The two tests overlap on purpose of the kinds: a "Door" needs a marker on both its
            // body and its lock, "Went" and "ToolBox" on the body, and "SteelDoor" on the lock.
            if (kind is "Door" or "Went" or "ToolBox") holders.Add(l.SceneObject.Parent!);
            if (kind is "Door" or "SteelDoor") holders.Add(l.SceneObject);
        }
        // An item holds its own marker, except that a "FlashLight" without one is looked up on its
        // second child. "StoreRoom Key" is left out of this check.
        foreach (var p in run.All<PickItem>().Where(p => p.Name != "StoreRoom Key"))
            holders.Add(p.GetComponent<NavigationMarker>() != null || p.Name != "FlashLight" ? p.SceneObject : p.SceneObject.GetChild(1));
        holders.AddRange(run.All<Findingmap>().Select(m => m.SceneObject));
        // Here the marker belongs to a sibling: the second child of the zone's parent, not the
        // zone itself.
        holders.AddRange(run.All<PlayerGotCode>().Select(z => z.SceneObject.Parent!.GetChild(1)));

        // Guards the loop below, which would pass on an empty list.
        Assert.NotEmpty(holders);
        foreach (var h in holders)
        {
            var marker = h.GetComponent<NavigationMarker>();
            Assert.True(marker != null, $"{h.Name} has no navigation marker");
            // A marker lit at load would point at a step before the player has reached it.
            Assert.False(marker!.Enabled, $"{h.Name}'s marker is lit from the start");
        }
    }

    /// <summary>Steps that only lead the way (a spot, the boards at the exit): no item, so no picture.</summary>
    private static readonly string[] LeadingSteps = { "Vent crawl", "Keypad spot", "Study safe", "ExitBoards" };

    [Fact]
    public void Every_picture_and_sound_the_game_asks_for_loads()
    {
        using var run = new GameSceneRun(1);
        // Joins the pick-ups, the hint targets that are items and three fixed names. A picture is
        // found by appending the name to the folder, so renaming an item in the scene also means
        // renaming its picture.
        var items = run.All<PickItem>().Select(p => p.Name)
            .Concat(run.Manager.HintTargets.Select(t => t.Name).Except(LeadingSteps)).Concat(new[] { "ExitDoorKey", "Items", "Unlocked" }).Distinct();
        foreach (var item in items)
            Assert.True(Resources.Load<Texture>("ItemsImage/" + item) != null, $"no picture for {item}");
        // Walks the whole cue table, so a clip with a wrong path is found without having to
        // trigger its sound in play.
        foreach (var (cue, path) in Soundmanager.CueTable)
            Assert.True(Resources.Load<AudioClip>(path) != null, $"cue {cue}: no clip at {path}");
        Assert.Empty(run.Errors); // a material or picture the scene names but lacks is a warning at load
    }

    [Fact]
    public void The_crawl_duct_takes_a_crouching_player_to_the_end_of_chapter_1()
    {
        using var run = new GameSceneRun(1);
        run.Seconds(1f);
        run.At("/Basement/WentClose/Cover").SetActive(false); // as if the screwdriver had opened it
        var player = run.Player;
        // Placed at the waypoint directly, so the test covers the duct alone and not the way to
        // it.
        player.Transform.Position = run.At("/Waypoints/WentClose").Transform.Position;
        player.Transform.Rotation = MathEx.FromEuler(0, 90, 0); // facing east, into the duct
        var input = player.GetComponent<FirstPersonInput>()!;

        // Set once and not repeated: the same forward input pushes the standing player against the
        // hole and later carries the crouched one through.
        input.MoveInput(new Vector2(0, 1));
        run.Seconds(2f);
        Assert.InRange(player.Transform.Position.X, 8f, 9.8f); // standing up, the hole stops you
        Assert.Equal(1, run.Runtime.Prefs.GetInt("Checkpiont"));

        // Crouching is the one thing that changes between the two halves, so the stored chapter
        // going from 1 to 2 shows that the duct admits a crouched player and stops a standing one.
        player.GetComponent<FirstPersonController>()!.Crouch(1);
        run.Seconds(2.5f);
        Assert.Equal(2, run.Runtime.Prefs.GetInt("Checkpiont"));
        Assert.True(run.At("/Hud/ChapterCompletePanel").ActiveSelf);
    }

    [Fact]
    public void The_storage_door_once_open_lets_the_player_out_to_the_end_of_chapter_2()
    {
        using var run = new GameSceneRun(2);
        run.Seconds(1f);
        // Plays the opening clip directly, without the key, so the result depends on the doorway
        // and the chapter's end and not on the lock.
        run.At("/Storage/Door (1)").GetComponent<Animation>()!.PlayQueued("DoorOpen");
        var player = run.Player;
        // Keeps the waypoint's height and depth and replaces X, which lines the player up with the
        // door for a straight walk east.
        player.Transform.Position = run.At("/Waypoints/Door (1)").Transform.Position with { X = 4.2f };
        player.Transform.Rotation = MathEx.FromEuler(0, 90, 0);
        player.GetComponent<FirstPersonInput>()!.MoveInput(new Vector2(0, 1));
        run.Seconds(2.5f);
        // The stored chapter moving from 2 to 3 proves that the player got through the doorway and
        // reached the end volume.
        Assert.Equal(3, run.Runtime.Prefs.GetInt("Checkpiont"));
    }

    [Fact]
    public void A_sound_in_the_game_shows_its_caption_on_the_hud()
    {
        using var run = new GameSceneRun(2);
        run.Seconds(1f);
        var line = run.At("/Hud/Captions").GetComponent<Text>()!;
        // The caption is read straight after this call with no step between, so it has to be set
        // at once and not on the next frame.
        run.Manager.FlashLight(0);
        Assert.Equal("[flashlight clicks]", line.text);
        // Long enough for the caption to run out; the line must then be empty text.
        run.Seconds(2.5f);
        Assert.Equal("", line.text);
    }

    [Fact]
    public void The_item_bar_shows_display_names_while_the_item_keeps_its_name()
    {
        // Chapter 5 starts with both the flashlight and the exit key in hand, so the first two
        // slots can be compared without picking anything up.
        using var run = new GameSceneRun(5);
        run.Seconds(1f);
        var slots = run.Manager.Slots;
        // Name is the identifier that the rest of the game matches on, and ItemText is what the
        // player reads. A change of wording belongs in the second.
        Assert.Equal(("FlashLight", "Flashlight"), (slots[0].Name, slots[0].ItemText.text));
        Assert.Equal(("ExitDoorKey", "Exit door key"), (slots[1].Name, slots[1].ItemText.text));

        // Every item the house can hand over reads as words, not as a run-together scene name.
        foreach (var pick in run.All<Wakehouse.World.PickItem>())
            Assert.DoesNotMatch("[a-z][A-Z]", ItemNames.Display(pick.SceneObject.Name));
    }

    [Fact]
    public void A_hint_marker_keeps_off_the_hud_buttons_and_hides_under_the_map()
    {
        using var run = new GameSceneRun(1);
        run.Seconds(1f);
        // Dead behind the player: its edge marker would land on the middle of the bottom edge, on the item bar.
        var behind = run.Player.Transform.Position - run.Player.Transform.Forward * 6f;
        var probe = new SceneObject("Probe");
        probe.Transform.Position = behind;
        var marker = probe.AddComponent<NavigationMarker>();
        run.Seconds(0.1f);

        // Placement is null while a marker is hidden, so taking its value also requires that the
        // marker is shown.
        var p = marker.Placement!.Value;
        Assert.False(p.OnScreen);
        var ui = run.Runtime.GetSystem<UISystem>();
        // Scales the icon's size to the screen and takes 90 percent: an icon of 40 at scale 1
        // gives 36. The loops test the marker's centre and the eight points that far around it, so
        // an icon overlapping a button at one of them is caught.
        float reach = marker.iconSize * run.At("/Hud").GetComponent<Canvas>()!.scaleFactor * 0.9f;
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                Assert.Null(ui.ButtonAt(p.Position + new Vector2(x, y) * reach));
        Assert.NotNull(marker.Placement);

        run.Manager.Menu("OpenMap");
        // The marker needs steps to react to the map, so the time runs on before its placement is
        // read again.
        run.Seconds(0.1f);
        Assert.Null(marker.Placement); // nothing drawn over the map
        run.Manager.Menu("Close");
        run.Seconds(0.1f);
        Assert.NotNull(marker.Placement);
    }

    [Theory]
    [InlineData("/Hud/PausePanel")]
    [InlineData("/Hud/DeadPanel")]
    [InlineData("/Hud/ChapterCompletePanel")]
    [InlineData("/Hud/ReplayCompletePanel")]
    [InlineData("/Hud/RewardedPanel")]
    [InlineData("/Hud/PasswordPanel")]
    [InlineData("/Hud/EscapeScreen")]
    public void A_panel_over_the_view_hides_the_hint_markers(string panel)
    {
        using var run = new GameSceneRun(2);
        run.Seconds(0.5f);
        var probe = new SceneObject("Probe");
        probe.Transform.Position = run.Player.Transform.Position + run.Player.Transform.Forward * 4f;
        var marker = probe.AddComponent<NavigationMarker>();
        run.Seconds(0.1f);
        // The marker must be visible first; without this check the null below could come from a
        // probe that was never drawn.
        Assert.NotNull(marker.Placement);

        // Switches the panel on directly, not through the menu, so hiding has to follow from the
        // panel being active and not from the way it was opened.
        run.At(panel).SetActive(true);
        run.Seconds(0.1f);
        Assert.Null(marker.Placement);
        run.At(panel).SetActive(false);
        run.Seconds(0.1f);
        Assert.NotNull(marker.Placement);
    }

    [Fact]
    public void Chapter_1_opens_with_the_wake_up_its_breath_and_then_the_buttons()
    {
        // The inner scope disposes the first house before the second loads, so the static lookups
        // do not meet two scenes.
        using (var run = new GameSceneRun(1))
        {
            run.Seconds(0.3f);
            Assert.True(run.At("/Hud/WakeVeil").ActiveInHierarchy);
            Assert.Equal("[heavy breathing]", run.At("/Hud/Captions").GetComponent<Text>()!.text);
            // At 3.3 seconds in all, the veil must be gone and the play buttons shown.
            run.Seconds(3f);
            Assert.False(run.At("/Hud/WakeVeil").ActiveInHierarchy);
            Assert.True(GameSceneRun.Field<SceneObject>(run.Manager, "ButtionPanel").ActiveInHierarchy);
        }
        using var later = new GameSceneRun(2);
        later.Seconds(0.3f);
        Assert.False(later.At("/Hud/WakeVeil").ActiveInHierarchy); // only chapter 1 wakes up in the cage
    }

    [Fact]
    public void Photo_mode_flies_from_the_pause_panel_and_gives_the_view_back_exactly()
    {
        using var run = new GameSceneRun(2);
        var hands = ScriptedInput.Install(run.Runtime);
        run.Seconds(1f);
        var eyes = Camera.main!.Transform;
        // Copies the values before the camera moves. Reading them later from the same transform
        // would compare the camera with itself.
        var (eyePos, eyeRot, playerPos) = (eyes.Position, eyes.Rotation, run.Player.Transform.Position);
        run.Manager.Menu("Pause");
        run.At("/Hud/PausePanel/PhotoModeButton").GetComponent<Button>()!.Click();
        run.Seconds(0.1f);
        Assert.False(run.At("/Hud/PausePanel").ActiveSelf);
        Assert.False(run.At("/Hud/Controls").ActiveSelf);

        // Fly forward and up, and turn with the mouse held, the way a player frames a shot.
        hands.SetKey(Key.W, true);
        hands.SetKey(Key.E, true);
        hands.SetMouseButton(MouseButton.Left, true);
        // Feeds a mouse movement into each of 30 frames, half a second of dragging while W and E
        // are held.
        for (int i = 0; i < 30; i++) { hands.AddMouseDelta(new Vector2(6, 2)); run.Seconds(GameSceneRun.Frame); }
        // Keys stay down until released. Without this the camera would still be flying when its
        // position is checked and Escape is pressed.
        hands.ReleaseAll();
        run.Seconds(0.5f);
        Assert.True(Vector3.Distance(eyePos, Camera.main!.Transform.Position) > 1f, "the photo camera did not fly");
        Assert.NotEqual(eyeRot, Camera.main!.Transform.Rotation);
        Assert.Equal(playerPos, run.Player.Transform.Position); // the player stayed put

        // Escape is down for one frame and then released, a single press. It must lead back to the
        // pause panel without also resuming play or quitting.
        hands.SetKey(Key.Escape, true);
        run.Seconds(GameSceneRun.Frame);
        hands.SetKey(Key.Escape, false);
        run.Seconds(0.1f);
        // Compared without a tolerance: the view must return to the stored values exactly, so
        // small drift counts as an error.
        Assert.Equal(eyePos, Camera.main!.Transform.Position);
        Assert.Equal(eyeRot, Camera.main!.Transform.Rotation);
        Assert.True(run.At("/Hud/PausePanel").ActiveSelf);
        Assert.True(run.At("/Hud/Controls").ActiveSelf);
        Assert.False(run.Runtime.QuitRequested);
        Assert.True(run.Player.GetComponent<FirstPersonController>()!.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_wake_up_holds_its_first_thought_until_the_player_steps_off_the_spot(bool movedEarly)
    {
        using var run = new GameSceneRun(1);
        var hands = ScriptedInput.Install(run.Runtime);
        var wake = GameSceneRun.Field<PlayableDirector>(run.Manager, "StartAnimation");
        var thought = run.At("/Hud/WakeThought");
        // Holds the forward key for the given time and releases it, so the player is standing
        // again when the caller goes on.
        void Walk(float seconds)
        {
            hands.SetKey(Key.W, true);
            run.Seconds(seconds);
            hands.SetKey(Key.W, false);
        }
        // The early case moves between 1 and 1.6 seconds and looks at about 4.1 seconds. The
        // thought must be gone by then, with no second step asked of the player.
        if (movedEarly)
        {
            // Up and about before the eyes are open: the hold still ends on its own.
            run.Seconds(1f);
            Walk(0.6f);
            run.Seconds(2.5f);
            Assert.False(thought.ActiveInHierarchy);
            return;
        }
        run.Seconds(8f);
        Assert.True(thought.ActiveInHierarchy);
        // The timeline itself is paused on the thought, so time alone does not end it: eight
        // seconds of standing still leave it on screen.
        Assert.Equal(PlayState.Paused, wake.state);
        Walk(0.6f);
        run.Seconds(0.6f);
        Assert.False(thought.ActiveInHierarchy);
        // The trigger that notices the step must be switched off afterwards along with the
        // thought.
        Assert.False(run.At("/Timelines/Chapter1Start/OffTheSpot").ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("Start")]
    [InlineData("East")]
    public void One_press_leaves_photo_mode_and_the_next_resumes_play(string press)
    {
        using var run = new GameSceneRun(2);
        var hands = ScriptedInput.Install(run.Runtime);
        hands.GamepadPresent = true;
        run.Seconds(1f);
        // In play with the mouse taken for looking, as a player is; Escape stops play.
        hands.SetMouseButton(MouseButton.Left, true);
        run.Seconds(GameSceneRun.Frame);
        hands.SetMouseButton(MouseButton.Left, false);
        run.Seconds(0.1f);
        // Play is stopped with a real key press, so the input passes through the same handling as
        // the presses tested below.
        Tap(Key.Escape, null);
        Assert.True(GamePause.IsPaused);

        run.At("/Hud/PausePanel/PhotoModeButton").GetComponent<Button>()!.Click();
        run.Seconds(0.1f);
        hands.SetMouseButton(MouseButton.Left, true);
        // Turns the photo camera with the mouse button held, so the press that follows arrives
        // after the mouse has been in use and still has to leave photo mode at once.
        for (int i = 0; i < 10; i++) { hands.AddMouseDelta(new Vector2(6, 2)); run.Seconds(GameSceneRun.Frame); }
        hands.SetMouseButton(MouseButton.Left, false);
        run.Seconds(0.1f);

        // Each press has one owner: the first only leaves the camera, the second only resumes.
        Press();
        Assert.False(run.At("/PhotoMode/PhotoCamera").ActiveSelf);
        Assert.True(run.At("/Hud/PausePanel").ActiveSelf);
        // Still paused after the first press: leaving the camera must not be taken as resuming as
        // well.
        Assert.True(GamePause.IsPaused);
        Press();
        Assert.False(run.At("/Hud/PausePanel").ActiveSelf);
        Assert.False(GamePause.IsPaused);

        void Press()
        {
            if (press == "Escape") Tap(Key.Escape, null);
            else Tap(null, press == "Start" ? GamepadButton.Start : GamepadButton.East);
        }
        // Holds the key or button for 0.1 seconds and lets it go for another 0.1, so two taps in a
        // row count as two presses. A null argument leaves that device alone.
        void Tap(Key? key, GamepadButton? button)
        {
            if (key is { } k) hands.SetKey(k, true);
            if (button is { } b) hands.SetGamepadButton(b, true);
            run.Seconds(0.1f);
            if (key is { } k2) hands.SetKey(k2, false);
            if (button is { } b2) hands.SetGamepadButton(b2, false);
            run.Seconds(0.1f);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_player_who_falls_through_the_floor_is_put_back_at_the_chapters_start(int chapter)
    {
        using var run = new GameSceneRun(chapter);
        run.Seconds(1f);
        var spawn = run.At($"/Spawns/Chapter{chapter}").Transform.Position;
        // Put below the house under the spawn, which skips the fall and tests the rescue by
        // itself.
        run.Player.Transform.Position = new Vector3(spawn.X, -5f, spawn.Z);
        run.Seconds(2f);
        var at = run.Player.Transform.Position;
        // Checks the place over the floor first, then the height. The height range is far narrower
        // than the four units between storeys, so being put back on the wrong floor fails.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(spawn.X, spawn.Z)) < 0.2f, $"the player is at {at}, the spawn at {spawn}");
        Assert.InRange(at.Y, spawn.Y - 1.2f, spawn.Y + 0.2f);
    }

    [Fact]
    public void The_closet_crate_shows_how_to_move_it_over_itself_while_the_player_stands_by_it()
    {
        using var run = new GameSceneRun(2);
        run.Seconds(1f);
        var label = run.At("/Hud/CrateLabel");
        // Checked at the spawn before moving, so the label seen later is the result of standing
        // near the crate.
        Assert.False(label.ActiveInHierarchy);

        run.Player.Transform.Position = new Vector3(3f, 5f, 8f);
        run.Seconds(0.2f);
        Assert.True(label.ActiveInHierarchy);
        // Over the spot above the crate, wherever the view is.
        var spot = run.At("/Storage/Closet crate/LabelSpot").Transform.Position;
        // The expected place is worked out from the current camera, not written down as numbers,
        // so the check holds if the view or the screen size changes. The precision of 1 compares
        // to one decimal place.
        var expected = Camera.main!.WorldToScreenPoint(spot);
        var shown = label.GetComponent<RectTransform>()!.position;
        Assert.Equal(expected.X, shown.X, 1);
        Assert.Equal(expected.Y, shown.Y, 1);

        // Going back to the spawn shows that the label also disappears and does not stay on after
        // the first visit.
        run.Player.Transform.Position = run.At("/Spawns/Chapter2").Transform.Position;
        run.Seconds(0.2f);
        Assert.False(label.ActiveInHierarchy);
    }

    [Fact]
    public void The_closet_crate_stands_in_front_of_the_cabinet_until_it_is_dragged_aside()
    {
        using var run = new GameSceneRun(2);
        run.Seconds(0.5f);
        var crate = run.At("/Storage/Closet crate");
        var drag = crate.GetComponent<Wakehouse.Controls.dragMouse>()!;
        Assert.True(drag.grabOnly);
        var hideIn = run.At("/Storage/ClosetCabinet/HideIn");
        // From where a player stands in the closet, at eye height, towards the cabinet's door.
        var eye = new Vector3(3f, 5.6f, 8f);
        // Returns the object of the first solid collider between the eye and the cabinet, or null
        // if the ray meets nothing. Comparing that object tells whether the crate or the hiding
        // place is in the way.
        SceneObject? Seen()
        {
            // The crate is moved below by setting its transform, with no step in between. Without
            // this call the second ray could still meet its collider at the old position.
            Physics.SyncTransforms();
            var to = hideIn.Transform.Position - eye;
            // The ray runs 0.5 past the target's position so that it reaches the collider, and it
            // ignores triggers, which do not block the view.
            return Physics.Raycast(eye, Vector3.Normalize(to), out var hit, to.Length() + 0.5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
                ? hit.collider!.SceneObject : null;
        }
        Assert.Equal(crate, Seen());
        // Uses the crate's own travel limit, so the test follows if that distance is changed in
        // the scene.
        crate.Transform.Position += new Vector3(0, 0, drag.travel.Z); // pushed to the end of its travel
        Assert.Equal(hideIn, Seen());
    }

    [Fact]
    public void A_chase_starting_is_heard_as_the_spotted_sting_then_the_laugh_once()
    {
        using var run = new GameSceneRun(2);
        run.Seconds(4f); // past the chapter's opening sounds
        var enemy = run.All<EnemyAi>().Single();
        var heard = new List<string>();
        // Keeps the two cues under test and drops the others, so footsteps or ambience cannot
        // disturb the exact lists below.
        void Hear(string cue) { if (cue is "Spooted" or "EnemyLaugt") heard.Add(cue); }
        // The event is static and would go on calling this handler in later tests, so the finally
        // block removes it even when a check fails.
        Soundmanager.CuePlayed += Hear;
        try
        {
            int starts = 0;
            enemy.ChaseStarted.AddListener(() => starts++);
            // Opens the danger window and marks the player as inside the cage before the call that
            // takes them out, which is the state from which the chase starts.
            enemy.OpenTimeLinenTrigger();
            enemy.BoolPlayerInsideCage = true;
            enemy.PlayerOutOfCage();
            run.Seconds(0.2f);
            Assert.True(enemy.Fllow);
            Assert.Equal(1, starts);
            // After 0.2 seconds the sting has played and the laugh has not, which fixes their
            // order as well as their presence.
            Assert.Equal(new[] { "Spooted" }, heard);
            run.Seconds(1.5f);
            enemy.PlayerOutOfCage(); // already chasing: no second sting
            run.Seconds(3f);
            // The list still holds one of each cue more than four seconds later, so the repeated
            // call during the chase added neither a sting nor a laugh.
            Assert.Equal(new[] { "Spooted", "EnemyLaugt" }, heard);
        }
        finally { Soundmanager.CuePlayed -= Hear; }
    }
}
