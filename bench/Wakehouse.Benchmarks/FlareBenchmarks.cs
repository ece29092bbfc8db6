using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wakehouse.Effects;

namespace Wakehouse.Benchmarks;

/// <summary>The lens flares of sixteen lamps in view: projection, occlusion ray, block layout and the meshes.</summary>
[MemoryDiagnoser]
public class FlareBenchmarks
{
    private const int Lights = 16;
    private Runtime runtime = null!;
    private URPLensFlare flare = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = Scenes.Empty();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        flare = cam.AddComponent<URPLensFlare>();
        flare.material = new Material { name = "Flare", blend = BlendMode.Additive, unlit = true };
        flare.fadeoutTime = 0.5f;
        var sheet = Resources.Load<Texture>("Lensflare/Flare2x2");
        // Six blocks along the line, some turning with the light, as the house's lamps have.
        var asset = new URPFlareAsset { flareSprite = sheet, fadeWithScale = true, fadeWithAlpha = true };
        float[] offsets = { 1f, 0.6f, 0.2f, -0.3f, -0.7f, -1.2f };
        for (int k = 0; k < offsets.Length; k++)
            asset.spriteBlocks.Add(new SpriteData
            {
                block = new Rect(k % 2 * 0.5f, k / 2 % 2 * 0.5f, 0.5f, 0.5f),
                offset = offsets[k],
                scale = 0.3f + 0.1f * k,
                useRotation = k % 2 == 1,
                useLightColor = true,
                color = Color.White,
            });
        for (int i = 0; i < Lights; i++)
        {
            var lamp = new SceneObject("Lamp " + i);
            lamp.SetActive(false);
            lamp.Transform.Position = new Vector3(-6 + i % 4 * 4, -3 + i / 4 * 2, 10 + i % 3);
            lamp.AddComponent<Light>().color = new Color(1f, 0.7f, 0.42f);
            lamp.AddComponent<URPFlareLauncher>().asset = asset;
            lamp.SetActive(true);
        }
        for (int i = 0; i < 30; i++) runtime.Step(1 / 60f); // every flare faded in
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    /// <summary>What the flare renderer does per frame for each light, then the meshes of all of them.</summary>
    [Benchmark]
    public void BuildSixteenFlares()
    {
        for (int i = 0; i < flare.lightSource.Count; i++)
        {
            var state = flare.flareDatas[i];
            flare.GetSourceCoordinate(ref state, i);
            flare.CheckIn(ref state, i);
            flare.CalculateMeshData(ref state, i);
            flare.flareDatas[i] = state;
        }
        flare.CreateMesh();
    }
}
