/*
 * Finds the members of a type that scene data may set, reads and sets them by reflection, and
 * turns JSON numbers into finite values or a refusal that names file and path. A caller filling an
 * object looks up a member by name, asks for its type, converts the JSON to that type and then
 * sets it. The lookup cache is the one piece of shared state, and its own lock guards it.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Wakehouse.Engine.Core;
using Wakehouse.Engine.Resources;

namespace Wakehouse.Engine.Scenes;

/// <summary>What reading and building share about values: members by name, numbers, comments, descriptions.</summary>
internal static class SceneValues
{
    /// <summary>
    /// A null value records a name that matched nothing, so a miss is not searched for again.
    /// </summary>
    private static readonly Dictionary<(Type, string), MemberInfo?> members = new();

    internal static MemberInfo? FindMember(Type type, string name)
    {
        lock (members)
        {
            if (members.TryGetValue((type, name), out var m)) return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            // Goes from the derived type towards its bases, one level at a time, so private
            // members of a base are found and the most derived match wins.
            for (var t = type; t != null && t != typeof(object) && m == null; t = t.BaseType)
            {
                var f = t.GetField(name, flags);
                // Skips readonly, const and [NonSerialized] fields, and auto-property backing
                // fields, whose names contain '<'. A refused field does not end the search: a
                // property of that name is tried next, then the base type.
                if (f != null && !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(NonSerializedAttribute), false) && !f.Name.Contains('<')) { m = f; break; }
                var p = t.GetProperty(name, flags);
                if (p != null && p.CanWrite && p.GetIndexParameters().Length == 0 && p.DeclaringType != typeof(Component)) { m = p; break; }
            }
            members[(type, name)] = m;
            return m;
        }
    }

    internal static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    internal static void SetMember(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    internal static Exception Unwrap(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? Unwrap(inner) : e;

    internal static bool IsComment(string key) => key.StartsWith("//", StringComparison.Ordinal) || key.StartsWith('$');

    /// <summary>A JSON number as a finite double; 1e999 and the like are refused, never turned into infinity.</summary>
    internal static double Number(JsonNode n, string file, string path)
    {
        double d;
        try { d = n.GetValue<double>(); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
        {
            throw new DataFileException(file, path, $"{Describe(n)} is not a number this game can hold");
        }
        return double.IsFinite(d) ? d : throw new DataFileException(file, path, $"{Describe(n)} is out of range");
    }

    internal static float FiniteFloat(JsonNode n, string file, string path)
    {
        double d = Number(n, file, path);
        // Compared as a double before the cast: 1e39 is a finite double but would become infinity
        // as a float.
        return Math.Abs(d) <= float.MaxValue ? (float)d : throw new DataFileException(file, path, $"{Describe(n)} is out of range for a number of the game (about ±3.4e38)");
    }

    internal static string Describe(JsonNode? n)
    {
        var s = n?.ToJsonString() ?? "null";
        // 57 characters and three dots keep the text at 60.
        return s.Length > 60 ? s[..57] + "..." : s;
    }
}
