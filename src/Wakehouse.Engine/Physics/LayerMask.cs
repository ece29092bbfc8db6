namespace Wakehouse.Engine;

/// <summary>
/// A set of layers as a bit mask (bit <c>1 &lt;&lt; layer</c>). Converts to and from int; in a scene file
/// it is written <c>{ "value": 256 }</c>.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    // The built-in layers' names; a runtime names its user layers itself (SetLayerName).
    private static string? BuiltIn(int layer) => layer switch
    {
        0 => "Default",
        1 => "TransparentFX",
        2 => "Ignore Raycast",
        4 => "Water",
        5 => "UI",
        _ => null,
    };

    private sealed class Named : RuntimeService
    {
        public readonly string?[] Names = Enumerable.Range(0, 32).Select(BuiltIn).ToArray();
    }

    private static string?[] Names => Runtime.Current?.Services.Get<Named>().Names ?? Enumerable.Range(0, 32).Select(BuiltIn).ToArray();

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => (uint)layer < 32 && (value & (1 << layer)) != 0;

    /// <summary>Names a user layer (8..31) for <see cref="NameToLayer"/> and <see cref="GetMask"/>.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0..31");
        Runtime.Require().Services.Get<Named>().Names[layer] = name;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        var names = Names;
        for (int i = 0; i < 32; i++)
            if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer)
    {
        if ((uint)layer >= 32) return "";
        return Names[layer] ?? "";
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override readonly int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}
