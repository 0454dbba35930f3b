using System.Text.Json.Nodes;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Content;

/// <summary>Broken content fails at start-up with a message that names the file, the asset and the field.</summary>
public sealed class BadContentTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "menagerie-content-" + Guid.NewGuid().ToString("N"));

    public BadContentTests()
    {
        var source = EngineContext.Current.Resources.ContentRoot;
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        EngineContext.Current.Resources.ContentRoot = _root;
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private void Edit(string relative, Action<JsonObject> change)
    {
        var file = Path.Combine(_root, relative);
        var node = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        change(node);
        File.WriteAllText(file, node.ToJsonString());
    }

    private string LoadFails()
    {
        var e = Assert.Throws<ContentException>(() => GameCatalogue.Load(EngineContext.Current.Resources));
        return e.Message;
    }

    [Fact]
    public void A_reference_to_a_missing_asset()
    {
        Edit("catalogue/animals/Moose.json", o => o["continent"] = "catalogue/continents/ATLANTIS");
        var message = LoadFails();
        Assert.Contains("Moose.json", message);
        Assert.Contains("asset 'Moose'", message);
        Assert.Contains("'continent'", message);
        Assert.Contains("ATLANTIS", message);
    }

    [Fact]
    public void A_duplicate_animal_id()
    {
        Edit("catalogue/animals/Zebra.json", o => o["m_ID"] = 1);
        var message = LoadFails();
        Assert.Contains("Zebra.json", message);
        Assert.Contains("asset 'Zebra'", message);
        Assert.Contains("'m_ID'", message);
    }

    [Theory]
    [InlineData("catalogue/animals/Koala.json", "animalSize", 7.5, "asset 'Koala'")]
    [InlineData("catalogue/animals/Koala.json", "m_ID", 0, "asset 'Koala'")]
    [InlineData("catalogue/animals/Emu.json", "m_GenerationInterval", 0, "asset 'Emu'")]
    [InlineData("config/GameConfig.json", "m_MinDirtyPercentToClean", 1.5, "asset 'GameConfig'")]
    [InlineData("config/GameConfig.json", "m_MinHabitatsToActivate", 0, "asset 'GameConfig'")]
    public void A_value_out_of_its_range(string file, string field, double value, string asset)
    {
        Edit(file, o => o[field] = value);
        var message = LoadFails();
        Assert.Contains(Path.GetFileName(file), message);
        Assert.Contains(asset, message);
        Assert.Contains($"'{field}'", message);
    }

    [Fact]
    public void Saucer_chances_that_do_not_add_up()
    {
        Edit("catalogue/gacha/AFRICA.json", o => o["m_GachaLevel2"]!["m_RareChance"] = 0.9);
        var message = LoadFails();
        Assert.Contains("AFRICA.json", message);
        Assert.Contains("m_GachaLevel2", message);
    }

    [Fact]
    public void A_continent_without_a_legendary_animal()
    {
        Edit("catalogue/animals/Narwhal.json", o => o["rarity"] = 1);
        var message = LoadFails();
        Assert.Contains("POLES.json", message);
        Assert.Contains("'animals'", message);
        Assert.Contains("Legendary", message);
    }

    [Fact]
    public void Unreadable_json_names_the_file()
    {
        File.WriteAllText(Path.Combine(_root, "catalogue/animals/Cow.json"), "{ \"m_ID\": ");
        var message = LoadFails();
        Assert.Contains("Cow.json", message);
    }

    [Fact]
    public void A_missing_configuration()
    {
        File.Delete(Path.Combine(_root, "config/GameConfig.json"));
        Assert.Contains("GameConfig.json", LoadFails());
    }
}
