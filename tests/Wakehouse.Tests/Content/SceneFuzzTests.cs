using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Wakehouse.Tests.Content;

/// <summary>
/// Hostile copies of the real scene and prefab files: values swapped for values of other kinds, members
/// dropped, renamed and repeated, bytes flipped and files cut. Every copy must be either refused with a
/// scene-load error or loaded and played for a few frames; nothing may escape and nothing may hang.
/// </summary>
public sealed class SceneFuzzTests : IDisposable
{
    private readonly string assets = Directory.CreateTempSubdirectory("wakehouse-fuzz-").FullName;
    private readonly string realAssets = GameSceneRun.AssetsRoot;

    public SceneFuzzTests()
    {
        Log.Echo = false;
        // The real assets, with copies of the scene and prefab folders that the cases damage one file at a time.
        foreach (var dir in Directory.GetDirectories(realAssets))
        {
            var name = Path.GetFileName(dir);
            if (name is "Scenes" or "Prefabs")
            {
                foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
                {
                    var copy = Path.Combine(assets, name, Path.GetRelativePath(dir, f));
                    // File.Copy does not create folders, so the target's folder has to exist
                    // first.
                    Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                    File.Copy(f, copy);
                }
            }
            else Directory.CreateSymbolicLink(Path.Combine(assets, name), dir);
        }
        // A small scene that holds every prefab but the house, so a damaged prefab is read and built cheaply.
        File.WriteAllText(Path.Combine(assets, "Scenes", "PrefabProbe.json"),
            """
            { "objects": [
              { "name": "PlayerFollowCamera", "components": [ { "type": "VirtualCamera" } ] },
              { "name": "Player", "tag": "Player" },
              { "prefab": "Prefabs/Door" }, { "prefab": "Prefabs/Cabinet" }, { "prefab": "Prefabs/Pickup", "name": "Hammer" } ] }
            """);
    }

    /// <summary>
    /// The recursive delete removes the links themselves and does not go through them into the real
    /// assets.
    /// </summary>
    public void Dispose() => Directory.Delete(assets, recursive: true);

    internal static readonly string[] Palette =
    {
        "null", "true", "0", "-1", "1e300", "-1e300", "3.5", "2147483648", "\"\"", "\"centre\"", "\"#Name[x]\"",
        "\"/No/Such/Object\"", "\"/GameManager#NoSuchComponent\"", "\"../Config/build\"", "\"/etc/passwd\"",
        "\"Prefabs/Door\"", "[]", "{}", "[1, 2]", "[1e300, 0, 0]", "{\"x\": 1}", "[null]", "\"" + new string('x', 5000) + "\"",
    };

    /// <summary>(which file, which scene loads it) for each kind of case.</summary>
    private static readonly (string File, string Scene, int Cases)[] Targets =
    {
        ("Scenes/Game.json", "Game", 90),
        ("Scenes/MainMenu.json", "MainMenu", 40),
        ("Scenes/CutScene.json", "CutScene", 30),
        ("Scenes/GameLoading.json", "GameLoading", 20),
        ("Prefabs/Door.json", "PrefabProbe", 40),
        ("Prefabs/Cabinet.json", "PrefabProbe", 40),
        ("Prefabs/Pickup.json", "PrefabProbe", 30),
        ("Prefabs/House.json", "HouseTour", 30),
    };

    [Fact]
    public void Damaged_copies_of_the_real_scenes_and_prefabs_are_refused_or_played_but_never_crash_or_hang()
    {
        var failures = new List<string>();
        int done = 0, refused = 0, played = 0;
        string current = "";
        // Runs on its own thread so the test can give up on a case that never returns. The thread
        // has a 64 MiB stack, and as a background thread it cannot keep the process alive after a
        // hang.
        var worker = new Thread(() =>
        {
            foreach (var (file, scene, count) in Targets)
            {
                var path = Path.Combine(assets, file);
                var original = File.ReadAllText(path);
                for (int seed = 0; seed < count; seed++)
                {
                    current = $"{file} seed {seed}";
                    try
                    {
                        // The seed depends only on the case number and the path's length: case 2
                        // of Scenes/Game.json uses 2 * 7919 + 16 = 15854.
                        var (what, text) = Mutate(original, new Random(seed * 7919 + file.Length));
                        // Set again once the damage is known and before it is tried, so a hang
                        // report names the exact change.
                        current = $"{file} seed {seed}: {what}";
                        File.WriteAllText(path, text);
                        if (Play(scene)) played++;
                        else refused++;
                    }
                    catch (Exception e)
                    {
                        // Reached by whatever Play does not turn into a refusal. The loop carries
                        // on, so one run gathers the failures of many cases.
                        failures.Add($"{current}\n  {e.GetType().Name}: {e.Message}\n  {e.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}");
                    }
                    // Counts failed cases too, since the watcher needs to see progress whatever
                    // the outcome.
                    Interlocked.Increment(ref done);
                }
                // PrefabProbe loads three prefabs together, so a Door left damaged would spoil the
                // Cabinet and Pickup cases.
                File.WriteAllText(path, original);
            }
        }, 64 << 20)
        { IsBackground = true };
        worker.Start();

        int seen = -1;
        var still = Stopwatch.StartNew();
        // Wakes every 100 ms. The 20 seconds are allowed per case, not for the whole run, because
        // the clock restarts whenever the count moves.
        while (!worker.Join(100))
        {
            if (done != seen) { seen = done; still.Restart(); }
            else if (still.Elapsed > TimeSpan.FromSeconds(20)) Assert.Fail($"a damaged file hung the game: {current}");
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {done} damaged files escaped:\n{string.Join("\n", failures.Take(15))}");
        // The counts in Targets add up to 320, so a worker that stopped early would show here.
        Assert.Equal(Targets.Sum(t => t.Cases), done);
        // If every copy were refused the frames would never be tried, and if none were, the
        // refusals would not be.
        Assert.True(refused > 0 && played > 0, $"refused {refused}, played {played}: the mutations should give both");
    }

    /// <summary>True when the scene loaded and ran; false when it was refused as it should be.</summary>
    private bool Play(string scene)
    {
        using var runtime = new Runtime(new HeadlessBackend(), GameComposition.All, assetsRoot: assets);
        runtime.Scenes.Source = new FileSceneSource(runtime);
        runtime.Prefs.SetInt("Checkpiont", 2);
        try
        {
            runtime.Scenes.SetBuildList(FileSceneSource.ReadBuildList(runtime.Assets));
            runtime.Scenes.LoadNow(scene);
        }
        catch (SceneLoadException) { return false; }
        for (int i = 0; i < 3; i++) runtime.Step(1 / 60f);
        return true;
    }

    /// <summary>One hostile change to a JSON text: a value of another kind, a member dropped, repeated or renamed, bytes broken, half a character.</summary>
    internal static (string What, string Text) Mutate(string original, Random rng)
    {
        int kind = rng.Next(11);
        if (kind < 3) return MutateBytes(original, rng);
        if (kind == 10) return HalfACharacter(original, rng);
        var root = JsonNode.Parse(original, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var all = new List<JsonNode>();
        Collect(root, all);
        var target = all[rng.Next(1, all.Count)];
        var parent = target.Parent!;
        string where = target.GetPath();
        switch (kind)
        {
            case 3 or 4 or 5: // a value of another kind
                var value = Palette[rng.Next(Palette.Length)];
                Replace(parent, target, JsonNode.Parse(value));
                return ($"{where} = {Shorten(value)}", root.ToJsonString());
            case 6: // dropped
                if (parent is JsonObject po) po.Remove(NameIn(po, target));
                else ((JsonArray)parent).Remove(target);
                return ($"{where} removed", root.ToJsonString());
            case 7: // repeated (two objects of one name, two components of one type...)
                if (parent is JsonArray pa) { pa.Insert(pa.IndexOf(target), target.DeepClone()); return ($"{where} repeated", root.ToJsonString()); }
                var o = (JsonObject)parent;
                string key = NameIn(o, target);
                var text = root.ToJsonString();
                // A duplicate key can only be written as text.
                var dup = $"\"{key}\":{target.ToJsonString()},\"{key}\":";
                int at = text.IndexOf($"\"{key}\":{target.ToJsonString()}", StringComparison.Ordinal);
                return at < 0 ? ("no-op", text) : ($"{where} key repeated", text[..at] + dup + text[(at + key.Length + 3)..]);
            case 8: // renamed
                if (parent is JsonObject ro)
                {
                    var name = NameIn(ro, target);
                    ro.Remove(name);
                    ro[rng.Next(2) == 0 ? "bogus" : name.ToUpperInvariant()] = target;
                    return ($"{where} renamed", root.ToJsonString());
                }
                return ($"{where} moved to the end", MoveToEnd((JsonArray)parent, target, root));
            default: // an object that pulls in a prefab, perhaps the one it sits in
                var holder = all.OfType<JsonObject>().Where(n => n.ContainsKey("name")).ToList();
                if (holder.Count == 0) return ("no-op", original);
                var h = holder[rng.Next(holder.Count)];
                h["prefab"] = new[] { "Prefabs/Door", "Prefabs/Cabinet", "Prefabs/Pickup", "Prefabs/House", "../Scenes/Game", "Prefabs/None" }[rng.Next(6)];
                return ($"{h.GetPath()}.prefab = {h["prefab"]}", root.ToJsonString());
        }
    }

    // A lone surrogate escape right after a quote: inside a name or a string value, or (after a closing
    // quote) a syntax error. Either way the file must be refused, not thrown out of.
    private static (string, string) HalfACharacter(string original, Random rng)
    {
        var quotes = original.Select((c, i) => (c, i)).Where(p => p.c == '"').Select(p => p.i).ToList();
        if (quotes.Count == 0) return ("no-op", original);
        int at = quotes[rng.Next(quotes.Count)] + 1;
        string half = rng.Next(2) == 0 ? "\\ud800" : "\\udfff";
        return ($"half a character at {at}", original[..at] + half + original[at..]);
    }

    private static string MoveToEnd(JsonArray a, JsonNode n, JsonNode root)
    {
        a.Remove(n);
        a.Add(n);
        return root.ToJsonString();
    }

    private static (string, string) MutateBytes(string original, Random rng)
    {
        var b = Encoding.UTF8.GetBytes(original);
        // The position is always inside the text; a cut at 0 leaves an empty file. Damage inside a
        // multi-byte character decodes to a replacement character.
        int at = rng.Next(b.Length);
        switch (rng.Next(4))
        {
            case 0: return ($"cut at byte {at}", Encoding.UTF8.GetString(b, 0, at));
            case 1:
                const string junk = "{}[]\",:0-e\\\0x";
                b[at] = (byte)junk[rng.Next(junk.Length)];
                return ($"byte {at} changed", Encoding.UTF8.GetString(b));
            case 2: return ($"byte {at} deleted", Encoding.UTF8.GetString(b.Take(at).Concat(b.Skip(at + 1)).ToArray()));
            default:
                // Works on characters, not bytes, and needs at least one digit in the file. One
                // digit is replaced, so 4 becomes 9e999, past the range of a double, while 12.5
                // hit at its 1 becomes 9e9992.5, which is not valid JSON.
                var digits = original.Select((c, i) => (c, i)).Where(p => char.IsAsciiDigit(p.c)).ToList();
                var d = digits[rng.Next(digits.Count)].i;
                return ($"number at {d} made huge", original[..d] + "9e999" + original[(d + 1)..]);
        }
    }

    /// <summary>
    /// Adds a parent before its children, so the root comes first, as Mutate relies on. JSON nulls
    /// have no node and are left out, so they are never picked as a target.
    /// </summary>
    private static void Collect(JsonNode? n, List<JsonNode> into)
    {
        if (n == null) return;
        into.Add(n);
        if (n is JsonObject o) foreach (var (_, v) in o) Collect(v, into);
        else if (n is JsonArray a) foreach (var v in a) Collect(v, into);
    }

    /// <summary>
    /// Compares by reference, because equal values can stand under several keys; it throws when the
    /// node is not a direct child.
    /// </summary>
    private static string NameIn(JsonObject o, JsonNode child) => o.First(p => ReferenceEquals(p.Value, child)).Key;

    private static void Replace(JsonNode parent, JsonNode target, JsonNode? value)
    {
        if (parent is JsonObject o) o[NameIn(o, target)] = value;
        else { var a = (JsonArray)parent; a[a.IndexOf(target)] = value; }
    }

    /// <summary>
    /// Keeps reports readable: the palette's 5002-character string is shown as 40 characters and
    /// three dots.
    /// </summary>
    private static string Shorten(string s) => s.Length > 40 ? s[..40] + "..." : s;
}
