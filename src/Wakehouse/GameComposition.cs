using Wakehouse.Platform;
using static Wakehouse.Engine.Core.Place;

namespace Wakehouse;

/// <summary>
/// Where the game's own systems run in the engine's phases, and why (see <see cref="EngineComposition"/>),
/// and what the game sets up on every runtime it plays in.
/// </summary>
public static class GameComposition
{
    public static CompositionPart Part { get; } = new CompositionPart("game")
        .At(Slot.GamePlay, Phase.FrameStart,
            Run<Desktop.DesktopPlay>("after the devices are polled and the first-person input has settled the pointer capture, before the HUD markers and the UI see this frame's presses"))
        .At(Slot.GameHud, Phase.FrameStart,
            Run<Desktop.MenuFocus>("moves the gamepad's focus between buttons after desktop play, before the UI presses the focused one"))
        .At(Slot.GameHud, Phase.LateFrame,
            Run<Desktop.MenuFocus>("shows the focus ring where the buttons ended up this frame"))
        .At(Slot.GamePlay, Phase.SceneLoaded,
            Run<Scenes.SettingsApplier>("applies the stored settings to each scene as it loads"))
        .At(Slot.GamePlay, Phase.Shutdown,
            Run<Desktop.DesktopPlay>("puts the kit's default bindings back and stops listening for rebinds"))
        .Converter(typeof(Effects.URPFlareAsset), (node, ctx) => Effects.URPFlareAsset.FromScene(node, ctx))
        .Components(typeof(GameComposition).Assembly)
        .OnCreate("a scene that cannot be loaded during play sends the player back to the main menu, told why",
            runtime => runtime.Scenes.FallbackScene = "MainMenu")
        .OnCreate("an app-open advert never covers a popup waiting for an answer",
            _ => Platform.Ads.AppOpenAdController.Blocker = () => Frontend.PopUpManager.instance is { IsDestroyed: false, IsShowing: true });

    /// <summary>The whole game: the engine, the platform kit and the game, in that order.</summary>
    public static Composition All { get; } = new(EngineComposition.Part, PlatformComposition.Part, Part);
}
