/*
 * Converts the JSON of one component field at a time for SceneObjectBuilder, which calls Convert
 * only after the objects and components of its batch exist. Convert settles nullable types and
 * nulls, finds a converter for the type and hands it a request that carries this object, so
 * converters can call back for nested values. ReadCurve and ReadBindings read compound values,
 * while ResolveObject and ResolveComponent both find their object through FindPath. Refused values
 * end in an exception that carries the file and the JSON path of the value.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wakehouse.Engine.Core;
using Wakehouse.Engine.Resources;
using static Wakehouse.Engine.Scenes.SceneValues;

namespace Wakehouse.Engine.Scenes;

/// <summary>
/// Turns JSON values into values of a field's type by asking <see cref="ValueConverters"/>; also reads the
/// compound values (curves, bindings) and resolves object and component references.
/// </summary>
internal sealed class SceneValueConverter
{
    /// <summary>
    /// Filled once in the constructor and passed to each lookup in Convert. Keyed by exact type,
    /// with one entry per type.
    /// </summary>
    private readonly Dictionary<Type, ValueConverters.Entry> handedIn = new();

    public SceneValueConverter(AssetLocator assets, ResourceCache resources,
        IEnumerable<(Type Type, Func<JsonNode, ValueContext, object?> Convert)> converters)
    {
        Assets = assets;
        Resources = resources;
        // A later part's converter for a type replaces an earlier one's.
        foreach (var (type, convert) in converters) handedIn[type] = ValueConverters.For(type, convert);
    }

    /// <summary>
    /// Public because converters receive this object in their request and can reach the assets and
    /// resources through it.
    /// </summary>
    public AssetLocator Assets { get; }
    public ResourceCache Resources { get; }

    /// <summary>Turns a JSON value into a value of the field's type.</summary>
    public object? Convert(JsonNode? node, Type type, ValueContext ctx, string path)
    {
        var file = ctx.File;
        var underlying = Nullable.GetUnderlyingType(type);
        // Must come before the null check below: an int? field accepts null, and any other value
        // goes round again as a plain int. Past this point null is refused, for reference types
        // such as string too.
        if (underlying != null) return node == null ? null : Convert(node, underlying, ctx, path);
        // Leaving a field out keeps its default; a null written in the file is a mistake (a reference
        // left empty would only fail later, in play).
        if (node == null) throw new DataFileException(file, path, $"null is not a {type.Name}: leave the field out to keep its default");
        var converter = ValueConverters.Find(type, handedIn);
        var request = new ValueRequest(this, node, type, ctx, path);
        // For a Registered entry, whatever exception the converter throws becomes a file error at
        // this path; only a SceneLoadException passes through unchanged, keeping its own message.
        if (converter is { Registered: true })
        {
            try { return converter.Convert(request); }
            catch (SceneLoadException) { throw; }
            catch (Exception e)
            {
                throw new DataFileException(file, path, Unwrap(e).Message);
            }
        }
        // Other converters have just the listed exceptions translated, so an unexpected kind
        // escapes as it is. OverflowException needs its own catch because it derives from none of
        // the listed types, and its message is put in terms of the field's type.
        try
        {
            if (converter != null) return converter.Convert(request);
        }
        catch (OverflowException) { return request.Fail($"a value that fits a {type.Name}"); }
        catch (Exception e) when (e is InvalidOperationException or TargetInvocationException or ArgumentException or FormatException or MissingMethodException)
        {
            throw new DataFileException(file, path, Unwrap(e).Message);
        }
        // Reached only when no converter was found for the type.
        throw new DataFileException(file, path, $"fields of type {type.Name} cannot be set from a scene file");
    }

    internal Curve ReadCurve(JsonNode node, ValueContext ctx, string path)
    {
        // Accepts a bare array or an object holding it under "keys". An object without "keys"
        // gives null here and is refused by the next check.
        var keysNode = node is JsonObject o ? o["keys"] : node;
        if (keysNode is not JsonArray arr) throw new DataFileException(ctx.File, path, "a curve is an array of keys [time, value] or [time, value, inTangent, outTangent]");
        var keys = new List<Keyframe>();
        for (int i = 0; i < arr.Count; i++)
        {
            // A null element has no value kind, so it counts as not a number and the key is
            // refused; the step below can then rely on non-null numbers. [0, 1] and [0, 1, 2, 3]
            // pass, [0, 1, 2] does not.
            if (arr[i] is not JsonArray k || k.Count is not (2 or 4) || k.Any(x => x?.GetValueKind() != JsonValueKind.Number))
                throw new DataFileException(ctx.File, $"{path}[{i}]", "a key is [time, value] or [time, value, inTangent, outTangent]");
            var f = k.Select((x, j) => FiniteFloat(x!, ctx.File, $"{path}[{i}][{j}]")).ToArray();
            keys.Add(f.Length == 2 ? new Keyframe(f[0], f[1]) : new Keyframe(f[0], f[1], f[2], f[3]));
        }
        // Keys are passed on in file order, without sorting; an empty array gives a curve built
        // from no keys.
        return new Curve(keys.ToArray());
    }

    internal BindingList ReadBindings(JsonNode node, ValueContext ctx, string path)
    {
        if (node is not JsonArray arr) throw new DataFileException(ctx.File, path, "bindings are an array of { target, component, method, argument }");
        var list = new BindingList();
        for (int i = 0; i < arr.Count; i++)
        {
            var p = $"{path}[{i}]";
            if (arr[i] is not JsonObject b) throw new DataFileException(ctx.File, p, "a binding is { target, component, method, argument }");
            // Unknown properties are refused so that a misspelt "argument" is reported instead of
            // being dropped; comment keys are let through.
            foreach (var (key, _) in b)
                if (key is not ("target" or "component" or "method" or "argument") && !IsComment(key))
                    throw new DataFileException(ctx.File, $"{p}.{key}", $"unknown binding property '{key}'");
            // A target left out or written as null means the object that owns the field, so the
            // error below is for a context without an owner.
            var target = b["target"] == null ? ctx.Owner : ResolveObject(b["target"]!, ctx, p + ".target");
            if (target == null) throw new DataFileException(ctx.File, p + ".target", "a binding needs a target object");
            var component = b["component"]?.GetValueKind() == JsonValueKind.String ? b["component"]!.GetValue<string>() : throw new DataFileException(ctx.File, p + ".component", "expected the component's type name");
            var method = b["method"]?.GetValueKind() == JsonValueKind.String ? b["method"]!.GetValue<string>() : throw new DataFileException(ctx.File, p + ".method", "expected the method's name");
            object? argument = null;
            // An argument left out or null stays null. Numbers become double even when written
            // whole, so 3 arrives as 3.0.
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
            // Resolving now makes a bad binding refuse the file during the build; a null result
            // means there is no problem.
            var problem = binding.Resolve();
            if (problem != null) throw new DataFileException(ctx.File, p, problem);
            list.Add(binding);
        }
        return list;
    }

    internal static SceneObject? ResolveObject(JsonNode node, ValueContext ctx, string path)
    {
        if (node.GetValueKind() == JsonValueKind.Null) return null;
        if (node.GetValueKind() != JsonValueKind.String) throw new DataFileException(ctx.File, path, "an object reference is a path string (\"/House/Door\" from the scene root, \"Child\" or \"../Sibling\" from this object)");
        return FindPath(ComponentAddress.ObjectPathOf(node.GetValue<string>()), ctx, path);
    }

    /// <summary>
    /// Finds an object by absolute or relative path and throws rather than return null. A path may
    /// name an object defined later in the file, since the batch is created before its fields are
    /// set.
    /// </summary>
    private static SceneObject FindPath(string objPath, ValueContext ctx, string path)
    {
        SceneObject? found = null;
        if (objPath.StartsWith('/'))
        {
            // Checked before the lookup because the builder keeps only the first object under a
            // repeated path, and a reference would silently get that one.
            if (ctx.Ambiguous?.Contains(objPath.TrimEnd('/')) == true)
                throw new DataFileException(ctx.File, path, $"'{objPath}' names more than one object: give them different names");
            if (ctx.ByPath != null) ctx.ByPath.TryGetValue(objPath.TrimEnd('/'), out found);
            // Falls back to the running scene when the batch lacks the path, as when a prefab's
            // field points at an object outside the prefab.
            found ??= Runtime.Current?.FindByPath(objPath);
        }
        else if (ctx.Owner != null)
        {
            found = ctx.Owner;
            // From /House/Door, "../Sibling" steps to /House and then to its child Sibling. An
            // empty path or "." yields the owner itself, and ".." from a root ends in the error
            // below.
            foreach (var part in objPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                if (part == ".") continue;
                found = part == ".." ? found?.Parent : found?.FindChild(part);
                if (found == null) break;
            }
        }
        return found ?? throw new DataFileException(ctx.File, path, $"no object at '{objPath}'");
    }

    internal static Component? ResolveComponent(JsonNode node, Type type, ValueContext ctx, string path)
    {
        if (node.GetValueKind() == JsonValueKind.Null) return null;
        if (node.GetValueKind() != JsonValueKind.String) throw new DataFileException(ctx.File, path, "a component reference is a path string, optionally with #Type");
        var text = node.GetValue<string>();
        // Without '#', the field's own type picks the component.
        if (text.IndexOf('#') < 0)
        {
            var only = FindPath(text, ctx, path);
            return only.GetComponent(type) ?? throw new DataFileException(ctx.File, path, $"'{only.Name}' has no {type.Name}");
        }
        var obj = FindPath(ComponentAddress.ObjectPathOf(text), ctx, path);
        var (_, typeName, index) = ComponentAddress.Parse(text, ctx.File, path);
        // Compares the component's exact type by short or full name, so naming a base class finds
        // nothing.
        var matches = obj.Components.Where(c => c.GetType().Name == typeName || c.GetType().FullName == typeName).ToList();
        // The index counts from 0 among the matches: with one match, index 1 is refused, and with
        // none, index 0 is.
        if (index >= matches.Count) throw new DataFileException(ctx.File, path, $"'{obj.Name}' has no component '{typeName}'{(index > 0 ? $" number {index}" : "")}");
        var comp = matches[index];
        // The name alone doesn't prove the component fits the field, so a mismatch is reported
        // here, before the value is assigned.
        if (!type.IsInstanceOfType(comp)) throw new DataFileException(ctx.File, path, $"{typeName} on '{obj.Name}' is not a {type.Name}");
        return comp;
    }
}
