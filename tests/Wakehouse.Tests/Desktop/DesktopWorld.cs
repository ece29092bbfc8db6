using System.Numerics;

namespace Wakehouse.Tests.Desktop;

/// <summary>
/// A real scene from the game's files on the headless backend, with a scripted keyboard, mouse and
/// gamepad and a display whose focus and minimised state a test sets: what a desktop player's hands do.
/// </summary>
internal sealed class DesktopWorld : IDisposable
{
    public readonly HeadlessBackend Backend = new();
    public readonly Runtime Runtime;
    public readonly ScriptedInput Input;
    public readonly HeadlessDisplay Display;

    public DesktopWorld(string scene, Action<PreferenceStore>? prefs = null, string? prefsFile = null)
    {
        Log.Echo = false;
        Log.Clear(); // a test reads only its own lines, as in HeadlessWorld
        Runtime = new Runtime(Backend, GameComposition.All, new PreferenceStore(prefsFile));
        Display = HeadlessDisplay.Install(Backend);
        Input = ScriptedInput.Install(Runtime);
        Runtime.Prefs.SetInt("PolicyAccepted", 1);
        prefs?.Invoke(Runtime.Prefs);
        Runtime.Scenes.Source = new FileSceneSource(Runtime);
        Runtime.Scenes.LoadNow(scene);
    }

    public static readonly Vector2 Centre = new(640, 360);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(1 / 60f);
    }

    public void Seconds(double s) => Frames((int)Math.Ceiling(s * 60));

    /// <summary>Holds a key for two frames and lets go.</summary>
    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        Frames(2);
        Input.SetKey(key, false);
        Frames(2);
    }

    public void Tap(GamepadButton button)
    {
        Input.SetGamepadButton(button, true);
        Frames(2);
        Input.SetGamepadButton(button, false);
        Frames(2);
    }

    /// <summary>A left click at a pixel (bottom-left origin): press, a frame, release.</summary>
    public void Click(Vector2 at)
    {
        Input.MoveMouseTo(at);
        Input.SetMouseButton(MouseButton.Left, true);
        Frames(2);
        Input.SetMouseButton(MouseButton.Left, false);
        Frames(2);
    }

    public SceneObject Object(string path) => Runtime.FindByPath(path) ?? throw new InvalidOperationException($"no object at {path}");

    public void Dispose()
    {
        Runtime.Dispose();
        Backend.Dispose();
    }
}
