using System.Numerics;

namespace Wakehouse.Engine;

/// <summary>Moves every live particle system each frame and hands their quads to the renderer.</summary>
public sealed class ParticleSimulator : EngineSystem
{
    private Texture? softDot; // this runtime's: its device keeps the picture on the GPU
    private readonly List<ParticleSystem> scratch = new();

    /// <summary>This runtime's live particle systems.</summary>
    internal readonly List<ParticleSystem> Systems = new();
    private readonly FarFirst farFirst = new(); // this runtime's: it holds the eye of the sort under way

    /// <summary>Far particles first, for blending; one kept comparer instead of a closure over the eye each frame.</summary>
    private sealed class FarFirst : IComparer<ParticleSystem.Particle>
    {
        public Vector3 Eye;

        public int Compare(ParticleSystem.Particle a, ParticleSystem.Particle b) =>
            Vector3.DistanceSquared(Eye, b.Position).CompareTo(Vector3.DistanceSquared(Eye, a.Position));
    }

    public override void Animate(float dt)
    {
        // A snapshot, as a step may start or stop systems; kept from frame to frame so it costs nothing.
        scratch.Clear();
        scratch.AddRange(Systems);
        foreach (var ps in scratch)
            if (ps.IsActiveAndEnabled) Step(ps, dt * Time.TimeScale); // paused play (time scale 0) freezes the flames too
        scratch.Clear();
    }

    /// <summary>After the cameras have moved (end of frame): face every particle towards the main camera.</summary>
    public override void LateFrame()
    {
        var camera = Camera.main;
        if (camera == null) return;
        var render = Runtime.GetSystem<RenderSystem>();
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var eye = camera.Transform.Position;
        var all = Systems;
        for (int i = 0; i < all.Count; i++)
        {
            var ps = all[i];
            if (!ps.IsActiveAndEnabled || ps.Particles.Count == 0) continue;
            var mesh = Build(ps, right, up, eye);
            var material = MaterialOf(ps);
            render.SubmitTransient(new DrawItem
            {
                Mesh = mesh,
                Material = material,
                World = Matrix4x4.Identity,
                Texture = material.mainTexture,
                Color = Color.White,
                Transient = true,
                SourceObject = ps.SceneObject,
            });
        }
    }

    /// <summary>The material a system's particles are drawn with, made the first time it is asked for.</summary>
    internal Material MaterialOf(ParticleSystem ps) => ps.DrawMaterial ??= new Material
    {
        name = "particles " + ps.Name,
        unlit = true,
        doubleSided = true,
        blend = ps.blend == BlendMode.Opaque ? BlendMode.Alpha : ps.blend,
        mainTexture = ps.texture ?? SoftDot,
    };

    internal static void Step(ParticleSystem ps, float dt)
    {
        var list = ps.Particles;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var p = list[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { list.RemoveAt(i); continue; }
            p.Velocity += ps.gravity * dt;
            p.Position += p.Velocity * dt;
            list[i] = p;
        }
        if (ps.Playing && ps.Emitting)
        {
            if (!ps.BurstDone)
            {
                for (int i = 0; i < ps.burst; i++) Emit(ps);
                ps.BurstDone = true;
            }
            float span = MathF.Min(dt, MathF.Max(0f, ps.duration - ps.CycleTime));
            ps.EmitDebt += ps.emissionRate * span;
            while (ps.EmitDebt >= 1f)
            {
                ps.EmitDebt -= 1f;
                Emit(ps);
            }
            ps.CycleTime += dt;
            if (ps.CycleTime >= ps.duration)
            {
                if (ps.loop)
                {
                    ps.CycleTime -= MathF.Max(1e-4f, ps.duration);
                    ps.BurstDone = false;
                }
                else ps.Emitting = false; // the cycle ran out: what lives burns down
            }
        }
        if (ps.Playing && !ps.Emitting && list.Count == 0) ps.Playing = false;
    }

    private static void Emit(ParticleSystem ps)
    {
        if (ps.Particles.Count >= ps.maxParticles) return;
        var rnd = ps.Random;
        float R() => (float)rnd.NextDouble();
        var t = ps.Transform;
        // A direction in the cone around the object's up axis.
        float spread = Math.Clamp(ps.spreadAngle, 0f, 180f) * MathEx.Deg2Rad;
        float cosA = 1f - R() * (1f - MathF.Cos(spread));
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        float phi = R() * MathF.Tau;
        var local = new Vector3(sinA * MathF.Cos(phi), cosA, sinA * MathF.Sin(phi));
        var dir = Vector3.Normalize(t.TransformDirection(local));
        float rr = ps.radius * MathF.Sqrt(R());
        float ra = R() * MathF.Tau;
        var offset = t.TransformDirection(new Vector3(MathF.Cos(ra) * rr, 0, MathF.Sin(ra) * rr));
        float vary = 1f + (R() * 2f - 1f) * Math.Clamp(ps.randomness, 0f, 1f);
        ps.Particles.Add(new ParticleSystem.Particle
        {
            Position = t.Position + offset,
            Velocity = dir * ps.startSpeed * vary,
            Lifetime = MathF.Max(0.01f, ps.startLifetime * (2f - vary)),
        });
    }

    private Mesh Build(ParticleSystem ps, Vector3 right, Vector3 up, Vector3 eye)
    {
        var list = ps.Particles;
        if (ps.blend == BlendMode.Alpha)
        {
            farFirst.Eye = eye;
            list.Sort(farFirst);
        }
        int n = list.Count;
        // The arrays come in a few sizes, powers of two, and the quads past the live particles are
        // folded to a point, so a fire whose count wanders from frame to frame refills the same arrays
        // instead of making new ones. The mesh drawn last frame is done with them.
        int capacity = Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, n)));
        var mesh = ps.DrawMesh ??= new Mesh { name = "particles " + ps.Name };
        var pool = ps.QuadBuffers ??= new();
        if (!pool.TryGetValue(capacity, out var buffers))
            pool[capacity] = buffers = (new Vector3[capacity * 4], new Vector2[capacity * 4], new Color[capacity * 4], new int[capacity * 6]);
        var (pos, uv, col, tri) = buffers;
        for (int i = 0; i < n; i++)
        {
            var p = list[i];
            float life = p.Age / p.Lifetime;
            float s = MathEx.LerpUnclamped(ps.startSize, ps.endSize, life) * 0.5f;
            var c = Color.Lerp(ps.startColor, ps.endColor, life);
            var r = right * s;
            var u = up * s;
            int v = i * 4;
            // Clockwise as the camera sees it: lower-left, upper-left, upper-right, lower-right.
            pos[v] = p.Position - r - u; uv[v] = new Vector2(0, 0);
            pos[v + 1] = p.Position - r + u; uv[v + 1] = new Vector2(0, 1);
            pos[v + 2] = p.Position + r + u; uv[v + 2] = new Vector2(1, 1);
            pos[v + 3] = p.Position + r - u; uv[v + 3] = new Vector2(1, 0);
            col[v] = col[v + 1] = col[v + 2] = col[v + 3] = c;
            int k = i * 6;
            tri[k] = v; tri[k + 1] = v + 1; tri[k + 2] = v + 2;
            tri[k + 3] = v; tri[k + 4] = v + 2; tri[k + 5] = v + 3;
        }
        // Folded quads sit on a live particle (or the system), so they leave the mesh's bounds as they are.
        var anchor = n > 0 ? list[0].Position : ps.Transform.Position;
        for (int v = n * 4; v < capacity * 4; v++) { pos[v] = anchor; col[v] = default; }
        Array.Clear(tri, n * 6, (capacity - n) * 6);
        mesh.Clear();
        mesh.vertices = pos;
        mesh.uv = uv;
        mesh.colors = col;
        mesh.triangles = tri;
        return mesh;
    }

    /// <summary>A round spot that fades to nothing at its rim.</summary>
    public Texture SoftDot
    {
        get
        {
            if (softDot != null) return softDot;
            const int size = 64;
            var px = new byte[size * size * 4];
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float a = MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 1.6f);
                    int i = (y * size + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = (byte)(a * 255);
                }
            return softDot = new Texture(size, size, px) { Path = "SoftDot", Repeat = false };
        }
    }
}
