/*
 * Checks what a rescue payment does to the player's balance, in coins, tickets, stardust or by
 * rewarded video. Each test builds a RescueZoo and sets a balance, then pays through the
 * controller's Pay methods or calls TryPay directly. Tests that expect a popup first register it
 * with InstallPopups. They read PlayerData as well as the popup, because a refusal must leave the
 * balance untouched. LastRescuePayment is static, so the price test gives it a known value before
 * paying.
 */
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Acquisition;

/// <summary>The payment paths with the zoo's popups in place.</summary>
public class RescuePaymentTests
{
    /// <summary>
    /// Puts both popups in the ZooMenu.popups slots that their PopupEnum values index, inactive, so
    /// that finding one active later shows the payment opened it. Tests call it after creating
    /// their RescueZoo.
    /// </summary>
    private static (PopupOutOfMoney outOfMoney, PopupWarning warning) InstallPopups()
    {
        var menu = new GameObject("ZooMenu").AddComponent<ZooMenu>();
        var oom = new GameObject("OutOfMoney");
        var popup = oom.AddComponent<PopupOutOfMoney>();
        oom.SetActive(false);
        var warnGo = new GameObject("Warning");
        var warning = warnGo.AddComponent<PopupWarning>();
        warning.message = Menagerie.Engine.UI.UIBuilder.CreateText("Message", warnGo.Transform, "", 20, Color.Black);
        warnGo.SetActive(false);
        menu.popups[(int)PopupEnum.OutOfMoney] = oom;
        menu.popups[(int)PopupEnum.Warning] = warnGo;
        return (popup, warning);
    }

    [Fact]
    public void FourTicketsForAFiveTicketSaucerOpenTheOutOfMoneyPopupAndDeductNothing()
    {
        using var z = new RescueZoo(level1: RescueZoo.Level(ticket: 5));
        var (oom, _) = InstallPopups();
        // One ticket short of the price of 5. The popup must name the whole price, 5, and not the
        // missing 1.
        z.Data.Tickets = 4;
        z.Select(z.First, 1);
        z.Rescue.PayTicket();
        Assert.True(oom.GameObject.ActiveSelf);
        Assert.Equal(5, oom.m_Tickets);
        Assert.Equal(0, oom.m_Coins);
        Assert.Null(oom.RewardedReceived);
        Assert.Equal(4, z.Data.Tickets);
        Assert.Equal(0, z.Data.AllTimeRescues);
        Assert.Null(z.Rescue.animal);
    }

    [Fact]
    public void TooFewCoinsOfferTheCoinPriceWithPayGoldAsTheFollowUp()
    {
        using var z = new RescueZoo();
        var (oom, _) = InstallPopups();
        // The default level costs 1000 coins, so this balance is one coin short.
        z.Data.Coins = 999;
        z.Select(z.First, 1);
        z.Rescue.PayGold();
        Assert.True(oom.GameObject.ActiveSelf);
        Assert.Equal(1000, oom.m_Coins);
        Assert.Equal(999, z.Data.Coins);
        // The player gets the money and the follow-up pays.
        z.Data.Coins = 1000;
        // Invoking the callback by hand runs the payment again: it now takes 1000 of 1000 coins
        // and counts one gold roll.
        oom.RewardedReceived!();
        Assert.Equal(0, z.Data.Coins);
        Assert.Equal(1, z.Data.GachaRollCount(z.First, 1, GachaLevel.Currency.GOLD));
        Assert.Equal(RescueScreenController.AbductionCurrencies.GOLD, RescueScreenController.LastRescuePayment);
    }

    [Theory]
    [InlineData(true, "You don't have enough stardust")]
    [InlineData(false, "rewarded video not ready")]
    public void StardustAndVideoFailuresShowTheWarning(bool stardust, string text)
    {
        using var z = new RescueZoo();
        var (_, warning) = InstallPopups();
        z.Data.Stardust = 9;
        // The controller's static VideoReady delegate reads this property at each call, so
        // changing it after construction still works.
        z.VideoReady = false;
        z.Select(z.First, 1);
        if (stardust) z.Rescue.PayStardust();
        else z.Rescue.PayRewardedVideo();
        Assert.True(warning.GameObject.ActiveSelf);
        Assert.Equal(text, warning.message!.Value);
        Assert.Equal(9f, z.Data.Stardust);
        Assert.Equal(0, z.Data.AllTimeRescues);
    }

    /// <summary>Both rescue screens pay through the same purse: all of the price or nothing, in the currency chosen.</summary>
    [Theory]
    [InlineData(GachaLevel.Currency.GOLD, RescueScreenController.AbductionCurrencies.GOLD)]
    [InlineData(GachaLevel.Currency.TICKET, RescueScreenController.AbductionCurrencies.TICKETS)]
    [InlineData(GachaLevel.Currency.STARDUST, RescueScreenController.AbductionCurrencies.STARDUST)]
    public void APriceIsTakenOnlyWhenTheWalletHoldsAllOfIt(GachaLevel.Currency currency, RescueScreenController.AbductionCurrencies paid)
    {
        using var z = new RescueZoo();
        var data = z.Data;
        (data.Coins, data.Tickets, data.Stardust) = (7, 7, 7f);
        // No row pays by video, so this value shows both that a refusal leaves LastRescuePayment
        // alone and that a success overwrites it.
        RescueScreenController.LastRescuePayment = RescueScreenController.AbductionCurrencies.REWARDED_VIDEO;

        Assert.False(RescueScreenController.TryPay(data, z.First, 1, currency, 8));
        Assert.Equal((7.0, 7, 7f), (data.Coins, data.Tickets, data.Stardust));
        Assert.Equal(RescueScreenController.AbductionCurrencies.REWARDED_VIDEO, RescueScreenController.LastRescuePayment);
        Assert.Equal(0, data.GachaRollCount(z.First, 1, currency));

        // A balance equal to the price is enough: 7 of 7 is accepted and leaves 0, while 8 was
        // refused above.
        Assert.True(RescueScreenController.TryPay(data, z.First, 1, currency, 7));
        Assert.Equal(
            (currency == GachaLevel.Currency.GOLD ? 0.0 : 7.0, currency == GachaLevel.Currency.TICKET ? 0 : 7, currency == GachaLevel.Currency.STARDUST ? 0f : 7f),
            (data.Coins, data.Tickets, data.Stardust));
        Assert.Equal(paid, RescueScreenController.LastRescuePayment);
        Assert.Equal(1, data.GachaRollCount(z.First, 1, currency));
    }

    [Fact]
    public void StardustPaysInItsOwnTypeAndGrowsItsOwnPrice()
    {
        using var z = new RescueZoo(level1: RescueZoo.Level(stardust: 10, stardustMultiplier: 1.2f));
        z.Data.Stardust = 25.5f;
        z.Select(z.First, 1);
        z.Rescue.PayStardust();
        // 25.5 - 10 leaves 15.5, so the fraction survives. The next stardust price is 10 × 1.2 =
        // 12, while the coin price stays at 1000.
        Assert.Equal(15.5f, z.Data.Stardust);
        Assert.Equal(12, z.Rescue.CalculatedStardustCost);
        Assert.Equal(1000, z.Rescue.CalculatedCoinCost);
    }
}
