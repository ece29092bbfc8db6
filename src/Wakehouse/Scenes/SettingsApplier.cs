using Wakehouse.Frontend;

namespace Wakehouse.Scenes;

/// <summary>Puts the player's desktop settings (volumes, mouse sensitivity, invert Y) into every scene that loads.</summary>
public sealed class SettingsApplier : EngineSystem
{
    public override void SceneLoaded(Scene scene) => DesktopSettings.Apply();
}
