using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Wakehouse.Engine.Raylib;

/// <summary>
/// The window's focus and minimised state, its mode, monitor and windowed placement, and its picture
/// settings. The frame cap is Raylib's own wait
/// at the end of the present, so it holds whether or not vertical sync does anything (it does nothing on
/// a virtual display such as Xvfb).
/// </summary>
internal sealed class RaylibDisplay : IDisplay
{
    private readonly RaylibBackend backend;
    private WindowPlacement windowed;
    private int monitor;

    public RaylibDisplay(RaylibBackend backend, WindowPlacement windowed, int monitor)
    {
        this.backend = backend;
        this.windowed = windowed;
        this.monitor = monitor;
    }

    public bool IsFocused => RL.IsWindowFocused();
    public bool IsMinimized => RL.IsWindowMinimized();

    public void SetFrameCap(int fps, bool vsync)
    {
        // Only a change goes to the window: Raylib's window-state call takes a fullscreen window out of
        // fullscreen on the way, so the mode it had is put back.
        if (vsync != RL.IsWindowState(ConfigFlags.VSyncHint))
        {
            var before = RaylibBackend.RealMode;
            if (vsync) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
            if (RaylibBackend.RealMode != before) WindowMode = before;
        }
        if (fps == IDisplay.MonitorRate)
        {
            int rate = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
            fps = rate > 0 ? rate : 60; // a virtual display reports no rate
        }
        RL.SetTargetFPS(Math.Max(0, fps));
    }

    public float RenderScale
    {
        get => backend.SceneScaleNow;
        set => backend.SceneScaleNow = Math.Clamp(value, 0.25f, 1f);
    }

    public float DefaultRenderScale { get; } = RaylibBackend.SceneScale();

    public WindowMode WindowMode
    {
        get => RaylibBackend.RealMode;
        set
        {
            var now = RaylibBackend.RealMode;
            if (value == now && (value == WindowMode.Windowed || RL.GetCurrentMonitor() == Monitor)) return;
            // Back to the window as it was first, so each mode starts from the same place.
            if (now == WindowMode.Fullscreen) RL.ToggleFullscreen();
            else if (now == WindowMode.Borderless) RL.ToggleBorderlessWindowed();
            if (now != WindowMode.Windowed) RaylibBackend.Place(windowed);
            if (value == WindowMode.Windowed) return;
            RaylibBackend.MoveToMonitor(Monitor);
            if (value == WindowMode.Fullscreen) RaylibBackend.EnterFullscreen(Monitor);
            else RL.ToggleBorderlessWindowed();
        }
    }

    public WindowPlacement Windowed => windowed;

    public int MonitorCount => Math.Max(1, RL.GetMonitorCount());

    public string MonitorName(int monitor) => monitor >= 0 && monitor < MonitorCount ? RL.GetMonitorName_(monitor) ?? "" : "";

    public int Monitor
    {
        get => monitor >= 0 && monitor < MonitorCount ? monitor : 0;
        set => monitor = Math.Max(0, value);
    }

    /// <summary>Once a frame: a window the player moved or sized while windowed is remembered as it is now.</summary>
    public void Follow()
    {
        if (RaylibBackend.RealMode != WindowMode.Windowed || RL.IsWindowMinimized() || RL.IsWindowMaximized()) return;
        var at = RL.GetWindowPosition();
        var now = new WindowPlacement((int)at.X, (int)at.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
        if (now.IsSet) windowed = now;
    }
}

public sealed partial class RaylibBackend
{
    private RaylibDisplay? display;

    private void InitDisplay(WindowStart start, WindowPlacement opened)
    {
        display = new RaylibDisplay(this, opened, start.Monitor);
        AddService<IDisplay>(display);
        // Until the settings say otherwise: vertical sync, and 60 frames a second where it does nothing.
        display.SetFrameCap(60, vsync: true);
    }

    internal float SceneScaleNow
    {
        get => renderDevice?.sceneScale ?? SceneScale();
        set { if (renderDevice != null) renderDevice.sceneScale = value; }
    }

    /// <summary>The mode as the window system has it, not as last asked for.</summary>
    internal static WindowMode RealMode =>
        RL.IsWindowFullscreen() ? WindowMode.Fullscreen
        : RL.IsWindowState(ConfigFlags.BorderlessWindowMode) ? WindowMode.Borderless
        : WindowMode.Windowed;

    /// <summary>
    /// The saved placement where it still fits: a window whose monitor is gone (or that would hang off every
    /// monitor) is centred on the first one, and one larger than that monitor is shrunk to it.
    /// </summary>
    internal static WindowPlacement Fit(WindowPlacement saved, int defaultWidth, int defaultHeight)
    {
        int count = Math.Max(1, RL.GetMonitorCount());
        int w = saved.IsSet ? saved.Width : defaultWidth, h = saved.IsSet ? saved.Height : defaultHeight;
        if (saved.IsSet)
        {
            for (int m = 0; m < count; m++)
            {
                var origin = RL.GetMonitorPosition(m);
                int mx = (int)origin.X, my = (int)origin.Y, mw = RL.GetMonitorWidth(m), mh = RL.GetMonitorHeight(m);
                // The title bar's stretch must be on this monitor for the player to grab it.
                bool grabbable = saved.X + 64 > mx && saved.X < mx + mw - 64 && saved.Y >= my - 8 && saved.Y < my + mh - 64;
                if (!grabbable) continue;
                return saved with { Width = Math.Clamp(w, WindowPlacement.MinWidth, Math.Max(WindowPlacement.MinWidth, mw)), Height = Math.Clamp(h, WindowPlacement.MinHeight, Math.Max(WindowPlacement.MinHeight, mh)) };
            }
        }
        return Centred(0, w, h);
    }

    private static WindowPlacement Centred(int monitor, int w, int h)
    {
        var origin = RL.GetMonitorPosition(monitor);
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return new WindowPlacement(0, 0, w, h);
        w = Math.Clamp(w, WindowPlacement.MinWidth, Math.Max(WindowPlacement.MinWidth, mw));
        h = Math.Clamp(h, WindowPlacement.MinHeight, Math.Max(WindowPlacement.MinHeight, mh));
        return new WindowPlacement((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2, w, h);
    }

    internal static void Place(WindowPlacement p)
    {
        if (!p.IsSet) return;
        RL.SetWindowSize(p.Width, p.Height);
        RL.SetWindowPosition(p.X, p.Y);
    }

    internal static void MoveToMonitor(int monitor)
    {
        if (monitor > 0 && monitor < RL.GetMonitorCount() && RL.GetCurrentMonitor() != monitor) RL.SetWindowMonitor(monitor);
    }

    internal static void EnterFullscreen(int monitor)
    {
        RL.SetWindowSize(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        RL.ToggleFullscreen();
    }
}
