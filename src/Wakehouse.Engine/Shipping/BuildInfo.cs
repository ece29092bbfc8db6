using System.Reflection;
using System.Runtime.InteropServices;

namespace Wakehouse.Engine.Shipping;

/// <summary>
/// What this build is: its version (the assemblies' informational version, set once in
/// Directory.Build.props, with the commit it was built from after a "+": "1.0.0+abc1234") and a one-line description of the machine it runs on, for the log header and
/// crash reports.
/// </summary>
public static class BuildInfo
{
    public static string Version { get; } = ReadVersion();

    private static string ReadVersion()
    {
        var v = typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return string.IsNullOrEmpty(v) ? "0.0.0" : v;
    }

    /// <summary>"Linux 6.1.0 (Debian GNU/Linux 13) x64", "Windows 10.0.22631 x64", …</summary>
    public static string OperatingSystem => $"{RuntimeInformation.OSDescription.Trim()} {RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()}";

    /// <summary>".NET 10.0.0".</summary>
    public static string DotNet => RuntimeInformation.FrameworkDescription;
}
