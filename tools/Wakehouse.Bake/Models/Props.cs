

namespace Wakehouse.Bake.Models;

/// <summary>Every modelled mesh the bake writes to Meshes/, by file name.</summary>
public static class Props
{
    public static IReadOnlyList<(string Name, Func<byte[]> Make)> All { get; } =
    [
        ("Enemy", Enemy.BodyFile),
        ("Enemy eyes", Enemy.EyesFile),
    ];


}
