/*
 * Drives the reward flow in a HeadlessHost, where the test itself moves frames, time and taps, so
 * counts and delays can be checked closely. MinigameController.ProcessResults books the rewards
 * and shows a prize or game-over screen after a delay, RewardScreenManager switches between
 * screens on taps, and RewardScreen counts an amount up in a label. Each test creates its host
 * before any GameObject.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Quorvane.Minigames;
using Xunit;

namespace Menagerie.Game.Tests.Minigames;

public class RewardScreenTests
{
    private static (RewardScreen screen, Text label) Screen()
    {
        var go = new GameObject("Screen");
        var label = new GameObject("Label", go.Transform).AddComponent<Text>();
        return (go.AddComponent<RewardScreen>(), label);
    }

    /// <summary>The label after the start and after each of <paramref name="frames"/> frames.</summary>
    private static List<string> Labels(HeadlessHost host, Text label, int frames)
    {
        // Read before any step, so seen[n] is the label after n frames and the list has frames + 1
        // entries.
        var seen = new List<string> { label.Value };
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            seen.Add(label.Value);
        }
        return seen;
    }

    [Fact]
    public void ACountToThirtyTakesThirtyFramesOfOne()
    {
        using var host = new HeadlessHost();
        var (screen, label) = Screen();
        screen.CountCurrency(30, label, false);
        var seen = Labels(host, label, 40);
        // CountCurrency writes the 1 before it returns, so 30 is reached after 29 further frames.
        // The other 11 of the 41 entries must stay there.
        Assert.Equal(Enumerable.Range(1, 30).Select(i => InfinityCurrency.Format(i)), seen.Take(30));
        Assert.All(seen.Skip(30), s => Assert.Equal("30", s));
    }

    [Fact]
    public void ACountToAThousandGoesByOnesTo101AndThenByHundreds()
    {
        using var host = new HeadlessHost();
        var (screen, label) = Screen();
        screen.CountCurrency(1000, label, false);
        var seen = Labels(host, label, 120);
        Assert.Equal(Enumerable.Range(1, 101).Select(i => InfinityCurrency.Format(i)), seen.Take(101));
        // The labels at 101 to 109 go from 201 to 201 + 800 = 1001, one past the target; the label
        // after them must be that of exactly 1000.
        Assert.Equal(Enumerable.Range(0, 9).Select(k => InfinityCurrency.Format(201 + 100 * k)), seen.Skip(101).Take(9));
        Assert.Equal(InfinityCurrency.Format(1000), seen[110]);
    }

    [Fact]
    public void ATapEndsTheCountAtOnceAndTheLastCountRaisesTheEndASecondLater()
    {
        using var host = new HeadlessHost();
        int finished = 0;
        Action onFinished = () => finished++;
        // The event is static and would keep the handler beyond this test, so the delegate is held
        // in a variable that can be removed again at the end.
        RewardScreen.OnCountFinished += onFinished;
        var (screen, label) = Screen();
        // With true as the last argument, the end of this count raises OnCountFinished.
        var count = screen.CountCurrency(1_000_000, label, true);
        host.Step(3);
        // 1 from the start plus three frames by ones.
        Assert.Equal(InfinityCurrency.Format(4), label.Value);
        host.Tap(new Vector2(10, 10));
        host.Step();
        Assert.Equal(InfinityCurrency.Format(1_000_000), label.Value);
        // The tap cuts short the counting but not the wait behind it: the label is already full
        // while the count still runs and the event is yet to come.
        Assert.False(count.IsFinished);
        Assert.Equal(0, finished);
        // A little over the one-second wait, to leave room for frame rounding.
        host.RunFor(1.05f);
        Assert.Equal(1, finished);
        Assert.True(count.IsFinished);
        RewardScreen.OnCountFinished -= onFinished;
    }

    [Fact]
    public void TheSequencerMovesOnATapOnlyAfterTheScreensMinimumTime()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Screens");
        var manager = go.AddComponent<RewardScreenManager>();
        manager.m_MinTimePerScreen = 1f;
        var a = new GameObject("A", go.Transform);
        var b = new GameObject("B", go.Transform);
        a.SetActive(false);
        b.SetActive(false);
        manager.m_Screens.AddRange([a, b]);
        int changes = 0;
        manager.m_OnChangeScreen.AddListener(() => changes++);
        manager.ShowScreens();
        Assert.True(a.ActiveSelf);
        // No time has passed on the first screen, so its 1 s minimum makes this tap count for
        // nothing.
        host.Tap(new Vector2(10, 10));
        Assert.True(a.ActiveSelf);
        Assert.Equal(0, manager.m_CurrentScreenIndex);
        host.RunFor(1.1f);
        host.Tap(new Vector2(10, 10));
        Assert.False(a.ActiveSelf);
        Assert.True(b.ActiveSelf);
        // One change, not two: the early tap was dropped and not saved up for later.
        Assert.Equal(1, changes);
        // At once again: the cooldown started anew with the switch.
        host.Tap(new Vector2(10, 10));
        Assert.Equal(1, manager.m_CurrentScreenIndex);
    }

    [Fact]
    public void NoStarsHideTheGameAndShowGameOverAfterTwoSecondsWithNothingPending()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Stage");
        var controller = go.AddComponent<MinigameController>();
        var view = go.AddComponent<MinigameView>();
        controller.m_MgView = view;
        var gameOver = new GameObject("Game Over");
        gameOver.SetActive(false);
        view.m_GameOverScreen = gameOver;
        var prize = new GameObject("Prize");
        prize.SetActive(false);
        // One star pays coins at factor 1; the entries for two and three stars are empty.
        List<MinigameRewardList> table = [new(new MinigameReward(Currency.COINS, 1f)), new(), new()];
        controller.ProcessResults(0, table, prize);
        // 1.9 s and then 0.2 s more put the two-second delay between two checks.
        host.RunFor(1.9f);
        Assert.False(gameOver.ActiveSelf);
        host.RunFor(0.2f);
        Assert.True(gameOver.ActiveSelf);
        Assert.False(prize.ActiveSelf);
        Assert.All(GamePlayer.CachedCurrency.Values, v => Assert.Equal(0, v));

        controller.ProcessResults(1, table, prize);
        // The coins are booked as soon as ProcessResults returns, before the prize screen shows:
        // factor 1 times SoftCurrencyFactor, floored.
        Assert.Equal(Math.Floor(PlayerData.SoftCurrencyFactor), GamePlayer.CachedCurrency[Currency.COINS]);
        host.RunFor(2.1f);
        Assert.True(prize.ActiveSelf);
    }
}
