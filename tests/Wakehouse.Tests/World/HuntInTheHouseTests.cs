/*
 * Plays the hunt in the whole Game scene and judges it by the enemy's state, its Fllow flag and
 * the timelines that play. The player is put in place directly, then the scene is stepped in
 * sixtieths of a second so that a short-lived state or a sudden move is not missed. The radio test
 * runs in chapter 3 at the default difficulty, while the hearing and patrol tests ask for Hunted.
 * The last test checks the scene's own wiring of panels and tuning rows.
 */
using System.Numerics;
using Wakehouse.Controls;
using Wakehouse.Platform;
using Wakehouse.Tests.Content;
using Wakehouse.World;

namespace Wakehouse.Tests.World;

/// <summary>The hunt in the real Game scene: the radio's lure and where it leaves the player safe, and the Hunted enemy's ears.</summary>
public sealed class HuntInTheHouseTests
{
    /// <summary>
    /// A quarter turn that takes +z to -x, so walking forward keeps z constant and follows the
    /// wall.
    /// </summary>
    private static readonly Quaternion West = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);

    private static void Stand(GameSceneRun run, Vector3 at)
    {
        run.Player.Transform.Position = at;
        run.Seconds(0.1f);
    }

    public static TheoryData<string, bool> RadioSpots => new()
    {
        // where the player waits while the distracted enemy comes back, and whether it gives chase
        { "study upstairs", false },
        { "kitchen", false },
        { "living-room cabinet", false },
        { "living room, off its way", true },
    };

    [Theory, MemberData(nameof(RadioSpots))]
    public void The_radio_draws_the_enemy_and_a_player_who_hides_or_goes_away_survives(string spot, bool chased)
    {
        using var run = new GameSceneRun(3);
        run.Seconds(1f);
        // With its controller off, the player stays where Stand puts them for the whole wait.
        run.Player.GetComponent<FirstPersonController>()!.Enabled = false;
        var enemy = run.All<EnemyAi>().Single();
        var catchTimeline = run.At("/Enemy/Timelines/Catch").GetComponent<PlayableDirector>()!;

        Stand(run, new Vector3(18, 5, 1.3f));
        run.All<Distract>().Single().Tap();
        run.Seconds(1f);
        switch (spot)
        {
            case "study upstairs": Stand(run, new Vector3(16, 9, 5)); break;
            case "kitchen": Stand(run, new Vector3(17, 5, 12)); break;
            case "living-room cabinet":
                Stand(run, new Vector3(18.6f, 5, 6));
                // The cabinet is picked by its parent's name and the InsideOrOutside flag; Single
                // throws unless exactly one matches.
                run.All<CabentHide>().Single(c => c.Get<bool>("InsideOrOutside") && c.SceneObject.Parent!.Name == "LivingCabinet").Tap();
                break;
            case "living room, off its way": Stand(run, new Vector3(13.2f, 5, 1.2f)); break;
        }

        // The distraction walks 10 s after the tap and looks back 23 s into its walk.
        bool everChased = false, caught = false;
        var states = new HashSet<HuntState>();
        // 36 s on top of the 1.1 s or more since the tap reaches past the look back at 10 + 23 =
        // 33 s, with about 4 s left for a chase to start.
        for (int i = 0; i < 60 * 36; i++)
        {
            run.Seconds(1 / 60f);
            // Latched with |=, because a chase or catch that starts and ends within the loop must
            // still count.
            everChased |= enemy.Fllow;
            caught |= catchTimeline.state == PlayState.Playing;
            states.Add(enemy.State);
        }
        // Shows the lure really ran; without it, the rows expecting no chase would pass on an
        // enemy that never moved.
        Assert.Contains(HuntState.Hunting, states);
        Assert.Equal(chased, everChased);
        // Where a chase is expected, being caught or getting away are both accepted.
        if (!chased) Assert.False(caught);
    }

    public static TheoryData<string, bool> Gaits => new()
    {
        { "sprint", true },
        { "crouch", false },
    };

    [Theory, MemberData(nameof(Gaits))]
    public void On_Hunted_it_goes_to_look_when_it_hears_a_sprint_through_the_wall_but_not_a_crouching_step(string gait, bool investigates)
    {
        using var run = new GameSceneRun(3, difficulty: HuntDifficulty.Hunted);
        run.Seconds(1f);
        var enemy = run.All<EnemyAi>().Single();
        // In the kitchen, facing away from the living-room wall; the player runs along its other side.
        enemy.Transform.Position = new Vector3(19, 4, 10);
        // Identity faces +z, away from the player at z 7.3, so it is sound and not sight that is
        // tested.
        enemy.Transform.Rotation = Quaternion.Identity;
        run.Player.Transform.Position = new Vector3(18.8f, 5, 7.3f);
        run.Player.Transform.Rotation = West;
        run.Seconds(0.1f);
        // It must start out idle, or a later Investigating could not be put down to the steps.
        Assert.Equal(HuntState.Idle, enemy.State);

        var legs = run.Player.GetComponent<FirstPersonInput>()!;
        if (gait == "crouch") run.Player.GetComponent<FirstPersonController>()!.Crouch(1);
        legs.sprint = gait == "sprint";
        legs.move = new Vector2(0, 1);
        run.Seconds(0.8f);
        legs.move = Vector2.Zero;
        run.Seconds(0.2f);

        Assert.Equal(investigates, enemy.State == HuntState.Investigating);
    }

    [Fact]
    public void On_Hunted_a_hunt_woken_while_it_patrols_starts_once_it_has_walked_back_to_its_post_never_by_a_jump()
    {
        using var run = new GameSceneRun(1, difficulty: HuntDifficulty.Hunted);
        var enemy = run.All<EnemyAi>().Single();
        var hunt = run.At("/Enemy/Timelines/Hunt").GetComponent<PlayableDirector>()!;
        var post = enemy.Transform.Position;
        // Waits up to 40 s for a patrol to take it more than 4 m from its post, far enough that a
        // jump back would show.
        for (int i = 0; i < 60 * 40 && !(enemy.State == HuntState.Patrolling && Vector3.Distance(enemy.Transform.Position, post) > 4f); i++) run.Seconds(1 / 60f);
        Assert.Equal(HuntState.Patrolling, enemy.State);

        enemy.FindPlayer();
        var was = enemy.Transform.Position;
        float longest = 0f;
        var states = new HashSet<HuntState>();
        for (int i = 0; i < 60 * 40 && hunt.state != PlayState.Playing; i++)
        {
            run.Seconds(1 / 60f);
            // Keeps the longest move of any single frame. The limit of 0.2 m in a sixtieth of a
            // second is 12 m/s, so walking passes and a leap of several metres does not.
            longest = MathF.Max(longest, Vector3.Distance(was, enemy.Transform.Position));
            was = enemy.Transform.Position;
            states.Add(enemy.State);
        }
        Assert.Equal(PlayState.Playing, hunt.state);
        Assert.Contains(HuntState.Returning, states);
        Assert.True(longest < 0.2f, $"it moved {longest:0.##} m in one frame");
        // The loop ends on the frame the timeline is seen playing, so this is where the enemy
        // stood as the hunt began.
        Assert.True(Vector3.Distance(was, post) < 1.5f, $"the hunt began at {was}, not at its post {post}");
    }

    [Fact]
    public void The_panels_that_shelter_the_player_are_the_chapter_end_death_and_escape_screens()
    {
        using var run = new GameSceneRun(1);
        var enemy = run.All<EnemyAi>().Single();
        var panels = GameSceneRun.Field<SceneObject[]>(enemy, "SafePanels");
        // Compared as a sequence: reordering the panels in the scene fails this as surely as
        // dropping one.
        Assert.Equal(new[] { "ChapterCompletePanel", "DeadPanel", "EscapeScreen" }, panels.Select(p => p.Name));
        var tuning = run.All<HuntTuning>().Single();
        Assert.Equal(new[] { HuntDifficulty.Normal, HuntDifficulty.Hunted }, tuning.Rows.Select(r => r.difficulty));
        Assert.Equal(2.7f, tuning.For(HuntDifficulty.Normal).ChaseSpeed);
    }
}
