/*
 * Checks how the volume, pan, cut-off and occlusion in an audio source's Mix follow from where the
 * source and the listener stand, with no sound hardware. The constructor puts a main camera at ear
 * height to act as the listener; tests then place looping sources and box walls around it, step
 * the world and read the mix. A test that moves something steps at least one frame before it reads
 * again, and tests with walls step multiples of AudioSystem.OcclusionInterval so that eased
 * occlusion can settle. The later tests follow the mix further, into a fake device's voices and
 * into a recorder's stereo output.
 */
using System.Numerics;
using Wakehouse.Engine.Tests.Core;

namespace Wakehouse.Engine.Tests.Audio;

/// <summary>How a source is heard from the listener: distance, side, walls and floors, worked out headless.</summary>
public sealed class PositionalAudioTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this world already exists when the
    /// camera is made. SceneObject takes no runtime argument and joins whichever runtime is
    /// current. xUnit builds a new instance of the class per test, so no test sees another's
    /// sources or walls.
    /// </summary>
    private readonly HeadlessWorld world = new();
    private readonly Transform ear;
    private readonly AudioClip hum = Tone(1f);

    public PositionalAudioTests()
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        // No separate listener component is added: the pose of this camera is where sounds are
        // heard from, so tests move and turn it through ear.
        cam.AddComponent<Camera>();
        ear = cam.Transform;
        ear.Position = new Vector3(0, 1.6f, 0);
    }

    public void Dispose() => world.Dispose();

    private static AudioClip Tone(float seconds, float hz = 440f)
    {
        var samples = new short[(int)(22050 * seconds)];
        // The peak of 12000 is well inside the range of a short, so the cast cannot overflow. One
        // second gives 22050 samples at the clip's rate.
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(12000 * MathF.Sin(2 * MathF.PI * hz * i / 22050f));
        return new AudioClip(22050, 1, samples);
    }

    /// <summary>
    /// Makes a looping source that is already playing. Its distances of 1 and 20 match the
    /// arguments the tests pass to AudioSpatializer.Rolloff, so changing them here breaks the
    /// expected volumes there.
    /// </summary>
    private AudioSource Source(Vector3 at, float blend = 1f, AudioRolloffMode mode = AudioRolloffMode.Logarithmic)
    {
        var s = new SceneObject("Speaker").AddComponent<AudioSource>();
        s.Transform.Position = at;
        s.playOnAwake = false;
        s.loop = true;
        s.clip = hum;
        s.spatialBlend = blend;
        s.minDistance = 1f;
        s.maxDistance = 20f;
        s.rolloffMode = mode;
        s.Play();
        return s;
    }

    /// <summary>
    /// The size is the full extent, not half of it: a width of 13 centred on x = -3.5 covers -10 to
    /// 3.
    /// </summary>
    private static void Box(Vector3 at, Vector3 size) =>
        new SceneObject("Wall") { Transform = { Position = at } }.AddComponent<BoxCollider>().size = size;

    /// <summary>
    /// The logarithmic gain is minimum/distance, shifted and scaled to reach exactly 0 at the
    /// maximum. At 20 m the raw value is 1/20 = 0.05, so 2 m gives (0.5 - 0.05) / 0.95, about
    /// 0.474. The linear gain at 10.5 m is (20 - 10.5) / 19 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, AudioRolloffMode.Logarithmic, 1f)]
    [InlineData(1f, AudioRolloffMode.Logarithmic, 1f)]
    [InlineData(2f, AudioRolloffMode.Logarithmic, (0.5f - 0.05f) / 0.95f)]
    [InlineData(10f, AudioRolloffMode.Logarithmic, (0.1f - 0.05f) / 0.95f)]
    [InlineData(20f, AudioRolloffMode.Logarithmic, 0f)]
    [InlineData(40f, AudioRolloffMode.Logarithmic, 0f)]
    [InlineData(10.5f, AudioRolloffMode.Linear, 0.5f)]
    [InlineData(20f, AudioRolloffMode.Linear, 0f)]
    public void Rolloff_is_full_inside_the_minimum_falls_by_its_curve_and_is_silent_at_the_maximum(float distance, AudioRolloffMode mode, float gain) =>
        Assert.Equal(gain, AudioSpatializer.Rolloff(distance, 1f, 20f, mode), 4);

    [Fact]
    public void A_source_to_the_right_pans_right_and_fades_along_the_rolloff_with_distance()
    {
        var s = Source(ear.Position + new Vector3(2, 0, 0));
        var gains = new List<float>();
        foreach (float d in new[] { 2f, 4f, 8f, 16f })
        {
            // The source stays on the listener's right-hand axis, so only distance changes between
            // passes. Even at 16 m the gain is about 0.013, so comparing the right ear with the
            // left still means something.
            s.Transform.Position = ear.Position + new Vector3(d, 0, 0);
            world.Frames(1);
            Assert.True(s.Mix.Pan > 0.99f, $"pan {s.Mix.Pan} at {d} m");
            Assert.True(s.Mix.Right > 5 * s.Mix.Left);
            Assert.Equal(AudioSpatializer.Rolloff(d, 1f, 20f, AudioRolloffMode.Logarithmic), s.Mix.Volume, 4);
            gains.Add(s.Mix.Volume);
        }
        // A list equal to its own descending sort never rises, so the volume falls or holds at
        // each greater distance.
        Assert.Equal(gains.OrderByDescending(g => g), gains);
        Assert.Equal(AudioMix.OpenCutoff, s.Mix.CutoffHz);
    }

    [Fact]
    public void Turning_round_swaps_the_pan_and_dulls_a_source_now_behind()
    {
        // Ahead and to the right at 45 degrees. After a half turn the same point lies behind and
        // to the left at the same distance, so the pan changes sign and the volume holds while the
        // cut-off drops.
        var s = Source(ear.Position + new Vector3(3, 0, 3));
        world.Frames(1);
        var before = s.Mix;
        ear.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        world.Frames(1);
        Assert.True(before.Pan > 0.5f);
        Assert.Equal(-before.Pan, s.Mix.Pan, 3);
        Assert.Equal(before.Volume, s.Mix.Volume, 4);
        Assert.Equal(AudioMix.OpenCutoff, before.CutoffHz);
        Assert.True(s.Mix.CutoffHz < 12000f, $"cut-off behind {s.Mix.CutoffHz}");
    }

    [Fact]
    public void A_wall_between_lowers_the_gain_and_the_cut_off_and_settles_within_a_few_frames()
    {
        // The two sources mirror each other about the listener's forward axis, both about 7.2 m
        // away, so any difference between their mixes comes from the wall. The wall is centred
        // halfway along the line to the right-hand one.
        var open = Source(ear.Position + new Vector3(-4, 0, 6));
        var walled = Source(ear.Position + new Vector3(4, 0, 6));
        Box(ear.Position + new Vector3(2, 0, 3), new Vector3(1, 4, 0.2f));
        world.Frames(AudioSystem.OcclusionInterval * 4);
        Assert.True(walled.Mix.Volume < open.Mix.Volume * 0.5f);
        Assert.True(walled.Mix.CutoffHz < 4000f, $"cut-off {walled.Mix.CutoffHz}");
        Assert.Equal(AudioMix.OpenCutoff, open.Mix.CutoffHz);
        Assert.Equal(0f, open.Mix.Occlusion);

        // Walking round the end of the wall opens the path again, eased rather than at a jump.
        ear.Position += new Vector3(4, 0, 0);
        world.Frames(1);
        // One frame later some occlusion must remain; a value that dropped straight to zero would
        // fail here.
        Assert.True(walled.Mix.Occlusion > 0f);
        world.Frames(AudioSystem.OcclusionInterval * 10);
        Assert.True(walled.Mix.Occlusion < 0.01f, $"occlusion {walled.Mix.Occlusion}");
    }

    [Fact]
    public void A_flat_source_is_the_same_wherever_it_and_the_listener_are()
    {
        var s = Source(new Vector3(5, 0, 5), blend: 0f);
        s.volume = 0.7f;
        Box(new Vector3(2.5f, 1, 2.5f), new Vector3(1, 4, 1));
        // The places cover a wall in between, a point beyond the 20 m maximum, one behind the
        // starting view and one far overhead. With a blend of 0 none may alter any part of the
        // mix. The X value doubles as a yaw in radians, just to vary the heading.
        foreach (var at in new[] { new Vector3(5, 0, 5), new Vector3(-30, 2, 0), new Vector3(0, 0, -1), new Vector3(0, 100, 0) })
        {
            s.Transform.Position = at;
            ear.Rotation = Quaternion.CreateFromYawPitchRoll(at.X, 0, 0);
            world.Frames(AudioSystem.OcclusionInterval);
            Assert.Equal(AudioMix.Flat(0.7f), s.Mix);
        }
    }

    [Fact]
    public void From_the_floor_above_the_stairwell_is_heard_more_clearly_than_the_slab()
    {
        // Two floors, a slab at 3 m with a hole at x 3..5, and the opening between them.
        new SceneObject("Lower") { Transform = { Position = new Vector3(0, 1.5f, 0) } }.AddComponent<CullingZone>().size = new Vector3(20, 3.2f, 20);
        new SceneObject("Upper") { Transform = { Position = new Vector3(0, 4.5f, 0) } }.AddComponent<CullingZone>().size = new Vector3(20, 3.2f, 20);
        // The two slabs cover x -10 to 3 and 5 to 10, which leaves the gap at 3 to 5 that the
        // portal sits in.
        Box(new Vector3(-3.5f, 3, 0), new Vector3(13, 0.2f, 20));
        Box(new Vector3(7.5f, 3, 0), new Vector3(5, 0.2f, 20));
        var hole = new SceneObject("Stairwell") { Transform = { Position = new Vector3(4, 3, 0) } }.AddComponent<CullingPortal>();
        hole.size = new Vector3(2, 0.6f, 2);

        // The straight line from the ear at (0, 1.6) to here crosses the slab's height of 3 m at
        // about x = 1.6, which is solid. The direct path is therefore blocked in both halves of
        // the test, and the clearer sound can only come by way of the portal.
        var above = Source(new Vector3(3.5f, 4.6f, 0));
        world.Frames(AudioSystem.OcclusionInterval * 4);
        var throughHole = above.Mix;

        // Both steps are needed to close the route: the portal is switched off and the gap it
        // stood in is filled with slab.
        hole.SceneObject.SetActive(false);
        Box(new Vector3(4, 3, 0), new Vector3(2, 0.2f, 20));
        world.Frames(AudioSystem.OcclusionInterval * 8);
        var throughSlab = above.Mix;

        Assert.True(throughHole.Volume > throughSlab.Volume * 1.5f, $"{throughHole} vs {throughSlab}");
        Assert.True(throughHole.CutoffHz > 2 * throughSlab.CutoffHz, $"{throughHole} vs {throughSlab}");
        // Heard through the hole, the sound comes from the stairwell, ahead and to the right.
        Assert.True(throughHole.Pan > 0.5f);
    }

    [Fact]
    public void Sixteen_positional_sources_with_walls_and_a_device_allocate_nothing_per_frame()
    {
        world.Runtime.Services.Replace<IAudioDevice>(new FakeAudioDevice());
        for (int i = 0; i < 8; i++) Box(new Vector3(i * 3 - 12, 1, 4), new Vector3(1, 3, 0.2f));
        var sources = new List<AudioSource>();
        for (int i = 0; i < 16; i++) sources.Add(Source(new Vector3(MathF.Cos(i) * 8, 1, MathF.Sin(i) * 8)));
        // Lets the voices start and one-off allocations happen before the count is taken.
        world.Frames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 120; f++)
        {
            // The head turns and a source moves in each measured frame, so the mixes have to be
            // worked out afresh rather than left standing.
            ear.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, f * 0.05f);
            sources[f % 16].Transform.Position += new Vector3(0.01f, 0, 0);
            world.Runtime.Step(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the zero was measured with the whole set still tracked, not after sources had
        // dropped out.
        Assert.Equal(16, world.Runtime.GetSystem<AudioSystem>().Tracked.Count);
    }

    [Fact]
    public void The_device_is_given_each_voice_pan_and_cut_off_as_the_mix_moves()
    {
        var dev = new FakeAudioDevice();
        world.Runtime.Services.Replace<IAudioDevice>(dev);
        var s = Source(ear.Position + new Vector3(-3, 0, 0));
        world.Frames(2);
        // The same voice object is kept and read again after the move, so the device's voice must
        // be updated in place, not replaced.
        var voice = Assert.Single(dev.Voices);
        Assert.Equal(s.Mix.Pan, voice.Pan);
        Assert.True(voice.Pan < -0.99f);
        s.Transform.Position = ear.Position + new Vector3(0, 0, -3);
        world.Frames(1);
        Assert.Equal(s.Mix.Volume, voice.Volume);
        Assert.Equal(s.Mix.CutoffHz, voice.Cutoff);
        Assert.True(voice.Cutoff < AudioMix.OpenCutoff);

        // A source that starts out of play (its object switched off) is placed once it sounds.
        var late = Source(ear.Position + new Vector3(4, 0, 1));
        late.SceneObject.SetActive(false);
        world.Frames(2);
        late.SceneObject.SetActive(true);
        world.Frames(1);
        var lateVoice = dev.Voices.Last();
        Assert.NotSame(voice, lateVoice);
        Assert.True(lateVoice.Pan > 0.9f, $"pan {lateVoice.Pan}");
    }

    [Fact]
    public void The_recorder_writes_what_the_listener_hears_a_source_on_the_left_in_the_left_ear()
    {
        var recorder = new AudioRecorder();
        world.Runtime.GetSystem<AudioSystem>().Recorder = recorder;
        Source(ear.Position + new Vector3(-3, 0, 0));
        world.Frames(60);
        // Sixty frames of 1/60 s make about one second; the range leaves room for rounding to
        // whole blocks of samples.
        Assert.InRange(recorder.Seconds, 0.98f, 1.03f);
        var levels = recorder.Levels(0.25f);
        // The first quarter-second window is left out, so only levels from playback already under
        // way are compared.
        Assert.All(levels.Skip(1), l => Assert.True(l.Left > 10 * l.Right && l.Left > 0.02f, $"{l}"));

        var path = Path.Combine(Path.GetTempPath(), $"wakehouse-record-{Guid.NewGuid():N}.wav");
        try
        {
            recorder.Save(path);
            var back = Wav.Decode(File.ReadAllBytes(path));
            // The file is stereo and Samples counts both channels, hence two samples for each
            // recorded frame.
            Assert.Equal((AudioRecorder.SampleRate, 2, recorder.Frames * 2), (back.SampleRate, back.Channels, back.Samples.Length));
        }
        finally { File.Delete(path); }
    }
}
