using System.Numerics;
using Wakehouse.Engine.Core;
using Wakehouse.Engine.Rendering;
using Wakehouse.Engine.Resources;

namespace Wakehouse.Engine.Particles;

/// <summary>
/// Flames, sparks and dust: particles born at the object at <see cref="emissionRate"/> per second (plus a
/// <see cref="burst"/> at the start of every cycle), flying off in a cone around the object's up axis, each
/// living <see cref="startLifetime"/> seconds while its colour and size move from start to end values.
/// Emission runs in cycles of <see cref="duration"/> seconds; with <see cref="loop"/> on a new cycle follows,
/// with it off (or after <see cref="Stop"/>) nothing new is born and what is alive runs out.
/// Drawn as camera-facing quads, added onto the scene's light (fire) or alpha-blended (smoke).
/// </summary>
public sealed class ParticleSystem : Component
{
    private List<ParticleSystem>? registeredIn;

    public bool loop = true;
    public float duration = 5f;
    public bool playOnAwake = true;

    public float emissionRate = 20f;
    public int burst;
    public int maxParticles = 400;

    public float startLifetime = 1.2f;
    public float startSpeed = 1f;

    /// <summary>Each particle's speed and lifetime vary by up to this fraction.</summary>
    public float randomness = 0.3f;

    public float startSize = 0.25f;
    public float endSize = 0.05f;
    public Color startColor = new(1f, 0.75f, 0.3f, 1f);
    public Color endColor = new(0.8f, 0.1f, 0f, 0f);

    /// <summary>Half-angle in degrees of the cone particles leave in, around the object's up axis.</summary>
    public float spreadAngle = 20f;

    /// <summary>Particles are born anywhere inside this radius around the object.</summary>
    public float radius = 0.1f;

    /// <summary>
    /// When not zero, particles are born anywhere inside this box instead (metres, in the object's own frame,
    /// centred on it): dust that hangs in a shaft of light or a lamp's cone rather than leaving a point.
    /// </summary>
    public Vector3 boxSize = Vector3.Zero;

    /// <summary>How hard each particle wanders off its course, in metres per second²: slow swirls for dust in still air.</summary>
    public float drift;

    /// <summary>The first part of each particle's life (0..1) over which it fades in from nothing, so dust does not pop into being.</summary>
    public float fadeIn;

    /// <summary>
    /// Each particle is only as bright as the spot lights falling on it where it floats (the torch): dust
    /// that shows in a beam and nowhere else. Off, particles are their own colour wherever they are.
    /// </summary>
    public bool spotLit;

    /// <summary>Acceleration in metres per second²: negative Y makes sparks fall, positive makes flames rise.</summary>
    public Vector3 gravity = Vector3.Zero;

    public BlendMode blend = BlendMode.Additive;

    /// <summary>The particle's picture; null means a soft round dot.</summary>
    public Texture? texture;

    public int randomSeed;

    /// <summary>
    /// Starts (and, each time the object is shown again, starts over) as if it had already run a whole
    /// lifetime: dust that hangs in the air from the first frame, round where the object is now.
    /// </summary>
    public bool prewarm;

    internal readonly List<Particle> Particles = new();
    internal Random Random = null!;
    internal float CycleTime;
    internal float EmitDebt;
    internal bool Playing;
    internal bool Emitting;
    internal bool BurstDone;
    internal Mesh? DrawMesh;
    /// <summary>The quad arrays made so far, by size (a power of two of particles): a fire's count wanders
    /// within one or two sizes, so once it has burned a moment a frame makes none.</summary>
    internal Dictionary<int, (Vector3[] Pos, Vector2[] Uv, Color[] Col, int[] Tri)>? QuadBuffers;
    internal Material? DrawMaterial;
    /// <summary>How many particles' quads the arrays in use hold: it only grows.</summary>
    internal int QuadCapacity;

    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        /// <summary>Where in its wander the particle starts, so no two drift alike.</summary>
        public float Phase;
    }

    /// <summary>Playing: emitting, or with particles still alive from a cycle that ended by itself.</summary>
    public bool isPlaying => Playing;

    public bool isEmitting => Playing && Emitting;

    public int particleCount => Particles.Count;

    /// <summary>The main settings, as code that works with particle modules expects to reach them.</summary>
    public MainModule main => new(this);

    public readonly struct MainModule
    {
        private readonly ParticleSystem system;
        internal MainModule(ParticleSystem system) => this.system = system;

        public bool loop { get => system.loop; set => system.loop = value; }
        public float duration { get => system.duration; set => system.duration = value; }
        public float startLifetime { get => system.startLifetime; set => system.startLifetime = value; }
        public float startSpeed { get => system.startSpeed; set => system.startSpeed = value; }
        public float startSize { get => system.startSize; set => system.startSize = value; }
        public Color startColor { get => system.startColor; set => system.startColor = value; }
    }

    /// <summary>The current runtime's live particle systems (its simulator keeps them).</summary>
    public static IReadOnlyList<ParticleSystem> All => Runtime.Current?.FindSystem<ParticleSimulator>()?.Systems ?? (IReadOnlyList<ParticleSystem>)Array.Empty<ParticleSystem>();

    /// <summary>Starts emitting from the beginning of a cycle (particles still alive stay).</summary>
    public void Play()
    {
        Playing = true;
        Emitting = true;
        CycleTime = 0f;
        EmitDebt = 0f;
        BurstDone = false;
    }

    /// <summary>Stops emitting; particles alive run out.</summary>
    public void Stop()
    {
        Emitting = false;
        Playing = false;
    }

    /// <summary>
    /// A seed from the object's path that is the same in every run (.NET's string hash is not: it changes from
    /// one process to the next), so a scene's particles start the same way each time it is played.
    /// </summary>
    internal static int SeedOf(string path)
    {
        uint h = 2166136261;
        foreach (char c in path) h = (h ^ c) * 16777619;
        return (int)h;
    }

    /// <summary>Removes every living particle.</summary>
    public void Clear() => Particles.Clear();

    protected internal override void Awake()
    {
        Random = new Random(randomSeed != 0 ? randomSeed : SeedOf(SceneObject.Path));
        if (playOnAwake) Play();
    }

    protected internal override void OnEnable()
    {
        var runtime = Runtime.Require();
        (registeredIn = runtime.GetSystem<ParticleSimulator>().Systems).Add(this);
        runtime.GetSystem<RenderSystem>();
        if (prewarm && Playing)
        {
            Clear();
            // A lifetime run ahead in steps of a thirtieth of a second, as a slow frame would be.
            for (float left = startLifetime; left > 1e-6f; left -= 1f / 30f) ParticleSimulator.Step(this, MathF.Min(left, 1f / 30f));
        }
    }

    protected internal override void OnDisable()
    {
        registeredIn?.Remove(this);
        registeredIn = null;
    }
}
