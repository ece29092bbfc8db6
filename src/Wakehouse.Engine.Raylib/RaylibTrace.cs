using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Wakehouse.Engine.Raylib;

public sealed partial class RaylibBackend
{
    /// <summary>The GL renderer and version the window got, e.g. "llvmpipe (LLVM 19.1.7, 256 bits), GL 4.5 (Core Profile) Mesa 25.0.7".</summary>
    public static string Renderer { get; private set; } = "unknown";

    private static string? glRenderer, glVersion;
    private static bool opening;

    /// <summary>
    /// Raylib's own trace goes into the game's log, warnings and errors only. While the window opens its
    /// info lines are read too, for the renderer's name in the log header; nothing else of them is kept.
    /// The audio device's failure is said once, by the audio system, not in raylib's words.
    /// </summary>
    private static unsafe void RouteTrace()
    {
        RL.SetTraceLogCallback(&OnTrace);
        opening = true;
        RL.SetTraceLogLevel(TraceLogLevel.Info);
    }

    private static void WindowOpened()
    {
        opening = false;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        Renderer = glRenderer == null ? "unknown" : glVersion == null ? glRenderer : $"{glRenderer}, GL {glVersion}";
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((nint)text, (nint)args);
            Trace((TraceLogLevel)level, message);
        }
        catch (Exception)
        {
            // Nothing may unwind into native code.
        }
    }

    internal static void Trace(TraceLogLevel level, string message)
    {
        if (level < TraceLogLevel.Warning)
        {
            if (!opening) return;
            var line = message.Trim();
            if (line.StartsWith("> Renderer:", StringComparison.Ordinal)) glRenderer = line["> Renderer:".Length..].Trim();
            else if (line.StartsWith("> Version:", StringComparison.Ordinal)) glVersion = line["> Version:".Length..].Trim();
            return;
        }
        if (message.StartsWith("AUDIO:", StringComparison.Ordinal)) return;
        if (level >= TraceLogLevel.Error) Log.Error($"raylib: {message}");
        else Log.Warning($"raylib: {message}");
    }
}
