using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Wakehouse.Tests.Smoke;

/// <summary>
/// The real executable in a window: a scripted click captures the pointer, W walks the corridor, the mouse
/// turns the player, and the footsteps start, all through the window's own input device.
/// </summary>
public class WalkInWindowTest
{
    private const int TurnPixels = 200;            // 10 frames of 20 px to the right
    private const float DegreesPerPixel = 0.15f;   // the input record's default mouse sensitivity

    // Frames at a fixed 1/60 s: W from frame 10 to 130 is two seconds of walking, the turn falls in the
    // last half-second of it, and the facts are read while walking and after stopping.
    private static string Script()
    {
        var events = new List<string>
        {
            """{ "frame": 0, "print": ["player position", "player yaw", "footsteps"] }""",
            """{ "frame": 2, "mouse": "left", "down": true }""",
            """{ "frame": 3, "mouse": "left", "down": false }""",
            """{ "frame": 10, "key": "W", "down": true }""",
        };
        for (int f = 90; f < 100; f++) events.Add($$"""{ "frame": {{f}}, "mouseDelta": [{{TurnPixels / 10}}, 0] }""");
        events.Add("""{ "frame": 100, "print": ["footsteps", "pointer captured"] }""");
        events.Add("""{ "frame": 130, "key": "W", "down": false }""");
        events.Add("""{ "frame": 150, "print": ["player position", "player yaw", "camera yaw"] }""");
        events.Add("""{ "frame": 150, "quit": true }""");
        return "{ \"events\": [\n" + string.Join(",\n", events) + "\n] }";
    }

    [Fact]
    public void W_and_the_mouse_walk_the_corridor_turn_the_view_and_start_the_footsteps()
    {
        var dir = Directory.CreateTempSubdirectory("wakehouse-walk-").FullName;
        var script = Path.Combine(dir, "walk.json");
        var shot = Path.Combine(dir, "walk.png");
        File.WriteAllText(script, Script());
        try
        {
            var r = GameProcess.Run(
                $"--scene WalkTest --input-script {script} --screenshot {shot} --fixed-dt 0.0166667 --prefs {Path.Combine(dir, "prefs.json")}",
                TimeSpan.FromSeconds(60), window: true);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            var facts = Facts(r.Stdout);

            var start = Vector(facts[(0, "player position")]);
            var end = Vector(facts[(150, "player position")]);
            var walked = end - start;
            // Two seconds easing up to 4 units a second, the last stretch angled by the turn.
            Assert.InRange(walked.Z, 6f, 8.5f);
            Assert.InRange(end.X, 0.3f, 1.5f); // drifted right after turning right, still inside the walls
            Assert.Equal(0f, walked.Y, 2);    // the floor held

            float turned = Number(facts[(150, "player yaw")]) - Number(facts[(0, "player yaw")]);
            Assert.Equal(TurnPixels * DegreesPerPixel, turned, 1);
            Assert.Equal(turned, Number(facts[(150, "camera yaw")]), 1); // the live view went with the player

            Assert.Equal("stopped", facts[(0, "footsteps")]);
            Assert.Equal("playing", facts[(100, "footsteps")]);
            Assert.Equal("yes", facts[(100, "pointer captured")]);

            var picture = Png.Decode(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            Assert.True(DistinctColours(picture) > 8, "the screenshot of the corridor is (nearly) a single colour");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Dictionary<(long Frame, string Fact), string> Facts(string stdout)
    {
        var facts = new Dictionary<(long, string), string>();
        foreach (Match m in Regex.Matches(stdout, @"^input-script frame (\d+): (.+?) = (.*)$", RegexOptions.Multiline))
            facts[(long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value)] = m.Groups[3].Value.TrimEnd('\r');
        return facts;
    }

    private static float Number(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    private static Vector3 Vector(string s)
    {
        var p = s.Split(' ');
        return new Vector3(Number(p[0]), Number(p[1]), Number(p[2]));
    }

    private static int DistinctColours(Texture t)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < t.Pixels.Length && seen.Count < 16; i += 4 * 97)
            seen.Add(BitConverter.ToInt32(t.Pixels, i));
        return seen.Count;
    }
}
