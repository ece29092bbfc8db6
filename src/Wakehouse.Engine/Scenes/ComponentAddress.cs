using System.Globalization;
using Wakehouse.Engine.Resources;

namespace Wakehouse.Engine.Scenes;

/// <summary>
/// Where a scene file points: "Child/Grandchild" (an object) or "Child/Grandchild#Type[n]" (the n-th
/// component of that type on it, from 0; "#Type" alone is the first). The one reader of that form, for
/// prefab overrides and object and component references alike.
/// </summary>
internal readonly record struct ComponentAddress(string ObjectPath, string? TypeName, int Index)
{
    /// <summary>The object part alone, whatever follows the '#'.</summary>
    public static string ObjectPathOf(string text)
    {
        int hash = text.IndexOf('#');
        return hash < 0 ? text : text[..hash];
    }

    /// <summary>Reads <paramref name="text"/>; a component part that is not Type or Type[n] is refused.</summary>
    public static ComponentAddress Parse(string text, string file, string path)
    {
        int hash = text.IndexOf('#');
        if (hash < 0) return new(text, null, 0);
        var typeName = text[(hash + 1)..];
        int bracket = typeName.IndexOf('[');
        if (bracket < 0) return new(text[..hash], typeName, 0);
        if (bracket == 0 || !typeName.EndsWith(']')
            || !int.TryParse(typeName.AsSpan(bracket + 1, typeName.Length - bracket - 2), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            throw new DataFileException(file, path, $"'{typeName}' is not a component name: write Type or Type[n], n a whole number from 0");
        return new(text[..hash], typeName[..bracket], index);
    }
}
