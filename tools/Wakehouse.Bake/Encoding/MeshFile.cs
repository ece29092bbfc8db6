using System.Buffers.Binary;
using System.Numerics;
using Wakehouse.Bake.Models;

namespace Wakehouse.Bake.Encoding;

/// <summary>A bone of a baked skeleton: its name, its parent (-1 for the root) and its rest offset from the parent.</summary>
public sealed record Bone(string Name, int Parent, Vector3 Offset);

/// <summary>
/// Writes the game's mesh files: "WHM1", vertex and index counts, flags (1 colours, 2 skin), then
/// positions, normals, texture coordinates, colours, indices and, for a figure, its bones and four
/// weights a vertex. Little-endian throughout, so the bytes are the same on every machine.
/// </summary>
public static class MeshFile
{
    public static byte[] Encode(MeshBuilder m, IReadOnlyList<Bone>? skeleton = null)
    {
        bool colours = m.Colours.Any(c => c != Vector4.One);
        int flags = (colours ? 1 : 0) | (skeleton != null ? 2 : 0);
        var o = new MemoryStream();
        var b = new byte[4];
        void Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(b, v); o.Write(b); }
        void Float(float v) { BinaryPrimitives.WriteSingleLittleEndian(b, v); o.Write(b); }
        void Vec3(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }
        static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

        o.Write("WHM1"u8);
        Int(m.VertexCount);
        Int(m.Indices.Count);
        Int(flags);
        foreach (var p in m.Positions) Vec3(p);
        foreach (var n in m.Normals) Vec3(n);
        foreach (var t in m.Uvs) { Float(t.X); Float(t.Y); }
        if (colours)
            foreach (var c in m.Colours) { o.WriteByte(Byte(c.X)); o.WriteByte(Byte(c.Y)); o.WriteByte(Byte(c.Z)); o.WriteByte(Byte(c.W)); }
        foreach (var i in m.Indices) Int(i);
        if (skeleton != null)
        {
            Int(skeleton.Count);
            foreach (var bone in skeleton)
            {
                var name = System.Text.Encoding.UTF8.GetBytes(bone.Name);
                o.WriteByte((byte)name.Length);
                o.Write(name);
                Int(bone.Parent);
                Vec3(bone.Offset);
            }
            foreach (var w in m.Weights) { o.WriteByte(w.B0); o.WriteByte(w.B1); o.WriteByte(w.B2); o.WriteByte(w.B3); }
            foreach (var w in m.Weights)
            {
                float sum = w.W0 + w.W1 + w.W2 + w.W3;
                Float(w.W0 / sum); Float(w.W1 / sum); Float(w.W2 / sum); Float(w.W3 / sum);
            }
        }
        return o.ToArray();
    }
}
