using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Wakehouse.Engine.Raylib;

/// <summary>
/// The desktop backend: a resizable Raylib window with its GL context, presenting each frame. The
/// drawing, input and audio devices live in partial files of this class, one per device; the window,
/// the frame and the screenshot live here. Must be created and used on the process's main thread.
/// </summary>
public sealed partial class RaylibBackend : IBackend, IWindow
{
    private readonly Dictionary<Type, object> services = new();
    private bool disposed;
    private string? screenshotRequest;

    /// <summary>The window's size when nothing is remembered.</summary>
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>
    /// Opens the window as <paramref name="start"/> says: hidden, put where it was (where that still is
    /// on a monitor), taken to its mode, and only then shown, so a saved fullscreen is fullscreen from the
    /// first frame the player sees (never a window the size of the screen). The title
    /// is also the window's X11 class, which the desktop entry names (StartupWMClass).
    /// </summary>
    public RaylibBackend(WindowStart start = default, string title = "Wakehouse")
    {
        RouteTrace();
        // Vertical sync from the start (the settings' default): set later, Raylib takes the window out of fullscreen.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (WantsAntialiasing()) flags |= ConfigFlags.Msaa4xHint;
        // Hidden until it is where and how it should be: the player never sees it arrive.
        RL.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        var saved = start.Windowed;
        RL.InitWindow(saved.IsSet ? saved.Width : DefaultWidth, saved.IsSet ? saved.Height : DefaultHeight, title);
        WindowOpened();
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?)");
        var windowed = Fit(saved, DefaultWidth, DefaultHeight);
        Place(windowed);
        if (start.Mode != WindowMode.Windowed)
        {
            MoveToMonitor(start.Monitor);
            if (start.Mode == WindowMode.Fullscreen) EnterFullscreen(start.Monitor);
            else RL.ToggleBorderlessWindowed();
        }
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (releases the pointer, opens the quit popup)
        RL.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        SetWindowIcon();
        try { InitRender(); }
        catch (ShaderException)
        {
            ShutdownRender();
            RL.CloseWindow();
            throw;
        }
        InitDisplay(start, windowed);
        InitInput();
        InitAudio();
        AddService<IWindow>(this);
    }

    /// <summary>The game's icon in the title bar and the task switcher (a window without one keeps the system's).</summary>
    private static unsafe void SetWindowIcon()
    {
        string file = System.IO.Path.Combine(AssetLocator.Locate(), "Resources", "Icon", "wakehouse.png");
        Texture icon;
        try { icon = Png.Load(file); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"No window icon: {e.Message}");
            return;
        }
        fixed (byte* pixels = icon.Pixels)
        {
            // The window system keeps its own copy of the pixels.
            RL.SetWindowIcon(new Raylib_cs.Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>
    /// Four-sample antialiasing when there is a graphics card to do it. Without one, GL is Mesa's software
    /// rasteriser, where it triples the cost of every frame: a machine like that would rather have the
    /// frames. WAKEHOUSE_MSAA=1 or 0 decides either way.
    /// </summary>
    private static bool WantsAntialiasing()
    {
        var env = Environment.GetEnvironmentVariable("WAKEHOUSE_MSAA");
        if (env == "0") return false;
        if (env == "1") return true;
        return !SoftwareGL;
    }

    public string Name => "raylib";
    public bool IsHeadless => false;
    public int Width => RL.GetRenderWidth();
    public int Height => RL.GetRenderHeight();
    public bool CloseRequested => RL.WindowShouldClose();

    public void AddService<T>(T service) where T : class => services[typeof(T)] = service;

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void BeginFrame() => display?.Follow();

    public void BeginDraw()
    {
        RL.BeginDrawing();
        renderDevice?.BeginFrame();
        if (renderDevice == null) ClearScreen();
        DrawFallbackIfNothingRenders();
    }

    public void EndDraw()
    {
        FinishScene(); // a frame without a HUD still shows its house
        renderDevice?.EnsureScreenCleared(); // a frame that drew nothing at all
        // Read the finished frame back before the swap: after it the back buffer's content is undefined.
        if (screenshotRequest != null)
        {
            Rlgl.DrawRenderBatchActive(); // the batch still holds the frame's last shapes
            LastScreenshotWritten = WriteScreenshot(screenshotRequest);
            screenshotRequest = null;
        }
        RL.EndDrawing();
    }

    /// <summary>Asks for the next frame to be written to a PNG as it is presented.</summary>
    public void RequestScreenshot(string path) => screenshotRequest = path;

    public bool LastScreenshotWritten { get; private set; }

    public string? LastScreenshotProblem { get; private set; }

    string IWindow.Renderer => Renderer;

    /// <summary>Reads back the frame presented last and writes it as a PNG.</summary>
    public bool SaveScreenshot(string path) => WriteScreenshot(path);

    private unsafe bool WriteScreenshot(string path)
    {
        LastScreenshotProblem = null;
        var image = RL.LoadImageFromScreen();
        try
        {
            int w = image.Width, h = image.Height;
            if (w <= 0 || h <= 0) { LastScreenshotProblem = "reading the frame back failed"; return false; }
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[w * h * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            bool writing = false;
            try
            {
                var full = System.IO.Path.GetFullPath(path);
                var dir = System.IO.Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var png = Png.Encode(w, h, pixels);
                writing = true;
                File.WriteAllBytes(full, png);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // A full disk or a folder taken away during the run: said by whoever asked, not a crash.
                LastScreenshotProblem = e.Message;
                if (writing) try { File.Delete(path); } catch (Exception d) when (d is IOException or UnauthorizedAccessException or ArgumentException) { }
                return false;
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ShutdownAudio();
        ShutdownRender();
        RL.CloseWindow();
    }

    // Device parts, each in its own file.
    partial void InitRender();
    partial void ShutdownRender();
    partial void InitInput();
    partial void InitAudio();
    partial void ShutdownAudio();

    internal static void ClearScreen() => RL.ClearBackground(new Raylib_cs.Color(5, 5, 8, 255));

    /// <summary>Until a render device is installed, a title card shows the window works.</summary>
    private void DrawFallbackIfNothingRenders()
    {
        if (RenderedLastFrame) return;
        renderDevice?.EnsureScreenCleared();
        int w = Width, h = Height;
        RL.DrawRectangleGradientV(0, 0, w, h, new Raylib_cs.Color(10, 10, 16, 255), new Raylib_cs.Color(40, 12, 12, 255));
        const string title = "WAKEHOUSE";
        int size = Math.Max(24, h / 8);
        int tw = RL.MeasureText(title, size);
        RL.DrawText(title, (w - tw) / 2, h / 2 - size, size, new Raylib_cs.Color(200, 190, 170, 255));
        const string sub = "the house is waking";
        int ss = Math.Max(12, h / 30);
        RL.DrawText(sub, (w - RL.MeasureText(sub, ss)) / 2, h / 2 + ss, ss, new Raylib_cs.Color(140, 60, 60, 255));
    }
}
