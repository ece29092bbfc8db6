/*
 * Writes a small scene as JSON into a temporary folder, loads it through a headless runtime and
 * plays it, so that field values, object paths and button bindings are checked as text that must
 * resolve to live objects. The one test runs as a chain: the walk, the crouch, the stand and the
 * teleport each start from the state the step before left behind.
 */
using System.Numerics;
using Wakehouse.Controls;
using Wakehouse.Platform;

namespace Wakehouse.Tests.Controls;

/// <summary>The player as a level designer writes it in a scene file: fields, references and button bindings.</summary>
public sealed class PlayerSceneFileTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("wakehouse-player-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its `using` runtime is already disposed.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_scene_file_player_walks_crouches_stands_and_is_put_on_a_spawn_point_by_its_bindings()
    {
        // WriteAllText does not create folders, so Scenes has to exist first. The file's base name
        // is the scene name passed to LoadNow below.
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        // Full type names: this test assembly holds a stand-in of the same short name.
        File.WriteAllText(Path.Combine(root, "Scenes", "Corridor.json"), """
            { "objects": [
              { "name": "Floor", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [4, 1, 40] } ] },
              { "name": "Spawn", "position": [0, 0, 12] },
              { "name": "Player", "tag": "Player", "layer": 8,
                "components": [
                  { "type": "CharacterController", "center": [0, 1, 0] },
                  { "type": "FirstPersonInput", "desktopDevices": false },
                  { "type": "Wakehouse.Controls.FirstPersonController", "MoveSpeed": 3, "GroundLayers": { "value": 1 },
                    "VistrelCameraTarget": "/Player/PlayerCameraRoot",
                    "CrouchButtion": "/Hud/Crouch", "StandButtion": "/Hud/Stand" } ],
                "children": [ { "name": "PlayerCameraRoot", "position": [0, 1.6, 0] } ] },
              { "name": "Hud", "children": [
                { "name": "Crouch", "components": [ { "type": "Button", "onClick": [
                  { "target": "/Player", "component": "FirstPersonController", "method": "Crouch", "argument": 1 } ] } ] },
                { "name": "Stand", "active": false, "components": [ { "type": "Button", "onClick": [
                  { "target": "/Player", "component": "FirstPersonController", "method": "Crouch", "argument": 2 } ] } ] },
                { "name": "Teleport", "components": [ { "type": "Button", "onClick": [
                  { "target": "/Player", "component": "FirstPersonController", "method": "PlayerPos", "argument": { "ref": "/Spawn" } } ] } ] } ] }
            ] }
            """);
        Log.Echo = false;
        using var runtime = new Runtime(new HeadlessBackend(), GameComposition.All, assetsRoot: root);
        // Set before LoadNow, which has to find Corridor.json under the assets root.
        runtime.Scenes.Source = new FileSceneSource(runtime);
        runtime.Scenes.LoadNow("Corridor");

        var player = SceneObject.Find("Player")!;
        var controller = player.GetComponent<FirstPersonController>()!;
        Assert.Equal(3f, controller.MoveSpeed);
        // Mask value 1 is bit 0, so layer 0 alone is tested; the player's own layer 8 would be bit
        // 256.
        Assert.Equal(1, (int)controller.GroundLayers);
        Assert.Equal("PlayerCameraRoot", controller.VistrelCameraTarget.Name);

        // The input stays held for all 60 steps, one second in total. At 3 units a second the walk
        // cannot pass z = 3, and easing in keeps it a little short of that.
        player.GetComponent<FirstPersonInput>()!.MoveInput(new Vector2(0, 1));
        for (int i = 0; i < 60; i++) runtime.Step(1 / 60f);
        Assert.InRange(player.Transform.Position.Z, 2f, 3f); // eased up to 3 units a second

        SceneObject.Find("Crouch")!.GetComponent<Button>()!.Click();
        Assert.Equal(0f, player.GetComponent<CharacterController>()!.height);
        // Taken by position: Stand is the second child of Hud, so reordering Hud's children in the
        // JSON breaks this.
        var stand = SceneObject.Find("Hud")!.GetChild(1);
        Assert.True(stand.ActiveSelf);
        stand.GetComponent<Button>()!.Click(); // open sky: stands up
        Assert.Equal(2f, player.GetComponent<CharacterController>()!.height);

        // The walk ended between z = 2 and 3, so only the binding's "ref" argument, resolved to
        // Spawn, can give z = 12. No step runs before the check, so the position is compared
        // exactly.
        SceneObject.Find("Teleport")!.GetComponent<Button>()!.Click();
        Assert.Equal(new Vector3(0, 0, 12), player.Transform.Position);
    }
}
