namespace Wakehouse.Platform.Ads;

public enum AdFormat { Interstitial, Rewarded, AppOpen }

/// <summary>How a card on screen ended.</summary>
public enum AdOutcome
{
    /// <summary>Watched to the end (for a rewarded video: the reward is earned).</summary>
    Completed,
    /// <summary>The player skipped the rewarded video before its end.</summary>
    Skipped,
    /// <summary>Taken down without the player's answer (the game shut down under it).</summary>
    Abandoned,
}

/// <summary>
/// One full-screen ad on screen: a card with a countdown. An interstitial (or app-open ad) can be closed
/// once the countdown has run out; a rewarded video can be skipped while it runs and completed once it has
/// run out. The overlay draws this and forwards the player's presses; tests press the same controls.
/// </summary>
public sealed class AdPresentation
{
    private readonly Action onClick;
    private readonly Action<AdOutcome> onEnd;
    private readonly AdSimulator simulator;
    private bool ended;

    internal AdPresentation(AdSimulator simulator, AdFormat format, string network, float seconds, AdCard card,
        Action onClick, Action<AdOutcome> onEnd)
    {
        this.simulator = simulator;
        Format = format;
        Network = network;
        Duration = Math.Max(0f, seconds);
        Remaining = Duration;
        Card = card;
        this.onClick = onClick;
        this.onEnd = onEnd;
    }

    public AdFormat Format { get; }

    /// <summary>Which network served it ("primary" or "vantor").</summary>
    public string Network { get; }

    public AdCard Card { get; }

    public float Duration { get; }

    /// <summary>Seconds left on the countdown.</summary>
    public float Remaining { get; private set; }

    /// <summary>Whole seconds to show on the countdown.</summary>
    public int CountdownSeconds => (int)MathF.Ceiling(Remaining);

    public bool CountdownOver => Remaining <= 0f;

    public bool IsRewarded => Format == AdFormat.Rewarded;

    /// <summary>The close control (interstitial, app-open) is there.</summary>
    public bool CanClose => !ended && !IsRewarded && CountdownOver;

    /// <summary>A rewarded video can be skipped while it still runs.</summary>
    public bool CanSkip => !ended && IsRewarded && !CountdownOver;

    /// <summary>A rewarded video can be completed once it has run to its end.</summary>
    public bool CanComplete => !ended && IsRewarded && CountdownOver;

    public bool HasEnded => ended;

    internal void Tick(float dt)
    {
        if (!ended && Remaining > 0f) Remaining = Math.Max(0f, Remaining - dt);
    }

    /// <summary>The player pressed the card itself (the advertised chapter or tip).</summary>
    public void Click()
    {
        if (!ended) onClick();
    }

    /// <summary>The close control; does nothing before it is shown.</summary>
    public bool Close() => CanClose && End(AdOutcome.Completed);

    public bool Skip() => CanSkip && End(AdOutcome.Skipped);

    public bool Complete() => CanComplete && End(AdOutcome.Completed);

    /// <summary>Runs the countdown out at once (a test, or a player holding fast-forward).</summary>
    public void FinishCountdown() => Remaining = 0f;

    internal void Abandon()
    {
        if (!ended) End(AdOutcome.Abandoned);
    }

    private bool End(AdOutcome outcome)
    {
        ended = true;
        simulator.Dismiss(this);
        onEnd(outcome);
        return true;
    }
}
