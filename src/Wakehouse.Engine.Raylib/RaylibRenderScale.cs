using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Wakehouse.Engine.Raylib;

public sealed partial class RaylibBackend
{
    /// <summary>
    /// No graphics card: GL is Mesa's software rasteriser. Linux lists a render node per GPU under
    /// /dev/dri, so none there means every pixel is shaded by the processor.
    /// </summary>
    internal static bool SoftwareGL
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return false;
            try { return !(Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }
    }

    /// <summary>
    /// The house is drawn at this fraction of the window's size and scaled up; the HUD is always drawn at
    /// full size. Full size by default, software GL included: with the house's light baked, a pixel of a
    /// wall is a picture times its lightmap, cheap enough for the processor. WAKEHOUSE_RENDER_SCALE (0.25
    /// to 1) asks for less, as does the render-scale setting.
    /// </summary>
    internal static float SceneScale()
    {
        var env = Environment.GetEnvironmentVariable("WAKEHOUSE_RENDER_SCALE");
        if (!string.IsNullOrEmpty(env) && float.TryParse(env, NumberStyles.Float, CultureInfo.InvariantCulture, out var s))
            return Math.Clamp(s, 0.25f, 1f);
        return 1f;
    }

    /// <summary>Puts a house drawn at reduced size onto the screen before the HUD or the present.</summary>
    private void FinishScene() => renderDevice?.FinishScene();
}

internal sealed unsafe partial class RaylibRenderDevice
{
    /// <summary>The share of the window the house is drawn at; the display settings change it between frames.</summary>
    internal float sceneScale = RaylibBackend.SceneScale();
    private RenderTexture2D sceneTarget;
    private bool sceneBound;

    /// <summary>The size views are drawn at: the window's, or the reduced target's.</summary>
    private bool Scaled => sceneScale < 0.999f;

    /// <summary>Called before the first view of a frame: draws go to the reduced target from here on.</summary>
    private void BeginScene()
    {
        if (!Scaled || sceneBound) return;
        int w = Math.Max(1, (int)(backend.Width * sceneScale)), h = Math.Max(1, (int)(backend.Height * sceneScale));
        if (sceneTarget.Id == 0 || sceneTarget.Texture.Width != w || sceneTarget.Texture.Height != h)
        {
            if (sceneTarget.Id != 0) RL.UnloadRenderTexture(sceneTarget);
            sceneTarget = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
        }
        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(sceneTarget);
        sceneBound = true;
    }

    /// <summary>A view's viewport in the pixels of whatever it draws to.</summary>
    private (int X, int Y, int W, int H) ScaledViewport(Rect vp) => Scaled
        ? ((int)(vp.x * sceneScale), (int)(vp.y * sceneScale), Math.Max(1, (int)(vp.width * sceneScale)), Math.Max(1, (int)(vp.height * sceneScale)))
        : ((int)vp.x, (int)vp.y, (int)vp.width, (int)vp.height);

    /// <summary>The full-window viewport views hand back when they are done.</summary>
    private (int W, int H) TargetSize => sceneBound
        ? (sceneTarget.Texture.Width, sceneTarget.Texture.Height)
        : (backend.Width, backend.Height);

    /// <summary>Scales the reduced house up onto the window; the HUD then draws over it at full size.</summary>
    internal void FinishScene()
    {
        if (!sceneBound) return;
        Rlgl.DrawRenderBatchActive();
        RL.EndTextureMode();
        sceneBound = false;
        var tex = sceneTarget.Texture;
        // The house covers the whole window (its first view cleared the target), so it is copied over
        // whatever the window held without blending, and the window needs no clearing of its own.
        // Render targets come out upside down in GL's frame: a negative source height flips them back.
        Rlgl.DisableColorBlend();
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, backend.Width, backend.Height),
            System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        screenCleared = true;
    }

    private bool screenCleared;

    /// <summary>
    /// A new frame. With a graphics card the window is cleared now, as usual; when the house is drawn at
    /// reduced size the clear waits until something other than the house is about to draw, since the
    /// house's copy covers every pixel and a software rasteriser pays for a clear pixel by pixel.
    /// </summary>
    internal void BeginFrame()
    {
        screenCleared = false;
        if (!Scaled) EnsureScreenCleared();
    }

    /// <summary>Clears the window unless this frame already cleared or covered it.</summary>
    internal void EnsureScreenCleared()
    {
        if (screenCleared) return;
        screenCleared = true;
        RaylibBackend.ClearScreen();
    }

    private void DisposeSceneTarget()
    {
        if (sceneTarget.Id != 0) RL.UnloadRenderTexture(sceneTarget);
        sceneTarget = default;
    }
}
