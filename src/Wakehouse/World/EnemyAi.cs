using System.Collections;
using System.Numerics;
using Wakehouse.Engine;

namespace Wakehouse.World;

/// <summary>
/// The one enemy of the house. Its walks are authored as five timelines; this behaviour decides when each
/// starts and stops, and drives the enemy itself only while chasing (straight at the target every physics
/// step) and when it gets close enough to catch. Other objects flip its flags and call its operations; the
/// timelines call back through the public operations nobody else calls.
/// </summary>
public sealed class EnemyAi : Behaviour
{
    // Timeline slots in Director.
    private const int Hunt = 0;
    private const int Catch = 1;
    private const int StorageRoomHunt = 2;
    private const int Pipe = 3;
    private const int Distraction = 4;

    private const double CatchDistance = 1.8;

    private PlayableDirector[] Director = Array.Empty<PlayableDirector>();
    private Transform Target = null!;
    private float Speed = 0f;
    private Rigidbody rb = null!;
    private Animator EnemyAnimation = null!;
    private SceneObject ButtensPanel = null!;
    public int PipeleftOrRight;
    public bool HidePlace = true;
    private bool Con = true;
    public bool BoolPlayerInsideCage;
    public bool InsideCabenet = true;
    private bool TimelineTriger;
    public bool Fllow;

    /// <summary>
    /// What the scene makes of a chase starting (the spotted sting and the laugh): called once each time
    /// the enemy goes from not chasing to chasing, never again while the chase goes on.
    /// </summary>
    public BindingList ChaseStarted = new();

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>()!;
        HidePlace = true;
    }

    protected override void FixedUpdate()
    {
        // The catch is tested before the chase step: a caught enemy already idles on that same step.
        float d = Vector3.Distance(Target.Position, Transform.Position);
        if (d < CatchDistance && Target.SceneObject.ActiveSelf)
        {
            Director[Catch].Play();
            Director[Pipe].Stop();
            Fllow = false;
        }

        if (!Fllow)
        {
            EnemyAnimation.Play("New State");
            return;
        }

        EnemyAnimation.Play("mixamo_com");
        Vector3 p = Transform.Position;
        Vector3 t = Target.Position;
        rb.MovePosition(StepTowards(p, t, Speed * Time.DeltaTime));
        Transform.LookAt(Target, Vector3.UnitY);
    }

    /// <summary>
    /// One chase step from <paramref name="p"/> towards <paramref name="t"/> of length <paramref name="s"/>;
    /// lands on the target when the step would reach or pass it.
    /// </summary>
    internal static Vector3 StepTowards(Vector3 p, Vector3 t, float s)
    {
        Vector3 delta = t - p;
        float q = delta.LengthSquared();
        if (q == 0f || (s >= 0f && q <= s * s)) return t;
        return p + delta / MathF.Sqrt(q) * s;
    }

    public void FindPlayer()
    {
        if (!Con) return;
        Log.Info("PlayTime");
        Director[Hunt].Play();
        ShowCountdown();
        Con = false;
    }

    public void FindStorageRoom()
    {
        if (!Con) return;
        Director[StorageRoomHunt].Play();
        ShowCountdown();
        Con = false;
    }

    public void OpenTimeLinenTrigger() => TimelineTriger = true;

    public void CloseTimeLinenTrigger() => TimelineTriger = false;

    /// <summary>Re-arms the enemy. A chase already running goes on: only a catch ends it.</summary>
    public void ResetTileLine()
    {
        Con = true;
        Director[Hunt].Stop();
        Director[StorageRoomHunt].Stop();
        Log.Info("Trigger");
        ButtensPanel.SetActive(true);
    }

    public void PlayerOutOfCage()
    {
        if (BoolPlayerInsideCage && TimelineTriger)
        {
            StartChase();
            Director[Hunt].Stop();
            ButtensPanel.SetActive(true);
        }
    }

    public void Cabinet()
    {
        Log.Info("Chalwo");
        if (InsideCabenet && TimelineTriger)
        {
            Log.Info("Chalo");
            StartChase();
            Director[StorageRoomHunt].Stop();
        }
    }

    public void DistracttimeLine()
    {
        Log.Info("Chalwo");
        if (InsideCabenet && TimelineTriger && HidePlace)
        {
            Log.Info("Chalo");
            StartChase();
            Director[Distraction].Stop();
        }
    }

    public void PipeTimelInjeTrigger() => Director[Pipe].Play();

    public void LeftOrRight()
    {
        if (PipeleftOrRight == 1) Director[Pipe].time = 12.03333;
        else if (PipeleftOrRight == 2) Director[Pipe].time = 15.08333;
    }

    public void PlayDistractAnimation() => StartCoroutine(DistactAnimation());

    // Each distraction runs its own countdown and return, whatever the enemy is doing meanwhile.
    private IEnumerator DistactAnimation()
    {
        ShowCountdown();
        yield return new WaitForSeconds(10f);
        Director[Distraction].Play();
    }

    // Showing the countdown display starts its ten seconds; it hides itself at zero.
    private static void ShowCountdown() => SceneObject.FindWithTag("Timer")!.GetChild(0).SetActive(true);

    private void StartChase()
    {
        bool already = Fllow;
        Fllow = true;
        if (!already) ChaseStarted.Invoke();
    }
}
