using System.Numerics;
using Wakehouse.World;

namespace Wakehouse.Tests.World;

/// <summary>
/// One small loop through the house with the engine's own taps (a camera looking at each thing, the mouse
/// pressed and released over it) and its own trigger crossings: the player picks up the hairpin, selects
/// it, opens the cage gate, rings the bell, hides in the cabinet, comes out while the enemy's danger
/// window is open, and is chased down and caught.
/// </summary>
public class HouseLoopTests
{
    private static readonly Vector2 Centre = new(640, 360);

    [Fact]
    public void Pick_select_open_wake_hide_come_out_and_get_caught()
    {
        using var house = new HouseRig();
        var rt = house.Runtime;
        var enemy = house.Enemy;
        var input = ScriptedInput.Install(rt);
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();

        // The player: a kinematic capsule that walks by teleporting, the enemy's target.
        var player = enemy.Target;
        player.Tag = "PlayerCap";
        player.Transform.Position = new Vector3(-10, 0, 0);
        player.AddComponent<CapsuleCollider>();
        var walker = player.AddComponent<Rigidbody>();
        // Across the room, facing the player: it sees them the moment it gives chase.
        enemy.Enemy.Transform.Position = new Vector3(-4, 0, 6);
        enemy.Enemy.Transform.LookAt(new Vector3(-10, 0, 0), Vector3.UnitY);

        // The hunt opens its danger window one second in, as the scene's signal does.
        var window = new SignalMarker { time = 1f };
        window.call.Add(new Binding(enemy.Enemy.SceneObject, "EnemyAi", "OpenTimeLinenTrigger", null));
        enemy.Directors[0].timeline!.signals.Add(window);

        var hairpin = Solid(new SceneObject("HairPin"), new Vector3(0, 0, 5));
        hairpin.Child("Prompt");
        hairpin.AddComponent<PickItem>();

        var gate = Locks.Build<LockedItem>(house, "SteelGate1",
            l => l.Set("Key", "HairPin").Set("ObjName", "SteelDoor").Set("RemoveKey", true).Set("Dilog", "Locked."),
            body =>
            {
                Clips.With(body, "GateOpen", "GateClose");
                body.AddComponent<IntracTible>();
                body.AddComponent<BoxCollider>().isTrigger = true;
                body.GetComponent<BoxCollider>()!.size = new Vector3(4, 4, 4);
            });
        gate.Body().Transform.Position = new Vector3(10, 0, 5);
        house.SetHintTargets(hairpin, gate.Body());

        var bell = Solid(new SceneObject("Bell"), new Vector3(20, 0, 5));
        bell.AddComponent<TriggerEnemy>();

        var cabinet = new SceneObject("Cabinet");
        var doors = Clips.With(cabinet, "CabenetHideIn");
        var playerCam = new SceneObject("PlayerFollowCamera").AddComponent<VirtualCamera>();
        playerCam.Priority = 100;
        var cabinetCam = new SceneObject("CabinetCamera").AddComponent<VirtualCamera>();
        cabinetCam.Priority = 10;
        CabentHide Target(string name, bool hides, Vector3 at) =>
            Solid(cabinet.Child(name), at).AddComponent<CabentHide>()
                .Set("PlayerCam", playerCam).Set("CabenetCam", cabinetCam)
                .Set("InsideOrOutside", hides).Set("Player", player);
        var hideIn = Target("HideIn", true, new Vector3(30, 0, 5));
        var comeOut = Target("ComeOut", false, new Vector3(30, 3, 5));
        rt.Frames(2);

        // The live virtual camera drives the view the tap is aimed from: the player's, or the cabinet's
        // while hiding. It is turned towards the thing a frame before the press.
        void TapOn(SceneObject o)
        {
            var live = playerCam.Priority >= cabinetCam.Priority ? playerCam : cabinetCam;
            live.Transform.Position = o.Transform.Position + new Vector3(0, 0, -3);
            live.Transform.LookAt(o.Transform.Position);
            rt.Frames(1);
            input.MoveMouseTo(Centre);
            input.SetMouseButton(MouseButton.Left, true);
            rt.Frames(1);
            input.SetMouseButton(MouseButton.Left, false);
            rt.Frames(1);
        }

        void WalkTo(Vector3 at)
        {
            walker.MovePosition(at);
            rt.PhysicsSteps(2);
        }

        // The first click on the view only takes the pointer for looking, though it lands on the hairpin.
        var playerView = playerCam.Transform;
        playerView.Position = hairpin.Transform.Position + new Vector3(0, 0, -3);
        playerView.LookAt(hairpin.Transform.Position);
        input.MoveMouseTo(Centre);
        input.SetMouseButton(MouseButton.Left, true);
        rt.Frames(1);
        input.SetMouseButton(MouseButton.Left, false);
        rt.Frames(1);
        Assert.Equal(CursorLockMode.Locked, input.CursorLockState);
        Assert.False(hairpin.IsDestroyed);

        // Pick the hairpin up and select it in the item bar.
        TapOn(hairpin);
        Assert.Equal(new[] { "HairPin" }, house.Inventory);
        Assert.True(hairpin.IsDestroyed);
        house.Select("HairPin");
        Assert.Equal("HairPin", house.Game.ItemInUse);

        // The gate's lock can be tapped once the player stands by it; it opens and takes the hairpin.
        Assert.False(gate.SceneObject.ActiveSelf);
        WalkTo(new Vector3(11.5f, 0, 5)); // beside the lock, not between it and the view
        Assert.True(gate.SceneObject.ActiveSelf);
        TapOn(gate.SceneObject);
        Assert.True(gate.Unlocked);
        Assert.True(gate.Body().GetComponent<Animation>()!.IsPlaying("GateOpen"));
        Assert.Empty(house.Inventory);
        Assert.Empty(house.HintTargets);
        Assert.Contains("OpenSteelDoor", house.Cues);
        WalkTo(new Vector3(-10, 0, 0));
        Assert.False(gate.SceneObject.ActiveSelf);

        // The bell wakes the enemy; the player hides before the window opens.
        TapOn(bell);
        Assert.True(enemy.Directors[0].Playing());
        Assert.True(enemy.Countdown.ActiveSelf);
        TapOn(hideIn.SceneObject);
        Assert.False(player.ActiveSelf);
        Assert.Equal(100, cabinetCam.Priority);
        Assert.True(doors.IsPlaying("CabenetHideIn"));

        rt.Seconds(1.2);
        Assert.True(enemy.Enemy.Get<bool>("TimelineTriger"));
        Assert.False(enemy.Enemy.Fllow);

        // Coming out while the enemy looks: the chase is on, and it ends in the catch.
        TapOn(comeOut.SceneObject);
        Assert.True(player.ActiveSelf);
        Assert.Equal(100, playerCam.Priority);
        Assert.True(enemy.Enemy.Fllow);
        Assert.False(enemy.Directors[1].Playing());

        double started = Time.SinceStartPrecise;
        while (!enemy.Directors[1].Playing() && Time.SinceStartPrecise - started < 20) rt.PhysicsSteps(1);
        Assert.Equal(HuntState.Catching, enemy.Enemy.State);

        Assert.True(enemy.Directors[1].Playing());
        Assert.False(enemy.Enemy.Fllow);
        Assert.True(Vector3.Distance(enemy.EnemyAt, player.Transform.Position) < 1.8f);
        // 5 units a second over roughly 6.7 units.
        Assert.InRange(Time.SinceStartPrecise - started, 1.1, 1.8);
    }

    private static SceneObject Solid(SceneObject o, Vector3 at)
    {
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>();
        return o;
    }
}
