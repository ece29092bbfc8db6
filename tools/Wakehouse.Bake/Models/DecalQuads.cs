using System.Numerics;
using Wakehouse.Bake.Art;

namespace Wakehouse.Bake.Models;

/// <summary>
/// The quads the house's marks are drawn on: a 1 × 1 square facing -z (as the engine's quad does, so a
/// mark on a wall is turned like a picture hung there), its picture one cell of the marks' sheet. The scene
/// fits each to the size the mark should be; " flipped" quads show their cell mirrored left to right, so a
/// corner's grime can lie either side of the corner.
/// </summary>
public static class DecalQuads
{
    public static IReadOnlyList<(string Name, Func<MeshBuilder> Make)> All { get; } =
        Decals.Cells.SelectMany(c => new (string, Func<MeshBuilder>)[]
        {
            ("Decal " + c.Name, () => Quad(c.X, c.Y, c.W, c.H, flipped: false)),
            ("Decal " + c.Name + " flipped", () => Quad(c.X, c.Y, c.W, c.H, flipped: true)),
        }).ToList();

    static MeshBuilder Quad(int x, int y, int w, int h, bool flipped)
    {
        var m = new MeshBuilder();
        // Picture rows count down from the sheet's top; texture coordinates count up.
        float u0 = x / (float)Decals.Size, u1 = (x + w) / (float)Decals.Size;
        float v0 = 1f - (y + h) / (float)Decals.Size, v1 = 1f - y / (float)Decals.Size;
        if (flipped) (u0, u1) = (u1, u0);
        var n = -Vector3.UnitZ;
        int a = m.Vertex(new(-0.5f, -0.5f, 0), n, new(u0, v0));
        int b = m.Vertex(new(-0.5f, 0.5f, 0), n, new(u0, v1));
        int c = m.Vertex(new(0.5f, 0.5f, 0), n, new(u1, v1));
        int d = m.Vertex(new(0.5f, -0.5f, 0), n, new(u1, v0));
        m.Quad(a, b, c, d, n);
        return m;
    }
}
