using Wakehouse.Engine.Core;
using Wakehouse.Engine.Scenes;

namespace Wakehouse.Engine.Physics;

/// <summary>
/// A trigger volume that calls scene-set bindings as something walks in or out: the level designer's way
/// to start a timeline, show a label or put the player back without code. With <see cref="tag"/> set,
/// only colliders of that tag count.
/// </summary>
public sealed class TriggerEvents : Behaviour
{
    public string tag = "";
    public BindingList onEnter = new();
    public BindingList onExit = new();

    private bool Counts(Collider other) => tag.Length == 0 || other.Tag == tag;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (Counts(other)) onEnter.Invoke();
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (Counts(other)) onExit.Invoke();
    }
}
