using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wakehouse.Engine;

/// <summary>
/// Reads scene and prefab files (JSON) into object trees. A file is read and checked whole before any
/// object exists, then built in one batch; any error refuses the whole file with one message naming the
/// file, the JSON path and the reason.
/// </summary>
public sealed class SceneFileLoader
{
    private readonly AssetLocator assets;
    private readonly ResourceCache resources;
    private readonly Dictionary<string, ObjectLayout> prefabCache = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, Func<JsonNode, ValueContext, object?>> converters = new();
    private static readonly Dictionary<(Type, string), MemberInfo?> members = new();

    public SceneFileLoader(AssetLocator assets, ResourceCache resources)
    {
        this.assets = assets;
        this.resources = resources;
    }

    /// <summary>Teaches the loader a value type of its own (an engine system's asset type, say).</summary>
    public static void RegisterConverter(Type type, Func<JsonNode, ValueContext, object?> convert)
    {
        lock (converters) converters[type] = convert;
    }

    // ---------------------------------------------------------------- reading

    /// <summary>Reads a scene file: checks its syntax, expands its prefabs, and returns its root objects.</summary>
    public List<ObjectLayout> ReadScene(string file)
    {
        var display = Display(file);
        var root = ParseFile(file, display);
        if (root is not JsonObject obj) throw new DataFileException(display, "$", "a scene file is a JSON object with an \"objects\" array");
        if (obj["objects"] is not JsonArray list) throw new DataFileException(display, "$.objects", "missing the \"objects\" array");
        var layouts = new List<ObjectLayout>();
        for (int i = 0; i < list.Count; i++)
            layouts.Add(ReadObject(list[i], display, $"$.objects[{i}]", depth: 0));
        return layouts;
    }

    /// <summary>Objects nest no deeper than this, counting through the prefabs they include.</summary>
    public const int MaxDepth = 64;

    // The prefabs being read, outermost first: a prefab met again while it is still being read includes itself.
    private readonly List<string> reading = new();

    /// <summary>Reads a prefab file: one object (with its children), or an "objects" array holding one.</summary>
    public ObjectLayout ReadPrefab(string file) => ReadPrefab(file, 1);

    private ObjectLayout ReadPrefab(string file, int depth)
    {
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
                var loop = reading.SkipWhile(f => f != full).Append(full).Select(Display);
                throw new DataFileException(display, "$", $"the prefab includes itself ({string.Join(" -> ", loop)})");
            }
            reading.Add(full);
        }
        try
        {
            var root = ParseFile(file, display);
            ObjectLayout layout;
            if (root is JsonObject o && o["objects"] is JsonArray arr)
            {
                if (arr.Count != 1) throw new DataFileException(display, "$.objects", "a prefab holds exactly one root object");
                layout = ReadObject(arr[0], display, "$.objects[0]", depth);
            }
            else layout = ReadObject(root, display, "$", depth);
            lock (prefabCache) prefabCache[full] = layout;
            return layout;
        }
        finally
        {
            lock (reading) reading.Remove(full);
        }
    }

    private string Display(string file)
    {
        var full = System.IO.Path.GetFullPath(file);
        var root = System.IO.Path.GetFullPath(assets.Root);
        return full.StartsWith(root, StringComparison.Ordinal) ? System.IO.Path.GetRelativePath(root, full) : file;
    }

    /// <summary>Reads and parses a data file whole, refusing it with the file, the JSON path and the reason.</summary>
    internal static JsonNode? ParseFile(string file, string display) => DataFile.ReadNode(file, display);

    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    { "name", "tag", "layer", "active", "parent", "position", "rotation", "scale", "components", "children", "prefab", "override" };

    private ObjectLayout ReadObject(JsonNode? node, string file, string path, int depth)
    {
        if (node is not JsonObject o) throw new DataFileException(file, path, "an object entry must be a JSON object");
        if (depth > MaxDepth) throw new DataFileException(file, path, $"objects nest more than {MaxDepth} deep, counting the prefabs they include");

        ObjectLayout layout;
        if (o["prefab"] is JsonNode prefabNode)
        {
            var prefabName = prefabNode.GetValueKind() == JsonValueKind.String ? prefabNode.GetValue<string>() : throw new DataFileException(file, path + ".prefab", "the prefab is named by a string");
            var prefabFile = assets.InsideAssets(prefabName + ".json")
                ?? throw new DataFileException(file, path + ".prefab", $"'{prefabName}' is not a prefab name: prefabs are named from the assets folder and stay inside it, e.g. \"Prefabs/Door\"");
            if (!File.Exists(prefabFile)) throw new DataFileException(file, path + ".prefab", $"no prefab file '{prefabName}.json' under {assets.Root}");
            layout = ReadPrefab(prefabFile, depth + 1).DeepClone();
            layout.File = file;
            layout.JsonPath = path;
        }
        else layout = new ObjectLayout { File = file, JsonPath = path, Name = "New Object" };

        foreach (var (key, value) in o)
        {
            if (IsComment(key)) continue;
            if (!ObjectKeys.Contains(key)) throw new DataFileException(file, $"{path}.{key}", $"unknown object property '{key}'");
        }
        if (o["name"] is JsonNode n) layout.Name = ReadString(n, file, path + ".name");
        if (o["tag"] is JsonNode t) layout.Tag = ReadString(t, file, path + ".tag");
        if (o["layer"] is JsonNode l) layout.Layer = ReadLayer(l, file, path + ".layer");
        if (o["active"] is JsonNode a) layout.Active = ReadBool(a, file, path + ".active");
        if (o["parent"] is JsonNode p) layout.ParentPath = ReadString(p, file, path + ".parent");
        if (o["position"] is JsonNode pos) layout.Position = (Vector3)ConvertStatic(pos, typeof(Vector3), file, path + ".position");
        if (o["rotation"] is JsonNode rot) layout.Rotation = (Quaternion)ConvertStatic(rot, typeof(Quaternion), file, path + ".rotation");
        if (o["scale"] is JsonNode sc)
            layout.Scale = sc.GetValueKind() == JsonValueKind.Number ? new Vector3((float)ConvertStatic(sc, typeof(float), file, path + ".scale")) : (Vector3)ConvertStatic(sc, typeof(Vector3), file, path + ".scale");

        if (o["components"] is JsonNode comps)
        {
            if (comps is not JsonArray ca) throw new DataFileException(file, path + ".components", "components are a JSON array");
            for (int i = 0; i < ca.Count; i++) layout.Components.Add(ReadComponent(ca[i], file, $"{path}.components[{i}]"));
        }
        if (o["children"] is JsonNode kids)
        {
            if (kids is not JsonArray ka) throw new DataFileException(file, path + ".children", "children are a JSON array");
            for (int i = 0; i < ka.Count; i++) layout.Children.Add(ReadObject(ka[i], file, $"{path}.children[{i}]", depth + 1));
        }
        if (o["override"] is JsonNode ov)
        {
            if (ov is not JsonObject oo) throw new DataFileException(file, path + ".override", "overrides are a JSON object");
            foreach (var (key, value) in oo) ApplyOverride(layout, key, value, file, $"{path}.override['{key}']");
        }
        return layout;
    }

    private void ApplyOverride(ObjectLayout root, string key, JsonNode? value, string file, string path)
    {
        if (IsComment(key)) return;
        var (objPath, typeName, index) = ComponentAddress.Parse(key, file, path);
        var target = root;
        foreach (var part in objPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            target = target.Children.FirstOrDefault(c => c.Name == part) ?? throw new DataFileException(file, path, $"the prefab has no child '{part}' on the way to '{objPath}'");
        }
        if (value is not JsonObject fields) throw new DataFileException(file, path, "an override is a JSON object of values");
        if (typeName == null)
        {
            foreach (var (k, v) in fields)
            {
                switch (k)
                {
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
        var comp = target.Components.Where(c => c.TypeName == typeName || c.Type.Name == typeName).Skip(index).FirstOrDefault()
                   ?? throw new DataFileException(file, path, $"'{target.Name}' in the prefab has no component '{typeName}'");
        foreach (var (k, v) in fields)
        {
            if (IsComment(k)) continue;
            if (k == "enabled") { comp.Enabled = ReadBool(v, file, path + ".enabled"); continue; }
            var field = k.StartsWith('@') ? k[1..] : k;
            if (FindMember(comp.Type, field) == null) throw new DataFileException(file, $"{path}.{k}", $"{comp.Type.Name} has no field '{field}'");
            comp.Fields[field] = new FieldValue(v?.DeepClone(), file, $"{path}.{k}");
        }
    }

    private ComponentLayout ReadComponent(JsonNode? node, string file, string path)
    {
        if (node is not JsonObject o) throw new DataFileException(file, path, "a component entry must be a JSON object");
        if (o["type"] is not JsonNode tn || tn.GetValueKind() != JsonValueKind.String) throw new DataFileException(file, path + ".type", "every component names its \"type\"");
        var typeName = tn.GetValue<string>();
        var type = ComponentRegistry.Find(typeName, out var error) ?? throw new DataFileException(file, path + ".type", error!);
        var layout = new ComponentLayout { TypeName = typeName, Type = type };
        foreach (var (key, value) in o)
        {
            if (key == "type" || IsComment(key)) continue;
            if (key == "enabled") { layout.Enabled = ReadBool(value, file, path + ".enabled"); continue; }
            // "@type" and "@enabled" set a component's own fields of those names (a light's type).
            var field = key.StartsWith('@') ? key[1..] : key;
            if (FindMember(type, field) == null) throw new DataFileException(file, $"{path}.{key}", $"{type.Name} has no field '{field}'");
            layout.Fields[field] = new FieldValue(value?.DeepClone(), file, $"{path}.{key}");
        }
        return layout;
    }

    private static bool IsComment(string key) => key.StartsWith("//", StringComparison.Ordinal) || key.StartsWith('$');

    private static string ReadString(JsonNode? n, string file, string path) =>
        n != null && n.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : throw new DataFileException(file, path, "expected a string");

    private static bool ReadBool(JsonNode? n, string file, string path) =>
        n != null && n.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? n.GetValue<bool>() : throw new DataFileException(file, path, "expected true or false");

    private static int ReadLayer(JsonNode? n, string file, string path)
    {
        double d = n != null && n.GetValueKind() == JsonValueKind.Number ? Number(n, file, path) : throw new DataFileException(file, path, "expected a layer number 0 to 31");
        return d is >= 0 and <= 31 && d == Math.Floor(d) ? (int)d : throw new DataFileException(file, path, $"a layer is a whole number 0 to 31, not {Describe(n)}");
    }

    /// <summary>A JSON number as a finite double; 1e999 and the like are refused, never turned into infinity.</summary>
    private static double Number(JsonNode n, string file, string path)
    {
        double d;
        try { d = n.GetValue<double>(); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
        {
            throw new DataFileException(file, path, $"{Describe(n)} is not a number this game can hold");
        }
        return double.IsFinite(d) ? d : throw new DataFileException(file, path, $"{Describe(n)} is out of range");
    }

    private static float FiniteFloat(JsonNode n, string file, string path)
    {
        double d = Number(n, file, path);
        return Math.Abs(d) <= float.MaxValue ? (float)d : throw new DataFileException(file, path, $"{Describe(n)} is out of range for a number of the game (about ±3.4e38)");
    }

    // ---------------------------------------------------------------- building

    /// <summary>Builds the objects of a scene that <see cref="ReadScene"/> read. Call inside a runtime build batch.</summary>
    public void Build(IReadOnlyList<ObjectLayout> roots, SceneObject? parent = null)
    {
        var built = new List<(ObjectLayout Layout, SceneObject Obj)>();
        var byPath = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var ambiguous = new HashSet<string>(StringComparer.Ordinal);
        foreach (var layout in roots)
        {
            SceneObject? p = parent;
            if (layout.ParentPath != null)
            {
                if (!byPath.TryGetValue(Normalise(layout.ParentPath), out p))
                    throw new DataFileException(layout.File, layout.JsonPath + ".parent", $"no object at '{layout.ParentPath}' defined before this one");
            }
            Create(layout, p, built, byPath, ambiguous);
        }
        foreach (var (layout, obj) in built)
        {
            for (int i = 0; i < layout.Components.Count; i++)
            {
                var cs = layout.Components[i];
                var component = cs.Instance!;
                foreach (var (name, field) in cs.Fields) SetField(cs, component, name, field, obj, byPath, ambiguous);
            }
        }
    }

    /// <summary>Builds one prefab instance under <paramref name="parent"/> (or as a root) and returns its root.</summary>
    public SceneObject BuildOne(ObjectLayout layout, SceneObject? parent)
    {
        SceneObject? result = null;
        var built = new List<(ObjectLayout, SceneObject)>();
        var byPath = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var ambiguous = new HashSet<string>(StringComparer.Ordinal);
        result = Create(layout, parent, built, byPath, ambiguous);
        foreach (var (s, obj) in built)
            foreach (var cs in s.Components)
                foreach (var (name, field) in cs.Fields) SetField(cs, cs.Instance!, name, field, obj, byPath, ambiguous);
        return result;
    }

    private static string Normalise(string path) => path.StartsWith('/') ? path : "/" + path;

    /// <summary>
    /// Sets one field of a built component. Whatever goes wrong (a value the converter refuses, a property
    /// whose setter throws) refuses the file at that field, so a build never stops half-way with a bare error.
    /// </summary>
    private void SetField(ComponentLayout cs, Component component, string name, FieldValue field, SceneObject obj,
        Dictionary<string, SceneObject> byPath, HashSet<string> ambiguous)
    {
        var member = FindMember(cs.Type, name)!;
        var ctx = new ValueContext(this, obj, byPath, field.File, field.JsonPath) { Ambiguous = ambiguous };
        var value = Convert(field.Value, MemberType(member), ctx, field.JsonPath);
        try { SetMember(member, component, value); }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException or InvalidOperationException or FormatException)
        {
            throw new DataFileException(field.File, field.JsonPath, $"{cs.Type.Name}.{name} refused the value: {Unwrap(e).Message}");
        }
    }

    private static Exception Unwrap(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? Unwrap(inner) : e;

    private SceneObject Create(ObjectLayout layout, SceneObject? parent, List<(ObjectLayout, SceneObject)> built, Dictionary<string, SceneObject> byPath, HashSet<string> ambiguous)
    {
        var obj = new SceneObject(layout.Name) { Tag = layout.Tag, Layer = layout.Layer };
        if (!layout.Active) obj.SetActiveSelfSilently(false);
        if (parent != null) obj.SetParent(parent, worldPositionStays: false);
        obj.Transform.LocalPosition = layout.Position;
        obj.Transform.LocalRotation = layout.Rotation;
        obj.Transform.LocalScale = layout.Scale;
        var path = parent == null ? "/" + layout.Name : PathOf(obj);
        if (!byPath.TryAdd(path, obj)) ambiguous.Add(path);
        foreach (var cs in layout.Components)
        {
            Component c;
            try { c = (Component)Activator.CreateInstance(cs.Type)!; }
            catch (TargetInvocationException e)
            {
                throw new DataFileException(layout.File, layout.JsonPath, $"a {cs.Type.Name} could not be made: {Unwrap(e).Message}");
            }
            if (!cs.Enabled) c.SetEnabledSilently(false);
            obj.Attach(c);
            cs.Instance = c;
        }
        built.Add((layout, obj));
        foreach (var child in layout.Children) Create(child, obj, built, byPath, ambiguous);
        return obj;
    }

    private static string PathOf(SceneObject o) => o.Parent == null ? "/" + o.Name : PathOf(o.Parent) + "/" + o.Name;

    // ---------------------------------------------------------------- values

    internal static MemberInfo? FindMember(Type type, string name)
    {
        lock (members)
        {
            if (members.TryGetValue((type, name), out var m)) return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var t = type; t != null && t != typeof(object) && m == null; t = t.BaseType)
            {
                var f = t.GetField(name, flags);
                if (f != null && !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(NonSerializedAttribute), false) && !f.Name.Contains('<')) { m = f; break; }
                var p = t.GetProperty(name, flags);
                if (p != null && p.CanWrite && p.GetIndexParameters().Length == 0 && p.DeclaringType != typeof(Component)) { m = p; break; }
            }
            members[(type, name)] = m;
            return m;
        }
    }

    private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static void SetMember(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    private object ConvertStatic(JsonNode? node, Type type, string file, string path) =>
        Convert(node, type, new ValueContext(this, null, null, file, path), path)!;

    /// <summary>Turns a JSON value into a value of the field's type.</summary>
    public object? Convert(JsonNode? node, Type type, ValueContext ctx, string path)
    {
        var file = ctx.File;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null) return node == null ? null : Convert(node, underlying, ctx, path);
        // Leaving a field out keeps its default; a null written in the file is a mistake (a reference
        // left empty would only fail later, in play).
        if (node == null) throw new DataFileException(file, path, $"null is not a {type.Name}: leave the field out to keep its default");
        Func<JsonNode, ValueContext, object?>? custom;
        lock (converters) converters.TryGetValue(type, out custom);
        if (custom != null)
        {
            try { return custom(node, ctx with { JsonPath = path }); }
            catch (SceneLoadException) { throw; }
            catch (Exception e)
            {
                throw new DataFileException(file, path, Unwrap(e).Message);
            }
        }
        var kind = node.GetValueKind();
        try
        {
            if (type == typeof(string)) return kind == JsonValueKind.String ? node.GetValue<string>() : Fail("a string");
            if (type == typeof(bool)) return kind is JsonValueKind.True or JsonValueKind.False ? node.GetValue<bool>() : Fail("true or false");
            if (type == typeof(int)) return kind == JsonValueKind.Number ? checked((int)Whole(int.MinValue, int.MaxValue)) : Fail("a whole number");
            if (type == typeof(float)) return kind == JsonValueKind.Number ? FiniteFloat(node, file, path) : Fail("a number");
            if (type == typeof(double)) return kind == JsonValueKind.Number ? Number(node, file, path) : Fail("a number");
            if (type == typeof(long)) return kind == JsonValueKind.Number ? checked((long)Whole(-9.0e15, 9.0e15)) : Fail("a whole number");
            if (type == typeof(byte)) return kind == JsonValueKind.Number ? checked((byte)Whole(0, 255)) : Fail("a number 0..255");
            if (type.IsEnum)
            {
                bool flags = type.IsDefined(typeof(FlagsAttribute), false);
                object? e = null;
                if (kind == JsonValueKind.Number) e = Enum.ToObject(type, checked((int)Whole(int.MinValue, int.MaxValue)));
                else if (kind == JsonValueKind.String && Enum.TryParse(type, node.GetValue<string>(), ignoreCase: false, out var parsed)) e = parsed;
                if (e != null && (flags || Enum.IsDefined(type, e))) return e;
                return Fail($"one of {string.Join(", ", Enum.GetNames(type))}");
            }
            if (type == typeof(Vector2)) { var v = Floats(node, 2, 2); return new Vector2(v[0], v[1]); }
            if (type == typeof(Vector3)) { var v = Floats(node, 2, 3); return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0); }
            if (type == typeof(Vector4)) { var v = Floats(node, 4, 4); return new Vector4(v[0], v[1], v[2], v[3]); }
            if (type == typeof(Quaternion))
            {
                var v = Floats(node, 3, 4);
                if (v.Length == 4 && new Vector4(v[0], v[1], v[2], v[3]).LengthSquared() is not (> 1e-12f and < float.PositiveInfinity))
                    return Fail("a rotation [x, y, z] in degrees or a quaternion [x, y, z, w] of non-zero length");
                return v.Length == 3 ? MathEx.FromEuler(v[0], v[1], v[2]) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
            }
            if (type == typeof(Color))
            {
                if (kind == JsonValueKind.String)
                    return Color.TryParseHex(node.GetValue<string>(), out var c) ? c : Fail("a colour \"#RRGGBB\" or [r, g, b, a]");
                var v = Floats(node, 3, 4);
                return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
            }
            if (type == typeof(Curve)) return ReadCurve(node, ctx, path);
            if (type == typeof(BindingList)) return ReadBindings(node, ctx, path);
            if (type == typeof(SceneObject)) return ResolveObject(node, ctx, path);
            if (type == typeof(Transform)) return ResolveObject(node, ctx, path)?.Transform;
            if (typeof(Component).IsAssignableFrom(type)) return ResolveComponent(node, type, ctx, path);
            if (typeof(Resource).IsAssignableFrom(type))
            {
                if (kind != JsonValueKind.String) return Fail("a resource path");
                var name = node.GetValue<string>();
                // Resource names from data stay inside the resources folder: "../" or a rooted path is refused.
                if (name.Length > 0 && AssetLocator.Within(assets.ResourcesDir, name) == null)
                    return Fail($"a resource path inside {assets.ResourcesDir}");
                return resources.Load(type, name);
            }
            if (type.IsArray)
            {
                if (node is not JsonArray arr) return Fail("an array");
                var el = type.GetElementType()!;
                var result = Array.CreateInstance(el, arr.Count);
                for (int i = 0; i < arr.Count; i++) result.SetValue(Convert(arr[i], el, ctx, $"{path}[{i}]"), i);
                return result;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (node is not JsonArray arr) return Fail("an array");
                var el = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                for (int i = 0; i < arr.Count; i++) list.Add(Convert(arr[i], el, ctx, $"{path}[{i}]"));
                return list;
            }
            if (node is JsonObject obj && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null) && type != typeof(object))
            {
                object instance = Activator.CreateInstance(type)!;
                foreach (var (key, value) in obj)
                {
                    if (IsComment(key)) continue;
                    var m = FindMember(type, key) ?? throw new DataFileException(file, $"{path}.{key}", $"{type.Name} has no field '{key}'");
                    SetMember(m, instance, Convert(value, MemberType(m), ctx, $"{path}.{key}"));
                }
                return instance;
            }
        }
        catch (OverflowException) { return Fail($"a value that fits a {type.Name}"); }
        catch (Exception e) when (e is InvalidOperationException or TargetInvocationException or ArgumentException or FormatException or MissingMethodException)
        {
            throw new DataFileException(file, path, Unwrap(e).Message);
        }
        throw new DataFileException(file, path, $"fields of type {type.Name} cannot be set from a scene file");

        object Fail(string expected) => throw new DataFileException(file, path, $"expected {expected} for a {type.Name}, got {Describe(node)}");

        double Whole(double min, double max)
        {
            double d = Number(node, file, path);
            if (d != Math.Floor(d)) Fail("a whole number");
            if (d < min || d > max) Fail($"a whole number from {min} to {max}");
            return d;
        }

        float[] Floats(JsonNode n, int min, int max)
        {
            if (n is not JsonArray a || a.Count < min || a.Count > max || a.Any(x => x == null || x.GetValueKind() != JsonValueKind.Number))
                throw new DataFileException(file, path, $"expected an array of {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} numbers for a {type.Name}, got {Describe(n)}");
            return a.Select((x, i) => FiniteFloat(x!, file, $"{path}[{i}]")).ToArray();
        }
    }

    private static string Describe(JsonNode? n)
    {
        var s = n?.ToJsonString() ?? "null";
        return s.Length > 60 ? s[..57] + "..." : s;
    }

    private Curve ReadCurve(JsonNode node, ValueContext ctx, string path)
    {
        var keysNode = node is JsonObject o ? o["keys"] : node;
        if (keysNode is not JsonArray arr) throw new DataFileException(ctx.File, path, "a curve is an array of keys [time, value] or [time, value, inTangent, outTangent]");
        var keys = new List<Keyframe>();
        for (int i = 0; i < arr.Count; i++)
        {
            if (arr[i] is not JsonArray k || k.Count is not (2 or 4) || k.Any(x => x?.GetValueKind() != JsonValueKind.Number))
                throw new DataFileException(ctx.File, $"{path}[{i}]", "a key is [time, value] or [time, value, inTangent, outTangent]");
            var f = k.Select((x, j) => FiniteFloat(x!, ctx.File, $"{path}[{i}][{j}]")).ToArray();
            keys.Add(f.Length == 2 ? new Keyframe(f[0], f[1]) : new Keyframe(f[0], f[1], f[2], f[3]));
        }
        return new Curve(keys.ToArray());
    }

    private BindingList ReadBindings(JsonNode node, ValueContext ctx, string path)
    {
        if (node is not JsonArray arr) throw new DataFileException(ctx.File, path, "bindings are an array of { target, component, method, argument }");
        var list = new BindingList();
        for (int i = 0; i < arr.Count; i++)
        {
            var p = $"{path}[{i}]";
            if (arr[i] is not JsonObject b) throw new DataFileException(ctx.File, p, "a binding is { target, component, method, argument }");
            foreach (var (key, _) in b)
                if (key is not ("target" or "component" or "method" or "argument") && !IsComment(key))
                    throw new DataFileException(ctx.File, $"{p}.{key}", $"unknown binding property '{key}'");
            var target = b["target"] == null ? ctx.Owner : ResolveObject(b["target"]!, ctx, p + ".target");
            if (target == null) throw new DataFileException(ctx.File, p + ".target", "a binding needs a target object");
            var component = b["component"]?.GetValueKind() == JsonValueKind.String ? b["component"]!.GetValue<string>() : throw new DataFileException(ctx.File, p + ".component", "expected the component's type name");
            var method = b["method"]?.GetValueKind() == JsonValueKind.String ? b["method"]!.GetValue<string>() : throw new DataFileException(ctx.File, p + ".method", "expected the method's name");
            object? argument = null;
            if (b["argument"] is JsonNode a)
            {
                argument = a.GetValueKind() switch
                {
                    JsonValueKind.Number => a.GetValue<double>(),
                    JsonValueKind.String => a.GetValue<string>(),
                    JsonValueKind.True or JsonValueKind.False => a.GetValue<bool>(),
                    JsonValueKind.Object when a["ref"] != null => ResolveObject(a["ref"]!, ctx, p + ".argument.ref"),
                    _ => throw new DataFileException(ctx.File, p + ".argument", "an argument is a number, a string, a bool or { \"ref\": path }"),
                };
            }
            var binding = new Binding(target, component, method, argument);
            var problem = binding.Resolve();
            if (problem != null) throw new DataFileException(ctx.File, p, problem);
            list.Add(binding);
        }
        return list;
    }

    private static SceneObject? ResolveObject(JsonNode node, ValueContext ctx, string path)
    {
        if (node.GetValueKind() == JsonValueKind.Null) return null;
        if (node.GetValueKind() != JsonValueKind.String) throw new DataFileException(ctx.File, path, "an object reference is a path string (\"/House/Door\" from the scene root, \"Child\" or \"../Sibling\" from this object)");
        return FindPath(ComponentAddress.ObjectPathOf(node.GetValue<string>()), ctx, path);
    }

    private static SceneObject FindPath(string objPath, ValueContext ctx, string path)
    {
        SceneObject? found = null;
        if (objPath.StartsWith('/'))
        {
            if (ctx.Ambiguous?.Contains(objPath.TrimEnd('/')) == true)
                throw new DataFileException(ctx.File, path, $"'{objPath}' names more than one object: give them different names");
            if (ctx.ByPath != null) ctx.ByPath.TryGetValue(objPath.TrimEnd('/'), out found);
            found ??= Runtime.Current?.FindByPath(objPath);
        }
        else if (ctx.Owner != null)
        {
            found = ctx.Owner;
            foreach (var part in objPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                if (part == ".") continue;
                found = part == ".." ? found?.Parent : found?.FindChild(part);
                if (found == null) break;
            }
        }
        return found ?? throw new DataFileException(ctx.File, path, $"no object at '{objPath}'");
    }

    private static Component? ResolveComponent(JsonNode node, Type type, ValueContext ctx, string path)
    {
        if (node.GetValueKind() == JsonValueKind.Null) return null;
        if (node.GetValueKind() != JsonValueKind.String) throw new DataFileException(ctx.File, path, "a component reference is a path string, optionally with #Type");
        var text = node.GetValue<string>();
        if (text.IndexOf('#') < 0)
        {
            var only = FindPath(text, ctx, path);
            return only.GetComponent(type) ?? throw new DataFileException(ctx.File, path, $"'{only.Name}' has no {type.Name}");
        }
        var obj = FindPath(ComponentAddress.ObjectPathOf(text), ctx, path);
        var (_, typeName, index) = ComponentAddress.Parse(text, ctx.File, path);
        var matches = obj.Components.Where(c => c.GetType().Name == typeName || c.GetType().FullName == typeName).ToList();
        if (index >= matches.Count) throw new DataFileException(ctx.File, path, $"'{obj.Name}' has no component '{typeName}'{(index > 0 ? $" number {index}" : "")}");
        var comp = matches[index];
        if (!type.IsInstanceOfType(comp)) throw new DataFileException(ctx.File, path, $"{typeName} on '{obj.Name}' is not a {type.Name}");
        return comp;
    }
}

/// <summary>Where a value is being read: the loader, the object that owns the field, the file and JSON path.</summary>
public sealed record ValueContext(SceneFileLoader Loader, SceneObject? Owner, Dictionary<string, SceneObject>? ByPath, string File, string JsonPath)
{
    /// <summary>Paths from the scene root that more than one built object has; a reference to one is refused.</summary>
    public HashSet<string>? Ambiguous { get; init; }

    /// <summary>Converts a nested value with the same context (for converters of compound types).</summary>
    public object? Convert(JsonNode? node, Type type, string path) => Loader.Convert(node, type, this, path);

    public DataFileException Error(string reason) => new(File, JsonPath, reason);
}

/// <summary>An object as a file describes it, before it is built.</summary>
public sealed class ObjectLayout
{
    public string File = "";
    public string JsonPath = "$";
    public string Name = "New Object";
    public string Tag = "Untagged";
    public int Layer;
    public bool Active = true;
    public string? ParentPath;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public List<ComponentLayout> Components = new();
    public List<ObjectLayout> Children = new();

    public ObjectLayout DeepClone() => new()
    {
        File = File,
        JsonPath = JsonPath,
        Name = Name,
        Tag = Tag,
        Layer = Layer,
        Active = Active,
        ParentPath = ParentPath,
        Position = Position,
        Rotation = Rotation,
        Scale = Scale,
        Components = Components.Select(c => c.DeepClone()).ToList(),
        Children = Children.Select(c => c.DeepClone()).ToList(),
    };
}

public sealed class ComponentLayout
{
    public string TypeName = "";
    public Type Type = typeof(Component);
    public bool Enabled = true;
    public Dictionary<string, FieldValue> Fields = new(StringComparer.Ordinal);
    internal Component? Instance;

    public ComponentLayout DeepClone() => new()
    {
        TypeName = TypeName,
        Type = Type,
        Enabled = Enabled,
        Fields = Fields.ToDictionary(p => p.Key, p => p.Value with { Value = p.Value.Value?.DeepClone() }, StringComparer.Ordinal),
    };
}

public sealed record FieldValue(JsonNode? Value, string File, string JsonPath);
