using System.Numerics;

namespace Wakehouse.Platform;

/// <summary>Where a marker goes on the screen this frame.</summary>
/// <param name="OnScreen">The object is in front of the camera and inside the screen's safe area.</param>
/// <param name="Position">Pixels from the bottom-left: over the object, or on the edge towards it.</param>
/// <param name="ArrowAngle">Degrees, counter-clockwise from pointing right; meaningful only off screen.</param>
/// <param name="Distance">Metres from the camera to the object.</param>
public readonly record struct MarkerPlacement(bool OnScreen, Vector2 Position, float ArrowAngle, float Distance)
{
    /// <summary>
    /// Places a marker for <paramref name="target"/> as seen by <paramref name="camera"/>. An object in
    /// front and inside the screen less <paramref name="margin"/> pixels on every side gets its marker over
    /// it; anything else, including an object behind the camera, gets it on that inset edge, in the
    /// direction one would turn to face it.
    /// </summary>
    public static MarkerPlacement Compute(Camera camera, Vector3 target, float margin)
    {
        var view = camera.pixelRect;
        float distance = Vector3.Distance(camera.Transform.Position, target);
        var screen = camera.WorldToScreenPoint(target);
        var inner = Rect.MinMax(view.X + margin, view.Y + margin, view.X + view.Z - margin, view.Y + view.W - margin);
        if (inner.width <= 0 || inner.height <= 0)
        {
            // A window smaller than twice the margin: keep to the middle rather than fold inside out.
            inner = new Rect(view.X + view.Z * 0.5f, view.Y + view.W * 0.5f, 0, 0);
        }

        if (screen.Z > camera.nearClipPlane && inner.Contains(new Vector2(screen.X, screen.Y)))
            return new MarkerPlacement(true, new Vector2(screen.X, screen.Y), 0f, distance);

        // The projection flips for points behind the camera, so steer by the camera-space offset instead:
        // its x and y say which way to turn whether the object is in front or behind.
        var local = Vector3.Transform(target, camera.worldToCameraMatrix);
        var direction = new Vector2(local.X, local.Y);
        if (direction.LengthSquared() < 1e-8f)
            direction = screen.Z >= 0 ? Vector2.UnitY : -Vector2.UnitY; // dead ahead past the edge, or dead behind
        direction = Vector2.Normalize(direction);

        var centre = inner.center;
        float halfW = inner.width * 0.5f, halfH = inner.height * 0.5f;
        float tx = MathF.Abs(direction.X) < 1e-6f ? float.PositiveInfinity : halfW / MathF.Abs(direction.X);
        float ty = MathF.Abs(direction.Y) < 1e-6f ? float.PositiveInfinity : halfH / MathF.Abs(direction.Y);
        float t = MathF.Min(tx, ty);
        if (float.IsInfinity(t)) t = 0f;
        var edge = centre + direction * t;
        float angle = MathF.Atan2(direction.Y, direction.X) * MathEx.Rad2Deg;
        return new MarkerPlacement(false, edge, angle, distance);
    }
}
