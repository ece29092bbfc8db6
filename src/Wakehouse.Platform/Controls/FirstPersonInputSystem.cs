using System.Numerics;
using Wakehouse.Engine;

namespace Wakehouse.Platform;

/// <summary>
/// Fills the live input records at the start of every frame, before any behaviour runs, so the
/// controller reads one settled value per frame whatever order the behaviours run in. An on-screen
/// control that is being touched wins over the devices; otherwise the devices decide.
/// </summary>
public sealed class FirstPersonInputSystem : EngineSystem
{
    private readonly List<FirstPersonInput> records = new();

    // Before the engine's own systems, which poll nothing the records need.
    public override int Order => -100;

    public static FirstPersonInputSystem Of(Runtime runtime) => runtime.GetSystem<FirstPersonInputSystem>();

    public IReadOnlyList<FirstPersonInput> Records => records;

    internal void Add(FirstPersonInput record)
    {
        if (!records.Contains(record)) records.Add(record);
    }

    internal void Remove(FirstPersonInput record) => records.Remove(record);

    public override void FrameStart()
    {
        for (int i = 0; i < records.Count; i++) Fill(records[i]);
    }

    private static void Fill(FirstPersonInput record)
    {
        record.move = record.screenMove;
        record.look = record.screenLook;
    }
}
