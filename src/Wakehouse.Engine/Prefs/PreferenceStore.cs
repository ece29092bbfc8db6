using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wakehouse.Engine;

/// <summary>
/// The persistent key-value store: 32-bit integers and strings. Absent keys read 0 or "". Writes are
/// visible at once; <see cref="Save"/> writes the file atomically (a temporary file of this process,
/// flush, rename), so a failed write never destroys the last good file.
/// <para>
/// Nothing the player has is ever destroyed: a file that cannot be read (bad JSON, a duplicate key, a
/// value of the wrong kind, too large) is moved aside to the first free of "prefs.json.corrupt",
/// ".corrupt.1", ... and play starts from an empty store. A symbolic link is followed and its target
/// written. Anything that is not a regular file (a pipe, a device, a folder), a file marked read-only, or
/// a store another running game holds (seen by its lock file) is left alone: this run then keeps its
/// preferences in memory and says so once.
/// </para>
/// </summary>
public sealed partial class PreferenceStore : IDisposable
{
    /// <summary>The store holds a few dozen keys; a file far larger than this is not ours.</summary>
    public const long MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private bool dirty;
    private string? target;
    private FileStream? lockFile;
    private bool saveFailureReported;

    /// <param name="file">The file behind the store, or null for a store that lives in memory only.</param>
    public PreferenceStore(string? file)
    {
        FilePath = file;
        if (file == null) return;
        if (file.Length == 0)
        {
            GoInMemory("No preference file was named; this run keeps its preferences in memory and saves nothing.");
            return;
        }
        Open(file);
    }

    public string? FilePath { get; }

    /// <summary>False when this run keeps its preferences in memory only (see <see cref="Notice"/>).</summary>
    public bool Persists => target != null;

    /// <summary>Why the store (or its settings file) is not saving, in words for the player; null while it is.</summary>
    public string? Notice => notice ?? settings?.Notice;

    private string? notice;

    public int GetInt(string key, int fallback = 0) =>
        SettingsFor(key) is { } s ? s.GetInt(key, fallback) : ints.TryGetValue(key, out var v) ? v : fallback;

    public string GetString(string key, string fallback = "") =>
        SettingsFor(key) is { } s ? s.GetString(key, fallback) : strings.TryGetValue(key, out var v) ? v : fallback;

    public bool HasKey(string key) => SettingsFor(key) is { } s ? s.HasKey(key) : ints.ContainsKey(key) || strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (SettingsFor(key) is { } s) { s.SetInt(key, value); return; }
        strings.Remove(key);
        ints[key] = value;
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        if (SettingsFor(key) is { } s) { s.SetString(key, value); return; }
        ints.Remove(key);
        strings[key] = value ?? "";
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (SettingsFor(key) is { } s) { s.DeleteKey(key); return; }
        dirty |= ints.Remove(key) | strings.Remove(key);
    }

    public void DeleteAll()
    {
        settings?.DeleteAll();
        ints.Clear();
        strings.Clear();
        dirty = true;
    }

    public IReadOnlyDictionary<string, int> Ints => settings == null ? ints : Merged(ints, settings.ints);
    public IReadOnlyDictionary<string, string> Strings => settings == null ? strings : Merged(strings, settings.strings);

    /// <summary>
    /// Writes every key to the file. False when nothing was written: a failed write (one error line, the
    /// previous file kept) or a store that lives in memory (said once, when it started).
    /// </summary>
    public bool Save()
    {
        bool settingsSaved = settings?.Save() ?? true;
        return SaveOwn() && settingsSaved;
    }

    private bool SaveOwn()
    {
        if (FilePath == null) { dirty = false; return true; }
        if (target == null) return false;
        var doc = new JsonObject
        {
            ["version"] = 1,
            ["ints"] = new JsonObject(ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["strings"] = new JsonObject(strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        var text = doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        // A name of this process's own, so a second game (or a stale file) can never rename ours.
        string temp = $"{target}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            var kind = SafeFile.KindOf(target);
            if (kind is FileKind.Directory or FileKind.Other)
                throw new IOException($"{target} is no longer a regular file");
            var dir = System.IO.Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(text);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!saveFailureReported)
                Log.Error($"Could not save preferences to {target}: {e.Message}. The previous file is kept (later failures are not reported again).");
            saveFailureReported = true;
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>True when there are writes the file does not have yet.</summary>
    public bool HasUnsavedChanges => dirty || settings?.HasUnsavedChanges == true;

    /// <summary>Lets go of the store's lock file, so another game may take the store.</summary>
    public void Dispose()
    {
        settings?.Dispose();
        lockFile?.Dispose();
        lockFile = null;
        target = null;
    }

    private void GoInMemory(string why)
    {
        target = null;
        notice = why;
        Log.Warning(why);
    }

    private void Open(string file)
    {
        string path;
        try
        {
            path = System.IO.Path.GetFullPath(file);
            // A link is followed to the file it names; that file is the one read and replaced.
            var link = new FileInfo(path);
            if (link.LinkTarget != null)
                path = link.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            GoInMemory($"The preference file {file} cannot be reached ({e.Message}); it is left alone and this run keeps its preferences in memory.");
            return;
        }

        switch (SafeFile.KindOf(path))
        {
            case FileKind.Directory:
            case FileKind.Other:
                GoInMemory($"The preference file {path} is not a regular file (a folder, a pipe or a device); it is left alone and this run keeps its preferences in memory.");
                return;
        }

        if (!TakeLock(path)) return;
        target = path;

        if (!File.Exists(path)) return;
        if (SafeFile.IsMarkedReadOnly(path))
        {
            TryLoad(path, setAsideOnFailure: false);
            GoInMemory($"The preference file {path} is read-only; it is read but not replaced, and this run's changes stay in memory.");
            return;
        }
        TryLoad(path, setAsideOnFailure: true);
    }

    /// <summary>
    /// One game at a time per store: the lock file beside it is held open, exclusively, for the whole run.
    /// The system lets go of it when the process ends however it ends, so a crash leaves nothing stale.
    /// </summary>
    private bool TakeLock(string path)
    {
        string lockPath = path + ".lock";
        try
        {
            var dir = System.IO.Path.GetDirectoryName(lockPath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            TryLoad(path, setAsideOnFailure: false);
            GoInMemory($"Another Wakehouse is already running with the preferences at {path}. This one plays with them in memory and saves nothing; close the other to keep progress.");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No lock can be had (a read-only folder): the store still works; saving will say if it cannot.
            Log.Warning($"No lock file could be made beside {path} ({e.Message}); a second game on the same store would not be noticed.");
            return true;
        }
    }

    private void TryLoad(string file, bool setAsideOnFailure)
    {
        try
        {
            Parse(SafeFile.ReadAllBytes(file, MaxFileBytes));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
        {
            ints.Clear();
            strings.Clear();
            if (!setAsideOnFailure)
            {
                Log.Error($"Preferences at {file} could not be read ({e.Message}); they are left as they are.");
                return;
            }
            SetAside(file, e.Message);
        }
    }

    private void Parse(byte[] bytes)
    {
        var options = new JsonDocumentOptions { AllowDuplicateProperties = false, MaxDepth = 16 };
        using var doc = JsonDocument.Parse(bytes, options);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case "version":
                    if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out int version) || version != 1)
                        throw new InvalidDataException($"$.version: {member.Value.GetRawText()} is not a version this game writes");
                    break;
                case "ints":
                    foreach (var (key, value) in Members(member))
                    {
                        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int n))
                            throw new InvalidDataException($"$.ints.{key}: {Shorten(value.GetRawText())} is not a 32-bit whole number");
                        ints[key] = n;
                    }
                    break;
                case "strings":
                    foreach (var (key, value) in Members(member))
                    {
                        if (value.ValueKind != JsonValueKind.String)
                            throw new InvalidDataException($"$.strings.{key}: {Shorten(value.GetRawText())} is not a string");
                        strings[key] = value.GetString()!;
                    }
                    break;
                default:
                    throw new InvalidDataException($"$.{member.Name}: not a part of the preference file");
            }
        }
        foreach (var key in ints.Keys)
            if (strings.ContainsKey(key)) throw new InvalidDataException($"'{key}' is both a number and a string");
    }

    private static IEnumerable<(string Key, JsonElement Value)> Members(JsonProperty section)
    {
        if (section.Value.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"$.{section.Name}: expected an object of keys, found {section.Value.ValueKind.ToString().ToLowerInvariant()}");
        foreach (var m in section.Value.EnumerateObject()) yield return (m.Name, m.Value);
    }

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "...";

    /// <summary>Moves the unreadable file to the first free numbered name; a copy already there is never replaced.</summary>
    private void SetAside(string file, string reason)
    {
        for (int n = 0; n < 10000; n++)
        {
            string aside = n == 0 ? file + ".corrupt" : $"{file}.corrupt.{n}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(file, aside, overwrite: false);
                Log.Error($"Preferences at {file} could not be read ({reason}); moved aside to {aside}, starting fresh.");
                return;
            }
            catch (IOException) when (File.Exists(aside)) { } // taken between the look and the move: try the next
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GoInMemory($"Preferences at {file} could not be read ({reason}) nor moved aside ({e.Message}); they are left as they are and this run keeps its preferences in memory.");
                return;
            }
        }
        GoInMemory($"Preferences at {file} could not be read ({reason}) and there is no free name to move them aside to; they are left as they are and this run keeps its preferences in memory.");
    }
}

/// <summary>The preference store as behaviours use it.</summary>
public static class Prefs
{
    private static PreferenceStore Store => Runtime.Require().Prefs;

    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
