using System.Numerics;
using Wakehouse.Platform.Ads;

namespace Wakehouse.Desktop;

/// <summary>
/// Focus navigation for menus and panels, so a gamepad (or the arrow keys) reaches every button a mouse
/// can: the d-pad, the left stick or the arrows move the focus to the nearest reachable button that way,
/// South or Enter presses it, East goes back (the panel's "Back" button). The focused button wears a
/// ring while the keys or the gamepad are in use; moving the mouse hides it. In play the sticks walk,
/// so there is no focus then. A full-screen advert is a modal: the focus goes to its way out (close, skip,
/// claim) as soon as there is one, and lands on the advert itself only when the player moves it there.
/// </summary>
public sealed class MenuFocus : EngineSystem
{
    private readonly List<(Button Button, Rect Pixels)> reachable = new();
    private Button? focused;
    private bool ringShown;
    private Vector2 heldDir;
    private float repeatAt;
    // The player moved the focus onto an advert's card on purpose, so Enter there is a click on the advert.
    private bool cardChosen;

    /// <summary>How long a held direction waits before it repeats, then between repeats (seconds).</summary>
    private const float FirstRepeat = 0.4f, NextRepeat = 0.15f;

    public Button? Focused => focused;

    public bool RingShown => ringShown && focused != null;

    public override void FrameStart()
    {
        var device = Runtime.Services.Input;
        if (device == null) return;
        if (DesktopPlay.Listening != null || DesktopPlay.InPlayThisFrame)
        {
            focused = null;
            return;
        }
        if (DesktopPlay.ListeningEndedThisFrame) return;
        var ui = Runtime.GetSystem<UISystem>();
        if (focused != null && !ui.TryGetReachable(focused, out _)) focused = null;

        var dir = Direction(device);
        bool confirm = device.HasKeyboard && device.GetKeyDown(Key.Enter)
            || device.HasGamepad && device.GetGamepadButtonDown(GamepadButton.South);
        bool back = device.HasGamepad && device.GetGamepadButtonDown(GamepadButton.East);

        if (AdOverlay.Current is { } ad)
        {
            Advert(ad, ui, device, dir, confirm);
            return; // the back key is the advert's, taken with the other keys in play
        }
        cardChosen = false;

        // A gamepad has no pointer: a panel that comes up while it is in use gets a focus at once.
        if (focused == null && device.LastUsed == InputKind.Gamepad)
        {
            ui.GetReachable(reachable);
            focused = First();
            ringShown = focused != null;
            confirm = false;
        }

        if (dir != Vector2.Zero || confirm)
        {
            ringShown = true;
            ui.GetReachable(reachable);
            if (focused == null) focused = First();
            else if (dir != Vector2.Zero) focused = Nearest(focused, dir) ?? focused;
            else if (confirm) focused.Click();
        }
        else if (device.HasMouse && (device.MouseDelta != Vector2.Zero || device.GetMouseButtonDown(MouseButton.Left)))
            ringShown = false;

        if (back) Runtime.GetSystem<DesktopPlay>().Press("Back");
    }

    private void Advert(AdOverlay ad, UISystem ui, IInputDevice device, Vector2 dir, bool confirm)
    {
        var control = ad.WayOut;
        if (focused != control && (focused != ad.Card || !cardChosen)) focused = null;
        if (focused == null && control != null && ui.TryGetReachable(control, out _))
        {
            // Shown at once, so a keyboard or gamepad player sees where Enter goes; a mouse move hides it.
            focused = control;
            ringShown = true;
        }
        if (dir != Vector2.Zero)
        {
            ringShown = true;
            ui.GetReachable(reachable);
            focused = focused == null ? control ?? ad.Card : Nearest(focused, dir) ?? focused;
            cardChosen = focused == ad.Card;
        }
        else if (confirm)
        {
            ringShown = true;
            focused?.Click();
        }
        else if (device.HasMouse && (device.MouseDelta != Vector2.Zero || device.GetMouseButtonDown(MouseButton.Left)))
            ringShown = false;
    }

    /// <summary>The arrows, the d-pad or the left stick, as one step on the press and repeats while held.</summary>
    private Vector2 Direction(IInputDevice d)
    {
        var v = Vector2.Zero;
        if (d.HasKeyboard)
        {
            if (d.GetKey(Key.UpArrow)) v.Y += 1;
            if (d.GetKey(Key.DownArrow)) v.Y -= 1;
            if (d.GetKey(Key.RightArrow)) v.X += 1;
            if (d.GetKey(Key.LeftArrow)) v.X -= 1;
        }
        if (v == Vector2.Zero && d.HasGamepad)
        {
            if (d.GetGamepadButton(GamepadButton.DpadUp)) v.Y += 1;
            if (d.GetGamepadButton(GamepadButton.DpadDown)) v.Y -= 1;
            if (d.GetGamepadButton(GamepadButton.DpadRight)) v.X += 1;
            if (d.GetGamepadButton(GamepadButton.DpadLeft)) v.X -= 1;
            if (v == Vector2.Zero && d.LeftStick.Length() > 0.5f)
            {
                var s = d.LeftStick;
                v = MathF.Abs(s.X) > MathF.Abs(s.Y) ? new Vector2(MathF.Sign(s.X), 0) : new Vector2(0, MathF.Sign(s.Y));
            }
        }
        if (v == Vector2.Zero)
        {
            heldDir = Vector2.Zero;
            return v;
        }
        float now = Time.UnscaledTime;
        if (v != heldDir)
        {
            heldDir = v;
            repeatAt = now + FirstRepeat;
            return v;
        }
        if (now < repeatAt) return Vector2.Zero;
        repeatAt = now + NextRepeat;
        return v;
    }

    /// <summary>Where focus starts: the topmost button, leftmost among equals.</summary>
    private Button? First()
    {
        Button? best = null;
        Rect bestRect = default;
        foreach (var (b, r) in reachable)
        {
            if (best == null || r.center.Y > bestRect.center.Y + 1f || MathF.Abs(r.center.Y - bestRect.center.Y) <= 1f && r.center.X < bestRect.center.X)
            {
                best = b;
                bestRect = r;
            }
        }
        return best;
    }

    /// <summary>The reachable button nearest from the focused one in a direction, sideways distance counting double; null when none lies that way.</summary>
    private Button? Nearest(Button from, Vector2 dir)
    {
        Rect origin = default;
        bool found = false;
        foreach (var (b, r) in reachable)
            if (b == from) { origin = r; found = true; break; }
        if (!found) return First();
        Button? best = null;
        float bestScore = float.MaxValue;
        var c = origin.center;
        foreach (var (b, r) in reachable)
        {
            if (b == from) continue;
            var d = r.center - c;
            float along = Vector2.Dot(d, dir);
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            // Only what lies that way: within 45 degrees, or level with the focused button (a card round its
            // controls). At the edge of a page a press stays put rather than leaping to a button far off to
            // the side (Right at the end of a settings row used to land on the close cross).
            bool level = dir.X != 0 ? r.y < origin.yMax && r.yMax > origin.y : r.x < origin.xMax && r.xMax > origin.x;
            if (along <= 1f || across > along && !level) continue;
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    public override void LateFrame()
    {
        if (!RingShown || focused == null) return;
        var ui = Runtime.GetSystem<UISystem>();
        if (!ui.TryGetReachable(focused, out var r)) return;
        // A ring just outside the button, in the house's warm accent.
        var colour = new Color(0.95f, 0.78f, 0.35f, 1f);
        float t = MathF.Max(2f, Runtime.Backend.Height / 240f), pad = t * 1.5f;
        var outer = new Rect(r.x - pad, r.y - pad, r.width + 2 * pad, r.height + 2 * pad);
        Add(ui, new Rect(outer.x, outer.y, outer.width, t), colour);
        Add(ui, new Rect(outer.x, outer.yMax - t, outer.width, t), colour);
        Add(ui, new Rect(outer.x, outer.y, t, outer.height), colour);
        Add(ui, new Rect(outer.xMax - t, outer.y, t, outer.height), colour);
    }

    private static void Add(UISystem ui, Rect r, Color c) =>
        ui.Overlay.Add(new UIDrawCommand { Kind = UIDrawKind.Quad, Rect = r, Color = c, Uv = new Rect(0, 0, 1, 1) });
}
