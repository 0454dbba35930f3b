/*
 * Exercises the habitat popup against a small simulated zoo: upgrading, paying, stepping between
 * habitats and cleaning them. Each test occupies slots of an EconomyZoo, opens the popup with Show
 * on one of them, and reads the outcome from the popup, the habitat and the wallet. Holding the
 * upgrade button is a loop between StartUpgrade and StopUpgrade that advances only while the
 * host's time is run. An upgrade the wallet cannot pay for opens the out-of-money popup, found
 * through the ZooMenu's popup table.
 */
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Game.Tests.Economy;
using Xunit;

namespace Menagerie.Game.Tests.Acquisition;

public class HabitatPopupTests
{
    /// <summary>
    /// Registers the popup under its enum index and leaves it inactive, so that finding it active
    /// later shows that an upgrade asked for money.
    /// </summary>
    private static PopupOutOfMoney InstallOutOfMoney()
    {
        var menu = new GameObject("ZooMenu").AddComponent<ZooMenu>();
        var go = new GameObject("OutOfMoney");
        var popup = go.AddComponent<PopupOutOfMoney>();
        go.SetActive(false);
        menu.popups[(int)PopupEnum.OutOfMoney] = go;
        return popup;
    }

    /// <summary>
    /// The popup starts hidden and without labels or arrows; a test assigns just the fields it
    /// checks, before it calls Show.
    /// </summary>
    private static PopupHabitats MakePopup()
    {
        var go = new GameObject("Popup Habitat");
        var p = go.AddComponent<PopupHabitats>();
        go.SetActive(false);
        return p;
    }

    [Fact]
    public void HoldingUpgradeWithCoinsForThreeLevelsUpgradesThreeTimesThenAsksForMoneyOnce()
    {
        using var zoo = new EconomyZoo(slotsPerArea: [2]);
        var habitat = zoo.Occupy(0, 0, zoo.Animals[0]);
        var oom = InstallOutOfMoney();
        var popup = MakePopup();
        double three = 0;
        // The costs at levels 0, 1 and 2 pay for exactly three upgrades. The fourth attempt meets
        // an empty wallet, so the amount asked for is the whole cost at level 3.
        for (int level = 0; level < 3; level++) three += zoo.Config.GetHabitatUpgradeCost(zoo.Animals[0], level);
        zoo.Data.Coins = three;
        popup.Show(new BuildingReference(0, 0));
        popup.StartUpgrade();
        zoo.Host.RunFor(3f);
        Assert.Equal(3, habitat.CurrentLevel);
        Assert.Equal(3, popup.UpgradesThisHold);
        Assert.Equal(0, zoo.Data.Coins, 6);
        Assert.False(popup.IsUpgrading);
        Assert.True(oom.GameObject.ActiveSelf);
        Assert.Equal(zoo.Config.GetHabitatUpgradeCost(zoo.Animals[0], 3), oom.m_Coins);

        // The loop is over: holding on does not ask again.
        oom.GameObject.SetActive(false);
        zoo.Host.RunFor(2f);
        Assert.False(oom.GameObject.ActiveSelf);
        popup.StopUpgrade();
    }

    [Fact]
    public void AVideoWatchedAfterTheWalletShrankNeverLeavesItNegative()
    {
        // The out-of-money popup offers the coins missing when it opened; if the wallet shrank before the video
        // ended (a purchase elsewhere), paying the upgrade in full would take the wallet below zero.
        using var zoo = new EconomyZoo(slotsPerArea: [2]);
        var habitat = zoo.Occupy(0, 0, zoo.Animals[0]);
        var oom = InstallOutOfMoney();
        var popup = MakePopup();
        double cost = zoo.Config.GetHabitatUpgradeCost(zoo.Animals[0], 0);
        // Take a cost of 100: the wallet holds 50 and the offer is the missing 50. Spending 25
        // leaves 25, and 25 + 50 = 75 cannot pay 100, so the level must stay 0.
        zoo.Data.Coins = cost / 2;
        popup.Show(new BuildingReference(0, 0));
        Assert.False(popup.Upgrade());
        Assert.True(oom.GameObject.ActiveSelf);
        zoo.Data.Coins -= cost / 4; // spent while the popup was open
        oom.GrantCoins();
        Assert.True(zoo.Data.Coins >= 0, $"wallet {zoo.Data.Coins}");
        Assert.Equal(0, habitat.CurrentLevel);

        // With the wallet as it was when the popup opened, the video covers the upgrade.
        zoo.Data.Coins = cost / 2;
        // The refused upgrade makes a new offer from the restored wallet: 50 + 50 pays the cost of
        // 100 and leaves nothing.
        Assert.False(popup.Upgrade());
        oom.GrantCoins();
        Assert.Equal(1, habitat.CurrentLevel);
        Assert.Equal(0, zoo.Data.Coins, 6);
    }

    [Fact]
    public void HoldingLongerShortensTheGapAndRaisesThePitch()
    {
        using var zoo = new EconomyZoo(slotsPerArea: [1]);
        zoo.Occupy(0, 0, zoo.Animals[0]);
        var popup = MakePopup();
        // Each step holds the hold time it lasts until, the gap between upgrades and the pitch;
        // the last has no practical end. After 0.4 seconds the first step still applies. The next
        // second spends about 0.9 seconds at a gap of 0.05, roughly 18 upgrades, where the slow
        // gap of 0.25 would give about 4, so more than 10 proves the change.
        popup.m_UpgradeInterval = [new UpgradeInterval(0.5f, 0.25f, 1f), new UpgradeInterval(float.MaxValue, 0.05f, 1.5f)];
        zoo.Data.Coins = 1e12;
        popup.Show(new BuildingReference(0, 0));
        popup.StartUpgrade();
        zoo.Host.RunFor(0.4f);
        Assert.Equal(1f, popup.CurrentPitch);
        int early = popup.UpgradesThisHold;
        zoo.Host.RunFor(1f);
        Assert.Equal(1.5f, popup.CurrentPitch);
        Assert.Equal(0.05f, popup.CurrentInterval);
        Assert.True(popup.UpgradesThisHold - early > 10, $"{popup.UpgradesThisHold - early} upgrades in the fast second");
        popup.StopUpgrade();
    }

    [Fact]
    public void WithOneOccupiedHabitatTheArrowsHideAndSteppingDoesNothing()
    {
        using var zoo = new EconomyZoo(slotsPerArea: [3]);
        zoo.Occupy(0, 1, zoo.Animals[0]);
        var popup = MakePopup();
        popup.m_NextHabitat = new GameObject("next");
        popup.m_PreviousHabitat = new GameObject("previous");
        popup.Show(new BuildingReference(0, 1));
        Assert.False(popup.HasMoreHabitats());
        Assert.False(popup.m_NextHabitat.ActiveSelf);
        popup.NextHabitat();
        popup.PreviousHabitat();
        Assert.Equal(new BuildingReference(0, 1), popup.m_BuildingReference);
    }

    [Fact]
    public void SteppingSkipsEmptySlotsAndWrapsAroundTheAreas()
    {
        using var zoo = new EconomyZoo(slotsPerArea: [3, 2]);
        zoo.Occupy(0, 0, zoo.Animals[0]);
        zoo.Occupy(0, 2, zoo.Animals[1]);
        zoo.Occupy(1, 1, zoo.Animals[2]);
        var popup = MakePopup();
        popup.Show(new BuildingReference(0, 0));
        var seen = new List<BuildingReference>();
        for (int i = 0; i < 3; i++) { popup.NextHabitat(); seen.Add(popup.m_BuildingReference!); }
        // Slots are visited in order within an area, then area by area: (0, 1) and (1, 0) are
        // empty and passed over, and the third step is back at the start. One step back from there
        // wraps to the last occupied slot.
        Assert.Equal([new(0, 2), new(1, 1), new(0, 0)], seen);
        popup.PreviousHabitat();
        Assert.Equal(new BuildingReference(1, 1), popup.m_BuildingReference);
    }

    [Fact]
    public void CleaningTheLastDirtyHabitatClosesThePopupWhileAnotherDirtyOneKeepsItOpen()
    {
        using var zoo = new EconomyZoo(slotsPerArea: [2]);
        var dirtyAt = zoo.Now.AddSeconds(-1000);
        zoo.Occupy(0, 0, zoo.Animals[0], lastMaintenance: dirtyAt, lastAccumulated: zoo.Now);
        zoo.Occupy(0, 1, zoo.Animals[1], lastMaintenance: dirtyAt, lastAccumulated: zoo.Now);
        zoo.Data.Coins = 1e9;
        var popup = MakePopup();
        popup.Show(new BuildingReference(0, 0));
        // Cleaning for a video leaves the wallet untouched, and the second dirty habitat keeps the
        // popup open.
        popup.Maintenance(rewardedVideo: true);
        Assert.Equal(1e9, zoo.Data.Coins);
        Assert.True(popup.GameObject.ActiveSelf);
        popup.NextHabitat();
        double before = zoo.Data.Coins;
        // Read before cleaning, because the check needs the price of the habitat while it is still
        // dirty.
        double price = popup.MaintenanceCost;
        popup.Maintenance();
        Assert.Equal(before - price, zoo.Data.Coins);
        Assert.False(popup.GameObject.ActiveSelf);
    }
}

/// <summary>
/// Checks the texts and icons that Show writes, and that an upgrade refreshes the level label.
/// </summary>
public class HabitatPopupLabelTests
{
    [Fact]
    public void TheLabelsShowLevelIncomeSlotsAndACleanHabitatsPriceAsDashes()
    {
        using var zoo = new EconomyZoo(slotsPerArea: [2]);
        var h = zoo.Occupy(0, 0, zoo.Animals[0]);
        h.AnimalAmount = 3;
        var go = new GameObject("Popup");
        go.SetActive(false);
        var p = go.AddComponent<PopupHabitats>();
        Text T(string n) => Menagerie.Engine.UI.UIBuilder.CreateText(n, go.Transform, "", 20, Color.Black);
        p.m_Level = T("level");
        p.m_CurrentProfit = T("profit");
        p.m_MergeLevel = T("merge");
        p.m_MaintenanceCost = T("clean");
        p.m_IntervalAmount = T("interval");
        // All five icons start white, so the last two differing from white proves that Show
        // recoloured the places beyond the three animals.
        p.m_AnimalIcons = Enumerable.Range(0, 5).Select(i => (Image?)Menagerie.Engine.UI.UIBuilder.CreateImage("slot" + i, go.Transform, new(10, 10), Color.White)).ToArray();
        p.Show(new BuildingReference(0, 0));
        // The label counts from one: a habitat at level 0 reads 1, and one upgrade makes it 2.
        Assert.EndsWith(" 1", p.m_Level.Value);
        Assert.Equal("$" + InfinityCurrency.Format(h.CoinGeneration), p.m_CurrentProfit.Value);
        Assert.Equal("LVL 0", p.m_MergeLevel.Value);
        Assert.Equal("--", p.m_MaintenanceCost.Value);
        Assert.EndsWith("s", p.m_IntervalAmount.Value);
        Assert.Equal([true, true, true, false, false], p.m_AnimalIcons.Select(i => i!.Color == Color.White));
        zoo.Data.Coins = 1e9;
        p.StartUpgrade();
        zoo.Host.Step(2);
        p.StopUpgrade();
        Assert.EndsWith(" 2", p.m_Level.Value);
    }
}
