using System.Reflection;
using Wakehouse.Audio;
using Wakehouse.Controls;
using Wakehouse.Game;
using Wakehouse.Platform;
using Wakehouse.Tests.Audio;

namespace Wakehouse.Tests.World;

/// <summary>
/// A small house around the world behaviours: the real game manager (its panels, buttons and item bar
/// are plain stand-in objects), the real sound-effect player with the cues it played recorded, and the
/// enemy rig. Locks and pick-ups are added by the tests.
/// </summary>
internal sealed class HouseRig : IDisposable
{
    public readonly Runtime Runtime;
    public readonly GameManager Game = null!;
    public readonly EnemyRig Enemy;
    public readonly List<string> Cues = new();

    public HouseRig()
    {
        Log.Echo = false;
        Log.Clear();
        Runtime = new Runtime(new HeadlessBackend(), PlatformComposition.WithEngine);
        Runtime.Prefs.SetInt("Checkpiont", 1);
        Runtime.Prefs.SetInt("Selected", 1);
        Soundmanager.CuePlayed += Cues.Add;
        Runtime.BuildBatch(() =>
        {
            SoundmanagerTests.MakeManager();
            var game = new SceneObject("GameManager").AddComponent<GameManager>();
            game.Set("ItemsUiList", Enumerable.Range(0, 6).Select(Slot).ToArray());
            // The manager hands the controls over half a second in.
            var capsule = new SceneObject("PlayerCapsule") { Tag = "PlayerCap" };
            capsule.AddComponent<CharacterController>();
            capsule.AddComponent<FirstPersonInput>();
            capsule.AddComponent<FirstPersonController>().Enabled = false;
            game.Set("PlayerCap", capsule);
            Furnish(game);
        });
        Game = SceneObject.FindObjectOfType<GameManager>()!;
        Enemy = new EnemyRig(shared: Runtime);
        Runtime.Frames(1);
    }

    public void Dispose()
    {
        Soundmanager.CuePlayed -= Cues.Add;
        var errors = Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Runtime.Dispose();
        // A hook or sequence that threw is only logged by the engine; here it fails the test.
        Assert.Empty(errors);
    }

    public SceneObject PlayerCap => Game.Get<SceneObject>("PlayerCap");

    /// <summary>The dialogue line on screen.</summary>
    public string Dialogue => Game.Get<Text>("HintText").text;

    public IReadOnlyList<string> HintTargets => Game.HintTargets.Select(t => t.Name).ToList();

    public void SetHintTargets(params SceneObject[] targets) => Game.Set("itemshintsPos", targets);

    public IReadOnlyList<string> Inventory => Game.Slots.Where(s => !s.Avalibile).Select(s => s.Name).ToList();

    /// <summary>Selects the item bar slot holding <paramref name="item"/>, as the player's tap on it does.</summary>
    public void Select(string item) => Game.SelectItem(Game.Slots.ToList().FindIndex(s => s.Name == item && !s.Avalibile));

    private static GameManager.Items Slot(int i)
    {
        var box = new SceneObject("Slot " + i);
        box.Child("Normal");
        box.Child("Selected", active: false);
        return new GameManager.Items
        {
            Itembox = box,
            ItemImage = box.Child("Picture").AddComponent<Image>(),
            ItemText = box.Child("Caption").AddComponent<Text>(),
            Avalibile = true,
        };
    }

    /// <summary>Every scene reference the manager holds that the test left empty gets a plain object of its kind.</summary>
    private static void Furnish(GameManager game)
    {
        foreach (var f in typeof(GameManager).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.Name == "itemshintsPos") continue;
            var now = f.GetValue(game);
            if (now != null && now is not Array { Length: 0 }) continue;
            if (f.FieldType.IsArray)
            {
                var element = f.FieldType.GetElementType()!;
                var arr = Array.CreateInstance(element, 6);
                for (int i = 0; i < 6; i++) arr.SetValue(Make(element, $"{f.Name} {i}"), i);
                if (arr.GetValue(0) != null) f.SetValue(game, arr);
            }
            else if (Make(f.FieldType, f.Name) is { } value) f.SetValue(game, value);
        }
    }

    private static object? Make(Type type, string name)
    {
        if (type == typeof(SceneObject)) return new SceneObject(name);
        if (type == typeof(Transform)) return new SceneObject(name).Transform;
        if (type == typeof(PlayableDirector))
        {
            var d = new SceneObject(name).AddComponent<PlayableDirector>();
            d.playOnAwake = false;
            return d;
        }
        if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && type.Assembly == typeof(Component).Assembly)
            return new SceneObject(name).AddComponent(type);
        return null;
    }
}

/// <summary>Keyed locks built the way the house lays them out: a body with its clips and markers, the lock as child 0.</summary>
internal static class Locks
{
    public static T Build<T>(HouseRig house, string bodyName, Action<T> configure, Action<SceneObject>? furnishBody = null) where T : Behaviour, new()
    {
        T lockItem = null!;
        house.Runtime.BuildBatch(() =>
        {
            var body = new SceneObject(bodyName);
            var lockObj = body.Child("Lock");
            lockObj.AddComponent<BoxCollider>();
            lockObj.AddComponent<MeshRenderer>().material = new Material { name = "Lock" };
            lockObj.AddComponent<NavigationMarker>();
            body.AddComponent<NavigationMarker>();
            furnishBody?.Invoke(body);
            lockItem = lockObj.AddComponent<T>();
            configure(lockItem);
        });
        return lockItem;
    }

    public static SceneObject Body(this Component lockItem) => lockItem.SceneObject.Parent!;

    public static bool MarkerOn(this SceneObject holder) => holder.GetComponent<NavigationMarker>()!.Enabled;

    public static void MarkersOn(this Component lockItem)
    {
        lockItem.Body().GetComponent<NavigationMarker>()!.Enabled = true;
        lockItem.GetComponent<NavigationMarker>()!.Enabled = true;
    }
}
