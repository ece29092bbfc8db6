
/*
 * Starts the game in a window with no scene named, lets it draw 60 frames and decodes the
 * screenshot it leaves, which must be 1280 x 720 and hold more than one colour.
 */
namespace Wakehouse.Tests.Smoke;

public class WindowSmokeTest
{
    [Fact]
    public void The_game_opens_a_window_draws_frames_and_writes_a_screenshot()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"wakehouse-smoke-{Environment.ProcessId}.png");
        var prefs = Path.Combine(Path.GetTempPath(), $"wakehouse-smoke-{Environment.ProcessId}.json");
        try
        {
            var r = GameProcess.Run($"--frames 60 --screenshot {shot} --prefs {prefs}", TimeSpan.FromSeconds(120), window: true);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            var picture = Png.Decode(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            Assert.True(DistinctColours(picture) > 1, "the screenshot is a single colour");
        }
        finally
        {
            // File.Delete accepts a missing file, so a run that failed before writing either one
            // still reports its own failure.
            File.Delete(shot);
            File.Delete(prefs);
        }
    }

    private static int DistinctColours(Texture t)
    {
        var seen = new HashSet<int>();
        // Samples every 97th pixel at 4 bytes each, about 9500 of the 921600, and stops at 16
        // colours since the caller needs only two.
        for (int i = 0; i < t.Pixels.Length && seen.Count < 16; i += 4 * 97)
            seen.Add(BitConverter.ToInt32(t.Pixels, i));
        return seen.Count;
    }
}
