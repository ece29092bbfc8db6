/*
 * Checks the game's art assets against the rules that rendering and animation depend on. Scene and
 * mesh names are gathered from the asset folders, so a new file is tested without being added
 * here. Scenes are loaded in a headless runtime and their renderers searched for missing materials
 * and meshes, while meshes have the winding of their triangles compared with their normals. The
 * remaining tests open the game scene and examine the enemy: its size, the order of its bones, and
 * whether its clips pose them as keyed.
 */
using System.Numerics;
using Wakehouse.Game;

namespace Wakehouse.Tests.Content;

/// <summary>The art the scenes draw: every renderer has something to draw it with, and the enemy's figure and clips fit together.</summary>
public sealed class ArtContentTests
{
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        // Ordinal sorting gives the same test order on every machine. The file build.json sits
        // among the scenes but is left out, so it is never loaded as one.
        foreach (var f in Directory.GetFiles(Path.Combine(Repo.Assets, "Scenes"), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            if (Path.GetFileName(f) != "build.json") data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_renderer_in_the_scene_names_a_material_and_a_mesh_that_exist(string scene)
    {
        Log.Echo = false;
        // The log is searched for loading complaints further down, so lines from earlier tests
        // must be gone first.
        Log.Clear();
        using var runtime = new Runtime(new HeadlessBackend(), GameComposition.All, assetsRoot: Repo.Assets);
        // The source and the build list have to be in place before a scene can be loaded by name.
        runtime.Scenes.Source = new FileSceneSource(runtime);
        runtime.Scenes.SetBuildList(FileSceneSource.ReadBuildList(runtime.Assets));
        runtime.Scenes.LoadNow(scene);
        runtime.Step(1 / 60f);

        // Findings are collected rather than asserted one at a time, so a single failure names
        // every broken object in the scene.
        var wrong = new List<string>();
        foreach (var r in SceneObject.FindObjectsOfType<MeshRenderer>(includeInactive: true))
        {
            if (r.sharedMaterial == null) wrong.Add($"{r.SceneObject.Path}: no material");
            // The pattern rejects a missing mesh as well as one without vertices.
            if (r.sharedMesh is not { vertexCount: > 0 }) wrong.Add($"{r.SceneObject.Path}: no mesh '{r.mesh}'");
        }
        foreach (var s in SceneObject.FindObjectsOfType<SkinnedMeshRenderer>(includeInactive: true))
        {
            if (s.material == null) wrong.Add($"{s.SceneObject.Path}: skinned, no material");
            if (s.mesh?.Skin == null) wrong.Add($"{s.SceneObject.Path}: skinned, no mesh with a skeleton");
        }
        // Catches references that failed while loading but left no gap on a renderer found above.
        wrong.AddRange(Log.Lines.Where(l => l.Text.Contains("Material not found") || l.Text.Contains("unknown mesh") || l.Text.Contains("Resource"))
            .Select(l => l.Text));
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    public static TheoryData<string> Meshes()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(Repo.Assets, "Resources", "Meshes"), "*.mesh").Order(StringComparer.Ordinal))
            data.Add("Meshes/" + Path.GetFileNameWithoutExtension(f));
        // This mesh is generated in code and has no file for the search above to find.
        data.Add("bevelBox");
        return data;
    }

    /// <summary>
    /// A triangle wound the wrong way is culled from the side it should show: the prop has a hole
    /// where the light should catch it. Every triangle's front must face the way its normals do.
    /// </summary>
    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_modelled_triangle_faces_the_way_its_normals_do(string path)
    {
        using var runtime = new Runtime(new HeadlessBackend(), GameComposition.All, assetsRoot: Repo.Assets);
        var mesh = path == "bevelBox" ? PrimitiveMeshes.BevelBox(new Vector3(2f, 0.18f, 0.05f)) : runtime.Resources.Load<MeshAsset>(path)!.Mesh;
        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        int wrong = 0;
        // The index array holds three entries for each triangle.
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points out of the front: corners (0,0,0), (1,0,0),
            // (0,1,0) give (0,0,1). Only the sign of the dot product below matters, so the three
            // normals are added without averaging.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The cross product of a triangle with almost no area has no dependable direction, so
            // its sign would mean nothing.
            if (face.LengthSquared() < 1e-14f) continue; // a sliver at a pole
            if (Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) < 0) wrong++;
        }
        // Allows one wrong triangle in every 200, rounded down: a mesh of 1000 may have 5, and one
        // with fewer than 200 may have none.
        Assert.True(wrong <= t.Length / 3 / 200, $"{path}: {wrong} of {t.Length / 3} triangles face away from their normals");
    }

    [Fact]
    public void The_enemy_is_a_tall_thin_figure_of_a_few_thousand_triangles()
    {
        using var run = new GameSceneRun(1);
        var body = run.At("/Enemy/Body/Figure").GetComponent<SkinnedMeshRenderer>()!;
        var mesh = body.mesh!.Mesh;
        Assert.InRange(mesh.triangles.Length / 3, 2000, 8000);
        var size = mesh.bounds.size;
        Assert.InRange(size.Y, 2.3f, 2.8f);
        Assert.InRange(size.X, 0.3f, 0.8f); // arms hang at its sides
        Assert.InRange(mesh.bounds.min.Y, -0.05f, 0.05f); // it stands on the floor
        var eyes = run.At("/Enemy/Body/Figure/Eyes").GetComponent<SkinnedMeshRenderer>()!;
        // The eyes, and the cloth below, must list the same bones in the same order as the body,
        // or they would come away from it when it moves.
        Assert.Equal(body.Bones, eyes.Bones);
        var cloth = run.At("/Enemy/Body/Figure/Cloth").GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(body.Bones, cloth.Bones);
        Assert.True(cloth.material!.doubleSided, "the shroud shows its inside through the rips");

        // The bones clips and code name keep their places; the jaw and the fingers come after them.
        string[] first =
        [
            "Hips", "Spine", "Chest", "Neck", "Head", "ShoulderL", "UpperArmL", "ForearmL", "HandL", "ShoulderR", "UpperArmR",
            "ForearmR", "HandR", "ThighL", "ShinL", "FootL", "ThighR", "ShinR", "FootR",
        ];
        var names = body.Bones.Select(b => b.SceneObject.Name).ToArray();
        // Position in the list matters as well as the name: new bones may only follow these, so
        // the indices of the first nineteen stay as they are.
        Assert.Equal(first, names.Take(first.Length));
        Assert.Equal(["Jaw", "FingersL", "FingertipsL", "FingersR", "FingertipsR"], names.Skip(first.Length));
        Assert.InRange(names.Length, 1, SkinPalette.MaxBones); // bent on the GPU
    }

    /// <summary>A bone one clip moves and the next leaves alone keeps the pose it was left in: every clip holds them all.</summary>
    [Fact]
    public void Every_clip_of_the_enemy_keys_every_bone_any_of_its_clips_moves()
    {
        using var run = new GameSceneRun(1);
        var clips = run.At("/Enemy").GetComponent<Animator>()!.states.Select(s => s.clip!).ToList();
        // Turns each keyed axis into a text of path, property and axis, ending for instance in
        // "position.y". Axes without a curve are left out, so two clips match only when they key
        // the same axes of the same bones.
        static IEnumerable<string> Keys(AnimationClip c) => c.curves.SelectMany(k =>
            new[] { ('x', k.x), ('y', k.y), ('z', k.z) }.Where(a => a.Item2 != null).Select(a => $"{k.path} {k.property}.{a.Item1}"));
        // The union over all clips. Each clip's own set lies within it, so the comparison below
        // can fail only through something the clip lacks, and the message lists just that.
        var all = clips.SelectMany(Keys).ToHashSet();
        foreach (var clip in clips)
            Assert.True(all.SetEquals(Keys(clip)), $"{clip.name} leaves alone: {string.Join(", ", all.Except(Keys(clip)))}");
    }

    [Fact]
    public void Every_curve_of_the_enemys_clips_turns_a_bone_of_its_figure_to_the_keyed_angle()
    {
        using var run = new GameSceneRun(1);
        var enemy = run.At("/Enemy");
        // A set, because the test below asks only whether a curve's target belongs to the figure.
        var bones = run.At("/Enemy/Body/Figure").GetComponent<SkinnedMeshRenderer>()!.Bones.ToHashSet();
        var animator = enemy.GetComponent<Animator>()!;
        Assert.Equal(["New State", "mixamo_com", "Catch", "Idle"], animator.states.Select(s => s.name));
        foreach (var state in animator.states)
        {
            var clip = state.clip!;
            // Targets run parallel to the curves, one for each index. A path that leads nowhere
            // gives null, which the check below reports by its path.
            var targets = clip.ResolveTargets(enemy);
            for (int i = 0; i < clip.curves.Count; i++)
            {
                var c = clip.curves[i];
                var bone = targets[i]?.Transform;
                Assert.True(bone != null && bones.Contains(bone), $"{clip.name}: '{c.path}' is not a bone of the figure");
                // Each axis has its own key times, so the pose is checked at the keys of all
                // three, with all three axes evaluated each time.
                foreach (var curve in new[] { c.x, c.y, c.z })
                {
                    foreach (var key in curve?.Keys ?? [])
                    {
                        // The bone is reset before each sample, or a pose left from the previous
                        // key could pass for one that the clip had set.
                        bone!.LocalRotation = Quaternion.Identity;
                        bone.LocalPosition = Vector3.Zero;
                        clip.Sample(targets, key.time);
                        float t = key.time;
                        // An axis without a curve counts as zero, which matches the reset pose.
                        var keyed = new Vector3(c.x?.Evaluate(t) ?? 0, c.y?.Evaluate(t) ?? 0, c.z?.Evaluate(t) ?? 0);
                        // Curves other than position are taken as Euler angles. A quaternion and
                        // its negative are the same rotation, hence the absolute value. A dot
                        // product of 0.99999 allows about half a degree of difference.
                        bool posed = c.property == AnimatedProperty.position
                            ? Vector3.Distance(bone.LocalPosition, keyed) < 1e-4f
                            : MathF.Abs(Quaternion.Dot(bone.LocalRotation, MathEx.FromEuler(keyed))) > 0.99999f;
                        Assert.True(posed, $"{clip.name} {c.path} {c.property} at {t}: keyed {keyed}, posed {bone.LocalPosition} {MathEx.ToEuler(bone.LocalRotation)}");
                    }
                }
            }
        }
    }
}
