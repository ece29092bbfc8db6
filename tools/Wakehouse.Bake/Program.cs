// Writes every generated picture and sound under assets/Resources.
//   dotnet run --project tools/Wakehouse.Bake [-- --out DIR] [--contact-sheet PATH]
using System.Diagnostics;
using Wakehouse.Bake;

string? outDir = null, contactSheet = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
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
            Console.Error.WriteLine($"unknown argument '{args[i]}'. Usage: Wakehouse.Bake [--out DIR] [--contact-sheet PATH]");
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
var files = Baker.GenerateAll();
Baker.WriteAll(outDir, files);
long total = files.Sum(f => (long)f.Bytes.Length);
Console.WriteLine($"baked {files.Count} files ({total / 1024} KiB) into {outDir} in {clock.ElapsedMilliseconds} ms");

if (contactSheet != null)
{
    File.WriteAllBytes(contactSheet, Baker.ContactSheet().ToPng());
    Console.WriteLine($"contact sheet written to {contactSheet}");
}
return 0;

static string? FindResources()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (Directory.Exists(Path.Combine(dir.FullName, "tools", "Wakehouse.Bake")))
            return Path.Combine(dir.FullName, "assets", "Resources");
    return null;
}
