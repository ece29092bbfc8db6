using System.Numerics;
using Wakehouse.Effects;

namespace Wakehouse.Tests.Effects;

/// <summary>
/// A headless camera at the origin looking down +z (60° field of view) carrying the flare renderer,
/// and helpers to hang lamps with launchers in front of it and read back what was drawn.
/// </summary>
public sealed class FlareWorld : IDisposable
{
    public const float Frame = 1 / 60f;

    public readonly HeadlessBackend Backend;
    public readonly Runtime Runtime;
    public readonly HeadlessRenderDevice Device;
    public readonly Camera Camera;
    public readonly URPLensFlare Flare;
    public readonly Material Material = new() { name = "Flare", blend = BlendMode.Additive, unlit = true };

    public FlareWorld(int width = 1280, int height = 720, float fadeoutTime = 0.0001f, Vector3? cameraPosition = null)
    {
        Log.Echo = false;
        Log.Clear();
        Backend = new HeadlessBackend(width, height);
        Device = HeadlessRenderDevice.Install(Backend);
        Runtime = new Runtime(Backend, Wakehouse.Platform.PlatformComposition.WithEngine);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = cameraPosition ?? Vector3.Zero;
        Camera = cam.AddComponent<Camera>();
        Flare = cam.AddComponent<URPLensFlare>();
        Flare.material = Material;
        Flare.fadeoutTime = fadeoutTime;
    }

    /// <summary>The 512×512 2×2 sheet.</summary>
    public static Texture Sheet2x2 => Resources.Load<Texture>("Lensflare/Flare2x2")!;

    public static SpriteData Block(float offset = 1, float w = 0.5f, float h = 0.5f, float scale = 1, bool rotate = false,
                                   bool lightColor = false, Color? color = null) => new()
                                   {
                                       block = new Rect(0, 0, w, h),
                                       scale = scale,
                                       offset = offset,
                                       useRotation = rotate,
                                       useLightColor = lightColor,
                                       color = color ?? Color.White,
                                   };

    public static URPFlareAsset Asset(params SpriteData[] blocks) => new()
    {
        flareSprite = Sheet2x2,
        spriteBlocks = blocks.ToList(),
    };

    /// <summary>A lamp with a light and a launcher, switched on once its fields are set.</summary>
    public URPFlareLauncher Lamp(Vector3 position, URPFlareAsset asset, string name = "Lamp", Action<URPFlareLauncher, Light>? setUp = null)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.Transform.Position = position;
        var light = obj.AddComponent<Light>();
        var launcher = obj.AddComponent<URPFlareLauncher>();
        launcher.asset = asset;
        setUp?.Invoke(launcher, light);
        obj.SetActive(true);
        return launcher;
    }

    /// <summary>A solid box standing in the way.</summary>
    public SceneObject Wall(Vector3 centre, Vector3 size)
    {
        var obj = new SceneObject("Wall");
        obj.Transform.Position = centre;
        obj.AddComponent<BoxCollider>().size = size;
        return obj;
    }

    /// <summary>The world point that shows at a screen pixel, at a depth in front of the camera.</summary>
    public Vector3 AtScreen(float x, float y, float depth) => Camera.ScreenToWorldPoint(new Vector3(x, y, depth));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    /// <summary>The flare meshes drawn in the last frame, in submission order.</summary>
    public List<DrawItem> FlareDraws => Device.Draws.Where(d => d.Source == "DrawMesh").ToList();

    /// <summary>The vertices of a drawn flare mesh back on the screen, in pixels.</summary>
    public Vector2[] ScreenCorners(DrawItem draw) =>
        draw.Mesh.vertices.Select(v =>
        {
            var s = Camera.WorldToScreenPoint(Vector3.Transform(v, draw.World));
            return new Vector2(s.X, s.Y);
        }).ToArray();

    public void Dispose() => Runtime.Dispose();
}
