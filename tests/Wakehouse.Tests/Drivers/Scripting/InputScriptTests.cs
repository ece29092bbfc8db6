/*
 * Checks scripted input at three levels: a driver playing a parsed script into a headless runtime,
 * the parser refusing malformed text, and the game process turning such a refusal into an exit
 * code. The playing test runs BeforeFrame, Step and AfterFrame in that order for each frame and
 * reads the input state only after all three. The parser test needs no driver, because Parse
 * itself throws. The process test goes through a real file and the command line, so it covers how
 * the error is reported as well.
 */
using System.Numerics;
using Wakehouse.Scripting;
using Wakehouse.Tests.Smoke;
using EngineInput = Wakehouse.Engine.Input.Input;

namespace Wakehouse.Tests.Drivers.Scripting;

/// <summary>A script of timed input: what it plays into the device on which frame, what it prints, and what it refuses.</summary>
public sealed class InputScriptTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own
    /// runtime and Dispose ends it before the next case here begins.
    /// </summary>
    private readonly Runtime runtime = new(new HeadlessBackend(), Wakehouse.Platform.PlatformComposition.WithEngine);

    public InputScriptTests() => Log.Echo = false;

    public void Dispose() => runtime.Dispose();

    [Fact]
    public void Events_reach_the_device_on_their_own_frame_facts_are_printed_and_quit_ends_the_run()
    {
        // The press names the key "W" and the release "w", so the run also shows that case does
        // not matter. The right button is pressed but not released, which is why it still reads as
        // held on frames 3 and 4.
        var script = InputScript.Parse("""
            { "events": [
              { "frame": 1, "key": "W", "down": true },
              { "frame": 2, "mouse": "right", "down": true },
              { "frame": 2, "mouseDelta": [40, -5] },
              { "frame": 2, "mouseDelta": [2, 0] },
              { "frame": 3, "key": "w", "down": false },
              { "frame": 3, "print": ["footsteps", "pointer captured"] },
              { "frame": 4, "quit": true } ] }
            """, "test.json", GameDrivers.Facts);
        var output = new StringWriter();
        using var driver = new InputScriptDriver(runtime, script, GameDrivers.Facts, output: output);

        var seen = new List<(bool WDown, bool W, bool WUp, bool Right, Vector2 Delta, int? Exit)>();
        // Each sample describes the frame just finished: the press of frame 1 reads as down there,
        // as merely held on frame 2 and as released on frame 3. Frame 0 has no event and shows the
        // resting state.
        for (long frame = 0; frame < 5; frame++)
        {
            driver.BeforeFrame(frame);
            runtime.Step(1 / 60f);
            driver.AfterFrame(frame);
            seen.Add((EngineInput.GetKeyDown(Key.W), EngineInput.GetKey(Key.W), EngineInput.GetKeyUp(Key.W),
                      EngineInput.GetMouseButton(1), EngineInput.MouseDelta, driver.ExitCode));
        }

        Assert.Equal(new[]
        {
            (false, false, false, false, Vector2.Zero, (int?)null),
            (true, true, false, false, Vector2.Zero, null),
            (false, true, false, true, new Vector2(42, -5), null), // both movements of the frame, reported once
            (false, false, true, true, Vector2.Zero, null),
            (false, false, false, true, Vector2.Zero, 0),
        }, seen);
        // Facts come out in the order the script lists them, one line each. This runtime has
        // loaded no scene, so "footsteps" answers with a text instead of failing. StringWriter
        // ends lines the platform's way, hence the normalising.
        Assert.Equal("input-script frame 3: footsteps = no sound manager\ninput-script frame 3: pointer captured = no\n",
                     output.ToString().ReplaceLineEndings("\n"));
    }

    [Theory]
    [InlineData("""[ ]""", "$: expected an object")]
    [InlineData("""{ "events": [ ], "speed": 2 }""", "$.speed: unknown property")]
    [InlineData("""{ "events": [ { "key": "W", "down": true } ] }""", "$.events[0].frame: expected a frame number")]
    [InlineData("""{ "events": [ { "frame": -1, "quit": true } ] }""", "$.events[0].frame: expected a frame number")]
    [InlineData("""{ "events": [ { "frame": 1, "quit": true }, { "frame": 2, "key": "Wx", "down": true } ] }""", "$.events[1].key: expected a key name")]
    [InlineData("""{ "events": [ { "frame": 1, "key": "5", "down": true } ] }""", "$.events[0].key: expected a key name")]
    [InlineData("""{ "events": [ { "frame": 1, "key": "W" } ] }""", "$.events[0].down: expected true")]
    [InlineData("""{ "events": [ { "frame": 1, "mouse": "back", "down": true } ] }""", "$.events[0].mouse: expected \"left\"")]
    [InlineData("""{ "events": [ { "frame": 1, "mouseDelta": [1] } ] }""", "$.events[0].mouseDelta: expected [x, y]")]
    [InlineData("""{ "events": [ { "frame": 1, "print": ["player speed"] } ] }""", "$.events[0].print: unknown fact \"player speed\"")]
    [InlineData("""{ "events": [ { "frame": 1, "key": "W", "down": true, "quit": true } ] }""", "$.events[0]: expected exactly one of")]
    [InlineData("""{ "events": [ { "frame": 1, "quit": false } ] }""", "$.events[0].quit: expected true")]
    [InlineData("""{ "events": [ { "frame": 1, "hold": "W" } ] }""", "$.events[0].hold: unknown property")]
    [InlineData("""{ "events": [ """, "bad JSON")]
    [InlineData("""{ "events": [ { "frame": 1, "key": "W", "key": "S", "down": true } ] }""", "Duplicate property 'key'")]
    [InlineData("""{ "events": [ ], "events": [ { "frame": 1, "quit": true } ] }""", "Duplicate property 'events'")]
    [InlineData("""{ "events": [ { "frame": 1, "mouseDelta": [1e300, 0] } ] }""", "$.events[0].mouseDelta: expected [x, y]")]
    [InlineData("""{ "events": [ { "frame": "5", "quit": true } ] }""", "$.events[0].frame: expected a frame number")]
    [InlineData("""{ "events": [ { "frame": 1, "mouseDelta": ["40", 0] } ] }""", "$.events[0].mouseDelta: expected [x, y]")]
    [InlineData("""{ "events": [ { "frame": 1, "mouseDelta": "40, 0" } ] }""", "$.events[0].mouseDelta: expected [x, y]")]
    [InlineData("""{ "events": [ { "frame": 1, "stick": "left", "value": ["0", 1] } ] }""", "$.events[0].value: expected the stick's tilt")]
    [InlineData("""{ "events": [ { "frame": 1, "stick": "left", "value": "up" } ] }""", "$.events[0].value: expected the stick's tilt")]
    [InlineData("""{ "events": [ { "frame": 1, "key\ud800": "W", "down": true } ] }""", "$: a member name holds half a character")]
    [InlineData("""{ "events": [ { "frame": 1, "key": "W\udc00", "down": true } ] }""", "$.events[0].key: the string holds half a character")]
    public void A_bad_script_is_refused_naming_the_file_the_place_and_the_reason(string json, string reason)
    {
        // "walk.json" is only a label handed to Parse, which gets the text itself; the message
        // must open with it so that a user can tell which script failed.
        var e = Assert.Throws<DataFileException>(() => InputScript.Parse(json, "walk.json", GameDrivers.Facts));
        Assert.StartsWith("walk.json: ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_game_refuses_a_bad_script_with_exit_code_2_and_one_line_saying_why()
    {
        var dir = Directory.CreateTempSubdirectory("wakehouse-script-").FullName;
        try
        {
            var script = Path.Combine(dir, "bad.json");
            // The JSON is well formed and the frame is valid, so the key name is the one thing
            // left to refuse.
            File.WriteAllText(script, """{ "events": [ { "frame": 3, "key": "Jump", "down": true } ] }""");
            // Preferences go to the temporary folder too, so the run works on its own file and the
            // cleanup below removes it.
            var r = GameProcess.Run($"--headless --scene WalkTest --input-script {script} --prefs {Path.Combine(dir, "prefs.json")}",
                                    TimeSpan.FromSeconds(60), window: false);
            Assert.True(r.ExitCode == 2, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            Assert.Contains($"wakehouse: input script {script}: $.events[0].key: expected a key name", r.Stderr);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
