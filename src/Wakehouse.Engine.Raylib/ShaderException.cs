using Raylib_cs;

namespace Wakehouse.Engine.Raylib;

/// <summary>
/// A shader the game needs could not be made on this machine's GPU. Without it the view would be drawn
/// black with nothing said, so the game stops instead, naming the shader file and what went wrong.
/// </summary>
public sealed class ShaderException : Exception
{
    public ShaderException(string shaderFile, string message) : base(message) => ShaderFile = shaderFile;

    public string ShaderFile { get; }

    /// <summary>The text of a shader file, or the exception that says it is missing, unreadable or empty.</summary>
    internal static string ReadSource(string name, string file)
    {
        string code;
        try { code = SafeFile.ReadAllText(file, 1 << 20); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new ShaderException(file, $"the {name} shader {file} cannot be read ({e.Message}). Reinstall the game's assets folder.");
        }
        if (string.IsNullOrWhiteSpace(code))
            throw new ShaderException(file, $"the {name} shader {file} is empty. Reinstall the game's assets folder.");
        return code;
    }

    /// <summary>
    /// Why a vertex and fragment pair that did not load failed: which stage did not compile, or the link.
    /// <paramref name="build"/> names the switches the pair was built with, where the files make more than one program.
    /// </summary>
    internal static unsafe ShaderException Diagnose(string name, (string File, string Code) vs, (string File, string Code) fs, string? build = null)
    {
        string with = build == null ? "" : $" as its {build} build";
        foreach (var (stage, type) in new[] { (vs, 0x8B31), (fs, 0x8B30) }) // GL_VERTEX_SHADER, GL_FRAGMENT_SHADER
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(stage.Code + "\0");
            uint id;
            fixed (byte* p = bytes) id = Rlgl.CompileShader((sbyte*)p, type);
            if (id == 0)
                return new ShaderException(stage.File, $"the {name} shader {stage.File} did not compile on this GPU{with} (the SHADER lines above say where). The game needs OpenGL 3.3.");
        }
        return new ShaderException(fs.File, $"the {name} shaders {vs.File} and {fs.File} compiled but did not link on this GPU{with} (the SHADER lines above say why). The game needs OpenGL 3.3.");
    }
}
