/*
 * Checks at three levels that time stamps lying too far ahead of the clock are pulled back. The
 * theory calls the two pure functions with a fixed time, the next test runs the whole correction
 * over a zoo's data, and the last reaches it only by pausing and resuming the host. Start stamps
 * are capped at now, end stamps at now plus their longest span; earlier stamps stay as they are.
 */
using Menagerie.Game.Tests.Economy;
using Xunit;

namespace Menagerie.Game.Tests.Core;

/// <summary>The stamp rule against a clock that was set forward and then corrected.</summary>
public class ClockStampTests
{
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    [Theory]
    // start stamps: one ahead comes back to now; one behind stays
    [InlineData("start", 3 * 86400.0, 0, 0.0)]
    [InlineData("start", 1.0, 0, 0.0)]
    [InlineData("start", -600.0, 0, -600.0)]
    // end stamps: one beyond its longest span comes back to now + span; one within it, or past, stays
    [InlineData("end", 3 * 86400.0, 900, 900.0)]
    [InlineData("end", 901.0, 900, 900.0)]
    [InlineData("end", 600.0, 900, 600.0)]
    [InlineData("end", -60.0, 900, -60.0)]
    public void AStampComesBackWithinWhatTheClockAllows(string kind, double stampSeconds, int spanSeconds, double expectedSeconds)
    {
        // Both offsets count from Now, so 901 with a span of 900 expects 900, while -60 stays -60.
        // Start rows ignore the span.
        var stamp = Now.AddSeconds(stampSeconds);
        var got = kind == "start" ? ClockStamps.StartStamp(stamp, Now) : ClockStamps.EndStamp(stamp, Now, TimeSpan.FromSeconds(spanSeconds));
        Assert.Equal(Now.AddSeconds(expectedSeconds), got);
    }

    [Fact]
    public void ARecordWrittenUnderAClockSetForwardComesBackToNowAndKeepsWhatWasEarned()
    {
        using var zoo = new EconomyZoo();
        var now = zoo.Now;
        var ahead = now.AddDays(3);
        var b = zoo.Occupy(0, 0, zoo.Animals[0], ahead, ahead);
        // The control record: five minutes in the past is legal, so the correction must leave it
        // alone.
        var past = zoo.Occupy(0, 1, zoo.Animals[1], now.AddMinutes(-5), now.AddMinutes(-5));
        zoo.Data.LastPiggyBankGeneration = ahead;
        zoo.Data.LastCollectDate = ahead;
        zoo.Data.AssiduousManagerActiveUntil = ahead;
        // Instance is static and outlives this zoo, hence the finally that clears it even if the
        // correction throws. The two steps add up to 3600 + 7200 = 10800 seconds, the cap expected
        // below.
        AssiduousManagerParameters.Instance = new AssiduousManagerParameters { m_SecondsPerActivation = [3600, 7200] };
        zoo.Data.MinigameCooldowns.Add(new MinigameCooldown(HappinessBonus.BonusType.MINIGAME2, ahead));
        zoo.Data.MinigameCooldowns.Add(new MinigameCooldown(HappinessBonus.BonusType.MINIGAME3, now.AddSeconds(100)));
        var config = zoo.Config;
        // Emptied first so that the two lengths added here are the only ones: three days ahead
        // exceeds 900 seconds and is cut, 100 seconds is within 1200 and stays.
        config.MinigameCooldowns.Clear();
        config.MinigameCooldowns.Add(new MinigameCooldownParameter(HappinessBonus.BonusType.MINIGAME2, 900));
        config.MinigameCooldowns.Add(new MinigameCooldownParameter(HappinessBonus.BonusType.MINIGAME3, 1200));
        try
        {
            zoo.Data.CorrectStamps(now, config);
        }
        finally { AssiduousManagerParameters.Instance = null!; }

        Assert.Equal(now, b.LastAccumulatedTime);
        Assert.Equal(now, b.LastMaintenance);
        Assert.Equal(now.AddMinutes(-5), past.LastAccumulatedTime);
        Assert.Equal(now, zoo.Data.LastPiggyBankGeneration);
        Assert.Equal(now, zoo.Data.LastCollectDate);
        // End stamps: the manager keeps its whole ladder, a cooldown at most its length; one within it stays.
        Assert.Equal(now.AddSeconds(10800), zoo.Data.AssiduousManagerActiveUntil);
        Assert.Equal(now.AddSeconds(900), zoo.Data.MinigameCooldowns[0].NextAvailableTime);
        Assert.Equal(now.AddSeconds(100), zoo.Data.MinigameCooldowns[1].NextAvailableTime);
        // The habitat earns again at once.
        zoo.Advance(30);
        Assert.True(zoo.Data.AccumulateCoins(new BuildingReference(0, 0), zoo.Now) > 0);
    }

    [Fact]
    public void ReturningToTheGameAfterTheClockWasCorrectedBringsTheStampsBack()
    {
        using var zoo = new EconomyZoo();
        var now = zoo.Now;
        var b = zoo.Occupy(0, 0, zoo.Animals[0], now.AddHours(6), now.AddHours(6));
        // Nothing here calls the correction directly. The expected time is read after the resume,
        // not taken from the earlier now.
        zoo.Host.SetPaused(true);
        zoo.Advance(60);
        zoo.Host.SetPaused(false);
        Assert.Equal(zoo.Now, b.LastAccumulatedTime);
        Assert.Equal(zoo.Now, b.LastMaintenance);
    }
}
