using Wakehouse.Bake.Drawing;
namespace Wakehouse.Bake.Art;
public static class Flares
{
    public static IReadOnlyList<(string Name, Func<Canvas> Make)> All { get; } = [];
}
