namespace Wakehouse.Engine;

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

    /// <summary>A service the runtime keeps, else one the backend offers (a device, the window), else null.</summary>
    public T? Find<T>() where T : class =>
        services.TryGetValue(typeof(T), out var s) ? (T)s : runtime.Backend.GetService<T>();
}
