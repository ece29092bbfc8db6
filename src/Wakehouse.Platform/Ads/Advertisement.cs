using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Wakehouse.Engine;

namespace Wakehouse.Platform.Ads;

/// <summary>
/// The second ad network: video ads by placement. Initialise with the game identifier, load a placement,
/// show it; every answer goes to the listener passed in, at the start of a later frame on the main thread.
/// In test mode every load fills. Placements whose identifier contains "rewarded" play as rewarded videos
/// (skippable, completable); any other plays as a closable video.
/// </summary>
public static class Advertisement
{
    // The network's state in one runtime: a fresh runtime (a new run, a test) starts it over.
    private sealed class State : RuntimeService
    {
        public bool Initializing;
        public bool Initialized;
        public bool TestMode;
        public string GameId = "";
        public readonly HashSet<string> Loaded = new(StringComparer.Ordinal);
    }


    private static State Current => Runtime.Require().Services.Get<State>();

    /// <summary>The network serves desktop builds too.</summary>
    public static bool isSupported => true;

    public static bool isInitialized => Current.Initialized;

    public static bool testMode => Current.TestMode;

    public static string gameId => Current.GameId;

    /// <summary>The name of the platform the game runs on, as the network reports it.</summary>
    public static string PlatformName =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "WindowsPlayer" :
        RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "OSXPlayer" : "LinuxPlayer";

    /// <summary>True once the placement has loaded and not been shown since.</summary>
    public static bool IsReady(string placementId) => Current.Loaded.Contains(placementId);

    public static void Initialize(string gameId, bool testMode, IVantorAdsInitializationListener listener)
    {
        var sim = AdSimulator.Current;
        var state = Current;
        // A repeated call returns without any answer to its listener, and its game identifier and
        // test mode are ignored.
        if (state.Initialized || state.Initializing) return;
        state.Initializing = true;
        state.TestMode = testMode;
        state.GameId = gameId ?? "";
        sim.Post(sim.LoadSeconds, () =>
        {
            // Cleared before the identifier is checked, so Initialize can be called again after a
            // failure.
            state.Initializing = false;
            if (string.IsNullOrWhiteSpace(state.GameId))
            {
                listener?.OnInitializationFailed(VantorAdsInitializationError.InvalidArgument, "The game identifier is empty.");
                return;
            }
            state.Initialized = true;
            listener?.OnInitializationComplete();
        });
    }

    public static void Load(string placementId, IVantorAdsLoadListener listener)
    {
        var sim = AdSimulator.Current;
        var state = Current;
        // Initialisation is checked on delivery, not here. With LoadSeconds at 1.5, Initialize at
        // 10.0 answers at 11.5, so a Load at 10.5, due at 12.0, finds the network ready.
        sim.Post(sim.LoadSeconds, () =>
        {
            if (!state.Initialized)
                listener?.OnVantorAdsFailedToLoad(placementId, VantorAdsLoadError.InitializeFailed, "The network is not initialised.");
            else if (string.IsNullOrEmpty(placementId))
                listener?.OnVantorAdsFailedToLoad(placementId ?? "", VantorAdsLoadError.InvalidArgument, "The placement is empty.");
            else if (!sim.Fills(state.TestMode))
                listener?.OnVantorAdsFailedToLoad(placementId, VantorAdsLoadError.NoFill, "No ad to show for this placement now.");
            else
            {
                // A set holds one entry per placement, so loading twice still allows only one
                // Show.
                state.Loaded.Add(placementId);
                listener?.OnVantorAdsAdLoaded(placementId);
            }
        });
    }

    public static void Show(string placementId, IVantorAdsShowListener listener)
    {
        var sim = AdSimulator.Current;
        var state = Current;
        (VantorAdsShowError Error, string Message)? failure =
            !state.Initialized ? (VantorAdsShowError.NotInitialized, "The network is not initialised.") :
            !state.Loaded.Contains(placementId ?? "") ? (VantorAdsShowError.NotReady, "The placement has not loaded.") :
            sim.Showing != null ? (VantorAdsShowError.AlreadyShowing, "Another ad is on screen.") :
            sim.ShowFails() ? (VantorAdsShowError.VideoPlayerError, "The video could not be played.") : null;
        if (failure is { } f)
        {
            sim.Post(() => listener?.OnVantorAdsShowFailure(placementId ?? "", f.Error, f.Message));
            return;
        }
        string placement = placementId!;
        state.Loaded.Remove(placement);
        bool rewarded = placement.Contains("rewarded", StringComparison.OrdinalIgnoreCase);
        var card = AdCard.Next(ref sim.SecondCardTurn);
        if (state.TestMode) card = card with { Headline = "Test Ad · " + card.Headline };
        var presentation = new AdPresentation(sim,
            rewarded ? AdFormat.Rewarded : AdFormat.Interstitial, "vantor",
            rewarded ? sim.RewardedSeconds : sim.InterstitialSeconds, card,
            onClick: () => sim.Post(() => listener?.OnVantorAdsShowClick(placement)),
            onEnd: outcome => sim.Post(() => listener?.OnVantorAdsShowComplete(placement, outcome switch
            {
                AdOutcome.Completed => VantorAdsShowCompletionState.Completed,
                AdOutcome.Skipped => VantorAdsShowCompletionState.Skipped,
                _ => VantorAdsShowCompletionState.Unknown,
            })));
        sim.Present(presentation);
        sim.Post(() => listener?.OnVantorAdsShowStart(placement));
    }
}
