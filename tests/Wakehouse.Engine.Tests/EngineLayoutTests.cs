/*
 * Checks the engine's folder structure by matching regular expressions against its source text,
 * not by inspecting a built assembly. Sources feeds two tests: one holds the folders and their
 * namespaces to the table's keys, the other holds the using lines to its values. While those pass,
 * the table can stand in for the code, so the cycle test and the props test work from Uses without
 * opening a source file. A new folder therefore needs a key in Uses and an entry in the props
 * file, and a new dependency that closes a cycle needs an entry in BackEdges too.
 */
using System.Text.RegularExpressions;

namespace Wakehouse.Engine.Tests;

/// <summary>
/// Each engine folder is one namespace, and an engine file's using lines name the folders it needs: a missing
/// one does not compile, and an unused one fails `dotnet format --verify-no-changes` (IDE0005 is a warning
/// for the engine in .editorconfig). So the using lines are the folders' dependencies, and this table is
/// checked against them.
/// </summary>
public sealed partial class EngineLayoutTests
{
    /// <summary>
    /// Keys are compared with the folders on disk and values with the using lines, in both
    /// directions, so a stale entry fails just as a missing one does. The order of the values is
    /// free, since they are compared as sets, but a value must itself be a key or the cycle search
    /// throws when it looks up its state.
    /// </summary>
    private static readonly Dictionary<string, string[]> Uses = new()
    {
        ["Animation"] = ["Core", "Resources", "Scenes"],
        ["Audio"] = ["Cameras", "Core", "Physics", "Rendering", "Resources"],
        ["Cameras"] = ["Core"],
        ["Core"] = ["Animation", "Audio", "Cameras", "Display", "Input", "Particles", "Physics", "Prefs", "Rendering", "Resources", "Scenes", "Timeline", "UI"],
        ["Display"] = ["Core"],
        ["Input"] = ["Cameras", "Core", "Physics", "UI"],
        ["Navigation"] = ["Core", "Resources"],
        ["Particles"] = ["Cameras", "Core", "Rendering", "Resources"],
        ["Physics"] = ["Cameras", "Core", "Scenes"],
        ["Prefs"] = ["Core", "Shipping"],
        ["Rendering"] = ["Cameras", "Core", "Particles", "Resources", "Scenes", "UI"],
        ["Resources"] = ["Core", "Rendering", "Scenes", "UI"],
        ["Scenes"] = ["Core", "Resources", "UI"],
        ["Shipping"] = ["Core"],
        ["Timeline"] = ["Animation", "Core", "Scenes"],
        ["UI"] = ["Cameras", "Core", "Input", "Rendering", "Resources", "Scenes"],
    };

    /// <summary>
    /// The tests read the keys of BackEdges and not the reasons, so a reason that has gone out of
    /// date fails nothing and has to be kept true by hand.
    /// </summary>
    private const string Composes = "the engine's composition makes this folder's system with every runtime";

    /// <summary>
    /// The uses that point back down: without them the folders form no cycle. Core is the object model every
    /// folder builds on, and also the runtime that puts the folders together, so each of its uses is one.
    /// </summary>
    private static readonly Dictionary<(string From, string To), string> BackEdges = new()
    {
        [("Core", "Animation")] = Composes + ", and installs the clip resources",
        [("Core", "Audio")] = Composes + "; the services hand out the audio device",
        [("Core", "Cameras")] = Composes,
        [("Core", "Display")] = "the services hand out the display",
        [("Core", "Input")] = Composes + "; the services hand out the input device",
        [("Core", "Particles")] = Composes,
        [("Core", "Physics")] = Composes + "; a component finds its object's collider",
        [("Core", "Prefs")] = "each runtime opens and saves its preference store",
        [("Core", "Rendering")] = Composes + ", with the material converter; the services hand out the render device",
        [("Core", "Resources")] = "each runtime keeps its asset locator and resource cache",
        [("Core", "Scenes")] = "objects live in scenes, sequences wait on scene loads, and each runtime reads its scene files",
        [("Core", "Timeline")] = Composes,
        [("Core", "UI")] = Composes + ", with the rectangle and font converters",
        [("Input", "UI")] = "the pointer router's one hit test asks the UI who a press belongs to",
        [("Rendering", "Particles")] = "the warm-up builds the particles' draw states before play",
        [("Rendering", "UI")] = "the render device draws the canvases' texts, and a camera's viewport is a Rect",
        [("Resources", "Rendering")] = "the resource cache loads meshes",
        [("Resources", "Scenes")] = "a refused scene or prefab file is also a SceneLoadException",
        [("Resources", "UI")] = "the resource cache loads fonts",
        [("Scenes", "UI")] = "a scene that cannot load is said on screen",
    };

    /// <summary>
    /// The tests read the checkout, so the engine's sources must be present on the machine that
    /// runs them.
    /// </summary>
    private static string EngineRoot => Path.Combine(Repo.Root, "src", "Wakehouse.Engine");

    /// <summary>Every engine source file with its folder ("" at the project's root).</summary>
    private static IEnumerable<(string Path, string Folder, string Text)> Sources() =>
        Directory.EnumerateFiles(EngineRoot, "*.cs", SearchOption.AllDirectories)
            .Select(p => (Path: p, Rel: System.IO.Path.GetRelativePath(EngineRoot, p).Replace('\\', '/')))
            .Where(f => !f.Rel.StartsWith("bin/", StringComparison.Ordinal) && !f.Rel.StartsWith("obj/", StringComparison.Ordinal))
            .Select(f => (f.Rel, f.Rel.Contains('/') ? f.Rel[..f.Rel.IndexOf('/')] : "", File.ReadAllText(f.Path)));

    /// <summary>
    /// Multiline lets ^ match at the start of any line. The closing semicolon limits the match to
    /// file-scoped namespaces, so a file with a block-bodied one counts as declaring nothing and is
    /// reported.
    /// </summary>
    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// Captures just the first name after Wakehouse.Engine, past an optional static or alias:
    /// 'using R = Wakehouse.Engine.UI.Rect;' counts as a use of UI.
    /// </summary>
    [GeneratedRegex(@"^using\s+(?:static\s+)?(?:\w+\s*=\s*)?Wakehouse\.Engine\.(\w+)", RegexOptions.Multiline)]
    private static partial Regex EngineUsing();

    /// <summary>
    /// The two lookaheads skip lines that start with using, namespace or //, where the full name is
    /// allowed. A comment that follows code on the same line is still searched.
    /// </summary>
    [GeneratedRegex(@"^(?!\s*(?:using|namespace)\s)(?!\s*//).*\bWakehouse\.Engine\.\w", RegexOptions.Multiline)]
    private static partial Regex QualifiedName();

    [Fact]
    public void Each_folder_is_its_namespace_and_names_what_it_uses_only_in_using_lines()
    {
        // Problems are gathered and asserted together at the end, so one run names every offending
        // file instead of stopping at the first.
        var wrong = new List<string>();
        foreach (var (path, folder, text) in Sources())
        {
            var declared = NamespaceLine().Matches(text).Select(m => m.Groups[1].Value).ToList();
            if (folder == "")
            {
                // Root files hold assembly-wide attributes only.
                if (declared.Count != 0) wrong.Add($"{path}: declares {string.Join(", ", declared)} at the project's root");
            }
            else if (declared.Count != 1 || declared[0] != "Wakehouse.Engine." + folder)
                wrong.Add($"{path}: declares '{string.Join(", ", declared)}', not 'Wakehouse.Engine.{folder}'");
            // Match returns the first hit, so a file with several is listed once. The pattern
            // stops one letter into the folder name: 'new Wakehouse.Engine.UI.Rect()' is reported
            // as 'new Wakehouse.Engine.U'.
            if (folder != "" && QualifiedName().Match(text) is { Success: true } q)
                wrong.Add($"{path}: names '{q.Value.Trim()}' by its full name; say the folder in a using line");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));

        // Both sides are sorted ordinally because Assert.Equal compares them position by position,
        // and directory order is not guaranteed.
        var folders = Directory.GetDirectories(EngineRoot).Select(Path.GetFileName)
            .Where(d => d is not ("bin" or "obj")).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(folders, Uses.Keys.Order(StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public void The_folders_use_what_the_table_says()
    {
        // Sets make ten files with the same using line count as one use. A folder naming itself is
        // dropped, since that is no dependency between folders.
        var actual = Sources().Where(s => s.Folder != "")
            .GroupBy(s => s.Folder)
            .ToDictionary(g => g.Key, g => g.SelectMany(s => EngineUsing().Matches(s.Text).Select(m => m.Groups[1].Value))
                .Where(f => f != g.Key).ToHashSet());
        var wrong = new List<string>();
        foreach (var (folder, expected) in Uses)
        {
            // A folder without source files has no group and reads as using nothing. The loop
            // follows the table, so a folder missing from it goes unnoticed here; the first test's
            // folder comparison catches that.
            var got = actual.GetValueOrDefault(folder) ?? [];
            // If a file in Prefs gained a using of UI, got would be Core, Shipping and UI against
            // an expected Core and Shipping, and this line would report UI. The next line covers
            // the opposite difference.
            foreach (var f in got.Except(expected).Order(StringComparer.Ordinal)) wrong.Add($"{folder} uses {f}, which the table does not list");
            foreach (var f in expected.Except(got).Order(StringComparer.Ordinal)) wrong.Add($"{folder} no longer uses {f}; take it out of the table");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Without_the_back_edges_no_folder_reaches_itself()
    {
        // An exemption for a use that no longer exists would hide that use if it came back, so
        // back edges have to be real entries of the table first.
        foreach (var (from, to) in BackEdges.Keys)
            Assert.True(Uses[from].Contains(to), $"the back edge {from} → {to} is not a use in the table");

        // Depth-first search for a cycle over the forward uses; the path found is the message.
        var state = Uses.Keys.ToDictionary(k => k, _ => 0); // 0 unseen, 1 on the path, 2 done
        // Holds the chain of folders now being visited, in order, which are the ones whose state
        // is 1.
        var path = new List<string>();
        string? Visit(string f)
        {
            state[f] = 1;
            path.Add(f);
            foreach (var next in Uses[f].Where(n => !BackEdges.ContainsKey((f, n))))
            {
                // Meeting a folder that is still on the path closes a cycle. SkipWhile drops the
                // lead-in: with path A, B, C and next B, the message is B → C → B.
                if (state[next] == 1) return string.Join(" → ", path.SkipWhile(p => p != next).Append(next));
                if (state[next] == 0 && Visit(next) is { } cycle) return cycle;
            }
            // Reached only when nothing below f found a cycle. When one is found the path is left
            // as it is, because the search ends there.
            path.RemoveAt(path.Count - 1);
            state[f] = 2;
            return null;
        }
        // One start is not enough, because a folder need not be reachable from another: no other
        // folder uses Navigation, so it is visited only from here.
        foreach (var f in Uses.Keys)
            if (state[f] == 0 && Visit(f) is { } cycle)
                Assert.Fail($"the folders form a cycle: {cycle}; break it, or list the use that points back with why");
    }

    [Fact]
    public void Projects_outside_the_engine_take_every_folder_namespace()
    {
        var props = File.ReadAllText(Path.Combine(EngineRoot, "EngineNamespaces.props"));
        // The names are sorted but not made distinct, so their order in the props file is free
        // while a namespace listed twice fails the comparison.
        var listed = Regex.Matches(props, @"<Using Include=""Wakehouse\.Engine\.(\w+)""").Select(m => m.Groups[1].Value)
            .Order(StringComparer.Ordinal);
        Assert.Equal(Uses.Keys.Order(StringComparer.Ordinal), listed);
    }
}
