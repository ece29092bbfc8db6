/*
 * Checks the loading of scenes, prefabs, materials and the build list from JSON files: what
 * reaches the objects, and how a bad file is refused. Each test case gets its own temporary root.
 * World writes Scenes/Test.json there and returns a headless runtime that reads from that root,
 * but nothing is loaded until the test calls LoadNow. The JSON texts spell out the field, value
 * and method names of TestDoor, TestKind and TestSlot, so renaming one means changing the texts
 * too. The larger refusal tables pair a bad text with the place and the reason its error must
 * name.
 */
using System.Numerics;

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
    /// <summary>
    /// The next three fields are written in JSON as paths to objects. The field's type decides what
    /// is taken from the path: the object itself, its transform, or the component named after the
    /// '#'.
    /// </summary>
    public SceneObject? Body;
    public Transform? Hinge;
    public TestDoor? Twin;
    public TestSlot Slot = new();
    public BindingList OnOpen = new();
#pragma warning disable CS0649 // set by the scene file
    /// <summary>
    /// Private on purpose of the test: the scene text sets it by name like a public field, and
    /// Secret reads it back.
    /// </summary>
    private string secret = "";
#pragma warning restore CS0649
    public string Secret => secret;

    public string? Opened;
    /// <summary>
    /// Called by name through an OnOpen binding, which passes its "argument" text as the parameter.
    /// It must stay public, since a binding is refused when no public method has the name.
    /// </summary>
    public void Open(string by) => Opened = by;
}

/// <summary>
/// A scene gives the value by name. A number is refused, and the message lists the names in this
/// order as "one of Door, Safe".
/// </summary>
public enum TestKind { Door, Safe }

public sealed class TestSlot
{
    public string Name = "";
    /// <summary>
    /// The scene text uses this exact spelling as its key, so the two have to change together.
    /// </summary>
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
        // The order of the children matters: tests reach Hinge as GetChild(1). The component's
        // "Body" path has no leading slash and is looked up from the door itself, so each copy of
        // the prefab finds its own Body.
        File.WriteAllText(Path.Combine(root, "Prefabs", "Door.json"), """
            { "name": "Door", "components": [ { "type": "TestDoor", "Key": "none", "Body": "Body" } ],
              "children": [ { "name": "Body" }, { "name": "Hinge" } ] }
            """);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Writes the text as the scene named Test and points the runtime at the files under root. The
    /// caller disposes the world, which with a using declaration happens before the test class
    /// deletes the folder.
    /// </summary>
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
        // The prefab's Key of "none" is overridden while its Body is left alone, so the asserts
        // can tell a merged override from a replaced component. In the override, "#TestDoor" is
        // the component on the prefab's own root and "Hinge" is a child. Safe refers to the door
        // by paths from the scene's top, through House.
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
        // The reference must lead to this door's own child, not to some other object named Body.
        Assert.Same(door.SceneObject, door.Body.Parent);
        Assert.False(door.SceneObject.GetChild(1).ActiveSelf);
        Assert.Equal(new Vector3(4, 0, -2), door.Transform.Position);

        var safe = SceneObject.Find("Safe")!.GetComponent<TestDoor>()!;
        Assert.Equal(("Fire", 3), (safe.SceneObject.Tag, safe.SceneObject.Layer));
        Assert.Equal(3, safe.Uses);
        Assert.Equal(2.5f, safe.Speed);
        Assert.Equal(new Vector3(1, 2, 3), safe.Offset);
        // The hex pairs FF, 80 and 00 are 255, 128 and 0, each divided by 255; with no alpha given
        // the colour is opaque.
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), safe.Tint);
        Assert.Equal(TestKind.Safe, safe.Kind);
        Assert.Equal(new[] { "Open", "Close" }, safe.Clips);
        Assert.Equal(new List<int> { 7, 3, 0, 4 }, safe.Codes);
        // The keys hold 0 at time 0 and 2 at time 1, so halfway between them the curve gives 1,
        // compared to three decimals.
        Assert.Equal(1f, safe.Ease!.Evaluate(0.5f), 3);
        // The hinge was switched off by the override, yet a path still reaches it.
        Assert.Same(door.SceneObject.GetChild(1).Transform, safe.Hinge);
        Assert.Same(door, safe.Twin);
        Assert.Equal(("Hammer", true), (safe.Slot.Name, safe.Slot.Avalibile));
        Assert.Equal("7304", safe.Secret);

        // The binding runs only now: it finds the door's TestDoor and calls Open("safe"), which
        // leaves the text in Opened.
        safe.OnOpen.Invoke();
        Assert.Equal("safe", door.Opened);
    }

    /// <summary>
    /// Each row holds the text, a part of the message that gives the place, and a part that gives
    /// the reason. Places count from zero, so Clips[1] is the second clip, and a key with a '#' is
    /// quoted in brackets. The number rows cover separate limits: 1e39 and 1e300 fit a double but
    /// not a float, 9e999 fits neither, and 3.5 is refused for an int and not rounded. Doubled keys
    /// are reported at "$", the whole document.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "a", } """, "Scenes/Test.json: $", "bad JSON")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "NoSuchThing" } ] } ] }""", "$.objects[0].components[0].type", "unknown component type 'NoSuchThing'")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "TestDoor", "Kee": "x" } ] } ] }""", "$.objects[0].components[0].Kee", "TestDoor has no field 'Kee'")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "TestDoor", "Body": "/Nowhere" } ] } ] }""", "$.objects[0].components[0].Body", "no object at '/Nowhere'")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "TestDoor", "Uses": "three" } ] } ] }""", "$.objects[0].components[0].Uses", "expected a whole number")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "TestDoor", "OnOpen": [ { "target": "/a", "component": "TestDoor", "method": "Slam" } ] } ] } ] }""", "$.objects[0].components[0].OnOpen[0]", "no public method 'Slam'")]
    [InlineData("""{ "objects": [ { "prefab": "Prefabs/Door", "override": { "Knob#TestDoor": { "Key": "x" } } } ] }""", "$.objects[0].override['Knob#TestDoor']", "no child 'Knob'")]
    [InlineData("""{ "objects": [ { "name": "a", "name": "b" } ] }""", "$", "Duplicate property 'name'")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "RectTransform", "anchor": "centre" } ] } ] }""", "$.objects[0].components[0].anchor", "unknown anchor 'centre'")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "TestDoor", "Body": null } ] } ] }""", "$.objects[0].components[0].Body", "null is not a SceneObject")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "TestDoor", "Clips": ["Open", null] } ] } ] }""", "$.objects[0].components[0].Clips[1]", "null is not a String")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "TestDoor", "Uses": 3.5 } ] } ] }""", "$.objects[0].components[0].Uses", "expected a whole number")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "TestDoor", "Speed": 1e300 } ] } ] }""", "$.objects[0].components[0].Speed", "out of range")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "TestDoor", "Speed": 9e999 } ] } ] }""", "$.objects[0].components[0].Speed", "out of range")]
    [InlineData("""{ "objects": [ { "name": "a", "position": [0, 1e39, 0] } ] }""", "$.objects[0].position[1]", "out of range")]
    [InlineData("""{ "objects": [ { "name": "a", "rotation": [0, 0, 0, 0] } ] }""", "$.objects[0].rotation", "non-zero length")]
    [InlineData("""{ "objects": [ { "name": "a", "layer": 40 } ] }""", "$.objects[0].layer", "0 to 31")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "TestDoor", "Kind": 7 } ] } ] }""", "$.objects[0].components[0].Kind", "one of Door, Safe")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "TestDoor", "Twin": "/a#TestDoor[x]" } ] } ] }""", "$.objects[0].components[0].Twin", "not a component name")]
    [InlineData("""{ "objects": [ { "prefab": "Prefabs/Door", "override": { "#TestDoor[-1]": { "Key": "x" } } } ] }""", "$.objects[0].override['#TestDoor[-1]']", "not a component name")]
    [InlineData("""{ "objects": [ { "name": "a" }, { "name": "a" }, { "name": "b", "components": [ { "type": "TestDoor", "Body": "/a" } ] } ] }""", "$.objects[2].components[0].Body", "names more than one object")]
    [InlineData("""{ "objects": [ { "prefab": "../Config/build" } ] }""", "$.objects[0].prefab", "not a prefab name")]
    [InlineData("""{ "objects": [ { "prefab": "/etc/passwd" } ] }""", "$.objects[0].prefab", "not a prefab name")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Image", "picture": "../../Scenes/Test" } ] } ] }""", "$.objects[0].components[0].picture", "a resource path inside")]
    public void A_bad_file_is_refused_whole_with_one_error_naming_file_path_and_reason(string json, string where, string why)
    {
        // A good scene is loaded first so there is something to lose. The same file is then
        // overwritten, so the second LoadNow has to read it again from disk.
        using var w = World("""{ "objects": [ { "name": "before" } ] }""");
        w.Runtime.Scenes.LoadNow("Test");
        File.WriteAllText(Path.Combine(root, "Scenes", "Test.json"), json);

        // ThrowsAny also accepts a type derived from SceneLoadException, which Throws would not.
        var e = Assert.ThrowsAny<SceneLoadException>(() => w.Runtime.Scenes.LoadNow("Test"));
        Assert.StartsWith("Scenes/Test.json: ", e.Message);
        Assert.Contains(where, e.Message);
        Assert.Contains(why, e.Message);
        // Nothing of the refused file exists, and the scene that was loaded is untouched.
        Assert.NotNull(SceneObject.Find("before"));
        // In many rows the object itself is well formed and only its component is wrong, so
        // finding "a" would mean that half of a refused scene was kept.
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void Prefabs_that_include_each_other_twice_over_are_refused_before_they_fill_the_memory()
    {
        // 26 tiny prefabs, each holding two of the next: 2^26 objects if built.
        for (int i = 0; i < 26; i++)
            File.WriteAllText(Path.Combine(root, "Prefabs", $"Bomb{i}.json"), i == 25
                ? """{ "name": "leaf" }"""
                : $$"""{ "name": "b{{i}}", "children": [ { "prefab": "Prefabs/Bomb{{i + 1}}" }, { "prefab": "Prefabs/Bomb{{i + 1}}" } ] }""");
        // The chain is 26 prefabs long and never returns to an earlier one, so neither the depth
        // limit of 64 nor the check for loops stops it. Only the count of objects can.
        using var w = World("""{ "objects": [ { "name": "before" } ] }""");
        w.Runtime.Scenes.LoadNow("Test");
        File.WriteAllText(Path.Combine(root, "Scenes", "Test.json"), """{ "objects": [ { "prefab": "Prefabs/Bomb0" } ] }""");

        // This total counts what was ever allocated in the process and does not fall when memory
        // is collected, so a large build that was thrown away again would still show.
        long before = GC.GetTotalAllocatedBytes();
        var e = Assert.ThrowsAny<SceneLoadException>(() => w.Runtime.Scenes.LoadNow("Test"));
        Assert.Contains($"more than the {SceneFileLoader.MaxObjects:N0} objects one scene may", e.Message);
        Assert.Contains("through Prefabs/Bomb0.json -> Prefabs/Bomb1.json -> ", e.Message);
        // The limit is 2 GiB, 2,147,483,648 bytes. The L is needed because 2 << 30 as an int turns
        // negative.
        Assert.InRange(GC.GetTotalAllocatedBytes() - before, 0, 2L << 30);
        Assert.NotNull(SceneObject.Find("before"));
    }

    /// <summary>
    /// The scene text in this test is sound, so the refusal must come from the material. The error
    /// has to name the material's file and the place in it, or the reader would search the scene
    /// for the mistake.
    /// </summary>
    [Theory]
    [InlineData("""{ "color": "#808080", "color": "#FF0000" }""", "Materials/Bad.json: $", "Duplicate property 'color'")]
    [InlineData("""{ "color": null }""", "Materials/Bad.json: $.color", "null is not a Color")]
    [InlineData("""{ "tiling": [1e39, 1] }""", "Materials/Bad.json: $.tiling[0]", "out of range")]
    [InlineData("""{ "base": 3 }""", "Materials/Bad.json: $.base", "expected a string")]
    [InlineData("""{ "shine": 1 }""", "Materials/Bad.json: $.shine", "a material has no property 'shine'")]
    [InlineData("""{ "color": """, "Materials/Bad.json: $", "bad JSON")]
    public void A_bad_material_file_refuses_the_scene_that_uses_it(string material, string where, string why)
    {
        Directory.CreateDirectory(Path.Combine(root, "Resources", "Materials"));
        File.WriteAllText(Path.Combine(root, "Resources", "Materials", "Bad.json"), material);
        using var w = World("""{ "objects": [ { "name": "a", "components": [ { "type": "MeshRenderer", "mesh": "box", "material": "Materials/Bad" } ] } ] }""");
        var e = Assert.ThrowsAny<SceneLoadException>(() => w.Runtime.Scenes.LoadNow("Test"));
        Assert.Contains(where, e.Message);
        Assert.Contains(why, e.Message);
    }

    /// <summary>
    /// Loop includes itself directly, and Ping does so through Pong, where the message shows the
    /// whole way round. Deep0 has no loop and is stopped by its depth alone.
    /// </summary>
    [Theory]
    [InlineData("Loop", "Prefabs/Loop.json: $: the prefab includes itself (Prefabs/Loop.json -> Prefabs/Loop.json)")]
    [InlineData("Ping", "the prefab includes itself (Prefabs/Ping.json -> Prefabs/Pong.json -> Prefabs/Ping.json)")]
    [InlineData("Deep0", "nest more than 64 deep")]
    public void A_prefab_that_includes_itself_or_nests_too_deep_is_refused_by_name(string prefab, string message)
    {
        File.WriteAllText(Path.Combine(root, "Prefabs", "Loop.json"), """{ "name": "Loop", "children": [ { "prefab": "Prefabs/Loop" } ] }""");
        File.WriteAllText(Path.Combine(root, "Prefabs", "Ping.json"), """{ "name": "Ping", "children": [ { "prefab": "Prefabs/Pong" } ] }""");
        File.WriteAllText(Path.Combine(root, "Prefabs", "Pong.json"), """{ "name": "Pong", "children": [ { "prefab": "Prefabs/Ping" } ] }""");
        // Deep0 to Deep69 each hold the next one and Deep70 ends the chain, which makes 71 levels
        // against the 64 allowed. Every file is written for each row, but the scene uses only the
        // prefab the row names.
        for (int i = 0; i < 70; i++) // a chain without a loop, longer than any house needs
            File.WriteAllText(Path.Combine(root, "Prefabs", $"Deep{i}.json"), $$"""{ "name": "D{{i}}", "children": [ { "prefab": "Prefabs/Deep{{i + 1}}" } ] }""");
        File.WriteAllText(Path.Combine(root, "Prefabs", "Deep70.json"), """{ "name": "End" }""");
        using var w = World($$"""{ "objects": [ { "prefab": "Prefabs/{{prefab}}" } ] }""");
        var e = Assert.ThrowsAny<SceneLoadException>(() => w.Runtime.Scenes.LoadNow("Test"));
        Assert.Contains(message, e.Message);
        // The chain of prefabs is given within one line, so the error stays a single line of text.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// The build list is read straight from the folder, with no world or scene needed. A name
    /// listed twice is reported at its second place, so [ "Menu", "Menu" ] points to $.scenes[1].
    /// </summary>
    [Theory]
    [InlineData("""{ "scenes": [ "Menu", 3 ] }""", "$.scenes[1]", "expected a scene name")]
    [InlineData("""{ "scenes": [ "" ] }""", "$.scenes[0]", "expected a scene name")]
    [InlineData("""{ "scenes": [ "Menu", "Menu" ] }""", "$.scenes[1]", "listed twice")]
    [InlineData("""{ "scenes": "Menu" }""", "$.scenes", "expected an array")]
    [InlineData("""{ "scenes": [ "Menu" ], "scenes": [ "Game" ] }""", "$", "Duplicate property 'scenes'")]
    [InlineData("""{ "scenes": [ "Menu" ], "start": 1 }""", "$.start", "unknown build list property")]
    [InlineData("""[ "Menu" ]""", "$", "a JSON object")]
    [InlineData("""{ "scenes": [ "Menu" """, "$", "bad JSON")]
    public void A_bad_build_list_is_refused_with_one_error(string json, string where, string why)
    {
        File.WriteAllText(Path.Combine(root, "Scenes", "build.json"), json);
        var e = Assert.ThrowsAny<SceneLoadException>(() => FileSceneSource.ReadBuildList(new AssetLocator(root)));
        Assert.StartsWith($"Scenes/build.json: {where}", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Theory]
    [InlineData("../Config/build")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    public void A_scene_name_outside_the_scenes_folder_is_refused(string name)
    {
        Directory.CreateDirectory(Path.Combine(root, "Config"));
        // This is a valid scene at the very spot "../Config/build" leads to. Without it the load
        // would fail for a missing file, and the test would not show that the name itself is
        // refused.
        File.WriteAllText(Path.Combine(root, "Config", "build.json"), """{ "objects": [ { "name": "x" } ] }""");
        using var w = World("""{ "objects": [] }""");
        var e = Assert.ThrowsAny<SceneLoadException>(() => w.Runtime.Scenes.LoadNow(name));
        Assert.Contains("is not a scene name", e.Message);
    }

    [Fact]
    public void A_missing_resource_gives_nothing_and_one_warning()
    {
        using var w = World("""{ "objects": [] }""");
        // The static Load reads from the world made above. The name is asked for twice because the
        // second miss must not warn again.
        Assert.Null(Engine.Resources.Resources.Load<Texture>("ItemsImage/Nothing"));
        Assert.Null(Engine.Resources.Resources.Load<Texture>("ItemsImage/Nothing"));
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("ItemsImage/Nothing"));
        // A path that climbs out of the resources folder gives null like a missing one, and does
        // not throw.
        Assert.Null(Engine.Resources.Resources.Load<Texture>("../../etc/passwd"));
    }

    [Fact]
    public void Pictures_round_trip_through_the_png_codec()
    {
        var px = new byte[3 * 2 * 4];
        // The 24 bytes run from 0 to 253 in steps of 11, so no value wraps or repeats. Swapped
        // channels, swapped rows or colours changed by the alpha would all show in the comparison.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 11);
        File.WriteAllBytes(Path.Combine(root, "Resources", "dot.png"), Png.Encode(3, 2, px));
        using var w = World("""{ "objects": [] }""");
        var t = Engine.Resources.Resources.Load<Texture>("dot")!;
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(px, t.Pixels);
    }
}
