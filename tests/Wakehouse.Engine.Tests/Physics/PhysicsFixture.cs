using System.Numerics;

namespace Wakehouse.Engine.Tests.Physics;

/// <summary>Builds small worlds of boxes and capsules, and records what the physics tells objects.</summary>
internal static class World
{
    public static BoxCollider Box(string name, Vector3 center, Vector3 size, bool trigger = false, int layer = 0, string tag = "Untagged")
    {
        var o = new SceneObject(name) { Layer = layer, Tag = tag };
        o.Transform.Position = center;
        var b = o.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return b;
    }

    /// <summary>A 2-unit player capsule with its origin at the feet, like the game's.</summary>
    public static CharacterController Player(Vector3 feet, string tag = "Player")
    {
        var o = new SceneObject("Player") { Tag = tag };
        o.Transform.Position = feet;
        var cc = o.AddComponent<CharacterController>();
        cc.center = new Vector3(0, 1, 0);
        cc.height = 2f;
        cc.radius = 0.5f;
        return cc;
    }

    /// <summary>A floor whose top is at y = 0.</summary>
    public static BoxCollider Floor(float size = 40f) => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));
}

internal sealed class Recorder : Behaviour
{
    public readonly List<string> Events = new();
    protected override void OnTriggerEnter(Collider other) => Events.Add($"enter {other.Tag}");
    protected override void OnTriggerExit(Collider other) => Events.Add($"exit {other.Tag}");
    protected override void OnTapped() => Events.Add("tapped");
}

/// <summary>Moves a character controller by a fixed velocity plus gravity every frame, as the player's controller does.</summary>
internal sealed class Walker : Behaviour
{
    public Vector3 Velocity;
    public float Vertical = -2f;
    protected override void Update()
    {
        var cc = GetComponent<CharacterController>()!;
        cc.Move((Velocity + new Vector3(0, Vertical, 0)) * Time.DeltaTime);
    }
}
