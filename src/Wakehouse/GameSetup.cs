using Wakehouse.Engine;

namespace Wakehouse;

/// <summary>Makes the game's and the platform kit's component types known to the scene files, and where a refused scene goes back to.</summary>
public static class GameSetup
{
    public static void Register(Runtime runtime)
    {
        ComponentRegistry.AddAssembly(typeof(Runtime).Assembly);
        ComponentRegistry.AddAssembly(typeof(GameSetup).Assembly);
        ComponentRegistry.AddAssembly(typeof(Platform.SceneFade).Assembly);
        runtime.GetSystem<Scenes.SettingsApplier>();
        // A scene that cannot be loaded during play sends the player back to the main menu, told why.
        runtime.Scenes.FallbackScene = "MainMenu";
        runtime.GetSystem<Desktop.DesktopPlay>();
        runtime.GetSystem<Desktop.MenuFocus>();
        // An app-open advert never covers a popup waiting for an answer.
        Platform.Ads.AppOpenAdController.Blocker = () => Frontend.PopUpManager.instance is { IsDestroyed: false, IsShowing: true };
    }
}
