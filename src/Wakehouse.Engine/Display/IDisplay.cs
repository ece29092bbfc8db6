namespace Wakehouse.Engine;

/// <summary>How the game's window sits on the desktop.</summary>
public enum WindowMode { Windowed, Borderless, Fullscreen }

/// <summary>
/// The window as the game sees it: whether it has the focus or is minimised, and the picture settings
/// that belong to the machine rather than to a scene (frame cap, render scale, window mode). A backend
/// offers it as a service; the headless one offers <see cref="HeadlessDisplay"/>, which tests drive.
/// </summary>
public interface IDisplay
{
    bool IsFocused { get; }
    bool IsMinimized { get; }

    /// <summary>
    /// Frames a second at most: a positive number caps, <see cref="MonitorRate"/> follows the monitor,
    /// <see cref="Uncapped"/> runs free. With <paramref name="vsync"/> the present also waits for the
    /// monitor; the cap still holds where vertical sync does nothing (a virtual display).
    /// </summary>
    void SetFrameCap(int fps, bool vsync);

    /// <summary>The share of the window's pixels the house is drawn at (the HUD is always full size), 0.25..1.</summary>
    float RenderScale { get; set; }

    /// <summary>The render scale the machine gets when the player has not chosen one.</summary>
    float DefaultRenderScale { get; }

    WindowMode WindowMode { get; set; }

    public const int MonitorRate = -1;
    public const int Uncapped = 0;
}

/// <summary>A display without a window: what tests set is what the game reads.</summary>
public sealed class HeadlessDisplay : IDisplay
{
    public bool IsFocused { get; set; } = true;
    public bool IsMinimized { get; set; }
    public int FrameCap { get; private set; } = 60;
    public bool VSync { get; private set; } = true;
    public float RenderScale { get; set; } = 1f;
    public float DefaultRenderScale => 1f;
    public WindowMode WindowMode { get; set; }

    public void SetFrameCap(int fps, bool vsync)
    {
        FrameCap = fps;
        VSync = vsync;
    }

    /// <summary>Installs one on a headless backend (or returns the one there).</summary>
    public static HeadlessDisplay Install(HeadlessBackend backend)
    {
        if (backend.GetService<IDisplay>() is HeadlessDisplay d) return d;
        d = new HeadlessDisplay();
        backend.AddService<IDisplay>(d);
        return d;
    }
}
