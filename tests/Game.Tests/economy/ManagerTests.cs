/*
 * Checks how the manager's active time grows step by step, when the reward is offered and how an
 * expired ladder starts over. ManagerLadder.Step is given the record, the parameters and the time,
 * and changes the end time and step index kept in PlayerData. AssiduousManager and the parameters'
 * static members take no arguments, so tests that use them first set
 * AssiduousManagerParameters.Instance. The last tests cover the component, its popup and the text
 * formatting.
 */
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Economy;

/// <summary>The zoo manager's ladder: steps from inactive and while active, the final reward, the reset when it runs out.</summary>
public class ManagerTests
{
    /// <summary>
    /// Takes minutes and stores seconds: Ladder(30, 60, 90, 120) holds 1800, 3600, 5400 and 7200,
    /// which is 18000 s or 300 minutes in all.
    /// </summary>
    private static AssiduousManagerParameters Ladder(params int[] minutes)
    {
        var p = Asset.CreateInstance<AssiduousManagerParameters>();
        p.m_SecondsPerActivation = minutes.Select(m => m * 60).ToList();
        return p;
    }

    [Fact]
    public void AStepFromInactiveStartsNowAndOneWhileActiveAddsToTheStoredEnd()
    {
        using var zoo = new EconomyZoo();
        var p = Ladder(30, 60, 90, 120);
        AssiduousManagerParameters.Instance = p;
        var t0 = zoo.Now;
        Assert.False(AssiduousManager.IsActive);
        Assert.Equal(1f, AssiduousManager.Bonus);

        Assert.Equal(ManagerLadder.StepResult.TimeAdded, ManagerLadder.Step(zoo.Data, p, zoo.Now));
        Assert.Equal(t0.AddSeconds(1800), zoo.Data.AssiduousManagerActiveUntil);
        Assert.Equal(1, zoo.Data.AssiduousManagerBonusIndex);
        Assert.True(AssiduousManager.IsActive);
        Assert.Equal(2f, AssiduousManager.Bonus);

        zoo.Advance(600);
        ManagerLadder.Step(zoo.Data, p, zoo.Now);
        // The second step adds its 3600 s to the stored end, giving 5400 s after t0. Counting from
        // the current time would give only 4200.
        Assert.Equal(t0.AddSeconds(1800 + 3600), zoo.Data.AssiduousManagerActiveUntil);
        // The time left is measured from the clock, which has moved 600 s, so 4800 s remain.
        Assert.Equal(1800 + 3600 - 600, zoo.Data.AssiduousManagerDuration);
    }

    [Fact]
    public void AStepNeverTakesTheEndMoreThanTheWholeLadderAhead()
    {
        using var zoo = new EconomyZoo();
        var p = Ladder(30, 60, 90, 120);
        AssiduousManagerParameters.Instance = p;
        // The stored end came back to now plus the whole ladder after the clock went back, one step taken.
        zoo.Data.AssiduousManagerBonusIndex = 1;
        // The end is already 300 minutes ahead, the sum of all four steps. The second step would
        // take it to 360, so the cap brings it back to 300, yet the step still reports TimeAdded.
        zoo.Data.AssiduousManagerActiveUntil = zoo.Now.AddMinutes(300);
        Assert.Equal(ManagerLadder.StepResult.TimeAdded, ManagerLadder.Step(zoo.Data, p, zoo.Now));
        Assert.Equal(zoo.Now.AddMinutes(300), zoo.Data.AssiduousManagerActiveUntil);
    }

    [Fact]
    public void AfterTheLastStepTheRewardIsOfferedOnceAndTheLadderStartsOverWhenTheTimeRunsOut()
    {
        using var zoo = new EconomyZoo();
        var p = Ladder(30, 60, 90, 120);
        p.m_BonusReward = 10;
        AssiduousManagerParameters.Instance = p;
        for (int i = 0; i < 4; i++) Assert.Equal(ManagerLadder.StepResult.TimeAdded, ManagerLadder.Step(zoo.Data, p, zoo.Now));
        Assert.True(AssiduousManagerParameters.IsMaxBonus);
        Assert.Equal(300 * 60, AssiduousManagerParameters.MaxSeconds);
        // The fifth press finds no step left and offers the reward instead of adding time.
        Assert.Equal(ManagerLadder.StepResult.OfferReward, ManagerLadder.Step(zoo.Data, p, zoo.Now));
        ManagerLadder.CollectReward(zoo.Data, p);
        // The repeated call must pay nothing, so the tickets stay at 10 rather than 20.
        ManagerLadder.CollectReward(zoo.Data, p);
        Assert.Equal(10, zoo.Data.Tickets);
        Assert.Equal(ManagerLadder.StepResult.Nothing, ManagerLadder.Step(zoo.Data, p, zoo.Now));
        // With the reward collected the index rests at 6, two past the four steps, and further
        // presses do nothing.
        Assert.Equal(6, zoo.Data.AssiduousManagerBonusIndex);

        // Run out: the next read of the time left starts the ladder over, even from the reward.
        zoo.Advance(300 * 60 + 1);
        Assert.Equal(0, zoo.Data.AssiduousManagerDuration);
        Assert.Equal((0, false), (zoo.Data.AssiduousManagerBonusIndex, zoo.Data.ManagerBonusCollected));
        // And a step then counts from now with the first step's minutes.
        ManagerLadder.Step(zoo.Data, p, zoo.Now);
        Assert.Equal(zoo.Now.AddSeconds(1800), zoo.Data.AssiduousManagerActiveUntil);
    }

    [Fact]
    public void AStepAfterTheTimeRanOutStartsTheLadderOverEvenIfNothingReadTheTimeMeanwhile()
    {
        using var zoo = new EconomyZoo();
        var p = Ladder(30, 60);
        // An index of 3 is past both steps of this ladder and the reward is marked as collected,
        // so without a reset the step could add no time. Nothing reads the duration first, so Step
        // itself must notice that the end has passed.
        zoo.Data.AssiduousManagerBonusIndex = 3;
        zoo.Data.ManagerBonusCollected = true;
        zoo.Data.AssiduousManagerActiveUntil = zoo.Now.AddSeconds(-5);
        Assert.Equal(ManagerLadder.StepResult.TimeAdded, ManagerLadder.Step(zoo.Data, p, zoo.Now));
        Assert.Equal((1, zoo.Now.AddSeconds(1800)), (zoo.Data.AssiduousManagerBonusIndex, zoo.Data.AssiduousManagerActiveUntil));
    }

    [Fact]
    public void WithoutAuthoredStepsTheFirstPressOffersTheReward()
    {
        // Fresh parameters have no steps, so the ladder counts as finished from the start: the
        // reward is offered and no active time is added.
        using var zoo = new EconomyZoo();
        var p = Asset.CreateInstance<AssiduousManagerParameters>();
        Assert.Equal((2f, 10), (p.m_Bonus, p.m_BonusReward));
        Assert.Equal(ManagerLadder.StepResult.OfferReward, ManagerLadder.Step(zoo.Data, p, zoo.Now));
        Assert.False(AssiduousManager.IsActive);
    }

    [Fact]
    public void TheManagerComponentSendsTheIndexAndThePopupShowsTheLadder()
    {
        using var zoo = new EconomyZoo();
        AssiduousManagerParameters.Instance = Ladder(30, 60, 90, 120);
        var manager = new GameObject("Manager").AddComponent<AssiduousManager>();
        var popupGo = new GameObject("Popup");
        var popup = popupGo.AddComponent<PopUpAssiduousManager>();
        manager.m_Popup = popup;
        popup.m_TimeCounter = Menagerie.Engine.UI.UIBuilder.CreateText("Time", popupGo.Transform, "", 20, Color.Black);
        // The backgrounds start white, a colour in neither pattern, so the colours asserted below
        // must have been painted by the popup.
        popup.m_Steps = Enumerable.Range(0, 4).Select(i => new ManagerStepView
        {
            m_Background = Menagerie.Engine.UI.UIBuilder.CreateImage("Step", popupGo.Transform, new System.Numerics.Vector2(10, 10), Color.White),
            m_Label = Menagerie.Engine.UI.UIBuilder.CreateText("Label", popupGo.Transform, "", 20, Color.Black),
        }).ToArray();
        popup.m_ActivePattern.m_Background = Color.Hex("#00FF00");
        popup.m_CollectedPattern.m_Background = Color.Hex("#808080");
        // Two presses add 30 and 60 minutes, hence 01:30:00 and an index of 2. Step views count
        // from zero: view 1 is the last one taken and grey, view 2 is the next one, offering 90
        // minutes in green.
        manager.AddTime();
        manager.AddTime();
        Assert.Contains(zoo.Host.Log, l => l.message == "[Analytics] Manager: 2");
        Assert.Equal("01:30:00", popup.m_TimeCounter.Value);
        Assert.Equal("<size=56>+90</size>\nMIN", popup.m_Steps[2].m_Label!.Value);
        Assert.Equal(Color.Hex("#808080"), popup.m_Steps[1].m_Background!.Color);
        Assert.Equal(Color.Hex("#00FF00"), popup.m_Steps[2].m_Background!.Color);
    }

    [Fact]
    public void TheStatusLineColoursItsWord()
    {
        using var zoo = new EconomyZoo();
        // The status text is localized, so the language is fixed before the English words are
        // compared.
        Menagerie.Platform.Localization.LocalizationManager.SetLanguage("English");
        // The colour is given without alpha and comes out with FF appended.
        Assert.Equal("Status: <color=#2FA84FFF>Active</color>", PopUpAssiduousManager.StatusLine(true, Color.Hex("#2FA84F")));
    }

    /// <summary>
    /// Hours run past 24 instead of turning into days: 90061 s is 25 hours, 1 minute and 1 second.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(5400, "01:30:00")]
    [InlineData(90061, "25:01:01")]
    public void TimeShowsAsHoursMinutesSeconds(int seconds, string shown) => Assert.Equal(shown, ManagerTime.Format(seconds));
}
