using System.Numerics;
using Wakehouse.Audio;
using Wakehouse.Controls;
using Wakehouse.Engine;
using Wakehouse.Tests.Content;
using Wakehouse.World;

namespace Wakehouse.Tests.World;

/// <summary>
/// A practice run of the real house: everything that would wake, send or set the enemy on the player is
/// done, and nobody comes. The pipe corridor's zones are live from chapter 4 on, so the run plays there.
/// </summary>
public sealed class PracticeRunTests
{
    [Fact]
    public void Every_provocation_rings_out_and_nothing_hunts_chases_counts_down_or_catches()
    {
        // What is heard flat and what is heard from a place in the house.
        var cues = new List<string>();
        void Heard(string cue, AudioSource from) => cues.Add(cue);
        try
        {
            // Heard from the house's first frame: listening starts with the runtime, before the scene loads.
            using var run = new GameSceneRun(4, p =>
            {
                p.SetString(HuntDifficulties.Key, "Practice");
                Soundmanager.CuePlayed += cues.Add;
                Soundmanager.CueHeardFrom += Heard;
            });
            var enemy = run.At("/Enemy");
            var post = enemy.Transform.Position;
            var countdown = SceneObject.FindWithTag("Timer")!.GetChild(0);
            var countdownSeen = false;
            void Play(float seconds)
            {
                for (int i = 0, n = (int)MathF.Ceiling(seconds / GameSceneRun.Frame); i < n; i++)
                {
                    run.Runtime.Step(GameSceneRun.Frame);
                    countdownSeen |= countdown.ActiveSelf;
                }
            }
            Play(2f);
            Assert.False(enemy.ActiveSelf);
            Assert.Null(SceneObject.FindObjectOfType<EnemyAi>());

            // Carried from zone to zone rather than walked, so no wall stands in the way.
            var player = run.Player;
            player.GetComponent<FirstPersonController>()!.Enabled = false;
            void StandIn(string zone)
            {
                var c = run.At(zone).GetComponent<Collider>()!;
                player.Transform.Position = (c.BoundsMin + c.BoundsMax) * 0.5f;
                Play(0.2f);
            }
            void StandClear()
            {
                player.Transform.Position = new Vector3(10, 0.2f, 16); // the basement corridor, in no volume
                Play(0.2f);
            }

            StandIn("/GameManager");
            StandClear();
            Assert.Contains("PlayerOusudeTheCage", Log.Texts(LogLevel.Info));

            run.At("/Basement/Bell").GetComponent<TriggerEnemy>()!.Tap();
            run.Manager.ItemInUse = "Hammer";
            run.At("/Storage/Bottle/Glass").GetComponent<BreakeItem>()!.Tap();
            run.At("/Living/Radio").GetComponent<Distract>()!.Tap();
            Assert.Contains("Bell", cues);
            Assert.Contains("GlassBreak", cues);
            Assert.Contains("Radio", cues);
            Play(1f);

            run.At("/Storage/StorageCabinet/HideIn").GetComponent<CabentHide>()!.Tap();
            Assert.False(player.ActiveSelf);
            Play(3f);
            run.At("/Storage/StorageCabinet/ComeOut").GetComponent<CabentHide>()!.Tap();
            Assert.True(player.ActiveSelf);

            foreach (var zone in new[] { "/Living/OpenFloor", "/Kitchen/Pantry corner", "/Zones/PipeRunStart", "/Zones/PipeRunExitHall", "/Zones/PipeRunFireRoom" })
            {
                StandIn(zone);
                StandClear();
            }

            // Long enough for every hunt, walk and countdown the house has to have run its course.
            Play(45f);
            Assert.False(enemy.ActiveSelf);
            Assert.Equal(post, enemy.Transform.Position);
            Assert.False(countdownSeen, "a countdown started with nobody to count down for");
            Assert.False(run.At("/Hud/DeadPanel").ActiveSelf);
            Assert.Equal("Game", run.Runtime.ActiveScene.Name);
            Assert.DoesNotContain(cues, c => c is "EnemyStep" or "Spooted" or "EnemyLaugt");
            Assert.Empty(run.Errors);
        }
        finally
        {
            Soundmanager.CuePlayed -= cues.Add;
            Soundmanager.CueHeardFrom -= Heard;
        }
    }
}
