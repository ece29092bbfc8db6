
namespace Wakehouse.Effects;

/// <summary>
/// Makes a light breathe like the fire under it: the intensity wanders round the light's own value by
/// up to <see cref="amount"/> of it, as the sum of a few slow and quick waves whose lengths never line
/// up, so it never visibly repeats. Game time drives it, so a paused game holds the flame still.
/// </summary>
public sealed class LightFlicker : Behaviour
{
    public float amount = 0.3f;

    /// <summary>How fast it flickers: 1 is a wood fire's.</summary>
    public float speed = 1f;

    private Light? lamp;
    private float baseIntensity;
    private float phase;

    protected override void Start()
    {
        lamp = GetComponent<Light>();
        if (lamp != null) baseIntensity = lamp.intensity;
        // Two fires side by side do not flicker together.
        phase = (Name.GetHashCode(StringComparison.Ordinal) & 1023) * 0.1f;
    }

    protected override void Update()
    {
        if (lamp == null) return;
        float t = Time.SinceStart * speed + phase;
        float wave = 0.5f * MathF.Sin(t * 7.3f) + 0.3f * MathF.Sin(t * 13.1f + 1.7f) + 0.2f * MathF.Sin(t * 23.9f + 4.1f);
        lamp.intensity = baseIntensity * (1f + amount * wave);
    }
}
