using System.Reflection;
using System.Text.Json.Nodes;
using Wakehouse.Engine.Scenes;

namespace Wakehouse.Engine.Core;

/// <summary>The points of a frame, and of a scene's and the runtime's life, where the runtime calls its systems.</summary>
public enum Phase
{
    /// <summary>Start of the frame, after the backend pumped its events (<see cref="EngineSystem.FrameStart"/>).</summary>
    FrameStart,
    /// <summary>Each physics step, after the behaviours' own physics-step calls (<see cref="EngineSystem.PhysicsStep"/>).</summary>
    PhysicsStep,
    /// <summary>After the per-frame calls and timed sequences (<see cref="EngineSystem.Animate"/>).</summary>
    Animate,
    /// <summary>After the end-of-frame calls (<see cref="EngineSystem.LateFrame"/>).</summary>
    LateFrame,
    /// <summary>The draw (<see cref="EngineSystem.Render"/>).</summary>
    Render,
    /// <summary>The active scene is about to go (<see cref="EngineSystem.SceneUnloading"/>).</summary>
    SceneUnloading,
    /// <summary>A scene became active (<see cref="EngineSystem.SceneLoaded"/>).</summary>
    SceneLoaded,
    /// <summary>Every system has set the new scene up (<see cref="EngineSystem.SceneReady"/>).</summary>
    SceneReady,
    /// <summary>The runtime is going (<see cref="EngineSystem.Shutdown"/>).</summary>
    Shutdown,
}

/// <summary>The named places in the engine's phases where the platform kit and the game put their systems.</summary>
public enum Slot
{
    /// <summary>Right after the devices are polled, before anything reads input: what turns this frame's raw input into the game's (an ad that stops play, the first-person input records).</summary>
    PlatformInput,
    /// <summary>After the engine's view-side work, before the platform's HUD systems: the game's keys and buttons of play.</summary>
    GamePlay,
    /// <summary>After the camera settled, before the UI: HUD kits that follow the view (markers).</summary>
    PlatformHud,
    /// <summary>After the platform's HUD systems, before the UI: the game's own menu focus.</summary>
    GameHud,
}

/// <summary>One place in a phase: a system with the reason it runs there, or a slot that other kits fill.</summary>
public readonly record struct Place(Type? System, Slot? Slot, string Why, Func<EngineSystem>? Make)
{
    /// <summary>A system, made with its parameterless constructor.</summary>
    public static Place Run<T>(string why) where T : EngineSystem, new() => new(typeof(T), null, why, static () => new T());

    /// <summary>Where the kits composed after this one put their systems.</summary>
    public static Place At(Slot slot, string why) => new(null, slot, why, null);
}

/// <summary>A system's place in a phase of a composed runtime, with the reason for it.</summary>
public readonly record struct PhaseEntry(Phase Phase, Type System, string Why);

/// <summary>
/// One kit's share of a runtime: the systems it makes, where each runs in each phase and why, the value
/// types its scene files hold, the assemblies its components come from, and what it sets up on a new runtime.
/// The engine's part lays the phases out (with slots); the platform kit and the game fill slots.
/// </summary>
public sealed class CompositionPart
{
    internal readonly List<(Phase Phase, Place Place)> Layout = new();
    internal readonly List<(Slot Slot, Phase Phase, Place Place)> Filled = new();
    internal readonly List<(Type Type, Func<JsonNode, ValueContext, object?> Convert)> Converters = new();
    internal readonly List<Assembly> Assemblies = new();
    internal readonly List<(string Why, Action<Runtime> Install)> Installers = new();

    public CompositionPart(string name) => Name = name;

    public string Name { get; }

    /// <summary>Lays a phase out: its systems and slots, in the order the runtime calls them.</summary>
    public CompositionPart In(Phase phase, params Place[] order)
    {
        foreach (var p in order) Layout.Add((phase, p));
        return this;
    }

    /// <summary>Puts systems at a slot of a phase another part laid out, in the order given.</summary>
    public CompositionPart At(Slot slot, Phase phase, params Place[] order)
    {
        foreach (var p in order)
        {
            if (p.System == null) throw new ArgumentException($"{Name}: a slot cannot be put inside slot {slot}");
            Filled.Add((slot, phase, p));
        }
        return this;
    }

    /// <summary>Teaches the runtime's scene files a value type (ahead of the built-in converters).</summary>
    public CompositionPart Converter(Type type, Func<JsonNode, ValueContext, object?> convert)
    {
        Converters.Add((type, convert));
        return this;
    }

    /// <summary>Scene files may name the component types of this assembly.</summary>
    public CompositionPart Components(Assembly assembly)
    {
        Assemblies.Add(assembly);
        return this;
    }

    /// <summary>Something to set up on each new runtime once its systems exist, with why.</summary>
    public CompositionPart OnCreate(string why, Action<Runtime> install)
    {
        Installers.Add((why, install));
        return this;
    }
}

/// <summary>
/// What a runtime is made of: the parts (the engine's, then the platform kit's, then the game's) resolved
/// into one ordered list of systems per phase. Handed to <see cref="Runtime"/> when it is made; the runtime
/// creates every system at once and calls each only in the phases listed for it.
/// </summary>
public sealed class Composition
{
    private readonly List<PhaseEntry> listing = new();
    private readonly List<(Type System, Func<EngineSystem> Make)> systems = new();

    public Composition(params CompositionPart[] parts)
    {
        Parts = parts;
        var makers = new Dictionary<Type, Func<EngineSystem>>();
        void Know(Type system, Func<EngineSystem> make)
        {
            if (makers.TryAdd(system, make)) systems.Add((system, make));
        }

        foreach (Phase phase in Enum.GetValues<Phase>())
        {
            var laidOut = parts.Where(p => p.Layout.Exists(l => l.Phase == phase)).ToList();
            if (laidOut.Count > 1)
                throw new ArgumentException($"{phase} is laid out by both {laidOut[0].Name} and {laidOut[1].Name}; one part lays a phase out, the others fill its slots");
            var layout = laidOut.Count == 1 ? laidOut[0].Layout.Where(l => l.Phase == phase).Select(l => l.Place).ToList() : new List<Place>();
            var inPhase = new HashSet<Type>();
            void Add(Place p, string part)
            {
                if (!inPhase.Add(p.System!)) throw new ArgumentException($"{part}: {p.System!.Name} is listed twice in {phase}");
                listing.Add(new PhaseEntry(phase, p.System!, p.Why));
                Know(p.System!, p.Make!);
            }
            foreach (var place in layout)
            {
                if (place.System != null) { Add(place, laidOut[0].Name); continue; }
                foreach (var part in parts)
                    foreach (var f in part.Filled)
                        if (f.Slot == place.Slot && f.Phase == phase) Add(f.Place, part.Name);
            }
            foreach (var part in parts)
                foreach (var f in part.Filled)
                    if (f.Phase == phase && !layout.Exists(l => l.Slot == f.Slot))
                        throw new ArgumentException($"{part.Name} puts {f.Place.System!.Name} at {f.Slot} in {phase}, but {phase} has no such slot");
        }
    }

    public IReadOnlyList<CompositionPart> Parts { get; }

    /// <summary>The engine's systems alone: what engine tests and tools without the game run.</summary>
    public static Composition EngineOnly { get; } = new(EngineComposition.Part);

    /// <summary>Every phase's systems in the order the runtime calls them, each with the reason for its place.</summary>
    public IReadOnlyList<PhaseEntry> Listing() => listing;

    /// <summary>The systems of one phase, in order.</summary>
    public IEnumerable<Type> SystemsIn(Phase phase) => listing.Where(e => e.Phase == phase).Select(e => e.System);

    /// <summary>Every composed system once, in the order of its first place.</summary>
    internal IReadOnlyList<(Type System, Func<EngineSystem> Make)> Systems => systems;

    internal IEnumerable<(Type Type, Func<JsonNode, ValueContext, object?> Convert)> Converters => Parts.SelectMany(p => p.Converters);
    internal IEnumerable<Assembly> Assemblies => Parts.SelectMany(p => p.Assemblies);
    internal IEnumerable<Action<Runtime>> Installers => Parts.SelectMany(p => p.Installers).Select(i => i.Install);
}
