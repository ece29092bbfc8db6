namespace Wakehouse.Engine;

/// <summary>A collision volume on an object: solid, or a trigger volume that reports what enters and leaves it.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports crossings and does not block movement.</summary>
    public bool isTrigger;
}
