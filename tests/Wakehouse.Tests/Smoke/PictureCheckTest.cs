namespace Wakehouse.Tests.Smoke;

/// <summary>
/// The renderer's shortcut for small moving lights (a baked piece near the enemy's eye glow drawn in two,
/// scissored to the glow's reach on screen) must draw the picture the plain path draws. The real window
/// draws views round the glow in chapter 5's house, torch on and off, each both ways, and compares them.
/// </summary>
public class PictureCheckTest
{
    [Fact]
    public void Views_round_the_enemys_glow_look_the_same_with_the_split_draw_and_without()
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
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
