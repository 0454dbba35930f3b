/*
 * Copies the content tree into a temporary folder, points the engine's resources at the copy,
 * damages one file there and checks the message of the ContentException that loading the catalogue
 * throws. xUnit builds a new instance for each test case, so every case starts from a complete
 * copy and its damage reaches no other. The constructor makes the copy, a test changes a file,
 * LoadFails returns the message, and Dispose deletes the folder.
 */
using System.Text.Json;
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
        // Read before ContentRoot is redirected below, since it is the source of the copy. Field
        // initializers run ahead of this body, so the host already exists here.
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
        // An IOException, such as from a file still in use, leaves the folder behind rather than
        // failing the test.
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
        // Assert.Throws wants this exact type, so a raw parser or file exception escaping the load
        // fails the test too.
        var e = Assert.Throws<ContentException>(() => GameCatalogue.Load(EngineContext.Current.Resources));
        return e.Message;
    }

    /// <summary>One edited value breaks the catalogue; <paramref name="field"/> may name a nested field as "outer/inner".</summary>
    [Theory]
    [InlineData("catalogue/animals/Moose.json", "continent", "catalogue/continents/ATLANTIS", "Moose.json", "asset 'Moose'", "'continent'", "ATLANTIS")]
    [InlineData("catalogue/animals/Zebra.json", "m_ID", 1, "Zebra.json", "asset 'Zebra'", "'m_ID'")]
    [InlineData("catalogue/gacha/AFRICA.json", "m_GachaLevel2/m_RareChance", 0.9, "AFRICA.json", "m_GachaLevel2")]
    // A continent left without a legendary animal is named, not the animal file that was edited.
    [InlineData("catalogue/animals/Narwhal.json", "rarity", 1, "POLES.json", "'animals'", "Legendary")]
    public void A_broken_reference_id_chance_or_rarity(string file, string field, object value, params string[] named)
    {
        Edit(file, o =>
        {
            var path = field.Split('/');
            var owner = o;
            // For "m_GachaLevel2/m_RareChance" this steps into m_GachaLevel2, and the last part is
            // then set on that object. Outer objects must already exist in the file; a plain name
            // skips the loop.
            foreach (var step in path[..^1]) owner = owner[step]!.AsObject();
            owner[path[^1]] = JsonSerializer.SerializeToNode(value);
        });
        var message = LoadFails();
        foreach (var part in named) Assert.Contains(part, message);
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
    public void Unreadable_json_names_the_file()
    {
        // The text stops where a value is due. Edit could not produce this, because it writes back
        // a parsed object as valid JSON.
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
