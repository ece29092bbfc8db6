/*
 * Maps names to component types, filled from assemblies and queried through Find. AddAssembly
 * files a concrete component type under both its short and its full name; Find looks a name up and
 * scans the loaded assemblies when the name is not known yet. One lock guards the shared tables,
 * and Find still holds it while the scan calls AddAssembly, which works because the same thread
 * may enter a lock again.
 */
using System.Reflection;
using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Scenes;

/// <summary>Component types by the names scene files use: the class name, or the full name when two share one.</summary>
public static class ComponentRegistry
{
    private static readonly object gate = new();
    private static readonly HashSet<Assembly> scanned = new();
    private static readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);

    public static void AddAssembly(Assembly assembly)
    {
        lock (gate)
        {
            // An assembly is scanned once; adding it again does nothing.
            if (!scanned.Add(assembly)) return;
            Type[] types;
            // When some types cannot be loaded, the exception still carries the others, with nulls
            // in the gaps.
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                Add(t.Name, t);
                if (t.FullName != null) Add(t.FullName, t);
            }
        }
    }

    private static void Add(string name, Type t)
    {
        if (!byName.TryGetValue(name, out var list)) byName[name] = list = new List<Type>();
        // A type without a namespace has the same short and full name; listed twice, it would look
        // ambiguous to Find.
        if (!list.Contains(t)) list.Add(t);
    }

    private static void ScanLoaded()
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic) continue;
            var n = a.GetName().Name ?? "";
            if (n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal) || n.StartsWith("xunit", StringComparison.Ordinal)) continue;
            AddAssembly(a);
        }
    }

    /// <summary>The component type of this name; an error message when there is none or more than one.</summary>
    public static Type? Find(string name, out string? error)
    {
        lock (gate)
        {
            // An unknown name triggers a new scan, so assemblies loaded since the last one are
            // found.
            if (!byName.ContainsKey(name)) ScanLoaded();
            error = null;
            if (!byName.TryGetValue(name, out var list) || list.Count == 0)
            {
                error = $"unknown component type '{name}'";
                return null;
            }
            if (list.Count > 1)
            {
                error = $"component type '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); use the full name";
                return null;
            }
            return list[0];
        }
    }
}
