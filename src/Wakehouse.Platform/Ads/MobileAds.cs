using Wakehouse.Engine;

namespace Wakehouse.Platform.Ads;

/// <summary>
/// The primary ad network's global entry: options, the request configuration, and initialisation. Its state
/// belongs to the running engine (a new engine starts uninitialised), and every answer arrives on the main
/// thread at the start of a later frame.
/// </summary>
public static class MobileAds
{
    /// <summary>Ad units of this publisher are the network's published test units: they always fill.</summary>
    public const string TestPublisherPrefix = "ca-app-pub-3940256099942544/";

    /// <summary>The network's published test units, one per format.</summary>
    public const string TestInterstitialUnit = TestPublisherPrefix + "1033173712";
    public const string TestRewardedUnit = TestPublisherPrefix + "5224354917";
    public const string TestAppOpenUnit = TestPublisherPrefix + "9257395921";

    // The network's state in one runtime: a fresh runtime (a new run, a test) starts it over.
    private sealed class State : RuntimeService
    {
        public bool PauseOnBackground;
        public bool EventsOnMainThread;
        public RequestConfiguration Configuration = new();
        public bool Initialized;
        public int Responses;
    }


    private static State Current => Runtime.Require().Services.Get<State>();

    public static bool IsTestUnit(string? adUnit) => adUnit != null && adUnit.StartsWith(TestPublisherPrefix, StringComparison.Ordinal);

    /// <summary>Whether the app pauses while an ad covers it on iOS; kept for parity, the desktop ignores it.</summary>
    public static void SetiOSAppPauseOnBackground(bool pause) => Current.PauseOnBackground = pause;

    public static bool iOSAppPauseOnBackground => Current.PauseOnBackground;

    /// <summary>Ask for ad events on the engine's main thread. The desktop stand-in always delivers there.</summary>
    public static bool RaiseAdEventsOnMainThread
    {
        get => Current.EventsOnMainThread;
        set => Current.EventsOnMainThread = value;
    }

    public static void SetRequestConfiguration(RequestConfiguration configuration) =>
        Current.Configuration = configuration ?? new RequestConfiguration();

    public static RequestConfiguration GetRequestConfiguration() => Current.Configuration;

    public static bool IsInitialized => Current.Initialized;

    /// <summary>Starts the network; <paramref name="onComplete"/> gets the adapters' states, or null when it failed.</summary>
    public static void Initialize(Action<InitializationStatus?> onComplete)
    {
        var sim = AdSimulator.Current;
        var state = Current;
        sim.Post(sim.LoadSeconds, () =>
        {
            if (sim.InitializationFails)
            {
                onComplete(null);
                return;
            }
            state.Initialized = true;
            onComplete(new InitializationStatus(new Dictionary<string, AdapterStatus>
            {
                ["DesktopSimulator"] = new(AdapterState.Ready, "Pretend ads drawn in the game window."),
                ["VantorMediation"] = new(AdapterState.NotReady, "Mediation is not set up in this build."),
            }));
        });
    }

    internal static string NextResponseId() => "sim-" + (++Current.Responses);

    /// <summary>Test ads carry a label, as the real network's do, when the unit or the device is a test one.</summary>
    internal static bool IsTestAd(string adUnit) =>
        IsTestUnit(adUnit) || Current.Configuration.TestDeviceIds.Contains("SIMULATOR");
}
