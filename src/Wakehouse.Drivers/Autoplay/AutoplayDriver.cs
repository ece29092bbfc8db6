using System.Globalization;
using System.Numerics;
using Wakehouse.Engine;
using Wakehouse.Platform;

namespace Wakehouse.Autoplay;

/// <summary>
/// The playthrough bot. It plays the walkthrough the way a player with a touch screen does: a finger
/// pressed and lifted over a button or a world object, and the movement and look of the first-person
/// input record — it travels between the scene's waypoints by turning towards the next one and holding
/// the move input, never by moving the player itself. It reads the screen (what is shown, where it is
/// drawn, which collider lies under a pixel) but never calls into the game's behaviours. A step that cannot be done within its time ends the run with a message saying
/// which step and what it was waiting for.
/// </summary>
public sealed class AutoplayDriver : IFrameDriver
{
    private const int Finger = 0;

    private readonly Runtime runtime;
    private readonly Walkthrough walkthrough;
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private readonly ScriptedInput hands;

    private int stepIndex = -1;
    private IEnumerator<bool>? routine;
    private float stepClock;
    private string waitingFor = "";
    private readonly Func<string, string> itemDisplayName;
    private bool fingerDown;
    private bool lookedLastFrame;
    private float rest;

    public int? ExitCode { get; private set; }

    /// <param name="itemDisplayName">The name the item bar shows for an item, as the game names it.</param>
    public AutoplayDriver(Runtime runtime, Walkthrough walkthrough, Func<string, string> itemDisplayName, TextWriter? output = null, TextWriter? errors = null)
    {
        this.itemDisplayName = itemDisplayName;
        this.runtime = runtime;
        this.walkthrough = walkthrough;
        this.output = output ?? Console.Out;
        this.errors = errors ?? Console.Error;
        hands = TakeHands(runtime);
        // A touch screen: fingers press the buttons and the world alike, and nothing captures the pointer.
        hands.MousePresent = false;
        hands.GamepadPresent = false;
    }

    /// <summary>
    /// A scripted device in place of the hardware: on a headless run the one it has (or a new one); in a
    /// window the bot's device replaces the mouse and keyboard for the length of the demo.
    /// </summary>
    private static ScriptedInput TakeHands(Runtime runtime)
    {
        if (runtime.Backend.GetService<IInputDevice>() is ScriptedInput existing) return existing;
        var device = new ScriptedInput();
        runtime.Backend.AddService<IInputDevice>(device);
        runtime.GetSystem<InputSystem>();
        return device;
    }

    public void BeforeFrame(long frame)
    {
        if (ExitCode != null) return;
        if (fingerDown)
        {
            hands.LiftFinger(Finger);
            fingerDown = false;
            return;
        }
        foreach (var f in walkthrough.Failures)
            if (Shown(f.Active))
            {
                Fail($"{f.Message} ('{f.Active}' is on screen)");
                return;
            }
        foreach (var i in walkthrough.Interruptions)
            if (Shown(i.When) && TapPoint(i.Tap, out var p, out _))
            {
                Press(p);
                return;
            }
        Advance();
    }

    public void AfterFrame(long frame)
    {
        if (ExitCode != null || stepIndex < 0 || stepIndex >= walkthrough.Steps.Count) return;
        stepClock += Time.UnscaledDeltaTime;
        var step = walkthrough.Steps[stepIndex];
        float limit = step.Seconds ?? walkthrough.StepSeconds;
        if (step.Verb != Walkthrough.Verb.Wait && stepClock > limit)
            Fail($"step {stepIndex} {step} was not done within {limit.ToString(CultureInfo.InvariantCulture)} s: {waitingFor}");
    }

    private void Advance()
    {
        while (true)
        {
            if (routine == null)
            {
                if (rest > 0f)
                {
                    rest -= Time.UnscaledDeltaTime;
                    return;
                }
                stepIndex++;
                if (stepIndex >= walkthrough.Steps.Count)
                {
                    Fail("the walkthrough ended without reaching its finish");
                    return;
                }
                stepClock = 0f;
                waitingFor = "";
                routine = Play(walkthrough.Steps[stepIndex]).GetEnumerator();
            }
            if (routine.MoveNext()) return;       // the step waits for a later frame
            routine.Dispose();
            routine = null;
            StopLooking();
            if (ExitCode != null) return;
            // In a window someone is watching: a breath between steps, so each tap can be seen.
            if (!runtime.Backend.IsHeadless && walkthrough.DemoPause > 0f)
            {
                rest = walkthrough.DemoPause;
                return;
            }
        }
    }

    private void Fail(string message)
    {
        errors.WriteLine($"autoplay: {message}");
        errors.Flush();
        ExitCode = 1;
    }

    // ---- steps ----

    private IEnumerable<bool> Play(Walkthrough.Step step)
    {
        string a = step.Argument;
        switch (step.Verb)
        {
            case Walkthrough.Verb.WaitScene:
                while (runtime.ActiveScene?.Name != a)
                {
                    waitingFor = $"the scene is '{runtime.ActiveScene?.Name}', not '{a}'";
                    yield return true;
                }
                break;
            case Walkthrough.Verb.Tap:
                foreach (var f in TapUI(a)) yield return f;
                break;
            case Walkthrough.Verb.TapWorld:
                foreach (var f in TapWorld(a)) yield return f;
                break;
            case Walkthrough.Verb.Face:
                foreach (var f in Face(a)) yield return f;
                break;
            case Walkthrough.Verb.Select:
                foreach (var f in Select(a)) yield return f;
                break;
            case Walkthrough.Verb.Travel:
                foreach (var f in Travel(a)) yield return f;
                break;
            case Walkthrough.Verb.Walk:
                foreach (var f in Walk(a, step.Move)) yield return f;
                break;
            case Walkthrough.Verb.Wait:
                float until = float.Parse(a, CultureInfo.InvariantCulture);
                while (stepClock < until) yield return true;
                break;
            case Walkthrough.Verb.WaitActive:
                while (!Shown(a)) { waitingFor = $"'{a}' is not shown"; yield return true; }
                break;
            case Walkthrough.Verb.WaitInactive:
                while (Shown(a)) { waitingFor = $"'{a}' is still shown"; yield return true; }
                break;
            case Walkthrough.Verb.ExpectItem:
                while (SlotHolding(a) == null) { waitingFor = $"no slot of the item bar shows '{a}' ({BarContents()})"; yield return true; }
                break;
            case Walkthrough.Verb.Code:
                foreach (char c in a)
                    foreach (var f in TapUI(string.Format(CultureInfo.InvariantCulture, walkthrough.KeypadKey, c))) yield return f;
                foreach (var f in TapUI(string.Format(CultureInfo.InvariantCulture, walkthrough.KeypadKey, "Enter"))) yield return f;
                break;
            case Walkthrough.Verb.Report:
                output.WriteLine(a);
                output.Flush();
                break;
            case Walkthrough.Verb.Finish:
                ExitCode = 0;
                break;
        }
    }

    private IEnumerable<bool> TapUI(string path)
    {
        Vector2 p;
        string why;
        while (!TapPoint(path, out p, out why))
        {
            waitingFor = why;
            yield return true;
        }
        Press(p);
        yield return true;   // the finger is down this frame
        yield return true;   // and lifted in this one
    }

    private IEnumerable<bool> TapWorld(string path)
    {
        // Hidden in a cabinet the player has no record to turn; the cabinet's own view shows the way out.
        if (SceneObject.FindObjectOfType<FirstPersonInput>() != null)
            foreach (var f in Face(path)) yield return f;
        while (true)
        {
            var target = runtime.FindByPath(path);
            var cam = Camera.main;
            if (target == null || !target.ActiveInHierarchy || cam == null)
            {
                waitingFor = target == null ? $"there is no '{path}'" : cam == null ? "there is no camera" : $"'{path}' is hidden";
                yield return true;
                continue;
            }
            // The middle first, then points across the top, the way a player shifts a finger to find it.
            string why = "";
            foreach (var aim in AimPoints(target))
            {
                var screen = cam.WorldToScreenPoint(aim);
                var pixel = new Vector2(screen.X, screen.Y);
                var router = runtime.GetSystem<InputSystem>().Pointer;
                var hit = router.ColliderAt(pixel);
                bool overUI = !PointerRouter.ShowsWorld(router.OwnerAt(pixel));
                bool onScreen = screen.Z > 0 && pixel.X >= 0 && pixel.Y >= 0 && pixel.X < Camera.ScreenSize.X && pixel.Y < Camera.ScreenSize.Y;
                if (onScreen && !overUI && hit != null && IsWithin(hit.SceneObject, target))
                {
                    Press(pixel);
                    yield return true;
                    yield return true;
                    yield break;
                }
                if (why.Length == 0)
                    why = !onScreen ? $"'{path}' is off the screen (at {pixel}, depth {screen.Z:0.00}, seen from {cam.Transform.Position})"
                        : overUI ? $"the HUD covers '{path}' at {pixel}"
                        : hit == null ? $"nothing solid under '{path}' at {pixel}"
                        : $"'{PathOf(hit.SceneObject)}' is in front of '{path}'";
            }
            waitingFor = why;
            yield return true;
        }
    }

    /// <summary>Turns the view with the input record's look until the camera points at the object or waypoint.</summary>
    private IEnumerable<bool> Face(string path)
    {
        int settled = 0;
        while (true)
        {
            var target = runtime.FindByPath(path);
            var record = SceneObject.FindObjectOfType<FirstPersonInput>();
            var cam = Camera.main;
            if (target == null || record == null || cam == null)
            {
                waitingFor = target == null ? $"there is no '{path}'" : record == null ? "there is no player input record" : "there is no camera";
                yield return true;
                continue;
            }
            var error = AngleTo(cam.Transform, AimPoint(target));
            if (MathF.Abs(error.X) < 1f && MathF.Abs(error.Y) < 1f)
            {
                if (++settled >= 3) yield break;
            }
            else settled = 0;
            Look(record, error);
            waitingFor = $"the view does not turn to '{path}' (still {error.X:0.0}° across, {error.Y:0.0}° up/down)";
            yield return true;
        }
    }

    private IEnumerable<bool> Select(string item)
    {
        string? slot;
        while ((slot = SlotHolding(item)) == null)
        {
            waitingFor = $"no slot of the item bar shows '{item}' ({BarContents()})";
            yield return true;
        }
        foreach (var f in TapUI(slot)) yield return f;
    }

    /// <summary>Walks to a waypoint: a route of several waypoints is several travel steps.</summary>
    private IEnumerable<bool> Travel(string name) => Walk(name, new Vector2(0, 1));

    /// <summary>How long the player may walk without getting any closer before the way counts as blocked.</summary>
    private const float StuckSeconds = 3f;

    private IEnumerable<bool> Walk(string name, Vector2 move)
    {
        string path = walkthrough.Waypoints + "/" + name;
        float closest = float.PositiveInfinity, since = 0f;
        while (true)
        {
            var waypoint = runtime.FindByPath(path);
            var player = SceneObject.FindWithTag("Player");
            var record = SceneObject.FindObjectOfType<FirstPersonInput>();
            if (waypoint == null || player == null || record == null)
            {
                waitingFor = waypoint == null ? $"the scene has no waypoint '{path}'" : "there is no player to walk";
                yield return true;
                continue;
            }
            var to = waypoint.Transform.Position - player.Transform.Position;
            // Right above or below is not there: a waypoint on another floor is reached by the stairs.
            bool sameFloor = MathF.Abs(to.Y) < 1.5f;
            to.Y = 0;
            float distance = to.Length();
            if (distance < 0.3f && sameFloor)
            {
                record.move = Vector2.Zero;
                yield break;
            }
            // A step, a wall or a doorway the player cannot get through: say which waypoint and where.
            if (distance < closest - 0.05f) { closest = distance; since = 0f; }
            else if ((since += Time.UnscaledDeltaTime) > StuckSeconds)
            {
                record.move = Vector2.Zero;
                Fail($"step {stepIndex} {walkthrough.Steps[stepIndex]}: the way to waypoint '{name}' is blocked; the player stands at {player.Transform.Position}, {distance:0.00} m short");
                yield break;
            }
            var error = AngleTo(player.Transform, player.Transform.Position + to);
            Look(record, new Vector2(error.X, 0));
            record.move = MathF.Abs(error.X) < 25f ? move : Vector2.Zero;
            waitingFor = $"the player does not get to '{path}' ({to.Length():0.00} m to go, at {player.Transform.Position})";
            yield return true;
        }
    }

    // ---- hands and eyes ----

    private void Press(Vector2 pixel)
    {
        hands.SetFinger(Finger, pixel);
        fingerDown = true;
    }

    private void Look(FirstPersonInput record, Vector2 errorDegrees)
    {
        // The record's look is a rate; half the remaining angle each frame settles without overshooting.
        float dt = Math.Max(Time.UnscaledDeltaTime, 1e-3f);
        record.look = errorDegrees * (0.5f / dt);
        lookedLastFrame = true;
    }

    private void StopLooking()
    {
        if (!lookedLastFrame) return;
        lookedLastFrame = false;
        var record = SceneObject.FindObjectOfType<FirstPersonInput>();
        if (record != null) record.look = Vector2.Zero;
    }

    /// <summary>Degrees to turn right (x) and down (y) for the view from <paramref name="from"/> to point at <paramref name="point"/>.</summary>
    public static Vector2 AngleTo(Transform from, Vector3 point)
    {
        var f = from.Forward;
        var d = point - from.Position;
        if (d.LengthSquared() < 1e-8f) return Vector2.Zero;
        d = Vector3.Normalize(d);
        float yawNow = MathF.Atan2(f.X, f.Z), yawWant = MathF.Atan2(d.X, d.Z);
        float pitchNow = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)), pitchWant = MathF.Asin(Math.Clamp(-d.Y, -1f, 1f));
        float yaw = (yawWant - yawNow) * 180f / MathF.PI;
        yaw = ((yaw % 360f) + 540f) % 360f - 180f;
        return new Vector2(yaw, (pitchWant - pitchNow) * 180f / MathF.PI);
    }

    /// <summary>The middle of the object's solid colliders, then five points across their top.</summary>
    private static IEnumerable<Vector3> AimPoints(SceneObject target)
    {
        var (min, max) = Bounds(target);
        var mid = (min + max) * 0.5f;
        yield return mid;
        float top = min.Y + (max.Y - min.Y) * 0.9f;
        yield return new Vector3(mid.X, top, mid.Z);
        foreach (var (fx, fz) in new[] { (0.25f, 0.25f), (0.75f, 0.25f), (0.25f, 0.75f), (0.75f, 0.75f) })
            yield return new Vector3(min.X + (max.X - min.X) * fx, top, min.Z + (max.Z - min.Z) * fz);
    }

    /// <summary>The middle of the object's solid colliders (a waypoint or a bare object: its position).</summary>
    private static Vector3 AimPoint(SceneObject target)
    {
        var (min, max) = Bounds(target);
        return (min + max) * 0.5f;
    }

    private static (Vector3 Min, Vector3 Max) Bounds(SceneObject target)
    {
        var colliders = target.GetComponentsInChildren<Collider>().Where(c => !c.isTrigger && c.SceneObject.ActiveInHierarchy).ToList();
        if (colliders.Count == 0) return (target.Transform.Position, target.Transform.Position);
        var min = colliders[0].BoundsMin;
        var max = colliders[0].BoundsMax;
        foreach (var c in colliders.Skip(1))
        {
            min = Vector3.Min(min, c.BoundsMin);
            max = Vector3.Max(max, c.BoundsMax);
        }
        return (min, max);
    }

    private bool Shown(string path) => runtime.FindByPath(path) is { ActiveInHierarchy: true };

    /// <summary>Where a finger goes to press the element at <paramref name="path"/>, if it can be pressed now.</summary>
    private bool TapPoint(string path, out Vector2 pixel, out string why)
    {
        pixel = default;
        var obj = runtime.FindByPath(path);
        if (obj == null) { why = $"there is no '{path}'"; return false; }
        if (!obj.ActiveInHierarchy) { why = $"'{path}' is not shown"; return false; }
        var rt = obj.GetComponent<RectTransform>();
        if (rt == null) { why = $"'{path}' is not on the screen's canvas"; return false; }
        var r = rt.PixelRect;
        pixel = new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        var button = obj.GetComponent<Button>();
        var ui = runtime.FindSystem<UISystem>();
        if (button != null && ui != null)
        {
            var under = ui.ButtonAt(pixel);
            if (under != button)
            {
                why = !button.interactable ? $"'{path}' cannot be pressed yet"
                    : $"'{path}' is covered by '{(ui.GraphicAt(pixel) is Graphic g ? PathOf(g.SceneObject) : "nothing")}'";
                return false;
            }
        }
        why = "";
        return true;
    }

    private string? SlotHolding(string item)
    {
        // The bar shows an item's display name, as a player reads it.
        string shown = itemDisplayName(item);
        foreach (var slot in walkthrough.ItemSlots)
        {
            var obj = runtime.FindByPath(slot);
            if (obj is not { ActiveInHierarchy: true }) continue;
            if (obj.GetComponentsInChildren<Text>().Any(t => t.text == shown)) return slot;
        }
        return null;
    }

    private string BarContents()
    {
        var held = walkthrough.ItemSlots
            .Select(s => runtime.FindByPath(s)?.GetComponentsInChildren<Text>().Select(t => t.text).FirstOrDefault(t => t.Length > 0))
            .Where(t => t != null).ToList();
        return held.Count == 0 ? "the bar is empty" : "the bar holds " + string.Join(", ", held);
    }

    private static bool IsWithin(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    private static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var o = obj; o != null; o = o.Parent) names.Add(o.Name);
        names.Reverse();
        return "/" + string.Join("/", names);
    }

    public void Dispose()
    {
        hands.ReleaseAll();
    }
}
