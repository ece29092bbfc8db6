/*
 * Tests the sound manager on a hand-built object with three child sources, independent of the
 * game's scenes. Setup builds it in a GameWorld and steps one frame, after which tests send cue
 * names to PlayAudio or WalkAudio and inspect the effect or walk source. Cues share the single
 * effect source, so a new one replaces the last, while footsteps have a source and an on and off
 * command of their own. The last test covers the static instance when a second scene brings its
 * own manager.
 */
using Wakehouse.Audio;
using Wakehouse.Tests.Game;

namespace Wakehouse.Tests.Audio;

public sealed class SoundmanagerTests
{
    internal static Soundmanager MakeManager(string name = "Sound")
    {
        var root = new SceneObject(name);
        // The order of the children matters: Effect and Walk below fetch them by index 1 and 2.
        // Play on awake is off, so a playing source means that a command started it. The manager
        // is added last, when its children already exist.
        foreach (var child in new[] { "Background", "Effect", "Walk" })
        {
            var o = new SceneObject(child);
            o.SetParent(root);
            var s = o.AddComponent<AudioSource>();
            s.playOnAwake = false;
        }
        return root.AddComponent<Soundmanager>();
    }

    private static AudioSource Effect(Soundmanager m) => m.SceneObject.GetChild(1).GetComponent<AudioSource>()!;
    private static AudioSource Walk(Soundmanager m) => m.SceneObject.GetChild(2).GetComponent<AudioSource>()!;

    /// <summary>
    /// The caller owns the returned world and must dispose it, which each test does with its using
    /// declaration.
    /// </summary>
    private static (GameWorld World, Soundmanager Manager) Setup()
    {
        var w = new GameWorld();
        Soundmanager m = null!;
        w.Build(() => m = MakeManager());
        w.Frames(1);
        return (w, m);
    }

    /// <summary>
    /// The names and paths must match letter for letter, odd spellings included. A new cue needs a
    /// row here and a higher count in the test below, which holds the manager's table to the same
    /// 15 entries.
    /// </summary>
    public static TheoryData<string, string> CueTable() => new()
    {
        { "Click", "Sounds/UI button click" },
        { "DarazOpen", "Sounds/drawar open" },
        { "DarazClose", "Sounds/drayer close" },
        { "DoorOpen", "Sounds/door open" },
        { "DoorClose", "Sounds/close" },
        { "OpenSteelDoor", "Sounds/SteelDoor" },
        { "DoorLocked", "Sounds/DoorLocked" },
        { "Door2Locked", "Sounds/Door Locked" },
        { "ToolBox", "Sounds/mixkit-gear-metallic-lock-sound-2858" },
        { "GlassBreak", "Sounds/GlassBreak" },
        { "pickUpitem", "Sounds/generic_pickup1" },
        { "torch", "Sounds/torch" },
        { "StartSound", "Sounds/Breath_male2" },
        { "EnemyLaugt", "Sounds/mixkit-troll-warrior-laugh-409" },
        { "Spooted", "Sounds/Spotted" },
    };

    [Theory]
    [MemberData(nameof(CueTable))]
    public void Every_cue_plays_its_own_clip_on_the_effect_source(string cue, string path)
    {
        var (w, m) = Setup();
        using var _ = w;
        m.PlayAudio(cue);
        var effect = Effect(m);
        Assert.NotNull(effect.clip);
        Assert.Equal(path, effect.clip!.Path);
        Assert.True(effect.isPlaying);
        Assert.Equal(15, Soundmanager.CueTable.Count);
    }

    [Fact]
    public void Sound_switched_off_silences_cues_but_not_footsteps()
    {
        var (w, m) = Setup();
        using var _ = w;
        // The hand-built walk source starts without a clip, so it is given one before it can play.
        Walk(m).clip = Resources.Load<AudioClip>("Sounds/Footsteps");
        w.Prefs.SetInt("Sound", 1);
        m.PlayAudio("Click");
        m.PlayAudio("DoorOpen");
        Assert.False(Effect(m).isPlaying);
        // An empty clip shows that the cue was dropped before the source was touched, not merely
        // played silently.
        Assert.Null(Effect(m).clip);
        m.WalkAudio("WalkOn");
        Assert.True(Walk(m).isPlaying);
    }

    [Theory]
    [InlineData("Torch")]    // letter case
    [InlineData("Spotted")]  // the clip's asset name, not the cue
    [InlineData("")]
    public void A_name_outside_the_table_replays_the_last_clip(string name)
    {
        var (w, m) = Setup();
        using var _ = w;
        m.PlayAudio("torch");
        // Moves the clip off its first sample, so a time of zero afterwards can only come from a
        // restart.
        w.Frames(5);
        m.PlayAudio(name);
        Assert.Equal("Sounds/torch", Effect(m).clip!.Path);
        Assert.True(Effect(m).isPlaying);
        Assert.Equal(0f, Effect(m).time); // restarted, not carried on
    }

    [Fact]
    public void Two_cues_in_one_frame_leave_only_the_second()
    {
        var (w, m) = Setup();
        using var _ = w;
        m.PlayAudio("DoorOpen");
        m.PlayAudio("GlassBreak");
        w.Frames(2);
        Assert.Equal("Sounds/GlassBreak", Effect(m).clip!.Path);
        Assert.True(Effect(m).isPlaying);
    }

    [Fact]
    public void WalkOn_every_frame_starts_the_footsteps_once_and_WalkOff_stops_them()
    {
        var (w, m) = Setup();
        using var _ = w;
        var walk = Walk(m);
        walk.clip = Resources.Load<AudioClip>("Sounds/Footsteps");
        // Mimics a player who holds the walk key: the command comes on every frame. Restarting
        // each time would keep the time near a single frame, far short of the 0.25 s checked
        // below.
        for (int i = 0; i < 20; i++) { m.WalkAudio("WalkOn"); w.Frames(1); }
        Assert.True(walk.isPlaying);
        Assert.True(walk.time > 0.25f, $"footsteps restarted: at {walk.time}s");
        // In the wrong letter case the command is ignored, and the steps go on.
        m.WalkAudio("walkoff");
        Assert.True(walk.isPlaying);
        m.WalkAudio("WalkOff");
        Assert.False(walk.isPlaying);
    }

    [Fact]
    public void A_later_scene_with_its_own_manager_keeps_the_first()
    {
        using var w = new GameWorld();
        Soundmanager? second = null;
        w.Scenes.Add("Menu", () => MakeManager("First"))
                .Add("Game", () => second = MakeManager("Second"));
        // Loads run at once, so each builder has finished when LoadNow returns. The menu's manager
        // comes first and has to stay the live one.
        w.Runtime.Scenes.LoadNow("Menu");
        var first = Soundmanager.Instance!;
        w.Frames(1);
        w.Runtime.Scenes.LoadNow("Game");
        // Until the end of the frame the copy still stands; whatever asks for the manager meanwhile (the
        // footsteps picking their floor on the scene's first frame) must still get the live one.
        Assert.Same(first, SceneObject.FindObjectOfType<Soundmanager>());
        // The copy's destruction is deferred, so it takes this frame for IsDestroyed to become
        // true.
        w.Frames(1);
        Assert.Same(first, Soundmanager.Instance);
        Assert.False(first.IsDestroyed);
        Assert.True(second!.IsDestroyed);
        Assert.Same(first, SceneObject.FindObjectOfType<Soundmanager>());
        first.PlayAudio("Click");
        Assert.True(Effect(first).isPlaying);
    }
}
