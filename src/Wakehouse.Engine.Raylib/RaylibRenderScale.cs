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

    /// <summary>The views go into the target, to be kept from frame to frame (<see cref="ShowKeptViews"/>).</summary>
    private bool keepViews;

    /// <summary>The target holds the last views drawn, at the window size and scale it was drawn for.</summary>
    private bool kept;
    private (int W, int H) keptWindow;

    public bool KeepViews
    {
        get => keepViews;
        set
        {
            if (!value) kept = false;
            if (keepViews && !value) ReleaseHudTarget(); // play draws its HUD straight to the window
            keepViews = value;
        }
    }

    /// <summary>Views go to a target rather than straight to the window: a reduced house, or one kept between frames.</summary>
    private bool IntoTarget => Scaled || keepViews;

    /// <summary>The target's size for the window as it is now.</summary>
    private (int W, int H) WantedTarget => Scaled
        ? (Math.Max(1, (int)(backend.Width * sceneScale)), Math.Max(1, (int)(backend.Height * sceneScale)))
        : (Math.Max(1, backend.Width), Math.Max(1, backend.Height));

    /// <summary>Called before the first view of a frame: draws go to the target from here on.</summary>
    private void BeginScene()
    {
        if (!IntoTarget || sceneBound) return;
        var (w, h) = WantedTarget;
        if (sceneTarget.Id == 0 || sceneTarget.Texture.Width != w || sceneTarget.Texture.Height != h)
        {
            if (sceneTarget.Id != 0) RL.UnloadRenderTexture(sceneTarget);
            sceneTarget = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
        }
        kept = false;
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
        if (sceneBound)
        {
            EndSceneTarget();
            CopySceneToWindow();
        }
        else if (keptShown)
        {
            keptShown = false;
            CopySceneToWindow();
        }
    }

    /// <summary>The views are done with the target: it now holds the picture of them, kept when asked to.</summary>
    private void EndSceneTarget()
    {
        Rlgl.DrawRenderBatchActive();
        RL.EndTextureMode();
        sceneBound = false;
        kept = keepViews;
        keptWindow = (backend.Width, backend.Height);
    }

    /// <summary>The picture kept of the last views, shown again under this frame's HUD.</summary>
    public bool ShowKeptViews()
    {
        if (!keepViews || !kept || sceneBound || sceneTarget.Id == 0) return false;
        var wanted = WantedTarget;
        if (keptWindow != (backend.Width, backend.Height) || sceneTarget.Texture.Width != wanted.W || sceneTarget.Texture.Height != wanted.H)
            return false;
        LastDrawFrame = Time.FrameCount;
        // Put on screen with the HUD over it (ComposeKept), or on its own at the end of the frame.
        keptShown = true;
        return true;
    }

    private void CopySceneToWindow()
    {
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
        keptShown = false;
        if (!IntoTarget) EnsureScreenCleared();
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
        kept = false;
        DisposeKeptHud();
        if (sceneTarget.Id != 0) RL.UnloadRenderTexture(sceneTarget);
        sceneTarget = default;
    }
}
