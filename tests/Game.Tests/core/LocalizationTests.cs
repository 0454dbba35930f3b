/*
 * Checks the localization manager against a small CSV table: language switching, fallback, missing
 * terms, parameter filling and the saved form of a localized key. The manager's state is static,
 * so each test starts from a reset followed by loading the table, and ends with another reset
 * before the host is disposed. The host captures the log, which is how warnings are counted.
 */
using Menagerie.Engine;
using Menagerie.Platform.Localization;
using Xunit;

namespace Menagerie.Game.Tests.Core;

public sealed class LocalizationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The Spanish cell of Shop/Price is left empty to drive the fallback test, and its other texts
    /// are quoted because they hold a comma.
    /// </summary>
    private const string Table = """
        Key,English,Portuguese,Spanish
        General/Hello,Hello,Olá,Hola
        Shop/Price,"Costs {PRICE}, now","Custa {PRICE}, agora",
        Shop/Rescued,{0} of {1} rescued,{0} de {1} resgatados,{0} de {1} rescatados
        """;

    public LocalizationTests()
    {
        LocalizationManager.Reset();
        LocalizationManager.LoadText(Table);
    }

    public void Dispose()
    {
        LocalizationManager.Reset();
        _host.Dispose();
    }

    [Fact]
    public void Terms_follow_the_current_language()
    {
        Assert.Equal(["English", "Portuguese", "Spanish"], LocalizationManager.GetAllLanguages());
        Assert.Equal("English", LocalizationManager.CurrentLanguage);
        int changes = 0;
        LocalizationManager.OnLocalizeEvent += Count;
        try
        {
            Assert.True(LocalizationManager.SetLanguage("Portuguese"));
            Assert.Equal("Olá", LocalizationManager.GetTranslation("General/Hello"));
            Assert.Equal("Olá", new LocalizedString("General/Hello").Text);
            // An unknown language returns false, leaves Portuguese current and raises no event, so
            // the count stays at 1.
            Assert.False(LocalizationManager.SetLanguage("Klingon"));
            Assert.Equal("Portuguese", LocalizationManager.CurrentLanguage);
            Assert.Equal(1, changes);
        }
        finally { LocalizationManager.OnLocalizeEvent -= Count; }

        void Count() => changes++;
    }

    [Fact]
    public void A_text_missing_in_a_language_falls_back_to_the_first_language()
    {
        LocalizationManager.SetLanguage("Spanish");
        Assert.Equal("Costs {PRICE}, now", LocalizationManager.GetTranslation("Shop/Price"));
    }

    [Fact]
    public void A_missing_term_shows_as_its_key_with_one_warning()
    {
        Assert.Equal("Nope/Missing", LocalizationManager.GetTranslation("Nope/Missing"));
        Assert.Equal("Nope/Missing", new LocalizedString("Nope/Missing").ToString());
        // Both lookups above miss the same key, yet the log holds one warning, so a repeated miss
        // is not logged again.
        Assert.Equal(1, _host.Log.Count(l => l.type == LogType.Warning && l.message.Contains("Nope/Missing")));
        Assert.Null(LocalizationManager.TryGetTranslation("Nope/Missing"));
        Assert.Equal("", default(LocalizedString).Text);
    }

    [Fact]
    public void Named_and_positional_parameters()
    {
        LocalizationManager.SetLanguage("Portuguese");
        Assert.Equal("Custa 12k, agora", LocalizationManager.GetTranslation("Shop/Price", ("PRICE", "12k")));
        Assert.Equal("Custa {PRICE}, agora", LocalizationManager.GetTranslation("Shop/Price", ("OTHER", 1)));
        Assert.Equal("3 de 8 resgatados", LocalizationManager.Format("Shop/Rescued", 3, 8));
        // No parameter matches {b}, so it stays as written, while {d} becomes 1.
        Assert.Equal("a {b} c 1", LocalizationManager.ApplyParameters("a {b} c {d}", [("d", 1)]));
    }

    [Fact]
    public void A_table_with_a_term_twice_is_refused_with_its_row()
    {
        // The header counts as row 1, so the second A is in row 3.
        var e = Assert.Throws<ContentException>(() => LocalizationManager.LoadText("Key,English\nA,x\nA,y\n", "bad.csv"));
        Assert.Contains("bad.csv", e.Message);
        Assert.Contains("row 3", e.Message);
    }

    [Fact]
    public void A_localized_term_is_authored_and_saved_as_its_key()
    {
        // The description is a plain string in the JSON; reading turns it into the term, and
        // writing gives the same string back rather than a nested object.
        var record = JsonRecord.FromJson<DailyMissionLocalization>("""{"m_Name":"x","m_MissionType":3,"m_Value":0,"m_Description":"Missions/Maintenance"}""");
        Assert.Equal("Missions/Maintenance", record.m_Description.Term);
        Assert.Contains("\"m_Description\":\"Missions/Maintenance\"", JsonRecord.ToJson(record));
    }
}
