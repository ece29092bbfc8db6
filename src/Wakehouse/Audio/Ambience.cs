
namespace Wakehouse.Audio;

/// <summary>
/// The room tone of the part of the house the player is in: one looping, flat source per culling zone
/// (wind upstairs, the still air of the ground floor, pipes and drips in the basement), faded across with
/// equal power over <see cref="FadeSeconds"/> as the listener goes from one zone into another. Outside
/// every zone the last tone stays. Each source's volume in the scene is its level at full.
/// </summary>
public sealed class Ambience : Behaviour
{
    public CullingZone[] Zones = [];
    /// <summary>The tone of each zone, by the same index.</summary>
    public AudioSource[] Tones = [];
    public float FadeSeconds = 2.5f;

    private float[] full = [];
    private float[] weight = [];
    private int current = -1;
    private int startFrame;
    private bool placed;

    /// <summary>The zone whose tone is fading in or playing, -1 before the listener is first in one.</summary>
    public int Current => current;

    protected override void Start()
    {
        int n = Math.Min(Zones.Length, Tones.Length);
        full = new float[n];
        weight = new float[n];
        for (int i = 0; i < n; i++)
        {
            full[i] = Tones[i].volume;
            Tones[i].loop = true;
            Tones[i].group = AudioGroup.Ambience;
        }
        // The first room waits for the view: on this frame the camera still stands where the scene put it
        // (or the ear where the last scene left it), not yet at the chapter's start, which it reaches at the
        // end of the frame.
        startFrame = Time.FrameCount;
        Apply();
    }

    protected override void Update()
    {
        if (!placed)
        {
            if (Time.FrameCount <= startFrame) return;
            placed = true;
            current = ZoneOfListener();
            // The first room is simply there, not faded in.
            for (int i = 0; i < weight.Length; i++) weight[i] = i == current ? 1f : 0f;
            Apply();
            return;
        }
        int zone = ZoneOfListener();
        if (zone >= 0) current = zone;
        // Unscaled: a paused game keeps its room sound, and a fade started before the pause goes on.
        float step = FadeSeconds > 0f ? Time.UnscaledDeltaTime / FadeSeconds : 1f;
        for (int i = 0; i < weight.Length; i++)
            weight[i] = Math.Clamp(weight[i] + (i == current ? step : -step), 0f, 1f);
        Apply();
    }

    private void Apply()
    {
        for (int i = 0; i < weight.Length; i++)
        {
            var tone = Tones[i];
            tone.volume = full[i] * MathF.Sin(weight[i] * MathF.PI / 2f);
            // A silent tone stops, so it costs nothing; it starts again (from the top) when it fades back in.
            if (weight[i] > 0f && !tone.isPlaying) tone.Play();
            else if (weight[i] <= 0f && tone.isPlaying) tone.Stop();
        }
    }

    /// <summary>The zone the ear is in; where two overlap (on a slab), the one it is deepest in.</summary>
    private int ZoneOfListener()
    {
        var audio = Runtime.Require().GetSystem<AudioSystem>();
        var ear = audio.HasListener ? audio.ListenerPosition : Camera.main?.Transform.Position;
        if (ear is not { } p) return -1;
        int best = -1;
        float bestDepth = 0f;
        for (int i = 0; i < weight.Length; i++)
        {
            if (!Zones[i].IsActiveAndEnabled) continue;
            float depth = Zones[i].DepthOf(p);
            if (depth >= 0f && (best < 0 || depth > bestDepth))
            {
                best = i;
                bestDepth = depth;
            }
        }
        return best;
    }
}
