using System.Numerics;
using System.Text.Json.Nodes;
using Wakehouse.Engine.Core;
using Wakehouse.Engine.Resources;

namespace Wakehouse.Engine.Scenes;

/// <summary>
/// Reads scene and prefab files (JSON) into object trees. A file is read and checked whole before any
/// object exists, then built in one batch; any error refuses the whole file with one message naming the
/// file, the JSON path and the reason.
/// </summary>
public sealed class SceneFileLoader
{
    private readonly SceneFileReader reader;
    private readonly SceneObjectBuilder builder;
    private readonly SceneValueConverter values;

    /// <param name="converters">The value types the runtime's composition teaches its scene files, ahead of the built-in ones.</param>
    public SceneFileLoader(AssetLocator assets, ResourceCache resources,
        IEnumerable<(Type Type, Func<JsonNode, ValueContext, object?> Convert)>? converters = null)
    {
        values = new SceneValueConverter(assets, resources, converters ?? []);
        reader = new SceneFileReader(this, values, assets);
        builder = new SceneObjectBuilder(this, values);
    }

    /// <summary>Reads a scene file: checks its syntax, expands its prefabs, and returns its root objects.</summary>
    public List<ObjectLayout> ReadScene(string file) => reader.ReadScene(file);

    /// <summary>Objects nest no deeper than this, counting through the prefabs they include.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// The most objects one scene may build, its prefabs' objects counted: far above the house (under a
    /// thousand), far below what prefabs that include each other twice over would make of memory.
    /// </summary>
    public const int MaxObjects = 50_000;

    /// <summary>Reads a prefab file: one object (with its children), or an "objects" array holding one.</summary>
    public ObjectLayout ReadPrefab(string file) => reader.ReadPrefab(file);

    /// <summary>Builds the objects of a scene that <see cref="ReadScene"/> read. Call inside a runtime build batch.</summary>
    public void Build(IReadOnlyList<ObjectLayout> roots, SceneObject? parent = null) => builder.Build(roots, parent);

    /// <summary>Builds one prefab instance under <paramref name="parent"/> (or as a root) and returns its root.</summary>
    public SceneObject BuildOne(ObjectLayout layout, SceneObject? parent) => builder.BuildOne(layout, parent);

    /// <summary>Turns a JSON value into a value of the field's type.</summary>
    public object? Convert(JsonNode? node, Type type, ValueContext ctx, string path) => values.Convert(node, type, ctx, path);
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

    /// <summary>How many objects this layout builds: itself and everything under it.</summary>
    public int ObjectCount = 1;

    public ObjectLayout DeepClone() => new()
    {
        ObjectCount = ObjectCount,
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
