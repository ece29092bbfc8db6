/*
 * Compares the bake in memory with assets/Resources in both directions: baked files must be on
 * disk with equal bytes, and the owned folders must hold nothing else. Both tests collect their
 * findings before asserting, so one failure lists the whole set.
 */
namespace Wakehouse.Bake.Tests;

/// <summary>The committed assets are exactly what the tool generates: run the bake and commit if this fails.</summary>
[Collection("bake")]
public sealed class CommittedAssetsTests(BakeFixture bake)
{
    const string Fix = "run `dotnet run --project tools/Wakehouse.Bake` and commit assets/Resources";

    [Fact]
    public void Every_generated_file_is_committed_byte_for_byte()
    {
        var wrong = new List<string>();
        foreach (var file in bake.Files)
        {
            var path = Path.Combine(BakeFixture.ResourcesRoot, file.Path);
            if (!File.Exists(path)) wrong.Add($"missing: {file.Path}");
            else if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(file.Bytes)) wrong.Add($"differs: {file.Path}");
        }
        Assert.True(wrong.Count == 0, $"{Fix}:\n{string.Join("\n", wrong)}");
    }

    [Fact]
    public void Owned_folders_hold_no_files_the_bake_does_not_make()
    {
        // Owned folders that do not exist are skipped, since enumerating them would throw. Paths
        // are made relative with forward slashes because ByPath keys have that form; with Windows
        // backslashes, good files in subfolders would count as stray.
        var stray = Baker.OwnedFolders
            .Select(f => Path.Combine(BakeFixture.ResourcesRoot, f))
            .Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories))
            .Select(p => Path.GetRelativePath(BakeFixture.ResourcesRoot, p).Replace('\\', '/'))
            .Where(p => !bake.ByPath.ContainsKey(p))
            .ToList();
        Assert.True(stray.Count == 0, $"stale files ({Fix}):\n{string.Join("\n", stray)}");
    }

    [Fact]
    public void The_font_ships_with_its_licence()
    {
        var fonts = Path.Combine(BakeFixture.RepoRoot, "assets", "Fonts");
        Assert.True(File.Exists(Path.Combine(fonts, "DejaVuSans.ttf")));
        Assert.True(File.Exists(Path.Combine(fonts, "DejaVuSans-Bold.ttf")));
        Assert.Contains("Bitstream", File.ReadAllText(Path.Combine(fonts, "LICENSE-DejaVu.txt")));
    }
}
