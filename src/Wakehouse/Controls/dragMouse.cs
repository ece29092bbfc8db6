using System.Numerics;
using Wakehouse.Engine;

namespace Wakehouse.Controls;

/// <summary>
/// Slides its object over the floor plane while the primary pointer button is held: the farther the
/// pointer is from where it was pressed, the faster it goes. Screen right is world +x, screen up world +z.
/// </summary>
public class dragMouse : Behaviour
{
    public float dragSpeed = 2;
    private Vector3 dragOrigin;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            // The press only sets the anchor; the first step comes on the next frame.
            dragOrigin = Input.MousePosition;
            return;
        }

        if (!Input.GetMouseButton(0)) return;

        var pos = Camera.main!.ScreenToViewportPoint(Input.MousePosition - dragOrigin);
        // A step per frame, on purpose not scaled by frame time: the offset is a speed knob, not a distance.
        var move = new Vector3(pos.X * dragSpeed, 0, pos.Y * dragSpeed);
        Transform.Translate(move, worldSpace: true);
    }
}
