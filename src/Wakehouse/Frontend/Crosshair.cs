using Wakehouse.Desktop;
using Wakehouse.Engine;
using Wakehouse.Game;
using Wakehouse.World;

namespace Wakehouse.Frontend;

/// <summary>
/// The dot in the middle of the view while the player looks around, and what it is on: over something
/// that takes a tap (a lock, a pick-up, a cabinet, the keypad, the fire…) the ring shows and the prompt
/// names the thing and what using it does ("Hairpin — take", "Locked door", "Cabinet — hide"). Hidden
/// while a panel is up, time is stopped, or the player plays by touch.
/// </summary>
public sealed class Crosshair : Behaviour
{
    public Image? Dot;
    public Image? Ring;
    public Text? Prompt;

    private Collider? shownTarget;
    private string? shownItem;
    private bool shownState;
    private bool visible = true;
    private GameManager? game;

    protected override void Start() => game = SceneObject.FindObjectOfType<GameManager>();

    protected override void LateUpdate()
    {
        var runtime = Runtime.Require();
        bool show = DesktopPlay.InPlayThisFrame && DesktopPlay.LastUsed != InputKind.Touch;
        SetVisible(show);
        if (!show) return;

        var input = runtime.GetSystem<InputSystem>();
        var target = input.Pointer.ColliderAt(input.ScreenCentre);
        string? item = game?.ItemInUse;
        bool state = target != null && OpenState(target.SceneObject);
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

    private static bool OpenState(SceneObject o) =>
        o.GetComponent<LockedItem>() is { } l && (l.Unlocked || o.Parent?.GetComponent<IntracTible>() is { ObjUnlocked: true });

    /// <summary>What using the object under the crosshair does, in words; null when nothing takes the tap there.</summary>
    public static string? PromptFor(SceneObject o, string? itemInUse)
    {
        string Named(SceneObject x) => DisplayNames.Of(x.Name);
        string With(string thing) => itemInUse != null ? $"{thing} — use {DisplayNames.Of(itemInUse)}" : $"Locked {thing.ToLowerInvariant()}";

        if (o.GetComponent<PickItem>() is { IsActiveAndEnabled: true }) return $"{Named(o)} — take";
        if (o.GetComponent<CabentHide>() is { IsActiveAndEnabled: true } hide) return hide.HidesPlayer ? "Cabinet — hide" : "Cabinet — leave";
        if (o.GetComponent<LockedItem>() is { IsActiveAndEnabled: true } locked)
        {
            // The lock's body names the thing ("Door (1)", "SteelGate1"); its kind is only what it sounds like.
            string thing = Named(o.Parent ?? o);
            return OpenState(o) ? $"{thing} — open" : With(thing);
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
