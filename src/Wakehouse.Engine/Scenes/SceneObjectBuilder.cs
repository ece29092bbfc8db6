using System.Reflection;
using Wakehouse.Engine.Core;
using Wakehouse.Engine.Resources;
using static Wakehouse.Engine.Scenes.SceneValues;

namespace Wakehouse.Engine.Scenes;

/// <summary>Builds objects and their components from layouts the reader made, in one batch.</summary>
internal sealed class SceneObjectBuilder
{
    private readonly SceneFileLoader loader;
    private readonly SceneValueConverter values;

    /// <param name="loader">Named in the contexts handed to converters.</param>
    /// <param name="values">Turns each field's JSON into its value.</param>
    public SceneObjectBuilder(SceneFileLoader loader, SceneValueConverter values)
    {
        this.loader = loader;
        this.values = values;
    }

    /// <summary>Builds the objects of a scene that <see cref="SceneFileLoader.ReadScene"/> read. Call inside a runtime build batch.</summary>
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
                // A named parent replaces the parent argument. It may be a nested object, as
                // Create records children too, but it must come from an earlier root.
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
        // Holds only this instance's objects, though their paths start at the topmost ancestor
        // when a parent is given.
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
        var ctx = new ValueContext(loader, obj, byPath, field.File, field.JsonPath) { Ambiguous = ambiguous };
        var value = values.Convert(field.Value, MemberType(member), ctx, field.JsonPath);
        try { SetMember(member, component, value); }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException or InvalidOperationException or FormatException)
        {
            throw new DataFileException(field.File, field.JsonPath, $"{cs.Type.Name}.{name} refused the value: {Unwrap(e).Message}");
        }
    }

    private SceneObject Create(ObjectLayout layout, SceneObject? parent, List<(ObjectLayout, SceneObject)> built, Dictionary<string, SceneObject> byPath, HashSet<string> ambiguous)
    {
        var obj = new SceneObject(layout.Name) { Tag = layout.Tag, Layer = layout.Layer };
        if (!layout.Active) obj.SetActiveSelfSilently(false);
        // Parented before the local values are set, so that the layout's position, rotation and
        // scale are the last ones written.
        if (parent != null) obj.SetParent(parent, worldPositionStays: false);
        obj.Transform.LocalPosition = layout.Position;
        obj.Transform.LocalRotation = layout.Rotation;
        obj.Transform.LocalScale = layout.Scale;
        var path = parent == null ? "/" + layout.Name : PathOf(obj);
        // The first object at a path stays in the map. A second "/Room/Lamp" only marks the path
        // as ambiguous, and converters get that set through ValueContext.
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
            // Overwritten by each build from the same layout, so the fields must be set before the
            // next one.
            cs.Instance = c;
        }
        // Recorded before its children, so fields are later set on a parent first.
        built.Add((layout, obj));
        foreach (var child in layout.Children) Create(child, obj, built, byPath, ambiguous);
        return obj;
    }

    /// <summary>
    /// Handle under Door under World gives "/World/Door/Handle", including ancestors that this
    /// build did not make.
    /// </summary>
    private static string PathOf(SceneObject o) => o.Parent == null ? "/" + o.Name : PathOf(o.Parent) + "/" + o.Name;

}
