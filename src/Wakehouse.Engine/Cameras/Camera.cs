using System.Numerics;

namespace Wakehouse.Engine;

/// <summary>
/// A perspective camera. Screen coordinates are pixels with the origin at the bottom-left and y up;
/// viewport coordinates run 0..1 the same way; z of a screen or viewport point is the distance in
/// front of the camera in world units.
/// </summary>
public sealed class Camera : Component
{
    private List<Camera>? registeredIn;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 200f;

    /// <summary>The part of the view the camera draws to, in viewport units (x, y, width, height).</summary>
    public Vector4 rect = new(0, 0, 1, 1);

    /// <summary>Higher depth draws later, on top.</summary>
    public float depth;

    public Color backgroundColor = new(0.02f, 0.02f, 0.03f, 1f);

    /// <summary>Layers this camera draws.</summary>
    public int cullingMask = -1;

    /// <summary>The enabled camera tagged "MainCamera" (else the first enabled one), or null.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            var all = Runtime.Current?.FindSystem<CameraBrain>()?.SceneCameras;
            if (all == null) return null;
            foreach (var c in all)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.SceneObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The current runtime's cameras (its camera brain keeps them).</summary>
    public static IReadOnlyList<Camera> AllCameras => Runtime.Current?.FindSystem<CameraBrain>()?.SceneCameras ?? (IReadOnlyList<Camera>)Array.Empty<Camera>();

    // Known from creation, not from enabling: a scene wakes every object before it enables any, so whatever
    // enables ahead of the camera in the same scene (a lamp's flare looking for the main camera) still finds it.
    // Camera.main and the renderer skip cameras that are not live.
    protected internal override void Awake() => (registeredIn = Runtime.Require().GetSystem<CameraBrain>().SceneCameras).Add(this);

    protected internal override void OnDestroy()
    {
        registeredIn?.Remove(this);
        registeredIn = null;
    }

    /// <summary>Size of the whole view in pixels, from the backend.</summary>
    public static Vector2 ScreenSize
    {
        get
        {
            var b = Runtime.Current?.Backend;
            return b == null ? new Vector2(1280, 720) : new Vector2(Math.Max(1, b.Width), Math.Max(1, b.Height));
        }
    }

    /// <summary>The pixel rectangle this camera draws to: x, y (bottom-left), width, height.</summary>
    public Vector4 pixelRect
    {
        get
        {
            var s = ScreenSize;
            return new Vector4(rect.X * s.X, rect.Y * s.Y, rect.Z * s.X, rect.W * s.Y);
        }
    }

    public float pixelWidth => pixelRect.Z;
    public float pixelHeight => pixelRect.W;
    public float aspect => pixelRect.W <= 0 ? 1f : pixelRect.Z / pixelRect.W;

    /// <summary>World to camera space: x right, y up, z forward.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>Camera space to clip space (left-handed, depth 0..1).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(fieldOfView * MathEx.Deg2Rad / 2f);
            float n = nearClipPlane, fa = farClipPlane;
            return new Matrix4x4(
                f / aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, fa / (fa - n), 1,
                0, 0, -n * fa / (fa - n), 0);
        }
    }

    /// <summary>World point to screen pixels; z is the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = pixelRect;
        return new Vector3(r.X + v.X * r.Z, r.Y + v.Y * r.W, v.Z);
    }

    /// <summary>World point to viewport units (0..1 across the camera's rectangle); z is depth in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, worldToCameraMatrix);
        float f = 1f / MathF.Tan(fieldOfView * MathEx.Deg2Rad / 2f);
        float z = c.Z;
        float w = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float ndcX = c.X * f / aspect / w;
        float ndcY = c.Y * f / w;
        return new Vector3((ndcX + 1f) * 0.5f, (ndcY + 1f) * 0.5f, z);
    }

    /// <summary>Screen pixels at a distance z in front of the camera to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = pixelRect;
        var v = new Vector3(r.Z <= 0 ? 0 : (screen.X - r.X) / r.Z, r.W <= 0 ? 0 : (screen.Y - r.Y) / r.W, screen.Z);
        return ViewportToWorldPoint(v);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float f = 1f / MathF.Tan(fieldOfView * MathEx.Deg2Rad / 2f);
        float ndcX = viewport.X * 2f - 1f, ndcY = viewport.Y * 2f - 1f;
        var cam = new Vector3(ndcX * viewport.Z * aspect / f, ndcY * viewport.Z / f, viewport.Z);
        return Transform.Position + Vector3.Transform(cam, Transform.Rotation);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3((screen.X - r.X) / r.Z, (screen.Y - r.Y) / r.W, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = pixelRect;
        return new Vector3(r.X + viewport.X * r.Z, r.Y + viewport.Y * r.W, viewport.Z);
    }

    /// <summary>The ray from the camera through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var far = ScreenToWorldPoint(new Vector3(screen, 1f));
        var origin = Transform.Position;
        return new Ray(origin, Vector3.Normalize(far - origin));
    }
}

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
}
