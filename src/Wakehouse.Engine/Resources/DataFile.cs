using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wakehouse.Engine;

/// <summary>
/// A data file that was refused — a scene, a prefab, the build list, the build configuration, a material,
/// a flare, an input script, a walkthrough: which file, where in it (a JSON path such as
/// <c>$.objects[3].components[0].type</c>), and why. The message reads "file: path: reason". It is a
/// <see cref="SceneLoadException"/> too, since a refused scene or prefab file is a scene that does not load.
/// </summary>
public sealed class DataFileException : SceneLoadException
{
    public DataFileException(string file, string jsonPath, string reason, Exception? inner = null)
        : base($"{file}: {jsonPath}: {reason}", inner)
    {
        File = file;
        JsonPath = jsonPath;
        Reason = reason;
    }

    public string File { get; }
    public string JsonPath { get; }
    public string Reason { get; }
}

/// <summary>
/// The one way the game reads its JSON data files: comments and trailing commas allowed, and every way a
/// file can fail (missing, unreadable, not JSON, not the shape asked for) refused as a
/// <see cref="DataFileException"/> naming the file as <c>display</c> gives it.
/// </summary>
public static class DataFile
{
    /// <summary>Far larger than the biggest scene; a data file past this is refused unread.</summary>
    public const long MaxFileBytes = 16L << 20;

    /// <summary>How every data file is parsed: comments and trailing commas allowed, a repeated key refused.</summary>
    public static JsonDocumentOptions DocumentOptions => new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    /// <summary>The text of a data file: a regular file no larger than <paramref name="maxBytes"/>.</summary>
    public static string ReadText(string path, string display, long maxBytes = MaxFileBytes)
    {
        try { return SafeFile.ReadAllText(path, maxBytes); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new DataFileException(display, "$", "the file does not exist", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            throw new DataFileException(display, "$", $"cannot be read: {e.Message}", e);
        }
    }

    /// <summary>A data file's JSON as a node tree (null for a file holding just <c>null</c>).</summary>
    public static JsonNode? ReadNode(string path, string display) => ParseNode(ReadText(path, display), display);

    public static JsonNode? ParseNode(string json, string display)
    {
        try
        {
            var node = JsonNode.Parse(json, documentOptions: DocumentOptions);
            Materialise(node, display); // a repeated key or half a character is found now, not half-way through reading
            return node;
        }
        catch (JsonException e) { throw BadJson(display, e); }
        catch (InvalidOperationException e) { throw Unreadable(display, e); }
    }

    private static void Materialise(JsonNode? n, string display)
    {
        if (n is JsonObject o) foreach (var (_, v) in o) Materialise(v, display);
        else if (n is JsonArray a) foreach (var v in a) Materialise(v, display);
        else if (n is JsonValue value && value.GetValueKind() == JsonValueKind.String)
        {
            try { value.GetValue<string>(); }
            catch (InvalidOperationException) { throw HalfACharacter(display, value.GetPath()); }
        }
    }

    private const string HalfACharacterReason = "holds half a character (a lone surrogate escape such as \\ud800), which is not text";

    // Text the parser took but could not turn into names: the check for repeated keys reads every member
    // name, and meets half a character before the walk below would.
    private static DataFileException Unreadable(string display, InvalidOperationException e) =>
        e.Message.Contains("UTF-16", StringComparison.Ordinal)
            ? new DataFileException(display, "$", $"a member name {HalfACharacterReason}", e)
            : new DataFileException(display, "$", $"bad JSON: {FirstSentence(e.Message)}", e);

    private static DataFileException HalfACharacter(string display, string path) => new(display, path, $"the string {HalfACharacterReason}");

    /// <summary>
    /// Every member name and string of a document is whole text. A lone surrogate escape parses, but
    /// reading it as a string throws, so it is found here, once, and refused as a damaged file.
    /// </summary>
    private static void CheckText(JsonElement e, string display, List<string> path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException)
                    {
                        throw new DataFileException(display, string.Concat(path.Prepend("$")), $"a member name {HalfACharacterReason}");
                    }
                    path.Add("." + name);
                    CheckText(p.Value, display, path);
                    path.RemoveAt(path.Count - 1);
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    path.Add($"[{i++}]");
                    CheckText(item, display, path);
                    path.RemoveAt(path.Count - 1);
                }
                break;
            case JsonValueKind.String:
                try { e.GetString(); }
                catch (InvalidOperationException) { throw HalfACharacter(display, string.Concat(path.Prepend("$"))); }
                break;
        }
    }

    public static JsonDocument ParseDocument(string json, string display)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, DocumentOptions); }
        catch (JsonException e) { throw BadJson(display, e); }
        catch (InvalidOperationException e) { throw Unreadable(display, e); }
        try { CheckText(doc.RootElement, display, new List<string>()); }
        catch { doc.Dispose(); throw; }
        return doc;
    }

    /// <summary>A data file read straight into a type; <paramref name="options"/> say how strictly.</summary>
    public static T Deserialize<T>(string json, string display, JsonSerializerOptions options) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, options) ?? throw new DataFileException(display, "$", "expected an object, found null");
        }
        catch (JsonException e) { throw BadJson(display, e); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            throw new DataFileException(display, "$", FirstSentence(e.Message), e);
        }
    }

    /// <summary>Refusal of text that is not JSON, or not the JSON a reader asked for, at the place the reader stopped.</summary>
    public static DataFileException BadJson(string display, JsonException e)
    {
        string where = e.LineNumber is long line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
        return new DataFileException(display, string.IsNullOrEmpty(e.Path) ? "$" : e.Path, $"bad JSON{where}: {FirstSentence(e.Message)}", e);
    }

    private static string FirstSentence(string m)
    {
        foreach (var tail in new[] { " Path:", " LineNumber:" })
        {
            int i = m.IndexOf(tail, StringComparison.Ordinal);
            if (i > 0) m = m[..i];
        }
        return m;
    }
}
