using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Wakehouse.Tests.Smoke;

/// <summary>
/// The one-time move of the settings out of an old progress file, with the game killed (SIGKILL, nothing
/// runs after it) at random moments around it: whatever moment it dies at, every key is still in one of the
/// two files and the next start reads them all.
/// </summary>
public sealed class SplitKillTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wakehouse-splitkill-").FullName;

    public SplitKillTests() => Log.Echo = false;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static readonly JsonObject Settings = new() { ["desktop.invertY"] = 1, ["desktop.masterVolume"] = 40 };
    private const string Bindings = "jump=Space";
    private static readonly string[] ProgressKeys = ["done114", "Checkpiont", "Selected", "lock2", "lock3", "HintNumber", "oldDateTime"];

    private static string Combined() => new JsonObject
    {
        ["version"] = 1,
        ["ints"] = new JsonObject
        {
            ["done114"] = 12345,
            ["Checkpiont"] = 3,
            ["Selected"] = 3,
            ["lock2"] = 0,
            ["lock3"] = 0,
            ["HintNumber"] = -1,
            ["desktop.invertY"] = 1,
            ["desktop.masterVolume"] = 40,
        },
        ["strings"] = new JsonObject { ["oldDateTime"] = "12/24/2026 03:00:00", ["desktop.bindings"] = Bindings },
    }.ToJsonString();

    /// <summary>Starts the game on a fresh copy of the old file and kills it after <paramref name="delay"/> (none: lets it finish).</summary>
    private (string Progress, string SettingsFile, TimeSpan Split) Run(int n, TimeSpan? delay)
    {
        string home = Path.Combine(dir, $"run{n}");
        string progress = Path.Combine(home, "data", "wakehouse", "prefs.json");
        string settings = Path.Combine(home, "config", "wakehouse", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(progress)!);
        File.WriteAllText(progress, Combined());

        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Repo.Root };
        foreach (var a in new[] { GameProcess.GameDll, "--headless", "--scene", "MainMenu", "--frames", "30", "--fixed-dt", "0.0166667" })
            psi.ArgumentList.Add(a);
        foreach (var (variable, folder) in new[] { ("XDG_DATA_HOME", "data"), ("XDG_CONFIG_HOME", "config"), ("XDG_STATE_HOME", "state") })
            psi.Environment[variable] = Path.Combine(home, folder);

        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        TimeSpan split = TimeSpan.Zero;
        if (delay is TimeSpan d)
        {
            Thread.Sleep(d);
            p.Kill(); // SIGKILL
        }
        else
        {
            while (!p.HasExited && !File.Exists(settings)) Thread.Sleep(1);
            split = clock.Elapsed;
        }
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not end");
        return (progress, settings, split);
    }

    private static Dictionary<string, string> KeysIn(string path)
    {
        var keys = new Dictionary<string, string>();
        if (!File.Exists(path) || new FileInfo(path).Length == 0) return keys;
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        foreach (var section in new[] { "ints", "strings" })
            if (root[section] is JsonObject o)
                foreach (var (k, v) in o) keys[k] = v!.ToJsonString();
        return keys;
    }

    [Fact]
    public void A_kill_at_any_moment_of_the_split_leaves_every_key_in_one_of_the_two_files()
    {
        if (!OperatingSystem.IsLinux()) return;
        // One run to the end shows when the settings file appears; the kills fall before, around and after it.
        var (_, _, split) = Run(0, null);
        int seed = Environment.TickCount;
        var random = new Random(seed);
        const int kills = 12;
        for (int n = 1; n <= kills; n++)
        {
            var delay = TimeSpan.FromMilliseconds(random.NextDouble() * (split.TotalMilliseconds * 2.5 + 50));
            var (progress, settings, _) = Run(n, delay);

            var kept = KeysIn(progress);
            foreach (var (k, v) in KeysIn(settings)) kept.TryAdd(k, v);
            string where = $"(seed {seed}, kill {n} after {delay.TotalMilliseconds:0} ms)";
            foreach (var key in ProgressKeys) Assert.True(kept.ContainsKey(key), $"{key} lost {where}");
            foreach (var (key, value) in Settings) Assert.True(kept.TryGetValue(key, out var v) && v == value!.ToJsonString(), $"{key} lost {where}");
            Assert.True(kept.TryGetValue("desktop.bindings", out var b) && b == $"\"{Bindings}\"", $"desktop.bindings lost {where}");

            // The next start sees them all, wherever they are.
            using var store = new PreferenceStore(progress, settings, "desktop.");
            Assert.Equal((1, 40, Bindings, 3), (store.GetInt("desktop.invertY"), store.GetInt("desktop.masterVolume"), store.GetString("desktop.bindings"), store.GetInt("Checkpiont")));
        }
    }
}
