using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Wakehouse.Tests.Smoke;

/// <summary>
/// Runs the built game executable as a child process (the window's GL context must own a main thread,
/// which a test runner's worker thread is not). A run in a window gets an Xvfb of its own: tests run side
/// by side, and a window that took the focus from another would pause that game.
/// </summary>
internal static class GameProcess
{
    /// <summary>The same folder as <see cref="Repo.Root"/>, under the name older tests use.</summary>
    public static string RepoRoot => Repo.Root;

    /// <summary>The game's built entry assembly, from the same configuration as the tests.</summary>
    public static string GameDll
    {
        get
        {
            // tests/Wakehouse.Tests/bin/<Configuration>/net10.0/
            var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
            var dll = Path.Combine(Repo.Root, "src", "Wakehouse", "bin", config, "net10.0", "Wakehouse.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("the game is not built", dll);
            return dll;
        }
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <param name="screen">A screen size ("1600x900"): the run gets an Xvfb of its own of that size, whatever display is set.</param>
    public static Result Run(string args, TimeSpan timeout, bool window, IDictionary<string, string>? env = null, string? screen = null)
    {
        Process? xvfb = null;
        string? display = screen == null && !XvfbInstalled ? Environment.GetEnvironmentVariable("DISPLAY") : null;
        var home = Directory.CreateTempSubdirectory("wakehouse-run-");
        try
        {
            if (window && string.IsNullOrEmpty(display))
            {
                (xvfb, display) = StartXvfb(screen ?? "1280x720");
            }
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Repo.Root,
            };
            psi.ArgumentList.Add(GameDll);
            foreach (var a in SplitArgs(args)) psi.ArgumentList.Add(a);
            if (display != null) psi.Environment["DISPLAY"] = display;
            // The game's log, settings and progress go to folders of this run, never the user's own.
            foreach (var (variable, folder) in new[] { ("XDG_STATE_HOME", "state"), ("XDG_CONFIG_HOME", "config"), ("XDG_DATA_HOME", "data") })
                psi.Environment[variable] = Path.Combine(home.FullName, folder);
            // An empty value takes the variable away (to run the game with no display, say).
            if (env != null)
                foreach (var (k, v) in env)
                    if (v.Length == 0) psi.Environment.Remove(k);
                    else psi.Environment[k] = v;
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"the game did not finish within {timeout.TotalSeconds} s: {args}");
            }
            return new Result(p.ExitCode, stdout.Result, stderr.Result);
        }
        finally
        {
            try { home.Delete(recursive: true); } catch (IOException) { }
            if (xvfb != null) StopXvfb(xvfb);
            xvfb?.Dispose();
        }
    }

    private static bool XvfbInstalled { get; } =
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "Xvfb")));

    private static IEnumerable<string> SplitArgs(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Starts an Xvfb that picks a free display itself (-displayfd) and says which once it is ready, so
    /// test runs side by side never race for a number, and lock files left by killed servers are its
    /// business (it takes over a lock whose server is gone).
    /// </summary>
    private static (Process, string) StartXvfb(string screen)
    {
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen + "x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb is not installed (apt-get install -y xvfb)", e);
        }
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result, out int display)) return (p, $":{display}");
        StopXvfb(p);
        throw new InvalidOperationException("Xvfb did not start (no display number within 20 s)");
    }

    /// <summary>SIGTERM, so the server removes its lock and socket (a killed one leaves both behind).</summary>
    private static void StopXvfb(Process xvfb)
    {
        if (xvfb.HasExited) return;
        kill(xvfb.Id, 15);
        if (!xvfb.WaitForExit(5000)) xvfb.Kill();
        xvfb.WaitForExit(2000);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
