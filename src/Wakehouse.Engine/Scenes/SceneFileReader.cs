/*
 * Turns scene and prefab JSON into ObjectLayout trees without creating any scene object. ReadScene
 * and ReadPrefab both go through ReadObject, which calls itself for children and goes back to
 * ReadPrefab when an entry names a prefab. Finished prefabs are kept in a cache by full path and
 * cloned for each entry that uses them, while the list of prefabs being read catches inclusion
 * loops. Component fields are checked by name here but stay JSON; only object properties such as
 * position are converted at once. The first error throws a DataFileException and ends the reading.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wakehouse.Engine.Resources;
using static Wakehouse.Engine.Scenes.SceneValues;

namespace Wakehouse.Engine.Scenes;

/// <summary>
/// Reads scene and prefab files (JSON) into layouts, checked whole before any object exists; expands prefabs
/// and their overrides.
/// </summary>
internal sealed class SceneFileReader
{
    private readonly SceneFileLoader loader;
    private readonly SceneValueConverter values;
    private readonly AssetLocator assets;
    /// <summary>
    /// Holds only prefabs that were read to the end, by full path. The layouts are shared, so
    /// whoever wants to change one must clone it first.
    /// </summary>
    private readonly Dictionary<string, ObjectLayout> prefabCache = new(StringComparer.Ordinal);

    /// <param name="loader">Named in the contexts handed to converters.</param>
    /// <param name="values">Reads the values an override or a layout holds.</param>
    /// <param name="assets">Where prefabs and scene files are found.</param>
    public SceneFileReader(SceneFileLoader loader, SceneValueConverter values, AssetLocator assets)
    {
        this.loader = loader;
        this.values = values;
        this.assets = assets;
    }

    /// <summary>Reads a scene file: checks its syntax, expands its prefabs, and returns its root objects.</summary>
    public List<ObjectLayout> ReadScene(string file)
    {
        var display = Display(file);
        var root = DataFile.ReadNode(file, display);
        if (root is not JsonObject obj) throw new DataFileException(display, "$", "a scene file is a JSON object with an \"objects\" array");
        // Other properties at the top of a scene file are not examined.
        if (obj["objects"] is not JsonArray list) throw new DataFileException(display, "$.objects", "missing the \"objects\" array");
        var layouts = new List<ObjectLayout>();
        long objects = 0;
        for (int i = 0; i < list.Count; i++)
        {
            layouts.Add(ReadObject(list[i], display, $"$.objects[{i}]", depth: 0));
            objects += layouts[^1].ObjectCount;
            // Tested after each root, so reading stops at the entry that passes the limit: two
            // roots of 30,000 objects fail at the second one.
            if (objects > SceneFileLoader.MaxObjects) throw TooManyObjects(display, $"$.objects[{i}]");
        }
        return layouts;
    }

    // The prefabs being read, outermost first: a prefab met again while it is still being read includes itself.
    private readonly List<string> reading = new();

    /// <summary>Reads a prefab file: one object (with its children), or an "objects" array holding one.</summary>
    public ObjectLayout ReadPrefab(string file) => ReadPrefab(file, 1);

    /// <summary>
    /// Returns the cached layout itself, not a copy. Depth is the nesting level given to the
    /// prefab's root object. Neither lock is held while the file is read, since reading may come
    /// back here for a nested prefab.
    /// </summary>
    private ObjectLayout ReadPrefab(string file, int depth)
    {
        // The full path is the key, so different spellings of one path share a cache entry and are
        // recognised as the same file in a loop.
        var full = System.IO.Path.GetFullPath(file);
        lock (prefabCache)
        {
            if (prefabCache.TryGetValue(full, out var cached)) return cached;
        }
        var display = Display(file);
        lock (reading)
        {
            if (reading.Contains(full))
            {
                // The loop is shown from the first meeting onwards: with A, B and C being read and
                // C including B, the message says B -> C -> B, without A.
                var loop = reading.SkipWhile(f => f != full).Append(full).Select(Display);
                throw new DataFileException(display, "$", $"the prefab includes itself ({string.Join(" -> ", loop)})");
            }
            reading.Add(full);
        }
        try
        {
            var root = DataFile.ReadNode(file, display);
            ObjectLayout layout;
            if (root is JsonObject o && o["objects"] is JsonArray arr)
            {
                if (arr.Count != 1) throw new DataFileException(display, "$.objects", "a prefab holds exactly one root object");
                layout = ReadObject(arr[0], display, "$.objects[0]", depth);
            }
            else layout = ReadObject(root, display, "$", depth);
            // Reached only when the whole prefab was read, so a file that failed is read afresh
            // next time.
            lock (prefabCache) prefabCache[full] = layout;
            return layout;
        }
        finally
        {
            // Also needed after an error: a path left in the list would make the next read report
            // a loop that is not there.
            lock (reading) reading.Remove(full);
        }
    }

    /// <summary>
    /// Names a file in messages relative to the assets root when it lies under it, otherwise as it
    /// was given.
    /// </summary>
    private string Display(string file)
    {
        var full = System.IO.Path.GetFullPath(file);
        var root = System.IO.Path.GetFullPath(assets.Root);
        return full.StartsWith(root, StringComparison.Ordinal) ? System.IO.Path.GetRelativePath(root, full) : file;
    }

    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    { "name", "tag", "layer", "active", "parent", "position", "rotation", "scale", "components", "children", "prefab", "override" };

    /// <summary>
    /// Reads one entry in a fixed order: prefab copy, own properties, added components and
    /// children, object count, overrides. Later steps win over earlier ones, so an entry's name
    /// replaces the prefab's, and an override of the root's name replaces both.
    /// </summary>
    private ObjectLayout ReadObject(JsonNode? node, string file, string path, int depth)
    {
        if (node is not JsonObject o) throw new DataFileException(file, path, "an object entry must be a JSON object");
        // A root of a scene has depth 0; if it names a prefab, that prefab's object is read at 1
        // and its children at 2. Depth 64 is still accepted, 65 is not.
        if (depth > SceneFileLoader.MaxDepth) throw new DataFileException(file, path, $"objects nest more than {SceneFileLoader.MaxDepth} deep, counting the prefabs they include");

        ObjectLayout layout;
        if (o["prefab"] is JsonNode prefabNode)
        {
            var prefabName = prefabNode.GetValueKind() == JsonValueKind.String ? prefabNode.GetValue<string>() : throw new DataFileException(file, path + ".prefab", "the prefab is named by a string");
            var prefabFile = assets.InsideAssets(prefabName + ".json")
                ?? throw new DataFileException(file, path + ".prefab", $"'{prefabName}' is not a prefab name: prefabs are named from the assets folder and stay inside it, e.g. \"Prefabs/Door\"");
            if (!File.Exists(prefabFile)) throw new DataFileException(file, path + ".prefab", $"no prefab file '{prefabName}.json' under {assets.Root}");
            // The clone is essential: the lines below change the layout, and without it one
            // instance's name, children and overrides would show up in the cached prefab and in
            // later instances.
            layout = ReadPrefab(prefabFile, depth + 1).DeepClone();
            // Only the root takes the place of the including entry; the prefab's children keep
            // pointing into the prefab file.
            layout.File = file;
            layout.JsonPath = path;
        }
        else layout = new ObjectLayout { File = file, JsonPath = path, Name = "New Object" };

        // A misspelt property is refused instead of being silently ignored.
        foreach (var (key, value) in o)
        {
            if (IsComment(key)) continue;
            if (!ObjectKeys.Contains(key)) throw new DataFileException(file, $"{path}.{key}", $"unknown object property '{key}'");
        }
        // A property that is JSON null does not match JsonNode, so here and in the lines below
        // null counts as absent and keeps the prefab's value or the default.
        if (o["name"] is JsonNode n) layout.Name = ReadString(n, file, path + ".name");
        if (o["tag"] is JsonNode t) layout.Tag = ReadString(t, file, path + ".tag");
        if (o["layer"] is JsonNode l) layout.Layer = ReadLayer(l, file, path + ".layer");
        if (o["active"] is JsonNode a) layout.Active = ReadBool(a, file, path + ".active");
        if (o["parent"] is JsonNode p) layout.ParentPath = ReadString(p, file, path + ".parent");
        if (o["position"] is JsonNode pos) layout.Position = (Vector3)ConvertStatic(pos, typeof(Vector3), file, path + ".position");
        if (o["rotation"] is JsonNode rot) layout.Rotation = (Quaternion)ConvertStatic(rot, typeof(Quaternion), file, path + ".rotation");
        // A single number scales all axes alike: 2 becomes (2, 2, 2).
        if (o["scale"] is JsonNode sc)
            layout.Scale = sc.GetValueKind() == JsonValueKind.Number ? new Vector3((float)ConvertStatic(sc, typeof(float), file, path + ".scale")) : (Vector3)ConvertStatic(sc, typeof(Vector3), file, path + ".scale");

        if (o["components"] is JsonNode comps)
        {
            if (comps is not JsonArray ca) throw new DataFileException(file, path + ".components", "components are a JSON array");
            // Added after the components that came with the prefab, so the indexes of those do not
            // shift.
            for (int i = 0; i < ca.Count; i++) layout.Components.Add(ReadComponent(ca[i], file, $"{path}.components[{i}]"));
        }
        if (o["children"] is JsonNode kids)
        {
            if (kids is not JsonArray ka) throw new DataFileException(file, path + ".children", "children are a JSON array");
            for (int i = 0; i < ka.Count; i++) layout.Children.Add(ReadObject(ka[i], file, $"{path}.children[{i}]", depth + 1));
        }
        // Counted as it is read, so prefabs that include each other many times over are refused long
        // before their copies fill the memory.
        long count = 1;
        // Children have their totals already, so adding them covers the whole subtree: one leaf
        // and one child of four objects give 1 + 1 + 4 = 6. This replaces the count cloned from
        // the prefab. The sum is a long so that it can pass the limit without overflowing.
        foreach (var child in layout.Children) count += child.ObjectCount;
        if (count > SceneFileLoader.MaxObjects) throw TooManyObjects(file, path);
        layout.ObjectCount = (int)count;
        // Overrides come last so that they can also reach children and components this entry
        // added. They change existing objects and never add any, so the count above still holds.
        if (o["override"] is JsonNode ov)
        {
            if (ov is not JsonObject oo) throw new DataFileException(file, path + ".override", "overrides are a JSON object");
            foreach (var (key, value) in oo) ApplyOverride(layout, key, value, file, $"{path}.override['{key}']");
        }
        return layout;
    }

    private DataFileException TooManyObjects(string file, string path)
    {
        // Empty when the limit is passed outside any prefab; the message then leaves out the
        // chain.
        List<string> chain;
        lock (reading) chain = reading.Select(Display).ToList();
        string through = chain.Count > 0 ? $" (through {string.Join(" -> ", chain)})" : "";
        return new DataFileException(file, path, $"the scene would build more than the {SceneFileLoader.MaxObjects:N0} objects one scene may{through}");
    }

    /// <summary>
    /// Applies one override to the object its key points at, starting from the given root. Keys are
    /// applied in file order, so after an override renames a child, later keys must use the new
    /// name.
    /// </summary>
    private void ApplyOverride(ObjectLayout root, string key, JsonNode? value, string file, string path)
    {
        if (IsComment(key)) return;
        // "Frame/Panel#Light[1]" gives the path "Frame/Panel", the type "Light" and the index 1;
        // "#Light" has an empty path and stays on the root.
        var (objPath, typeName, index) = ComponentAddress.Parse(key, file, path);
        var target = root;
        foreach (var part in objPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            // Names are matched exactly, and the first of several children with the same name is
            // taken.
            target = target.Children.FirstOrDefault(c => c.Name == part) ?? throw new DataFileException(file, path, $"the prefab has no child '{part}' on the way to '{objPath}'");
        }
        if (value is not JsonObject fields) throw new DataFileException(file, path, "an override is a JSON object of values");
        if (typeName == null)
        {
            foreach (var (k, v) in fields)
            {
                switch (k)
                {
                    // Unlike in an object entry, JSON null is not skipped here: the readers of
                    // booleans, strings and layers refuse it.
                    case "active": target.Active = ReadBool(v, file, path + ".active"); break;
                    case "name": target.Name = ReadString(v, file, path + ".name"); break;
                    case "tag": target.Tag = ReadString(v, file, path + ".tag"); break;
                    case "layer": target.Layer = ReadLayer(v, file, path + ".layer"); break;
                    case "position": target.Position = (Vector3)ConvertStatic(v, typeof(Vector3), file, path + ".position"); break;
                    case "rotation": target.Rotation = (Quaternion)ConvertStatic(v, typeof(Quaternion), file, path + ".rotation"); break;
                    case "scale": target.Scale = (Vector3)ConvertStatic(v, typeof(Vector3), file, path + ".scale"); break;
                    default:
                        if (!IsComment(k)) throw new DataFileException(file, $"{path}.{k}", $"an object override sets active, name, tag, layer, position, rotation or scale, not '{k}'");
                        break;
                }
            }
            return;
        }
        // Matches the type as the file wrote it or its class name, but not a base class. The index
        // counts the matches in list order, so [1] with a single match is an error.
        var comp = target.Components.Where(c => c.TypeName == typeName || c.Type.Name == typeName).Skip(index).FirstOrDefault()
                   ?? throw new DataFileException(file, path, $"'{target.Name}' in the prefab has no component '{typeName}'");
        foreach (var (k, v) in fields)
        {
            if (IsComment(k)) continue;
            if (k == "enabled") { comp.Enabled = ReadBool(v, file, path + ".enabled"); continue; }
            // The '@' lets an override reach a field that is itself called "enabled", since the
            // bare word switches the component.
            var field = k.StartsWith('@') ? k[1..] : k;
            if (FindMember(comp.Type, field) == null) throw new DataFileException(file, $"{path}.{k}", $"{comp.Type.Name} has no field '{field}'");
            // Replaces the field's whole value, with no merging. The new entry carries this file
            // and path, so an error in the value can be traced to the override and not to the
            // prefab.
            comp.Fields[field] = new FieldValue(v?.DeepClone(), file, $"{path}.{k}");
        }
    }

    private ComponentLayout ReadComponent(JsonNode? node, string file, string path)
    {
        if (node is not JsonObject o) throw new DataFileException(file, path, "a component entry must be a JSON object");
        if (o["type"] is not JsonNode tn || tn.GetValueKind() != JsonValueKind.String) throw new DataFileException(file, path + ".type", "every component names its \"type\"");
        var typeName = tn.GetValue<string>();
        // Find sets the error text whenever it returns null, so the message is there when this
        // throws.
        var type = ComponentRegistry.Find(typeName, out var error) ?? throw new DataFileException(file, path + ".type", error!);
        var layout = new ComponentLayout { TypeName = typeName, Type = type };
        foreach (var (key, value) in o)
        {
            if (key == "type" || IsComment(key)) continue;
            if (key == "enabled") { layout.Enabled = ReadBool(value, file, path + ".enabled"); continue; }
            // "@type" and "@enabled" set a component's own fields of those names (a light's type).
            var field = key.StartsWith('@') ? key[1..] : key;
            if (FindMember(type, field) == null) throw new DataFileException(file, $"{path}.{key}", $"{type.Name} has no field '{field}'");
            // The value is not converted yet, and a JSON null is kept as a null value instead of
            // being dropped.
            layout.Fields[field] = new FieldValue(value?.DeepClone(), file, $"{path}.{key}");
        }
        return layout;
    }


    private static string ReadString(JsonNode? n, string file, string path) =>
        n != null && n.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : throw new DataFileException(file, path, "expected a string");

    private static bool ReadBool(JsonNode? n, string file, string path) =>
        n != null && n.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? n.GetValue<bool>() : throw new DataFileException(file, path, "expected true or false");

    private static int ReadLayer(JsonNode? n, string file, string path)
    {
        double d = n != null && n.GetValueKind() == JsonValueKind.Number ? Number(n, file, path) : throw new DataFileException(file, path, "expected a layer number 0 to 31");
        // Accepts 0, 31 and also 5.0, but refuses 32, -1 and 2.5.
        return d is >= 0 and <= 31 && d == Math.Floor(d) ? (int)d : throw new DataFileException(file, path, $"a layer is a whole number 0 to 31, not {Describe(n)}");
    }


    /// <summary>
    /// Converts with no owner and no table of objects, so it serves plain values such as vectors
    /// and numbers, not references to scene objects. Callers cast the result straight to the type
    /// they asked for.
    /// </summary>
    private object ConvertStatic(JsonNode? node, Type type, string file, string path) =>
        values.Convert(node, type, new ValueContext(loader, null, null, file, path), path)!;
}
