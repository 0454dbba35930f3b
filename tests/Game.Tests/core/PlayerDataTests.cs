/*
 * Pins the rules of the saved player record: totals kept by the currency setters, time stamps that
 * do not depend on culture, JSON keys and defaults, and the lookups over areas, habitats and ark.
 * The host's clock starts at a fixed moment and stays there until a test advances it, so stamps
 * can be compared exactly. Records are built in memory and pass through JsonRecord where the text
 * matters; TwoAreas supplies the layout that the lookup and query tests share.
 */
using System.Globalization;
using System.Text.Json;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Core;

public sealed class PlayerDataTests : IDisposable
{
    private readonly HeadlessHost _host = new(start: new DateTimeOffset(2026, 3, 4, 10, 20, 30, TimeSpan.Zero));

    public void Dispose()
    {
        _host.Dispose();
    }

    [Fact]
    public void Coins_setter_keeps_the_earned_spent_and_run_totals_and_always_raises_the_event()
    {
        var d = new PlayerData();
        int updates = 0;
        d.OnCoinsUpdated += () => updates++;
        // A rise adds to the earned and run totals and a fall adds to the spent total: 0 to 100 to
        // 150 earns 150, then 120 spends 30.
        d.Coins = 100;
        d.Coins = 150;
        Assert.Equal(150, d.CoinsEarned);
        Assert.Equal(150, d.RunCollectedCoins);
        Assert.Equal(0, d.CoinsSpent);
        d.Coins = 120;
        Assert.Equal(30, d.CoinsSpent);
        Assert.Equal(150, d.CoinsEarned);
        // Setting the same amount moves no total but still raises the event, hence four updates
        // for four assignments. A listener cannot take the event as proof of a change.
        d.Coins = 120;
        Assert.Equal(30, d.CoinsSpent);
        Assert.Equal(4, updates);
        Assert.Equal(120, d.Coins);
    }

    [Fact]
    public void Tickets_and_stardust_keep_their_totals()
    {
        // The initialiser uses the setter too, so 10 counts as earned. Going to 4 spends 6 and
        // going to 9 earns 5, which makes 15 earned.
        var d = new PlayerData { Tickets = 10 };
        d.Tickets = 4;
        d.Tickets = 9;
        Assert.Equal((9, 15, 6), (d.Tickets, d.TicketsEarned, d.TicketsSpent));
        d.Stardust = 2.5f;
        d.Stardust = 1f;
        Assert.Equal((1f, 2.5f, 1.5f), (d.Stardust, d.StardustsEarned, d.StardustsSpent));
        // The run total counts coins only.
        Assert.Equal(0, d.RunCollectedCoins);
    }

    [Fact]
    public void MaxHappiness_keeps_the_smaller_of_the_old_and_new_value_as_the_last()
    {
        var d = new PlayerData();
        d.MaxHappiness = 3;
        d.MaxHappiness = 5;
        Assert.Equal(3, d.LastMaxHappines);
        // Setting 4 after 5 stores the smaller of the two, 4, as the last value, so a drop leaves
        // both values equal.
        d.MaxHappiness = 4;
        Assert.Equal(4, d.MaxHappiness);
        Assert.Equal(4, d.LastMaxHappines);
    }

    [Fact]
    public void Empty_time_stamps_read_as_utc_now()
    {
        var d = new PlayerData();
        var now = Clock.UtcNow;
        Assert.Equal(now, d.LastTimeOnline);
        Assert.Equal(now, d.InitialPlayTime);
        Assert.Equal(now, d.LastCollectDate);
        Assert.Equal(now, d.AssiduousManagerActiveUntil);
        Assert.Equal(now, d.LastPiggyBankGeneration);
        Assert.Equal(now, d.LastMissionReset);
        // Reading an empty stamp does not store the moment it returned; if it did, this second
        // reading would still give the old time.
        _host.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(now.AddMinutes(5), d.LastTimeOnline); // read again at each reading
    }

    [Fact]
    public void Time_stamps_are_written_sortable_and_read_back_in_any_culture()
    {
        var d = new PlayerData();
        // The 750 milliseconds are there to be lost: the saved format ends at whole seconds.
        var t = new DateTime(2025, 12, 31, 23, 59, 58, 750, DateTimeKind.Utc);
        // The culture belongs to the thread, so it is put back even when an assertion fails, or
        // other tests could run under it.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The default calendar of this culture is not Gregorian, so text formatted with it
            // would carry another year. Reading under a third culture checks the other direction.
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            d.LastTimeOnline = t;
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(new DateTime(2025, 12, 31, 23, 59, 58, DateTimeKind.Utc), d.LastTimeOnline);
        }
        finally { CultureInfo.CurrentCulture = saved; }
        Assert.Contains("\"m_LastTimeOnline\":\"2025-12-31T23:59:58\"", JsonRecord.ToJson(d));
    }

    [Fact]
    public void An_unreadable_stamp_reads_as_now_and_is_reported_once()
    {
        // The bad text goes in through the raw field, because the property takes a DateTime and
        // could not hold it.
        var d = new PlayerData { lastCollectDate = "31/12/2025 noon" };
        Assert.Equal(Clock.UtcNow, d.LastCollectDate);
        Assert.Equal(Clock.UtcNow, d.LastCollectDate);
        // Two failed readings give one warning, so a stamp that is read often does not fill the
        // log.
        Assert.Equal(1, _host.Log.Count(l => l.type == LogType.Warning && l.message.Contains("31/12/2025 noon")));
    }

    [Fact]
    public void A_precise_stamp_written_under_another_culture_still_reads()
    {
        var t = new DateTime(2026, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc);
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            var text = PlayerData.WritePreciseTimeStamp(t);
            Assert.Equal("2026/01/02 03:04:05.678", text);
            // In a .NET custom format ':' means the culture's time separator, so text written
            // under one culture could fail to parse under another. Both the invariant text and one
            // written here must give the same time, milliseconds included.
            CultureInfo.CurrentCulture = new CultureInfo("fi-FI"); // '.' as the time separator
            Assert.Equal(t, PlayerData.ReadPreciseTimeStamp(text));
            Assert.Equal(t, PlayerData.ReadPreciseTimeStamp(PlayerData.WritePreciseTimeStamp(t)));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Saved_keys_follow_the_record_order()
    {
        // Names and order are compared as one sequence, so a field added, renamed or moved in the
        // record fails here. Renaming matters most: a key missing from a saved text leaves the
        // code default in place, so the stored value would be dropped without an error.
        string[] expected =
        [
            "currentDayRewards", "runCollectedCoins", "coins", "m_CoinsEarned", "m_CoinsSpent", "CoinsCollected", "tickets",
            "m_TicketsEarned", "m_TicketsSpent", "stardust", "m_StardustsEarned", "m_StardustsSpent", "CameraZoom", "areas",
            "missions", "lastMissionReset", "collectedDailyBonusReward", "resetMissionCount", "maxResetMissionDaily",
            "m_GachaRolls", "m_AllTimeGachaRolls", "m_LastRoll", "m_ZooTechs", "m_Ark", "m_ContinentsUnlocked", "RebornCount",
            "Sessions", "Minigame1PlayCount", "Minigame2PlayCount", "Minigame3PlayCount", "m_MinigamesCooldown",
            "m_InitialPlayTime", "OnlineTime", "lastCollectDate", "lastPiggyBankGeneration", "assiduousManagerActiveUntil",
            "AssiduousManagerLastDuration", "AssiduousManagerBonusIndex", "ManagerBonusCollected", "m_LastMaxHappiness",
            "m_MaxHappiness", "TotalUpgrades", "HighestUpgrade", "MissionsCompleted", "TotalMaintenance", "m_LastTimeOnline",
            "FTUEStep", "FTUEFinished", "FTUELogs", "RescuedAnimalsRelative", "CollectedCoinsRelative",
            "CleanedHabitatsRelative", "UpgradedHabitatsRelative", "MinigamesPlayedRelative", "HabitatsUnlockedRelative",
            "AreasUnlockedRelative", "TutorialStep", "TutorialFinished", "CustomTutorialsCompleted",
            "HasAskedForNotificationPermission", "VibrationEnabled", "NotificationEnabled",
        ];
        using var doc = JsonDocument.Parse(JsonRecord.ToJson(new PlayerData()));
        Assert.Equal(expected, doc.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Areas_are_saved_as_references_only()
    {
        var area = new ZooArea { Name = "Area00" };
        // The building is there to show that it is not written: the area's entry holds nothing but
        // its instance ID, so this text does not carry the state of the habitats.
        area.buildings.Add(new AreaBuilding { animalID = 3 });
        var d = new PlayerData();
        d.areas.Add(area);
        using var doc = JsonDocument.Parse(JsonRecord.ToJson(d));
        var entry = doc.RootElement.GetProperty("areas")[0];
        Assert.Equal(["instanceID"], entry.EnumerateObject().Select(p => p.Name));
        Assert.Equal(area.GetInstanceID(), entry.GetProperty("instanceID").GetInt32());
        var back = JsonRecord.FromJson<PlayerData>(doc.RootElement.GetRawText());
        // The ID is resolved to the object that is alive in this process, so the result is the
        // same area and not an equal copy.
        Assert.Same(area, back.areas[0]);
    }

    [Fact]
    public void A_saved_text_without_a_key_keeps_the_code_default()
    {
        // Two keys are given and the rest must keep their initial values. The ones checked are
        // mostly true, 1, -1 or not null, which a zeroed object would get wrong.
        var d = JsonRecord.FromJson<PlayerData>("{\"coins\": 12.5, \"Sessions\": 3}");
        Assert.True(d.VibrationEnabled);
        Assert.True(d.NotificationEnabled);
        Assert.Equal(1, d.maxResetMissionDaily);
        Assert.Equal(-1, d.CameraZoom);
        Assert.Equal(12.5, d.Coins);
        Assert.Equal(3, d.Sessions);
        Assert.NotNull(d.missions);
        Assert.NotNull(d.Ark);
        var slot = JsonRecord.FromJson<AreaBuilding>("{\"animalID\": 4}");
        Assert.Equal(4, slot.animalID);
        Assert.Contains("\"m_TimeToDirty\":-1", JsonRecord.ToJson(slot));
    }

    /// <summary>
    /// Builds two areas of three slots: 5 moose at (0,0), 2 emus at (0,2) and 3 moose at (1,1).
    /// Five fills a habitat, so one moose habitat is full and the other has room; the remaining
    /// slots stay empty.
    /// </summary>
    private static (PlayerData data, Animal moose, Animal emu) TwoAreas()
    {
        var c = GameCatalogue.Current;
        var moose = c.Animals.First(a => a.AssetName == "Moose");
        var emu = c.Animals.First(a => a.AssetName == "Emu");
        var d = new PlayerData();
        for (int i = 0; i < 2; i++)
        {
            var area = new ZooArea { Name = $"Area{i}" };
            for (int b = 0; b < 3; b++) area.buildings.Add(new AreaBuilding());
            d.areas.Add(area);
        }
        d[0, 0] = new AreaBuilding { animalID = moose.ID, animalAmount = 5 };
        d[0, 2] = new AreaBuilding { animalID = emu.ID, animalAmount = 2, currentLevel = 7 };
        d[1, 1] = new AreaBuilding { animalID = moose.ID, animalAmount = 3 };
        return (d, moose, emu);
    }

    [Fact]
    public void Lookup_by_animal_skips_full_habitats()
    {
        var (d, moose, emu) = TwoAreas();
        // The habitat at (0,0) comes first but is full, so the search goes on to (1,1). Once that
        // is filled too, the result is the reference with -1 for both indexes.
        Assert.Equal(new BuildingReference(1, 1), d[moose]);
        Assert.Equal(new BuildingReference(0, 2), d[emu]);
        d[1, 1].animalAmount = 5;
        Assert.True(d[moose].IsNone);
        var koala = GameCatalogue.Current.Animals.First(a => a.AssetName == "Koala");
        Assert.Equal(new BuildingReference(-1, -1), d[koala]);
        // A new reference object every time.
        Assert.NotSame(d[emu], d[emu]);
    }

    [Fact]
    public void Lookup_by_slot_finds_that_very_object()
    {
        var (d, _, _) = TwoAreas();
        var slot = d[1, 1];
        Assert.Equal(new BuildingReference(1, 1), d[slot]);
        // The search goes by identity: a new building with the same animal and amount is not
        // found.
        Assert.Equal(new BuildingReference(-1, -1), d[new AreaBuilding { animalID = slot.animalID, animalAmount = slot.animalAmount }]);
        Assert.Same(slot, d[new BuildingReference(1, 1)]);
        // Indexing outside the areas or slots throws, while a search without a match returns -1,
        // -1. Such a result must therefore be checked before it is used as an index.
        Assert.Throws<ArgumentOutOfRangeException>(() => d[2]);
        Assert.Throws<ArgumentOutOfRangeException>(() => d[0, 3]);
    }

    [Fact]
    public void Queries_over_habitats_and_ark()
    {
        var (d, moose, emu) = TwoAreas();
        var c = GameCatalogue.Current;
        Assert.Equal(6, d.AllHabitats.Count());
        Assert.Equal(3, d.HabitatsWithAnimals.Count());
        // One entry per populated habitat, in slot order, so the moose appears twice; the list for
        // a continent further down names it once.
        Assert.Equal([moose, emu, moose], d.OwnedAnimals);
        // Animals are summed over habitats: 5 + 2 + 3 = 10 in all, and 5 + 3 = 8 moose.
        Assert.Equal(10, d.TotalAnimalsInZoo());
        Assert.Equal(8, d.AnimalsInHabitats(moose));
        Assert.False(d.IsNewAnimalAtZoo(moose));
        Assert.Equal([moose], d.UnlockedAnimalsForContinent(Continent.ContinentType.AMERICAS));
        Assert.Equal(1, d.UnlockedAnimalsForContinentCount(Continent.ContinentType.OCEANIA));

        var koala = c.Animals.First(a => a.AssetName == "Koala");
        Assert.True(d.IsNewAnimalAtZoo(koala));
        Assert.False(d.HasUnlockedAnimal(koala));
        var ark = new ArkAnimal(koala.ID);
        // Adding 2 at index 0 and 1 at index 2 fills the gap with a zero, which gives [2, 0, 1].
        ark.AddAnimal(2, 0);
        ark.AddAnimal(1, 2);
        d.Ark.Add(ark);
        var emuArk = new ArkAnimal(emu.ID);
        emuArk.AddAnimal(4, 1);
        d.Ark.Add(emuArk);
        Assert.Equal([2, 0, 1], ark.AnimalCount);
        // An animal in the ark counts as unlocked even though it lives in no habitat.
        Assert.True(d.HasUnlockedAnimal(koala));
        // Three koalas and four emus make 7; animals living in habitats are not part of the ark's
        // total.
        Assert.Equal(7, d.TotalAnimalsInArk());
        Assert.Equal(7, d.AnimalArkCount);
        Assert.Equal(3, d.AnimalsInArk(koala));
        var oceania = c.GetContinent(Continent.ContinentType.OCEANIA)!;
        // Emu in a habitat and in the ark counts once; the koala only in the ark.
        Assert.Equal(2, d.AnimalsUnlocked(oceania));
        // The new record answers for this technology although the test added none, and the entry
        // carries the type it was asked for.
        Assert.NotNull(d[ZooTech.ZooTechType.PiggyBank]);
        Assert.Equal(ZooTech.ZooTechType.PiggyBank, d[ZooTech.ZooTechType.PiggyBank]!.Type);
    }
}
