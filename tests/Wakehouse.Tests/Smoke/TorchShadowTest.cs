
namespace Wakehouse.Tests.Smoke;

/// <summary>The torch's shadow map, drawn by the real window: what stands in the beam darkens the wall behind it.</summary>
public class TorchShadowTest
{
    [Fact]
    public void The_torch_casts_a_crates_shadow_on_the_wall_behind_it()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"wakehouse-torch-shadow-{Environment.ProcessId}.png");
        var prefs = Path.Combine(Path.GetTempPath(), $"wakehouse-torch-shadow-{Environment.ProcessId}.json");
        try
        {
            var r = GameProcess.Run($"--scene TorchShadowTest --frames 5 --screenshot {shot} --prefs {prefs}", TimeSpan.FromSeconds(120), window: true);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            var picture = Png.Decode(File.ReadAllBytes(shot));
            // The torch stands 0.8 m right of the eye and aims at the wall's middle through the crate: the
            // crate's shadow lands 0.8 m left of the middle (about x = 515 on a 1280 x 720 picture), and the
            // wall as far right of the middle (x = 765) is in the open beam at the same distance from its axis.
            float shadow = Luma(picture, 505, 360), open = Luma(picture, 775, 360);
            Assert.True(open > 0.25f, $"the wall in the beam is lit ({open:0.000})");
            Assert.True(shadow < open * 0.4f, $"in the crate's shadow {shadow:0.000}, in the open beam {open:0.000}");
        }
        finally
        {
            File.Delete(shot);
            File.Delete(prefs);
        }
    }

    /// <summary>Mean brightness of a 9 x 9 patch around a pixel (y counted down from the top, as in the file).</summary>
    private static float Luma(Texture t, int cx, int cy)
    {
        float sum = 0;
        int n = 0;
        for (int y = cy - 4; y <= cy + 4; y++)
            for (int x = cx - 4; x <= cx + 4; x++)
            {
                int i = (y * t.Width + x) * 4;
                sum += (t.Pixels[i] + t.Pixels[i + 1] + t.Pixels[i + 2]) / (3f * 255f);
                n++;
            }
        return sum / n;
    }
}
