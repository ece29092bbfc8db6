/*
 * Converts one JSON value into an object of a wanted type, or throws a DataFileException that
 * names the file and the JSON path. Find picks an entry by type, and the entry's Convert receives
 * a ValueRequest holding the node, the type and the path. Entries for arrays, lists and plain
 * objects hand each inner value back to SceneValueConverter through the request, with a longer
 * path, so nesting works to any shape the entries cover. Order in the table matters, because the
 * last entry takes almost any type that can be created without arguments.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wakehouse.Engine.Core;
using Wakehouse.Engine.Resources;
using static Wakehouse.Engine.Scenes.SceneValues;

namespace Wakehouse.Engine.Scenes;

/// <summary>One value to convert: the JSON, the field's type, where it is, and the refusals converters share.</summary>
internal readonly record struct ValueRequest(SceneValueConverter Values, JsonNode Node, Type Type, ValueContext Ctx, string Path)
{
    public string File => Ctx.File;
    public JsonValueKind Kind => Node.GetValueKind();

    public object? Convert(JsonNode? node, Type type, string path) => Values.Convert(node, type, Ctx, path);

    /// <summary>
    /// Throws on every call; the object return type just lets it stand as a branch of a conditional
    /// expression in the converters.
    /// </summary>
    public object Fail(string expected) => throw new DataFileException(File, Path, $"expected {expected} for a {Type.Name}, got {Describe(Node)}");

    /// <summary>
    /// Both bounds are inclusive. The result stays a double, and the range given by the caller is
    /// what makes its cast to int, long or byte fit.
    /// </summary>
    public double Whole(double min, double max)
    {
        double d = Number(Node, File, Path);
        // Judged by value, not by spelling: 3.0 and 1e3 pass, 2.5 is refused.
        if (d != Math.Floor(d)) Fail("a whole number");
        if (d < min || d > max) Fail($"a whole number from {min} to {max}");
        return d;
    }

    public float[] Floats(int min, int max)
    {
        var n = Node;
        // Checks the whole array before reading any element, so a wrong length, a null or a string
        // inside it gives one message about the array.
        if (n is not JsonArray a || a.Count < min || a.Count > max || a.Any(x => x == null || x.GetValueKind() != JsonValueKind.Number))
            throw new DataFileException(File, Path, $"expected an array of {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} numbers for a {Type.Name}, got {Describe(n)}");
        // A lambda in a struct cannot capture the struct's own members, so both are copied to
        // locals first.
        var file = File;
        var path = Path;
        return a.Select((x, i) => FiniteFloat(x!, file, $"{path}[{i}]")).ToArray();
    }
}

/// <summary>
/// The one list of value converters, by target type, consulted in order: the first whose type test passes
/// converts the value. Converters a runtime's composition hands in (<see cref="CompositionPart.Converter"/>)
/// come first and match their exact type; a type no converter takes cannot be set from a scene file.
/// </summary>
internal static class ValueConverters
{
    /// <summary>A converter: which target types it takes, how it converts, and the type it was registered for, if any.</summary>
    internal sealed record Entry(Func<Type, bool> Takes, Func<ValueRequest, object?> Convert, Type? RegisteredFor = null)
    {
        public bool Registered => RegisteredFor != null;
    }

    /// <summary>
    /// Tried from top to bottom, so a specific type must stand before a general test that would
    /// also take it. Vector3 and Color are structs and would otherwise fall to the last entry,
    /// which expects a JSON object instead of an array.
    /// </summary>
    private static readonly Entry[] builtIn =
    {
        new(t => t == typeof(string), r => r.Kind == JsonValueKind.String ? r.Node.GetValue<string>() : r.Fail("a string")),
        new(t => t == typeof(bool), r => r.Kind is JsonValueKind.True or JsonValueKind.False ? r.Node.GetValue<bool>() : r.Fail("true or false")),
        new(t => t == typeof(int), r => r.Kind == JsonValueKind.Number ? checked((int)r.Whole(int.MinValue, int.MaxValue)) : r.Fail("a whole number")),
        new(t => t == typeof(float), r => r.Kind == JsonValueKind.Number ? FiniteFloat(r.Node, r.File, r.Path) : r.Fail("a number")),
        new(t => t == typeof(double), r => r.Kind == JsonValueKind.Number ? Number(r.Node, r.File, r.Path) : r.Fail("a number")),
        new(t => t == typeof(long), r => r.Kind == JsonValueKind.Number ? checked((long)r.Whole(-9.0e15, 9.0e15)) : r.Fail("a whole number")),
        new(t => t == typeof(byte), r => r.Kind == JsonValueKind.Number ? checked((byte)r.Whole(0, 255)) : r.Fail("a number 0..255")),
        new(t => t.IsEnum, r =>
        {
            var type = r.Type;
            var kind = r.Kind;
            bool flags = type.IsDefined(typeof(FlagsAttribute), false);
            object? e = null;
            if (kind == JsonValueKind.Number) e = Enum.ToObject(type, checked((int)r.Whole(int.MinValue, int.MaxValue)));
            else if (kind == JsonValueKind.String && Enum.TryParse(type, r.Node.GetValue<string>(), ignoreCase: false, out var parsed)) e = parsed;
            // A plain enum must name the value: with members 0 to 2, the number 7 is refused. A
            // [Flags] enum skips that test, since a combination such as 1 | 2 = 3 may have no name
            // of its own.
            if (e != null && (flags || Enum.IsDefined(type, e))) return e;
            return r.Fail($"one of {string.Join(", ", Enum.GetNames(type))}");
        }),
        new(t => t == typeof(Vector2), r => { var v = r.Floats(2, 2); return new Vector2(v[0], v[1]); }),
        new(t => t == typeof(Vector3), r => { var v = r.Floats(2, 3); return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0); }),
        new(t => t == typeof(Vector4), r => { var v = r.Floats(4, 4); return new Vector4(v[0], v[1], v[2], v[3]); }),
        new(t => t == typeof(Quaternion), r =>
        {
            var v = r.Floats(3, 4);
            // Four numbers must have a length that can be scaled to 1. [0, 0, 0, 0] gives 0 and is
            // refused, and so is [1e30, 0, 0, 0], whose square overflows a float to infinity.
            if (v.Length == 4 && new Vector4(v[0], v[1], v[2], v[3]).LengthSquared() is not (> 1e-12f and < float.PositiveInfinity))
                return r.Fail("a rotation [x, y, z] in degrees or a quaternion [x, y, z, w] of non-zero length");
            // The count decides the meaning: three numbers are angles in degrees, four are a
            // quaternion, normalized here so that [0, 0, 0, 2] becomes [0, 0, 0, 1].
            return v.Length == 3 ? MathEx.FromEuler(v[0], v[1], v[2]) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
        }),
        new(t => t == typeof(Color), r =>
        {
            if (r.Kind == JsonValueKind.String)
                return Color.TryParseHex(r.Node.GetValue<string>(), out var c) ? c : r.Fail("a colour \"#RRGGBB\" or [r, g, b, a]");
            var v = r.Floats(3, 4);
            // Alpha falls back to 1 when three numbers are given, so [1, 0, 0] is opaque.
            return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
        }),
        new(t => t == typeof(Curve), r => r.Values.ReadCurve(r.Node, r.Ctx, r.Path)),
        new(t => t == typeof(BindingList), r => r.Values.ReadBindings(r.Node, r.Ctx, r.Path)),
        new(t => t == typeof(SceneObject), r => SceneValueConverter.ResolveObject(r.Node, r.Ctx, r.Path)),
        new(t => t == typeof(Transform), r => SceneValueConverter.ResolveObject(r.Node, r.Ctx, r.Path)?.Transform),
        new(t => typeof(Component).IsAssignableFrom(t), r => SceneValueConverter.ResolveComponent(r.Node, r.Type, r.Ctx, r.Path)),
        new(t => typeof(Resource).IsAssignableFrom(t), r =>
        {
            if (r.Kind != JsonValueKind.String) return r.Fail("a resource path");
            var name = r.Node.GetValue<string>();
            // Resource names from data stay inside the resources folder: "../" or a rooted path is refused.
            if (name.Length > 0 && AssetLocator.Within(r.Values.Assets.ResourcesDir, name) == null)
                return r.Fail($"a resource path inside {r.Values.Assets.ResourcesDir}");
            // Passes the field's declared type, so a field of a Resource subclass asks for that
            // subclass.
            return r.Values.Resources.Load(r.Type, name);
        }),
        new(t => t.IsArray, r =>
        {
            if (r.Node is not JsonArray arr) return r.Fail("an array");
            var el = r.Type.GetElementType()!;
            var result = Array.CreateInstance(el, arr.Count);
            // Each element goes through the full conversion with its index in the path, so a bad
            // third element is reported at "[2]".
            for (int i = 0; i < arr.Count; i++) result.SetValue(r.Convert(arr[i], el, $"{r.Path}[{i}]"), i);
            return result;
        }),
        new(t => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>), r =>
        {
            if (r.Node is not JsonArray arr) return r.Fail("an array");
            var el = r.Type.GetGenericArguments()[0];
            // The non-generic IList lets elements be added without knowing their type at compile
            // time.
            var list = (IList)Activator.CreateInstance(r.Type)!;
            for (int i = 0; i < arr.Count; i++) list.Add(r.Convert(arr[i], el, $"{r.Path}[{i}]"));
            return list;
        }),
        // Any other struct or class with a parameterless constructor, from a JSON object of its fields.
        new(t => (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null) && t != typeof(object), r =>
        {
            var type = r.Type;
            // Types that no earlier entry took end here, so a value that is not a JSON object is
            // refused with the type's name.
            if (r.Node is not JsonObject obj) throw new DataFileException(r.File, r.Path, $"fields of type {type.Name} cannot be set from a scene file");
            // Held as object so that a struct stays in one box: SetMember changes that box, while
            // a typed copy would lose the writes. Members the JSON leaves out keep what
            // construction gave them.
            object instance = Activator.CreateInstance(type)!;
            foreach (var (key, value) in obj)
            {
                // Must come before the lookup, which would refuse a comment key as an unknown
                // field.
                if (IsComment(key)) continue;
                var m = FindMember(type, key) ?? throw new DataFileException(r.File, $"{r.Path}.{key}", $"{type.Name} has no field '{key}'");
                SetMember(m, instance, r.Convert(value, MemberType(m), $"{r.Path}.{key}"));
            }
            return instance;
        }),
    };

    /// <summary>A converter for exactly <paramref name="type"/>, handed in by a composition.</summary>
    public static Entry For(Type type, Func<JsonNode, ValueContext, object?> convert) =>
        new(t => t == type, r => convert(r.Node, r.Ctx with { JsonPath = r.Path }), type);

    /// <summary>The handed-in converter for <paramref name="type"/>, else the first built-in one that takes it, else null.</summary>
    public static Entry? Find(Type type, IReadOnlyDictionary<Type, Entry> handedIn)
    {
        // Looked up by exact type, so an entry handed in for a base class does not take its
        // subclasses, and one for a built-in type such as Color replaces the built-in conversion.
        if (handedIn.TryGetValue(type, out var mine)) return mine;
        foreach (var e in builtIn)
            if (e.Takes(type)) return e;
        return null;
    }
}
