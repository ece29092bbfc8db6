using System.Numerics;

namespace Wakehouse.Controls;

/// <summary>
/// Slides its object over the floor plane while the primary pointer button is held: the farther the
/// pointer is from where it was pressed, the faster it goes. Screen right is world +x, screen up world +z.
/// </summary>
/// <remarks>
/// In the house a prop must not slide at every click made anywhere, nor through the walls: with
/// <see cref="grabOnly"/> a drag starts only from a press on the prop itself, and <see cref="travel"/>
/// keeps it within a box round where it stood. With the mouse captured for looking the pointer stays at
/// the crosshair, so the drag follows the mouse's own movement from the press.
/// </remarks>
public class dragMouse : Behaviour
{
    public float dragSpeed = 2;
    private Vector3 dragOrigin;

    /// <summary>Only a press on this object (or a child) starts a drag.</summary>
    public bool grabOnly;

    /// <summary>How far (world units, per axis, either way) the object may go from where it started; 0: no limit on that axis.</summary>
    public Vector3 travel;

    private Vector3 home;
    private bool dragging;
    private Vector3 pointer;

    protected override void Start() => home = Transform.Position;

    protected override void Update()
    {
        bool locked = Cursor.lockState == CursorLockMode.Locked;
        if (Input.GetMouseButtonDown(0))
        {
            // The press only sets the anchor; the first step comes on the next frame.
            pointer = locked ? new Vector3(Camera.ScreenSize * 0.5f, 0) : Input.MousePosition;
            dragOrigin = pointer;
            dragging = !grabOnly || PressedOnMe(pointer);
            return;
        }

        if (!Input.GetMouseButton(0) || !dragging) return;

        pointer = locked ? pointer + new Vector3(Input.MouseDelta, 0) : Input.MousePosition;
        var pos = Camera.main!.ScreenToViewportPoint(pointer - dragOrigin);
        // A step per frame, on purpose not scaled by frame time: the offset is a speed knob, not a distance.
        var move = new Vector3(pos.X * dragSpeed, 0, pos.Y * dragSpeed);
        Transform.Translate(move, worldSpace: true);
        if (travel != Vector3.Zero) Transform.Position = Keep(Transform.Position);
    }

    private Vector3 Keep(Vector3 p)
    {
        static float Axis(float v, float centre, float reach) => reach > 0 ? Math.Clamp(v, centre - reach, centre + reach) : v;
        return new Vector3(Axis(p.X, home.X, travel.X), Axis(p.Y, home.Y, travel.Y), Axis(p.Z, home.Z, travel.Z));
    }

    private bool PressedOnMe(Vector3 screen)
    {
        var cam = Camera.main;
        if (cam == null) return false;
        if (!Physics.Raycast(cam.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit, float.PositiveInfinity,
                Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) return false;
        for (var o = hit.collider?.SceneObject; o != null; o = o.Parent)
            if (o == SceneObject) return true;
        return false;
    }
}
