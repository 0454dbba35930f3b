/*
 * Takes the zoo driver from creation through scene start, frames, pause and destruction on records
 * held in memory. Tests follow one order: the host exists first, a data source is put in
 * GamePlayer.PlayerDataSource, static fields such as FirstTime and CachedCurrency are set, and
 * then StartZoo adds the component and runs a frame. The order matters because the driver reads
 * those statics while it starts. GamePlayerTests covers start decisions, wallet, statistics and
 * saves; GamePlayerZooTests fills habitats with animals and moves the clock to see production and
 * dirt.
 */
using System.Globalization;
using Menagerie.Engine;
using Menagerie.Platform.Localization;
using Xunit;

namespace Menagerie.Game.Tests.Core;

/// <summary>The zoo driver's start order, pending rewards, statistics, pause and teardown, on a record kept in memory.</summary>
public sealed class GamePlayerTests : IDisposable
{
    /// <summary>
    /// Counts saves instead of writing them, and lets a test choose between a first play and a
    /// later one.
    /// </summary>
    private sealed class MemorySource(PlayerData data, bool firstPlay) : IPlayerDataSource
    {
        public int Saves;
        public PlayerData Data { get; } = data;
        public bool FirstPlay { get; set; } = firstPlay;
        public bool IsAvailable => true;
        public void Save() => Saves++;
    }

    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists here. The
    /// reset keeps a language chosen by an earlier test out of this one.
    /// </summary>
    public GamePlayerTests()
    {
        LocalizationManager.Reset();
    }

    public void Dispose()
    {
        LocalizationManager.Reset();
        _host.Dispose();
    }

    /// <summary>
    /// The area is a copy because tests and the driver write to its slots; using the catalogue's
    /// object directly would change the template itself.
    /// </summary>
    private static PlayerData Record()
    {
        var d = new PlayerData();
        d.areas.Add(ZooAreaCopy.Of(GameCatalogue.Current.Config.DefaultZooAreas[0]));
        return d;
    }

    /// <summary>
    /// Has to run before StartZoo, since the driver takes its record from this source when it
    /// starts. The returned source gives tests the save count and the record.
    /// </summary>
    private MemorySource Install(bool firstPlay, PlayerData? data = null)
    {
        var source = new MemorySource(data ?? Record(), firstPlay);
        GamePlayer.PlayerDataSource = source;
        return source;
    }

    /// <summary>Makes the driver (creation runs at once) and runs one frame so the scene start runs.</summary>
    private GamePlayer StartZoo(GameObject? privacy = null)
    {
        var go = new GameObject("GamePlayer");
        var driver = go.AddComponent<GamePlayer>();
        // Set after creation but before the frame, which is soon enough because the popup is used
        // by the scene start.
        driver.privacyPopup = privacy;
        _host.Step();
        return driver;
    }

    /// <summary>
    /// The frame after Destroy lets the teardown finish before the caller goes on. The host and the
    /// static fields live on, as when a player leaves the scene but not the process.
    /// </summary>
    private void LeaveZoo(GamePlayer driver)
    {
        EngineObject.Destroy(driver.GameObject);
        _host.Step();
    }

    [Fact]
    public void Creation_fills_the_catalogue_and_the_configuration()
    {
        Install(firstPlay: true);
        var driver = StartZoo();
        Assert.Same(GameCatalogue.Current.Config, driver.configs);
        Assert.Equal(GameCatalogue.Current.Animals, driver.AllAnimals);
        Assert.Equal(5, driver.AllContinents.Length);
        var moose = driver.AllAnimals.First(a => a.AssetName == "Moose");
        Assert.Same(moose, driver.GetAnimal(moose.ID));
        // An ID that belongs to no animal gives null, so callers have to check the result.
        Assert.Null(driver.GetAnimal(0));
        Assert.Same(driver, GamePlayer.Instance);
        Assert.True(GamePlayer.HasInstance);
    }

    /// <summary>
    /// The chosen language and the logged one are separate columns because they can differ: for
    /// ja-JP the log names Japanese while English stays in force.
    /// </summary>
    [Theory]
    [InlineData("pt-BR", "Portuguese", "Language set to Portuguese")]
    [InlineData("es-MX", "Spanish", "Language set to Spanish")]
    [InlineData("ja-JP", "English", "Language set to Japanese")]
    public void First_play_chooses_the_language_from_the_system_and_keeps_the_privacy_notice(string culture, string chosen, string logged)
    {
        // The language is picked during the start, so the culture must be set before it.
        _host.Context.App.SystemCulture = new CultureInfo(culture);
        var source = Install(firstPlay: true);
        var privacy = new GameObject("Privacy");
        StartZoo(privacy);
        Assert.Equal(chosen, LocalizationManager.CurrentLanguage);
        // The choice is stored: the next start puts it back.
        Assert.Equal(chosen, PlayerPrefs.GetString(Settings.LanguagePrefKey, ""));
        // Moves away from the chosen language first; otherwise a RestoreLanguage that did nothing
        // would pass in the Portuguese and Spanish rows.
        LocalizationManager.SetLanguage("English");
        SettingsScreen.RestoreLanguage();
        Assert.Equal(chosen, LocalizationManager.CurrentLanguage);
        Assert.True(_host.Logged(logged));
        Assert.True(privacy.ActiveSelf);
        Assert.Equal(1, source.Data.Sessions);
        // The static ark must be the record's own list, so that animals added through it end up in
        // the data that is saved.
        Assert.Same(source.Data.Ark, PlayerData.GlobalArk);
        // The start clears both flags itself. They are static, so a later start in the same
        // process sees that the first visit is over.
        Assert.False(GamePlayer.FirstTime);
        Assert.False(GamePlayer.s_NewSession);
    }

    [Fact]
    public void A_later_play_hides_the_privacy_notice_and_leaves_the_language()
    {
        // This culture would choose Portuguese on a first play, so finding English below proves
        // that the choice was skipped.
        _host.Context.App.SystemCulture = new CultureInfo("pt-BR");
        Install(firstPlay: false);
        var privacy = new GameObject("Privacy");
        StartZoo(privacy);
        Assert.False(privacy.ActiveSelf);
        Assert.Equal("English", LocalizationManager.CurrentLanguage);
        Assert.False(_host.Logged("Language set to"));
    }

    [Fact]
    public void A_second_visit_in_the_same_process_counts_no_session_and_offers_the_pending_rewards()
    {
        var source = Install(firstPlay: false);
        var offered = new List<(double coins, double tickets, double stardust, Action collect)>();
        GamePlayer.RewardPopupOverride = (c, t, s, collect) => offered.Add((c, t, s, collect));
        // Left pending by the first start, these 500 coins join the tickets and stardust added
        // later in one single offer.
        GamePlayer.CachedCurrency[Currency.COINS] = 500;
        var first = StartZoo();
        // The first visit of a process shows offline earnings instead of the pending rewards.
        Assert.Empty(offered);
        Assert.Equal(1, source.Data.Sessions);
        LeaveZoo(first);

        GamePlayer.CachedCurrency[Currency.TICKET] = 2.9;
        GamePlayer.CachedCurrency[Currency.STARDUST] = 1.25;
        var second = StartZoo();
        Assert.NotSame(first, second);
        Assert.Equal(1, source.Data.Sessions);
        var offer = Assert.Single(offered);
        Assert.Equal((500, 2.9, 1.25), (offer.coins, offer.tickets, offer.stardust));
        // The action pays the cached amounts into the record and sets each one to 0, so a later
        // start has nothing left to offer.
        offer.collect();
        Assert.Equal(500, source.Data.Coins);
        // Tickets are whole, so 2.9 pays out 2 and the fraction is dropped; stardust keeps its
        // 1.25.
        Assert.Equal(2, source.Data.Tickets);
        Assert.Equal(1.25f, source.Data.Stardust);
        Assert.All(GamePlayer.CachedCurrency.Values, v => Assert.Equal(0, v));
        // The payment counts as earned, as a rise through the Coins setter does.
        Assert.Equal(500, source.Data.CoinsEarned);
    }

    [Fact]
    public void Nothing_is_offered_when_no_pending_amount_is_above_zero()
    {
        Install(firstPlay: false);
        // Without this the list of offers would be empty simply because a first visit makes none,
        // and the test would prove nothing about the amounts.
        GamePlayer.FirstTime = false;
        GamePlayer.s_NewSession = false;
        int offers = 0;
        GamePlayer.RewardPopupOverride = (_, _, _, _) => offers++;
        // A negative amount shows that the condition is "above zero" and not "other than zero";
        // the start also leaves it as it is.
        GamePlayer.CachedCurrency[Currency.COINS] = -3;
        StartZoo();
        Assert.Equal(0, offers);
        Assert.Equal(-3, GamePlayer.CachedCurrency[Currency.COINS]);
    }

    [Fact]
    public void Pending_rewards_without_a_popup_stay_pending()
    {
        var source = Install(firstPlay: false);
        // RewardPopupOverride is left unset, so there is nothing to show the offer with. The start
        // must then neither pay the 4 tickets nor clear them, or the player would lose them.
        GamePlayer.FirstTime = false;
        GamePlayer.CachedCurrency[Currency.TICKET] = 4;
        StartZoo();
        Assert.Equal(4, GamePlayer.CachedCurrency[Currency.TICKET]);
        Assert.Equal(0, source.Data.Tickets);
    }

    [Fact]
    public void Returning_from_a_reborn_offers_the_rewards_in_the_same_start()
    {
        Install(firstPlay: false);
        GamePlayer.FirstTime = false;
        // The start finishes the reborn, clears this flag and goes on to the rewards in the same
        // pass, so no second visit is needed to collect them.
        GamePlayer.m_IsReborning = true;
        int offers = 0;
        // Counts an offer when it carries the 5 pending stardust, so a single match also rules out
        // a repeated offer.
        GamePlayer.RewardPopupOverride = (_, _, s, _) => { if (s == 5) offers++; };
        GamePlayer.CachedCurrency[Currency.STARDUST] = 5;
        StartZoo();
        Assert.Equal(1, offers);
        Assert.False(GamePlayer.m_IsReborning);
    }

    [Fact]
    public void The_petting_reference_is_consumed_by_the_next_start()
    {
        Install(firstPlay: false);
        // The reference is static and would outlast the driver; the start clears it so that the
        // next one does not open the petting bonus again.
        GamePlayer.PettingBuildingReference = new BuildingReference(0, 1);
        StartZoo();
        Assert.Null(GamePlayer.PettingBuildingReference);
    }

    [Fact]
    public void Acquisitions_and_reborns_save_until_the_driver_is_destroyed()
    {
        var source = Install(firstPlay: false);
        var driver = StartZoo();
        // Each of the three notifications saves once, which gives the 3 expected below.
        driver.RaiseAnimalAcquired();
        driver.RaiseBeforeReborn();
        driver.RaiseAfterReborn();
        Assert.Equal(3, source.Saves);
        LeaveZoo(driver);
        // The C# object can still be reached after its teardown, but its saving handlers are
        // detached. If they stayed, a driver that has left the scene would go on writing the
        // record.
        driver.RaiseAnimalAcquired();
        driver.RaiseAfterReborn();
        Assert.Equal(3, source.Saves);
        Assert.False(GamePlayer.HasInstance);
    }

    [Fact]
    public void Statistics_listeners()
    {
        var data = Record();
        var moose = GameCatalogue.Current.Animals.First(a => a.AssetName == "Moose");
        data[0, 0] = new AreaBuilding { currentLevel = 30 };                              // no animal: ignored
        data[0, 1] = new AreaBuilding { animalID = moose.ID, animalAmount = 1, currentLevel = 4 };
        data[0, 2] = new AreaBuilding { animalID = moose.ID, animalAmount = 1, currentLevel = 9 };
        Install(firstPlay: false, data);
        var driver = StartZoo();
        driver.CountUpgradeStats();
        Assert.Equal(4, data.HighestUpgrade); // the first slot above the old highest wins
        // The scan runs in slot order and stops at the first level above the stored one. From 0 it
        // stops at 4; from 4 it passes that slot and reaches 9.
        driver.CountUpgradeStats();
        Assert.Equal(9, data.HighestUpgrade);
        // Each call adds one to both the lifetime total and the relative count, so two calls give
        // 2 and 2.
        driver.CountMaintenanceStats();
        driver.CountMaintenanceStats();
        Assert.Equal((2, 2), (data.TotalMaintenance, data.CleanedHabitatsRelative));
    }

    [Fact]
    public void Pause_and_focus_suspend_production_and_a_pause_forgets_the_offline_computation()
    {
        Install(firstPlay: false);
        var driver = StartZoo();
        Assert.False(driver.IsPaused);
        // Set by hand so that the pause has something to clear.
        driver.m_CalculatedOfflineEarnings = true;
        _host.SetPaused(true);
        Assert.True(driver.IsPaused);
        Assert.False(driver.m_CalculatedOfflineEarnings);
        _host.SetPaused(false);
        Assert.False(driver.IsPaused);
        // Losing focus is enough to suspend the driver, even though the application itself is not
        // paused.
        _host.SetFocus(false);
        Assert.True(driver.IsPaused);
        _host.SetFocus(true);
        Assert.False(driver.IsPaused);
    }

    [Fact]
    public void Wallet_accessors_go_through_the_record_setters()
    {
        var source = Install(firstPlay: false);
        var driver = StartZoo();
        // A compound assignment reads the property and writes it back, so the setter sees each
        // change: 40 in and 15 out leave 25, with 40 earned and 15 spent.
        driver.Coins += 40;
        driver.Coins -= 15;
        driver.Tickets += 3;
        driver.Stardust += 0.5f;
        Assert.Equal((25, 40, 15), (source.Data.Coins, source.Data.CoinsEarned, source.Data.CoinsSpent));
        Assert.Equal(3, source.Data.TicketsEarned);
        Assert.Equal(0.5f, source.Data.StardustsEarned);
    }

    [Fact]
    public void The_driver_starts_on_a_fresh_process_without_a_save_system()
    {
        // The in-memory record: the configured starting wallet and a copy of the first area.
        var driver = StartZoo();
        var wallet = GameCatalogue.Current.Config.InitialCurrencies;
        Assert.Equal(wallet.Coin, driver.Coins);
        Assert.Equal(wallet.Ticket, driver.Tickets);
        // The starting wallet must not count as earned, which a plain assignment through the Coins
        // setter would do.
        Assert.Equal(0, driver.data.CoinsEarned);
        var area = Assert.Single(driver.data.Areas);
        var template = GameCatalogue.Current.Config.DefaultZooAreas[0];
        // The area and its buildings must be new objects, or play would write into the
        // configuration. The links to the next areas are shared references and still point at the
        // same objects.
        Assert.NotSame(template, area);
        Assert.Equal(template.buildings.Count, area.buildings.Count);
        Assert.NotSame(template.buildings[0], area.buildings[0]);
        Assert.Same(template.NextAreas[0], area.NextAreas[0]);
        // Further frames must not count further sessions; the count belongs to the start.
        _host.Step(30);
        Assert.Equal(1, driver.data.Sessions);
    }

    [Fact]
    public void Companions_version_label_and_enable_event()
    {
        var go = new GameObject("Version");
        string? label = null;
        var version = go.AddComponent<VersionControl>();
        // Assigned before the frame in which the component starts and hands over its text.
        version.m_SetLabel = s => label = s;
        _host.Step();
        Assert.Equal(Application.Version, label);
        var settings = new GameObject("Settings");
        // With the object inactive, adding the component does not enable it, so the callback is in
        // place before the first activation. On, off and on again makes two calls.
        settings.SetActive(false);
        var initial = settings.AddComponent<InitialSettings>();
        int fired = 0;
        initial.m_OnEnable = () => fired++;
        settings.SetActive(true);
        settings.SetActive(false);
        settings.SetActive(true);
        Assert.Equal(2, fired);
    }

    /// <summary>
    /// Relief needs the dirty count to equal the populated count and to reach the minimum. In the
    /// last row 3 dirty habitats meet a minimum of 3, so the limit is inclusive, and a share of 1
    /// takes them all.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 3, 0.5f, 2)]   // every populated habitat dirty: ceiling(0.5 × 4)
    [InlineData(5, 5, 3, 0.5f, 3)]   // ceiling(2.5)
    [InlineData(4, 5, 3, 0.5f, 0)]   // one populated habitat is clean
    [InlineData(2, 2, 3, 0.5f, 0)]   // too few dirty habitats
    [InlineData(3, 3, 3, 1f, 3)]
    public void The_cleaning_relief_picks_a_random_share_only_when_every_habitat_is_dirty(int dirty, int populated, int min, float share, int cleaned)
    {
        var items = Enumerable.Range(0, dirty).ToList();
        // The random source is passed in, which makes the pick repeatable. The checks ask for the
        // right number, no repeats and nothing from outside the list, so they do not depend on
        // which habitats are picked.
        var chosen = CleanHack.Choose(items, populated, min, share, new Random(4));
        Assert.Equal(cleaned, chosen.Count);
        Assert.Equal(cleaned, chosen.Distinct().Count());
        Assert.All(chosen, i => Assert.Contains(i, items));
    }
}

/// <summary>The driver with real habitats: the production step, pause, and the first start's cleaning relief.</summary>
public sealed class GamePlayerZooTests : IDisposable
{
    private sealed class MemorySource(PlayerData data) : IPlayerDataSource
    {
        public PlayerData Data { get; } = data;
        public bool FirstPlay => false;
        public bool IsAvailable => true;
        public void Save() { }
    }

    private readonly HeadlessHost _host = new(seed: 21);
    /// <summary>
    /// The driver works on this same object through the source, so tests can fill slots before the
    /// start and read them afterwards.
    /// </summary>
    private readonly PlayerData _data = new();

    /// <summary>
    /// The host is made by a field initialiser, so the catalogue can be read here and the source is
    /// installed before a test starts the driver.
    /// </summary>
    public GamePlayerZooTests()
    {
        _data.areas.Add(ZooAreaCopy.Of(GameCatalogue.Current.Config.DefaultZooAreas[0]));
        GamePlayer.PlayerDataSource = new MemorySource(_data);
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// Unlocks the slot if needed and adds one animal. It returns the record's own slot, so later
    /// reads of its coins and dirt are current. First throws if the catalogue has no animal of that
    /// asset name.
    /// </summary>
    private AreaBuilding Populate(int slot, string kind)
    {
        var b = _data[0, slot];
        if (!b.IsUnlocked) b.Unlock();
        b.AddAnimal(GameCatalogue.Current.Animals.First(a => a.AssetName == kind));
        return b;
    }

    private GamePlayer StartZoo()
    {
        var go = new GameObject("GamePlayer");
        go.AddComponent<CleanHack>();
        var driver = go.AddComponent<GamePlayer>();
        _host.Step();
        return driver;
    }

    [Fact]
    public void Production_runs_every_frame_and_stops_while_paused()
    {
        var habitat = Populate(0, "Raccoon");
        GamePlayer.FirstTime = false; // not the first start: no offline popup, no relief
        StartZoo();
        // Half a second over three intervals leaves room for frame steps that do not land exactly
        // on an interval.
        _host.RunFor(habitat.GenerationInterval * 3 + 0.5f);
        double earned = habitat.Coins;
        Assert.True(earned > 0);
        _host.SetPaused(true);
        // Five intervals would have paid out had production been running, so an equal amount shows
        // that nothing builds up during a pause.
        _host.RunFor(habitat.GenerationInterval * 5);
        Assert.Equal(earned, habitat.Coins);
        // The pause is lifted before the focus is taken away, so each of the two is shown to stop
        // production without the other.
        _host.SetPaused(false);
        _host.SetFocus(false);
        _host.RunFor(habitat.GenerationInterval * 5);
        Assert.Equal(earned, habitat.Coins);
        _host.SetFocus(true);
        _host.RunFor(habitat.GenerationInterval * 2 + 0.5f);
        Assert.True(habitat.Coins > earned);
    }

    [Fact]
    public void The_first_start_cleans_a_share_of_an_all_dirty_zoo_without_counting_cleanings()
    {
        var slots = new[] { Populate(0, "Raccoon"), Populate(1, "Moose"), Populate(2, "Llama") };
        // Three hours are enough to make these three animals' habitats dirty; the checks that
        // follow confirm it before the start.
        _host.Clock.Advance(TimeSpan.FromHours(3));
        Assert.All(slots, s => Assert.True(s.IsDirty));
        Assert.Equal(3, _data.HabitatsDirty.Count());
        StartZoo();
        var config = GameCatalogue.Current.Config;
        // The same rounding as in CleanHack.Choose: with three dirty habitats a share of 0.5 would
        // clean ceiling(1.5) = 2 and leave 1.
        int expected = (int)MathF.Ceiling(config.HabitatsToClean * 3);
        Assert.Equal(3 - expected, _data.HabitatsDirty.Count());
        // The relief is a gift and must not pass through the counted cleaning.
        Assert.Equal(0, _data.TotalMaintenance);
    }

    [Fact]
    public void One_clean_habitat_means_no_relief()
    {
        var dirty = new[] { Populate(0, "Raccoon"), Populate(1, "Moose"), Populate(2, "Llama") };
        _host.Clock.Advance(TimeSpan.FromHours(3));
        // This slot gets its animal after the clock has moved, so it is still clean at the start:
        // 3 dirty of 4 populated, which rules the relief out.
        _data[0, 3].Unlock();
        Populate(3, "Capybara");
        StartZoo();
        Assert.Equal(3, _data.HabitatsDirty.Count());
        Assert.All(dirty, s => Assert.True(s.IsDirty));
    }

    [Fact]
    public void Habitat_queries_follow_the_slot_states()
    {
        var full = Populate(0, "Raccoon");
        // Populate added one animal, and four more make five, which fills the habitat.
        for (int i = 0; i < 4; i++) _data.AddAnimal(new BuildingReference(0, 0));
        Assert.True(full.IsAnimalFull);
        var raccoon = full.Animal!;
        // Area 0 opens with three slots; one holds the raccoons.
        Assert.Equal(2, _data.HabitatsCanReceiveAnimal.Count());
        // The lookup skips full habitats, so the raccoon has no place yet; a second habitat with
        // one raccoon then becomes the answer.
        Assert.True(_data[raccoon].IsNone);
        Populate(1, "Raccoon");
        Assert.Equal(new BuildingReference(0, 1), _data[raccoon]);
        Assert.Empty(_data.HabitatsCanBeCleaned);
        _host.Clock.Advance(TimeSpan.FromHours(3));
        Assert.Equal(2, _data.HabitatsCanBeCleaned.Count());
        Assert.Equal(2, _data.HabitatsDirty.Count());
    }
}
