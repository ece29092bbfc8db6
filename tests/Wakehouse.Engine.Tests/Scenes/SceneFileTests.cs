using System.Numerics;
using Wakehouse.Engine;

namespace Wakehouse.Engine.Tests.Scenes;

/// <summary>A door-like component with the kinds of field a scene sets.</summary>
public sealed class TestDoor : Behaviour
{
    public string Key = "";
    public int Uses;
    public float Speed;
    public bool RemoveKey;
    public Vector3 Offset;
    public Color Tint;
    public TestKind Kind;
    public string[] Clips = Array.Empty<string>();
    public List<int> Codes = new();
    public Curve? Ease;
    public SceneObject? Body;
    public Transform? Hinge;
    public TestDoor? Twin;
    public TestSlot Slot = new();
    public BindingList OnOpen = new();
#pragma warning disable CS0649 // set by the scene file
    private string secret = "";
#pragma warning restore CS0649
    public string Secret => secret;

    public string? Opened;
    public void Open(string by) => Opened = by;
}

public enum TestKind { Door, Safe }

public sealed class TestSlot
{
    public string Name = "";
    public bool Avalibile;
}

public sealed class SceneFileTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("wakehouse-scenes-").FullName;

    public SceneFileTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(root, "Prefabs"));
        Directory.CreateDirectory(Path.Combine(root, "Resources"));
        File.WriteAllText(Path.Combine(root, "Prefabs", "Door.json"), """
            { "name": "Door", "components": [ { "type": "TestDoor", "Key": "none", "Body": "Body" } ],
              "children": [ { "name": "Body" }, { "name": "Hinge" } ] }
            """);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private HeadlessWorld World(string sceneJson)
    {
        File.WriteAllText(Path.Combine(root, "Scenes", "Test.json"), sceneJson);
        var w = new HeadlessWorld(root);
        w.Runtime.Scenes.Source = new FileSceneSource(w.Runtime);
        return w;
    }

    [Fact]
    public void Every_value_kind_prefab_overrides_and_bindings_arrive_in_the_components()
    {
        using var w = World("""
            { "objects": [
              { "name": "House", "children": [
                { "prefab": "Prefabs/Door", "name": "Door (1)", "position": [4, 0, -2], "rotation": [0, 90, 0],
                  "override": { "#TestDoor": { "Key": "StoreRoom Key", "RemoveKey": true }, "Hinge": { "active": false } } } ] },
              { "name": "Safe", "tag": "Fire", "layer": 3, "components": [ { "type": "TestDoor",
                  "Uses": 3, "Speed": 2.5, "Offset": [1, 2, 3], "Tint": "#FF8000", "Kind": "Safe",
                  "Clips": ["Open", "Close"], "Codes": [7, 3, 0, 4], "Ease": [[0, 0], [1, 2, 0, 0]],
                  "Hinge": "/House/Door (1)/Hinge", "Twin": "/House/Door (1)#TestDoor",
                  "Slot": { "Name": "Hammer", "Avalibile": true }, "secret": "7304",
                  "OnOpen": [ { "target": "/House/Door (1)", "component": "TestDoor", "method": "Open", "argument": "safe" } ] } ] }
            ] }
            """);
        w.Runtime.Scenes.LoadNow("Test");

        var door = SceneObject.Find("Door (1)")!.GetComponent<TestDoor>()!;
        Assert.Equal("StoreRoom Key", door.Key);
        Assert.True(door.RemoveKey);
        Assert.Equal("Body", door.Body!.Name);
        Assert.Same(door.SceneObject, door.Body.Parent);
        Assert.False(door.SceneObject.GetChild(1).ActiveSelf);
        Assert.Equal(new Vector3(4, 0, -2), door.Transform.Position);

        var safe = SceneObject.Find("Safe")!.GetComponent<TestDoor>()!;
        Assert.Equal(("Fire", 3), (safe.SceneObject.Tag, safe.SceneObject.Layer));
        Assert.Equal(3, safe.Uses);
        Assert.Equal(2.5f, safe.Speed);
        Assert.Equal(new Vector3(1, 2, 3), safe.Offset);
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), safe.Tint);
        Assert.Equal(TestKind.Safe, safe.Kind);
        Assert.Equal(new[] { "Open", "Close" }, safe.Clips);
        Assert.Equal(new List<int> { 7, 3, 0, 4 }, safe.Codes);
        Assert.Equal(1f, safe.Ease!.Evaluate(0.5f), 3);
        Assert.Same(door.SceneObject.GetChild(1).Transform, safe.Hinge);
        Assert.Same(door, safe.Twin);
        Assert.Equal(("Hammer", true), (safe.Slot.Name, safe.Slot.Avalibile));
        Assert.Equal("7304", safe.Secret);

        safe.OnOpen.Invoke();
        Assert.Equal("safe", door.Opened);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "a", } """, "Scenes/Test.json: $", "bad JSON")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "NoSuchThing" } ] } ] }""", "$.objects[0].components[0].type", "unknown component type 'NoSuchThing'")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "TestDoor", "Kee": "x" } ] } ] }""", "$.objects[0].components[0].Kee", "TestDoor has no field 'Kee'")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "TestDoor", "Body": "/Nowhere" } ] } ] }""", "$.objects[0].components[0].Body", "no object at '/Nowhere'")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "TestDoor", "Uses": "three" } ] } ] }""", "$.objects[0].components[0].Uses", "expected a whole number")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "TestDoor", "OnOpen": [ { "target": "/a", "component": "TestDoor", "method": "Slam" } ] } ] } ] }""", "$.objects[0].components[0].OnOpen[0]", "no public method 'Slam'")]
    [InlineData("""{ "objects": [ { "prefab": "Prefabs/Door", "override": { "Knob#TestDoor": { "Key": "x" } } } ] }""", "$.objects[0].override['Knob#TestDoor']", "no child 'Knob'")]
    public void A_bad_file_is_refused_whole_with_one_error_naming_file_path_and_reason(string json, string where, string why)
    {
        using var w = World("""{ "objects": [ { "name": "before" } ] }""");
        w.Runtime.Scenes.LoadNow("Test");
        File.WriteAllText(Path.Combine(root, "Scenes", "Test.json"), json);

        var e = Assert.ThrowsAny<SceneLoadException>(() => w.Runtime.Scenes.LoadNow("Test"));
        Assert.StartsWith("Scenes/Test.json: ", e.Message);
        Assert.Contains(where, e.Message);
        Assert.Contains(why, e.Message);
        // Nothing of the refused file exists, and the scene that was loaded is untouched.
        Assert.NotNull(SceneObject.Find("before"));
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void A_missing_resource_gives_nothing_and_one_warning()
    {
        using var w = World("""{ "objects": [] }""");
        Assert.Null(Resources.Load<Texture>("ItemsImage/Nothing"));
        Assert.Null(Resources.Load<Texture>("ItemsImage/Nothing"));
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("ItemsImage/Nothing"));
        Assert.Null(Resources.Load<Texture>("../../etc/passwd"));
    }

    [Fact]
    public void Pictures_round_trip_through_the_png_codec()
    {
        var px = new byte[3 * 2 * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 11);
        File.WriteAllBytes(Path.Combine(root, "Resources", "dot.png"), Png.Encode(3, 2, px));
        using var w = World("""{ "objects": [] }""");
        var t = Resources.Load<Texture>("dot")!;
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(px, t.Pixels);
    }
}
