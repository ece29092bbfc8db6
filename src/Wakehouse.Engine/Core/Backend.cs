namespace Wakehouse.Engine.Core;

/// <summary>
/// What the runtime needs of the machine it runs on: a view of some pixel size, events pumped once a
/// frame, and a place to present. Devices (drawing, input, audio, the display, the window) are services the
/// backend offers by interface; everything else reaches them through the runtime's
/// <see cref="ServiceContainer"/>, never by asking or casting the backend.
/// </summary>
public interface IBackend : IDisposable
{
    string Name { get; }

    /// <summary>True when nothing is drawn or heard (tests, benchmarks, CI).</summary>
    bool IsHeadless { get; }

    /// <summary>Size of the view in pixels.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Start of a frame: pump window events and poll devices.</summary>
    void BeginFrame();

    /// <summary>Called before the systems render: start drawing the frame.</summary>
    void BeginDraw();

    /// <summary>Called after the systems rendered: present the frame.</summary>
    void EndDraw();

    /// <summary>Writes what was presented last to a PNG file; false when the backend cannot.</summary>
    bool SaveScreenshot(string path);

    /// <summary>A device or service of the backend (a render device, an input device, an audio device, the window), or null. Only <see cref="ServiceContainer.Find{T}"/> asks.</summary>
    T? GetService<T>() where T : class;

    /// <summary>Puts a device or service in place of the backend's own (a scripted input device for a bot).</summary>
    void AddService<T>(T service) where T : class;
}

/// <summary>No window, no sound: frames are stepped by the caller with whatever frame time it likes.</summary>
public class HeadlessBackend : IBackend
{
    private readonly Dictionary<Type, object> services = new();

    public HeadlessBackend(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public string Name => "headless";
    public bool IsHeadless => true;
    public int Width { get; set; }
    public int Height { get; set; }
    public bool CloseRequested { get; set; }
    public int FramesPresented { get; private set; }

    public virtual void BeginFrame() { }
    public virtual void BeginDraw() { }
    public virtual void EndDraw() => FramesPresented++;
    public virtual bool SaveScreenshot(string path) => false;

    /// <summary>Lets a test or an engine system install a device stand-in.</summary>
    public void AddService<T>(T service) where T : class => services[typeof(T)] = service;

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public virtual void Dispose() { }
}
