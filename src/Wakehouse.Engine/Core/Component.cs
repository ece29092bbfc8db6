using Wakehouse.Engine.Physics;

namespace Wakehouse.Engine.Core;

/// <summary>
/// A part of a scene object. The runtime calls the hooks a component overrides:
/// <list type="bullet">
/// <item><see cref="Awake"/> once, when the object first becomes active (after a whole scene is built);</item>
/// <item><see cref="OnEnable"/>/<see cref="OnDisable"/> when the component becomes live or stops being live
/// (enabled and its object active in the hierarchy);</item>
/// <item><see cref="Start"/> once, before the first <see cref="Update"/>;</item>
/// <item><see cref="FixedUpdate"/> every physics step, <see cref="Update"/> every frame,
/// <see cref="LateUpdate"/> at the end of every frame;</item>
/// <item><see cref="OnTapped"/>, <see cref="OnTriggerEnter"/>, <see cref="OnTriggerExit"/> on input and physics events;</item>
/// <item><see cref="OnDestroy"/> once, when it or its object is destroyed.</item>
/// </list>
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken;
    internal bool Live;
    internal bool Started;
    internal bool StartQueued;
    internal int UpdateSlot = -1;
    internal int FixedSlot = -1;
    internal int LateSlot = -1;

    /// <summary>The component's own switch; it runs only while enabled and its object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed) return;
            enabled = value;
            Runtime.Require().RefreshLive(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal void SetEnabledSilently(bool value) => enabled = value;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>The player tapped (pressed and released over) a collider of this object.</summary>
    protected internal virtual void OnTapped() { }

    /// <summary>A collider entered a trigger volume of this object (or this object's collider entered one).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A collider left a trigger volume of this object (or this object's collider left one).</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}
