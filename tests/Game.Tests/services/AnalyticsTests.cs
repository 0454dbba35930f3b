/*
 * Checks what the analytics facade logs, keeps in memory and writes to disk for each game event.
 * Every test gets its own host and data folder; StartServices then adds the facade and the
 * initializer and steps a frame, after which calls to AnalyticsHelper reach the game analytics and
 * app event services. Tests that plant a broken file, or that send events too early, do so before
 * StartServices. Results are read from the services' event lists, their files and the host's log.
 */
using System.Text.Json;
using Menagerie.Engine;
using Menagerie.Platform.Analytics;
using Quorvane.Analytics;
using Xunit;

namespace Menagerie.Game.Tests.Services;

public class AnalyticsTests : IDisposable
{
    // The rescue screen's payment enumeration, as the acquisition code declares it.
    private enum AbductionCurrencies { REWARDED_VIDEO = 0, GOLD = 1, TICKETS = 2, STARDUST = 3 }

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "menagerie-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public AnalyticsTests()
    {
        // Made up front because some tests put files here before any service has started.
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(dataPath: _dir);
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Call this after planting files in the folder and before expecting events: until it has run,
    /// the facade only logs.
    /// </summary>
    private void StartServices()
    {
        _host.Context.World.Construct(() =>
        {
            var go = new GameObject("Analytics");
            go.AddComponent<AnalyticsHelper>();
            go.AddComponent<AnalyticsInitializer>();
            return 0;
        });
        _host.Step();
    }

    /// <summary>
    /// Event ids are built from the continent, the rarity and the asset name. The name key gets a
    /// different text, Animals/Zebra for Zebra, so an id built from the key by mistake would not
    /// match.
    /// </summary>
    private static Animal MakeAnimal(string assetName, Continent.ContinentType home, Rarity rarity)
    {
        var continent = Asset.CreateInstance<Continent>();
        continent.Setup(home, []);
        var animal = Asset.CreateInstance<Animal>();
        animal.Setup(7, rarity, continent, 10, 5f);
        ((EngineObject)animal).Name = assetName;
        animal.nameKey = "Animals/" + assetName;
        return animal;
    }

    /// <summary>
    /// Keeps the sending order and drops the other categories, such as session and progression, so
    /// tests can compare whole lists.
    /// </summary>
    private static List<string> DesignIds() =>
        GameAnalyticsService.Current.Events.Where(e => e.Category == "design").Select(e => e.Id).ToList();

    [Fact]
    public void TicketRescueOfAnAfricanAnimalFromShipTwo()
    {
        StartServices();
        var zebra = MakeAnimal("Zebra", Continent.ContinentType.AFRICA, Rarity.Common);
        // One rescue sends three design events: the detailed one, the animal's own and the flow's
        // end. The last depends on rerolled: false gives Collect, true gives Reroll.
        AnalyticsHelper.RescuedAnimal(zebra, 2, AbductionCurrencies.TICKETS, rerolled: false);
        AnalyticsHelper.RescuedAnimal(zebra, 3, AbductionCurrencies.GOLD, rerolled: true);

        Assert.Equal(new[]
        {
            "Rescue:AFRICA:Ship2:TICKETS:Zebra", "AnimalRescued:Zebra", "RescueFlow:Collect",
            "Rescue:AFRICA:Ship3:GOLD:Zebra", "AnimalRescued:Zebra", "RescueFlow:Reroll",
        }, DesignIds());
        Assert.Equal(2, _host.CountLogged("[Analytics] Rescued: Zebra"));

        // The file holds one JSON object per line; parsing each line also fails the test if any of
        // them is malformed.
        var lines = File.ReadAllLines(GameAnalyticsService.Current.FilePath);
        var ids = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event_id").GetString()).ToList();
        Assert.Contains("Rescue:AFRICA:Ship2:TICKETS:Zebra", ids);
    }

    [Theory]
    [InlineData(false, "Fail:PettingSystem")]
    [InlineData(true, "Complete:PettingSystem")]
    public void PettingVisitEndsAsFailedWhenCancelledAndCompleteWhenFinished(bool finished, string expected)
    {
        StartServices();
        var koala = MakeAnimal("Koala", Continent.ContinentType.OCEANIA, Rarity.Rare);
        AnalyticsHelper.PettingSystemStart(koala);
        // The end call names no animal, so only the start sends the design event with continent,
        // rarity and name.
        AnalyticsHelper.PettingSystemEnd(finished);

        // Session events come from starting the services, not from the visit, and would upset the
        // exact comparison.
        var events = GameAnalyticsService.Current.Events.Where(e => e.Category != "session").ToList();
        Assert.Equal(new[] { ("progression", "Start:PettingSystem"), ("design", "PettingSystem:OCEANIA:Rare:Koala"), ("progression", expected) },
            events.Select(e => (e.Category, e.Id)));
        Assert.True(_host.Logged("[Analytics] Petting Start: Koala"));
        Assert.True(_host.Logged("[Analytics] Petting End"));
    }

    [Fact]
    public void CompletingTutorialStepThreeSendsTheAppEvent()
    {
        StartServices();
        AnalyticsHelper.StartedTutorialStep(3);
        AnalyticsHelper.CompletedTutorialStep(3);

        var app = AppEventsService.Current.Events;
        // Activation has to come before any tutorial event, hence the fixed index 0.
        Assert.Equal(AppEventNames.ActivatedApp, app[0].Id);
        var done = Assert.Single(app, e => e.Id == "fb_mobile_tutorial_completion");
        Assert.Equal("FTUE_step_3", done.Fields["fb_content_id"]);
        // In memory the flag is the text "1", while the file must hold the number 1, which is why
        // both forms are checked.
        Assert.Equal("1", done.Fields["fb_success"]);
        Assert.True(_host.Logged("[Analytics] tutorial_begin: 3"));
        Assert.True(_host.Logged("[Analytics] tutorial_complete: 3"));

        // The completion was the last event sent, so it is the last line of the file.
        var line = File.ReadAllLines(AppEventsService.Current.FilePath).Last();
        var p = JsonDocument.Parse(line).RootElement.GetProperty("parameters");
        Assert.Equal("FTUE_step_3", p.GetProperty("fb_content_id").GetString());
        Assert.Equal(1, p.GetProperty("fb_success").GetInt32());
    }

    [Fact]
    public void A_long_session_keeps_only_the_latest_events_in_memory_and_every_line_in_the_file()
    {
        // Every collect, upgrade and merge sends an event: kept without end, they grew the heap of a long session.
        StartServices();
        var moose = MakeAnimal("Moose", Continent.ContinentType.EURASIA, Rarity.Legendary);
        // Going 500 past the limit forces old events out of memory. The level doubles as the
        // event's value, so the newest one can be recognised by value == sent.
        int sent = AnalyticsLog.EventsKept + 500;
        for (int level = 1; level <= sent; level++) AnalyticsHelper.UpgradeHabitat(moose, level);

        var upgrades = GameAnalyticsService.Current.Events.Where(e => e.Category == "design").ToList();
        Assert.True(upgrades.Count <= AnalyticsLog.EventsKept, $"{upgrades.Count} events held in memory");
        Assert.Equal(sent, (int)upgrades[^1].Value!.Value); // the newest is kept
        // Counts the upgrade lines only, as the file also holds other events; none may be missing,
        // even those already dropped from memory.
        Assert.Equal(sent, File.ReadAllLines(GameAnalyticsService.Current.FilePath).Count(l => l.Contains("Upgrade", StringComparison.Ordinal)));
    }

    [Fact]
    public void EveryOperationLogsItsLineAndSendsItsIds()
    {
        StartServices();
        var moose = MakeAnimal("Moose", Continent.ContinentType.EURASIA, Rarity.Legendary);
        // The calls follow the order of the expected list below, which is compared as a sequence;
        // a new call needs its entry at the same place.
        AnalyticsHelper.MinigameStart(HappinessBonus.BonusType.MINIGAME1);
        AnalyticsHelper.MinigameEnd(HappinessBonus.BonusType.MINIGAME1, 3);
        AnalyticsHelper.UpgradeHabitat(moose, 12);
        AnalyticsHelper.Merge(moose, 2);
        AnalyticsHelper.Maintenance(moose);
        AnalyticsHelper.Manager(1);
        AnalyticsHelper.AnimalParadeStart();
        AnalyticsHelper.AnimalParadeEnd();
        AnalyticsHelper.UpgradeZooTech(ZooTech.ZooTechType.PiggyBank, 4);
        AnalyticsHelper.ContinentUnlocked(Continent.ContinentType.AMERICAS);

        // The texts are matched as the facade writes them, including the closing bracket after the
        // minigame lines and the space after the continent.
        foreach (var line in new[]
        {
            "[Analytics] MINIGAME1 START)", "[Analytics] MINIGAME1 END: 3 stars)", "[Analytics] Upgrade: Moose to level 12",
            "[Analytics] Merge: Moose to level 2", "[Analytics] Maintenance: Moose", "[Analytics] Manager: 1",
            "[Analytics] Animal Parade Start", "[Analytics] Animal Parade End", "[Analytics] Zoo tech: PiggyBank upgrade to 4",
            "[Analytics] Continent Unlocked AMERICAS ",
        })
            Assert.Equal(1, _host.CountLogged(line));

        // A number passed to a call becomes the event's value, such as 3 stars or level 12, and
        // stays null where there is none. The manager's number is the exception: it goes into the
        // id as Bonus1.
        var events = GameAnalyticsService.Current.Events.Where(e => e.Category != "session").Select(e => (e.Id, e.Value)).ToList();
        Assert.Equal(new (string, double?)[]
        {
            ("Start:MINIGAME1", null), ("Complete:MINIGAME1", 3), ("Upgrade:EURASIA:Legendary:Moose", 12),
            ("Merge:EURASIA:Legendary:Moose", 2), ("Maintenance:EURASIA:Legendary:Moose", null), ("Manager:Bonus1", null),
            ("Start:AnimalParade", null), ("Complete:AnimalParade", null), ("ZooTech:PiggyBank", 4),
            ("ContinentUnlocked:AMERICAS", null),
        }, events);
    }

    [Fact]
    public void EventsBeforeTheInitializerAreOnlyLogged()
    {
        var moose = MakeAnimal("Moose", Continent.ContinentType.EURASIA, Rarity.Common);
        AnalyticsHelper.Maintenance(moose);
        Assert.True(_host.Logged("[Analytics] Maintenance: Moose"));
        // The service can be asked for its events even before the initializer has run, and it
        // holds none.
        Assert.Empty(GameAnalyticsService.Current.Events);

        StartServices();
        AnalyticsHelper.Maintenance(moose);
        // Two calls were made but one id is expected: the early event is lost, not held back and
        // sent at the start.
        Assert.Equal(new[] { "Maintenance:EURASIA:Common:Moose" }, DesignIds());
    }

    [Fact]
    public void OnlyTheFirstFacadeActivatesAndPersists()
    {
        // Both scenes build a facade of their own, so loading B brings a second one while the
        // first is still alive.
        _host.Context.Scenes.Register("A", _ => new GameObject("Analytics").AddComponent<AnalyticsHelper>());
        _host.Context.Scenes.Register("B", _ => new GameObject("Analytics").AddComponent<AnalyticsHelper>());
        _host.LoadScene("A");
        _host.Step();
        var first = AnalyticsHelper.s_Instance;
        Assert.NotNull(first);
        _host.LoadScene("B");
        // Gives the surplus facade time to be removed before the objects are counted.
        _host.Step(2);
        Assert.Same(first, AnalyticsHelper.s_Instance);
        Assert.Single(EngineObject.FindObjectsOfType<AnalyticsHelper>());
        // The second facade must not activate the app again, or sessions would be counted twice.
        Assert.Single(AppEventsService.Current.Events, e => e.Id == AppEventNames.ActivatedApp);
    }

    [Fact]
    public void UnwritableAnalyticsFolderNeverStopsTheGameAndWarnsOnce()
    {
        // A plain file where the analytics folder should be makes every write fail, even for root.
        File.WriteAllText(Path.Combine(_dir, AnalyticsSettings.Folder), "in the way");
        StartServices();
        var moose = MakeAnimal("Moose", Continent.ContinentType.EURASIA, Rarity.Common);
        // Five failing writes in a row: the events must stay in memory, but the log may warn only
        // once for each service.
        for (int i = 0; i < 5; i++) AnalyticsHelper.Maintenance(moose);
        AnalyticsHelper.CompletedTutorialStep(1);
        _host.Step(3);

        Assert.Equal(5, DesignIds().Count);
        Assert.Equal(1, _host.Log.Count(l => l.type == LogType.Warning && l.message.StartsWith("Game analytics: cannot write", StringComparison.Ordinal)));
        Assert.Equal(1, _host.Log.Count(l => l.type == LogType.Warning && l.message.StartsWith("App events: cannot write", StringComparison.Ordinal)));
        // A lower bound, because other events, such as those of the session, may fail to be
        // written as well.
        Assert.True(GameAnalyticsService.Current.DroppedWrites >= 5);
    }

    /// <summary>
    /// Three kinds of damage: JSON cut off in the middle, an array where an object belongs, and a
    /// number as the build value.
    /// </summary>
    [Theory]
    [InlineData("{ \"enabled\": tru")]
    [InlineData("[1,2,3]")]
    [InlineData("{ \"build\": 42 }")]
    public void DamagedSettingsFallBackToDefaultsWithAWarning(string text)
    {
        // Has to be on disk before the services start and read their settings.
        File.WriteAllText(Path.Combine(_dir, AnalyticsSettings.FileName), text);
        StartServices();
        Assert.Contains(_host.Log, l => l.type == LogType.Warning && l.message.Contains("Analytics settings file", StringComparison.Ordinal) && l.message.Contains("damaged", StringComparison.Ordinal));
        Assert.True(GameAnalyticsService.Current.Settings.Enabled);
        AnalyticsHelper.Manager(2);
        // Shows that the defaults really work: the event gets as far as the file.
        Assert.Contains("Manager:Bonus2", File.ReadAllText(GameAnalyticsService.Current.FilePath));
    }
}
