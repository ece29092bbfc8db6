namespace Wakehouse.Engine;

/// <summary>
/// What runs, in what order, and why: every engine system in the order the runtime calls it within each
/// phase of the frame (<see cref="EngineSystem.FrameStart"/>, physics steps, <see cref="EngineSystem.Animate"/>,
/// <see cref="EngineSystem.LateFrame"/>, <see cref="EngineSystem.Render"/>, and the scene and shutdown
/// hooks), with named places between them where the platform kit and the game put their own systems.
/// A system is created the first time something asks the runtime for it, and always takes its place here;
/// asking for a system that is not composed is an error, not a new system at the end.
/// </summary>
public static class EngineComposition
{
    /// <summary>The named places the platform kit and the game insert their systems at.</summary>
    public enum Slot
    {
        /// <summary>Right after the devices are polled, before anything reads input: what turns this frame's raw input into the game's (an ad that stops play, the first-person input records).</summary>
        PlatformInput,
        /// <summary>After the scene has moved and been drawn into the 3D view, before the UI: HUD kits that follow the view (markers).</summary>
        PlatformHud,
        /// <summary>After the view is drawn, before the platform's HUD systems: the game's keys and buttons of play.</summary>
        GamePlay,
        /// <summary>After the platform's HUD systems, before the UI: the game's own menu focus.</summary>
        GameHud,
        /// <summary>Systems that only answer scene hooks or hold per-runtime state, with no part in the frame's order.</summary>
        Services,
    }

    private readonly record struct Place(Type? System, Slot? Slot, string Why);

    private static Place Run<T>(string why) where T : EngineSystem => new(typeof(T), null, why);
    private static Place At(Slot slot, string why) => new(null, slot, why);

    private static readonly Place[] Frame =
    {
        Run<InputSystem>("polls the devices, brings input actions up to date and decides who owns each new press; first, so every system and behaviour reads one settled frame of input"),
        At(Slot.PlatformInput, "the platform turns raw input into the game's before the physics step and the behaviours read it"),
        Run<PhysicsWorld>("steps the bodies and raises trigger and collision calls, after the behaviours' own physics-step calls"),
        Run<GamePause.PauseSystem>("holds game time while a pause is asked for, after the input that may have asked for it"),
        Run<CameraBrain>("moves the cameras to their targets in the end-of-frame phase first, so everything placed against the view sees where it ended up"),
        Run<ParticleSimulator>("advances particles with the animation phase (ahead of timelines and clips) and faces them to the settled camera"),
        Run<SkinningSystem>("poses skinned meshes after the camera settled and after clips played"),
        Run<TimelineSystem>("plays timelines before clips, so a timeline that starts a clip sees it this frame"),
        Run<RenderSystem>("draws the 3D view, ahead of the UI drawn over it"),
        At(Slot.GamePlay, "the game's keys and buttons act after input settled and ahead of the HUD kits in every phase they share (the pause and map keys rely on it)"),
        At(Slot.PlatformHud, "HUD kits that follow the view, after it settled and before the UI reads their layout"),
        At(Slot.GameHud, "the game's menu focus, after the HUD kits and before the UI's pointer pass"),
        Run<AnimationSystem>("plays clips after timelines have started them"),
        Run<UISystem>("hands the pointer to buttons after every input-side system ran, and draws the canvases last over the view"),
        Run<AudioSystem>("places the listener and sources after everything moved; last, so sound follows the frame as drawn"),
        At(Slot.Services, "no frame phase: per-runtime state and scene hooks"),
    };

    private static readonly Dictionary<Slot, List<(Type System, string Why)>> inserted = new();
    private static readonly Dictionary<Type, int> rank = new();
    private static readonly object gate = new();

    /// <summary>
    /// Puts a kit's systems at a named place, in the order given. The platform kit and the game each call
    /// this once, from their own composition file, before any runtime asks for their systems.
    /// </summary>
    public static void Insert(Slot slot, params (Type System, string Why)[] systems)
    {
        lock (gate)
        {
            if (!inserted.TryGetValue(slot, out var list)) inserted[slot] = list = new();
            foreach (var s in systems)
            {
                if (!typeof(EngineSystem).IsAssignableFrom(s.System))
                    throw new ArgumentException($"{s.System.Name} is not an engine system");
                if (!list.Exists(x => x.System == s.System)) list.Add(s);
            }
            rank.Clear();
        }
    }

    /// <summary>Where a system runs: lower runs earlier in every phase.</summary>
    internal static int RankOf(Type system)
    {
        lock (gate)
        {
            if (rank.Count == 0) Rebuild();
            return rank.TryGetValue(system, out int r) ? r
                : throw new InvalidOperationException($"{system.Name} is not composed: list it in EngineComposition, or insert it at a named place from its kit's composition");
        }
    }

    /// <summary>Every composed system in frame order with the reason for its place, for reading and for tests.</summary>
    public static IReadOnlyList<(Type System, string Why)> Listing()
    {
        lock (gate)
        {
            var all = new List<(Type, string)>();
            foreach (var p in Frame)
            {
                if (p.System != null) all.Add((p.System, p.Why));
                else if (inserted.TryGetValue(p.Slot!.Value, out var list)) all.AddRange(list);
            }
            return all;
        }
    }

    private static void Rebuild()
    {
        int r = 0;
        foreach (var p in Frame)
        {
            if (p.System != null) rank[p.System] = r++;
            else if (inserted.TryGetValue(p.Slot!.Value, out var list))
                foreach (var (system, _) in list) rank[system] = r++;
        }
    }
}
