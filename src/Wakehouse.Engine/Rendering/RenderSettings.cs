using Wakehouse.Engine.Core;

namespace Wakehouse.Engine.Rendering;

/// <summary>
/// The look of a scene's darkness: ambient light and distance fog. One per scene; with none the
/// scene is drawn with a faint ambient light and no fog.
/// </summary>
public sealed class RenderSettings : Component
{
    private List<RenderSettings>? registeredIn;

    public Color ambientLight = new(0.05f, 0.05f, 0.06f, 1f);

    public bool fog;
    public Color fogColor = new(0.02f, 0.02f, 0.025f, 1f);

    /// <summary>Linear fog: clear up to the start distance, fully fogged at the end distance (metres).</summary>
    public float fogStartDistance = 2f;
    public float fogEndDistance = 18f;

    /// <summary>When above 0, exponential-squared fog of this density instead of linear fog.</summary>
    public float fogDensity;

    /// <summary>The settings in force: the active scene's, else any loaded one's, else null.</summary>
    public static RenderSettings? Current
    {
        get
        {
            RenderSettings? any = null;
            var runtime = Runtime.Current;
            var active = runtime?.ActiveScene;
            var all = runtime?.FindSystem<RenderSystem>()?.Settings;
            if (all == null) return null;
            foreach (var s in all)
            {
                if (!s.IsActiveAndEnabled) continue;
                if (s.SceneObject.Scene == active) return s;
                any ??= s;
            }
            return any;
        }
    }

    protected internal override void OnEnable() => (registeredIn = Runtime.Require().GetSystem<RenderSystem>().Settings).Add(this);

    protected internal override void OnDisable()
    {
        registeredIn?.Remove(this);
        registeredIn = null;
    }
}
