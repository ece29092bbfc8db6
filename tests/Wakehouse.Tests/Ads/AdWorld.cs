/*
 * Sets up a headless runtime with simulated ads and gives ad tests the means to drive it.
 * Constructing an instance installs a build configuration and tunes AdSimulator.Current, both
 * reached through static members, and swaps the link launcher for one that records. A test then
 * makes its controller with MakeController, moves time on with Frames or Seconds, and reads the
 * outcome from Opened, Count or the reflection helpers. Disposing the world disposes its runtime,
 * including one that was passed in ready made.
 */
using System.Diagnostics;
using System.Reflection;
using Wakehouse.Ads;
using Wakehouse.Engine;
using Wakehouse.Platform;
using Wakehouse.Platform.Ads;

namespace Wakehouse.Tests.Ads;

/// <summary>
/// A headless run with the ad simulator tuned for tests: loads answer after one second, nothing fails
/// unless a test says so, and links are recorded instead of opened.
/// </summary>
internal sealed class AdWorld : IDisposable
{
    public AdWorld(BuildConfig? config = null, PreferenceStore? store = null)
        : this(NewRuntime(store), config)
    {
    }

    /// <summary>Ads over a run that is already set up (a game scene built by its own fixture).</summary>
    public AdWorld(Runtime runtime, BuildConfig? config = null)
    {
        Runtime = runtime;
        BuildConfig.Use(config ?? Config());
        Simulator = AdSimulator.Current;
        Simulator.LoadSeconds = 1f;
        Simulator.FailureRate = 0;
        // Returning true reports the link as opened. Single throws unless the start info carries
        // exactly one argument, so a change in how links are launched shows up here too.
        Runtime.Services.Get<LinkOpener>().Launcher = info => { Opened.Add(info.ArgumentList.Single()); return true; };
    }

    private static Runtime NewRuntime(PreferenceStore? store)
    {
        // The log is static and Count reads it, so lines left by an earlier run would be counted.
        // The constructor that takes a ready runtime does not clear it.
        Log.Echo = false;
        Log.Clear();
        var runtime = new Runtime(new HeadlessBackend(), store);
        GameSetup.Register(runtime);
        return runtime;
    }

    public Runtime Runtime { get; }
    public AdSimulator Simulator { get; }
    public List<string> Opened { get; } = new();

    /// <summary>The build configuration the tests start from: real-looking units, so only test mode makes them fill.</summary>
    public static BuildConfig Config(string store = "Cobblenook") => new()
    {
        ApplicationIdentifier = "com.example.wakehouse",
        StoreName = store,
        Ads = new BuildConfig.AdSettings
        {
            TestMode = true,
            Primary = new BuildConfig.PrimaryNetwork
            {
                Enabled = true,
                InterstitialUnit = "ca-app-pub-1111/interstitial",
                RewardedUnit = "ca-app-pub-1111/rewarded",
                AppOpenUnit = "ca-app-pub-1111/appopen",
                TestDeviceIds = new() { "SIMULATOR", "DESK-7" },
            },
            Second = new BuildConfig.SecondNetwork
            {
                Enabled = true,
                GameId = "777",
                VideoPlacement = "Video_Desktop",
                RewardedVideoPlacement = "RewardedVideo_Desktop",
            },
        },
        Links = new BuildConfig.LinkSettings { Facebook = "https://e.example/fb", Instagram = "https://e.example/insta", Website = "https://e.example/" },
        Stores = new()
        {
            ["Cobblenook"] = new BuildConfig.StoreLinks { MoreGames = "https://e.example/games", PrivacyPolicy = "https://e.example/privacy" },
            ["Morvane"] = new BuildConfig.StoreLinks { MoreGames = "", PrivacyPolicy = "" },
        },
    };

    /// <summary>The controller with its app-open component, as the menu scene holds them; fields as the scene sets them.</summary>
    public AdController MakeController(params (string Field, object Value)[] settings)
    {
        // Assigned inside the callback, so the return relies on BuildBatch having run it. The
        // caller's settings are applied last and can therefore replace the app-open component set
        // just before them.
        AdController controller = null!;
        Runtime.BuildBatch(() =>
        {
            var o = new SceneObject("AdController");
            var appOpen = o.AddComponent<AppOpenAdController>();
            controller = o.AddComponent<AdController>();
            Set(controller, "appOpenAdController", appOpen);
            foreach (var (field, value) in settings) Set(controller, field, value);
        });
        return controller;
    }

    public static void Set(object target, string field, object? value) =>
        Field(target.GetType(), field).SetValue(target, value);

    /// <summary>
    /// A property wins over a field of the same name, and a name that is neither ends in
    /// MissingFieldException. The cast unboxes, so T must be the member's exact value type: an int
    /// cannot be read as a long.
    /// </summary>
    public static T Get<T>(object target, string field) =>
        target.GetType().GetProperty(field, BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic) is { } property
            ? (T)property.GetValue(target)!
            : (T)Field(target.GetType(), field).GetValue(target)!;

    private static FieldInfo Field(Type type, string name) =>
        type.GetField(name, BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
        ?? throw new MissingFieldException(type.Name, name);

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }

    /// <summary>
    /// Rounds up to whole frames at 60 a second and adds a spare one, so Seconds(1) runs 61 frames
    /// and a one-second load is not missed through rounding in the summed steps.
    /// </summary>
    public void Seconds(double seconds) => Frames((int)Math.Ceiling(seconds * 60) + 1);

    public static int Count(string text) => Log.Texts(LogLevel.Debug).Count(t => t == text);

    public void Dispose() => Runtime.Dispose();
}
