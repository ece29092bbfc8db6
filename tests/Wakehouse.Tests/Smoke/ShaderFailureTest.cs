namespace Wakehouse.Tests.Smoke;

/// <summary>A shader the GPU cannot build stops the game with its name, instead of a black house.</summary>
public sealed class ShaderFailureTest : IDisposable
{
    private readonly string assets = Directory.CreateTempSubdirectory("wakehouse-shader-").FullName;

    public ShaderFailureTest()
    {
        // The real assets, except for a shaders folder of our own.
        var real = Path.Combine(Repo.Root, "assets");
        foreach (var dir in Directory.GetDirectories(real))
            if (Path.GetFileName(dir) != "Shaders") Directory.CreateSymbolicLink(Path.Combine(assets, Path.GetFileName(dir)), dir);
        Directory.CreateDirectory(Path.Combine(assets, "Shaders"));
        File.Copy(Path.Combine(real, "Shaders", "lit.vs"), Path.Combine(assets, "Shaders", "lit.vs"));
    }

    public void Dispose() => Directory.Delete(assets, recursive: true);

    [Theory]
    [InlineData("", "lit.fs is empty")]
    [InlineData("#version 330\nvoid main() { this is not a shader; }\n", "lit.fs did not compile")]
    [InlineData("#version 330\nuniform vec3 uMVP;\nout vec4 c;\nvoid main() { c = vec4(uMVP, 1.0); }\n", "did not link")]
    public void A_shader_that_cannot_be_built_is_named_and_the_game_exits_1(string fragment, string message)
    {
        File.WriteAllText(Path.Combine(assets, "Shaders", "lit.fs"), fragment);
        var prefs = Path.Combine(assets, "prefs.json");
        var r = GameProcess.Run($"--frames 5 --prefs {prefs}", TimeSpan.FromSeconds(120), window: true,
            env: new Dictionary<string, string> { ["WAKEHOUSE_ASSETS"] = assets, ["XDG_STATE_HOME"] = Path.Combine(assets, "state") });
        Assert.True(r.ExitCode == 1, $"exit code {r.ExitCode}\n{r.Stderr}");
        Assert.Contains("wakehouse: the lighting shader", r.Stderr);
        Assert.Contains(message, r.Stderr);
        // The log keeps the reason for a player who has no console to read it on.
        Assert.Contains(message, File.ReadAllText(Path.Combine(assets, "state", "wakehouse", "wakehouse.log")));
    }

    [Fact]
    public void A_combination_broken_only_where_play_first_draws_it_stops_the_game_the_same_way()
    {
        // Broken only for surfaces lit by the probes that do not cut out: drawn in the house, not needed at start.
        var real = File.ReadAllText(Path.Combine(Repo.Root, "assets", "Shaders", "lit.fs")).Split('\n', 2);
        File.WriteAllText(Path.Combine(assets, "Shaders", "lit.fs"), real[0] + "\n#if defined(PROBES) && !defined(CUTOUT)\n#error broken only here\n#endif\n" + real[1]);
        var r = GameProcess.Run($"--scene Game --frames 60 --prefs {Path.Combine(assets, "prefs.json")}", TimeSpan.FromSeconds(120), window: true,
            env: new Dictionary<string, string> { ["WAKEHOUSE_ASSETS"] = assets, ["XDG_STATE_HOME"] = Path.Combine(assets, "state") });
        Assert.True(r.ExitCode == 1, $"exit code {r.ExitCode}\n{r.Stderr}");
        Assert.Contains("wakehouse: the lighting shader", r.Stderr);
        Assert.Contains("did not compile", r.Stderr);
        Assert.DoesNotContain("crashed", r.Stderr);
        Assert.Contains("did not compile", File.ReadAllText(Path.Combine(assets, "state", "wakehouse", "wakehouse.log")));
    }
}
