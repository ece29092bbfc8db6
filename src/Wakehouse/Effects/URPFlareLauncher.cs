
namespace Wakehouse.Effects;

/// <summary>
/// Makes the light on this object throw a lens flare: names the flare to draw and registers the light
/// with the main camera's <see cref="URPLensFlare"/> each time it becomes active. It never unregisters,
/// so switching a lamp off and on again registers it a second time.
/// </summary>
public sealed class URPFlareLauncher : Behaviour
{
    /// <summary>Treat the light as the sun: seen from far back along its direction.</summary>
    public bool directionalLight;

    /// <summary>Brighten the flare with the light's intensity.</summary>
    public bool useLightIntensity;

    /// <summary>The flare to draw. Required.</summary>
    public URPFlareAsset asset = null!;

    /// <summary>The light on this object, found on activation.</summary>
    public Light? lightSource;

    /// <summary>The sprite sheet as loaded from Resources; its size in pixels sizes the quads.</summary>
    public Texture? tex;

    protected override void OnEnable()
    {
        lightSource = GetComponent<Light>();

        var renderer = Camera.main?.GetComponent<URPLensFlare>();
        if (renderer != null) renderer.AddLight(this);
        else Log.Error($"URPFlareLauncher on '{Name}' found no URPLensFlare on the main camera; add one to the camera tagged MainCamera to see its flare");

        var sheet = asset?.flareSprite;
        tex = sheet == null ? null : Resources.Load<Texture>("Lensflare/" + sheet.Name);
    }
}
