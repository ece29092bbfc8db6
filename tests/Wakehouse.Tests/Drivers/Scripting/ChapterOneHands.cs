using System.Globalization;
using System.Numerics;
using System.Text;
using Wakehouse.Desktop;
using Wakehouse.Game;
using Wakehouse.Platform;

namespace Wakehouse.Tests.Drivers.Scripting;

/// <summary>
/// Plays chapter 1 from the main menu with a player's hands only — the keyboard and mouse, or a gamepad
/// alone — watching the screen the way a player does (where things are, what the crosshair says, which
/// button has the focus), and writes down every key, button, stick and mouse movement as an input
/// script. The script then plays the same run open-loop, in a window or headless, with a fixed frame
/// time. Menus are worked by focus (arrows and Enter, or the d-pad and South), the opening is held to
/// skip, things are used through the crosshair, the map and the pause are opened and closed by key.
/// </summary>
internal partial class ChapterOneHands
{
    /// <summary>
    /// The replay has to step with this same value: events are tied to frame numbers, so another
    /// frame time would move the player a different distance between the same two events.
    /// </summary>
    public const float Dt = 1f / 60f;

    protected readonly Runtime runtime;
    protected readonly ScriptedInput device;
    protected readonly bool pad;
    protected readonly List<string> events = new();
    protected long frame;
    private Vector2 left, right;
    // What the script plays and how to play it, for its header.
    private string what = "Chapter 1 from the main menu", how = "";

    /// <summary>
    /// Sets whether a gamepad is present to match the run, before Play reads or sends anything.
    /// </summary>
    public ChapterOneHands(Runtime runtime, ScriptedInput device, bool gamepad)
    {
        this.runtime = runtime;
        this.device = device;
        pad = gamepad;
        device.GamepadPresent = gamepad;
    }

    /// <summary>What the run plays, for the script's heading.</summary>
    protected virtual string About => what;

    /// <summary>How the game is started to play the script.</summary>
    protected virtual string Flags => "--fixed-dt 0.0166667" + how;

    public string Script()
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"//\": \"").Append(About).Append(" with ").Append(pad ? "a gamepad alone" : "the keyboard and mouse")
          .Append(", made by ").Append(GetType().Name).Append(" in the tests; play with ").Append(Flags).Append(".\",\n  \"events\": [\n");
        for (int i = 0; i < events.Count; i++) sb.Append("    ").Append(events[i]).Append(i + 1 < events.Count ? ",\n" : "\n");
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    // ---- hands ----

    protected static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    protected void Key(Key k, bool down)
    {
        device.SetKey(k, down);
        events.Add($"{{ \"frame\": {frame}, \"key\": \"{k}\", \"down\": {(down ? "true" : "false")} }}");
    }

    protected void Button(GamepadButton b, bool down)
    {
        device.SetGamepadButton(b, down);
        events.Add($"{{ \"frame\": {frame}, \"pad\": \"{b}\", \"down\": {(down ? "true" : "false")} }}");
    }

    protected void Mouse(bool down)
    {
        device.SetMouseButton(MouseButton.Left, down);
        events.Add($"{{ \"frame\": {frame}, \"mouse\": \"left\", \"down\": {(down ? "true" : "false")} }}");
    }

    protected void Delta(Vector2 d)
    {
        d = new Vector2(MathF.Round(d.X, 2), MathF.Round(d.Y, 2));
        if (d == Vector2.Zero) return;
        device.AddMouseDelta(d);
        events.Add($"{{ \"frame\": {frame}, \"mouseDelta\": [{N(d.X)}, {N(d.Y)}] }}");
    }

    protected void Stick(bool isRight, Vector2 v)
    {
        v = new Vector2(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
        if (v == (isRight ? right : left)) return;
        if (isRight) { right = v; device.SetRightStick(v); }
        else { left = v; device.SetLeftStick(v); }
        events.Add($"{{ \"frame\": {frame}, \"stick\": \"{(isRight ? "right" : "left")}\", \"value\": [{N(v.X)}, {N(v.Y)}] }}");
    }

    protected void Step()
    {
        runtime.Step(Dt);
        frame++;
        if (runtime.FindByPath("/Hud/DeadPanel") is { ActiveInHierarchy: true }) throw new InvalidOperationException($"frame {frame}: the enemy caught the player");
    }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    protected void Seconds(double s) => Frames((int)Math.Ceiling(s / Dt));

    protected void Until(Func<bool> done, double seconds, string what)
    {
        for (int i = 0; i < seconds / Dt; i++)
        {
            if (done()) return;
            Step();
        }
        throw new InvalidOperationException($"frame {frame}: {what}");
    }

    protected void Tap(Key k)
    {
        Key(k, true);
        Frames(3);
        Key(k, false);
        Frames(3);
    }

    protected void Tap(GamepadButton b)
    {
        Button(b, true);
        Frames(3);
        Button(b, false);
        Frames(3);
    }

    protected void Press(Key key, GamepadButton button)
    {
        if (pad) Tap(button);
        else Tap(key);
    }

    // ---- menus, by focus ----

    protected MenuFocus Focus => runtime.GetSystem<MenuFocus>();

    /// <summary>Moves the focus to the button at <paramref name="path"/> with the arrows (or d-pad) and presses it.</summary>
    protected void Choose(string path)
    {
        var ui = runtime.GetSystem<UISystem>();
        Until(() => runtime.FindByPath(path)?.GetComponent<Engine.UI.Button>() is { } b && ui.TryGetReachable(b, out _), 10, $"'{path}' never shows");
        var target = runtime.FindByPath(path)!.GetComponent<Engine.UI.Button>()!;
        for (int tries = 0; tries < 40; tries++)
        {
            var focused = Focus.Focused;
            if (focused == target)
            {
                Press(Engine.Input.Key.Enter, GamepadButton.South);
                return;
            }
            if (focused == null || !ui.TryGetReachable(focused, out var from) || !ui.TryGetReachable(target, out var to))
            {
                Press(Engine.Input.Key.DownArrow, GamepadButton.DpadDown);
                continue;
            }
            var d = to.center - from.center;
            if (MathF.Abs(d.Y) >= MathF.Abs(d.X)) Press(d.Y > 0 ? Engine.Input.Key.UpArrow : Engine.Input.Key.DownArrow, d.Y > 0 ? GamepadButton.DpadUp : GamepadButton.DpadDown);
            else Press(d.X > 0 ? Engine.Input.Key.RightArrow : Engine.Input.Key.LeftArrow, d.X > 0 ? GamepadButton.DpadRight : GamepadButton.DpadLeft);
        }
        throw new InvalidOperationException($"frame {frame}: the focus never reaches '{path}'");
    }

    // ---- looking and walking ----

    protected FirstPersonInput Record => SceneObject.FindObjectOfType<FirstPersonInput>()!;

    /// <summary>Turns the view by half the angle left each frame (right and down positive, degrees).</summary>
    protected void Look(Vector2 error)
    {
        var r = Record;
        if (!pad)
        {
            var want = error * 0.5f / r.mouseSensitivity;
            Delta(new Vector2(want.X, -want.Y));
            return;
        }
        // The stick's tilt past its dead zone, as a share of the look speed a frame.
        var rate = error * 0.5f / (r.gamepadLookSpeed * Dt);
        float len = rate.Length();
        if (len < 0.02f) { Stick(true, Vector2.Zero); return; }
        float scaled = r.gamepadDeadZone + MathF.Min(1f, len) * (1f - r.gamepadDeadZone);
        var tilt = rate / len * scaled;
        Stick(true, new Vector2(tilt.X, -tilt.Y));
    }

    protected void StopLooking()
    {
        if (pad) Stick(true, Vector2.Zero);
    }

    protected void Walk(bool on)
    {
        if (pad) Stick(false, on ? new Vector2(0, 1) : Vector2.Zero);
        else if (on != device.GetKey(Engine.Input.Key.W)) Key(Engine.Input.Key.W, on);
    }

    protected void Travel(string waypoint)
    {
        var target = runtime.FindByPath("/Waypoints/" + waypoint) ?? throw new InvalidOperationException($"no waypoint {waypoint}");
        for (int i = 0; i < 30 / Dt; i++)
        {
            var player = SceneObject.FindWithTag("Player")!.Transform;
            var to = target.Transform.Position - player.Position;
            to.Y = 0;
            if (to.Length() < 0.3f)
            {
                Walk(false);
                StopLooking();
                return;
            }
            var error = Wakehouse.Autoplay.AutoplayDriver.AngleTo(player, player.Position + to);
            Look(new Vector2(error.X, 0));
            Walk(MathF.Abs(error.X) < 25f);
            Step();
        }
        throw new InvalidOperationException($"frame {frame}: never got to waypoint {waypoint}");
    }

    protected static Vector3 Middle(SceneObject o)
    {
        var colliders = o.GetComponentsInChildren<Collider>().Where(c => !c.isTrigger && c.SceneObject.ActiveInHierarchy).ToList();
        if (colliders.Count == 0) return o.Transform.Position;
        var min = colliders[0].BoundsMin;
        var max = colliders[0].BoundsMax;
        foreach (var c in colliders.Skip(1)) { min = Vector3.Min(min, c.BoundsMin); max = Vector3.Max(max, c.BoundsMax); }
        return (min + max) * 0.5f;
    }

    /// <summary>Turns to the thing until the crosshair is on it, then uses it (E, or West).</summary>
    protected void Use(string path)
    {
        var input = runtime.GetSystem<InputSystem>();
        for (int i = 0; i < 10 / Dt; i++)
        {
            var target = runtime.FindByPath(path);
            var cam = Camera.main;
            if (target is { ActiveInHierarchy: true } && cam != null)
            {
                var error = Wakehouse.Autoplay.AutoplayDriver.AngleTo(cam.Transform, Middle(target));
                var hit = input.Pointer.ColliderAt(input.ScreenCentre);
                bool on = hit != null && Within(hit.SceneObject, target);
                // Hidden in a cabinet the view is the cabinet's own and does not turn: the way out faces it.
                bool canLook = SceneObject.FindObjectOfType<FirstPersonInput>() != null;
                if (on && (error.Length() < 2f || !canLook))
                {
                    StopLooking();
                    Frames(2);
                    Press(Engine.Input.Key.E, GamepadButton.West);
                    return;
                }
                if (canLook) Look(error);
            }
            Step();
        }
        var under = input.Pointer.ColliderAt(input.ScreenCentre);
        throw new InvalidOperationException($"frame {frame}: the crosshair never rests on '{path}' ({under?.SceneObject.Path ?? "nothing"} is under it)");
    }

    protected static bool Within(SceneObject o, SceneObject target)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x == target) return true;
        return false;
    }

    /// <summary>Takes an item in hand: its number key, or the shoulder button until it is the one.</summary>
    protected void Select(string item)
    {
        var game = SceneObject.FindObjectOfType<GameManager>()!;
        for (int tries = 0; tries < 10 && game.ItemInUse != item; tries++)
        {
            int slot = game.Slots.ToList().FindIndex(s => s.Name == item && !s.Avalibile);
            if (slot < 0) throw new InvalidOperationException($"frame {frame}: no slot holds {item}");
            if (pad) Tap(GamepadButton.RightShoulder);
            else Tap(Engine.Input.Key.Digit1 + slot);
        }
        if (game.ItemInUse != item) throw new InvalidOperationException($"frame {frame}: {item} is not in hand");
    }

    protected void Expect(string item) =>
        Until(() => SceneObject.FindObjectOfType<GameManager>()!.Slots.Any(s => s.Name == item && !s.Avalibile), 3, $"{item} never reaches the item bar");

    /// <summary>Takes the mouse for looking (a click on the view only takes it), once nothing covers the view.</summary>
    private void TakeThePointer()
    {
        var router = runtime.GetSystem<InputSystem>().Pointer;
        Until(() => router.OwnerAt(runtime.GetSystem<InputSystem>().ScreenCentre) != PointerOwner.UI, 20, "the view stays covered");
        if (pad) return;
        Mouse(true);
        Frames(2);
        Mouse(false);
        Frames(2);
        if (runtime.FindSystem<FirstPersonInputSystem>()?.PointerCaptured != true)
            throw new InvalidOperationException($"frame {frame}: the click on the view did not take the pointer ({router.OwnerAt(runtime.GetSystem<InputSystem>().ScreenCentre)} at the centre)");
    }

    // ---- the run ----

    public virtual void Play()
    {
        device.MoveMouseTo(new Vector2(runtime.Backend.Width * 0.5f, runtime.Backend.Height * 0.5f));
        Until(() => runtime.ActiveScene.Name == "MainMenu", 5, "no main menu");
        Seconds(1.5);
        // The first run asks for the privacy policy.
        Choose("/PopUpManager/PrivacyPolicyPanel/Card/Accept");
        Frames(10);
        Choose("/Menu/MainMenuPanel/Chapters");
        Choose("/Menu/SelectionPanel/Chapters/Chapter1");
        Choose("/Menu/SelectionPanel/Play");

        // The opening: held to skip once skipping is open.
        Until(() => runtime.ActiveScene.Name == "CutScene", 15, "the opening never starts");
        Until(() => runtime.FindByPath("/Story/SkipHint") is { ActiveInHierarchy: true }, 5, "no hold-to-skip");
        if (pad) Button(GamepadButton.South, true); else Key(Engine.Input.Key.Space, true);
        Seconds(1.2);
        if (pad) Button(GamepadButton.South, false); else Key(Engine.Input.Key.Space, false);
        Until(() => runtime.ActiveScene.Name == "Game", 15, "the game never loads");
        Seconds(2.5);

        TakeThePointer();

        Travel("HairPin");
        Use("/Basement/HairPin");
        Expect("HairPin");
        Travel("SteelGate1");
        Select("HairPin");
        Use("/Basement/Cage/SteelGate1/Lock");
        Seconds(1.5);
        // A look at the map and a pause, by key, and back to play.
        Press(Engine.Input.Key.M, GamepadButton.Select);
        Seconds(0.5);
        Press(Engine.Input.Key.M, GamepadButton.Select);
        Press(Engine.Input.Key.Escape, GamepadButton.Start);
        Seconds(0.5);
        Press(Engine.Input.Key.Escape, GamepadButton.Start);
        Travel("CageExit via 1");
        Travel("CageExit");
        Travel("FlashLight via 1");
        Travel("FlashLight");
        Use("/Basement/FlashLight");
        Expect("FlashLight");
        Select("FlashLight");
        Travel("ToolBoxkey via 1");
        Travel("ToolBoxkey");
        Use("/Basement/ToolBoxkey");
        Expect("ToolBoxkey");
        Travel("ToolBox");
        Select("ToolBoxkey");
        Use("/Basement/ToolBox/Lock");
        Seconds(1.2);
        Travel("ScrewDriver");
        Use("/Basement/ScrewDriver");
        Expect("ScrewDriver");
        Travel("WentClose");
        Select("ScrewDriver");
        Use("/Basement/WentClose/Lock");
        Seconds(1.2);
        Press(Engine.Input.Key.C, GamepadButton.East);
        Travel("ChapterEnd1");
        Walk(true);
        Until(() => runtime.FindByPath("/Hud/ChapterCompletePanel") is { ActiveInHierarchy: true }, 20, "the chapter never ends");
        Walk(false);
        Seconds(1);
        events.Add($"{{ \"frame\": {frame}, \"print\": [\"chapter\", \"chapter complete\"] }}");
        events.Add($"{{ \"frame\": {frame + 1}, \"quit\": true }}");
    }
}
