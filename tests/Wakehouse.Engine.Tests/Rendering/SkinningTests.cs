/*
 * Checks that a skinned mesh follows its bones, that the processor's and the shader's ways of
 * bending it agree, and that a mesh file either decodes or is refused with a reason. The pose
 * tests make a HeadlessWorld first, have Rig bind the two-bone Arm to a figure, turn bones, then
 * run frames or call Skin and compare vertices in the figure's own space. The file tests pass
 * OneTriangle's bytes, whole or damaged, to MeshAsset.Decode. No state is shared between tests, as
 * Arm, Rig and OneTriangle build afresh on each call.
 */
using System.Buffers.Binary;
using System.Numerics;
using Wakehouse.Engine.Tests.Core;

namespace Wakehouse.Engine.Tests.Rendering;

public sealed class SkinningTests
{
    /// <summary>
    /// A two-bone arm one metre long: "Upper" at the origin, "Lower" a metre up. One vertex rides each
    /// bone and one sits on the elbow, shared half and half.
    /// </summary>
    private static MeshAsset Arm()
    {
        var mesh = new Mesh
        {
            vertices = [new(0.1f, 0.5f, 0), new(0.1f, 1.5f, 0), new(0.1f, 1f, 0)],
            normals = [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX],
            triangles = [0, 1, 2],
        };
        // Indices and weights run four slots to a vertex, so vertex 2 owns slots 8 to 11: bones 0
        // and 1 at 0.5 each. Unused slots name bone 0 with weight 0 and add nothing. A parent of
        // -1 marks the root.
        var skin = new Skin(["Upper", "Lower"], [-1, 0], [Vector3.Zero, new(0, 1, 0)],
            boneIndices: [0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0],
            weights: [1, 0, 0, 0, 1, 0, 0, 0, 0.5f, 0.5f, 0, 0]);
        return new MeshAsset(mesh, skin);
    }

    private static SkinnedMeshRenderer Rig(MeshAsset asset)
    {
        var figure = new SceneObject("Figure");
        var r = figure.AddComponent<SkinnedMeshRenderer>();
        // The mesh goes in before Bind, which makes the bones from its skin; callers use Bones as
        // soon as Rig returns, before any frame has run.
        r.mesh = asset;
        r.Bind();
        return r;
    }

    [Fact]
    public void At_zero_rotation_the_skinned_mesh_is_the_mesh_as_modelled()
    {
        using var w = new HeadlessWorld();
        var r = Rig(Arm());
        r.SceneObject.Transform.Position = new Vector3(5, 0, 2); // where the figure stands does not bend it
        w.Frames(1);

        Assert.Equal(["Upper", "Lower"], r.Bones.Select(b => b.SceneObject.Name));
        Assert.Equal(new Vector3(0, 1, 0), r.Bones[1].LocalPosition);
        Assert.Equal(r.Bones[0].SceneObject, r.Bones[1].SceneObject.Parent);
        // Exact equality holds only because skinned vertices are in the figure's space: had the
        // move to (5, 0, 2) leaked into them, each would be off by that much.
        Assert.Equal(Arm().Mesh.vertices, r.SkinnedMesh!.vertices);
        Assert.Same(r.SkinnedMesh, r.Output!.sharedMesh);
    }

    [Fact]
    public void A_vertex_moves_with_its_bone_and_a_shared_one_goes_half_way()
    {
        using var w = new HeadlessWorld();
        var r = Rig(Arm());
        var lower = r.Bones[1];
        lower.LocalRotation = MathEx.FromEuler(0, 0, 90); // the forearm swings up and across
        w.Frames(1);

        var v = r.SkinnedMesh!.vertices;
        Assert.Equal(new Vector3(0.1f, 0.5f, 0), v[0]); // on the upper arm: stays
        // The forearm vertex rests at (0.1, 1.5, 0) and its bone at (0, 1, 0), so in the bone's
        // space it is (0.1, 0.5, 0). The bone carries that to the world, and the figure's inverse
        // brings it back to mesh space.
        var expected = r.SceneObject.Transform.InverseTransformPoint(lower.TransformPoint(new Vector3(0.1f, 0.5f, 0)));
        Assert.True(Vector3.Distance(expected, v[1]) < 1e-5f, $"forearm vertex at {v[1]}, its bone carries it to {expected}");
        var elbow = (new Vector3(0.1f, 1f, 0) + r.SceneObject.Transform.InverseTransformPoint(lower.TransformPoint(new Vector3(0.1f, 0, 0)))) / 2;
        Assert.True(Vector3.Distance(elbow, v[2]) < 1e-5f, $"elbow vertex at {v[2]}, half way is {elbow}");
        Assert.True(MathF.Abs(r.SkinnedMesh.normals[1].Length() - 1f) < 1e-5f);

        lower.LocalRotation = Quaternion.Identity; // back to rest: back to the model
        w.Frames(1);
        // Would fail if a pose were bent from the last result instead of from the model, since the
        // quarter turn would then linger.
        Assert.Equal(Arm().Mesh.vertices, r.SkinnedMesh.vertices);
    }

    [Fact]
    public void A_second_renderer_on_the_same_skeleton_finds_its_bones_instead_of_making_more()
    {
        using var w = new HeadlessWorld();
        var body = Rig(Arm());
        var eyesObject = new SceneObject("Eyes");
        eyesObject.SetParent(body.SceneObject, worldPositionStays: false);
        var eyes = eyesObject.AddComponent<SkinnedMeshRenderer>();
        eyes.rootBone = body.SceneObject;
        eyes.mesh = Arm();
        eyes.Bind();

        // The eyes hang under the body and name it as rootBone before Bind, so the same two bones
        // must turn up. A second skeleton would also raise the child count below to three.
        Assert.Equal(body.Bones, eyes.Bones);
        Assert.Equal(2, body.SceneObject.ChildCount); // Eyes and Upper
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Skinning_a_new_pose_allocates_nothing(bool gpu)
    {
        using var w = new HeadlessWorld();
        var r = Rig(Arm());
        // Skinning once and running two frames before the count starts keeps buffers made on first
        // use out of the measurement.
        r.Skin(gpu);
        w.Frames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // A different angle on each pass gives Skin a changed pose to work on, so a shortcut
            // for an unmoved skeleton cannot pass the test.
            r.Bones[1].LocalRotation = MathEx.FromEuler(0, 0, i);
            r.Skin(gpu);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>The surface shader's vertex stage, line for line: blend the bones' rows by weight, then dot.</summary>
    private static (Vector3 Position, Vector3 Normal) AsTheShaderBends(ReadOnlySpan<Vector4> bones, Mesh m, int v)
    {
        Vector4 x = default, y = default, z = default;
        for (int k = 0; k < 4; k++)
        {
            // A bone takes three consecutive rows, one for each output coordinate, so bone 1
            // starts at row 3. The row's fourth component is the shift, which the 1 appended to
            // the position below switches on.
            int b = m.boneIndices[v * 4 + k] * 3;
            float wt = m.boneWeights[v * 4 + k];
            x += bones[b] * wt;
            y += bones[b + 1] * wt;
            z += bones[b + 2] * wt;
        }
        var p = new Vector4(m.vertices[v], 1);
        var n = m.normals[v];
        // Only the rows' first three components touch the normal, so bones turn it without
        // shifting it. Blending can change its length, hence the Normalize.
        var bent = new Vector3(Vector3.Dot(n, x.AsVector3()), Vector3.Dot(n, y.AsVector3()), Vector3.Dot(n, z.AsVector3()));
        return (new Vector3(Vector4.Dot(p, x), Vector4.Dot(p, y), Vector4.Dot(p, z)), Vector3.Normalize(bent));
    }

    [Fact]
    public void The_shaders_palette_bends_the_figure_where_the_processor_does_and_its_box_holds_it()
    {
        using var w = new HeadlessWorld();
        var cpu = Rig(Arm());
        var gpu = Rig(Arm());
        foreach (var r in new[] { cpu, gpu })
        {
            // Both figures stand moved and turned alike, so a palette that wrongly included the
            // figure's own placement would part from the processor's vertices.
            r.SceneObject.Transform.Position = new Vector3(3, 1, -2);
            r.SceneObject.Transform.Rotation = MathEx.FromEuler(10, 70, 0);
        }
        w.Runtime.GetSystem<SkinningSystem>().OnGpu = null; // headless: the processor's path unless asked
        (Vector3 upper, Vector3 lower)[] poses = [(new(0, 0, 0), new(0, 0, 0)), (new(0, 0, 35), new(0, 0, 90)), (new(-40, 20, 0), new(15, -60, 110))];
        foreach (var (upper, lower) in poses)
        {
            foreach (var r in new[] { cpu, gpu })
            {
                r.Bones[0].LocalRotation = MathEx.FromEuler(upper.X, upper.Y, upper.Z);
                r.Bones[1].LocalRotation = MathEx.FromEuler(lower.X, lower.Y, lower.Z);
            }
            cpu.Skin(gpu: false);
            gpu.Skin(gpu: true);

            Assert.Same(gpu.GpuMesh, gpu.Output!.sharedMesh);
            Assert.Equal(Arm().Mesh.vertices, gpu.GpuMesh!.vertices); // the shader's mesh stays as modelled
            Assert.Equal(2 * SkinPalette.RowsPerBone, gpu.Palette.Length);
            var box = gpu.GpuMesh.bounds;
            for (int v = 0; v < cpu.SkinnedMesh!.vertexCount; v++)
            {
                var (p, n) = AsTheShaderBends(gpu.Palette, gpu.GpuMesh, v);
                Assert.True(Vector3.Distance(cpu.SkinnedMesh.vertices[v], p) < 1e-5f, $"pose {upper}/{lower}, vertex {v}: shader {p}, processor {cpu.SkinnedMesh.vertices[v]}");
                Assert.True(Vector3.Distance(cpu.SkinnedMesh.normals[v], n) < 1e-5f, $"pose {upper}/{lower}, normal {v}: shader {n}, processor {cpu.SkinnedMesh.normals[v]}");
                // The box must hold the vertices as bent, not as modelled, or a posed limb could
                // be culled while in view. The slack only absorbs rounding.
                var e = box.extents + new Vector3(1e-5f);
                Assert.True(Vector3.Abs(p - box.center).X <= e.X && Vector3.Abs(p - box.center).Y <= e.Y && Vector3.Abs(p - box.center).Z <= e.Z,
                    $"vertex {v} at {p} lies outside the culling box {box.min}..{box.max}");
            }
        }

        // Back on the processor's path the renderer draws its own bent copy again, with no palette.
        gpu.Skin(gpu: false);
        Assert.Same(gpu.SkinnedMesh, gpu.Output!.sharedMesh);
        Assert.Equal(0, gpu.Palette.Length);
        Assert.Equal(cpu.SkinnedMesh!.vertices, gpu.SkinnedMesh!.vertices);
    }

    [Fact]
    public void A_clips_bone_curve_poses_the_bone_as_keyed_and_the_skin_follows()
    {
        using var w = new HeadlessWorld();
        var r = Rig(Arm());
        var anim = r.SceneObject.AddComponent<Engine.Animation.Animation>();
        var clip = new AnimationClip
        {
            name = "Wave",
            curves =
            {
                new AnimationCurveBinding
                {
                    // The path is walked from the object holding the Animation: Figure's child
                    // Upper, then Lower.
                    path = "Upper/Lower", property = AnimatedProperty.rotation,
                    z = new Curve(new Keyframe(0, 0), new Keyframe(0.5f, 40), new Keyframe(1, -30)),
                },
            },
        };
        anim.clips.Add(clip);
        anim.Play("Wave");
        w.Frames(1);
        // The first frame shows the clip at time 0. Thirty more must land on the key at 0.5, which
        // takes steps of a sixtieth of a second.
        Assert.Equal(0f, MathEx.ToEuler(r.Bones[1].LocalRotation).Z, 3);
        w.Frames(30);
        Assert.Equal(40f, MathEx.ToEuler(r.Bones[1].LocalRotation).Z, 2);
        // The skin must match the bone within the same frame, so skinning has to run after the
        // animation has posed it; the other order would leave the vertex a frame behind.
        var tip = r.SceneObject.Transform.InverseTransformPoint(r.Bones[1].TransformPoint(new Vector3(0.1f, 0.5f, 0)));
        Assert.True(Vector3.Distance(tip, r.SkinnedMesh!.vertices[1]) < 1e-5f);
        w.Frames(30);
        // The dot product is the cosine of half the angle between the two, so this allows about
        // half a degree, and it does not matter whether -30 would read back as 330.
        Assert.True(Quaternion.Dot(MathEx.FromEuler(0, 0, -30), r.Bones[1].LocalRotation) > 0.99999f, "the last key holds at the end");
    }

    // ---- the file ----

    /// <summary>The smallest skinned file: one triangle on one bone.</summary>
    private static byte[] OneTriangle()
    {
        // The layout is fixed by the order of writes: 16 bytes of header, 3 * 32 of vertex data,
        // 12 of triangle indices, 4 for the bone count, 21 for the bone, 12 of bone indices and 48
        // of weights, 209 in all. Damaged counts its offsets from this, so a change here must be
        // carried over there.
        var b = new List<byte>();
        void Int(int v) { var x = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(x, v); b.AddRange(x); }
        void Float(float v) { var x = new byte[4]; BinaryPrimitives.WriteSingleLittleEndian(x, v); b.AddRange(x); }
        b.AddRange("WHM1"u8.ToArray());
        Int(3); Int(3); Int(2);
        for (int i = 0; i < 3; i++) { Float(i); Float(0); Float(i == 2 ? 1 : 0); }
        for (int i = 0; i < 3; i++) { Float(0); Float(1); Float(0); }
        for (int i = 0; i < 6; i++) Float(0);
        Int(0); Int(1); Int(2);
        Int(1);
        b.Add(4); b.AddRange("Root"u8.ToArray()); Int(-1); Float(0); Float(0); Float(0);
        for (int i = 0; i < 12; i++) b.Add(0);
        for (int i = 0; i < 3; i++) { Float(1); Float(0); Float(0); Float(0); }
        return b.ToArray();
    }

    [Fact]
    public void A_mesh_file_reads_back_whole()
    {
        var asset = MeshAsset.Decode(OneTriangle());
        Assert.Equal(3, asset.Mesh.vertexCount);
        Assert.Equal([0, 1, 2], asset.Mesh.triangles);
        Assert.Equal(["Root"], asset.Skin!.Names);
    }

    /// <summary>
    /// Each row holds a label, the damage and a word the error must contain. Offset 112 is the
    /// first triangle index, set to 7 with only three vertices. Length - 60 is the first vertex's
    /// bone indices; little-endian 0x03000000 puts bone 3 in its fourth slot, refused although that
    /// slot's weight is 0. Length - 48 is its first weight, and 0.5 there leaves the sum at 0.5.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "cut short", f => f[..^5], "shorter" },
        { "a byte too many", f => [.. f, 0], "left over" },
        { "not a mesh", f => [(byte)'P', .. f[1..]], "WHM1" },
        { "an index past the vertices", f => Poke(f, 16 + 3 * 32, 7), "index" },
        { "a weight to a bone it lacks", f => Poke(f, f.Length - 48 - 12, 0x03000000), "bone" },
        { "weights that do not sum to one", f => PokeFloat(f, f.Length - 48, 0.5f), "sum" },
        { "a billion vertices", f => Poke(f, 4, 1_000_000_000), "vertices" },
    };

    private static byte[] Poke(byte[] f, int at, int value)
    {
        var c = (byte[])f.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(at), value);
        return c;
    }

    private static byte[] PokeFloat(byte[] f, int at, float value)
    {
        var c = (byte[])f.Clone();
        BinaryPrimitives.WriteSingleLittleEndian(c.AsSpan(at), value);
        return c;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_mesh_file_is_refused_with_the_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        // The name handed to Decode has to open the message, so that whoever reads it knows which
        // file is bad.
        var e = Assert.Throws<InvalidDataException>(() => MeshAsset.Decode(damage(OneTriangle()), "Arm.mesh"));
        Assert.Contains(reason, e.Message);
        Assert.StartsWith("Arm.mesh", e.Message);
        _ = what;
    }
}
