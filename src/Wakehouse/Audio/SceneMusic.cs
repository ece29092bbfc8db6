
namespace Wakehouse.Audio;

/// <summary>
/// The song a scene plays: on the scene's first frame the lasting music player is asked for song
/// <see cref="song"/> of its playlist (the menu its music box, the house its drone). A song already on
/// carries on; with no music player (a scene started on its own) nothing happens.
/// </summary>
public sealed class SceneMusic : Behaviour
{
    public int song;

    protected override void Start() => MusicManager.instance?.PlaySong(song);
}
