/*
 * Runs real game actions on a headless host and notes each event as a string, so one ordered
 * comparison checks how often, in what order and with what data it was raised. Handlers go onto
 * GameEvents.Current, which changes with the host, so a test makes its host or EconomyZoo first
 * and subscribes afterwards. The start-up test also sets the driver's static fields, and does so
 * before it adds the component.
 */
using Menagerie.Engine;
using Menagerie.Game.Tests.Economy;
using Xunit;

namespace Menagerie.Game.Tests.Core;

/// <summary>
/// The game's typed events: what a feature counts is told once, with what it needs, at the moment the record
/// has changed; and the driver's start-up raises the steps of subsystems still to come in their order.
/// </summary>
public sealed class GameEventsTests
{
    [Fact]
    public void Collecting_cleaning_upgrading_and_merging_a_habitat_are_each_told_once_with_what_changed()
    {
        using var zoo = new EconomyZoo();
        var t0 = zoo.Now;
        var slot = zoo.Occupy(0, 1, zoo.Animals[0], t0, t0);
        var told = new List<string>();
        var events = GameEvents.Current;
        events.HabitatCollected += (r, amount) => told.Add($"collected {r.areaIndex},{r.buildingIndex} {amount}");
        // Compares by reference, because the event must hand over the very slot that was cleaned
        // and not an equal copy.
        events.HabitatCleaned += b => told.Add($"cleaned {ReferenceEquals(b, slot)}");
        events.HabitatUpgraded += b => told.Add($"upgraded to {b.currentLevel}");
        events.HabitatMerged += b => told.Add($"merged to {b.mergeCount}");

        // Setting the amount directly fixes what the event must report; the first collection
        // empties the slot.
        slot.coins = 250;
        zoo.Data.CollectBuilding(new BuildingReference(0, 1));
        zoo.Data.CollectBuilding(new BuildingReference(0, 1)); // nothing left: not told
        slot.Maintenance();
        slot.Upgrade();
        slot.CompleteMerge();

        Assert.Equal(["collected 0,1 250", "cleaned True", "upgraded to 1", "merged to 1"], told);
        // The analytics are one such subscriber: they report the same changes.
        Assert.True(zoo.Host.Logged("[Analytics] Maintenance:"));
        Assert.True(zoo.Host.Logged("[Analytics] Upgrade:"));
        Assert.True(zoo.Host.Logged("[Analytics] Merge:"));
    }

    [Fact]
    public void A_second_host_does_not_tell_the_first_hosts_subscribers()
    {
        int firstHostCalls = 0;
        // The first host is gone before the second is made. Its handler stays on its own events
        // object, so the second upgrade leaves the count at 1.
        using (var first = new EconomyZoo())
        {
            GameEvents.Current.HabitatUpgraded += _ => firstHostCalls++;
            first.Occupy(0, 0, first.Animals[0]).Upgrade();
        }
        using var second = new EconomyZoo();
        second.Occupy(0, 0, second.Animals[0]).Upgrade();
        Assert.Equal(1, firstHostCalls);
    }

    /// <summary>
    /// Keeps the record in memory and ignores saves; FirstPlay is false, so the start treats the
    /// record as a returning player's.
    /// </summary>
    private sealed class MemorySource(PlayerData data) : IPlayerDataSource
    {
        public PlayerData Data { get; } = data;
        public bool FirstPlay => false;
        public bool IsAvailable => true;
        public void Save() { }
    }

    /// <summary>
    /// The first row meets the condition of each step. In the second, the reborn, petting and
    /// reschedule steps drop out while rewards and missions keep their order.
    /// </summary>
    [Theory]
    [InlineData(true, true, "reborn, rewards 5, petting 0,1, missions, reschedule")]
    [InlineData(false, false, "rewards 5, missions")]
    public void The_zoo_start_raises_the_steps_still_to_come_in_their_place(bool reborning, bool askedForNotifications, string expected)
    {
        using var host = new HeadlessHost();
        var data = new PlayerData();
        data.areas.Add(ZooAreaCopy.Of(GameCatalogue.Current.Config.DefaultZooAreas[0]));
        data.HasAskedForNotificationPermission = askedForNotifications;
        GamePlayer.PlayerDataSource = new MemorySource(data);
        // The first visit of a process does not offer pending rewards, so it is marked as past.
        GamePlayer.FirstTime = false;
        GamePlayer.m_IsReborning = reborning;
        if (reborning) GamePlayer.PettingBuildingReference = new BuildingReference(0, 1);
        GamePlayer.CachedCurrency[Currency.STARDUST] = 5;
        var steps = new List<string>();
        // Takes the popup's place and notes the stardust without calling the collect action.
        GamePlayer.RewardPopupOverride = (_, _, s, _) => steps.Add($"rewards {s}");
        var events = GameEvents.Current;
        events.FinishingReborn += _ => steps.Add("reborn");
        events.OpeningPettingBonusWindow += (_, r) => steps.Add($"petting {r.areaIndex},{r.buildingIndex}");
        events.CheckingDailyMissions += _ => steps.Add("missions");
        events.ReschedulingNotifications += _ => steps.Add("reschedule");

        // Adding the component runs its creation and the step runs the scene start, so the fields
        // and handlers must be in place by now.
        new GameObject("GamePlayer").AddComponent<GamePlayer>();
        host.Step();

        Assert.Equal(expected, string.Join(", ", steps));
    }
}
