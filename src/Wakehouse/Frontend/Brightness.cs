
namespace Wakehouse.Frontend;

/// <summary>
/// The player's brightness, stored as a whole percentage under "desktop.brightness" (0 darkest, 100
/// brightest, 50 the house as it is meant to look). It turns into the exposure and lift of the step that
/// finishes the house's picture; the HUD is never touched by it. Until the player has set it, the
/// calibration screen asks for it on the first run.
/// </summary>
public static class Brightness
{
    public const string Key = "desktop.brightness";
    public const int Default = 50;

    /// <summary>The lift at the default: the house's darks raised a little, so a dark room reads on an ordinary screen.</summary>
    public const float DefaultLift = 0.3f;

    public static bool IsSet => Prefs.HasKey(Key);

    public static int Value => IsSet ? Math.Clamp(Prefs.GetInt(Key), 0, 100) : Default;

    /// <summary>The exposure and lift a setting gives: from the picture as lit (and a little dimmer) at 0 to the darks raised most of the way to their square root at 100.</summary>
    public static (float Exposure, float Lift) Curve(int percent)
    {
        float t = (Math.Clamp(percent, 0, 100) - 50) / 50f;
        float lift = t < 0 ? DefaultLift * (1 + t) : DefaultLift + (0.8f - DefaultLift) * t;
        return (1f + 0.2f * t, lift);
    }

    /// <summary>What the finishing step makes of a colour value at a setting (the shader's sum, on the processor).</summary>
    public static float Shade(float v, int percent)
    {
        var (exposure, lift) = Curve(percent);
        v = MathF.Max(0f, v);
        return exposure * (v + (MathF.Sqrt(v) - v) * lift);
    }

    /// <summary>Hands a setting to the renderer.</summary>
    public static void Apply(int? percent = null)
    {
        var render = Runtime.Current?.FindSystem<RenderSystem>();
        if (render == null) return;
        (render.Exposure, render.Lift) = Curve(percent ?? Value);
    }
}
