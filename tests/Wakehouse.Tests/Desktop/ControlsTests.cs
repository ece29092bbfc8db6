/*
 * Checks the desktop bindings from a simulated press through to its effect in a headless game.
 * Play tests start from InPlay, while rebinding tests run in the main menu or restart the Game
 * scene on one preferences file. The two theories draw their rows from GameControls.All and from
 * Moves, which splits the actions between them. Ordinary actions are judged by comparing two
 * Observe snapshots through Changed, movement by what Moved finds in the player's input record.
 * Input reaches the game only while frames are stepped, so presses and asserts are separated by
 * Tap, Frames or Seconds.
 */
using System.Numerics;
using Wakehouse.Desktop;
using Wakehouse.Frontend;
using Wakehouse.Game;
using Wakehouse.Platform;

namespace Wakehouse.Tests.Desktop;

/// <summary>The keys and gamepad buttons of play, their stored bindings, and the HUD buttons they press.</summary>
public sealed class ControlsTests
{
    /// <summary>
    /// Starts the Game scene at checkpoint 2 and runs 180 frames before handing it over. The
    /// caller's preferences are written after the checkpoint, so they can override it, and before
    /// the scene loads. The caller disposes the world.
    /// </summary>
    private static DesktopWorld InPlay(Action<PreferenceStore>? prefs = null)
    {
        var w = new DesktopWorld("Game", p => { p.SetInt("Checkpiont", 2); prefs?.Invoke(p); });
        w.Seconds(3);
        return w;
    }

    /// <summary>
    /// Picks up five items whatever the name says. With the torch already in slot 1 they fill slots
    /// 2 to 6 in this order, and the slot cases in Changed depend on that order.
    /// </summary>
    private static void GiveTwoItems(GameManager game)
    {
        foreach (var item in new[] { "Hammer", "HairPin", "Axe", "SafeKey", "HackSaw" }) game.PickItem(item);
    }

    // What each default binding does in the Game scene, seen on the scene itself.
    public static TheoryData<string> Actions => new(GameControls.All.Select(a => a.Name).Where(n => n != "Use" && !Moves.Contains(n)));

    /// <summary>
    /// Names listed here leave Actions and enter Movement. Each needs its own case in Moved, since
    /// an unknown name there counts as not moved.
    /// </summary>
    private static readonly string[] Moves = { "MoveForward", "MoveBack", "MoveLeft", "MoveRight", "Sprint", "Jump" };
    public static TheoryData<string> Movement => new(Moves);

    /// <summary>What holding a walking, sprint or jump binding leaves in the player's input record.</summary>
    private static bool Moved(string name, FirstPersonInput r) => name switch
    {
        "MoveForward" => r.move.Y > 0.9f,
        "MoveBack" => r.move.Y < -0.9f,
        "MoveLeft" => r.move.X < -0.9f,
        "MoveRight" => r.move.X > 0.9f,
        "Sprint" => r.sprint,
        "Jump" => r.jump,
        _ => false,
    };

    [Theory]
    [MemberData(nameof(Movement))]
    public void Walking_sprint_and_jump_go_through_their_bindings_and_rebind_like_any_action(string name)
    {
        // The input record sits on a bare object in the menu scene, so the test reads what the
        // bindings write and not how a body walks.
        using var w = new DesktopWorld("MainMenu");
        FirstPersonInput record = null!;
        w.Runtime.BuildBatch(() => record = new SceneObject("Player").AddComponent<FirstPersonInput>());
        var action = GameControls.Find(name)!;

        // Holds an input for two frames, samples the record while it is still down, then lets go
        // and runs two more frames so the release is seen before the next input is tried.
        bool Holding(Action<bool> hold)
        {
            hold(true);
            w.Frames(2);
            bool moved = Moved(name, record);
            hold(false);
            w.Frames(2);
            // Jump and sprint are cleared by hand, so a flag left set by one binding cannot make
            // the next one pass.
            record.jump = record.sprint = false;
            return moved;
        }
        foreach (var k in action.DefaultKeys) Assert.True(Holding(d => w.Input.SetKey(k, d)), $"{name}: {k}");
        // Each movement action must have a default gamepad button; without one this line throws
        // and the row fails.
        var pad = action.DefaultPad!.Value;
        Assert.True(Holding(d => w.Input.SetGamepadButton(pad, d)), $"{name}: {pad}");

        GameControls.SetKey(action, Key.K);
        GameControls.SetPad(action, GamepadButton.RightShoulder);
        Assert.True(Holding(d => w.Input.SetKey(Key.K, d)), $"{name}: K once bound");
        Assert.True(Holding(d => w.Input.SetGamepadButton(GamepadButton.RightShoulder, d)), $"{name}: RB once bound");
        // Setting one key replaces the whole default list, so the former keys must all be dead,
        // not just the first.
        foreach (var k in action.DefaultKeys) Assert.False(Holding(d => w.Input.SetKey(k, d)), $"{name}: {k} after rebinding");
        Assert.False(Holding(d => w.Input.SetGamepadButton(pad, d)), $"{name}: {pad} after rebinding");
        // RB cycled the items; now it is the new binding's alone.
        Assert.Null(GameControls.PadOf(GameControls.Find("NextSlot")!));
    }

    [Theory]
    [MemberData(nameof(Actions))]
    public void Every_default_key_and_gamepad_button_does_its_action(string name)
    {
        var action = GameControls.Find(name)!;
        var presses = action.DefaultKeys.Select(k => (Action<DesktopWorld>)(w => w.Tap(k))).ToList();
        // The button is optional here, unlike in the movement test. An action without one is tried
        // by its keys alone, and the check below stops an action with no binding at all from
        // passing untested.
        if (action.DefaultPad is GamepadButton b) presses.Add(w => w.Tap(b));
        Assert.NotEmpty(presses);
        foreach (var press in presses)
        {
            // A fresh world for each press, so a toggle such as pause or crouch starts from the
            // same state for the key and for the button.
            using var w = InPlay();
            var game = SceneObject.FindObjectOfType<GameManager>()!;
            GiveTwoItems(game);
            // Chapter 2 starts with the torch in the first slot; the hammer and the hairpin follow it.
            Assert.Equal("FlashLight", game.Slots[0].Name);
            // These two need the torch in hand to show a change. The others start empty-handed,
            // which NextSlot and PreviousSlot require in Changed.
            if (name is "Flashlight" or "Deselect") game.SelectItem(0);
            if (name is "Map") w.Object("/Hud/Controls/MapButton").SetActive(true);
            w.Frames(2);
            var before = Observe(w, game);
            press(w);
            var after = Observe(w, game);
            Assert.True(Changed(name, before, after), $"{name}: {before} then {after}");
        }
    }

    /// <summary>
    /// The state an action can alter, taken before and after a press. As a record it also prints
    /// its values in the failure message.
    /// </summary>
    private sealed record Look(bool Paused, bool Map, string? Item, bool TorchOn, float Height, bool HintShown);

    /// <summary>
    /// The torch's light is the first child of the first child of the tagged object; when no such
    /// object is found it reads as off. A hint counts as shown if there is hint text or if the
    /// rewarded panel is open.
    /// </summary>
    private static Look Observe(DesktopWorld w, GameManager game) => new(
        GamePause.IsPaused,
        w.Object("/Hud/MapView").ActiveSelf,
        game.ItemInUse,
        SceneObject.FindWithTag("FlashLight")?.GetChild(0).GetChild(0).ActiveSelf ?? false,
        w.Object("/Player").GetComponent<CharacterController>()!.height,
        w.Object("/Hud/HintText").GetComponent<Text>()!.text.Length > 0 || w.Object("/Hud/RewardedPanel").ActiveSelf);

    /// <summary>
    /// Decides whether the two snapshots show the named action. From an empty hand, NextSlot goes
    /// to the first item and PreviousSlot wraps round to the sixth, the hacksaw. A name without a
    /// case gives false, so an action added to GameControls.All fails its row until it gets one.
    /// </summary>
    private static bool Changed(string name, Look a, Look b) => name switch
    {
        "Pause" => !a.Paused && b.Paused,
        "Map" => !a.Map && b.Map,
        "Flashlight" => a.TorchOn != b.TorchOn,
        "Crouch" => a.Height != b.Height,
        "Hint" => !a.HintShown && b.HintShown,
        "Slot1" => b.Item == "FlashLight",
        "Slot2" => b.Item == "Hammer",
        "Slot3" => b.Item == "HairPin",
        "Slot4" => b.Item == "Axe",
        "Slot5" => b.Item == "SafeKey",
        "Slot6" => b.Item == "HackSaw",
        "NextSlot" => string.IsNullOrEmpty(a.Item) && b.Item == "FlashLight",
        "PreviousSlot" => string.IsNullOrEmpty(a.Item) && b.Item == "HackSaw",
        "Deselect" => a.Item == "FlashLight" && string.IsNullOrEmpty(b.Item),
        _ => false,
    };

    [Fact]
    public void Crouch_held_crouches_while_the_key_is_down_and_the_look_and_sprint_settings_reach_the_player()
    {
        using var w = InPlay(p =>
        {
            p.SetInt("desktop.crouchHold", 1);
            p.SetInt("desktop.padLookSpeed", 200);
            p.SetInt("desktop.padInvertY", 1);
            p.SetInt("desktop.sprintToggle", 1);
        });
        var body = SceneObject.FindObjectOfType<Wakehouse.Controls.FirstPersonController>()!;
        var record = w.Object("/Player").GetComponent<FirstPersonInput>()!;
        // The stored 200 arrives in the record as 300, so the setting is scaled on its way and the
        // two numbers are not meant to match.
        Assert.Equal(300f, record.gamepadLookSpeed);
        Assert.True(record.gamepadInvertY);
        // Inverting the gamepad's look must leave this separate flag alone.
        Assert.False(record.invertY);
        Assert.True(record.sprintToggles);

        // The key and the button go through the same steps: crouched after 20 frames held,
        // standing within three frames of release.
        foreach (var (press, release) in new (Action, Action)[]
        {
            (() => w.Input.SetKey(Key.C, true), () => w.Input.SetKey(Key.C, false)),
            (() => w.Input.SetGamepadButton(GamepadButton.East, true), () => w.Input.SetGamepadButton(GamepadButton.East, false)),
        })
        {
            press();
            w.Frames(20);
            Assert.True(body.Crouched);
            release();
            w.Frames(3);
            Assert.False(body.Crouched);
        }

        // The on-screen button still toggles: letting go of a key that was never held stands nobody up.
        w.Object("/Hud/Controls/CrouchButton").GetComponent<Button>()!.Click();
        w.Frames(30);
        Assert.True(body.Crouched);
        w.Object("/Hud/Controls/StandButton").GetComponent<Button>()!.Click();
        w.Frames(2);
        Assert.False(body.Crouched);

        // Back to toggling: a press crouches and stays crouched.
        DesktopSettings.Set("desktop.crouchHold", 0);
        // The setting was changed in the running world, so it must take effect without a reload.
        // Tap has already released the key when the ten frames run, so a crouch that still
        // followed the key would have ended.
        w.Tap(Key.C);
        w.Frames(10);
        Assert.True(body.Crouched);
        w.Tap(Key.C);
        Assert.False(body.Crouched);
    }

    [Fact]
    public void A_binding_set_on_the_controls_page_survives_a_restart_and_takes_the_key_from_its_old_action()
    {
        // Both worlds share this file, and its random name keeps parallel or repeated runs apart.
        // The finally block deletes it even when an assert fails.
        var file = Path.Combine(Path.GetTempPath(), $"wakehouse-bind-{Guid.NewGuid():N}.json");
        try
        {
            using (var w = new DesktopWorld("Game", p => p.SetInt("Checkpiont", 2), file))
            {
                w.Seconds(1);
                var map = GameControls.Find("Map")!;
                // Listening hands the next key pressed to the action and then ends by itself,
                // which the null check after the tap confirms.
                DesktopPlay.Listen(map, pad: false);
                w.Tap(Key.F); // F was the torch's
                Assert.Null(DesktopPlay.Listening);
                DesktopPlay.Listen(GameControls.Find("Hint")!, pad: true);
                w.Tap(GamepadButton.South);
                DesktopPlay.Listen(GameControls.Find("MoveForward")!, pad: false);
                w.Tap(Key.I);
            }
            // This world sets only the checkpoint itself, so the bindings checked below were
            // carried over from the first one.
            using (var w = new DesktopWorld("Game", p => p.SetInt("Checkpiont", 2), file))
            {
                Assert.Equal(new[] { Key.F }, GameControls.KeysOf(GameControls.Find("Map")!));
                // Losing its only key leaves the torch with an empty list, and that must survive
                // the restart too instead of turning back into the default F.
                Assert.Empty(GameControls.KeysOf(GameControls.Find("Flashlight")!));
                Assert.Equal(GamepadButton.South, GameControls.PadOf(GameControls.Find("Hint")!));
                Assert.Equal(new[] { Key.I }, GameControls.KeysOf(GameControls.Find("MoveForward")!));
                w.Seconds(3);
                // The player walks on I now, and W does nothing.
                var player = w.Object("/Player").Transform;
                var start = player.Position;
                w.Input.SetKey(Key.W, true);
                w.Frames(30);
                w.Input.SetKey(Key.W, false);
                Assert.True(Vector3.Distance(start, player.Position) < 0.01f, "W still walks");
                w.Input.SetKey(Key.I, true);
                w.Frames(30);
                w.Input.SetKey(Key.I, false);
                w.Frames(2);
                Assert.True(Vector3.Distance(start, player.Position) > 0.5f, "I does not walk");
                w.Object("/Hud/Controls/MapButton").SetActive(true);
                w.Frames(1);
                w.Tap(Key.F);
                Assert.True(w.Object("/Hud/MapView").ActiveSelf);

                GameControls.ResetAll();
                Assert.Equal(new[] { Key.M, Key.Tab }, GameControls.KeysOf(GameControls.Find("Map")!));
            }
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// The number and the comma list are forms that .NET's Enum.TryParse can accept, so these rows
    /// fail if stored names are checked by that alone.
    /// </summary>
    [Theory]
    [InlineData("Q W E R T")]   // more keys than a binding holds
    [InlineData("Esc")]         // not a key's name
    [InlineData("7")]           // a number is no key
    [InlineData("A, B")]
    [InlineData("None X")]
    public void A_corrupt_stored_binding_falls_back_to_the_default(string stored)
    {
        // The same bad text goes into the key and the button entry, since each is read back
        // separately and must fall back on its own.
        using var w = new DesktopWorld("MainMenu", p =>
        {
            p.SetString("desktop.bind.Pause.key", stored);
            p.SetString("desktop.bind.Pause.pad", stored);
        });
        var pause = GameControls.Find("Pause")!;
        Assert.Equal(pause.DefaultKeys, GameControls.KeysOf(pause));
        Assert.Equal(GamepadButton.Start, GameControls.PadOf(pause));
    }

    [Fact]
    public void A_menu_key_bound_to_an_action_is_the_bindings_and_does_not_also_step_the_menu()
    {
        using var w = new DesktopWorld("MainMenu");
        w.Frames(2);
        var walkBack = GameControls.Find("MoveBack")!;
        DesktopPlay.Listen(walkBack, pad: false);
        w.Input.SetKey(Key.DownArrow, true);
        w.Frames(1);
        Assert.Null(DesktopPlay.Listening);
        // The arrow would otherwise have put the focus on a menu item. It is checked while the key
        // is still down, in the same frame that took the binding.
        Assert.Null(w.Runtime.GetSystem<MenuFocus>().Focused);
        w.Input.SetKey(Key.DownArrow, false);
        w.Frames(1);
        Assert.Equal(new[] { Key.DownArrow }, GameControls.KeysOf(walkBack));
    }

    [Fact]
    public void Escape_gives_up_a_rebinding_and_the_binding_stays()
    {
        using var w = new DesktopWorld("MainMenu");
        var use = GameControls.Find("Use")!;
        DesktopPlay.Listen(use, pad: false);
        w.Tap(Key.Escape);
        Assert.Null(DesktopPlay.Listening);
        Assert.Equal(new[] { Key.E }, GameControls.KeysOf(use));
        // Giving up must write nothing: E is still the answer because no entry is stored, not
        // because the default was saved.
        Assert.False(w.Runtime.Prefs.HasKey("desktop.bind.Use.key"));
    }
}
