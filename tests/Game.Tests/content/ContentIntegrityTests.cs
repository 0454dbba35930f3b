/*
 * Walks the shipped catalogue held by GameCatalogue.Current and checks its counts, ids, cross
 * references, translations and model paths. The expectations are mostly written as loops over the
 * catalogue, so newly added content is checked without new test code. The tests read shared
 * objects and must leave them unchanged. Language choice is static state in LocalizationManager,
 * so it is reset before and after each test, while the headless host lives for one test.
 */
using Menagerie.Engine;
using Menagerie.Platform.Localization;
using Xunit;

namespace Menagerie.Game.Tests.Content;

/// <summary>The shipped catalogue and configuration: loaded whole, consistent, and with a text for every term they name.</summary>
public sealed class ContentIntegrityTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ContentIntegrityTests() => LocalizationManager.Reset();

    public void Dispose()
    {
        LocalizationManager.Reset();
        _host.Dispose();
    }

    [Fact]
    public void The_whole_catalogue_loads_and_passes_its_checks()
    {
        var c = GameCatalogue.Current;
        Assert.Equal(5, c.Continents.Length);
        Assert.True(c.Animals.Length >= 40);
        Assert.True(c.Config.DefaultZooAreas.Length >= 8);
        // Distinct types are counted, so a second tech of a type already present does not make up
        // for a missing one.
        Assert.Equal(10, c.Config.AllTechs.Select(t => t.Type).Distinct().Count());
        Assert.Equal(7, c.Config.Rewards.Count);
        Assert.Equal(3, c.Config.MergeInfos.Count);
        Assert.True(c.Config.CleanessIncomes.Count >= 4);
    }

    [Fact]
    public void Animal_ids_are_unique_and_never_zero()
    {
        var ids = GameCatalogue.Current.Animals.Select(a => a.ID).ToList();
        // Zero has to stay free because the driver's GetAnimal(0) is expected to give null.
        Assert.DoesNotContain(0, ids);
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void Every_continent_has_each_rarity_and_at_least_eight_kinds()
    {
        foreach (var continent in GameCatalogue.Current.Continents)
        {
            Assert.True(continent.animals.Length >= 8, continent.Name);
            // The rarities come from the enum itself, so adding a member makes this test demand an
            // animal of that rarity in each continent.
            foreach (var r in Enum.GetValues<Rarity>())
                Assert.Contains(continent.animals, a => a.rarity == r);
        }
    }

    [Fact]
    public void References_resolve_to_the_same_objects()
    {
        var c = GameCatalogue.Current;
        foreach (var continent in c.Continents)
        {
            foreach (var a in continent.animals)
            {
                // The back link must be the very same object, not an equal copy, or a change made
                // through one path would be missed through the other.
                Assert.Same(continent, a.continent);
                Assert.Contains(a, c.Animals);
            }
            Assert.Contains(continent.Gacha!, c.Gachas);
            if (continent.PreviousContinent is { } prev) Assert.Contains(prev, c.Continents);
        }
        // The first continent is open from the start; the chain reaches every other one.
        var open = c.Continents.Where(k => k.PreviousContinent is null).ToList();
        Assert.Single(open);
        Assert.Equal(0, open[0].UnlockCost);
        foreach (var area in c.Config.DefaultZooAreas)
        {
            Assert.Contains(area, c.Areas);
            // Links are checked against the configured default areas, a narrower test than
            // presence in the catalogue's Areas. Previous areas sit inside a wrapper with an Area
            // property, while next areas are linked directly.
            foreach (var p in area.PreviousAreas) Assert.Contains(p.Area!, c.Config.DefaultZooAreas);
            foreach (var n in area.NextAreas) Assert.Contains(n, c.Config.DefaultZooAreas);
        }
        foreach (var tech in c.Config.AllTechs)
            foreach (var step in tech.Upgrades) Assert.Same(tech, step.ZooTech);
        // Loading by resource path must give the instance the catalogue already holds, so that
        // animals from both routes can be compared by reference.
        Assert.Same(c.Animals[0], Resources.Load<Animal>("catalogue/animals/" + c.Animals[0].AssetName));
    }

    [Fact]
    public void The_ten_kinds_of_the_stage_games_are_in_the_catalogue()
    {
        var names = GameCatalogue.Current.Animals.Select(a => a.AssetName).ToHashSet();
        foreach (var kind in new[] { "Moose", "Capybara", "Horse", "Koala", "Emu", "Raccoon", "Monkey", "Walrus", "Cow", "Zebra" })
            Assert.Contains(kind, names);
    }

    [Fact]
    public void Every_term_the_content_names_has_a_text_in_every_language()
    {
        var c = GameCatalogue.Current;
        // Terms are gathered once and then looked up under each language; a term named twice is
        // just checked twice.
        var keys = new List<string>();
        keys.AddRange(c.Animals.Select(a => a.nameKey.Term));
        foreach (var k in c.Continents) keys.Add(k.ContinentNameTerm.Term);
        foreach (var t in c.Config.AllTechs) { keys.Add(t.Localization.m_Alias.Term); keys.Add(t.Localization.m_Description.Term); }
        keys.AddRange(c.Config.possibleMissionsLocalization.Select(m => m.m_Description.Term));
        // The rarity terms are not taken from a catalogue object here, so a new rarity needs its
        // term added to this list by hand.
        keys.AddRange(["General/Common", "General/Rare", "General/Legendary"]);
        // The comparison covers order as well as content, so a reordered language list fails too.
        Assert.Equal(["English", "Portuguese", "Spanish"], LocalizationManager.GetAllLanguages());
        foreach (var language in LocalizationManager.GetAllLanguages())
        {
            // TryGetTranslation takes no language, so the current one has to be switched before
            // the lookups.
            LocalizationManager.SetLanguage(language);
            foreach (var key in keys)
            {
                Assert.True(LocalizationManager.HasTerm(key), key);
                Assert.False(string.IsNullOrWhiteSpace(LocalizationManager.TryGetTranslation(key)), $"{key} in {language}");
            }
        }
        Assert.False(_host.Logged("missing term"));
    }

    [Fact]
    public void Each_animal_has_a_model_per_merge_level_under_its_own_resource_folder()
    {
        foreach (var a in GameCatalogue.Current.Animals)
        {
            // Checking the count first keeps the index below in range. For Moose the expected
            // paths are Animals/Moose/Moose_0, Moose_1 and Moose_2.
            Assert.Equal(3, a.prefabs.Count);
            for (int m = 0; m < 3; m++) Assert.Equal($"Animals/{a.AssetName}/{a.AssetName}_{m}", a.prefabs[m]);
        }
    }
}
