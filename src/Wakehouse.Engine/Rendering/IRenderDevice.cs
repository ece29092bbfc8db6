using System.Numerics;
using Wakehouse.Engine.Cameras;
using Wakehouse.Engine.Core;
using Wakehouse.Engine.Resources;
using Wakehouse.Engine.UI;

namespace Wakehouse.Engine.Rendering;

/// <summary>
/// The drawing device a backend offers (reached through <see cref="ServiceContainer.Render"/>). Everything passed in is
/// in the engine's frame: left-handed world, +Z forward, screen pixels from the bottom-left. The device
/// converts to its graphics API at its own boundary.
/// </summary>
public interface IRenderDevice
{
    /// <summary>Draws one camera's view: clear, then the draws in the order given (solids first, then blended far to near).</summary>
    void RenderView(RenderView view);

    /// <summary>Draws the UI over everything, in the order given.</summary>
    void RenderUI(IReadOnlyList<UIDrawCommand> commands);

    /// <summary>Width in pixels of a run of text at a size; the UI lays text out with it.</summary>
    float MeasureText(FontAsset? font, float size, ReadOnlySpan<char> text);

    /// <summary>
    /// On: the views of a frame are drawn into a picture the device keeps, so that later frames can show
    /// it again (<see cref="ShowKeptViews"/>) instead of drawing them. The render system sets it each frame.
    /// </summary>
    bool KeepViews { get => false; set { } }

    /// <summary>
    /// Puts the picture kept of the views last drawn on screen again, for the UI to draw over. False when
    /// there is none that fits the window as it is now (nothing kept yet, the window resized, the render
    /// scale changed): the views must then be drawn.
    /// </summary>
    bool ShowKeptViews() => false;

    /// <summary>While a scene loads: sends a picture the HUD may draw to the device now rather than in the first frame that shows it.</summary>
    void Upload(Texture picture) { }

    /// <summary>Frees the device's copy of a mesh that will not be drawn again.</summary>
    void Release(Mesh mesh);

    /// <summary>
    /// Skinned figures are bent by the device's shader (a bone palette with each draw) rather than on the
    /// processor. A device that cannot, or a player who asked for the other path, says no.
    /// </summary>
    bool SkinsOnGpu => false;

    /// <summary>
    /// While a scene loads: builds and draws once, out of sight, every program and draw state in
    /// <paramref name="draws"/>, so the first frame that needs one does not wait for the driver to build it.
    /// <paramref name="view"/> carries the scene's fog and the player's brightness; <paramref name="uploads"/>
    /// are every draw the scene can make, whose meshes and pictures go to the device now rather than the
    /// first time they come into view.
    /// </summary>
    void WarmUp(RenderView view, IReadOnlyList<WarmDraw> draws, IReadOnlyList<DrawItem> uploads) { }
}

/// <summary>
/// A light as the shader sees it: colour already times intensity. <see cref="Shadow"/>: the device draws a
/// depth picture from it (the torch) so what its beam meets casts a shadow; the first such light of a view does.
/// <see cref="InLayer"/>: its light on lightmapped surfaces is in their lightmap layer (<see cref="DrawItem.LightmapLayer"/>),
/// so only draws without a lightmap light it at run time.
/// </summary>
public readonly record struct LightData(LightType Type, Vector3 Position, Vector3 Direction, Color Color, float Range, float CosOuter, float CosInner, bool Shadow = false, bool InLayer = false);

/// <summary>The fog of a view. <see cref="Density"/> above 0 means exponential-squared fog, else linear from Start to End.</summary>
public readonly record struct FogData(bool Enabled, Color Color, float Start, float End, float Density);

/// <summary>One mesh to draw: its world matrix, material, and the property-block overrides already resolved.</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 World;
    public Texture? Texture;
    public Color Color;

    /// <summary>Built for this frame only (flares, particles): the device may stream it instead of keeping a copy.</summary>
    public bool Transient;

    /// <summary>
    /// A frame's mesh whose bounds are where it draws (particles, not the flares laid out before the eye):
    /// it is culled by the view and the zones like a renderer, so dust in a room behind the walls costs no draw.
    /// </summary>
    public bool Bounded;

    /// <summary>
    /// A figure bent by the shader: three rows a bone (<see cref="SkinPalette"/>), the bone's matrix from
    /// the mesh as modelled to where it stands now, in the mesh's own space. Null for everything else.
    /// </summary>
    public Vector4[]? Bones;

    /// <summary>Distance from the camera, for ordering blended draws.</summary>
    public float Distance;

    /// <summary>The culling zone the draw lies wholly inside, if just one.</summary>
    public CullingZone? Zone;

    /// <summary>Baked light for a merged static piece: the mesh's second texture coordinates look it up.</summary>
    public Texture? Lightmap;

    /// <summary>
    /// The lightmap layer of the scene's switchable baked lamp (a fire), looked up like <see cref="Lightmap"/>
    /// and scaled by <see cref="RenderView.LayerScale"/>; null where that lamp's light does not reach.
    /// </summary>
    public Texture? LightmapLayer;

    /// <summary>Lit by <see cref="Probe"/> (baked light where it stands) instead of the scene's ambient light.</summary>
    public bool ProbeLit;
    public ProbeLight Probe;

    /// <summary>Where the draw came from, for the headless recorder and debugging.</summary>
    public string Source
    {
        // A renderer's path is spelt out only when someone reads it, not for every draw of every frame.
        readonly get => source is SceneObject o ? o.Path : (string)source!;
        set => source = value;
    }

    /// <summary>Names the draw by its object; <see cref="Source"/> reads as the object's path.</summary>
    public SceneObject SourceObject { set => source = value; }

    private object? source;
}

/// <summary>What one camera draws this frame.</summary>
public sealed class RenderView
{
    public Camera? Camera;

    /// <summary>World to camera space (x right, y up, z forward).</summary>
    public Matrix4x4 View;
    public Vector3 CameraPosition;
    public float FieldOfView = 60f;
    public float Near = 0.1f;
    public float Far = 200f;

    /// <summary>Pixel rectangle on screen, origin bottom-left.</summary>
    public Rect Viewport;

    /// <summary>The first view of the frame clears the whole colour buffer; later ones draw over it.</summary>
    public bool First;
    public Color ClearColor;
    public Color Ambient;
    public FogData Fog;

    /// <summary>
    /// The player's brightness: the finished colour c becomes exposure × mix(c, √c, lift), a gamma-like
    /// lift of the darks (lift 0: as lit) that costs a square root a pixel instead of a power.
    /// </summary>
    public float Exposure = 1f;
    public float Lift;

    /// <summary>The device may shade a small light's pieces only where the light can fall (<see cref="RenderSystem.SplitSmallLights"/>).</summary>
    public bool SplitSmallLights = true;

    /// <summary>How many of the draws the device drew in two that way, set as it draws the view.</summary>
    public int SplitDraws;

    /// <summary>How bright the lamp in the lightmap layers burns now, as a share of how it was baked (0: out).</summary>
    public float LayerScale;
    public readonly List<LightData> Lights = new();

    /// <summary>
    /// For each light, the culling zone it stands in (null: it reaches into every zone, like the
    /// flashlight or the moon). A lamp lights only what lies in its own zone or in none, so it does not
    /// shine through the floor onto the storey below.
    /// </summary>
    public readonly List<CullingZone?> LightZones = new();

    /// <summary>Whether light <paramref name="i"/> may fall on a draw, as far as the zones go.</summary>
    public bool ZonesLet(int i, in DrawItem d)
    {
        var z = LightZones[i];
        return z == null || d.Zone == null || d.Zone == z;
    }

    public readonly List<DrawItem> Draws = new();

    /// <summary>Renderers skipped because they were outside the view this frame.</summary>
    public int Culled;

    /// <summary>Rooms that showed in the view, and portals a shut door closed (0 unless culled by room).</summary>
    public int RoomsSeen;
    public int ShutPortals;

    public float Aspect => Viewport.height <= 0 ? 1f : Viewport.width / Viewport.height;
}

public enum UIDrawKind
{
    /// <summary>A filled rectangle, or a picture when <see cref="UIDrawCommand.Texture"/> is set.</summary>
    Quad,
    /// <summary>One run of text in one colour, its baseline box at <see cref="UIDrawCommand.Rect"/>.</summary>
    Text,
}

/// <summary>One thing the UI draws, in screen pixels from the bottom-left.</summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public Rect Rect;
    public Color Color;
    public Texture? Texture;

    /// <summary>Part of the picture, in texture coordinates 0..1 (v up).</summary>
    public Rect Uv;

    public string? Text;
    public FontAsset? Font;
    public float FontSize;

    /// <summary>Object the command came from (for tests and hit debugging).</summary>
    public SceneObject? Source;
}
