using System.Numerics;
using Wakehouse.Engine.Cameras;
using Wakehouse.Engine.Core;
using Wakehouse.Engine.Physics;
using Wakehouse.Engine.Rendering;

namespace Wakehouse.Engine.Audio;

/// <summary>
/// Keeps every playing source's clock in step with frame time, works out how each is heard from the
/// listener (the enabled <see cref="AudioListener"/>, else the main camera) and mirrors the sources on the
/// audio device. Clocks advance at the start of a frame by the frame's unscaled time (music does not slow
/// with the game), so a clip started during a frame counts from the next one. While game time stands
/// still, every source not marked <see cref="AudioSource.ignoreListenerPause"/> is held: its clock stops
/// and its voices pause, to carry on from the same place when the game runs again. Without a device the clocks
/// still run and the mix is still worked out, and nothing is heard; that is said once, as a warning, when
/// the first source appears.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>Frames between two looks for walls between a source and the listener.</summary>
    public const int OcclusionInterval = 4;
    /// <summary>Seconds for the muffling to settle after a wall comes or goes.</summary>
    private const float OcclusionEase = 0.12f;
    // Hits this close to the source are the thing sounding (a door's own leaf, the radio's case).
    private const float SourceClearance = 0.25f;
    // Occlusion by the number of walls a path crosses: one wall, or two and more (or a floor slab).
    private const float OneWall = 0.6f;
    // A path round through a stairwell is heard almost open: its leg lengths do most of the work.
    private const float ThroughOpening = 0.25f;

    private readonly List<AudioSource> tracked = new();
    private readonly List<AudioListener> listeners = new();
    private IAudioDevice? device;
    private bool resolved;
    private int nextPhase;
    private long frame;

    /// <summary>Writes the mix to a stereo buffer while set (see <see cref="AudioRecorder"/>).</summary>
    public AudioRecorder? Recorder { get; set; }

    /// <summary>Where the listener stood and faced on the last frame; false when there was none.</summary>
    public bool HasListener { get; private set; }
    public Vector3 ListenerPosition { get; private set; }
    public Quaternion ListenerRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Master volume (see <see cref="AudioListener.volume"/>).</summary>
    public float MasterVolume { get; set; } = 1f;

    private readonly float[] groupVolumes = { 1f, 1f, 1f };

    /// <summary>A group's own volume (0 to 1), under the master one.</summary>
    public float GroupVolume(AudioGroup group) => groupVolumes[(int)group];

    public void SetGroupVolume(AudioGroup group, float volume) => groupVolumes[(int)group] = Math.Clamp(volume, 0f, 1f);

    /// <summary>The device sound goes to; null when the game runs silent.</summary>
    public IAudioDevice? Device
    {
        get
        {
            if (!resolved)
            {
                resolved = true;
                device = Runtime.Services.Audio;
                if (device == null) Log.Warning("no audio device: playing silent");
            }
            return device;
        }
    }

    /// <summary>Sources with something to play, in the order they started.</summary>
    public IReadOnlyList<AudioSource> Tracked => tracked;

    internal void Track(AudioSource source)
    {
        _ = Device;
        if (source.Registered) return;
        source.Registered = true;
        source.Heard = false;
        source.Phase = nextPhase++ % OcclusionInterval;
        tracked.Add(source);
    }

    internal void AddListener(AudioListener l) { if (!listeners.Contains(l)) listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    internal void Untrack(AudioSource source)
    {
        if (!source.Registered) return;
        source.Registered = false;
        tracked.Remove(source);
    }

    public override void FrameStart()
    {
        double dt = Time.UnscaledDeltaTime;
        for (int i = tracked.Count - 1; i >= 0; i--)
        {
            var s = tracked[i];
            if (s.IsActiveAndEnabled && !s.Held)
            {
                if (s.Playing && !s.Paused) AdvanceMain(s, dt);
                AdvanceOneShots(s, dt);
            }
            if (!s.Playing && s.OneShots.Count == 0)
            {
                s.Registered = false;
                tracked.RemoveAt(i);
            }
        }
    }

    private static void AdvanceMain(AudioSource s, double dt)
    {
        double length = s.clip?.Length ?? 0;
        s.Position += dt * Math.Max(0f, s.pitch);
        if (s.Position < length) return;
        if (s.loop && length > 0)
        {
            s.Position %= length;
            return;
        }
        s.Voice?.Stop();
        s.Voice = null;
        s.Playing = false;
        s.Position = 0;
    }

    private static void AdvanceOneShots(AudioSource s, double dt)
    {
        var shots = s.OneShots;
        for (int i = shots.Count - 1; i >= 0; i--)
        {
            var shot = shots[i];
            shot.Position += dt * Math.Max(0f, s.pitch);
            if (shot.Position >= shot.Clip.Length)
            {
                shot.Voice?.Stop();
                shot.Voice = null;
                shots.RemoveAt(i);
                s.SpareShots.Push(shot);
            }
        }
    }

    public override void LateFrame()
    {
        frame++;
        FindListener();
        bool synced = false;
        for (int i = 0; i < tracked.Count; i++) Hear(tracked[i], ref synced);
        Recorder?.Render(tracked, Time.UnscaledDeltaTime);
        var dev = device;
        if (dev == null) return;
        for (int i = 0; i < tracked.Count; i++) Sync(dev, tracked[i]);
        dev.Update();
    }

    private void FindListener()
    {
        Transform? ear = null;
        for (int i = 0; i < listeners.Count; i++)
            if (listeners[i].IsActiveAndEnabled) { ear = listeners[i].Transform; break; }
        ear ??= Camera.main?.Transform;
        HasListener = ear != null;
        if (ear == null) return;
        ListenerPosition = ear.Position;
        ListenerRotation = ear.Rotation;
    }

    /// <summary>Works out <see cref="AudioSource.Mix"/>: distance, side, walls, the volumes on top.</summary>
    private void Hear(AudioSource s, ref bool synced)
    {
        float volume = s.mute ? 0f : Math.Clamp(s.volume, 0f, 1f) * MasterVolume * groupVolumes[(int)s.group];
        if (s.spatialBlend <= 0f || !HasListener)
        {
            s.Mix = AudioMix.Flat(volume);
            return;
        }
        var at = s.Transform.Position;
        if (!s.Heard || (frame + s.Phase) % OcclusionInterval == 0)
        {
            if (!synced) { Runtime.GetSystem<PhysicsWorld>().Sync(); synced = true; }
            FindPath(s, at);
            if (!s.Heard) s.Occlusion = s.OcclusionTarget;
            s.Heard = true;
        }
        float ease = Math.Clamp(Time.UnscaledDeltaTime / OcclusionEase, 0f, 1f);
        s.Occlusion += (s.OcclusionTarget - s.Occlusion) * ease;

        var ear = ListenerPosition;
        Vector3 apparent = at;
        float distance = Vector3.Distance(ear, at);
        if (s.Via != null)
        {
            apparent = s.Via.Transform.Position;
            distance = Vector3.Distance(ear, apparent) + Vector3.Distance(apparent, at);
        }
        s.Mix = AudioSpatializer.Mix(volume, s.spatialBlend, s.minDistance, s.maxDistance, s.rolloffMode,
            ear, ListenerRotation, apparent, distance, s.Occlusion);
    }

    /// <summary>
    /// How walled off the source is: a ray or two straight at it, and, when it is on another floor, a path
    /// through a stairwell's opening between the two floors, whichever is clearer.
    /// </summary>
    private void FindPath(AudioSource s, Vector3 at)
    {
        s.OcclusionTarget = Occlusion(ListenerPosition, at, out var via);
        s.Via = via;
    }

    /// <summary>
    /// How a sound made at <paramref name="at"/> carries to <paramref name="ear"/> through the house, as the
    /// player's own ears hear it: 0 in the open to 1 walled off, with the length of the way it comes (round
    /// through a stairwell when that is clearer). Whatever else listens in the house (the enemy) hears alike.
    /// </summary>
    public float Carry(Vector3 ear, Vector3 at, out float distance)
    {
        Runtime.GetSystem<PhysicsWorld>().Sync();
        float occlusion = Occlusion(ear, at, out var via);
        if (via == null) distance = Vector3.Distance(ear, at);
        else
        {
            var mouth = via.Transform.Position;
            distance = Vector3.Distance(ear, mouth) + Vector3.Distance(mouth, at);
        }
        return occlusion;
    }

    private float Occlusion(Vector3 ear, Vector3 at, out CullingPortal? via)
    {
        via = null;
        float occlusion = Occlusion(Walls(ear, at, SourceClearance));
        if (occlusion <= 0f) return occlusion;

        var here = CullingZone.At(ear);
        var there = CullingZone.At(at);
        if (here == null || there == null || here == there) return occlusion;
        // Straight through to another floor means through a slab: as walled off as it gets.
        occlusion = 1f;
        var portals = CullingPortal.All;
        for (int i = 0; i < portals.Count; i++)
        {
            var p = portals[i];
            if (!ZoneVisibility.Overlap(p.Box, here.Box) || !ZoneVisibility.Overlap(p.Box, there.Box)) continue;
            var mouth = p.Transform.Position;
            float through = ThroughOpening + (1f - ThroughOpening) * Occlusion(Walls(ear, mouth, 0f) + Walls(mouth, at, SourceClearance));
            if (through < occlusion)
            {
                occlusion = through;
                via = p;
            }
        }
        return occlusion;
    }

    private static float Occlusion(int walls) => walls == 0 ? 0f : walls == 1 ? OneWall : 1f;

    /// <summary>Solid static surfaces crossed going from <paramref name="from"/> to <paramref name="to"/>, counting to two.</summary>
    private int Walls(Vector3 from, Vector3 to, float clearance)
    {
        var world = Runtime.GetSystem<PhysicsWorld>();
        var dir = to - from;
        float length = dir.Length() - clearance;
        if (length <= 0f) return 0;
        dir = Vector3.Normalize(dir);
        int walls = 0;
        float travelled = 0f;
        // A ray that starts inside a shape does not hit it, so a step just past a hit leaves that wall behind.
        while (walls < 2 && world.RaycastStatic(from + dir * travelled, dir, length - travelled, Physics.Physics.DefaultRaycastLayers, out float hit))
        {
            walls++;
            travelled += hit + 0.01f;
            if (travelled >= length) break;
        }
        return walls;
    }

    private void Sync(IAudioDevice dev, AudioSource s)
    {
        bool live = s.IsActiveAndEnabled && !s.Held;
        var mix = s.Mix;
        float vol = mix.Volume;
        float pitch = Math.Max(0.01f, s.pitch);

        bool sounding = live && s.Playing && !s.Paused && s.clip != null;
        if (sounding && s.Voice == null)
        {
            s.Voice = dev.Start(s.clip!, (float)s.Position, vol, pitch, s.loop);
            s.VoicePaused = false;
            s.AppliedVolume = vol; s.AppliedPitch = pitch; s.AppliedLoop = s.loop;
        }
        else if (s.Voice != null)
        {
            if (!sounding && !s.VoicePaused) { s.Voice.Pause(); s.VoicePaused = true; }
            else if (sounding && s.VoicePaused) { s.Voice.Resume(); s.VoicePaused = false; }
            if (vol != s.AppliedVolume || pitch != s.AppliedPitch || s.loop != s.AppliedLoop)
            {
                s.Voice.Set(vol, pitch, s.loop);
                s.AppliedVolume = vol; s.AppliedPitch = pitch; s.AppliedLoop = s.loop;
            }
        }
        // Only a voice that exists is placed: one started later is placed from scratch.
        if (s.Voice != null && (mix.Pan != s.AppliedPan || mix.CutoffHz != s.AppliedCutoff))
        {
            s.Voice.Place(mix.Pan, mix.CutoffHz);
            s.AppliedPan = mix.Pan; s.AppliedCutoff = mix.CutoffHz;
        }

        var shots = s.OneShots;
        for (int i = 0; i < shots.Count; i++)
        {
            var shot = shots[i];
            float shotVol = vol * shot.VolumeScale;
            if (live && shot.Voice == null)
            {
                shot.Voice = dev.Start(shot.Clip, (float)shot.Position, shotVol, pitch, false);
                shot.AppliedVolume = shotVol;
                shot.AppliedPan = float.NaN;
            }
            if (shot.Voice == null) continue;
            if (live == shot.VoicePaused)
            {
                if (live) shot.Voice.Resume(); else shot.Voice.Pause();
                shot.VoicePaused = !live;
            }
            if (shotVol != shot.AppliedVolume) { shot.Voice.Set(shotVol, pitch, false); shot.AppliedVolume = shotVol; }
            if (mix.Pan != shot.AppliedPan || mix.CutoffHz != shot.AppliedCutoff)
            {
                shot.Voice.Place(mix.Pan, mix.CutoffHz);
                shot.AppliedPan = mix.Pan; shot.AppliedCutoff = mix.CutoffHz;
            }
        }
    }

    public override void Shutdown()
    {
        listeners.Clear();
        foreach (var s in tracked) s.Stop();
        tracked.Clear();
    }
}
