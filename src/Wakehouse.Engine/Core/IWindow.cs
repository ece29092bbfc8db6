namespace Wakehouse.Engine;

/// <summary>
/// What a real window can do that a headless run cannot: keyboard focus, fullscreen and writing the
/// presented frame to a file. A backend with a window offers it through <see cref="IBackend.GetService{T}"/>;
/// game code and drivers ask for it there and never name the backend. The cursor's capture for mouse look
/// belongs to the input device (<see cref="IInputDevice.CursorLockState"/>).
/// </summary>
public interface IWindow
{
    /// <summary>True while the window has the keyboard focus.</summary>
    bool IsFocused { get; }

    /// <summary>Puts the window in or out of fullscreen.</summary>
    void SetFullscreen(bool on);

    /// <summary>Asks for the next frame to be written to a PNG file as it is presented.</summary>
    void RequestScreenshot(string path);

    /// <summary>True when the last requested frame was written.</summary>
    bool LastScreenshotWritten { get; }
}
