// Writes every generated picture and sound under assets/Resources, the lit scenes' lightmaps under
// assets/Lightmaps and the scenes' walkable graphs under assets/Navigation.
//   dotnet run --project tools/Wakehouse.Bake [-- --out DIR] [--contact-sheet PATH] [--light-only] [--nav-only] [--art-only]
using System.Diagnostics;
using Wakehouse.Bake;
using Wakehouse.Bake.Light;
using Wakehouse.Bake.Navigation;

string? outDir = null, contactSheet = null;
bool lightOnly = false, navOnly = false, artOnly = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard needs a value after the flag, so a trailing --out falls through to the default
        // case and exits with 2. The ++i consumes the value, which keeps the loop from reading it
        // as a flag.
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--light-only": lightOnly = true; break;
        case "--nav-only": navOnly = true; break;
        // The pictures, meshes and sounds alone: the light and the walkable graph are left as they are.
        case "--art-only": artOnly = true; break;
        // Runs while the arguments are still being parsed: each recipe is made, timed and its
        // result dropped, then the program ends, so later arguments are never read.
        case "--timings":
            foreach (var (path, make) in Baker.Recipes())
            {
                var sw = Stopwatch.StartNew();
                make();
                Console.WriteLine($"{sw.ElapsedMilliseconds,6} ms  {path}");
            }
            return 0;
        case "--contact-sheet" when i + 1 < args.Length: contactSheet = args[++i]; break;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}'. Usage: Wakehouse.Bake [--out DIR] [--contact-sheet PATH] [--light-only] [--nav-only] [--art-only]");
            return 2;
    }
}

outDir ??= FindResources();
if (outDir == null)
{
    Console.Error.WriteLine("could not find assets/Resources above the current directory; run from the repository or pass --out DIR");
    return 1;
}

var clock = Stopwatch.StartNew();
// Graphs and lightmaps go beside the output folder, not in it: --out /x/assets/Resources/ gives
// /x/assets. Without the trim, GetDirectoryName would only strip the final separator and return
// the Resources folder itself.
var assetsRoot = Path.GetDirectoryName(Path.GetFullPath(outDir).TrimEnd(Path.DirectorySeparatorChar))!;
foreach (var scene in artOnly ? [] : SceneNavBake.Scenes)
{
    var navClock = Stopwatch.StartNew();
    var nav = SceneNavBake.Bake(assetsRoot, scene);
    var navPath = SceneNavBake.Write(assetsRoot, nav);
    Console.WriteLine($"baked the walkable surface of {scene}: {nav.Data.NodeCount} cells, {nav.Bytes.Length / 1024} KiB into {navPath} in {navClock.ElapsedMilliseconds} ms");
}
// Returning here also skips the contact sheet, which is written last.
if (navOnly) return 0;
foreach (var scene in artOnly ? [] : SceneLightBake.Scenes)
{
    var lightClock = Stopwatch.StartNew();
    var baked = SceneLightBake.Bake(assetsRoot, scene);
    var folder = Path.Combine(assetsRoot, "Lightmaps", scene);
    LightBaker.Write(folder, baked);
    Console.WriteLine($"baked the light of {scene}: {baked.Index.Atlases.Count} atlases, {baked.Index.Renderers.Count} renderers, {baked.Files.Sum(f => (long)f.Bytes.Length) / 1024} KiB into {folder} in {lightClock.ElapsedMilliseconds} ms");
}
// The graphs are already written by now, since only --art-only empties their loop.
if (lightOnly) return 0;

// Restarted so that the time reported below leaves out the graphs and the light.
clock.Restart();
var files = Baker.GenerateAll();
Baker.WriteAll(outDir, files);
// Summed as long because a Sum of ints throws on overflow, past 2 GiB.
long total = files.Sum(f => (long)f.Bytes.Length);
Console.WriteLine($"baked {files.Count} files ({total / 1024} KiB) into {outDir} in {clock.ElapsedMilliseconds} ms");

if (contactSheet != null)
{
    File.WriteAllBytes(contactSheet, Baker.ContactSheet().ToPng());
    Console.WriteLine($"contact sheet written to {contactSheet}");
}
return 0;

// Climbs from the current directory to the first folder holding tools/Wakehouse.Bake. Only that
// marker is tested, so the returned path may not exist yet; null means the root was passed without
// a match.
static string? FindResources()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (Directory.Exists(Path.Combine(dir.FullName, "tools", "Wakehouse.Bake")))
            return Path.Combine(dir.FullName, "assets", "Resources");
    return null;
}
