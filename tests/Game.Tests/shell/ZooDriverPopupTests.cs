/*
 * Checks the offline earnings popup and the reward popup by driving the game driver against a
 * headless zoo. Router builds a menu holding both popups, and a host step must follow before the
 * driver is asked to show one; the first test confirms this by finding its popup in
 * OfflineEarningsView after that step. The tests then call the driver and the popups directly and
 * read back active states, labels and coins.
 */
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Game.Tests.Economy;
using Xunit;
using static Menagerie.Game.Tests.Shell.ShellFixture;

namespace Menagerie.Game.Tests.Shell;

/// <summary>The popups the game driver opens: offline earnings and the pending rewards.</summary>
public sealed class ZooDriverPopupTests
{
    /// <summary>
    /// Only the label, button and row fields that the tests read are wired by hand. The popups go
    /// into the menu's array at their PopupEnum value, so a changed enum order needs no change
    /// here.
    /// </summary>
    private static (ZooMenu menu, PopupOfflineEarnings offline, PopupReward reward) Router(EconomyZoo zoo) =>
        zoo.Host.Context.World.Construct(() =>
        {
            var (go, menu) = Make<ZooMenu>("ZooMenu");
            var (ogo, offline) = Make<PopupOfflineEarnings>("Offline", false, go.Transform);
            offline.m_EarningLabel = Make<Text>("Label", true, ogo.transform).component;
            offline.m_DoubleButton = new GameObject("Double", ogo.transform);
            var (rgo, reward) = Make<PopupReward>("Reward", false, go.Transform);
            reward.m_CoinReward = Row("Coins", rgo.transform);
            reward.m_TicketReward = Row("Tickets", rgo.transform);
            reward.m_StardustReward = Row("Stardust", rgo.transform);
            menu.popups[(int)PopupEnum.OfflineEarnings] = ogo;
            menu.popups[(int)PopupEnum.Reward] = rgo;
            return (menu, offline, reward);
        });

    [Fact]
    public void OfflineEarningsShowTheAmountAndDoubleOncePerShowing()
    {
        using var zoo = new EconomyZoo(slotsPerArea: [2]);
        zoo.Data.TutorialFinished = true;
        var t0 = zoo.Now;
        var slot = zoo.Occupy(0, 0, zoo.Animals[0], t0, t0);
        var (_, offline, _) = Router(zoo);
        zoo.Host.Step();
        Assert.Same(offline, zoo.Player.OfflineEarningsView);

        // A stay that begins now: the driver computes what was earned meanwhile and shows it.
        zoo.Advance(100);
        // The clock moves first and the flag is cleared after it, so the next call has a span of
        // 100 to compute earnings from.
        zoo.Player.m_CalculatedOfflineEarnings = false;
        zoo.Player.ShowOfflineEarnings();
        Assert.True(offline.GameObject.ActiveSelf);
        double earned = offline.Earnings;
        Assert.True(earned > 0);
        Assert.Equal(InfinityCurrency.Format(earned), offline.m_EarningLabel!.Value);
        // Read after the popup has opened, so the later difference measures the doubling alone.
        // With 40 coins before and 30 earned, two calls must leave 70 and not 100, while the label
        // shows 60.
        double before = slot.Coins;

        offline.DoubleOfflineEarnings();
        offline.DoubleOfflineEarnings();
        Assert.Equal(before + earned, slot.Coins);
        Assert.False(offline.m_DoubleButton!.ActiveSelf);
        Assert.Equal(InfinityCurrency.Format(earned * 2), offline.m_EarningLabel.Value);
        offline.Collect();
        Assert.False(offline.GameObject.ActiveSelf);

        // A new showing may be doubled again.
        offline.Show(10);
        Assert.True(offline.m_DoubleButton.ActiveSelf);
        Assert.False(offline.Doubled);
    }

    [Fact]
    public void PendingRewardsOpenTheRewardPopupAndPayOnCollect()
    {
        using var zoo = new EconomyZoo();
        var (_, _, reward) = Router(zoo);
        zoo.Host.Step();
        // Stardust gets no amount here, which is why its row must stay hidden below while the
        // other two show.
        GamePlayer.CachedCurrency[Currency.COINS] = 250;
        GamePlayer.CachedCurrency[Currency.TICKET] = 2;
        double coins = zoo.Data.Coins;
        zoo.Player.GiveCachedRewards();
        Assert.True(reward.GameObject.ActiveSelf);
        Assert.True(reward.m_CoinReward!.ActiveSelf);
        Assert.True(reward.m_TicketReward!.ActiveSelf);
        Assert.False(reward.m_StardustReward!.ActiveSelf);
        reward.CollectAndClose();
        // A second collect finds nothing left to pay: the balance must rise by 250, not 500.
        reward.Collect();
        Assert.Equal(coins + 250, zoo.Data.Coins);
        Assert.False(reward.GameObject.ActiveSelf);
    }
}
