using System.Numerics;

namespace Wakehouse.World;

/// <summary>
/// A room as the house map knows it: its name and the box of floor it covers (centred on the object,
/// <see cref="size"/> across in x and z; y says which floor it is on). The walls, doors and stairs the
/// map draws come from the house itself; this only says what the space between them is called.
/// </summary>
public sealed class MapRoom : Component
{
    public string RoomName = "";
    public Vector3 size = new(4, 3, 4);

    /// <summary>True when a point stands on this room's floor area (within its height).</summary>
    public bool Holds(Vector3 p)
    {
        var c = Transform.Position;
        return MathF.Abs(p.X - c.X) <= size.X / 2 && MathF.Abs(p.Z - c.Z) <= size.Z / 2 && p.Y >= c.Y - 0.5f && p.Y < c.Y + size.Y - 0.5f;
    }
}
