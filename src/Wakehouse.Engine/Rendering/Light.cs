using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Rendering;

public enum LightType
{
    Point,
    Spot,
    Directional,
}

/// <summary>
/// A light on its object: a point light (lamps), a spot light shining along the object's forward axis
/// (the flashlight) or a directional light (moonlight through windows). A light is lit while the
/// component is enabled and its object active; hiding the object switches it off.
/// </summary>
public sealed class Light : Component
{
    private List<Light>? registeredIn;

    public LightType type = LightType.Point;

    /// <summary>The light's <see cref="type"/> as scene files name it ("type" there names the component).</summary>
    public LightType lightType { get => type; set => type = value; }
    public Color color = Color.White;
    public float intensity = 1f;

    /// <summary>Metres; light falls to nothing at this distance.</summary>
    public float range = 10f;

    /// <summary>Full angle of a spot light's cone in degrees.</summary>
    public float spotAngle = 30f;

    /// <summary>Full angle of the spot's bright core in degrees; below 0 means three quarters of the cone.</summary>
    public float innerSpotAngle = -1f;

    /// <summary>Kept on even when many other lights are closer to the camera (the flashlight).</summary>
    public bool important;

    /// <summary>
    /// A lamp that never moves or switches: the light bake puts its light, shadows and bounce into the
    /// lightmaps and probes, and where the scene has them it is not lit again at run time.
    /// </summary>
    public bool baked;

    /// <summary>
    /// A lamp that stays put but flickers or goes out (a fire): the light bake puts its light, shadows and
    /// bounce on the static surfaces into a lightmap layer of its own, which those surfaces scale by how
    /// bright it burns at the time (nothing once it is out); what moves still takes it at run time.
    /// One lamp of a scene can be baked so.
    /// </summary>
    public bool bakedLayer;

    /// <summary>Radius of the lamp's bulb in metres, for the softness of its baked shadows.</summary>
    public float bakedRadius = 0.12f;

    /// <summary>The bake that holds this lamp's light, when it is in use.</summary>
    internal BakedLighting? BakedBy;

    /// <summary>The bake whose lightmap layer holds this lamp's light on the static surfaces, when it is in use.</summary>
    internal BakedLighting? LayerBakedBy;

    /// <summary>The current runtime's live lights (its render system keeps them).</summary>
    public static IReadOnlyList<Light> All => Runtime.Current?.FindSystem<RenderSystem>()?.Lights ?? (IReadOnlyList<Light>)Array.Empty<Light>();

    protected internal override void OnEnable() => (registeredIn = Runtime.Require().GetSystem<RenderSystem>().Lights).Add(this);

    protected internal override void OnDisable()
    {
        registeredIn?.Remove(this);
        registeredIn = null;
    }
}
