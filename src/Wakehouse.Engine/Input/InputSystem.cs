namespace Wakehouse.Engine;

/// <summary>
/// Polls the backend's input device at the start of every frame, brings the enabled input actions up to
/// date, and turns finished taps into <see cref="Component.OnTapped"/> calls, all before the physics steps.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    private readonly List<InputAction> enabled = new();
    private readonly Dictionary<int, Collider?> pressed = new();
    private readonly List<Component> scratch = new();

    public override int Order => -1000;

    public IInputDevice? Device => Runtime.Backend.GetService<IInputDevice>();

    internal void Track(InputAction a) { if (!enabled.Contains(a)) enabled.Add(a); }
    internal void Untrack(InputAction a) => enabled.Remove(a);

    public override void FrameStart()
    {
        var device = Device;
        if (device == null) return;
        device.Poll();
        for (int i = 0; i < enabled.Count; i++) enabled[i].Advance(device);
        ProcessTaps(device);
    }

    private void ProcessTaps(IInputDevice device)
    {
        var touches = device.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.phase)
            {
                case TouchPhase.Began:
                    // A press that lands on the UI belongs to the UI for its whole life.
                    pressed[t.fingerId] = Taps.OverUI(t.position) ? null : Taps.ColliderAt(t.position);
                    break;
                case TouchPhase.Ended:
                    if (pressed.Remove(t.fingerId, out var down) && down != null && !down.IsDestroyed && !Taps.OverUI(t.position))
                    {
                        var up = Taps.ColliderAt(t.position);
                        if (up == down) Tap(up.SceneObject);
                    }
                    break;
                case TouchPhase.Canceled:
                    pressed.Remove(t.fingerId);
                    break;
            }
        }
    }

    private void Tap(SceneObject obj)
    {
        scratch.Clear();
        scratch.AddRange(obj.ComponentList);
        foreach (var c in scratch)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnTapped(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.OnTapped on '{obj.Name}' failed: {e}"); }
        }
        scratch.Clear();
    }
}
