
namespace Wakehouse.Scripting;

/// <summary>
/// Plays an <see cref="InputScript"/> into the live input device, frame by frame, so a run walks and looks
/// exactly as a player's hands would make it: the input record, the pointer capture and the controller
/// all see an ordinary device. Facts are printed one a line as
/// <c>input-script frame N: fact = value</c>; a quit ends the run with exit code 0.
/// </summary>
public sealed class InputScriptDriver : IFrameDriver
{
    public const string LinePrefix = "input-script";

    private readonly Runtime runtime;
    private readonly ILookup<long, InputScript.Event> byFrame;
    private readonly string? screenshot;
    private readonly RunFacts facts;
    private readonly TextWriter output;
    private ScriptedInput? input;

    public InputScriptDriver(Runtime runtime, InputScript script, RunFacts facts, string? screenshot = null, TextWriter? output = null)
    {
        this.runtime = runtime;
        this.facts = facts;
        byFrame = script.Events.ToLookup(e => e.Frame);
        this.screenshot = screenshot;
        this.output = output ?? Console.Out;
    }

    public int? ExitCode { get; private set; }

    /// <summary>Stands in for a script that could not be read: ends the run after its first frame with exit code 2.</summary>
    public static InputScriptDriver Refused(Runtime runtime) => new(runtime, InputScript.Empty, new RunFacts()) { ExitCode = 2 };

    public void BeforeFrame(long frame)
    {
        input ??= Device();
        if (!byFrame.Contains(frame)) return;
        foreach (var e in byFrame[frame])
        {
            switch (e)
            {
                case InputScript.KeyEvent k: input.SetKey(k.Key, k.Down); break;
                case InputScript.MouseButtonEvent b: input.SetMouseButton(b.Button, b.Down); break;
                case InputScript.MouseDeltaEvent d: input.AddMouseDelta(d.Delta); break;
                case InputScript.PadButtonEvent g: input.SetGamepadButton(g.Button, g.Down); break;
                case InputScript.StickEvent st: input.SetStick(st.Right, st.Value); break;
                case InputScript.QuitEvent:
                    // The last frame is the picture the run leaves behind; write it as it is presented.
                    if (screenshot != null) runtime.Services.Find<IWindow>()?.RequestScreenshot(screenshot);
                    break;
            }
        }
    }

    public void AfterFrame(long frame)
    {
        foreach (var e in byFrame[frame])
        {
            if (e is InputScript.PrintEvent p)
                foreach (var fact in p.Facts) output.WriteLine($"{LinePrefix} frame {frame}: {fact} = {facts.Read(runtime, fact)}");
        }
        output.Flush();
        if (byFrame[frame].Any(e => e is InputScript.QuitEvent)) ExitCode = 0;
    }

    /// <summary>The live device's synthetic layer; a headless run gets a scripted device if it has none.</summary>
    private ScriptedInput Device()
    {
        var device = runtime.Services.Input;
        if (device == null && runtime.Backend is HeadlessBackend) device = ScriptedInput.Install(runtime);
        return device is InputDeviceBase b
            ? b.Synthetic
            : throw new InvalidOperationException($"the input device ({device?.GetType().Name ?? "none"}) takes no scripted input");
    }

    public void Dispose() => input?.ReleaseAll();
}
