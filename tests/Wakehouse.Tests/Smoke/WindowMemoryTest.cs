using System.Buffers.Binary;
using System.Text.Json.Nodes;

namespace Wakehouse.Tests.Smoke;

/// <summary>
/// The real window under an Xvfb screen of 1600×900, across restarts: the windowed size and place are
/// kept, a saved fullscreen opens fullscreen (the frame is the screen's size) and leaves the windowed
/// size alone, F11 back to a window puts it where it was, and a place off every monitor is centred.
/// </summary>
public sealed class WindowMemoryTest : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wakehouse-window-").FullName;
    private string Prefs => Path.Combine(dir, "prefs.json");
    private string Shot => Path.Combine(dir, "shot.png");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private (int Width, int Height) Run(string extra = "")
    {
        File.Delete(Shot);
        var r = GameProcess.Run($"--frames 40 --fixed-dt 0.0166667 --scene MainMenu --prefs {Prefs} --screenshot {Shot} {extra}", TimeSpan.FromSeconds(90), window: true, screen: "1600x900");
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var png = File.ReadAllBytes(Shot);
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    private JsonObject Ints => (JsonObject)JsonNode.Parse(File.ReadAllText(Prefs))!["ints"]!;

    private (int, int, int, int) Stored()
    {
        var ints = Ints;
        int I(string key) => ints[key]!.GetValue<int>();
        return (I("desktop.window.x"), I("desktop.window.y"), I("desktop.window.width"), I("desktop.window.height"));
    }

    private void Store(params (string Key, int Value)[] values)
    {
        var root = File.Exists(Prefs) ? JsonNode.Parse(File.ReadAllText(Prefs))!.AsObject() : new JsonObject { ["version"] = 1, ["ints"] = new JsonObject { ["PolicyAccepted"] = 1 }, ["strings"] = new JsonObject() };
        foreach (var (key, value) in values) root["ints"]![key] = value;
        File.WriteAllText(Prefs, root.ToJsonString());
    }

    [Fact]
    public void The_windows_size_place_and_mode_round_trip_across_restarts()
    {
        Store(("desktop.window.x", 100), ("desktop.window.y", 80), ("desktop.window.width", 800), ("desktop.window.height", 450), ("desktop.windowMode", 0));
        Assert.Equal((800, 450), Run());
        Assert.Equal((100, 80, 800, 450), Stored());

        Store(("desktop.windowMode", 2));
        Assert.Equal((1600, 900), Run()); // fullscreen from the first frame, at the screen's size
        Assert.Equal((100, 80, 800, 450), Stored()); // and the window it came from is still the one kept

        // F11 in play leaves fullscreen for the window as it was, not a fixed size.
        string script = Path.Combine(dir, "f11.json");
        File.WriteAllText(script, """{ "events": [ { "frame": 10, "key": "F11", "down": true }, { "frame": 12, "key": "F11", "down": false } ] }""");
        Assert.Equal((800, 450), Run($"--input-script {script}"));
        Assert.Equal(0, Ints["desktop.windowMode"]!.GetValue<int>());
        Assert.Equal((100, 80, 800, 450), Stored());

        // The monitor it was on is gone: centred on the one there is, at the size it had.
        Store(("desktop.window.x", 5000));
        Assert.Equal((800, 450), Run());
        Assert.Equal((400, 225, 800, 450), Stored());
    }
}
