/*
 * Checks configuration lookups, the small value types around them and the exact JSON of several
 * saved records. Configuration cases lay inline JSON over a new GameConfig through Config and then
 * query it; the other cases build their objects in code and assert on results or on the written
 * text. xUnit makes a new instance of the class for each case, so the HeadlessHost exists before
 * the test body runs and is disposed after it.
 */
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Core;

public sealed class ConfigurationTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 7);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Overwrites just the keys present in the JSON; a key that is left out keeps the value a new
    /// GameConfig starts with, which the defaults test uses by passing an empty object.
    /// </summary>
    private static GameConfig Config(string json)
    {
        var c = new GameConfig();
        JsonRecord.FromJsonOverwrite(json, c);
        return c;
    }

    [Theory]
    [InlineData(true, 3, 6)]
    [InlineData(false, 3, 7)]
    public void RandomToInt_truncates_its_bounds_and_honours_the_top(bool excludeMax, int lo, int hi)
    {
        // The bounds become 3 and 7 before the draw, so excluding the top leaves 3 to 6 and
        // including it 3 to 7. Rounding would have made 4 the lowest value.
        var range = new RandomBetweenTwoConstants(3.9f, 7.2f);
        var seen = new HashSet<int>();
        // At most five values are possible, so 2000 draws all but surely hit each one and the set
        // can be compared with the whole range.
        for (int i = 0; i < 2000; i++) seen.Add(range.RandomToInt(excludeMax));
        Assert.Equal(Enumerable.Range(lo, hi - lo + 1), seen.Order());
    }

    [Fact]
    public void RandomToInt_truncates_toward_zero_and_a_collapsed_range_gives_its_value()
    {
        // -2.7 becomes -2 and -0.5 becomes 0; with 0 excluded, -2 and -1 remain. Flooring would
        // have given -3 and -2.
        var negative = new RandomBetweenTwoConstants(-2.7f, -0.5f);
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++) seen.Add(negative.RandomToInt(true));
        Assert.Equal([-2, -1], seen.Order());
        // Both bounds truncate to 5, which leaves nothing below the excluded top; the result is
        // then the bound itself, not an error.
        Assert.Equal(5, new RandomBetweenTwoConstants(5.1f, 5.9f).RandomToInt(true));
        float f = new RandomBetweenTwoConstants(2, 3).Random();
        Assert.InRange(f, 2f, 3f);
    }

    [Fact]
    public void DirtyTime_repeats_its_last_range_for_later_stages()
    {
        var a = new Animal();
        var first = new RandomBetweenTwoConstants(10, 20);
        var second = new RandomBetweenTwoConstants(30, 40);
        a.Setup(1, Rarity.Common, null, 5, 5, first, second);
        Assert.Same(first, a.DirtyTime(0));
        Assert.Same(second, a.DirtyTime(1));
        Assert.Same(second, a.DirtyTime(10));
        // Stage 7 draws from the 30 to 40 range, and a limit of 39 shows that the top is left out
        // here.
        for (int i = 0; i < 100; i++) Assert.InRange(a.RandomDirtyTime(7), 30, 39);
    }

    [Theory]
    [InlineData(0.05f, 0.2f)]
    [InlineData(0.1f, 0.2f)]   // a shared bound belongs to the first tier listed
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.45f, 1f)]    // between tiers: full income
    [InlineData(0.95f, 1f)]
    [InlineData(1.5f, 1f)]
    public void Cleanliness_income_takes_the_first_tier_holding_the_share(float share, float expected)
    {
        // 0.05 fits the first tier alone and 0.3 the second alone. 1.5 lies above the last tier
        // and gets the same full income as a share in the gap.
        var c = Config("""
            {"m_CleanessIncomes": [
                {"m_MinPercentage": 0, "m_MaxPercentage": 0.1, "m_IncomingPercentage": 0.2},
                {"m_MinPercentage": 0.1, "m_MaxPercentage": 0.4, "m_IncomingPercentage": 0.5},
                {"m_MinPercentage": 0.5, "m_MaxPercentage": 1, "m_IncomingPercentage": 1}]}
            """);
        Assert.Equal(expected, c.GetCleanessIncomePercentageAt(share));
    }

    [Fact]
    public void Minigame_cooldowns_and_merge_info()
    {
        // Minigame 2 is listed twice with different cooldowns to show which entry wins: the first,
        // 900.
        var c = Config("""
            {"m_MinigameCooldowns": [{"m_Minigame": 2, "m_Cooldown": 900}, {"m_Minigame": 2, "m_Cooldown": 5}],
             "m_MergeInfo": [{"m_MergedBonus": 0, "m_ExtraAnimalBonus": 0.05, "m_TicketCost": 0}]}
            """);
        Assert.Equal(900, c.GetMinigameCooldown(HappinessBonus.BonusType.MINIGAME1));
        // A bonus type without an entry reads as 0, whereas GetMergeInfo throws past the end of
        // its list, so its callers must keep the index in range.
        Assert.Equal(0, c.GetMinigameCooldown(HappinessBonus.BonusType.REBORN));
        Assert.Equal(0.05f, c.GetMergeInfo(0).ExtraAnimalBonus);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.GetMergeInfo(1));
    }

    [Fact]
    public void Code_defaults_hold_where_the_asset_is_silent()
    {
        var c = Config("{}");
        Assert.Equal(0.5f, c.MinDirtyPercentToClean);
        Assert.Equal(3, c.RollsToForceRewardedVideo);
        // The factor is static on PlayerData, not part of the configuration, so it has to be set
        // before SCFOffer is read; 2500 gives 250.
        PlayerData.SoftCurrencyFactor = 2500;
        Assert.Equal(250, c.SCFOffer, 3);
        Assert.Equal(0.9f, new Animal().animalSize);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(-4, 3)]
    public void GetGacha_gives_the_third_saucer_for_any_level_but_1_and_2(int level, int expected)
    {
        var g = new ContinentGacha();
        // Three distinct objects let Assert.Same tell which one came back. The expected number
        // counts from one, hence the subtraction below.
        var levels = new[] { new GachaLevel(), new GachaLevel(), new GachaLevel() };
        g.UpdateValues(levels);
        var k = new Continent();
        k.Setup(Continent.ContinentType.AFRICA, [], g);
        Assert.Same(levels[expected - 1], k.GetGacha(level));
    }

    [Fact]
    public void Costs_are_payable_when_any_amount_or_flag_is_set()
    {
        Assert.False(new CurrencyCost().IsUnlockable);
        // Half a stardust is enough to make a cost payable; the next two cases have zero amounts
        // and pass on their flag alone.
        Assert.True(new CurrencyCost(0, 0, 0.5f).IsUnlockable);
        Assert.True(new CurrencyRebornCost(0, 0, 0, reborn: true).IsUnlockable);
        Assert.True(new CurrencyRewardedVideoCost(0, 0, 0, rewardedVideo: true).IsUnlockable);
        Assert.Equal("""{"m_Coin":1,"m_Ticket":2,"m_Stardust":3,"m_Reborn":true}""", JsonRecord.ToJson(new CurrencyRebornCost(1, 2, 3, true)));
    }

    [Fact]
    public void Animals_sort_by_rarity_and_name_their_rarity()
    {
        // Localization state is static and outlives a test, so it is reset at both ends: the names
        // below are expected in English.
        Menagerie.Platform.Localization.LocalizationManager.Reset();
        var list = new List<Animal>();
        foreach (var r in new[] { Rarity.Legendary, Rarity.Common, Rarity.Rare })
        {
            // IDs rise in the order of insertion, so a sort by ID would leave Legendary first.
            var a = new Animal();
            a.Setup(list.Count + 1, r, null, 1, 1, new RandomBetweenTwoConstants(1, 2));
            list.Add(a);
        }
        list.Sort();
        Assert.Equal([Rarity.Common, Rarity.Rare, Rarity.Legendary], list.Select(a => a.rarity));
        Assert.Equal("Rare", Animal.GetLocalizedRarity(Rarity.Rare));
        // A value outside the enum gives an empty text and a logged error instead of an exception.
        Assert.Equal("", Animal.GetLocalizedRarity((Rarity)9));
        Assert.True(_host.Logged(LogType.Error, "Não foi encontrato nenhuma tradução para 9"));
        Menagerie.Platform.Localization.LocalizationManager.Reset();
    }

    [Fact]
    public void Records_read_and_write_their_keys_in_order()
    {
        // Enums are saved as numbers, so renumbering their members would change what existing
        // saves mean.
        var roll = new GachaRoll(Continent.ContinentType.EURASIA, 2, GachaLevel.Currency.TICKET);
        roll.AddRoll();
        Assert.Equal("""{"m_Continent":2,"m_Level":2,"m_Currency":2,"m_Rolls":1}""", JsonRecord.ToJson(roll));
        var cooldown = new MinigameCooldown(HappinessBonus.BonusType.MINIGAME3, new DateTime(2026, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        // The UTC time is written to whole seconds and without a zone suffix.
        Assert.Equal("""{"m_Bonus":4,"m_NextAvailableTime":"2026-05-06T07:08:09"}""", JsonRecord.ToJson(cooldown));
        var log = new FTUELog();
        log.SendBegin();
        Assert.Equal("""{"m_SendBegin":true,"m_SendCompleted":false}""", JsonRecord.ToJson(log));
        Assert.Equal("""{"m_Type":8,"m_Level":3}""", JsonRecord.ToJson(new ZooTechLevel(ZooTech.ZooTechType.PiggyBank, 3)));
        var ark = new ArkAnimal(12);
        // The amount comes first, then the index: 3 at index 1 pads index 0 with a zero.
        ark.AddAnimal(3, 1);
        Assert.Equal("""{"m_ID":12,"m_AnimalCount":[0,3]}""", JsonRecord.ToJson(ark));
        // Clone has to copy the list of counts as well; with a shared list the original would also
        // rise to 4.
        var clone = ark.Clone();
        clone.AddAnimal(1, 1);
        Assert.Equal(3, ark.TotalAnimals);
        Assert.Equal(4, clone.TotalAnimals);
        var mission = JsonRecord.ToJson(new DailyMissions.Mission());
        Assert.StartsWith("""{"level":0,"type":0,"current":0,"amountFactor":0,"amount":0,"amountType":0,"description":"","rewards":{"coinFactor":0,"coinValue":0,"otherValue":0},"hardCurrencyBonus":0""", mission);
    }
}
