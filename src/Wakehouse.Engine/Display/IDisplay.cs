using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Display;

/// <summary>How the game's window sits on the desktop.</summary>
public enum WindowMode { Windowed, Borderless, Fullscreen }

/// <summary>Where a window sits on the desktop (its top-left corner) and its size, in screen pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    public const int MinWidth = 320, MinHeight = 180;

    public bool IsSet => Width > 0 && Height > 0;
}

/// <summary>How the window should open: the mode, the monitor for borderless and fullscreen, and the windowed placement (unset: centred at the default size).</summary>
public readonly record struct WindowStart(WindowMode Mode, int Monitor, WindowPlacement Windowed);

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

    /// <summary>
    /// The mode the window is really in (asked of the window system, so a mode the system changed is seen);
    /// setting it leaves the old mode for the windowed placement first, then takes the new one on <see cref="Monitor"/>.
    /// </summary>
    WindowMode WindowMode { get; set; }

    /// <summary>Where the window sits while windowed, followed as the player moves and sizes it (kept across borderless and fullscreen).</summary>
    WindowPlacement Windowed { get; }

    /// <summary>The monitors attached (at least 1).</summary>
    int MonitorCount { get; }

    /// <summary>A monitor's name as the system gives it ("DELL U2415"); empty when it has none.</summary>
    string MonitorName(int monitor);

    /// <summary>The monitor borderless and fullscreen fill, 0-based; one that is not there reads as 0.</summary>
    int Monitor { get; set; }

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
    public WindowPlacement Windowed { get; set; }
    public string[] Monitors { get; set; } = ["Headless"];
    public int MonitorCount => Monitors.Length;
    public string MonitorName(int monitor) => monitor >= 0 && monitor < Monitors.Length ? Monitors[monitor] : "";
    private int monitor;
    public int Monitor
    {
        get => monitor < MonitorCount ? monitor : 0;
        set => monitor = Math.Max(0, value);
    }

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
