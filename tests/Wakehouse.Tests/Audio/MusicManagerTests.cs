/*
 * Checks how the music manager picks songs, survives scene loads and gives way to an existing
 * instance. Most tests build a manager from silent clips with MakeManager inside a GameWorld, and
 * the last uses the real menu and game scenes. The recurring evidence is the source's playback
 * time: a song that carries on keeps counting, and one that restarts falls back to zero. The live
 * manager is held in a static instance, so tests that load scenes follow that one object and its
 * source throughout.
 */
using Wakehouse.Audio;
using Wakehouse.Tests.Game;

namespace Wakehouse.Tests.Audio;

public sealed class MusicManagerTests
{
    /// <summary>
    /// The clip is made in memory and would have no asset path, so one is written by reflection to
    /// make it look like a loaded resource.
    /// </summary>
    private static AudioClip Song(string name)
    {
        var c = new AudioClip(100, 1, new short[1000]); // ten seconds
        typeof(Resource).GetProperty("Path")!.SetValue(c, "Music/" + name);
        return c;
    }

    /// <summary>
    /// Needs at least one song, since the first becomes the source's clip. The source is added
    /// before the manager, and the songs are assigned only after the manager component exists.
    /// </summary>
    private static MusicManager MakeManager(int songCount, string name = "Music")
    {
        var o = new SceneObject(name);
        var source = o.AddComponent<AudioSource>();
        source.loop = true;
        var m = o.AddComponent<MusicManager>();
        m.songs = Enumerable.Range(0, songCount).Select(i => Song($"{name}{i}")).ToArray();
        source.clip = m.songs[0];
        return m;
    }

    /// <summary>
    /// The row starting at 7 rules out a plain remainder: (7 + 1) % 3 would give 2, but an index
    /// past the end has to land on 0.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 1)]
    [InlineData(3, 1, 2)]
    [InlineData(3, 2, 0)]
    [InlineData(3, 7, 0)] // set too high in the scene
    [InlineData(1, 0, 0)]
    public void ChangeMusic_steps_through_the_playlist_and_wraps(int songs, int current, int expected)
    {
        using var w = new GameWorld();
        MusicManager m = null!;
        w.Build(() => m = MakeManager(songs));
        m.currentSong = current;
        // Moves playback away from zero; otherwise the check that the song starts from its
        // beginning would pass without any restart.
        w.Frames(30);
        m.changeMusic();
        var source = m.GetComponent<AudioSource>()!;
        Assert.Equal(expected, m.currentSong);
        Assert.Same(m.songs[expected], source.clip);
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time); // from the beginning, even when it is the same song
    }

    [Fact]
    public void The_music_plays_on_through_scene_loads_muted_or_not_and_a_second_manager_vanishes_at_once()
    {
        using var w = new GameWorld();
        MusicManager? newcomer = null;
        // The menu's builder runs on both visits, so two spare managers are created in all, one in
        // the game and one on the return. The count at the end covers both.
        w.Scenes.Add("MainMenu", () => MakeManager(2, "Menu"))
                .Add("Game", () => newcomer = MakeManager(2, "Game"));
        w.Runtime.Scenes.LoadNow("MainMenu");
        var first = MusicManager.instance!;
        var source = first.GetComponent<AudioSource>()!;
        w.Frames(30);
        source.mute = true; // the menu's music button
        // Taken before the loads, so that a later time proves the same playback went on through
        // them.
        float before = source.time;

        w.Runtime.Scenes.LoadNow("Game");
        Assert.True(newcomer!.IsDestroyed); // gone before any frame ran
        w.Frames(30);
        w.Runtime.Scenes.LoadNow("MainMenu");
        w.Frames(1);

        Assert.Same(first, MusicManager.instance);
        Assert.True(source.isPlaying);
        Assert.True(source.mute);
        Assert.True(source.time > before, "the song restarted");
        Assert.Single(SceneObject.FindObjectsOfType<MusicManager>());
    }

    [Fact]
    public void Pause_and_resume_switch_the_same_source_and_keep_the_playlist()
    {
        using var w = new GameWorld();
        MusicManager m = null!;
        w.Build(() => m = MakeManager(3));
        m.currentSong = 2;
        var source = m.GetComponent<AudioSource>()!;
        // Pausing is expected to disable the source itself, which is why both enabled and
        // isPlaying are checked.
        m.pauseMusic();
        Assert.False(source.enabled);
        Assert.False(source.isPlaying);
        m.resumeMusic();
        Assert.True(source.enabled);
        Assert.True(source.isPlaying);
        Assert.Equal(2, m.currentSong);
        Assert.Equal(3, m.songs.Length);
    }

    [Fact]
    public void Destroying_the_live_manager_clears_the_instance()
    {
        using var w = new GameWorld();
        MusicManager m = null!;
        w.Build(() => m = MakeManager(1));
        // Destruction happens within the call, so the instance can be checked without stepping a
        // frame.
        SceneObject.DestroyImmediate(m.SceneObject);
        Assert.Null(MusicManager.instance);
    }

    [Fact]
    public void The_menu_plays_its_music_box_and_the_house_its_drone_each_carrying_on_where_it_is_already_on()
    {
        using var w = new Wakehouse.Tests.Desktop.DesktopWorld("MainMenu", p => p.SetInt("Checkpiont", 2));
        w.Seconds(1);
        // The same source is held through every load below, so each check on it also shows that
        // the manager was kept.
        var source = MusicManager.instance!.GetComponent<AudioSource>()!;
        Assert.Equal("Sounds/Music/MenuTheme", source.clip!.Path);
        float menuTime = source.time;
        Assert.True(menuTime > 0.5f, "the menu's music restarted on its first frame");
        source.mute = true; // the menu's music button

        w.Runtime.Scenes.LoadNow("Game");
        w.Seconds(1);
        Assert.Equal("Sounds/Music/GameDrone", source.clip!.Path);
        Assert.True(source.isPlaying);
        Assert.True(source.mute); // silenced music stays silent in the house
        // The drone has played for 1 s and gets another 0.5 s, so it should stand near 1.5 s. A
        // restart would leave it near 0.5 s, short of the 1.2 s limit.
        w.Runtime.Scenes.LoadNow("Game"); // the next chapter: the drone carries on
        w.Seconds(0.5);
        Assert.True(source.time > 1.2f, "the drone restarted with the next chapter");

        w.Runtime.Scenes.LoadNow("MainMenu");
        w.Seconds(0.5);
        Assert.Equal("Sounds/Music/MenuTheme", source.clip!.Path);
        Assert.Equal(0, MusicManager.instance!.currentSong);
    }
}
