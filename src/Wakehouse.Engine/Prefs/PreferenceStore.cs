using System.Text.Json;
using System.Text.Json.Nodes;
using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Prefs;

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
/// <para>
/// A save never writes a file the next start would refuse: it is checked by reading it back before it
/// replaces the old one, and one that would not fit under <see cref="MaxFileBytes"/> is not written. A
/// store whose folder cannot be written (read-only, a full disk, a name the system will not take) is
/// found at the start by a trial write and said in <see cref="Notice"/>; the first save that fails is
/// said again through <see cref="SaveFailed"/>.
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
    private bool readFromFile;
    private readonly string label;
    // A settings file is one players edit by hand: see ParseForgiving.
    private readonly bool forgiving;
    // Top-level members of a forgiving file that are not the store's own, written back as they were read.
    private readonly List<KeyValuePair<string, JsonNode?>> extras = new();
    private readonly List<string> resets = new();

    /// <param name="file">The file behind the store, or null for a store that lives in memory only.</param>
    public PreferenceStore(string? file) : this(file, "Progress and settings") { }

    /// <param name="label">What the file holds, in the player's words, for the notices.</param>
    /// <param name="forgiving">Read the file as a hand-edited one (comments, trailing commas, a bad value drops only its key).</param>
    private PreferenceStore(string? file, string label, bool forgiving = false)
    {
        this.label = label;
        this.forgiving = forgiving;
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

    /// <summary>
    /// What the start dropped from a hand-edited settings file, one line each ("desktop.fov: "wide" is not
    /// a whole number"), or the whole file when it could not be read at all; empty when nothing was.
    /// Each line is in the log too; the game says on screen that settings were reset.
    /// </summary>
    public IReadOnlyList<string> Resets => settings?.resets ?? resets;

    /// <summary>The file whose values <see cref="Resets"/> lists.</summary>
    public string? ResetsFile => settings != null ? settings.FilePath : FilePath;

    /// <summary>
    /// Raised once, at the first save of this run that did not reach the file, with the reason in words
    /// for the player (the game shows it on screen). Later failures are not raised again.
    /// </summary>
    public event Action<string>? SaveFailed;

    /// <summary>True when the file can be written as far as the start could tell (no notice says otherwise).</summary>
    private bool Writable => target != null && notice == null;

    public int GetInt(string key, int fallback = 0)
    {
        key = WellFormed(key);
        return SettingsFor(key) is { } s ? s.GetInt(key, fallback) : ints.TryGetValue(key, out var v) ? v : fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        key = WellFormed(key);
        return SettingsFor(key) is { } s ? s.GetString(key, fallback) : strings.TryGetValue(key, out var v) ? v : fallback;
    }

    public bool HasKey(string key)
    {
        key = WellFormed(key);
        return SettingsFor(key) is { } s ? s.HasKey(key) : ints.ContainsKey(key) || strings.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        key = WellFormed(key);
        if (SettingsFor(key) is { } s) { s.SetInt(key, value); return; }
        strings.Remove(key);
        ints[key] = value;
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        key = WellFormed(key);
        value = WellFormed(value ?? "");
        if (SettingsFor(key) is { } s) { s.SetString(key, value); return; }
        ints.Remove(key);
        strings[key] = value;
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        key = WellFormed(key);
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
        string temp = TempPathFor(target);
        try
        {
            var bytes = Serialize();
            var kind = SafeFile.KindOf(target);
            if (kind is FileKind.Directory or FileKind.Other)
                throw new IOException($"{target} is no longer a regular file");
            WriteTemp(temp, bytes, flushToDisk: true);
            File.Move(temp, target, overwrite: true);
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            if (!saveFailureReported)
            {
                saveFailureReported = true;
                Log.Error($"Could not save preferences to {target}: {e.Message}. The previous file is kept (later failures are not reported again).");
                SaveFailed?.Invoke($"{label} could not be saved to {target}: {Why(e)}. " +
                    (File.Exists(target) ? "The last saved file is kept; what changed since will be lost when the game closes." : "What this run changed will be lost when the game closes."));
            }
            return false;
        }
    }

    /// <summary>
    /// The file's bytes: indented for a player who opens it, compact when only that fits under the cap,
    /// and read back the way the next start will read them, so what is written is never refused.
    /// </summary>
    private byte[] Serialize()
    {
        var doc = new JsonObject
        {
            ["version"] = 1,
            ["ints"] = new JsonObject(ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["strings"] = new JsonObject(strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        foreach (var (name, node) in extras) doc[name] = node?.DeepClone();
        var bytes = JsonSerializer.SerializeToUtf8Bytes(doc, new JsonSerializerOptions { WriteIndented = true });
        if (bytes.Length > MaxFileBytes) bytes = JsonSerializer.SerializeToUtf8Bytes(doc);
        if (bytes.Length > MaxFileBytes)
        {
            var largest = strings.MaxBy(p => p.Key.Length + p.Value.Length);
            throw new InvalidDataException($"they come to {SafeFile.Describe(bytes.Length)}, more than the {SafeFile.Describe(MaxFileBytes)} a preference file may hold" +
                (largest.Key != null ? $" (the largest is '{Shorten(largest.Key)}', {SafeFile.Describe(largest.Value.Length)})" : ""));
        }
        try
        {
            if (forgiving) ParseForgiving(bytes, new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(), new());
            else Parse(bytes, new(StringComparer.Ordinal), new(StringComparer.Ordinal));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException)
        {
            throw new InvalidDataException($"the file would not read back ({e.Message})", e);
        }
        return bytes;
    }

    private static void WriteTemp(string temp, byte[] bytes, bool flushToDisk)
    {
        var dir = System.IO.Path.GetDirectoryName(temp);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk);
    }

    // The temporary file beside the store: a name of this process's own, so a second game (or a stale
    // file) can never rename ours, kept short enough for the system to take beside a long name.
    private const int TempPrefixBytes = 180;

    private static string TempPathFor(string file) =>
        System.IO.Path.Join(System.IO.Path.GetDirectoryName(file), $"{TempPrefix(file)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");

    private static string TempPrefix(string file)
    {
        string name = System.IO.Path.GetFileName(file);
        while (name.Length > 0 && System.Text.Encoding.UTF8.GetByteCount(name) > TempPrefixBytes) name = name[..^1];
        if (name.Length > 0 && char.IsHighSurrogate(name[^1])) name = name[..^1];
        return name;
    }

    /// <summary>
    /// The temporary files of saves that were killed half-way: only ever of this store, and only removed
    /// while this game holds the store's lock, so no running game's save is touched.
    /// </summary>
    private static void RemoveStaleTemps(string file)
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(file);
            if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
            var pattern = new System.Text.RegularExpressions.Regex("^" + System.Text.RegularExpressions.Regex.Escape(TempPrefix(file)) + @"\.[0-9]+\.[0-9a-f]{32}\.tmp$");
            int removed = 0;
            foreach (var path in Directory.EnumerateFiles(dir))
            {
                if (!pattern.IsMatch(System.IO.Path.GetFileName(path)) || SafeFile.KindOf(path) != FileKind.Regular) continue;
                try { File.Delete(path); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            if (removed > 0) Log.Info($"Removed {removed} temporary file(s) of unfinished saves beside {file}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A trial write at the start, of a file as large as the store: the player hears at once, not after a
    /// whole playthrough, that nothing will be kept. Saves are still tried; a folder made writable again
    /// (or a disk with room again) saves as usual.
    /// </summary>
    private void TryWriting(string file)
    {
        string temp = TempPathFor(file);
        bool madeName = false;
        try
        {
            WriteTemp(temp, Serialize(), flushToDisk: false);
            // The name itself must be one the system takes (not too long, say). Tried as an empty file,
            // which a start after a kill right here sets aside as damaged and then carries on as if new.
            if (!File.Exists(file))
            {
                using (new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.None)) madeName = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            notice = $"{label} cannot be saved to {file}: {Why(e)}. What this run changes will be lost when the game closes.";
            Log.Error($"{notice} ({e.Message})");
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            try { if (madeName) File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Why a write failed, in the player's words.</summary>
    private static string Why(Exception e) => e switch
    {
        DirectoryNotFoundException => "its folder cannot be made (a file stands in the way)",
        PathTooLongException => "the name is longer than the system allows",
        UnauthorizedAccessException => "the folder may not be written to",
        InvalidDataException => e.Message,
        IOException when e.HResult == 28 => "the disk is full",
        IOException when e.HResult == 30 => "the disk is read-only",
        IOException when e.HResult == 36 => "the name is longer than the system allows",
        IOException when e.HResult == 13 || e.HResult == 1 => "the folder may not be written to",
        _ => e.Message.TrimEnd('.'),
    };

    /// <summary>Text as the file will hold it: a lone surrogate (half a character) becomes U+FFFD, as JSON writes it.</summary>
    private static string WellFormed(string text)
    {
        foreach (char c in text)
            if (char.IsSurrogate(c)) return ReplaceLoneSurrogates(text);
        return text;
    }

    private static string ReplaceLoneSurrogates(string text)
    {
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) { i++; continue; }
            if (char.IsSurrogate(chars[i])) chars[i] = '\uFFFD';
        }
        return new string(chars);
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
        if (lockFile != null) RemoveStaleTemps(path);

        if (File.Exists(path))
        {
            if (SafeFile.IsMarkedReadOnly(path))
            {
                TryLoad(path, setAsideOnFailure: false);
                GoInMemory($"The preference file {path} is read-only; it is read but not replaced, and this run's changes stay in memory.");
                return;
            }
            TryLoad(path, setAsideOnFailure: true);
        }
        if (target != null) TryWriting(path);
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
            var bytes = SafeFile.ReadAllBytes(file, MaxFileBytes);
            if (forgiving) ParseForgiving(bytes, ints, strings, extras, resets);
            else Parse(bytes, ints, strings);
            readFromFile = true;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
        {
            ints.Clear();
            strings.Clear();
            extras.Clear();
            resets.Clear();
            if (forgiving) resets.Add($"the whole file ({e.Message})");
            if (!setAsideOnFailure)
            {
                Log.Error($"Preferences at {file} could not be read ({e.Message}); they are left as they are.");
                return;
            }
            SetAside(file, e.Message);
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        var options = new JsonDocumentOptions { AllowDuplicateProperties = false, MaxDepth = 16 };
        // A byte-order mark from an editor that adds one is not part of the JSON.
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        using var doc = JsonDocument.Parse(bytes.AsMemory(start), options);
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

    /// <summary>
    /// A settings file as a player leaves it after editing it by hand: comments and trailing commas are
    /// read past, members the game does not know are kept (and written back), a later copy of a key wins,
    /// and a number written as text ("90") reads as the number. A value that cannot be a key's at all
    /// (text that is no number, a fraction, null, a list) drops that key alone, with a line in the log
    /// and in <paramref name="resets"/>. Only a file that is no JSON object at all is refused whole.
    /// </summary>
    private static void ParseForgiving(byte[] bytes, Dictionary<string, int> ints, Dictionary<string, string> strings,
        List<KeyValuePair<string, JsonNode?>> extras, List<string> resets)
    {
        var options = new JsonDocumentOptions { AllowDuplicateProperties = true, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 };
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        using var doc = JsonDocument.Parse(bytes.AsMemory(start), options);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        void Drop(string what, string why)
        {
            string line = $"{what}: {why}";
            Log.Warning($"Settings: {line}; dropped, the default is used.");
            resets.Add(line);
        }
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case "version":
                    if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out int version) || version != 1)
                        Log.Warning($"Settings: version {Shorten(member.Value.GetRawText())} is not the one this game writes; read as its own.");
                    break;
                case "ints":
                    if (member.Value.ValueKind != JsonValueKind.Object) { Drop("ints", $"{Shorten(member.Value.GetRawText())} is not an object of keys"); break; }
                    foreach (var m in member.Value.EnumerateObject())
                    {
                        if (m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetInt32(out int n)) { ints[m.Name] = n; strings.Remove(m.Name); }
                        else if (m.Value.ValueKind == JsonValueKind.String && int.TryParse(m.Value.GetString(), System.Globalization.NumberStyles.AllowLeadingSign | System.Globalization.NumberStyles.AllowLeadingWhite | System.Globalization.NumberStyles.AllowTrailingWhite, System.Globalization.CultureInfo.InvariantCulture, out n))
                        {
                            ints[m.Name] = n;
                            strings.Remove(m.Name);
                            Log.Info($"Settings: {m.Name}: {Shorten(m.Value.GetRawText())} read as the number {n}.");
                        }
                        else
                        {
                            ints.Remove(m.Name);
                            Drop(m.Name, $"{Shorten(m.Value.GetRawText())} is not a whole number");
                        }
                    }
                    break;
                case "strings":
                    if (member.Value.ValueKind != JsonValueKind.Object) { Drop("strings", $"{Shorten(member.Value.GetRawText())} is not an object of keys"); break; }
                    foreach (var m in member.Value.EnumerateObject())
                    {
                        if (m.Value.ValueKind == JsonValueKind.String)
                        {
                            if (ints.ContainsKey(m.Name))
                            {
                                Log.Warning($"Settings: {m.Name} is both a number and a text; the number is kept.");
                                continue;
                            }
                            strings[m.Name] = m.Value.GetString()!;
                        }
                        else
                        {
                            strings.Remove(m.Name);
                            Drop(m.Name, $"{Shorten(m.Value.GetRawText())} is not a text");
                        }
                    }
                    break;
                default:
                    extras.RemoveAll(e => e.Key == member.Name);
                    extras.Add(KeyValuePair.Create(member.Name, JsonNode.Parse(member.Value.GetRawText(), documentOptions: options)));
                    break;
            }
        }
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
