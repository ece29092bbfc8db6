using Raylib_cs;
using Wakehouse.Engine;
using RL = Raylib_cs.Raylib;

namespace Wakehouse.Engine.Raylib;

/// <summary>
/// While the views are kept from frame to frame (a menu over a backdrop drawn less often), the HUD is kept
/// too: drawn into a picture of its own only when what it draws changes, and laid over the kept house in
/// one pass a frame. A software rasteriser pays for every pixel a translucent panel covers each time it is
/// drawn, so a menu that stands still costs one full-window pass a frame instead of its house's copy and
/// every panel over it; a focus ring that moves or a caption that appears is drawn in that very frame.
/// </summary>
internal sealed unsafe partial class RaylibRenderDevice
{
    /// <summary>This frame shows the kept views rather than drawing them; they still have to reach the window.</summary>
    private bool keptShown;

    private RenderTexture2D hudTarget;
    private bool hudKept;
    private Raylib_cs.Shader compose;
    private int composeHud = -1;
    private bool composeTried;

    // What the kept HUD picture was drawn from: the commands, and the version of each one's picture.
    private readonly List<UIDrawCommand> hudDrawn = new();
    private readonly List<int> hudVersions = new();

    // The HUD is drawn over transparent black with its coverage kept in alpha (premultiplied: colour times
    // alpha added, alpha "over" alpha), so laying it over the house gives what drawing it there would.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private const string ComposeVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string ComposeFs = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D hud;
        out vec4 finalColor;
        void main()
        {
            vec4 over = texture(hud, fragTexCoord);
            finalColor = vec4(texture(texture0, fragTexCoord).rgb * (1.0 - over.a) + over.rgb, 1.0);
        }
        """;

    /// <summary>The pass that lays the HUD over the house, built once; false where it would not build (the plain way is used then).</summary>
    private bool EnsureCompose()
    {
        if (composeTried) return compose.Id != 0;
        composeTried = true;
        var shader = RL.LoadShaderFromMemory(ComposeVs, ComposeFs);
        if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("The menu's HUD pass did not build; the HUD is drawn over the backdrop every frame instead.");
            return false;
        }
        compose = shader;
        composeHud = RL.GetShaderLocation(shader, "hud");
        return true;
    }

    /// <summary>
    /// Puts the kept house and the HUD on screen when the views are kept. False when they are not (or
    /// the pass is missing): the caller then draws the HUD straight onto the window.
    /// </summary>
    private bool ComposeKept(IReadOnlyList<UIDrawCommand> commands)
    {
        if (!keepViews || (!sceneBound && !keptShown) || !EnsureCompose()) return false;
        if (sceneBound) EndSceneTarget();
        keptShown = false;
        int w = Math.Max(1, backend.Width), h = Math.Max(1, backend.Height);
        if (hudTarget.Id == 0 || hudTarget.Texture.Width != w || hudTarget.Texture.Height != h)
        {
            ReleaseHudTarget();
            hudTarget = RL.LoadRenderTexture(w, h);
            // One HUD texel a window pixel: read as it is.
            RL.SetTextureFilter(hudTarget.Texture, TextureFilter.Point);
        }
        if (!hudKept || !SameHud(commands)) DrawHud(commands);

        var house = sceneTarget.Texture;
        Rlgl.DisableColorBlend();
        RL.BeginShaderMode(compose);
        RL.SetShaderValueTexture(compose, composeHud, hudTarget.Texture);
        // Both pictures come out of GL upside down and cover the window: one flip serves both.
        RL.DrawTexturePro(house, new Rectangle(0, 0, house.Width, -house.Height), new Rectangle(0, 0, w, h),
            System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        RL.EndShaderMode();
        Rlgl.EnableColorBlend();
        screenCleared = true;
        return true;
    }

    private void DrawHud(IReadOnlyList<UIDrawCommand> commands)
    {
        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(hudTarget);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
        try
        {
            DrawUI(commands);
        }
        finally
        {
            RL.EndBlendMode();
            RL.EndTextureMode();
        }
        hudDrawn.Clear();
        hudVersions.Clear();
        for (int i = 0; i < commands.Count; i++)
        {
            hudDrawn.Add(commands[i]);
            hudVersions.Add(commands[i].Texture?.Version ?? 0);
        }
        hudKept = true;
    }

    /// <summary>Whether the commands draw what the kept HUD picture shows: the same shapes, pictures, colours and texts in the same order.</summary>
    private bool SameHud(IReadOnlyList<UIDrawCommand> commands)
    {
        if (commands.Count != hudDrawn.Count) return false;
        for (int i = 0; i < commands.Count; i++)
        {
            var a = commands[i];
            var b = hudDrawn[i];
            if (a.Kind != b.Kind || a.Rect != b.Rect || a.Color != b.Color || a.Uv != b.Uv || a.FontSize != b.FontSize
                || !ReferenceEquals(a.Texture, b.Texture) || (a.Texture?.Version ?? 0) != hudVersions[i]
                || !ReferenceEquals(a.Font, b.Font) || !string.Equals(a.Text, b.Text, StringComparison.Ordinal))
                return false;
        }
        return true;
    }

    private void ReleaseHudTarget()
    {
        if (hudTarget.Id != 0) RL.UnloadRenderTexture(hudTarget);
        hudTarget = default;
        hudKept = false;
        hudDrawn.Clear();
        hudVersions.Clear();
    }

    /// <summary>For the warm-up: the HUD's picture and the pass over the house, drawn once into the corner.</summary>
    private void WarmCompose(Rectangle dest)
    {
        if (!keepViews || sceneTarget.Id == 0 || !EnsureCompose()) return;
        int w = Math.Max(1, backend.Width), h = Math.Max(1, backend.Height);
        if (hudTarget.Id == 0 || hudTarget.Texture.Width != w || hudTarget.Texture.Height != h)
        {
            ReleaseHudTarget();
            hudTarget = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(hudTarget.Texture, TextureFilter.Point);
        }
        DrawHud(Array.Empty<UIDrawCommand>());
        hudKept = false;
        var house = sceneTarget.Texture;
        Rlgl.DisableColorBlend();
        RL.BeginShaderMode(compose);
        RL.SetShaderValueTexture(compose, composeHud, hudTarget.Texture);
        RL.DrawTexturePro(house, new Rectangle(0, 0, house.Width, -house.Height), dest, System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        RL.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private void DisposeKeptHud()
    {
        ReleaseHudTarget();
        if (compose.Id != 0) RL.UnloadShader(compose);
        compose = default;
        composeTried = false;
    }
}
