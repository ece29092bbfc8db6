using Wakehouse.Platform.Ads;
using static Wakehouse.Engine.Core.Place;

namespace Wakehouse.Platform;

/// <summary>Where the platform kit's systems run in the engine's phases, and why (see <see cref="EngineComposition"/>).</summary>
public static class PlatformComposition
{
    public static CompositionPart Part { get; } = new CompositionPart("platform")
        .At(Slot.PlatformInput, Phase.FrameStart,
            Run<AdSimulator>("a full-screen ad stops play before anything reads this frame's input"),
            Run<FirstPersonInputSystem>("fills the input records from the polled devices and the on-screen controls, before any behaviour reads them"))
        .At(Slot.PlatformHud, Phase.LateFrame,
            Run<MarkerSystem>("places the HUD markers over their targets once the camera has settled for the frame"))
        .At(Slot.PlatformInput, Phase.SceneUnloading,
            Run<FirstPersonInputSystem>("a scene that goes does not hand the pointer back to the next one"))
        .At(Slot.PlatformHud, Phase.SceneUnloading,
            Run<MarkerSystem>("forgets the old scene's canvas"))
        .At(Slot.PlatformInput, Phase.Shutdown,
            Run<AdSimulator>("an ad still up gets its undetermined end while the engine is still there"))
        .At(Slot.PlatformHud, Phase.Shutdown,
            Run<MarkerSystem>("lets go of its markers"))
        .Components(typeof(PlatformComposition).Assembly);

    /// <summary>The engine and the platform kit, without the game: what the kit's own tests run.</summary>
    public static Composition WithEngine { get; } = new(EngineComposition.Part, Part);
}
