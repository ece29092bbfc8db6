namespace Wakehouse.Platform.Ads;

// The second ad network's errors, completion states and listener slots. Their member names end up in the
// game's log lines ("Load Failed: [NoFill:video] ..."), so they read as words.

public enum VantorAdsInitializationError { Unknown, InternalError, InvalidArgument, AdBlockerDetected }

public enum VantorAdsLoadError { Unknown, InitializeFailed, InternalError, InvalidArgument, NoFill, Timeout }

public enum VantorAdsShowError { Unknown, NotInitialized, NotReady, VideoPlayerError, InvalidArgument, NoConnection, AlreadyShowing, InternalError }

/// <summary>How a shown video ended.</summary>
public enum VantorAdsShowCompletionState { Skipped, Completed, Unknown }

public interface IVantorAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(VantorAdsInitializationError error, string message);
}

public interface IVantorAdsLoadListener
{
    void OnVantorAdsAdLoaded(string placementId);
    void OnVantorAdsFailedToLoad(string placementId, VantorAdsLoadError error, string message);
}

public interface IVantorAdsShowListener
{
    void OnVantorAdsShowFailure(string placementId, VantorAdsShowError error, string message);
    void OnVantorAdsShowStart(string placementId);
    void OnVantorAdsShowClick(string placementId);
    void OnVantorAdsShowComplete(string placementId, VantorAdsShowCompletionState showCompletionState);
}
