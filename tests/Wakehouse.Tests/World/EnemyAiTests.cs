/*
 * Pins down how the enemy is woken, gives chase, catches its target and is armed again. EnemyRig
 * builds a small scene with five timelines, a target and the displays, and the tests drive the
 * enemy by calling its operations, setting its flags and stepping the runtime. A wake-up starts a
 * hunt timeline, an open danger window lets certain operations turn the hunt into a chase, and
 * coming close enough to the target plays the catch. Tests run a frame or a physics step before
 * acting on the enemy, so that it has started. Other fixtures can place the rig on a runtime of
 * their own.
 */
using System.Numerics;
using Wakehouse.World;

namespace Wakehouse.Tests.World;

/// <summary>The enemy with its five timelines, a target, the buttons panel and the countdown display.</summary>
internal sealed class EnemyRig : IDisposable
{
    public readonly Runtime Runtime;
    public readonly EnemyAi Enemy;
    /// <summary>
    /// The index decides the role: 0 is started by FindPlayer, 1 by the catch, 2 by
    /// FindStorageRoom, 3 by the pipe trigger and 4 by a distraction. Reordering them breaks the
    /// tests that compare Playing with a fixed array.
    /// </summary>
    public readonly PlayableDirector[] Directors;
    public readonly SceneObject Target;
    public readonly SceneObject Panel;
    public readonly SceneObject Countdown;
    public readonly Animator Animator;

    /// <summary>
    /// True only when the constructor made the runtime. A shared one belongs to the caller, so
    /// Dispose leaves it running.
    /// </summary>
    private readonly bool ownsRuntime;

    /// <summary>On its own runtime, or beside a larger fixture on <paramref name="shared"/>.</summary>
    public EnemyRig(float speed = 5f, Vector3? targetAt = null, Runtime? shared = null)
    {
        ownsRuntime = shared == null;
        // Log is static and outlives a rig, so a rig with its own runtime starts from an empty
        // log. On a shared runtime it is left alone, to keep what the larger fixture has logged.
        if (ownsRuntime)
        {
            Log.Echo = false;
            Log.Clear();
        }
        Runtime = shared ?? new Runtime(new HeadlessBackend(), Wakehouse.Platform.PlatformComposition.WithEngine);
        Directors = Enumerable.Range(0, 5).Select(i => WorldKit.Director("Timeline " + i)).ToArray();
        Target = new SceneObject("Player");
        Target.Transform.Position = targetAt ?? new Vector3(0, 0, 10);
        // Starts hidden, so that a test can see ResetTileLine or PlayerOutOfCage show it.
        Panel = new SceneObject("ButtionPanel");
        Panel.SetActive(false);
        var timer = new SceneObject("Timer") { Tag = "Timer" };
        // Nothing here hands the countdown to the enemy; it is only an inactive child of an active
        // object tagged Timer. Keep the names, the tag and the nesting as they are.
        Countdown = timer.Child("Countdown", active: false);

        var body = new SceneObject("Enemy");
        body.AddComponent<Rigidbody>();
        Animator = body.AddComponent<Animator>();
        // The tests expect "mixamo_com" while the enemy chases and "New State" once a catch has
        // ended the chase.
        Animator.states.Add(new AnimatorState { name = "New State" });
        Animator.states.Add(new AnimatorState { name = "mixamo_com" });
        // Fields are set by name, so renaming one in EnemyAi fails when the tests run, not when
        // they compile. The wiring is complete before any frame runs.
        Enemy = body.AddComponent<EnemyAi>()
            .Set("Director", Directors)
            .Set("Target", Target.Transform)
            .Set("Speed", speed)
            .Set("EnemyAnimation", Animator)
            .Set("ButtensPanel", Panel);
    }

    public Vector3 EnemyAt => Enemy.Transform.Position;

    /// <summary>
    /// Builds a new array on each read, so a stored result does not follow later changes.
    /// </summary>
    public bool[] Playing => Directors.Select(d => d.Playing()).ToArray();

    public void Dispose()
    {
        if (ownsRuntime) Runtime.Dispose();
    }
}

public class EnemyAiTests
{
    [Fact]
    public void A_new_enemy_is_armed_not_chasing_and_sees_the_player_exposed()
    {
        using var rig = new EnemyRig();
        var e = rig.Enemy;
        // The flags are true when the player is open to a chase: HidePlace means exposed and
        // InsideCabenet means not hiding. BoolPlayerInsideCage likewise means out of the cage, and
        // starts false.
        Assert.True(e.HidePlace);
        Assert.True(e.InsideCabenet);
        Assert.False(e.BoolPlayerInsideCage);
        Assert.False(e.Fllow);
        Assert.Equal(0, e.PipeleftOrRight);
        // Con is the armed flag that lets a wake-up start a hunt; TimelineTriger is true while the
        // danger window is open.
        Assert.True(e.Get<bool>("Con"));
        Assert.False(e.Get<bool>("TimelineTriger"));
    }

    [Fact]
    public void A_wake_up_runs_one_hunt_until_the_timeline_resets_it()
    {
        using var rig = new EnemyRig();
        rig.Runtime.Frames(1);

        rig.Enemy.FindPlayer();
        Assert.Equal(new[] { true, false, false, false, false }, rig.Playing);
        Assert.True(rig.Countdown.ActiveSelf);
        Assert.Equal(1, WorldKit.Count("PlayTime"));

        // A second wake-up, by noise or by glass, while the hunt runs changes nothing.
        rig.Countdown.SetActive(false);
        rig.Enemy.FindPlayer();
        rig.Enemy.FindStorageRoom();
        Assert.Equal(new[] { true, false, false, false, false }, rig.Playing);
        // It was switched off by hand above, so staying off shows that neither call got as far as
        // starting a hunt.
        Assert.False(rig.Countdown.ActiveSelf);
        Assert.Equal(1, WorldKit.Count("PlayTime"));

        rig.Enemy.ResetTileLine();
        Assert.All(rig.Playing, Assert.False);
        Assert.True(rig.Panel.ActiveSelf);
        Assert.Equal(1, WorldKit.Count("Trigger"));

        rig.Enemy.FindStorageRoom();
        Assert.Equal(new[] { false, false, true, false, false }, rig.Playing);
        Assert.True(rig.Countdown.ActiveSelf);
        // Still 1 after two hunts: the one started by FindStorageRoom does not add to this count.
        Assert.Equal(1, WorldKit.Count("PlayTime"));
    }

    /// <summary>
    /// Each operation looks only at its own flags, besides the window. Cabinet chases with the cage
    /// and exposure flags both false, so it needs only "not hiding"; DistracttimeLine needs "not
    /// hiding" and "exposed" but ignores the cage; PlayerOutOfCage needs the cage flag.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, bool> ChaseGuards => new()
    {
        // operation, out of cage, not hiding, exposed, window open → chase
        { "PlayerOutOfCage", true, true, true, true, true },
        { "PlayerOutOfCage", true, true, true, false, false },
        { "PlayerOutOfCage", false, true, true, true, false },
        { "Cabinet", false, true, false, true, true },
        { "Cabinet", true, false, true, true, false },
        { "Cabinet", true, true, true, false, false },
        { "DistracttimeLine", false, true, true, true, true },
        { "DistracttimeLine", true, true, false, true, false },
        { "DistracttimeLine", true, false, true, true, false },
        { "DistracttimeLine", true, true, true, false, false },
    };

    [Theory, MemberData(nameof(ChaseGuards))]
    public void A_chase_starts_only_while_its_flags_hold_and_the_danger_window_is_open(
        string operation, bool outOfCage, bool notHiding, bool exposed, bool windowOpen, bool chases)
    {
        using var rig = new EnemyRig();
        rig.Runtime.Frames(1);
        var e = rig.Enemy;
        // With all five playing, the test can tell exactly which timeline a chase stops.
        foreach (var d in rig.Directors) d.Play();
        e.BoolPlayerInsideCage = outOfCage;
        e.InsideCabenet = notHiding;
        e.HidePlace = exposed;
        if (windowOpen) e.OpenTimeLinenTrigger();

        // Looked up by name, so a renamed operation makes GetMethod return null and its rows fail
        // at run time.
        typeof(EnemyAi).GetMethod(operation)!.Invoke(e, null);

        Assert.Equal(chases, e.Fllow);
        int stopped = operation switch { "PlayerOutOfCage" => 0, "Cabinet" => 2, _ => 4 };
        // A chase stops only its operation's own timeline. For Cabinet with a chase, index 2 must
        // be stopped and 0, 1, 3 and 4 still playing; without a chase all five play on.
        for (int i = 0; i < 5; i++)
            Assert.Equal(!(chases && i == stopped), rig.Directors[i].Playing());
        Assert.Equal(chases && operation == "PlayerOutOfCage", rig.Panel.ActiveSelf);
        if (operation != "PlayerOutOfCage")
        {
            // "Chalwo" is counted whether or not the chase starts, "Chalo" only when it does.
            Assert.Equal(1, WorldKit.Count("Chalwo"));
            Assert.Equal(chases ? 1 : 0, WorldKit.Count("Chalo"));
        }
    }

    [Fact]
    public void Closing_the_window_again_stops_chases_from_starting()
    {
        using var rig = new EnemyRig();
        rig.Runtime.Frames(1);
        rig.Enemy.OpenTimeLinenTrigger();
        rig.Enemy.CloseTimeLinenTrigger();
        // A new enemy already has "not hiding" set, so the closed window is the only thing that
        // holds this chase back.
        rig.Enemy.Cabinet();
        Assert.False(rig.Enemy.Fllow);
    }

    [Fact]
    public void The_chase_walks_straight_at_the_target_at_speed_and_faces_it()
    {
        using var rig = new EnemyRig(speed: 5f, targetAt: new Vector3(0, 0, 10));
        rig.Runtime.PhysicsSteps(1);
        rig.Enemy.Fllow = true;

        rig.Runtime.PhysicsSteps(10);

        // 5 units/s over ten 0.02 s steps.
        Assert.Equal(1f, rig.EnemyAt.Z, 4);
        Assert.Equal("mixamo_com", rig.Animator.CurrentState);
        Assert.Equal(1f, Vector3.Dot(rig.Enemy.Transform.Forward, Vector3.UnitZ), 4);
    }

    [Fact]
    public void The_chase_keeps_its_feet_on_the_floor_and_lands_exactly_under_a_near_target()
    {
        var target = new Vector3(0.03f, 0.04f, 0f); // 0.03 across: less than one 0.1 step at 5 units/s
        using var rig = new EnemyRig(speed: 5f, targetAt: target);
        rig.Target.SetActive(false); // so the catch does not end the chase
        rig.Runtime.PhysicsSteps(1);
        rig.Enemy.Fllow = true;

        rig.Runtime.PhysicsSteps(1);

        // The step is cut to the 0.03 gap instead of overshooting to 0.1, and the target's height
        // of 0.04 is not taken over.
        Assert.Equal(new Vector3(0.03f, 0f, 0f), rig.EnemyAt);
        Assert.True(rig.Enemy.Fllow);
        Assert.False(rig.Directors[1].Playing());
    }

    [Fact]
    public void With_speed_zero_the_chase_turns_towards_the_target_without_moving()
    {
        using var rig = new EnemyRig(speed: 0f, targetAt: new Vector3(10, 0, 0));
        rig.Runtime.PhysicsSteps(1);
        rig.Enemy.Fllow = true;

        // It turns at its own pace, not in one step.
        rig.Runtime.PhysicsSteps(2);
        // A dot product under 0.9 means the enemy is still more than about 25 degrees off after
        // two steps.
        Assert.True(Vector3.Dot(rig.Enemy.Transform.Forward, Vector3.UnitX) < 0.9f);
        rig.Runtime.PhysicsSteps(20);

        Assert.Equal(Vector3.Zero, rig.EnemyAt);
        Assert.Equal(1f, Vector3.Dot(rig.Enemy.Transform.Forward, Vector3.UnitX), 4);
    }

    [Fact]
    public void A_catch_plays_the_catch_timeline_stops_the_pipe_and_ends_the_chase_only()
    {
        using var rig = new EnemyRig(speed: 5f, targetAt: new Vector3(0, 0, 2.05f));
        rig.Runtime.PhysicsSteps(1);
        // Timeline 1 is left out because the catch itself must start it.
        foreach (var i in new[] { 0, 2, 3, 4 }) rig.Directors[i].Play();
        rig.Enemy.Fllow = true;

        rig.Runtime.PhysicsSteps(3); // 2.05, 1.95, 1.85 away: three steps of 0.1
        Assert.True(rig.Enemy.Fllow);
        rig.Runtime.PhysicsSteps(1); // 1.75: caught on this step, before it moves

        Assert.False(rig.Enemy.Fllow);
        // Only the pipe timeline, index 3, was stopped; 0, 2 and 4 play on beside the catch.
        Assert.Equal(new[] { true, true, true, false, true }, rig.Playing);
        Assert.Equal("New State", rig.Animator.CurrentState);
        Assert.Equal(0.3f, rig.EnemyAt.Z, 4);
    }

    /// <summary>
    /// As a float, 1.8f is about 1.79999995, which lies below the double 1.8. Against a float limit
    /// the two would be equal, and a strict comparison would miss. No chase is started here, so the
    /// catch does not depend on one.
    /// </summary>
    [Fact]
    public void The_catch_distance_is_the_single_precision_distance_against_a_double_limit()
    {
        // 1.8f is a hair under 1.8: caught.
        using var rig = new EnemyRig(targetAt: new Vector3(0, 0, 1.8f));
        rig.Runtime.PhysicsSteps(2); // the first frame's step comes before the enemy's first frame
        Assert.True(rig.Directors[1].Playing());
    }

    [Fact]
    public void Only_the_targets_own_active_flag_protects_it_from_the_catch()
    {
        // One unit is well within the catch distance, so the active flag alone decides the
        // outcome.
        using var rig = new EnemyRig(targetAt: new Vector3(0, 0, 1));
        rig.Target.SetActive(false);
        rig.Runtime.PhysicsSteps(3);
        Assert.False(rig.Directors[1].Playing());

        // Hidden through its parent only, the target is still caught.
        var holder = new SceneObject("Holder");
        holder.SetActive(false);
        rig.Target.SetParent(holder);
        rig.Target.SetActive(true);
        rig.Runtime.PhysicsSteps(1);
        Assert.True(rig.Directors[1].Playing());
    }

    [Fact]
    public void Re_arming_during_a_chase_leaves_the_chase_running()
    {
        using var rig = new EnemyRig(speed: 5f);
        rig.Runtime.PhysicsSteps(1);
        rig.Enemy.FindPlayer();
        rig.Enemy.OpenTimeLinenTrigger();
        // This flag starts false on a new enemy, and PlayerOutOfCage would not start a chase
        // without it.
        rig.Enemy.BoolPlayerInsideCage = true;
        rig.Enemy.PlayerOutOfCage();

        rig.Enemy.ResetTileLine();
        rig.Runtime.PhysicsSteps(2);

        Assert.True(rig.Enemy.Fllow);
        Assert.Equal(0.2f, rig.EnemyAt.Z, 4);
        rig.Enemy.FindPlayer(); // armed again: a new hunt starts beside the chase
        Assert.True(rig.Directors[0].Playing());
    }

    /// <summary>
    /// Sides 1 and 2 jump to their own times; 0 and 3 stand for values without a side and leave the
    /// time at 3.0.
    /// </summary>
    [Theory]
    [InlineData(0, 3.0)]
    [InlineData(1, 12.03333)]
    [InlineData(2, 15.08333)]
    [InlineData(3, 3.0)]
    public void The_pipe_side_picks_where_the_pipe_timeline_jumps(int side, double expected)
    {
        using var rig = new EnemyRig();
        rig.Runtime.Frames(1);
        rig.Enemy.PipeTimelInjeTrigger();
        Assert.True(rig.Directors[3].Playing());
        rig.Directors[3].time = 3.0;
        rig.Enemy.PipeleftOrRight = side;

        rig.Enemy.LeftOrRight();

        Assert.Equal(expected, rig.Directors[3].time, 5);
    }

    [Fact]
    public void A_distraction_shows_the_countdown_at_once_and_sends_the_enemy_ten_seconds_later()
    {
        using var rig = new EnemyRig();
        rig.Runtime.Frames(1);
        rig.Enemy.PlayDistractAnimation();
        Assert.True(rig.Countdown.ActiveSelf);

        rig.Runtime.Frames(599); // 9.98 s
        Assert.False(rig.Directors[4].Playing());
        // 601 frames in all, about 10.02 s at 60 frames a second, just past the delay.
        rig.Runtime.Frames(2);
        Assert.True(rig.Directors[4].Playing());
        Assert.Equal(new[] { false, false, false, false, true }, rig.Playing);
    }
}
