namespace Wakehouse.Tests.Smoke;

/// <summary>
/// The renderer's shortcuts (a baked piece near the enemy's eye glow drawn in two, scissored to the glow's
/// reach on screen; the rooms a view cannot see into left out) must draw the picture the plain path draws.
/// The real window draws views round the glow in chapter 5's house, torch on and off, and through every
/// floor's doorways, the vent and the stairwells with the doors open and shut, each both ways, and
/// compares them.
/// </summary>
public class PictureCheckTest
{
    [Fact]
    public void Views_round_the_enemys_glow_and_through_the_rooms_look_the_same_with_the_shortcuts_and_without()
    {
        var dir = Directory.CreateTempSubdirectory("wakehouse-picture-check-");
        var prefs = Path.Combine(dir.FullName, "prefs.json");
        try
        {
            // Chapter 5: the fire is out and the enemy hunts the basement, where the fault was seen.
            File.WriteAllText(prefs, """{"version": 1, "ints": {"Checkpiont": 5}, "strings": {}}""");
            var r = GameProcess.Run($"--picture-check {dir.FullName} --prefs {prefs} --fixed-dt 0.0166667", TimeSpan.FromSeconds(180), window: true);
            var lines = r.Stdout.Split('\n').Where(l => l.StartsWith("picture check ", StringComparison.Ordinal)).ToList();
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{string.Join('\n', lines)}\n{r.Stderr}");
            Assert.Equal(Wakehouse.Photo.PictureCheckDriver.Views.Length, lines.Count);
            Assert.All(lines, l => Assert.Contains(": same,", l));
            // Compared only where the shortcut was taken: torch off and on, the glow mid-view and at an edge.
            var split = lines.Where(l => !l.Contains(" 0 draws split", StringComparison.Ordinal)).ToList();
            Assert.True(split.Count >= 5, $"the split draw was taken in {split.Count} views:\n{string.Join('\n', lines)}");
            Assert.Contains(split, l => l.Contains("torch-off", StringComparison.Ordinal));
            Assert.Contains(split, l => l.Contains("torch-on", StringComparison.Ordinal));
            // Culling by room left pieces out, every floor's rooms were swept, and a shut door hid more than the
            // same door open: what lies behind it.
            int Drawn(string view) => int.Parse(System.Text.RegularExpressions.Regex.Match(lines.Single(l => l.Contains($" {view}: ", StringComparison.Ordinal)), @"(\d+) of \d+ draws by room").Groups[1].Value);
            int culledViews = lines.Count(l => System.Text.RegularExpressions.Regex.Match(l, @"(\d+) of (\d+) draws by room") is { Success: true } m && int.Parse(m.Groups[1].Value) < int.Parse(m.Groups[2].Value));
            Assert.True(culledViews >= Wakehouse.Photo.PictureCheckDriver.Views.Length / 2, $"culling by room left something out in only {culledViews} views");
            foreach (var (shut, open) in new[] { ("rooms-hallway-to-storage-shut", "rooms-hallway-to-storage-open"), ("rooms-storage-to-hallway-shut", "rooms-storage-to-hallway-open"), ("rooms-hallway-to-servant-shut", "rooms-hallway-to-servant-open") })
                Assert.True(Drawn(shut) < Drawn(open), $"{shut} drew {Drawn(shut)}, {open} {Drawn(open)}");
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
