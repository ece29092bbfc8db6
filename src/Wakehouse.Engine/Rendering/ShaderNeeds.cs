namespace Wakehouse.Engine;

/// <summary>
/// What a draw needs of the surface shader. Each set of these is its own program, built from the same
/// two files with a #define line per switch, so a pixel runs only the code its surface uses: a software
/// rasteriser runs both sides of every branch, and a shader that may discard cannot have its depth
/// tested before it is shaded, so every hidden pixel would be lit in full.
/// </summary>
[Flags]
public enum LitVariant
{
    None = 0,
    DepthPass = 1 << 0,
    Unlit = 1 << 1,
    Lightmap = 1 << 2,
    Probes = 1 << 3,
    Lights = 1 << 4,
    OtherLights = 1 << 5,
    Torch = 1 << 6,
    Relief = 1 << 7,
    DoubleSided = 1 << 8,
    Cutout = 1 << 9,
    Fog = 1 << 10,
    DenseFog = 1 << 11,
    Additive = 1 << 12,
    Lift = 1 << 13,
    Skinned = 1 << 14,
    LightmapLayer = 1 << 15,
}

/// <summary>
/// How a draw picks its program: which switches its material, its light and the lights reaching it
/// turn on. The device draws by these rules, and the scene's warm-up (<see cref="WarmUp"/>) lists every
/// set they can give, so both are one rule and a test can hold one to the other without a GPU.
/// </summary>
public static class DrawNeeds
{
    /// <summary>How the draw is lit: 1 by its lightmap, 2 by the probes, 0 by the view's ambient light and its lights.</summary>
    public static int LitOf(in DrawItem d) => d.Lightmap != null ? 1 : d.ProbeLit ? 2 : 0;

    /// <summary>
    /// Sealed: an opaque material, colour, picture and vertex colours all fully opaque, so every pixel
    /// it covers is covered in full and its program needs no discard.
    /// </summary>
    public static bool IsSealed(in DrawItem d) =>
        !d.Transient && d.Material.blend == BlendMode.Opaque && d.Color.a >= 1f
        && (d.Texture == null || d.Texture.IsOpaque) && d.Mesh.IsOpaque;

    /// <summary>The view's first light that casts a shadow (the torch), or -1.</summary>
    public static int ShadowLight(RenderView view)
    {
        for (int i = 0; i < view.Lights.Count && i < RenderSystem.MaxLights; i++)
            if (view.Lights[i].Shadow && view.Lights[i].Type == LightType.Spot) return i;
        return -1;
    }

    /// <summary>A bit per view light (in the view's order) whose reach touches the draw's bounds, within the light's zone.</summary>
    public static int LightsReaching(RenderView view, int count, in DrawItem d)
    {
        var local = d.Mesh.bounds;
        var b = d.World.IsIdentity ? local : local.Transformed(d.World);
        System.Numerics.Vector3 lo = b.min, hi = b.max;
        int mask = 0;
        for (int i = 0; i < count; i++)
        {
            var l = view.Lights[i];
            if (!view.ZonesLet(i, d)) continue;
            // A lightmapped piece has this lamp's light in its lightmap layer (or none where it does not reach).
            if (l.InLayer && d.Lightmap != null) continue;
            if (l.Type != LightType.Directional)
            {
                var nearest = System.Numerics.Vector3.Clamp(l.Position, lo, hi);
                if (System.Numerics.Vector3.DistanceSquared(nearest, l.Position) >= l.Range * l.Range) continue;
            }
            mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>The kinds of light among those the mask names: point lights, other spot and directional lights, the torch (the view's shadow slot).</summary>
    public static LitVariant LightKinds(RenderView view, int count, int mask, int shadowSlot)
    {
        var v = LitVariant.None;
        for (int i = 0; i < count; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            if (i == shadowSlot) v |= LitVariant.Torch;
            else if (view.Lights[i].Type == LightType.Point) v |= LitVariant.Lights;
            else v |= LitVariant.OtherLights;
        }
        return v;
    }

    /// <summary>The light kinds a switch set can carry.</summary>
    public const LitVariant AnyLight = LitVariant.Lights | LitVariant.OtherLights | LitVariant.Torch;

    /// <summary>
    /// The program a draw needs: only the switches its pixels would otherwise run for nothing.
    /// <paramref name="kinds"/> are the kinds of the lights that reach it; <paramref name="layerLit"/>,
    /// the scene's switchable baked lamp burns; <paramref name="lift"/>, the player's brightness lifts the darks.
    /// </summary>
    public static LitVariant Variant(in DrawItem d, bool sealedDraw, int lit, LitVariant kinds, in FogData fog, bool layerLit, bool lift, bool skinned)
    {
        var m = d.Material;
        var v = lift ? LitVariant.Lift : LitVariant.None;
        if (skinned) v |= LitVariant.Skinned;
        // A sealed draw's pixels are all fully covered, so it never discards one.
        if (!sealedDraw) v |= LitVariant.Cutout;
        if (fog.Enabled && m.fog)
        {
            v |= LitVariant.Fog;
            if (fog.Density > 0f) v |= LitVariant.DenseFog;
            if (m.blend == BlendMode.Additive) v |= LitVariant.Additive;
        }
        if (m.unlit) return v | LitVariant.Unlit;
        if (lit == 1)
        {
            v |= LitVariant.Lightmap;
            if (layerLit && d.LightmapLayer != null) v |= LitVariant.LightmapLayer;
        }
        else if (lit == 2) v |= LitVariant.Probes;
        v |= kinds & AnyLight;
        // Which way the surface faces only counts where its light is worked out from its normal; relief
        // only where a light is worked out per pixel and turns with the surface.
        bool perPixel = (kinds & AnyLight) != 0 || lit == 2;
        if (m.doubleSided && perPixel) v |= LitVariant.DoubleSided;
        if (m.normalMap != null && perPixel) v |= LitVariant.Relief;
        return v;
    }

}
