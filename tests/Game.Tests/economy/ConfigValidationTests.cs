/*
 * Checks that economy tables too short for the gain and price formulas are refused with an error
 * naming the table, and that sound tables yield no problems. Two of the tests build a
 * configuration in memory through EconomyZoo.MakeConfig and ask it to check itself. The third
 * copies the shipped content, shortens one table in the copy and expects reading the catalogue to
 * throw.
 */
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Economy;

public class ConfigValidationTests
{
    /// <summary>
    /// Each row shortens one table and keeps the other three sound, so blaming the wrong table
    /// fails the row. The upgrade row expects index 0 because MakeConfig puts the same list in
    /// three places.
    /// </summary>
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

    [Fact]
    public void TheShippedContentIsRejectedAtLoadWhenAGainTableIsTooShort()
    {
        using var host = new HeadlessHost();
        var source = host.Context.Resources.ContentRoot;
        var copy = Directory.CreateTempSubdirectory("menagerie-content-").FullName;
        try
        {
            foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(copy, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            var configFile = Path.Combine(copy, "config", "GameConfig.json");
            var config = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(configFile))!;
            // Only the first entry survives, which is the count of 1 the expected message quotes.
            var gain = config["m_CurrencyGainPerLevel"]!.AsArray();
            while (gain.Count > 1) gain.RemoveAt(gain.Count - 1);
            File.WriteAllText(configFile, config.ToJsonString());

            // The root is switched before the catalogue is read, so the load meets the shortened
            // copy.
            host.Context.Resources.ContentRoot = copy;
            var e = Assert.Throws<ContentException>(() => GameCatalogue.Current);
            Assert.Contains("field 'm_CurrencyGainPerLevel': 1 entries", e.Message);
        }
        finally { Directory.Delete(copy, true); }
    }
}
