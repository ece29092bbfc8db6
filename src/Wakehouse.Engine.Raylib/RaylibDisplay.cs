using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Wakehouse.Engine.Raylib;

/// <summary>
/// The window's focus and minimised state and its picture settings. The frame cap is Raylib's own wait
/// at the end of the present, so it holds whether or not vertical sync does anything (it does nothing on
/// a virtual display such as Xvfb).
/// </summary>
internal sealed class RaylibDisplay : IDisplay
{
    private readonly RaylibBackend backend;
    private WindowMode mode = WindowMode.Windowed;

    public RaylibDisplay(RaylibBackend backend) => this.backend = backend;

    public bool IsFocused => RL.IsWindowFocused();
    public bool IsMinimized => RL.IsWindowMinimized();

    public void SetFrameCap(int fps, bool vsync)
    {
        if (vsync) RL.SetWindowState(ConfigFlags.VSyncHint);
        else RL.ClearWindowState(ConfigFlags.VSyncHint);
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
        get => mode;
        set
        {
            if (value == mode) return;
            // Back to a window first, so each mode starts from the same place.
            if (mode == WindowMode.Fullscreen) RaylibBackend.LeaveFullscreen();
            else if (mode == WindowMode.Borderless) RL.ToggleBorderlessWindowed();
            mode = value;
            if (mode == WindowMode.Fullscreen) RaylibBackend.EnterFullscreen();
            else if (mode == WindowMode.Borderless) RL.ToggleBorderlessWindowed();
        }
    }
}

public sealed partial class RaylibBackend
{
    private RaylibDisplay? display;

    private void InitDisplay()
    {
        display = new RaylibDisplay(this);
        AddService<IDisplay>(display);
        // Until the settings say otherwise: vertical sync, and 60 frames a second where it does nothing.
        display.SetFrameCap(60, vsync: true);
    }

    internal float SceneScaleNow
    {
        get => renderDevice?.sceneScale ?? SceneScale();
        set { if (renderDevice != null) renderDevice.sceneScale = value; }
    }

    internal static void EnterFullscreen()
    {
        int monitor = RL.GetCurrentMonitor();
        RL.SetWindowSize(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        RL.ToggleFullscreen();
    }

    internal static void LeaveFullscreen()
    {
        RL.ToggleFullscreen();
        RL.SetWindowSize(1280, 720);
    }
}
