using Wakehouse.Engine;

namespace Wakehouse.Platform.Ads;

/// <summary>
/// The pretend ad server and ad player behind both ad networks. No ad network is reachable from a desktop
/// build, so loads are answered here after <see cref="LoadSeconds"/> and fail at <see cref="FailureRate"/>;
/// every answer is delivered at the start of a frame, on the main thread, never inside the call that asked.
/// A shown ad becomes the <see cref="Showing"/> card: play pauses underneath (time scale 0) until it closes.
/// Timing runs on unscaled time, since the ad itself stops the game clock.
/// </summary>
public sealed class AdSimulator : EngineSystem
{
    private readonly List<(double Due, Action Deliver)> pending = new();

    // Which made-up advert each network shows next: they take turns through the cards.
    internal int PrimaryCardTurn, SecondCardTurn;
    private readonly List<AdPresentation> finished = new();
    private double now;
    private float timeScaleBeforeAd = 1f;

    /// <summary>The simulator of the running engine.</summary>
    public static AdSimulator Current => Runtime.Require().GetSystem<AdSimulator>();

    /// <summary>Seconds a load (or an SDK initialisation) takes before it answers.</summary>
    public float LoadSeconds { get; set; } = 1.5f;

    /// <summary>Chance, 0..1, that a load of a real (non-test) unit or placement finds no ad.</summary>
    public double FailureRate { get; set; } = 0.2;

    /// <summary>Chance, 0..1, that showing a loaded ad fails to open.</summary>
    public double ShowFailureRate { get; set; }

    /// <summary>When set, the primary network's initialisation answers without a status.</summary>
    public bool InitializationFails { get; set; }

    /// <summary>Seconds an interstitial runs before its close control appears.</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    /// <summary>Seconds a rewarded video runs before it counts as watched.</summary>
    public float RewardedSeconds { get; set; } = 15f;

    /// <summary>The dice for fill and show failures; seeded so a run can be repeated.</summary>
    public Random Dice { get; set; } = new(20240611);

    /// <summary>The ad on screen, or null.</summary>
    public AdPresentation? Showing { get; private set; }

    /// <summary>Answers still on their way.</summary>
    public int PendingCount => pending.Count;

    /// <summary>Raised when an ad card opens; the overlay draws it.</summary>
    public event Action<AdPresentation>? Opened;

    /// <summary>Raised when the card on screen goes away.</summary>
    public event Action<AdPresentation>? Closed;

    /// <summary>Delivers <paramref name="deliver"/> on the main thread after <paramref name="seconds"/> (at the earliest the next frame).</summary>
    internal void Post(float seconds, Action deliver) => pending.Add((now + Math.Max(0f, seconds), deliver));

    internal void Post(Action deliver) => Post(0f, deliver);

    /// <summary>True when a load of this unit or placement finds an ad this time.</summary>
    internal bool Fills(bool testUnit) => testUnit || Dice.NextDouble() >= FailureRate;

    internal bool ShowFails() => ShowFailureRate > 0 && Dice.NextDouble() < ShowFailureRate;

    /// <summary>Puts a card on screen and pauses play; false when another ad is already showing.</summary>
    internal bool Present(AdPresentation ad)
    {
        if (Showing != null) return false;
        Showing = ad;
        timeScaleBeforeAd = Time.TimeScale;
        Time.TimeScale = 0f;
        AdOverlay.Open(ad);
        Opened?.Invoke(ad);
        return true;
    }

    internal void Dismiss(AdPresentation ad)
    {
        if (Showing != ad) return;
        Showing = null;
        Time.TimeScale = timeScaleBeforeAd;
        finished.Add(ad);
        Closed?.Invoke(ad);
    }

    public override void FrameStart()
    {
        now += Time.UnscaledDeltaTime;
        Showing?.Tick(Time.UnscaledDeltaTime);
        if (pending.Count == 0) return;
        // Answers posted while delivering wait for a later frame, as a network answer would.
        var due = new List<Action>();
        for (int i = 0; i < pending.Count;)
        {
            if (pending[i].Due <= now + 1e-9) { due.Add(pending[i].Deliver); pending.RemoveAt(i); }
            else i++;
        }
        foreach (var deliver in due)
        {
            try { deliver(); }
            catch (Exception e) { Log.Error($"An ad callback failed: {e}"); }
        }
    }

    public override void Shutdown()
    {
        // A card still up when the game ends never got an answer from the player: its network hears an
        // undetermined end now, while the engine is still there; answers still on their way are dropped.
        var abandoned = Showing;
        int before = pending.Count;
        abandoned?.Abandon();
        var last = pending.Skip(before).Select(p => p.Deliver).ToList();
        pending.Clear();
        foreach (var deliver in last)
        {
            try { deliver(); }
            catch (Exception e) { Log.Error($"An ad callback failed: {e}"); }
        }
        Showing = null;
    }
}
