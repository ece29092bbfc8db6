using Wakehouse.Engine;

namespace Wakehouse.Frontend;

/// <summary>
/// The player's brightness, stored as a whole percentage under "desktop.brightness" (0 darkest, 100
/// brightest, 50 the house as it is meant to look). It turns into the exposure and gamma of the step that
/// finishes the house's picture; the HUD is never touched by it. Until the player has set it, the
/// calibration screen asks for it on the first run.
/// </summary>
public static class Brightness
{
    public const string Key = "desktop.brightness";
    public const int Default = 50;

    /// <summary>The gamma at the default: the house's darks lifted a little, so a dark room reads on an ordinary screen.</summary>
    public const float DefaultGamma = 1.3f;

    public static bool IsSet => Prefs.HasKey(Key);

    public static int Value => IsSet ? Math.Clamp(Prefs.GetInt(Key), 0, 100) : Default;

    /// <summary>The exposure and gamma a setting gives: each end is about twice as bright or dark in the shadows as the middle.</summary>
    public static (float Exposure, float Gamma) Curve(int percent)
    {
        float t = (Math.Clamp(percent, 0, 100) - 50) / 50f;
        return (1f + 0.25f * t, DefaultGamma * MathF.Pow(2f, 0.75f * t));
    }

    /// <summary>What the finishing step makes of a colour value at a setting (the shader's sum, on the processor).</summary>
    public static float Shade(float v, int percent)
    {
        var (exposure, gamma) = Curve(percent);
        return MathF.Pow(MathF.Max(0f, v * exposure), 1f / gamma);
    }

    /// <summary>Hands a setting to the renderer.</summary>
    public static void Apply(int? percent = null)
    {
        var render = Runtime.Current?.FindSystem<RenderSystem>();
        if (render == null) return;
        (render.Exposure, render.Gamma) = Curve(percent ?? Value);
    }
}
