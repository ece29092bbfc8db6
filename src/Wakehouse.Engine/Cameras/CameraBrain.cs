using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Cameras;

/// <summary>
/// Puts the live virtual camera's pose (and lens, when it sets one) onto the output camera after every
/// frame's end-of-frame calls, so a view turned in an end-of-frame call shows in the same frame. Cuts
/// straight to a new live camera; there is no blending.
/// </summary>
public sealed class CameraBrain : EngineSystem
{
    private readonly List<VirtualCamera> cameras = new();

    /// <summary>Every camera of this runtime from its creation to its destruction (live or not).</summary>
    internal readonly List<Camera> SceneCameras = new();

    /// <summary>The camera that shows the live view; null means <see cref="Camera.main"/>.</summary>
    public Camera? OutputCamera { get; set; }

    /// <summary>The live virtual camera after the last update, or null when none is enabled.</summary>
    public VirtualCamera? Live { get; private set; }

    public IReadOnlyList<VirtualCamera> Cameras => cameras;

    internal void Register(VirtualCamera v) { if (!cameras.Contains(v)) cameras.Add(v); }
    internal void Unregister(VirtualCamera v) => cameras.Remove(v);

    public override void LateFrame() => Apply();

    /// <summary>Chooses the live camera and moves the output camera now.</summary>
    public void Apply()
    {
        VirtualCamera? best = null;
        foreach (var v in cameras)
        {
            if (!v.IsActiveAndEnabled) continue;
            if (best == null || v.Priority > best.Priority || (v.Priority == best.Priority && v.Stamp > best.Stamp)) best = v;
        }
        Live = best;
        if (best == null) return;
        best.UpdatePose();
        var cam = OutputCamera is { IsDestroyed: false } c ? c : Camera.main;
        if (cam == null) return;
        cam.Transform.SetPositionAndRotation(best.Transform.Position, best.Transform.Rotation);
        if (best.FieldOfView > 0) cam.fieldOfView = best.FieldOfView;
    }
}
