using Wakehouse.Bake.Drawing;
namespace Wakehouse.Bake.Art;
public static class Textures
{
    public static IReadOnlyList<(string Name, Func<Canvas> Make)> All { get; } = [];
}
