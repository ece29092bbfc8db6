namespace Wakehouse.Engine.Core;

/// <summary>
/// The window's picture: writing the presented frame to a file, which a headless run cannot do. A backend
/// with a window offers it as a service (<see cref="ServiceContainer.Find{T}"/>); drivers and tools ask for
/// it there and never name the backend. Focus, minimising, window mode and the frame cap are the
/// <see cref="IDisplay"/>'s; the cursor's capture for mouse look belongs to the input device
/// (<see cref="IInputDevice.CursorLockState"/>).
/// </summary>
public interface IWindow
{
    /// <summary>Asks for the next frame to be written to a PNG file as it is presented.</summary>
    void RequestScreenshot(string path);

    /// <summary>True when the last requested frame was written.</summary>
    bool LastScreenshotWritten { get; }

    /// <summary>Why the last frame asked for was not written (a full disk, a folder that went away), or null.</summary>
    string? LastScreenshotProblem => null;

    /// <summary>What draws the window, as the log's header names it (the GL renderer and version).</summary>
    string Renderer => "unknown";
}
