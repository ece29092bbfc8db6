/*
 * Adds three of the game's systems to named slots in the engine's frame order, each with the
 * reason for its place.
 */
using System.Runtime.CompilerServices;
using Wakehouse.Engine;

namespace Wakehouse;

/// <summary>Where the game's own systems run in the frame, and why (see <see cref="EngineComposition"/>).</summary>
internal static class GameComposition
{
    /// <summary>
    /// The .NET runtime calls this once, before other code in the assembly runs, so the slots are
    /// filled before Program creates its Runtime.
    /// </summary>
    [ModuleInitializer]
    internal static void Compose()
    {
        EngineComposition.Insert(EngineComposition.Slot.GamePlay,
            (typeof(Desktop.DesktopPlay), "after the devices are polled and the first-person input has settled the pointer capture, before the HUD markers and the UI see this frame's presses"));
        EngineComposition.Insert(EngineComposition.Slot.GameHud,
            (typeof(Desktop.MenuFocus), "moves the gamepad's focus between buttons after desktop play and the markers, before the UI presses the focused one"));
        EngineComposition.Insert(EngineComposition.Slot.Services,
            (typeof(Scenes.SettingsApplier), "applies the stored settings to each scene as it loads"));
    }
}
