using System.Numerics;
using Wakehouse.Engine.Cameras;

namespace Wakehouse.Engine.Rendering;

/// <summary>The six planes of a camera's view volume, for throwing away what it cannot see.</summary>
public readonly struct Frustum
{
    // Held inline: a frustum is made per camera per frame, and must not cost a heap array each time.
    private readonly Planes planes;

    [System.Runtime.CompilerServices.InlineArray(6)]
    private struct Planes { private Vector4 first; }

    /// <summary>From a world-to-clip matrix in the engine's row-vector form, with clip depth 0..w.</summary>
    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1; planes[2] = c4 + c2;
        planes[3] = c4 - c2; planes[4] = c3; planes[5] = c4 - c3;
    }

    public static Frustum Of(Camera camera) => new(camera.worldToCameraMatrix * camera.projectionMatrix);

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public bool Intersects(in Bounds b)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float r = b.extents.X * MathF.Abs(n.X) + b.extents.Y * MathF.Abs(n.Y) + b.extents.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, b.center) + p.W + r < 0) return false;
        }
        return true;
    }

    public bool Intersects(Vector3 centre, float radius)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float len = n.Length();
            if (len < 1e-12f) continue;
            if ((Vector3.Dot(n, centre) + p.W) / len < -radius) return false;
        }
        return true;
    }
}
