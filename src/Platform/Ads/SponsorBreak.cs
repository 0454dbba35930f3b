namespace Menagerie.Platform.Ads;

/// <summary>How a sponsor break ended.</summary>
public enum SponsorBreakOutcome
{
    /// <summary>Watched to the end: the reward is earned, then the break closes.</summary>
    Watched = 0,
    /// <summary>Closed before the end: no reward.</summary>
    Skipped = 1,
    /// <summary>Could not be shown at all.</summary>
    Failed = 2,
}

/// <summary>
/// One shown video. The presenter calls <see cref="Finish"/> once when the player is done with it; a
/// presenter that wants to time the notifications itself (tests) calls <see cref="ReportReward"/> and
/// <see cref="ReportClosed"/> instead, in any order.
/// </summary>
public sealed class SponsorBreak
{
    private readonly Action<SponsorBreak, SponsorBreakOutcome> _finish;
    private readonly Action<SponsorBreak> _reward;
    private readonly Action<SponsorBreak> _closed;
    private int _finished, _rewarded, _closedOnce;

    internal SponsorBreak(string adUnitId, string sponsor, double seconds, RewardedAd ad,
        Action<SponsorBreak, SponsorBreakOutcome> finish, Action<SponsorBreak> reward, Action<SponsorBreak> closed)
    {
        AdUnitId = adUnitId;
        Sponsor = sponsor;
        DurationSeconds = seconds;
        Ad = ad;
        _finish = finish;
        _reward = reward;
        _closed = closed;
    }

    public string AdUnitId { get; }
    /// <summary>The made-up sponsor the card names.</summary>
    public string Sponsor { get; }
    /// <summary>Seconds the player must watch for the reward.</summary>
    public double DurationSeconds { get; }
    public RewardedAd Ad { get; }
    public bool IsOver => Volatile.Read(ref _closedOnce) != 0;

    public void Finish(SponsorBreakOutcome outcome)
    {
        if (Interlocked.Exchange(ref _finished, 1) != 0) return;
        _finish(this, outcome);
    }

    public void ReportReward()
    {
        if (Interlocked.Exchange(ref _rewarded, 1) != 0) return;
        _reward(this);
    }

    internal void ReportClosedSilently() => Interlocked.Exchange(ref _closedOnce, 1);

    public void ReportClosed()
    {
        if (Interlocked.Exchange(ref _closedOnce, 1) != 0) return;
        _closed(this);
    }
}

/// <summary>Shows a sponsor break to the player. Called on the main thread; the window supplies one.</summary>
public interface ISponsorBreakPresenter
{
    void Present(SponsorBreak sponsorBreak);
}

/// <summary>What the headless presenter does with a break.</summary>
public enum HeadlessBreakBehaviour
{
    /// <summary>Watched at once: the reward is earned and the break closes.</summary>
    Complete = 0,
    /// <summary>The break cannot be shown.</summary>
    Fail = 1,
    /// <summary>Closed at once without the reward.</summary>
    WithholdReward = 2,
    /// <summary>Stays open until the test finishes it through <see cref="HeadlessSponsorBreakPresenter.Current"/>.</summary>
    Hold = 3,
}

/// <summary>The presenter with no window: does what the test asks and remembers every break.</summary>
public sealed class HeadlessSponsorBreakPresenter : ISponsorBreakPresenter
{
    private readonly List<SponsorBreak> _shown = new();

    public HeadlessBreakBehaviour Behaviour { get; set; } = HeadlessBreakBehaviour.Complete;

    /// <summary>The latest break presented.</summary>
    public SponsorBreak? Current { get; private set; }

    public IReadOnlyList<SponsorBreak> Shown => _shown;

    public void Present(SponsorBreak sponsorBreak)
    {
        _shown.Add(sponsorBreak);
        Current = sponsorBreak;
        switch (Behaviour)
        {
            case HeadlessBreakBehaviour.Complete: sponsorBreak.Finish(SponsorBreakOutcome.Watched); break;
            case HeadlessBreakBehaviour.Fail: sponsorBreak.Finish(SponsorBreakOutcome.Failed); break;
            case HeadlessBreakBehaviour.WithholdReward: sponsorBreak.Finish(SponsorBreakOutcome.Skipped); break;
            case HeadlessBreakBehaviour.Hold: break;
        }
    }
}
