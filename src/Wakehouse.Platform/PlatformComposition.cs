/*
 * Registers the kit's systems with the engine's frame order as the assembly loads, each paired
 * with the reason for its slot.
 */
using System.Runtime.CompilerServices;
using Wakehouse.Engine;
using Wakehouse.Platform.Ads;

namespace Wakehouse.Platform;

/// <summary>Where the platform kit's systems run in the frame, and why (see <see cref="EngineComposition"/>).</summary>
internal static class PlatformComposition
{
#pragma warning disable CA2255 // the kit's systems must have their places before any runtime asks for one
    /// <summary>
    /// The runtime calls this once, unasked, so it must stay static, parameterless and void.
    /// </summary>
    [ModuleInitializer]
    internal static void Compose()
#pragma warning restore CA2255
    {
        EngineComposition.Insert(EngineComposition.Slot.PlatformInput,
            (typeof(AdSimulator), "a full-screen ad stops play before anything reads this frame's input"),
            (typeof(FirstPersonInputSystem), "fills the input records from the polled devices and the on-screen controls, before any behaviour reads them"));
        // MarkerSystem projects targets through the main camera in LateFrame; run before the
        // camera moves, icons would trail their objects.
        EngineComposition.Insert(EngineComposition.Slot.PlatformHud,
            (typeof(MarkerSystem), "places the HUD markers over their targets once the camera has settled for the frame"));
    }
}
