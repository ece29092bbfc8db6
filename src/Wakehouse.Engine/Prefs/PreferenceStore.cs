using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wakehouse.Engine;

/// <summary>
/// The persistent key-value store: 32-bit integers and strings. Absent keys read 0 or "". Writes are
/// visible at once; <see cref="Save"/> writes the file atomically (temporary file, flush, rename), so a
/// failed write never destroys the last good file. A file that cannot be read is moved aside with a
/// ".corrupt" suffix and play starts from an empty store.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private bool dirty;

    /// <param name="file">The file behind the store, or null for a store that lives in memory only.</param>
    public PreferenceStore(string? file)
    {
        FilePath = file;
        if (file != null) LoadFile(file);
    }

    public string? FilePath { get; }

    /// <summary>Where the store lives by default: $WAKEHOUSE_PREFS, else $XDG_DATA_HOME/wakehouse/prefs.json.</summary>
    public static string DefaultPath()
    {
        var env = Environment.GetEnvironmentVariable("WAKEHOUSE_PREFS");
        if (!string.IsNullOrEmpty(env)) return env;
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            data = System.IO.Path.Combine(string.IsNullOrEmpty(home) ? "." : home, ".local", "share");
        }
        return System.IO.Path.Combine(data, "wakehouse", "prefs.json");
    }

    public int GetInt(string key, int fallback = 0) => ints.TryGetValue(key, out var v) ? v : fallback;

    public string GetString(string key, string fallback = "") => strings.TryGetValue(key, out var v) ? v : fallback;

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        strings.Remove(key);
        ints[key] = value;
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        strings[key] = value ?? "";
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        dirty |= ints.Remove(key) | strings.Remove(key);
    }

    public void DeleteAll()
    {
        ints.Clear();
        strings.Clear();
        dirty = true;
    }

    public IReadOnlyDictionary<string, int> Ints => ints;
    public IReadOnlyDictionary<string, string> Strings => strings;

    /// <summary>Writes every key to the file; false (and an error line) when the write failed.</summary>
    public bool Save()
    {
        if (FilePath == null) { dirty = false; return true; }
        var doc = new JsonObject
        {
            ["version"] = 1,
            ["ints"] = new JsonObject(ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["strings"] = new JsonObject(strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        var text = doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        string temp = FilePath + ".tmp";
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(text);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save preferences to {FilePath}: {e.Message}. The previous file is kept.");
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>True when there are writes the file does not have yet.</summary>
    public bool HasUnsavedChanges => dirty;

    private void LoadFile(string file)
    {
        if (!File.Exists(file)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(file)) as JsonObject ?? throw new JsonException("the top level is not an object");
            if (root["ints"] is JsonObject i)
                foreach (var (k, v) in i) ints[k] = v!.GetValue<int>();
            if (root["strings"] is JsonObject s)
                foreach (var (k, v) in s) strings[k] = v!.GetValue<string>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException or NullReferenceException)
        {
            ints.Clear();
            strings.Clear();
            string aside = file + ".corrupt";
            try
            {
                File.Move(file, aside, overwrite: true);
                Log.Error($"Preferences at {file} could not be read ({e.Message}); moved aside to {aside}, starting fresh.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences at {file} could not be read ({e.Message}) nor moved aside ({moveError.Message}); starting fresh.");
            }
        }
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
