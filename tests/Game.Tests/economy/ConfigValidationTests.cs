using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Economy;

public class ConfigValidationTests
{
    [Theory]
    [InlineData("""[{"m_LevelFrom":1,"m_LevelTo":10,"m_Value":1}]""", EconomyZoo.TwoTiers, EconomyZoo.NoMergeBonus, EconomyZoo.TwoEntryUpgrade, "m_CurrencyGainPerLevel")]
    [InlineData(EconomyZoo.FlatGain, EconomyZoo.TwoTiers, """[{"m_MergedBonus":0,"m_ExtraAnimalBonus":0}]""", EconomyZoo.TwoEntryUpgrade, "m_MergeInfo")]
    [InlineData(EconomyZoo.FlatGain, "[]", EconomyZoo.NoMergeBonus, EconomyZoo.TwoEntryUpgrade, "m_CleanessIncomes")]
    [InlineData(EconomyZoo.FlatGain, EconomyZoo.TwoTiers, EconomyZoo.NoMergeBonus, """{"m_Rarity":0,"m_CostPerLevel":[{"m_LevelFrom":1,"m_LevelTo":5,"m_Value":2}]}""", "m_HabitatUpgradeCostPerLevel[0].m_CostPerLevel")]
    public void TablesTooShortForTheFormulasAreRejectedByName(string gain, string tiers, string merge, string upgrade, string table)
    {
        using var host = new HeadlessHost();
        var config = EconomyZoo.MakeConfig(tiers, gain, merge, upgrade);
        var e = Assert.Throws<ContentException>(config.ValidateEconomyTables);
        Assert.Contains(table, e.Message);
    }

    [Fact]
    public void SoundTablesPass()
    {
        using var host = new HeadlessHost();
        var config = EconomyZoo.MakeConfig(EconomyZoo.TwoTiers, EconomyZoo.FlatGain, EconomyZoo.NoMergeBonus, EconomyZoo.TwoEntryUpgrade);
        Assert.Empty(config.EconomyTableProblems());
    }
}
