using Wakehouse.Engine.Audio;
using Wakehouse.Engine.Display;
using Wakehouse.Engine.Input;
using Wakehouse.Engine.Rendering;

namespace Wakehouse.Engine.Core;

/// <summary>
/// Something a runtime keeps one of that takes no part in the frame: a clock a test can set, the build
/// configuration read once per run, the link opener. Made on first use through <see cref="ServiceContainer.Get{T}"/>.
/// </summary>
public abstract class RuntimeService
{
    public Runtime Runtime { get; internal set; } = null!;
}

/// <summary>
/// A runtime's services, apart from its systems (which run in the frame, see <see cref="EngineComposition"/>).
/// What the runtime does not keep itself it asks the backend for, so a device or the window is found the
/// same way as a service.
/// </summary>
public sealed class ServiceContainer
{
    private readonly Runtime runtime;
    private readonly Dictionary<Type, object> services = new();

    internal ServiceContainer(Runtime runtime) => this.runtime = runtime;

    /// <summary>The runtime's service of this type, made on first use.</summary>
    public T Get<T>() where T : RuntimeService, new()
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T { Runtime = runtime };
        services[typeof(T)] = made;
        return made;
    }

    /// <summary>
    /// A service the runtime keeps, else one the backend offers (a device, the window), else null. This is
    /// the one way to the devices: systems, behaviours, drivers and the executable ask here, never the backend.
    /// </summary>
    public T? Find<T>() where T : class =>
        services.TryGetValue(typeof(T), out var s) ? (T)s : runtime.Backend.GetService<T>();

    /// <summary>
    /// Puts a device in place of the backend's own for the rest of the run (a scripted input device for a
    /// bot, a display a headless run reports on).
    /// </summary>
    public void Replace<T>(T device) where T : class => runtime.Backend.AddService(device);

    /// <summary>The keyboard, mouse, gamepad and touches; null when the backend has none (a test without hands).</summary>
    public IInputDevice? Input => Find<IInputDevice>();

    /// <summary>The window as the game sees it (focus, mode, frame cap, render scale); null without one.</summary>
    public IDisplay? Display => Find<IDisplay>();

    /// <summary>The window's picture (screenshots); null when nothing is drawn.</summary>
    public IWindow? Window => Find<IWindow>();

    /// <summary>The drawing device; null when nothing is drawn.</summary>
    public IRenderDevice? Render => Find<IRenderDevice>();

    /// <summary>The sound device; null when the game runs silent.</summary>
    public IAudioDevice? Audio => Find<IAudioDevice>();
}
