using Wakehouse.Desktop;
using Wakehouse.Game;
using Wakehouse.World;

namespace Wakehouse.Frontend;

/// <summary>
/// The dot in the middle of the view while the player looks around, and what it is on: over something
/// within reach that takes a tap (a lock, a pick-up, a cabinet, the keypad, the fire…) the ring shows and
/// the prompt names the thing and what using it does ("Hairpin — take", "Locked door", "Cabinet — hide").
/// Hidden while a panel is up, time is stopped, or the player plays by touch. Hiding in a cabinet there is
/// no dot, only the way out ("Press E to leave the cabinet").
/// </summary>
public sealed class Crosshair : Behaviour
{
    public Image? Dot;
    public Image? Ring;
    public Text? Prompt;
    /// <summary>How far from the eyes the hand reaches, in metres: the dot names and Use uses nothing further.</summary>
    public float Reach = 2.5f;

    private Collider? shownTarget;
    private string? shownItem;
    private int shownState;
    private bool visible = true;
    private GameManager? game;
    private CabentHide[] wayOut = Array.Empty<CabentHide>();
    private string? shownWayOut;
    private InputKind shownKind;
    private int shownBindings = -1;

    protected override void Awake() => Runtime.Require().GetSystem<InputSystem>().Pointer.Reach = Reach;

    protected override void Start()
    {
        game = SceneObject.FindObjectOfType<GameManager>();
        wayOut = SceneObject.FindObjectsOfType<CabentHide>(includeInactive: true).Where(c => !c.HidesPlayer).ToArray();
    }

    protected override void OnDestroy()
    {
        // The next scene's presses reach as far as it says, not as far as this one did.
        if (Runtime.Current?.FindSystem<InputSystem>() is { } input) input.Pointer.Reach = float.PositiveInfinity;
    }

    protected override void LateUpdate()
    {
        var runtime = Runtime.Require();
        if (HidingPrompt() is { } leave)
        {
            ShowWayOut(leave);
            return;
        }
        if (shownWayOut != null)
        {
            // Out of the cabinet: the words were the way out's, so aim afresh.
            shownWayOut = null;
            shownTarget = null;
            shownState = -1;
            if (Dot != null) Dot.Enabled = false;
            if (Ring != null) Ring.Enabled = false;
            if (Prompt != null) Prompt.Enabled = false;
            visible = false;
        }
        bool show = DesktopPlay.InPlayThisFrame && DesktopPlay.LastUsed != InputKind.Touch;
        SetVisible(show);
        if (!show) return;

        var input = runtime.GetSystem<InputSystem>();
        var target = input.Pointer.ColliderAt(input.ScreenCentre);
        string? item = game?.ItemInUse;
        int state = target == null ? 0 : State(UsedThrough(target.SceneObject));
        // The words change only when what is aimed at, the item in hand or the lock's state does.
        if (target == shownTarget && item == shownItem && state == shownState) return;
        shownTarget = target;
        shownItem = item;
        shownState = state;
        string? words = target == null ? null : PromptFor(target.SceneObject, item);
        if (Prompt != null) Prompt.text = words ?? "";
        if (Ring != null) Ring.Enabled = words != null;
        if (Dot != null) Dot.color = words != null ? new Color(1f, 0.86f, 0.55f, 0.95f) : new Color(0.9f, 0.88f, 0.85f, 0.55f);
    }

    private void SetVisible(bool on)
    {
        if (on == visible) return;
        visible = on;
        if (Dot != null) Dot.Enabled = on;
        if (Ring != null) Ring.Enabled = on && shownTarget != null && Prompt is { text.Length: > 0 };
        if (Prompt != null) Prompt.Enabled = on;
    }

    /// <summary>While the player hides in a cabinet: how to get out, for the device in use; else null.</summary>
    private string? HidingPrompt()
    {
        if (GamePause.IsPaused || Time.TimeScale == 0f) return null;
        for (int i = 0; i < wayOut.Length; i++)
        {
            if (!wayOut[i].PlayerInside) continue;
            var kind = DesktopPlay.LastUsed;
            if (shownWayOut != null && kind == shownKind && shownBindings == DesktopPlay.BindingsVersion) return shownWayOut;
            shownKind = kind;
            shownBindings = DesktopPlay.BindingsVersion;
            string glyph = kind == InputKind.Touch ? "" : ActionKey.Glyph("Use", kind);
            return glyph.Length == 0 ? "Tap the doors to leave the cabinet" : $"Press {glyph} to leave the cabinet";
        }
        return null;
    }

    private void ShowWayOut(string words)
    {
        visible = true;
        if (Dot != null) Dot.Enabled = false;
        if (Ring != null) Ring.Enabled = false;
        if (Prompt != null)
        {
            Prompt.Enabled = true;
            if (words != shownWayOut) Prompt.text = words;
        }
        shownWayOut = words;
    }

    /// <summary>What a part of a thing (a door's leaf, the vent's cover) stands for; the object itself otherwise.</summary>
    public static SceneObject? UsedThrough(SceneObject o) =>
        o.GetComponent<UsePart>() is { IsActiveAndEnabled: true } part ? part.Target : o;

    // 0: nothing to say about it; 1: locked; 2: unlocked, still shut; 3: open, used up.
    private static int State(SceneObject? o) => o?.GetComponent<LockedItem>() is not { } l ? 0
        : l.Opened ? 3
        : l.Unlocked || o.Parent?.GetComponent<IntracTible>() is { ObjUnlocked: true } ? 2
        : 1;

    /// <summary>
    /// What using the object under the crosshair does, in words; null when nothing takes the tap there, or
    /// what is there has been used up (an open door, an emptied box).
    /// </summary>
    public static string? PromptFor(SceneObject hit, string? itemInUse)
    {
        string Named(SceneObject x) => DisplayNames.Of(x.Name);
        string With(string thing) => itemInUse != null ? $"{thing} — use {DisplayNames.Of(itemInUse)}" : $"Locked {thing.ToLowerInvariant()}";

        if (UsedThrough(hit) is not { } o) return null;
        if (o.GetComponent<PickItem>() is { IsActiveAndEnabled: true }) return $"{Named(o)} — take";
        if (o.GetComponent<CabentHide>() is { IsActiveAndEnabled: true } hide) return hide.HidesPlayer ? "Cabinet — hide" : "Cabinet — leave";
        if (o.GetComponent<LockedItem>() is { IsActiveAndEnabled: true } locked)
        {
            // The lock's body names the thing ("Door (1)", "SteelGate1"); its kind is only what it sounds like.
            string thing = Named(o.Parent ?? o);
            return State(o) switch { 3 => null, 2 => $"{thing} — open", _ => With(thing) };
        }
        if (o.GetComponent<BreakeItem>() is { IsActiveAndEnabled: true } breakable)
            return With(DisplayNames.Of(breakable.IemName.Length > 0 ? breakable.IemName : (o.Parent ?? o).Name));
        if (o.GetComponent<DiffuseFirePit>() is { IsActiveAndEnabled: true }) return With("Fire");
        if (o.GetComponent<KeyPade>() is { IsActiveAndEnabled: true }) return "Keypad — enter the code";
        if (o.GetComponent<Findingmap>() is { IsActiveAndEnabled: true }) return $"{Named(o)} — take";
        if (o.GetComponent<Distract>() is { IsActiveAndEnabled: true }) return $"{Named(o)} — switch on";
        if (o.GetComponent<TriggerEnemy>() is { IsActiveAndEnabled: true }) return $"{Named(o)} — ring";
        return null;
    }
}
