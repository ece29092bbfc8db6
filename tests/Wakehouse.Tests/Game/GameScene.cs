/*
 * Assembles a playable scene from code so that tests can drive the real manager and its objects
 * without a screen. Load is the way in: it fills the store, registers Build under the scene name
 * "Game" and loads that scene, which runs Build and wakes the objects. Build creates the objects
 * in dependency order, then writes them by reflection into the fields of the keypad, the enemy and
 * the manager. Tests act through Manager or Call and look at results through the public fields and
 * the small readers TargetsLeft, SlotNames and MarkerOn. Those readers, and several tests, find
 * children by index, so the order in which Build adds children matters.
 */
using System.Numerics;
using System.Reflection;
using Wakehouse.Controls;
using Wakehouse.Game;
using Wakehouse.Platform;
using Wakehouse.World;

namespace Wakehouse.Tests.Game;

/// <summary>
/// A small game scene built in code: the manager with every object it points to, four item slots, a hint
/// list with every target the chapter table names (each with a guidance marker and a lock on its body), the
/// safe, the storage-room door, the keypad with its panel and book door, the fire, the flashlight, the enemy
/// with its five walks, and the death loader — the real behaviours, each with what its own hooks read.
/// </summary>
internal sealed class GameScene
{
    /// <summary>
    /// These fields hold null until Build has run inside the scene load, so read them only after
    /// Load has returned.
    /// </summary>
    public GameManager Manager = null!;
    public SceneObject PlayerCap = null!, CheckPointGame = null!, PausePanel = null!, MapView = null!, DisableHint = null!;
    public SceneObject DeadPanel = null!, ChapterCompletePanel = null!, ReplayCompletePanel = null!, HintButton = null!, RewardedPanel = null!;
    public SceneObject ButtionPanel = null!, FlashOn = null!, FlashOff = null!, FlashLightIsEquiped = null!;
    public SceneObject LevelHint = null!, Flashlight = null!, Fire = null!, Safe = null!, Marker1 = null!, Marker2 = null!;
    public SceneObject[] BlockLevel = null!;
    public Button[] WinLose = null!;
    public Button RewardedYes = null!;
    public Text HintRewardText = null!, HintText = null!, LevelHintText = null!;
    public PlayableDirector StartAnimation = null!;
    public Animator Splash = null!;
    public EnemyAi Enemy = null!;
    public PlayableDirector[] EnemyWalks = null!;
    public KeyPade Keypad = null!;
    public Text CodeText = null!;
    public Animation BookDoor = null!;
    public IntracTible StorageDoor = null!;
    /// <summary>
    /// Holds only the objects built from the target list, keyed by name. A name listed twice would
    /// leave just the later object here, and both list entries would then point to it.
    /// </summary>
    public readonly Dictionary<string, SceneObject> Targets = new();
    public Transform[] Spawns = null!;

    /// <summary>Every hint target the chapter table names, in the order the chapters reach them.</summary>
    public static readonly string[] TargetNames =
    {
        "HairPin", "SteelGate1", "FlashLight", "ToolBoxkey", "ToolBox", "ScrewDriver", "WentClose",
        "Hammer", "Bottle", "Door (1)",
        "GroundFloorMap", "Code", "Axe", "WoodPlank", "ServentRoomKey", "DoorUp", "SafeKey",
        "Stuff_Lambert01_0.001", "Water Bucket", "FirePit",
        "Basementmap", "HackSaw", "Door (3)", "ExitDoorKey",
    };

    /// <summary>
    /// This one target needs the clip names SafeOpen and SafeClose where the others get Open and
    /// Close, and it also becomes the Safe field.
    /// </summary>
    private const string SafeName = "Stuff_Lambert01_0.001";

    /// <summary>
    /// Looks the field up on the object's runtime type, private ones included, and throws with the
    /// type and field name when nothing matches. A renamed field therefore stops the test at once
    /// instead of leaving a reference unset. Private fields declared on a base class are not found
    /// this way.
    /// </summary>
    public static void Set(object target, string field, object? value) =>
        (target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new MissingFieldException(target.GetType().Name, field)).SetValue(target, value);

    /// <summary>
    /// Unlike Set, a missing field ends here in a plain null reference error, and a field of
    /// another type in a failed cast.
    /// </summary>
    public static T Get<T>(object target, string field) =>
        (T)target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.GetValue(target)!;

    /// <summary>Calls a private operation of the manager the way its button listeners or the engine do.</summary>
    public object? Call(string method, params object[] args) =>
        typeof(GameManager).GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.Invoke(Manager, args);

    /// <summary>
    /// A new object is added after its parent's existing children, so call order decides the index
    /// that GetChild takes. The active flag belongs to the object alone: a child made active under
    /// a hidden panel still has its own flag on.
    /// </summary>
    private static SceneObject Obj(string name, SceneObject? parent = null, bool active = true)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent);
        o.SetActive(active);
        return o;
    }

    private static Text Label(string name, SceneObject? parent = null) => Obj(name, parent).AddComponent<Text>();

    /// <summary>The clips a body opens and closes with, each a second long.</summary>
    private static Animation Clips(SceneObject body, params string[] names)
    {
        // Automatic play is off so that a body stays still until some behaviour asks for a clip by
        // name.
        var clips = body.AddComponent<Animation>();
        clips.playAutomatically = false;
        foreach (var name in names) clips.AddClip(new AnimationClip { name = name, length = 1f }, name);
        return clips;
    }

    /// <summary>Builds the scene's objects; the manager's creation runs when the batch wakes.</summary>
    public void Build(string[]? targets = null)
    {
        var hud = Obj("Hud");
        WinLose = Enumerable.Range(0, 6).Select(i => Obj($"Result{i}", hud).AddComponent<Button>()).ToArray();
        FlashOn = Obj("FlashOn", hud);
        // The on button starts shown and the off button hidden, which matches a flashlight whose
        // light is out.
        FlashOff = Obj("FlashOff", hud, active: false);
        PausePanel = Obj("PausePanel", hud, active: false);
        ButtionPanel = Obj("ButtionPanel", hud, active: false);
        PlayerCap = Obj("PlayerCap");
        PlayerCap.Tag = "PlayerCap";
        PlayerCap.AddComponent<CharacterController>();
        PlayerCap.AddComponent<FirstPersonInput>();
        var controller = PlayerCap.AddComponent<FirstPersonController>();
        // The controller starts disabled, so the player does not move until something enables it.
        controller.Enabled = false;
        CheckPointGame = Obj("CheckPointGame", hud, active: false);
        MapView = Obj("MapView", hud, active: false);
        DisableHint = Obj("DisableHint", hud);
        // Spawn points lie on the x axis at 10, 20, 30, 40 and 50. The array counts from 0, so
        // Spawn1 at x = 10 is Spawns[0]. Distinct positions let a test tell which one was used.
        Spawns = Enumerable.Range(1, 5).Select(n => { var s = Obj($"Spawn{n}"); s.Transform.Position = new Vector3(10 * n, 0, 0); return s.Transform; }).ToArray();
        StartAnimation = Obj("Intro").AddComponent<PlayableDirector>();
        // The intro has a length of 20 seconds but does not start by itself; it has to be played.
        StartAnimation.playOnAwake = false;
        StartAnimation.timeline = new TimelineAsset { duration = 20f };
        // Only the block at index 2 starts active; those at 0 and 1 start hidden.
        BlockLevel = Enumerable.Range(0, 3).Select(i => Obj($"Block{i}", active: i == 2)).ToArray();
        DeadPanel = Obj("DeadPanel", hud, active: false);
        ChapterCompletePanel = Obj("ChapterCompletePanel", hud, active: false);
        ReplayCompletePanel = Obj("ReplayCompletePanel", hud, active: false);
        Splash = Obj("Splash", hud).AddComponent<Animator>();
        Splash.states.Add(new AnimatorState { name = "MainMenuStart" });
        HintButton = Obj("HintButton", hud);
        HintRewardText = Label("HintCounter", HintButton);
        RewardedPanel = Obj("RewardedPanel", hud, active: false);
        RewardedYes = Obj("Yes", RewardedPanel).AddComponent<Button>();

        FlashLightIsEquiped = Obj("FlashLightIsEquiped", hud, active: false);
        var house = Obj("House");
        // A test may pass a shorter list to get just the targets it needs. The order of the names
        // is kept, because it becomes the order of the manager's hint list below.
        foreach (var name in targets ?? TargetNames)
        {
            var t = Obj(name, house);
            // The gate carries its marker on its lock child, while other targets carry it on the
            // body. MarkerOn makes the same distinction, so change both together.
            var holder = name == "SteelGate1" ? Obj("Lock", t) : t;
            holder.AddComponent<NavigationMarker>().Enabled = false;
            // The gate already received its lock as the marker's holder. After this line child 0
            // is the lock for each target, which the LockedItem step below depends on.
            if (name != "SteelGate1") Obj("Lock", t);
            // The lock takes its body's opening and closing clips when it is created.
            if (name == SafeName) Clips(t, "SafeOpen", "SafeClose");
            else Clips(t, "Open", "Close");
            t.GetChild(0).AddComponent<LockedItem>();
            Targets[name] = t;
        }
        // A custom target list may leave the safe out. It is then built here as a plain body,
        // without marker or lock and without an entry in Targets, so that the Safe field is still
        // filled.
        Safe = Targets.TryGetValue(SafeName, out var safe) ? safe : Obj(SafeName, house);
        // A safe that came from the loop already has its clips; only the fallback needs them
        // added.
        if (Safe.GetComponent<Animation>() == null) Clips(Safe, "SafeOpen", "SafeClose");
        // The storage door follows the same pattern: it reuses the target when listed and is
        // otherwise built alone. A listed door already has its lock as child 0, so no second one
        // is added.
        var door = Targets.TryGetValue("Door (1)", out var d) ? d : Obj("Door (1)", house);
        if (door.ChildCount == 0) Obj("Lock", door); // the door's prompt, hidden on its first frame
        StorageDoor = door.AddComponent<IntracTible>();
        var passwordPanel = Obj("PasswordPanel", hud, active: false);
        CodeText = Label("CodeText", passwordPanel);
        var bookcase = Obj("Bookcase", house);
        // Keypad and BookDoor are siblings under the bookcase, the keypad being child 0 and the
        // door child 1.
        Keypad = Obj("Keypad", bookcase).AddComponent<KeyPade>();
        Set(Keypad, "PasswordPanel", passwordPanel);
        Set(Keypad, "CodeText", CodeText);
        BookDoor = Clips(Obj("BookDoor", bookcase), "BookDoorOpen");
        Fire = Obj("Fire", house);
        Fire.Tag = "Fire";
        Flashlight = Obj("Flashlight");
        Flashlight.Tag = "FlashLight";
        // The holder is child 0 of the flashlight and the light is child 0 of the holder. Each has
        // its own flag off, so bringing out the holder does not turn on the light.
        var flashHolder = Obj("Holder", Flashlight, active: false);
        Obj("Light", flashHolder, active: false);
        Marker1 = Obj("Marker1", hud);
        Marker2 = Obj("Marker2", hud);

        var slots = new List<GameManager.Items>();
        for (int i = 0; i < 4; i++)
        {
            var box = Obj($"Slot{i}", hud);
            // The order of these children is read by index: Frame is 0 and Highlight is 1. Picture
            // and Caption follow as 2 and 3, so anything new belongs after them.
            Obj("Frame", box);
            Obj("Highlight", box, active: false);
            slots.Add(new GameManager.Items
            {
                Itembox = box,
                ItemImage = Obj("Picture", box).AddComponent<Image>(),
                ItemText = Label("Caption", box),
                Avalibile = true,
            });
        }

        HintText = Label("HintText", hud);
        LevelHint = Obj("LevelHint", hud, active: false);
        LevelHintText = Label("LevelHintText", LevelHint);
        // The typing effect sits on the same object as its text, under a panel that starts hidden,
        // so an objective has to show the panel before it can be typed.
        LevelHintText.SceneObject.AddComponent<TypingEffect>();
        var enemy = Obj("Enemy");
        // Far from every spawn point, so it never catches the player the tests put there.
        enemy.Transform.Position = new Vector3(0, 0, -50);
        enemy.AddComponent<Rigidbody>();
        var pose = enemy.AddComponent<Animator>();
        pose.states.Add(new AnimatorState { name = "New State" });
        pose.states.Add(new AnimatorState { name = "mixamo_com" });
        // Each walk is a child with its own director, 20 seconds long and idle until played. The
        // array order is the order the enemy sees.
        EnemyWalks = Enumerable.Range(0, 5).Select(i =>
        {
            var walk = Obj($"EnemyWalk{i}", enemy).AddComponent<PlayableDirector>();
            walk.playOnAwake = false;
            walk.timeline = new TimelineAsset { duration = 20f };
            return walk;
        }).ToArray();
        Enemy = enemy.AddComponent<EnemyAi>();
        // The fields can be filled after the component is added because its creation hooks wait
        // until the whole batch wakes. Outside such a batch this order would not hold.
        Set(Enemy, "Director", EnemyWalks);
        Set(Enemy, "Target", PlayerCap.Transform);
        Set(Enemy, "EnemyAnimation", pose);
        Set(Enemy, "ButtensPanel", ButtionPanel);
        Obj("DeathLoader").AddComponent<Loading>();

        var gm = Obj("GameManager");
        Manager = gm.AddComponent<GameManager>();
        // From here the manager is wired up by field name. The strings must match its fields
        // exactly, odd spellings included, or Set throws and the scene does not load.
        Set(Manager, "WinLoseButtons", WinLose);
        Set(Manager, "FlashOnButtion", FlashOn);
        Set(Manager, "FlashOffButtion", FlashOff);
        Set(Manager, "PausePanel", PausePanel);
        Set(Manager, "ButtionPanel", ButtionPanel);
        Set(Manager, "PlayerCap", PlayerCap);
        Set(Manager, "CheckPointGame", CheckPointGame);
        Set(Manager, "MapView", MapView);
        Set(Manager, "DisableHint", DisableHint);
        Set(Manager, "SpawnPositions", Spawns);
        Set(Manager, "StartAnimation", StartAnimation);
        Set(Manager, "BlockLevel", BlockLevel);
        Set(Manager, "DeadPanel", DeadPanel);
        Set(Manager, "ChapterCompletePanel", ChapterCompletePanel);
        Set(Manager, "ReplayCompletePanel", ReplayCompletePanel);
        Set(Manager, "SplashAnimation", Splash);
        Set(Manager, "HintButton", HintButton);
        Set(Manager, "HintRewardText", HintRewardText);
        Set(Manager, "RewardedYesButton", RewardedYes);
        Set(Manager, "FlashLightIsEquiped", FlashLightIsEquiped);
        // Taken from the name list and not from the dictionary, so the hint order is the order the
        // caller gave.
        Set(Manager, "itemshintsPos", (targets ?? TargetNames).Select(n => Targets[n]).ToArray());
        Manager.rectTransform = Marker1.AddComponent<RectTransform>();
        Manager.DirectionHint = Marker2.AddComponent<RectTransform>();
        Set(Manager, "ItemsUiList", slots.ToArray());
        Set(Manager, "HintText", HintText);
        Set(Manager, "levelHint", LevelHint);
        Set(Manager, "levelHintText", LevelHintText);
        Set(Manager, "RewardedPanel", RewardedPanel);
    }

    /// <summary>
    /// Reads the manager again at each access, so a later call shows removals made since.
    /// </summary>
    public IEnumerable<string> TargetsLeft => Manager.HintTargets.Select(t => t.Name);

    /// <summary>
    /// A free slot is reported as an empty string by its flag, because a slot can keep the name of
    /// its last item after that item is removed.
    /// </summary>
    public string[] SlotNames => Manager.Slots.Select(s => s.Avalibile ? "" : s.Name).ToArray();

    /// <summary>
    /// Knows the gate's exception: its marker is on child 0. A name that was not built throws
    /// instead of counting as off.
    /// </summary>
    public bool MarkerOn(string target) =>
        (target == "SteelGate1" ? Targets[target].GetChild(0) : Targets[target]).GetComponent<NavigationMarker>()!.Enabled;

    /// <summary>A world with the store at chapter <paramref name="chapter"/> and the scene loaded as "Game".</summary>
    public static (GameWorld World, GameScene Scene) Load(int chapter, int hints = 2, int selected = 1, string[]? targets = null)
    {
        // The store is filled before the scene loads, so that the manager finds the chapter, hints
        // and selection when it is created. The caller owns the returned world and has to dispose
        // it.
        var w = new GameWorld();
        w.Prefs.SetInt("Checkpiont", chapter);
        w.Prefs.SetInt("HintNumber", hints);
        w.Prefs.SetInt("Selected", selected);
        var scene = new GameScene();
        // Build runs each time "Game" is loaded, not only now. A second load would point the
        // fields of this same GameScene at the new objects.
        w.Scenes.Add("Game", () => scene.Build(targets));
        w.Runtime.Scenes.LoadNow("Game");
        return (w, scene);
    }
}
