using System.Numerics;
using System.Text.Json;
using Wakehouse.Engine;
using ELight = Wakehouse.Engine.Light;

namespace Wakehouse.Bake.Light;

/// <summary>How finely and how long the light is baked.</summary>
public sealed record LightBakeSettings
{
    /// <summary>Lightmap texels per metre of surface.</summary>
    public float TexelsPerMetre { get; init; } = 6f;
    /// <summary>An atlas wider or taller than this bakes its batch coarser instead.</summary>
    public int MaxAtlasSize { get; init; } = 1024;
    /// <summary>Rays from a texel to points on each lamp's bulb: more makes smoother soft shadows.</summary>
    public int ShadowSamples { get; init; } = 12;
    /// <summary>Rays from a texel over its hemisphere, for its ambient occlusion and the light bounced onto it.</summary>
    public int HemisphereSamples { get; init; } = 32;
    /// <summary>How near a surface must be to darken a texel's ambient light.</summary>
    public float OcclusionDistance { get; init; } = 0.6f;
    public float ProbeSpacing { get; init; } = 1.25f;
    public int ProbeRays { get; init; } = 96;
}

/// <summary>
/// Bakes a loaded scene's light: every static renderer's lightmap charts (the engine's own layout) packed
/// into one atlas per static batch; per texel the direct light of every baked lamp, shadowed by the static
/// geometry with soft edges from the bulb's size, ambient light darkened by nearby surfaces, and one bounce
/// of the lamps' light off the surfaces around; then light probes on a grid for what moves. Every random
/// number comes from a seed made of the texel's or probe's own index and the work is cut into fixed blocks,
/// so the same scene bakes to the same bytes on any number of threads.
/// </summary>
public static class LightBaker
{
    private const float SurfaceOffset = 0.01f;
    private const int BlockSize = 256;

    /// <summary>One lamp as the bake sees it.</summary>
    private readonly record struct Lamp(LightType Type, Vector3 Position, Vector3 Direction, Vector3 Colour, float Range, float Radius, float CosOuter, float CosInner);

    /// <summary>A surface the rays can land on: its reflectance and, when lightmapped, its chart.</summary>
    private sealed class Surface
    {
        public Vector3 Albedo;
        public LightmapCharts.Chart? Chart;
        public int Atlas = -1, X, Y; // the chart's corner in its atlas
        public Vector3[] Direct = Array.Empty<Vector3>();
        public Vector3[] Final = Array.Empty<Vector3>();
        /// <summary>The switchable lamp's share, kept apart: its direct light, then with its bounce.</summary>
        public Vector3[] LayerDirect = Array.Empty<Vector3>();
        public Vector3[] LayerFinal = Array.Empty<Vector3>();
        public bool[] Covered = Array.Empty<bool>();
        public Vector3[] Points = Array.Empty<Vector3>();
    }

    public sealed record Result(LightmapIndex Index, IReadOnlyList<(string File, byte[] Bytes)> Files)
    {
        /// <summary>The irradiance baked at a texel of an atlas (decoded from the picture).</summary>
        public Vector3 Irradiance(int atlas, int x, int y, bool layer = false)
        {
            var file = layer ? Index.Atlases[atlas].Layer : Index.Atlases[atlas].File;
            if (file == null) return Vector3.Zero;
            var png = Files.First(f => f.File == file).Bytes;
            var tex = Png.Decode(png);
            int i = (y * tex.Width + x) * 4;
            float D(byte b) { float c = b / 255f; return c * c * LightmapIndex.Range; }
            return new Vector3(D(tex.Pixels[i]), D(tex.Pixels[i + 1]), D(tex.Pixels[i + 2]));
        }

        /// <summary>The irradiance baked for a point on a renderer's face that looks along <paramref name="normal"/>.</summary>
        public Vector3 IrradianceAt(MeshRenderer r, Vector3 point, Vector3 normal, bool layer = false)
        {
            var entry = Index.Renderers.Single(e => e.Path == LightmapIndex.KeyOf(r));
            var charts = LightmapCharts.Build(r.sharedMesh!, r.Transform.LocalToWorld, entry.TexelsPerMetre);
            var chart = charts.Charts.OrderByDescending(c => Vector3.Dot(c.Normal, normal)).ThenBy(c => MathF.Abs(Vector3.Dot(point - c.Origin, c.Normal))).First();
            var t = chart.TexelOf(point);
            return Irradiance(entry.Atlas, entry.Rect[0] + chart.X + (int)t.X, entry.Rect[1] + chart.Y + (int)t.Y, layer);
        }
    }

    /// <summary>Bakes <paramref name="scene"/>, which must be loaded in <paramref name="runtime"/> (a headless one).</summary>
    public static Result Bake(Runtime runtime, Scene scene, LightBakeSettings? settings = null)
    {
        settings ??= new LightBakeSettings();
        var render = runtime.GetSystem<RenderSystem>();
        render.UseBakedLight = false;
        // Static things that some chapters hide at the start (and others show) are baked too, or a chapter
        // that shows them would find the bake stale: everything static is shown for the bake.
        ShowEverythingStatic(scene);
        // The lamps as the scene sets them: the frame below runs behaviours too, and a flicker would
        // otherwise bake whatever intensity it happened to be at (and a different one every bake).
        var authored = ELight.All.ToDictionary(l => l, l => l.intensity);
        float Intensity(ELight l) => authored.TryGetValue(l, out var i) ? i : l.intensity;
        // One frame builds the static batches the way the game will.
        runtime.Step(1 / 60f);

        // One atlas per material, cell and floor: the batches the game draws may split one by room, and
        // every piece of it keeps to the one atlas.
        var batches = render.LightmapGroups(scene).Where(b => b.Renderers.Count > 0)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ThenBy(b => LightmapIndex.KeyOf(b.Renderers[0]), StringComparer.Ordinal).ToList();
        var index = new LightmapIndex { Scene = scene.Name, TexelsPerMetre = settings.TexelsPerMetre };
        var surfaces = new List<Surface>();
        var triangles = new List<RayScene.Triangle>();
        var atlasSizes = new List<(int W, int H)>();

        // Layout: charts per renderer, renderers into their group's atlas.
        foreach (var batch in batches)
        {
            float density = settings.TexelsPerMetre;
            List<(MeshRenderer R, LightmapCharts C, int X, int Y)> placed;
            (int W, int H) size;
            while (true)
            {
                var laid = batch.Renderers.Where(r => r.sharedMesh != null)
                    .Select(r => (R: r, C: LightmapCharts.Build(r.sharedMesh!, r.Transform.LocalToWorld, density), X: 0, Y: 0)).ToList();
                var slots = laid.Select(l => new int[2]).ToArray();
                size = LightmapCharts.Pack(Enumerable.Range(0, laid.Count).ToList(), i => (laid[i].C.Width, laid[i].C.Height), (i, x, y) => { slots[i][0] = x; slots[i][1] = y; });
                placed = laid.Select((l, i) => (l.R, l.C, slots[i][0], slots[i][1])).ToList();
                if (Math.Max(size.W, size.H) <= settings.MaxAtlasSize || density < 0.5f) break;
                density *= 0.75f;
            }
            int atlas = index.Atlases.Count;
            index.Atlases.Add(new LightmapIndex.Atlas { File = $"atlas-{atlas}.png", Batch = batch.Name, Width = size.W, Height = size.H });
            atlasSizes.Add(size);
            foreach (var (r, charts, x, y) in placed)
            {
                index.Renderers.Add(new LightmapIndex.Entry
                {
                    Path = LightmapIndex.KeyOf(r),
                    Atlas = atlas,
                    Rect = [x, y, charts.Width, charts.Height],
                    Signature = LightmapIndex.SignatureOf(r),
                    TexelsPerMetre = density,
                });
                var albedo = AlbedoOf(r.sharedMaterial);
                bool blocks = Occludes(r.sharedMaterial);
                foreach (var chart in charts.Charts)
                {
                    var s = new Surface { Albedo = albedo, Chart = chart, Atlas = atlas, X = x + chart.X, Y = y + chart.Y };
                    int id = surfaces.Count;
                    surfaces.Add(s);
                    if (blocks)
                        foreach (var (a, b, c) in chart.Triangles) triangles.Add(new RayScene.Triangle(a, b, c, chart.Normal, id));
                }
            }
        }
        // Static renderers too big to merge are drawn (and probe-lit) on their own, but still cast shadows.
        var batched = batches.SelectMany(b => b.Renderers).ToHashSet();
        foreach (var r in MeshRenderer.All)
        {
            if (!r.isStatic || r.SceneObject.Scene != scene || batched.Contains(r) || r.sharedMesh == null || !Occludes(r.sharedMaterial)) continue;
            int id = surfaces.Count;
            surfaces.Add(new Surface { Albedo = AlbedoOf(r.sharedMaterial) });
            AddTriangles(r, id, triangles);
        }
        var rays = new RayScene(triangles);

        bool Bakeable(ELight l) => l.SceneObject.Scene == scene && l.IsActiveAndEnabled && l.type != LightType.Directional && Intensity(l) > 0;
        var lamps = ELight.All.Where(l => l.baked && !l.bakedLayer && Bakeable(l))
            .OrderBy(l => LightmapIndex.KeyOf(l.SceneObject), StringComparer.Ordinal).ToList();
        index.Lights = lamps.Select(l => LightmapIndex.KeyOf(l.SceneObject)).ToList();
        var lampData = lamps.Select(l => ToLamp(l, Intensity(l))).ToArray();
        // The switchable lamp (a fire): its light goes into layers of its own, and not into the probes.
        var layered = ELight.All.Where(l => l.bakedLayer && Bakeable(l)).Select(l => (Lamp: l, Key: LightmapIndex.KeyOf(l.SceneObject))).ToList();
        if (layered.Count > 1)
            throw new InvalidOperationException($"Scene '{scene.Name}' has {layered.Count} lamps marked bakedLayer ({string.Join(", ", layered.Select(l => l.Key).Order(StringComparer.Ordinal))}); a scene can bake one.");
        Lamp[] layerData = layered.Count == 1 ? [ToLamp(layered[0].Lamp, Intensity(layered[0].Lamp))] : [];
        if (layered.Count == 1) index.Layer = new LightmapIndex.LayerLamp { Light = layered[0].Key, Intensity = Intensity(layered[0].Lamp) };
        var ambientColour = scene.Roots.Select(o => o.GetComponentInChildren<RenderSettings>()).FirstOrDefault(s => s != null)?.ambientLight ?? new Color(0.05f, 0.05f, 0.06f);
        var ambient = new Vector3(ambientColour.r, ambientColour.g, ambientColour.b);

        // Every lightmapped texel, in a fixed order: which surface, which texel.
        var lit = surfaces.Where(s => s.Chart != null).ToList();
        var texels = new List<(Surface S, int I)>();
        foreach (var s in lit)
        {
            var c = s.Chart!;
            int n = c.Width * c.Height;
            s.Direct = new Vector3[n];
            s.Final = new Vector3[n];
            s.LayerDirect = new Vector3[layerData.Length > 0 ? n : 0];
            s.LayerFinal = new Vector3[layerData.Length > 0 ? n : 0];
            s.Covered = new bool[n];
            s.Points = new Vector3[n];
            for (int i = 0; i < n; i++)
                if (SamplePoint(c, i % c.Width, i / c.Width, out var p))
                {
                    s.Covered[i] = true;
                    s.Points[i] = p + c.Normal * SurfaceOffset;
                    texels.Add((s, i));
                }
        }
        var occlusion = new float[texels.Count];

        // Direct light and ambient occlusion.
        ForBlocks(texels.Count, t =>
        {
            var (s, i) = texels[t];
            var rng = new Rng((uint)t * 2654435761u + 17u);
            s.Direct[i] = Direct(rays, lampData, s.Points[i], s.Chart!.Normal, settings.ShadowSamples, ref rng);
            if (layerData.Length == 0) return;
            var layerRng = new Rng((uint)t * 2654435761u + 29u);
            s.LayerDirect[i] = Direct(rays, layerData, s.Points[i], s.Chart!.Normal, settings.ShadowSamples, ref layerRng);
        });
        // One bounce: what the lamps lit round the texel, reflected onto it; the same rays give the occlusion.
        var bounce = new Vector3[texels.Count];
        var layerBounce = new Vector3[layerData.Length > 0 ? texels.Count : 0];
        ForBlocks(texels.Count, t =>
        {
            var (s, i) = texels[t];
            var rng = new Rng((uint)t * 2246822519u + 101u);
            var n = s.Chart!.Normal;
            var (u, v) = Basis(n);
            Vector3 gathered = Vector3.Zero, gatheredLayer = Vector3.Zero;
            float open = 0;
            int count = settings.HemisphereSamples;
            for (int k = 0; k < count; k++)
            {
                var dir = CosineSample(n, u, v, (k + rng.Next()) / count, rng.Next());
                var hit = rays.Nearest(s.Points[i], dir, 12f);
                if (hit is not { } h) { open += 1; continue; }
                open += MathF.Min(1f, h.Distance / settings.OcclusionDistance);
                if (h.Back) continue;
                var target = surfaces[rays[h.Triangle].Surface];
                var at = s.Points[i] + dir * h.Distance;
                gathered += target.Albedo * LookUp(target, at, target.Direct);
                if (layerBounce.Length > 0) gatheredLayer += target.Albedo * LookUp(target, at, target.LayerDirect);
            }
            bounce[t] = gathered / count;
            if (layerBounce.Length > 0) layerBounce[t] = gatheredLayer / count;
            occlusion[t] = open / count;
        });
        for (int t = 0; t < texels.Count; t++)
        {
            var (s, i) = texels[t];
            s.Final[i] = s.Direct[i] + bounce[t] + ambient * occlusion[t];
            if (layerBounce.Length > 0) s.LayerFinal[i] = s.LayerDirect[i] + layerBounce[t];
        }
        foreach (var s in lit)
        {
            Dilate(s, s.Final);
            if (layerData.Length > 0) Dilate(s, s.LayerFinal);
        }

        var files = new List<(string, byte[])>();
        for (int a = 0; a < atlasSizes.Count; a++)
        {
            var (w, h) = atlasSizes[a];
            files.Add((index.Atlases[a].File, Png.Encode(w, h, AtlasPixels(a, w, h, lit, s => s.Final, out _))));
            if (layerData.Length == 0) continue;
            // Only atlases the switchable lamp reaches get a layer: the others draw without one.
            var layerPixels = AtlasPixels(a, w, h, lit, s => s.LayerFinal, out bool any);
            if (!any) continue;
            index.Atlases[a].Layer = $"atlas-{a}-layer.png";
            files.Add((index.Atlases[a].Layer!, Png.Encode(w, h, layerPixels)));
        }

        var grid = ProbeGrid(scene, surfaces, settings.ProbeSpacing);
        var probeBytes = BakeProbes(grid, rays, surfaces, lampData, ambient, settings);
        index.Probes = grid;
        files.Add((grid.File, probeBytes));
        files.Add((LightmapIndex.FileName, System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(index, LightmapIndex.Json).ReplaceLineEndings("\n") + "\n")));
        return new Result(index, files);
    }

    /// <summary>An atlas's texels from each of its charts' values; <paramref name="any"/>: some texel is not black.</summary>
    private static byte[] AtlasPixels(int atlas, int w, int h, List<Surface> lit, Func<Surface, Vector3[]> values, out bool any)
    {
        var px = new byte[w * h * 4];
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        any = false;
        foreach (var s in lit)
        {
            if (s.Atlas != atlas) continue;
            var c = s.Chart!;
            var v = values(s);
            for (int y = 0; y < c.Height; y++)
                for (int x = 0; x < c.Width; x++)
                {
                    var e = v[y * c.Width + x];
                    int o = ((s.Y + y) * w + s.X + x) * 4;
                    px[o] = Encode(e.X); px[o + 1] = Encode(e.Y); px[o + 2] = Encode(e.Z);
                    any |= (px[o] | px[o + 1] | px[o + 2]) != 0;
                }
        }
        return px;
    }

    private static void ShowEverythingStatic(Scene scene)
    {
        var stack = new Stack<SceneObject>(scene.Roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!o.ActiveInHierarchy && o.GetComponent<MeshRenderer>() is { isStatic: true })
                for (var up = o; up != null; up = up.Parent) if (!up.ActiveSelf) up.SetActive(true);
            for (int i = 0; i < o.ChildCount; i++) stack.Push(o.GetChild(i));
        }
    }

    /// <summary>Writes a bake's files into a folder, replacing the folder's old bake.</summary>
    public static void Write(string folder, Result result)
    {
        if (Directory.Exists(folder))
            foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
        Directory.CreateDirectory(folder);
        foreach (var (file, bytes) in result.Files) File.WriteAllBytes(Path.Combine(folder, file), bytes);
    }

    private static byte Encode(float e) => (byte)Math.Clamp((int)MathF.Round(MathF.Sqrt(Math.Clamp(e / LightmapIndex.Range, 0f, 1f)) * 255f), 0, 255);

    private static Lamp ToLamp(ELight l, float intensity)
    {
        float outer = Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f;
        float inner = l.innerSpotAngle >= 0 ? Math.Min(l.innerSpotAngle * 0.5f, outer) : outer * 0.75f;
        var c = l.color * intensity;
        return new Lamp(l.type, l.Transform.Position, Vector3.Normalize(l.Transform.Forward), new Vector3(c.r, c.g, c.b),
            MathF.Max(0.01f, l.range), MathF.Max(0, l.bakedRadius), MathF.Cos(outer * MathEx.Deg2Rad), MathF.Cos(inner * MathEx.Deg2Rad));
    }

    /// <summary>What a material reflects: its colour times its picture's average, kept below white so the bounce converges.</summary>
    private static Vector3 AlbedoOf(Material? m)
    {
        if (m == null) return new Vector3(0.5f);
        var c = new Vector3(m.color.r, m.color.g, m.color.b);
        if (m.mainTexture is { } t && t.Pixels.Length >= 4)
        {
            double r = 0, g = 0, b = 0;
            int n = t.Pixels.Length / 4;
            for (int i = 0; i < t.Pixels.Length; i += 4) { r += t.Pixels[i]; g += t.Pixels[i + 1]; b += t.Pixels[i + 2]; }
            c *= new Vector3((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255));
        }
        return Vector3.Min(c, new Vector3(0.85f));
    }

    /// <summary>Glass and glowing things (bulbs, flames) let the light through.</summary>
    private static bool Occludes(Material? m) => m != null && !m.IsTransparent && !m.unlit;

    private static void AddTriangles(MeshRenderer r, int surface, List<RayScene.Triangle> into)
    {
        var mesh = r.sharedMesh!;
        var world = r.Transform.LocalToWorld;
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = Vector3.Transform(v[t[i]], world);
            var b = Vector3.Transform(v[t[i + 1]], world);
            var c = Vector3.Transform(v[t[i + 2]], world);
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-16f) continue;
            if (world.GetDeterminant() < 0) n = -n;
            into.Add(new RayScene.Triangle(a, b, c, Vector3.Normalize(n), surface));
        }
    }

    /// <summary>
    /// Where a texel samples its light: its centre when that lies on one of the chart's triangles (or
    /// within a texel of one, pulled onto it), so light is never sampled off the face; false when the texel
    /// is wholly off the chart's triangles.
    /// </summary>
    private static bool SamplePoint(LightmapCharts.Chart c, int x, int y, out Vector3 p)
    {
        var centre = new Vector2(x + 0.5f, y + 0.5f);
        float best = float.MaxValue;
        var bestPoint = Vector2.Zero;
        foreach (var (a, b, cc) in c.Triangles)
        {
            var q = Closest(centre, c.TexelOf(a), c.TexelOf(b), c.TexelOf(cc));
            float d = Vector2.DistanceSquared(q, centre);
            if (d < best) { best = d; bestPoint = q; }
        }
        // Pull a point on the edge a little inside, so its rays do not start in the neighbouring wall.
        var inside = bestPoint + (centre - bestPoint) * 0f;
        p = c.Origin + c.U * ((inside.X - LightmapCharts.Border) / c.Scale) + c.V * ((inside.Y - LightmapCharts.Border) / c.Scale);
        return best <= 1.0f;
    }

    private static Vector2 Closest(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Inside (either winding) is itself; else the nearest point on the three edges.
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        if (!(neg && pos)) return p;
        var q1 = OnSegment(p, a, b);
        var q2 = OnSegment(p, b, c);
        var q3 = OnSegment(p, c, a);
        var best = q1;
        if (Vector2.DistanceSquared(q2, p) < Vector2.DistanceSquared(best, p)) best = q2;
        if (Vector2.DistanceSquared(q3, p) < Vector2.DistanceSquared(best, p)) best = q3;
        // A whisker inside the triangle, so the point lies on the face rather than on its rim.
        var centroid = (a + b + c) / 3f;
        return best + Vector2.Normalize(centroid - best + new Vector2(1e-6f)) * 0.05f;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static Vector2 OnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1);
        return a + ab * t;
    }

    /// <summary>The lamps' light on a point facing <paramref name="n"/>: colour, falloff, cone, and how much of each bulb it can see.</summary>
    private static Vector3 Direct(RayScene rays, Lamp[] lamps, Vector3 p, Vector3 n, int samples, ref Rng rng)
    {
        var sum = Vector3.Zero;
        foreach (var lamp in lamps)
        {
            float att = Attenuation(lamp, p, out var l, out _);
            if (att <= 0) continue;
            float ndl = n == Vector3.Zero ? 1f : Vector3.Dot(n, l);
            if (ndl <= 0) continue;
            float seen = Visibility(rays, lamp, p, samples, ref rng);
            sum += lamp.Colour * (att * ndl * seen);
        }
        return sum;
    }

    /// <summary>The runtime lights' falloff (so baked and live lamps look alike) and the direction to the lamp.</summary>
    private static float Attenuation(in Lamp lamp, Vector3 p, out Vector3 toLamp, out float dist)
    {
        var d = lamp.Position - p;
        dist = d.Length();
        toLamp = d / MathF.Max(dist, 1e-4f);
        if (dist >= lamp.Range) return 0;
        float x = dist / lamp.Range;
        float window = Math.Clamp(1f - x * x * x * x, 0f, 1f);
        float att = window * window / (1f + 0.09f * dist * dist);
        if (lamp.Type == LightType.Spot)
        {
            float c = Vector3.Dot(-toLamp, lamp.Direction);
            float t = Math.Clamp((c - lamp.CosOuter) / MathF.Max(lamp.CosInner - lamp.CosOuter, 1e-4f), 0, 1);
            att *= t * t * (3 - 2 * t);
        }
        return att;
    }

    /// <summary>The share of rays to points spread over the bulb that reach it: soft shadow edges.</summary>
    private static float Visibility(RayScene rays, in Lamp lamp, Vector3 p, int samples, ref Rng rng)
    {
        int clear = 0;
        for (int k = 0; k < samples; k++)
        {
            var target = lamp.Position + SpherePoint((k + rng.Next()) / samples, rng.Next()) * lamp.Radius;
            var d = target - p;
            float dist = d.Length();
            if (dist < 1e-4f) { clear++; continue; }
            if (!rays.Blocked(p, d / dist, dist - 0.02f)) clear++;
        }
        return clear / (float)samples;
    }

    /// <summary>A point on the unit sphere from two numbers in [0, 1).</summary>
    private static Vector3 SpherePoint(float a, float b)
    {
        float z = 1 - 2 * a;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        float phi = 2 * MathF.PI * b;
        return new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
    }

    private static (Vector3 U, Vector3 V) Basis(Vector3 n)
    {
        var up = MathF.Abs(n.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(up, n));
        return (u, Vector3.Cross(n, u));
    }

    private static Vector3 CosineSample(Vector3 n, Vector3 u, Vector3 v, float a, float b)
    {
        float r = MathF.Sqrt(a);
        float phi = 2 * MathF.PI * b;
        float x = r * MathF.Cos(phi), y = r * MathF.Sin(phi);
        float z = MathF.Sqrt(MathF.Max(0, 1 - a));
        return Vector3.Normalize(u * x + v * y + n * z);
    }

    /// <summary>The baked value at a world point of a surface (its nearest texel); a surface with no chart reflects nothing.</summary>
    private static Vector3 LookUp(Surface s, Vector3 p, Vector3[] values)
    {
        if (s.Chart is not { } c || values.Length == 0) return Vector3.Zero;
        var t = c.TexelOf(p);
        int x = Math.Clamp((int)t.X, 0, c.Width - 1), y = Math.Clamp((int)t.Y, 0, c.Height - 1);
        return values[y * c.Width + x];
    }

    /// <summary>Texels off the chart's triangles take their lit neighbours' light, so filtering at an edge does not bleed black.</summary>
    private static void Dilate(Surface s, Vector3[] values)
    {
        var c = s.Chart!;
        var filled = (bool[])s.Covered.Clone();
        for (int pass = 0; pass < 3; pass++)
        {
            var next = (bool[])filled.Clone();
            for (int y = 0; y < c.Height; y++)
                for (int x = 0; x < c.Width; x++)
                {
                    int i = y * c.Width + x;
                    if (filled[i]) continue;
                    var sum = Vector3.Zero;
                    int n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx, yy = y + dy;
                            if (xx < 0 || yy < 0 || xx >= c.Width || yy >= c.Height) continue;
                            int j = yy * c.Width + xx;
                            if (!filled[j]) continue;
                            sum += values[j];
                            n++;
                        }
                    if (n == 0) continue;
                    values[i] = sum / n;
                    next[i] = true;
                }
            filled = next;
        }
    }

    /// <summary>The probe grid: the scene's culling zones (or its static geometry) with a probe every <paramref name="spacing"/> metres.</summary>
    private static LightmapIndex.ProbeGrid ProbeGrid(Scene scene, List<Surface> surfaces, float spacing)
    {
        Bounds? box = null;
        foreach (var z in CullingZone.All)
        {
            if (z.SceneObject.Scene != scene) continue;
            var b = z.Box;
            if (box is { } have) { have.Encapsulate(b); box = have; } else box = b;
        }
        if (box == null)
        {
            foreach (var s in surfaces)
            {
                if (s.Chart == null) continue;
                foreach (var (a, b, c) in s.Chart.Triangles)
                {
                    var t = Bounds.FromMinMax(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
                    if (box is { } have) { have.Encapsulate(t); box = have; } else box = t;
                }
            }
        }
        var bb = box ?? new Bounds(Vector3.Zero, Vector3.One);
        var count = Vector3.Max(Vector3.One, new Vector3(MathF.Ceiling(bb.size.X / spacing) + 1, MathF.Ceiling(bb.size.Y / spacing) + 1, MathF.Ceiling(bb.size.Z / spacing) + 1));
        return new LightmapIndex.ProbeGrid
        {
            File = "probes.bin",
            Origin = [bb.min.X, bb.min.Y, bb.min.Z],
            Spacing = spacing,
            Count = [(int)count.X, (int)count.Y, (int)count.Z],
        };
    }

    /// <summary>
    /// Each probe's irradiance as a + b·n: the lamps it sees directly, and the lit surfaces all round it
    /// (the lightmaps' light reflected by their colour). A probe that stands in a wall or outside the
    /// house is marked unusable.
    /// </summary>
    private static byte[] BakeProbes(LightmapIndex.ProbeGrid g, RayScene rays, List<Surface> surfaces, Lamp[] lamps, Vector3 ambient, LightBakeSettings settings)
    {
        int nx = g.Count[0], ny = g.Count[1], nz = g.Count[2];
        int total = nx * ny * nz;
        var data = new float[total * 13];
        var origin = new Vector3(g.Origin[0], g.Origin[1], g.Origin[2]);
        int rayCount = settings.ProbeRays;
        var dirs = new Vector3[rayCount];
        // Spread evenly over the sphere (a golden-angle spiral): the same directions for every probe.
        for (int k = 0; k < rayCount; k++) dirs[k] = SpherePoint((k + 0.5f) / rayCount, (k * 0.618034f) % 1f);
        ForBlocks(total, p =>
        {
            int x = p % nx, y = p / nx % ny, z = p / (nx * ny);
            var at = origin + new Vector3(x, y, z) * g.Spacing;
            var rng = new Rng((uint)p * 3266489917u + 7u);
            var a = Vector3.Zero;
            Span<Vector3> b = stackalloc Vector3[3];
            int back = 0, open = 0;
            foreach (var d in dirs)
            {
                var hit = rays.Nearest(at, d, 40f);
                Vector3 radiance;
                if (hit is not { } h) { radiance = ambient; open++; }
                else if (h.Back) { back++; continue; }
                else
                {
                    var s = surfaces[rays[h.Triangle].Surface];
                    radiance = s.Albedo * LookUp(s, at + d * h.Distance, s.Final);
                }
                a += radiance;
                b[0] += d * radiance.X; b[1] += d * radiance.Y; b[2] += d * radiance.Z;
            }
            a /= rayCount;
            for (int c = 0; c < 3; c++) b[c] *= 2f / rayCount;
            foreach (var lamp in lamps)
            {
                float att = Attenuation(lamp, at, out var l, out _);
                if (att <= 0) continue;
                float seen = Visibility(rays, lamp, at, 6, ref rng);
                var e = lamp.Colour * (att * seen);
                a += e * 0.25f;
                b[0] += l * (e.X * 0.5f); b[1] += l * (e.Y * 0.5f); b[2] += l * (e.Z * 0.5f);
            }
            int o = p * 13;
            // Unusable: inside a wall (its rays meet the insides of faces), or outside the house (under the
            // basement floor, over the roof: much of its sky is empty), where it would darken what it lights.
            data[o] = back > rayCount / 6 || open > rayCount * 2 / 5 ? 0f : 1f;
            data[o + 1] = a.X; data[o + 2] = b[0].X; data[o + 3] = b[0].Y; data[o + 4] = b[0].Z;
            data[o + 5] = a.Y; data[o + 6] = b[1].X; data[o + 7] = b[1].Y; data[o + 8] = b[1].Z;
            data[o + 9] = a.Z; data[o + 10] = b[2].X; data[o + 11] = b[2].Y; data[o + 12] = b[2].Z;
        });
        var bytes = new byte[data.Length * 4];
        for (int i = 0; i < data.Length; i++) BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), data[i]); // little-endian on every machine we ship
        return bytes;
    }

    /// <summary>Runs <paramref name="work"/> for 0..count-1 in fixed blocks on the thread pool; each item's result depends only on its index.</summary>
    private static void ForBlocks(int count, Action<int> work)
    {
        int blocks = (count + BlockSize - 1) / BlockSize;
        Parallel.For(0, blocks, b =>
        {
            int end = Math.Min(count, (b + 1) * BlockSize);
            for (int i = b * BlockSize; i < end; i++) work(i);
        });
    }

    /// <summary>A small seeded generator (xorshift), so a texel's samples are the same every bake.</summary>
    private struct Rng(uint seed)
    {
        private uint state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) * (1f / 16777216f);
        }
    }
}
