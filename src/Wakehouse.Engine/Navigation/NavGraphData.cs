using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Wakehouse.Engine.Navigation;

/// <summary>The walker a graph is baked for and the grid it is baked on.</summary>
public sealed record NavBakeSettings
{
    /// <summary>Side of a grid cell, metres: a node stands at each walkable cell's centre.</summary>
    public float CellSize { get; init; } = 0.25f;

    /// <summary>The walker's girth: a node keeps this far from anything solid above the step height.</summary>
    public float Radius { get; init; } = 0.35f;

    /// <summary>The head room a node needs above its floor.</summary>
    public float Height { get; init; } = 1.9f;

    /// <summary>The highest ledge (a stair step) the walker goes up or down between two neighbouring cells.</summary>
    public float StepHeight { get; init; } = 0.35f;

    /// <summary>The steepest floor, in degrees from level, the walker stands on.</summary>
    public float MaxSlope { get; init; } = 45f;
}

/// <summary>
/// A baked walkable graph as stored: a grid of columns over the scene, each holding the walkable floors
/// found in it (lowest first), and for each of those nodes which of its eight neighbours it walks to.
/// Column (x, z) is at index z·Width + x and covers x from OriginX + x·CellSize, z likewise.
/// </summary>
public sealed class NavGraphData
{
    public const string Format = "wakehouse-nav";
    public const int Version = 1;

    /// <summary>Far larger than any house's graph; a file past this is refused unread.</summary>
    public const long MaxFileBytes = 64L << 20;

    public string Scene { get; set; } = "";
    public NavBakeSettings Settings { get; set; } = new();
    public float OriginX { get; set; }
    public float OriginZ { get; set; }
    public int Width { get; set; }
    public int Depth { get; set; }

    /// <summary>How many nodes each column holds (Width·Depth entries).</summary>
    public byte[] ColumnCounts { get; set; } = [];

    /// <summary>Each node's floor height in millimetres, column by column, lowest first within a column.</summary>
    public int[] FloorMillimetres { get; set; } = [];

    /// <summary>Each node's links: bit d set when it walks to its neighbour in direction d (see <see cref="NavGraph.DirectionX"/>).</summary>
    public byte[] Links { get; set; } = [];

    public int NodeCount => FloorMillimetres.Length;

    /// <summary>
    /// The file: one line of JSON saying what it is (format, version, scene, walker, grid, node count,
    /// payload length and its FNV-1a 64 checksum), then the payload: the column counts, the floor heights
    /// (little-endian int32) and the link bytes. The same graph always writes the same bytes.
    /// </summary>
    public byte[] Write()
    {
        int n = NodeCount, columns = Width * Depth;
        if (ColumnCounts.Length != columns || Links.Length != n) throw new InvalidOperationException("a graph's columns or links do not match its nodes");
        var payload = new byte[columns + n * 4 + n];
        ColumnCounts.CopyTo(payload, 0);
        for (int i = 0; i < n; i++) BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(columns + i * 4), FloorMillimetres[i]);
        Links.CopyTo(payload, columns + n * 4);

        using var header = new MemoryStream();
        using (var w = new Utf8JsonWriter(header))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            w.WriteString("scene", Scene);
            w.WriteNumber("cell", Settings.CellSize);
            w.WriteNumber("radius", Settings.Radius);
            w.WriteNumber("height", Settings.Height);
            w.WriteNumber("step", Settings.StepHeight);
            w.WriteNumber("slope", Settings.MaxSlope);
            w.WriteStartArray("origin"); w.WriteNumberValue(OriginX); w.WriteNumberValue(OriginZ); w.WriteEndArray();
            w.WriteStartArray("columns"); w.WriteNumberValue(Width); w.WriteNumberValue(Depth); w.WriteEndArray();
            w.WriteNumber("nodes", n);
            w.WriteNumber("payload", payload.Length);
            w.WriteString("fnv1a64", Checksum(payload).ToString("x16", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        var file = new byte[header.Length + 1 + payload.Length];
        header.ToArray().CopyTo(file, 0);
        file[header.Length] = (byte)'\n';
        payload.CopyTo(file, header.Length + 1);
        return file;
    }

    /// <summary>Reads a file <see cref="Write"/> made; anything else (damaged, cut short, another version) is an <see cref="InvalidDataException"/> saying why.</summary>
    public static NavGraphData Read(ReadOnlySpan<byte> file)
    {
        int line = file.Slice(0, Math.Min(file.Length, 4096)).IndexOf((byte)'\n');
        if (line < 0) throw new InvalidDataException("it has no header line; it is not a navigation graph");
        JsonElement h;
        try
        {
            using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(file.Slice(0, line)));
            h = doc.RootElement.Clone();
        }
        catch (JsonException e) { throw new InvalidDataException($"its header is not JSON ({e.Message})", e); }
        if (h.ValueKind != JsonValueKind.Object) throw new InvalidDataException("its header is not a JSON object");
        if (Str(h, "format") != Format) throw new InvalidDataException($"it is not a navigation graph (format '{Str(h, "format")}')");
        int version = Int(h, "version");
        if (version != Version) throw new InvalidDataException($"it is version {version}; this game reads version {Version}");

        var d = new NavGraphData
        {
            Scene = Str(h, "scene") ?? "",
            Settings = new NavBakeSettings
            {
                CellSize = Float(h, "cell"),
                Radius = Float(h, "radius"),
                Height = Float(h, "height"),
                StepHeight = Float(h, "step"),
                MaxSlope = Float(h, "slope"),
            },
        };
        var s = d.Settings;
        if (!(s.CellSize >= 0.01f && s.CellSize <= 10f) || !(s.Radius >= 0) || !(s.Height > 0) || !(s.StepHeight >= 0) || !float.IsFinite(s.MaxSlope))
            throw new InvalidDataException("its walker or cell size is out of range");
        var origin = Pair(h, "origin");
        var columns = Pair(h, "columns");
        d.OriginX = (float)origin[0];
        d.OriginZ = (float)origin[1];
        if (!float.IsFinite(d.OriginX) || !float.IsFinite(d.OriginZ)) throw new InvalidDataException("its origin is not a number");
        if (columns[0] is < 1 or > 1 << 14 || columns[1] is < 1 or > 1 << 14 || columns[0] != Math.Floor(columns[0]) || columns[1] != Math.Floor(columns[1]))
            throw new InvalidDataException("its grid size is out of range");
        d.Width = (int)columns[0];
        d.Depth = (int)columns[1];
        int n = Int(h, "nodes");
        long cells = (long)d.Width * d.Depth;
        if (n < 0 || n > cells * 255) throw new InvalidDataException($"its node count {n} does not fit its grid");
        long expected = cells + (long)n * 5;
        if (Int(h, "payload") != expected) throw new InvalidDataException("its header's payload length does not match its grid and nodes");
        var payload = file.Slice(line + 1);
        if (payload.Length != expected)
            throw new InvalidDataException($"it holds {payload.Length} bytes after its header, the header says {expected}{(payload.Length < expected ? " (cut short)" : "")}");
        var sum = Str(h, "fnv1a64");
        if (sum != Checksum(payload).ToString("x16", CultureInfo.InvariantCulture)) throw new InvalidDataException("its checksum does not match: the file is damaged");

        d.ColumnCounts = payload.Slice(0, (int)cells).ToArray();
        long total = 0;
        foreach (var c in d.ColumnCounts) total += c;
        if (total != n) throw new InvalidDataException($"its columns hold {total} nodes, the header says {n}");
        d.FloorMillimetres = new int[n];
        for (int i = 0; i < n; i++) d.FloorMillimetres[i] = BinaryPrimitives.ReadInt32LittleEndian(payload.Slice((int)cells + i * 4));
        d.Links = payload.Slice((int)cells + n * 4, n).ToArray();
        return d;
    }

    /// <summary>FNV-1a, 64 bits.</summary>
    public static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        ulong h = 14695981039346656037UL;
        foreach (var b in bytes) h = unchecked((h ^ b) * 1099511628211UL);
        return h;
    }

    private static JsonElement Field(JsonElement h, string name) =>
        h.TryGetProperty(name, out var v) ? v : throw new InvalidDataException($"its header lacks '{name}'");

    private static string? Str(JsonElement h, string name) => h.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static int Int(JsonElement h, string name)
    {
        var v = Field(h, name);
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw new InvalidDataException($"its header's '{name}' is not a whole number");
    }

    private static float Float(JsonElement h, string name)
    {
        var v = Field(h, name);
        return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new InvalidDataException($"its header's '{name}' is not a number");
    }

    private static double[] Pair(JsonElement h, string name)
    {
        var v = Field(h, name);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 || v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number)
            throw new InvalidDataException($"its header's '{name}' is not two numbers");
        return [v[0].GetDouble(), v[1].GetDouble()];
    }
}
