namespace Wakehouse.Tests.Smoke;

/// <summary>
/// The Raylib sound path with a sound card: ALSA's null device stands in for one (this machine has none), so
/// Raylib opens its audio device and every placed voice, its pan and its muffled twin really go through it.
/// </summary>
public class SoundCardTest
{
    [Fact]
    public void The_recorded_walk_plays_through_a_real_audio_device_and_ends_cleanly()
    {
        var home = Directory.CreateTempSubdirectory("wakehouse-alsa-");
        var wav = Path.Combine(home.FullName, "walk.wav");
        try
        {
            File.WriteAllText(Path.Combine(home.FullName, ".asoundrc"), "pcm.!default { type null }\n");
            var r = GameProcess.Run($"--scene Game --fixed-dt 0.05 --record-audio {wav} --prefs {Path.Combine(home.FullName, "prefs.json")} --verbose",
                TimeSpan.FromSeconds(120), window: true, new Dictionary<string, string> { ["HOME"] = home.FullName });
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            Assert.DoesNotContain("no audio device", r.Stdout + r.Stderr, StringComparison.OrdinalIgnoreCase);
            Assert.Contains("record-audio: 10.0 s", r.Stdout);
            Assert.True(new FileInfo(wav).Length > 44100 * 4 * 9, "the recording is shorter than the walk");
        }
        finally { home.Delete(recursive: true); }
    }
}
