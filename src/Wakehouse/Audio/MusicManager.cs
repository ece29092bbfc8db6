using Wakehouse.Engine;

namespace Wakehouse.Audio;

/// <summary>
/// The background music, kept on one object that outlives every scene so the song never restarts when the
/// player moves between the menu, the loading screen and the house. What plays first, and whether it loops
/// or starts by itself, is the audio source's own setting in the scene; the controls bound in the scene
/// pause, resume or step through the playlist. The menu's music button mutes the same source.
/// </summary>
public sealed class MusicManager : Behaviour
{
    public static MusicManager? instance => FirstCopy.Of<MusicManager>();

    public AudioClip[] songs = Array.Empty<AudioClip>();
    public int currentSong;

    protected override void Awake()
    {
        // A later copy goes at once, so its source never gets a frame to start a second song.
        if (!FirstCopy.Keep(this, FirstCopy.Leaving.AtOnce)) return;
        // The song plays on over the pause panel; only the house stands still.
        if (GetComponent<AudioSource>() is AudioSource source)
        {
            source.ignoreListenerPause = true;
            source.group = AudioGroup.Music;
        }
    }

    protected override void Start() => SceneObject.DontDestroyOnLoad(SceneObject);

    protected override void OnDestroy()
    {
        FirstCopy.Forget(this);
    }

    public void pauseMusic() => GetComponent<AudioSource>()!.enabled = false;

    public void resumeMusic() => GetComponent<AudioSource>()!.enabled = true;

    /// <summary>
    /// Plays song <paramref name="song"/> of the playlist, unless it is already the one on: a scene asks for
    /// its own song (the menu's theme, the house's drone) and one that carries on is not restarted. The
    /// source keeps its mute and its on/off switch, so music the player silenced stays silent.
    /// </summary>
    public void PlaySong(int song)
    {
        if (song < 0 || song >= songs.Length) return;
        var source = GetComponent<AudioSource>()!;
        currentSong = song;
        if (IsSong(source.clip, songs[song]) && (source.isPlaying || !source.enabled)) return;
        source.Stop();
        source.clip = songs[song];
        source.Play();
    }

    // The source's first clip and the playlist's entry are loaded apart from the same file.
    private static bool IsSong(AudioClip? playing, AudioClip song) =>
        ReferenceEquals(playing, song) || (playing != null && !string.IsNullOrEmpty(song.Path) && playing.Path == song.Path);

    public void changeMusic()
    {
        var source = GetComponent<AudioSource>()!;
        source.Stop();
        // A value at or past the end, even one set too high in the scene, wraps to the first song.
        if (currentSong >= songs.Length - 1) currentSong = 0;
        else currentSong++;
        source.clip = songs[currentSong];
        source.Play();
    }
}
