/*
 * Checks when the driver works out the coins earned while the player was away and when it shows
 * them. CalculatedOfflineEarnings marks a stay as handled: ShowOfflineEarnings sets it, a pause
 * clears it, and resuming runs the calculation again without a direct call. A recording view
 * stands in for the popup, so tests can see each amount shown and how often.
 */
using Xunit;

namespace Menagerie.Game.Tests.Economy;

public class OfflineEarningsTests
{
    private sealed class RecordingView : IOfflineEarningsView
    {
        public List<double> Shown { get; } = new();
        public void Show(double earnings) => Shown.Add(earnings);
    }

    private static (EconomyZoo zoo, RecordingView view) MakeZoo(bool tutorialDone = true)
    {
        // Two areas of two slots let a test check that earnings are summed across areas.
        var zoo = new EconomyZoo(slotsPerArea: [2, 2]);
        zoo.Data.TutorialFinished = tutorialDone;
        var view = new RecordingView();
        zoo.Player.OfflineEarningsView = view;
        return (zoo, view);
    }

    [Fact]
    public void NothingEarnedShowsNothingButMarksTheStay()
    {
        var (zoo, view) = MakeZoo();
        // Disposes the zoo when the test ends, since MakeZoo hands its ownership to the caller.
        using var _ = zoo;
        zoo.Advance(3600);
        zoo.Player.ShowOfflineEarnings();
        Assert.Empty(view.Shown);
        Assert.True(zoo.Player.CalculatedOfflineEarnings);
    }

    [Fact]
    public void EarningsAreComputedAndShownOncePerStay()
    {
        var (zoo, view) = MakeZoo();
        using var _ = zoo;
        var t0 = zoo.Now;
        zoo.Occupy(0, 0, zoo.Animals[0], t0, t0);
        zoo.Occupy(1, 1, zoo.Animals[1], t0, t0);
        zoo.Advance(150);
        zoo.Player.ShowOfflineEarnings();
        // Each habitat earns 200: 5 cycles in its 50 clean seconds and 5 more in the next 100 s at
        // half pay, at 20 coins a cycle. The view gets one call with the sum of both.
        Assert.Equal([400.0], view.Shown);
        Assert.Equal(200, zoo.Slot(1, 1).OfflineCoins);

        zoo.Advance(150);
        zoo.Player.ShowOfflineEarnings();
        // The stay is already marked, so these 150 s are not credited now; they count towards the
        // next return.
        Assert.Single(view.Shown);

        // A pause ends the stay; coming back computes and shows again.
        zoo.Host.SetPaused(true);
        Assert.False(zoo.Player.CalculatedOfflineEarnings);
        zoo.Advance(150);
        zoo.Host.SetPaused(false);
        // 300 s since the last credit, all of it fully dirty: 15 cycles at 20 s, 300 coins each.
        Assert.Equal([400.0, 600.0], view.Shown);
    }

    [Fact]
    public void ComingBackWhileARewardedVideoPlaysShowsNoOfflineEarningsOverIt()
    {
        var (zoo, view) = MakeZoo();
        using var _ = zoo;
        var t0 = zoo.Now;
        zoo.Occupy(0, 0, zoo.Animals[0], t0, t0);
        // No time has passed, so this shows nothing and only marks the stay, leaving the list
        // empty for the checks below.
        zoo.Player.ShowOfflineEarnings();
        // The video takes the player out of the game and back.
        RewardedAdsButton.IsAdPlaying = true;
        try
        {
            zoo.Host.SetPaused(true);
            zoo.Advance(150);
            zoo.Host.SetPaused(false);
            // 150 s were enough to earn coins, so the empty list is due to the video and not to a
            // lack of earnings.
            Assert.Empty(view.Shown);
        }
        finally { RewardedAdsButton.IsAdPlaying = false; }
        // Without a video a return shows them.
        zoo.Host.SetPaused(true);
        zoo.Advance(150);
        zoo.Host.SetPaused(false);
        Assert.Single(view.Shown);
    }

    [Fact]
    public void BeforeTheTutorialEndsNothingIsComputed()
    {
        var (zoo, view) = MakeZoo(tutorialDone: false);
        using var _ = zoo;
        var t0 = zoo.Now;
        var b = zoo.Occupy(0, 0, zoo.Animals[0], t0, t0);
        zoo.Advance(150);
        zoo.Player.ShowOfflineEarnings();
        Assert.Empty(view.Shown);
        // The stay is left unmarked, unlike a finished tutorial with nothing earned, where the
        // mark is set.
        Assert.False(zoo.Player.CalculatedOfflineEarnings);
        Assert.Equal(0, b.Coins);
    }

    [Fact]
    public void TheProductionStepCreditsOnlyHabitatsWithACycleDue()
    {
        var (zoo, _) = MakeZoo();
        using var __ = zoo;
        var t0 = zoo.Now;
        var early = zoo.Occupy(0, 0, zoo.Animals[0], t0, t0);
        var late = zoo.Occupy(1, 0, zoo.Animals[1], t0, t0.AddSeconds(5));
        // The time is passed in and the clock stays at t0. At 12 s the early habitat has one full
        // 10 s cycle and keeps 2 s pending, while the late one, stamped at 5 s, has only 7 s and
        // is not credited.
        zoo.Player.AccumulateDueHabitats(t0.AddSeconds(12));
        Assert.Equal(20, early.Coins);
        Assert.Equal(0, late.Coins);
        Assert.Equal(t0.AddSeconds(10), early.LastAccumulatedTime);
    }
}
