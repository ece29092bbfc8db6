using System.Globalization;

namespace Wakehouse.Platform.Ads;

// The small values the primary ad network hands back and forth. Their text forms are what the game
// writes into its log lines, so each says plainly what it holds.

/// <summary>A request for an ad; the desktop stand-in needs nothing in it.</summary>
public sealed class AdRequest
{
}

/// <summary>Which devices get test ads.</summary>
public sealed class RequestConfiguration
{
    public List<string> TestDeviceIds { get; set; } = new();
}

/// <summary>Why a load or a show failed.</summary>
public class AdError
{
    public AdError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public int Code { get; }
    public string Message { get; }

    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NoFill = 3;
    public const int AlreadyUsed = 4;
    public const int NotReady = 5;
    public const int AnotherAdShowing = 6;

    public override string ToString() => $"Code: {Code}, Message: {Message}";
}

/// <summary>A failed load; carries the same code and message as any ad error.</summary>
public sealed class LoadAdError : AdError
{
    public LoadAdError(int code, string message) : base(code, message) { }
}

/// <summary>What an impression earned: micros of the currency.</summary>
public sealed record AdValue(long Value, string CurrencyCode);

/// <summary>What a rewarded video grants when watched.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>Where a loaded ad came from.</summary>
public sealed class ResponseInfo
{
    internal ResponseInfo(string responseId, string adUnit, float loadSeconds)
    {
        ResponseId = responseId;
        AdUnit = adUnit;
        LoadSeconds = loadSeconds;
    }

    public string ResponseId { get; }
    public string AdUnit { get; }
    public float LoadSeconds { get; }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{{ ResponseId: {ResponseId}, AdUnit: {AdUnit}, Adapter: DesktopSimulator, LoadTime: {LoadSeconds:0.##} s }}");
}

public enum AdapterState { NotReady, Ready }

public sealed class AdapterStatus
{
    internal AdapterStatus(AdapterState state, string description)
    {
        InitializationState = state;
        Description = description;
    }

    public AdapterState InitializationState { get; }
    public string Description { get; }

    public override string ToString() => InitializationState.ToString();
}

/// <summary>The outcome of initialising the primary network: one status per mediation adapter.</summary>
public sealed class InitializationStatus
{
    private readonly Dictionary<string, AdapterStatus> map;

    internal InitializationStatus(Dictionary<string, AdapterStatus> map) => this.map = map;

    public IReadOnlyDictionary<string, AdapterStatus> AdapterStatusMap => map;
}
