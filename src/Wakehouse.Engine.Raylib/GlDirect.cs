using System.Runtime.InteropServices;

namespace Wakehouse.Engine.Raylib;

/// <summary>
/// The one GL call rlgl does not wrap: the depth test's comparison. Taken from the system's GL library
/// (a function every GL since 1.0 exports by name), so it reaches whatever context Raylib made current.
/// Where it cannot be found, <see cref="CanSetDepthFunc"/> is false and nothing that needs it is tried.
/// </summary>
internal static unsafe class GlDirect
{
    public const int Less = 0x0201;
    /// <summary>Raylib's own setting, which every caller puts back.</summary>
    public const int LessEqual = 0x0203;

    private static readonly delegate* unmanaged<int, void> depthFunc = Load("glDepthFunc");

    public static bool CanSetDepthFunc => depthFunc != null;

    public static void DepthFunc(int comparison)
    {
        if (depthFunc != null) depthFunc(comparison);
    }

    private static delegate* unmanaged<int, void> Load(string name)
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var library in libraries)
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var f))
                return (delegate* unmanaged<int, void>)f;
        Log.Info($"{name} was not found in the system's GL library; small lights are shaded over their whole pieces");
        return null;
    }
}
