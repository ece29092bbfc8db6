using Wakehouse.Engine;

namespace Wakehouse.Audio;

/// <summary>
/// The one player of named sound effects, alive for the whole run. Everything in the game asks for a sound
/// by its cue name; the cue table below is the whole vocabulary. All cues share one effect source, so a new
/// cue cuts off the one still sounding. Footsteps have a source of their own and ignore the sound setting.
/// A cue asked for by something in the house (a door, the bottle, the enemy) is heard from there when the
/// scene gives that thing a positional source of its own; everything else, and every cue of the menus,
/// stays flat on the effect source.
/// </summary>
public sealed class Soundmanager : Behaviour
{
    // Children by position: 0 background, 1 effects, 2 footsteps.
    private AudioSource BackGroudSound = null!;
    private AudioSource EffectSound = null!;
    private AudioSource WalkSound = null!;

    /// <summary>The live manager: the first one created in the run.</summary>
    public static Soundmanager? Instance => FirstCopy.Of<Soundmanager>();

    /// <summary>
    /// Raised with the cue name whenever a cue is actually played (sound on, name known), and with "WalkOn"
    /// when the footsteps start. Captions listen here so a player who cannot hear still knows what happened.
    /// </summary>
    public static event Action<string>? CuePlayed
    {
        add => Runtime.Require().Services.Get<Listeners>().CuePlayed += value;
        remove { if (Runtime.Current?.Services.Get<Listeners>() is { } l) l.CuePlayed -= value; }
    }

    /// <summary>
    /// Raised, after <see cref="CuePlayed"/>, for a sound heard from a place in the house, with the source it
    /// plays on, so a caption can say where it came from. Sounds that have no cue (the bell, the radio, the
    /// enemy's steps) are named by their clip.
    /// </summary>
    public static event Action<string, AudioSource>? CueHeardFrom
    {
        add => Runtime.Require().Services.Get<Listeners>().CueHeardFrom += value;
        remove { if (Runtime.Current?.Services.Get<Listeners>() is { } l) l.CueHeardFrom -= value; }
    }

    // Who listens for cues: the captions (and tests) of this runtime, not of another one beside it.
    private sealed class Listeners : RuntimeService
    {
        public Action<string>? CuePlayed;
        public Action<string, AudioSource>? CueHeardFrom;
    }

    private static Listeners? Heard => Runtime.Current?.Services.Get<Listeners>();

    private static readonly Dictionary<string, string> Cues =
        SoundCues.All.Where(c => c.Clip != null).ToDictionary(c => c.Name, c => c.Clip!, StringComparer.Ordinal);

    /// <summary>The cue names and the clip each loads.</summary>
    public static IReadOnlyDictionary<string, string> CueTable => Cues;

    protected override void Awake()
    {
        // A later scene's copy stands until the end of the frame, so it switches itself off at once: a search
        // for the manager meanwhile (the footsteps picking their floor on the scene's first frame) finds the
        // live one, not this empty one.
        if (!FirstCopy.Keep(this, FirstCopy.Leaving.OffThenEndOfFrame)) return;
        BackGroudSound = SceneObject.GetChild(0).GetComponent<AudioSource>()!;
        EffectSound = SceneObject.GetChild(1).GetComponent<AudioSource>()!;
        // The flat cue player carries the interface's clicks, which must still sound over the pause panel.
        EffectSound.ignoreListenerPause = true;
        WalkSound = SceneObject.GetChild(2).GetComponent<AudioSource>()!;
    }

    /// <summary>Plays the cue <paramref name="AudioName"/> unless sound effects are switched off.</summary>
    public void PlayAudio(string AudioName)
    {
        if (Prefs.GetInt("Sound") != 0) return;
        bool known = Cues.TryGetValue(AudioName, out var path);
        // The clip is loaded on every request; a name we do not know replays whatever the source last held.
        if (known) EffectSound.clip = Resources.Load<AudioClip>(path!);
        EffectSound.Play();
        if (known) Heard?.CuePlayed?.Invoke(AudioName);
    }

    /// <summary>
    /// Plays the cue from <paramref name="from"/> when it (or what it belongs to) carries a positional source,
    /// over whatever that source already plays; otherwise exactly as <see cref="PlayAudio(string)"/>.
    /// </summary>
    public void PlayAudio(string AudioName, SceneObject from)
    {
        var at = PositionalSource(from);
        if (at == null)
        {
            PlayAudio(AudioName);
            return;
        }
        if (Prefs.GetInt("Sound") != 0 || !Cues.TryGetValue(AudioName, out var path)) return;
        at.PlayOneShot(Resources.Load<AudioClip>(path));
        Heard?.CuePlayed?.Invoke(AudioName);
        Heard?.CueHeardFrom?.Invoke(AudioName, at);
    }

    /// <summary>Plays a positional source's own clip once more (a bell's clang, a footfall), under the sound setting.</summary>
    public static void PlayFrom(AudioSource at, string name, float volumeScale = 1f)
    {
        if (Prefs.GetInt("Sound") != 0 || at.clip == null) return;
        at.PlayOneShot(at.clip, volumeScale);
        Heard?.CueHeardFrom?.Invoke(name, at);
    }

    /// <summary>
    /// The footstep clip for the floor the player is on; footsteps already sounding change over at once,
    /// otherwise the next "WalkOn" starts the new one.
    /// </summary>
    public void SetWalkClip(AudioClip clip)
    {
        if (WalkSound.clip == clip) return;
        bool walking = WalkSound.isPlaying;
        WalkSound.clip = clip;
        if (walking) WalkSound.Play();
    }

    /// <summary>Tells the captions about a sound that plays on its own (a loop coming within earshot).</summary>
    public static void Announce(string name, AudioSource at) => Heard?.CueHeardFrom?.Invoke(name, at);

    /// <summary>The source on <paramref name="from"/> or its parents that the scene placed in the world, if any.</summary>
    public static AudioSource? PositionalSource(SceneObject from)
    {
        for (var o = from; o != null; o = o.Parent)
        {
            var s = o.GetComponent<AudioSource>();
            if (s != null && s.spatialBlend > 0f) return s;
        }
        return null;
    }

    /// <summary>"WalkOn" starts the footsteps unless they already sound; "WalkOff" stops them.</summary>
    public void WalkAudio(string AudioName)
    {
        if (AudioName == "WalkOn")
        {
            if (WalkSound.isPlaying) return;
            WalkSound.Play();
            Heard?.CuePlayed?.Invoke(AudioName);
        }
        else if (AudioName == "WalkOff")
        {
            WalkSound.Stop();
        }
    }
}
