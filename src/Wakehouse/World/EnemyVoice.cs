using System.Numerics;
using Wakehouse.Audio;

namespace Wakehouse.World;

/// <summary>
/// What the player hears of the enemy, from where it is: a footfall on each stride of whatever its
/// animator plays (the slow stalk or the run), but only while it actually moves; its breathing when it is
/// near; the spotted cry the moment a chase begins; and any cue its timelines ask for (the laugh). Every
/// source is set in the scene on the enemy's own children, placed in the world.
/// </summary>
public sealed class EnemyVoice : Behaviour
{
    /// <summary>Plays one footfall clip per stride.</summary>
    public AudioSource Steps = null!;
    /// <summary>A breathing loop, heard from <see cref="BreathRange"/> in.</summary>
    public AudioSource Breath = null!;
    public Animator Body = null!;
    /// <summary>Where in each cycle of a walk clip a foot comes down (0..1 of the clip).</summary>
    public float[] StepPhases = [0f, 0.5f];
    /// <summary>Below this speed (units per second) it stands: the stalk's sway makes no steps.</summary>
    public float MinStepSpeed = 0.4f;
    public float BreathRange = 6f;
    /// <summary>The run state's steps are heavier.</summary>
    public string RunState = "mixamo_com";

    private EnemyAi enemy = null!;
    private Vector3 last;
    private float speed;
    private float lastPhase = -1f;
    private string lastState = "";
    private bool chasing, breathHeard;

    protected override void Start()
    {
        enemy = GetComponent<EnemyAi>()!;
        last = Transform.Position;
        Breath.loop = true;
        if (!Breath.isPlaying) Breath.Play();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var here = Transform.Position;
        // Eased over a few frames: a timeline's key or a physics step should not read as a stop.
        speed += (Vector3.Distance(here, last) / dt - speed) * Math.Clamp(dt * 8f, 0f, 1f);
        last = here;

        StepWithTheClip();
        Listen();

        if (enemy.Fllow && !chasing) SceneObject.FindObjectOfType<Soundmanager>()?.PlayAudio("Spooted", Steps.SceneObject);
        chasing = enemy.Fllow;
    }

    private void StepWithTheClip()
    {
        var state = Body.CurrentState;
        float length = ClipLength(state);
        if (length <= 0f) return;
        float phase = Body.CurrentStateTime / length;
        phase -= MathF.Floor(phase);
        if (state != lastState) { lastState = state; lastPhase = phase; return; }
        float from = lastPhase;
        lastPhase = phase;
        if (speed < MinStepSpeed) return;
        for (int i = 0; i < StepPhases.Length; i++)
        {
            float p = StepPhases[i];
            bool crossed = from <= phase ? from < p && p <= phase : p > from || p <= phase;
            if (crossed) Soundmanager.PlayFrom(Steps, "EnemyStep", state == RunState ? 1f : 0.6f);
        }
    }

    private float ClipLength(string state)
    {
        var states = Body.states;
        for (int i = 0; i < states.Count; i++)
            if (states[i].name == state) return states[i].clip?.Duration ?? 0f;
        return 0f;
    }

    /// <summary>Breathing follows the sound setting, and is captioned once each time it comes within earshot.</summary>
    private void Listen()
    {
        Breath.mute = Prefs.GetInt("Sound") != 0;
        var cam = Camera.main;
        if (cam == null) return;
        bool near = Vector3.Distance(cam.Transform.Position, Breath.Transform.Position) < BreathRange;
        if (near && !breathHeard && !Breath.mute) Soundmanager.Announce("StartSound", Breath);
        breathHeard = near;
    }

    /// <summary>A cue from where the enemy stands; its timelines call it (the laugh as a hunt sets off).</summary>
    public void Cue(string name) => SceneObject.FindObjectOfType<Soundmanager>()?.PlayAudio(name, Steps.SceneObject);
}
