/*
 * Loads the game scene through GameSceneRun and checks what a player would hear in it, and from
 * where. Each test poses the player with Stand, moves the enemy or plays a cue, and steps time.
 * Cues that come from a place in the world arrive through the static CueHeardFrom event and
 * collect in the heard list, which tests clear between stages so that counts cover one stage only.
 * Flat cues do not reach that list and are checked by its staying empty or by their caption. The
 * last test runs the recording driver frame by frame and measures the sound it captured.
 */
using System.Numerics;
using Wakehouse.Audio;
using Wakehouse.Controls;
using Wakehouse.Engine;
using Wakehouse.Frontend;
using Wakehouse.Recording;
using Wakehouse.Tests.Content;
using Wakehouse.World;

namespace Wakehouse.Tests.Audio;

/// <summary>The real Game scene, heard: the enemy, the things of the house, the floors' room tones, the captions.</summary>
public sealed class HeardInTheHouseTests : IDisposable
{
    /// <summary>
    /// A quarter turn about the vertical axis takes +z to +x. A player standing at x = 4 therefore
    /// has x = 12 ahead and larger z on the left, which the pan and caption checks rely on.
    /// </summary>
    private static readonly Quaternion East = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
    private readonly GameSceneRun run = new(1);
    private readonly List<(string Name, AudioSource At)> heard = new();

    public HeardInTheHouseTests()
    {
        // The event is static and outlives this run, so Dispose must take the handler off again or
        // later tests would still feed this list.
        Soundmanager.CueHeardFrom += Heard;
        run.Seconds(0.2f);
        // With the controller off, nothing it does can move or turn the player away from the pose
        // that Stand writes.
        run.Player.GetComponent<FirstPersonController>()!.Enabled = false;
    }

    public void Dispose()
    {
        Soundmanager.CueHeardFrom -= Heard;
        // One test switches captions off; putting them back on here holds even when that test
        // fails half way.
        DesktopSettings.Set(DesktopSettings.CaptionsKey, 1);
        run.Dispose();
    }

    private void Heard(string name, AudioSource at) => heard.Add((name, at));

    private void Stand(Vector3 feet, Quaternion facing)
    {
        run.Player.Transform.Position = feet;
        run.Player.Transform.Rotation = facing;
        // Time has to move on a little before the listener and the mix reflect the new pose.
        run.Seconds(1 / 60f);
    }

    private EnemyAi Enemy => run.All<EnemyAi>().Single();

    [Fact]
    public void The_enemy_steps_with_its_stalk_only_while_it_moves_and_faster_on_the_run_and_cries_out_once_a_chase_begins()
    {
        Stand(new Vector3(4, 1, 7.4f), East);
        var enemy = Enemy.Transform;
        // Counts over the whole list, so the figure covers everything since the last Clear.
        int Steps() => heard.Count(h => h.Name == "EnemyStep");

        // The stalk clip is 1.8 s with a footfall on each half: walking it for 3.6 s is four steps.
        enemy.Position = new Vector3(16, 0, 9.6f);
        // 216 frames of a sixtieth are 3.6 s, which takes the enemy from x = 16 to x = 12.4 at one
        // unit a second. A footfall every 0.9 s gives four, and the range of 3 to 5 allows for
        // where in the clip the walk begins. The enemy stays at z = 9.6 against the player's 7.4,
        // which is on the left.
        for (int i = 0; i < 216; i++)
        {
            enemy.Position += new Vector3(-1f / 60f, 0, 0);
            run.Seconds(1 / 60f);
        }
        Assert.InRange(Steps(), 3, 5);
        var step = heard.First(h => h.Name == "EnemyStep").At;
        Assert.Equal(1f, step.spatialBlend);
        Assert.True(step.Mix.Pan < 0f, "the enemy is on the player's left");

        // Standing, it sways with the same clip but makes no steps.
        heard.Clear();
        run.Seconds(3f);
        Assert.Equal(0, Steps());

        // The chase: the spotted cry once, from the enemy, then the run's quicker strides.
        Enemy.Fllow = true;
        run.Seconds(2f);
        Assert.Single(heard, h => h.Name == "Spooted");
        Assert.Same(step, heard.Single(h => h.Name == "Spooted").At);
        Assert.InRange(Steps(), 4, 7);
    }

    [Fact]
    public void Things_of_the_house_sound_from_where_they_are_and_menu_cues_stay_flat()
    {
        var sound = SceneObject.FindObjectOfType<Soundmanager>()!;
        var bell = run.All<TriggerEnemy>().Single().SceneObject;
        // The breakable component sits on a child, while the positional source belongs to the
        // parent object, so the parent is what gets passed on.
        var bottle = run.All<BreakeItem>().First(b => b.SceneObject.Parent!.Name == "Bottle").SceneObject.Parent!;
        var doors = run.All<LockedItem>().Where(l => l.ObjName == "Door").Select(l => l.SceneObject).ToList();
        var gate = run.All<LockedItem>().Single(l => l.ObjName == "SteelDoor").SceneObject;

        Assert.Equal(3, doors.Count);
        foreach (var thing in doors.Concat(new[] { bell, bottle, gate }))
            Assert.NotNull(Soundmanager.PositionalSource(thing));

        var door = gate;
        // The cue is given the object it comes from, and the manager finds that object's own
        // source. Single also fails if the cue is reported twice.
        sound.PlayAudio("OpenSteelDoor", door);
        Assert.Equal(("OpenSteelDoor", Soundmanager.PositionalSource(door)), heard.Single());
        Assert.True(Soundmanager.PositionalSource(door)!.isPlaying);

        // A cue from something the scene did not place stays on the flat effect source, as before.
        heard.Clear();
        sound.PlayAudio("pickUpitem", run.Player);
        Assert.Empty(heard);

        // Sound switched off drops world cues too.
        heard.Clear();
        // The preference is inverted: 1 means sound off and 0 means on. Both ways in are tried,
        // PlayAudio with an object and PlayFrom with a source.
        run.Runtime.Prefs.SetInt("Sound", 1);
        sound.PlayAudio("GlassBreak", bottle);
        Soundmanager.PlayFrom(Soundmanager.PositionalSource(bell)!, "Bell");
        Assert.Empty(heard);
        run.Runtime.Prefs.SetInt("Sound", 0);
    }

    [Fact]
    public void A_positional_caption_names_the_floor_and_the_side_it_is_heard_from()
    {
        Text label = null!;
        // The label is wired in through the private field because no scene does it here. Both
        // components are created in one batch, so the field is filled before the batch ends.
        run.Runtime.BuildBatch(() =>
        {
            var o = new SceneObject("Captions");
            label = o.AddComponent<Text>();
            typeof(Captions).GetField("captionText", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
                .SetValue(o.AddComponent<Captions>(), label);
        });
        Stand(new Vector3(4, 1, 7.4f), East);
        var voice = run.At("/Enemy/Voice").GetComponent<AudioSource>()!;

        // Facing east, north (+z) is on the left; the ground floor is above the basement.
        var cases = new (Vector3 At, string Caption)[]
        {
            (new Vector3(4, 1.6f, 12), "[footsteps] — left"),
            (new Vector3(4, 1.6f, 2), "[footsteps] — right"),
            (new Vector3(12, 1.6f, 7.4f), "[footsteps] — ahead"),
            (new Vector3(0, 1.6f, 7.4f), "[footsteps] — behind"),
            (new Vector3(4, 5.6f, 12), "[footsteps] — upstairs, left"),
            (new Vector3(4.5f, 5.6f, 7.4f), "[footsteps] — upstairs"),
        };
        foreach (var (at, caption) in cases)
        {
            // The enemy is moved rather than its voice. Taking 1.6 off the height places the
            // enemy's origin so that the voice, carried at head height, lands on the listed point:
            // a voice at 1.6 means an enemy at 0.
            voice.SceneObject.Parent!.Transform.Position = at - new Vector3(0, 1.6f, 0);
            run.Seconds(1 / 60f);
            Soundmanager.PlayFrom(voice, "EnemyStep");
            Assert.Equal(caption, label.text);
        }

        // A flat cue keeps its plain caption; captions switched off show nothing.
        SceneObject.FindObjectOfType<Soundmanager>()!.PlayAudio("torch");
        Assert.Equal("[flashlight clicks]", label.text);
        DesktopSettings.Set(DesktopSettings.CaptionsKey, 0);
        // Gives the flashlight caption time to go, so the empty label at the end shows that the
        // new cue wrote nothing.
        run.Seconds(2.5f);
        Soundmanager.PlayFrom(voice, "EnemyStep");
        Assert.Equal("", label.text);
    }

    [Fact]
    public void Going_up_the_stairs_crossfades_the_room_tone_and_the_footsteps_change_with_the_floor()
    {
        var ambience = run.All<Ambience>().Single();
        var tones = ambience.Tones;
        // A stopped source may still hold a volume, so it is counted as silent whatever that says.
        float Level(int i) => tones[i].isPlaying ? tones[i].volume : 0f;
        Stand(new Vector3(4, 1, 7.4f), East);
        run.Seconds(0.5f);
        Assert.Equal(0, ambience.Current);
        Assert.True(Level(0) > 0.25f && Level(1) == 0f && Level(2) == 0f);
        var walk = GameSceneRun.Field<AudioSource>(SceneObject.FindObjectOfType<Soundmanager>()!, "WalkSound");
        Assert.Equal("Sounds/FootstepsConcrete", walk.clip!.Path);

        Stand(new Vector3(3, 5.05f, 5), East);
        // Long enough to be inside the fade and too short to finish it, so both tones must be
        // audible.
        run.Seconds(1.2f);
        Assert.True(1 == ambience.Current, $"listener at {run.Runtime.GetSystem<AudioSystem>().ListenerPosition}");
        // With equal power the squares of the two volumes add up to the full level squared. Half
        // way each is about 0.3 × 0.707 = 0.212, and 0.045 + 0.045 = 0.09 = 0.3 × 0.3. A linear
        // fade would reach only 0.045 there and fall outside the 20 percent band.
        Assert.True(Level(0) > 0.05f && Level(1) > 0.05f, $"half way: {Level(0)} / {Level(1)}");
        // Equal power: the two together hold the level through the fade.
        Assert.InRange(Level(0) * Level(0) + Level(1) * Level(1), 0.3f * 0.3f * 0.8f, 0.3f * 0.3f * 1.2f);
        run.Seconds(2f);
        Assert.False(tones[0].isPlaying);
        Assert.Equal(0.3f, Level(1), 3);
        Assert.Equal("Sounds/Footsteps", walk.clip!.Path);
    }

    [Fact]
    public void The_scripted_walk_is_recorded_with_the_enemy_heard_on_the_left_as_it_passes()
    {
        // The unique name keeps parallel or repeated runs from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"wakehouse-walk-{Guid.NewGuid():N}.wav");
        var printed = new StringWriter();
        var driver = new AudioRecordingDriver(run.Runtime, path, walk: true, GameDrivers.Stage, printed);
        try
        {
            // The driver ends the loop by setting its exit code. The cap of 2000 frames, about 33
            // s, only stops a driver that never finishes from hanging the test. Each step must sit
            // between BeforeFrame and AfterFrame.
            for (long f = 0; driver.ExitCode == null && f < 2000; f++)
            {
                driver.BeforeFrame(f);
                run.Runtime.Step(1 / 60f);
                driver.AfterFrame(f);
            }
            // Levels come in half-second windows, so skipping nine and taking four covers 4.5 s to
            // 6.5 s, the stretch in which the enemy passes. The printed line checked at the end
            // names the first of these windows.
            var levels = driver.Recorder.Levels(0.5f);
            driver.Dispose();
            Assert.InRange(driver.Recorder.Seconds, 9.9f, 10.1f);
            // The room tone is flat and even; the enemy, a corridor's width to the left, tips it as they pass.
            var passing = levels.Skip(9).Take(4).ToArray();
            Assert.True(passing.Average(l => l.Left) > 1.2f * passing.Average(l => l.Right), string.Join(" ", passing));
            var written = Wav.Decode(File.ReadAllBytes(path));
            Assert.Equal((AudioRecorder.SampleRate, 2), (written.SampleRate, written.Channels));
            Assert.Contains("record-audio level 4.5-5.0 s", printed.ToString());
        }
        finally { File.Delete(path); }
    }
}
