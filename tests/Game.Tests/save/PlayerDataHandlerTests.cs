/*
 * Drives the save handler through whole process lives: each test starts one or more headless hosts
 * on its own temporary folder, and whatever one start leaves on disk is what the next one finds.
 * Most tests change the record, step past the one-second save limit with PastGuard, save, dispose
 * the host and start another to see what loaded. Hooks on the store make writes stall or fail, and
 * helpers damage the files between two starts. The outcome is read from LastLoadOutcome, the log,
 * the player notices and the bytes in the folder.
 */
using Menagerie.Engine;
using Xunit;
using static Menagerie.Game.Tests.Save.SaveFixture;

namespace Menagerie.Game.Tests.Save;

public sealed class PlayerDataHandlerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the folder is fresh per test and
    /// is shared by the hosts that one test starts.
    /// </summary>
    private readonly string _dir = TempFolder();

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // during clean-up is dropped.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string MainFile => Path.Combine(_dir, "playerInfo.dat");

    // ---- first play ----

    [Fact]
    public void First_play_writes_hassave_at_once_and_the_files_at_the_first_save()
    {
        using var host = Process(_dir);
        var handler = PlayerDataHandler.Instance;
        Assert.Equal("Player Data", handler.GameObject.Name);
        Assert.True(PlayerDataHandler.FirstPlay);
        Assert.True(PlayerDataHandler.IsInitialized);
        Assert.Equal(1, PlayerPrefs.GetInt("hassave"));
        // Reads the file itself, because GetInt could answer from memory before anything reached
        // the disk.
        Assert.Contains("hassave", File.ReadAllText(Path.Combine(_dir, PrefsStore.FileName))); // flushed
        Assert.False(File.Exists(MainFile));
        Assert.Equal(1, host.CountLogged("[Analytics] Continent Unlocked AMERICAS "));

        var d = PlayerDataHandler.Data;
        Assert.Equal((500.0, 3, 1.5f), (d.Coins, d.Tickets, d.Stardust));
        Assert.Equal((500.0, 3, 1.5f), (d.CoinsEarned, d.TicketsEarned, d.StardustsEarned)); // through the setters
        Assert.Equal(500.0, d.RunCollectedCoins);
        // The last collect date starts one day back, measured on the host's clock and not on the
        // machine's; the second of tolerance absorbs the frames run while starting.
        Assert.Equal(host.Clock.GetUtcNow().UtcDateTime.AddDays(-1), d.LastCollectDate, TimeSpan.FromSeconds(1));
        Assert.Equal(host.Clock.GetUtcNow().UtcDateTime, d.InitialPlayTime, TimeSpan.FromSeconds(1));
        var area = Assert.Single(d.Areas);
        Assert.Equal("Area 0", area.Name);
        Assert.Equal(3, area.buildings.Count);

        // Without this the save would fall in the first second after the start, be refused, and
        // leave no main file to find.
        PastGuard(host);
        handler.SaveAndWait();
        Assert.True(File.Exists(MainFile));
        Assert.True(File.Exists(Path.Combine(_dir, "zooarea_0.pso")));
        Assert.True(host.Logged("Game Saved!"));
    }

    [Fact]
    public void The_first_area_is_a_copy_not_the_configuration_asset()
    {
        // The test keeps its own reference to the configuration so that it can compare the
        // record's objects with the authored ones.
        var config = Config();
        using var host = Process(_dir, config);
        var area = PlayerDataHandler.Data[0];
        var authored = config.DefaultZooAreas[0];
        Assert.NotSame(authored, area);
        Assert.NotSame(authored.buildings[0], area.buildings[0]);
        // Writing to a slot of the record and reading the authored slot shows that the copy goes
        // down to the slots; a shallow copy of the area would show 99 in both.
        area.buildings[0].coins = 99;
        Assert.Equal(0, authored.buildings[0].coins);
    }

    // Preferences are lost far more often than games: a damaged or missing preference file never costs the save.
    [Theory]
    [InlineData("deleted")]
    [InlineData("{ this is not json")]
    [InlineData("{\"ints\":{\"hassave\":\"one\"}}")]
    public void Lost_preferences_never_delete_a_save_and_hassave_is_written_again(string prefs)
    {
        using (var earlier = Process(_dir))
        {
            PlayerDataHandler.Data.Coins = 123456;
            PastGuard(earlier);
            PlayerDataHandler.Instance.SaveAndWait();
        }
        var prefsFile = Path.Combine(_dir, PrefsStore.FileName);
        // "deleted" is a marker for this branch and not file content. The other two cases are text
        // that does not parse, and valid JSON whose hassave has the wrong type.
        if (prefs == "deleted") File.Delete(prefsFile);
        else File.WriteAllText(prefsFile, prefs);

        // The first start meets the lost preferences, the next two meet what that start wrote
        // back. A repair that held for one start only would show up in the later rounds.
        for (int start = 0; start < 3; start++)
        {
            using var host = Process(_dir);
            Assert.False(PlayerDataHandler.FirstPlay);
            Assert.Equal(SaveLoadOutcome.Loaded, PlayerDataHandler.LastLoadOutcome);
            Assert.Equal(123456, PlayerDataHandler.Data.Coins);
            Assert.True(File.Exists(MainFile));
            // A second store opened on the same file sees just what is on disk, not the values the
            // running host holds in memory.
            Assert.Equal(1, new PrefsStore(prefsFile, TimeProvider.System).GetInt("hassave")); // on disk again
        }
        // Losing preferences is not damage to the save, so nothing may have been moved aside in
        // any of the three starts.
        Assert.False(Directory.Exists(Path.Combine(_dir, SaveStore.DamagedFolderName)));
    }

    [Fact]
    public void A_change_made_within_a_second_of_the_last_save_survives_quitting()
    {
        // Leaving this block disposes the host, and that shutdown is what writes the save; the
        // test never asks for one.
        using (var first = Process(_dir))
        {
            PlayerDataHandler.Data.Coins = 777;
            // No frame reaches the second in which ordinary saves are allowed; the quit save still writes.
        }
        Assert.True(File.Exists(MainFile));
        using var host = Process(_dir);
        Assert.False(PlayerDataHandler.FirstPlay);
        Assert.Equal(777, PlayerDataHandler.Data.Coins);
    }

    // ---- save and load ----

    private void SaveZooWithThreeAreas(Action<PlayerData>? edit = null)
    {
        // Leaves a finished save on disk for the next start: areas 0 to 2, 1234.5 coins, three
        // animals of kind 7 in slot [1, 0] and 88 coins in slot [2, 2]. The tests below look for
        // these numbers. The host is disposed on return, so the caller's next Process is a real
        // second start.
        using var host = Process(_dir);
        var d = PlayerDataHandler.Data;
        d.areas.Add(ZooAreaCopy.Of(PlayerDataHandler.Instance.Config!.DefaultZooAreas[1]));
        d.areas.Add(ZooAreaCopy.Of(PlayerDataHandler.Instance.Config!.DefaultZooAreas[2]));
        d.Coins = 1234.5;
        d[1, 0].animalID = 7;
        d[1, 0].animalAmount = 3;
        d[2, 2].coins = 88;
        // Runs last before the save, so a test can overwrite the standard values as well as add to
        // them.
        edit?.Invoke(d);
        PastGuard(host);
        PlayerDataHandler.Instance.SaveAndWait();
    }

    [Fact]
    public void A_record_with_three_areas_writes_the_main_file_then_areas_0_1_2()
    {
        using var host = Process(_dir);
        var handler = PlayerDataHandler.Instance;
        var defaults = handler.Config!.DefaultZooAreas;
        PlayerDataHandler.Data.areas.Add(ZooAreaCopy.Of(defaults[1]));
        PlayerDataHandler.Data.areas.Add(ZooAreaCopy.Of(defaults[2]));
        var live = new List<string>();
        // The hook reports every file the store writes. Keeping the paths whose parent is exactly
        // the save folder drops writes into subfolders, such as the backup, which would blur the
        // order under test.
        handler.Store.AfterFileWrite = p => { if (Path.GetDirectoryName(p) == _dir) live.Add(Path.GetFileName(p)); };
        PastGuard(host);
        handler.SaveAndWait();
        // The manifest is filtered out, so the test fixes the order of the record's own files and
        // leaves the manifest's place in it open.
        Assert.Equal(["playerInfo.dat", "zooarea_0.pso", "zooarea_1.pso", "zooarea_2.pso"], live.Where(n => n != SaveStore.ManifestFileName));
    }

    [Fact]
    public void A_saved_zoo_loads_back_into_fresh_areas()
    {
        SaveZooWithThreeAreas();
        using var host = Process(_dir);
        Assert.False(PlayerDataHandler.FirstPlay);
        Assert.True(PlayerDataHandler.IsInitialized);
        var d = PlayerDataHandler.Data;
        Assert.Equal(1234.5, d.Coins);
        Assert.Equal(3, d.AreaCount);
        // Names and indexes are both checked in order, since areas loaded from numbered files
        // could otherwise come back swapped with the right count.
        Assert.Equal(["Area 0", "Area 1", "Area 2"], d.Areas.Select(a => a.Name));
        Assert.Equal([0, 1, 2], d.Areas.Select(a => a.AreaIndex));
        Assert.Equal((7, 3), (d[1, 0].animalID, d[1, 0].animalAmount));
        Assert.Equal(88, d[2, 2].coins);
    }

    [Fact]
    public void Area_references_come_from_the_default_areas_not_from_old_instance_ids()
    {
        var defaults = DefaultAreas();
        // Wires a link each way between two default areas: 0 leads on to 1, and 1 hangs on the
        // right side of 0. Both processes get this same configuration, so the loaded links can be
        // compared by reference.
        SavedFields.Set(defaults[0], "m_NextAreas", new[] { defaults[1] });
        SavedFields.Set(defaults[1], "m_PreviousAreas", new[] { new AttachedArea(defaults[0], ZooArea.AttachPointDirection.Right) });
        var config = Config(defaults);
        using (var first = Process(_dir, config))
        {
            PlayerDataHandler.Data.areas.Add(ZooAreaCopy.Of(defaults[1]));
            PastGuard(first);
            PlayerDataHandler.Instance.SaveAndWait();
        }
        // The next process has other instance ids; an unrelated asset may even hold the old id.
        using var host = Process(_dir, config);
        var d = PlayerDataHandler.Data;
        // The loaded area must point at the configured object itself. A copy with equal values, or
        // the loaded area of the same number, would fail.
        Assert.Same(defaults[1], Assert.Single(d[0].NextAreas));
        Assert.Same(defaults[0], Assert.Single(d[1].PreviousAreas).Area);
        Assert.Equal(ZooArea.AttachPointDirection.Right, d[1].PreviousAreas[0].PreviousAreaAttachPoint);
    }

    [Fact]
    public void Prices_come_from_the_configuration_and_a_slot_it_now_opens_is_open()
    {
        SaveZooWithThreeAreas(d => d[1, 1].Unlock()); // bought by the player
        // Stands for a game update between two starts: the save was written under the usual
        // prices, and this start brings new ones.
        var newDefaults = DefaultAreas(areaPrice: 5000, slotPrice: 70, openSlot2: true);
        using var host = Process(_dir, Config(newDefaults));
        var d = PlayerDataHandler.Data;
        Assert.Equal(5000, d[1].UnlockCost.Coin);
        // The loaded area takes over the configuration's cost object, so no price from the save
        // can linger beside it.
        Assert.Same(newDefaults[1].UnlockCost, d[1].UnlockCost);
        Assert.Equal(70, d[0, 1].UnlockCost.Coin);
        // In these defaults a slot's price grows with its place: 70 for slot 1 and 2 x 70 = 140
        // for slot 2.
        Assert.Equal(140, d[1, 2].UnlockCost.Coin);
        Assert.True(d[0, 2].IsUnlocked);   // the configuration opens it now
        Assert.True(d[1, 1].IsUnlocked);   // bought stays bought
        // Neither bought nor opened by the new configuration, so it shows that loading does not
        // simply unlock everything.
        Assert.False(d[1, 2].IsUnlocked);
    }

    [Fact]
    public void Two_triggers_within_a_second_write_once_and_the_first_second_writes_nothing()
    {
        using var host = Process(_dir);
        var handler = PlayerDataHandler.Instance;
        // Asked for at the very start, before a second has passed, so it must be refused and leave
        // no file.
        handler.SaveAndWait();
        Assert.False(File.Exists(MainFile));
        PastGuard(host);
        // Of the next three requests just this one writes: the second comes at 0 s after it and
        // the third at 0.5 s. After another 0.6 s the gap is 1.1 s, over the limit, and the count
        // goes to 2.
        handler.SaveAndWait();
        handler.SaveAndWait();
        host.RunFor(0.5f);
        handler.SaveAndWait();
        Assert.Equal(1, host.CountLogged("Game Saved!"));
        host.RunFor(0.6f);
        handler.SaveAndWait();
        Assert.Equal(2, host.CountLogged("Game Saved!"));
    }

    [Fact]
    public void Online_time_adds_the_time_since_the_last_save_but_not_paused_time()
    {
        using var host = Process(_dir);
        var d = PlayerDataHandler.Data;
        // Without this frame there is no starting mark, and the ten seconds below would not be
        // measured from a known point.
        host.Step();               // the first frame marks the start of online time
        host.RunFor(10f);
        PlayerDataHandler.Instance.SaveAndWait();
        Assert.InRange(d.OnlineTime, 9.9f, 10.2f);
        // Because the save is refused, the pause itself has to stop the count; no save cuts the
        // time here.
        host.SetPaused(true);      // this save is refused: the last one was just now
        // The hour passes on the clock while the game is paused. Were it counted, the total would
        // be near 3615 seconds instead of 10 + 5 = 15.
        host.Clock.Advance(TimeSpan.FromHours(1));
        host.SetPaused(false);
        host.RunFor(5f);
        PlayerDataHandler.Instance.SaveAndWait();
        Assert.InRange(d.OnlineTime, 14.8f, 15.3f);
    }

    [Fact]
    public void Every_trigger_saves()
    {
        using var host = Process(_dir, autoSave: 3f);
        // An empty scene is enough, as the test needs the change of scene and nothing in it.
        host.Context.Scenes.Register("Other", _ => { });
        var handler = PlayerDataHandler.Instance;
        host.RunFor(3.2f);                                   // the auto-save counter
        handler.WaitForSave();
        Assert.Equal(1, host.CountLogged("Game Saved!"));
        // Each trigger is kept 1.1 s away from the save before it. Closer together, the one-second
        // limit would swallow it and the count would stay behind.
        host.RunFor(1.1f);
        host.SetPaused(true);                                // pause
        // The count is read with no WaitForSave first, so a pause save has to be complete when
        // SetPaused returns. The same holds for the quit save below, while the auto-save and the
        // scene change may still be writing and are waited for.
        Assert.Equal(2, host.CountLogged("Game Saved!"));
        host.SetPaused(false);
        host.RunFor(1.1f);
        SceneManager.LoadScene("Other");                     // scene change
        handler.WaitForSave();
        Assert.Equal(3, host.CountLogged("Game Saved!"));
        Assert.True(PlayerDataHandler.HasInstance);          // kept across scenes
        host.RunFor(1.1f);
        host.Quit();                                         // quit
        Assert.True(host.Logged("Application Quit"));
        Assert.Equal(4, host.CountLogged("Game Saved!"));
        Assert.True(handler.IsDestroyed);
    }

    [Fact]
    public void A_save_returns_before_the_disk_work_and_a_newer_save_replaces_a_waiting_one()
    {
        using var host = Process(_dir);
        var handler = PlayerDataHandler.Instance;
        // Two signals make the race repeatable: the writer sets "entered" when it reaches a file,
        // then waits on "gate" until the test lets it go on.
        using var gate = new ManualResetEventSlim(false);
        using var entered = new ManualResetEventSlim(false);
        // The timeouts of ten seconds keep a broken writer from hanging the whole test run.
        handler.Store.BeforeFileWrite = _ => { entered.Set(); gate.Wait(TimeSpan.FromSeconds(10)); };
        PastGuard(host);
        PlayerDataHandler.Data.Coins = 1;
        handler.Save();                        // returns while the writer waits at its first file
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)));
        // The first save is known to have begun and has written nothing, so Save must have
        // returned ahead of the disk work.
        Assert.False(File.Exists(MainFile));
        host.RunFor(1.1f);
        PlayerDataHandler.Data.Coins = 2;
        handler.Save();                        // waits behind the first
        host.RunFor(1.1f);
        PlayerDataHandler.Data.Coins = 3;
        handler.Save();                        // replaces the waiting one
        gate.Set();
        handler.WaitForSave();
        // Three requests give two writes: the one with 1 coin was already under way, the one with
        // 2 was still waiting and was dropped, and the one with 3 took its place.
        Assert.Equal(2, host.CountLogged("Game Saved!"));
        // Undoes the layers of the file in the reverse order of writing: envelope, then
        // encryption, then JSON. The phrase is the one in force when no settings file names
        // another.
        var json = StringCipher.Decrypt(SaveEnvelope.Unwrap(File.ReadAllBytes(MainFile)), "tulvamip");
        Assert.Contains("\"coins\":3", json);
    }

    [Fact]
    public void Destruction_saves()
    {
        using var host = Process(_dir);
        var handler = PlayerDataHandler.Instance;
        PastGuard(host);
        // Destruction is asked for here and checked after a step, with no explicit save in
        // between, so the one logged save can come from the destruction alone.
        EngineObject.Destroy(handler.GameObject);
        host.Step();
        Assert.Equal(1, host.CountLogged("Game Saved!"));
        Assert.False(PlayerDataHandler.HasInstance);
    }

    [Fact]
    public void A_second_handler_destroys_itself()
    {
        using var host = Process(_dir);
        var first = PlayerDataHandler.Instance;
        // Makes a rival from the same template the handler itself is built from; the step after it
        // gives the newcomer its chance to notice the first one and go.
        var second = EngineObject.Instantiate(Resources.LoadRequired<Template>(PlayerDataHandler.TEMPLATE_PATH));
        host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, PlayerDataHandler.Instance);
    }

    [Fact]
    public void Reset_deletes_the_main_file_only_and_the_next_load_starts_new()
    {
        SaveZooWithThreeAreas();
        using (var host = Process(_dir))
        {
            PlayerDataHandler.ResetSaveMenu();
            Assert.False(File.Exists(MainFile));
            // The area files and the hassave mark outlive a reset. The load that follows must
            // start a new game in spite of them.
            Assert.True(File.Exists(Path.Combine(_dir, "zooarea_2.pso")));
            Assert.True(PlayerPrefs.HasKey("hassave"));
            PlayerDataHandler.Instance.Load();
            Assert.True(PlayerDataHandler.FirstPlay);
            Assert.Equal(500, PlayerDataHandler.Data.Coins);
            Assert.Equal(1, PlayerDataHandler.Data.AreaCount);
            // Area files left without a main file after a reset are not taken for damage;
            // otherwise the reset would bring the old game back from its backup or alarm the
            // player.
            Assert.False(host.Logged("Save recovery"));
        }
    }

    // ---- damage ----

    public static TheoryData<string> DamageCases() => ["missing area", "envelope", "base64", "pass phrase", "json"];

    /// <summary>
    /// Breaks one layer of the save per case, so that each step of reading gets its own failure.
    /// Call it with no host running, after a complete three-area save, because it expects area 1
    /// and the manifest to exist.
    /// </summary>
    private void Damage(string what)
    {
        // A good save whose live files were damaged after it was written (so the manifest no longer vouches).
        File.Delete(Path.Combine(_dir, SaveStore.ManifestFileName));
        var area1 = Path.Combine(_dir, "zooarea_1.pso");
        switch (what)
        {
            case "missing area": File.Delete(area1); break;
            // Overwrites a single byte in the envelope and leaves the length as it was, so a check
            // of the file's size alone would miss it.
            case "envelope": { var b = File.ReadAllBytes(area1); b[17] = 0x01; File.WriteAllBytes(area1, b); break; }
            // The envelope is valid here, so reading gets past it and fails on the text inside.
            case "base64": File.WriteAllBytes(area1, SaveEnvelope.Wrap("%%% not base64 %%%")); break;
            // Only the main file gets another phrase; the areas still open with the usual one.
            // That mix counts as damage, unlike a phrase that fits none of the save, which a later
            // test covers.
            case "pass phrase": File.WriteAllBytes(MainFile, SaveEnvelope.Wrap(StringCipher.Encrypt("{}", "another"))); break;
            // Unwraps and decrypts correctly and then fails as JSON, since the text breaks off
            // inside the array.
            case "json": File.WriteAllBytes(area1, SaveEnvelope.Wrap(StringCipher.Encrypt("{\"buildings\":[", "tulvamip"))); break;
        }
    }

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void Damage_restores_the_last_good_save_and_tells_the_player_once(string what)
    {
        SaveZooWithThreeAreas();
        // Two snapshots of the record's files are needed: this one, taken while they are good, is
        // what recovery must bring back, and the one after Damage is what it must preserve.
        var before = Directory.GetFiles(_dir, "*.*").Where(f => f.EndsWith(".dat") || f.EndsWith(".pso")).ToDictionary(f => Path.GetFileName(f)!, File.ReadAllBytes);
        Damage(what);
        var damaged = Directory.GetFiles(_dir, "*.*").Where(f => f.EndsWith(".dat") || f.EndsWith(".pso")).ToDictionary(f => Path.GetFileName(f)!, File.ReadAllBytes);

        using var host = Process(_dir);
        Assert.True(PlayerDataHandler.IsInitialized);
        Assert.False(PlayerDataHandler.FirstPlay);
        Assert.Equal(SaveLoadOutcome.RestoredBackup, PlayerDataHandler.LastLoadOutcome);
        Assert.Equal(1234.5, PlayerDataHandler.Data.Coins);
        Assert.Equal(3, PlayerDataHandler.Data.AreaCount);
        // One warning for the whole recovery, however many files it touched.
        Assert.Equal(1, host.Log.Count(l => l.type == LogType.Warning && l.message.StartsWith("Save recovery")));
        var aside = Assert.Single(Directory.GetDirectories(Path.Combine(_dir, SaveStore.DamagedFolderName)));
        // Walks the damaged snapshot, so in the "missing area" case area 1 is not looked for here,
        // as there were no bytes to keep. The next loop still demands it back in the live folder.
        foreach (var (name, bytes) in damaged) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(aside, name)));
        foreach (var (name, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_dir, name))); // restored
    }

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void Damage_without_a_backup_starts_a_new_game(string what)
    {
        SaveZooWithThreeAreas();
        // With the backups gone there is nothing to restore, which turns the same five kinds of
        // damage into a lost game.
        Directory.Delete(Path.Combine(_dir, SaveStore.BackupFolderName), true);
        Damage(what);

        using var host = Process(_dir);
        Assert.True(PlayerDataHandler.IsInitialized);
        Assert.True(PlayerDataHandler.FirstPlay);
        Assert.Equal(SaveLoadOutcome.DamagedStartedNew, PlayerDataHandler.LastLoadOutcome);
        Assert.Equal(500, PlayerDataHandler.Data.Coins);
        Assert.Equal(1, host.Log.Count(l => l.type == LogType.Warning && l.message.StartsWith("Save recovery")));
        var aside = Assert.Single(Directory.GetDirectories(Path.Combine(_dir, SaveStore.DamagedFolderName)));
        // Area 0 was never damaged. It is moved aside all the same, because the save is set aside
        // as a whole and the new game must not pick up an old area.
        Assert.True(File.Exists(Path.Combine(aside, "zooarea_0.pso")));
        // The new game saves normally over the emptied folder.
        PastGuard(host);
        PlayerDataHandler.Instance.SaveAndWait();
        Assert.True(File.Exists(MainFile));
    }

    [Theory]
    [InlineData(0)] [InlineData(2)] [InlineData(4)] [InlineData(5)] [InlineData(7)] [InlineData(9)]
    public void A_save_interrupted_after_any_file_leaves_a_loadable_save(int failAt)
    {
        SaveZooWithThreeAreas();
        using (var host = Process(_dir))
        {
            PlayerDataHandler.Data.Coins = 9999;
            int n = 0;
            // Increment returns the new count, so subtracting 1 numbers the writes from 0: with
            // failAt 0 the first write throws, with failAt 4 the fifth. Later writes would
            // succeed, so the save itself has to stop at the failure. The case of 9 needs a save
            // to make at least ten writes, otherwise no error would be logged.
            PlayerDataHandler.Instance.Store.BeforeFileWrite = _ => { if (Interlocked.Increment(ref n) - 1 == failAt) throw new IOException("disk full"); };
            PastGuard(host);
            PlayerDataHandler.Instance.SaveAndWait();
            Assert.True(host.Logged(LogType.Error, "Game not saved"));
            Assert.False(host.Logged("Game Saved!"));
            // Destroying the handler saves too. Left able to write, that save would complete the
            // folder and hide the half-finished state that the next start is meant to meet.
            PlayerDataHandler.Instance.Store.BeforeFileWrite = _ => throw new IOException("the process dies here");
            EngineObject.DestroyImmediate(PlayerDataHandler.Instance.GameObject);
        }
        using var next = Process(_dir);
        Assert.False(PlayerDataHandler.FirstPlay);
        // Either the old save or the new one will do, depending on how far the writes got. The
        // area count and the animal below make sure that what loaded is whole.
        Assert.Contains(PlayerDataHandler.Data.Coins, new[] { 1234.5, 9999 });
        Assert.Equal(3, PlayerDataHandler.Data.AreaCount);
        Assert.Equal(7, PlayerDataHandler.Data[1, 0].animalID);
    }

    [Fact]
    public void Values_that_would_break_the_game_are_repaired_with_one_warning_each()
    {
        SaveZooWithThreeAreas(d =>
        {
            // Sets the stored fields directly, so the values reach the file without passing
            // through the property setters.
            SavedFields.Set(d, "coins", double.NaN);
            SavedFields.Set(d, "tickets", -4);
            SavedFields.Set(d, "stardust", float.PositiveInfinity);
            d[1, 0].coins = double.NegativeInfinity;
        });
        using var host = Process(_dir);
        var d = PlayerDataHandler.Data;
        // Each unusable number becomes zero on its own; the 88 coins checked next show that sound
        // values beside them are left alone.
        Assert.Equal((0.0, 0, 0f, 0.0), (d.Coins, d.Tickets, d.Stardust, d[1, 0].coins));
        Assert.Equal(88, d[2, 2].coins);
        // Four bad values, four warnings: coins, tickets, stardust and the coins of one slot.
        Assert.Equal(4, host.Log.Count(l => l.type == LogType.Warning && l.message.StartsWith("PlayerDataHandler:")));
    }

    [Fact]
    public void Unknown_animal_ids_are_kept_and_reported_once()
    {
        SaveZooWithThreeAreas(d =>
        {
            d[1, 0].animalID = 987654;
            d[2, 0].animalID = 987654;
            // This slot was empty, and a kind with no animals would itself be repaired. One animal
            // keeps the unknown id as the sole oddity; slot [1, 0] already has three.
            d[2, 0].animalAmount = 1;
            d.Ark.Add(new ArkAnimal(876543));
        });
        using (var host = Process(_dir))
        {
            var d = PlayerDataHandler.Data;
            Assert.Equal(987654, d[1, 0].animalID);
            Assert.Null(d[1, 0].Animal);
            Assert.Equal(876543, Assert.Single(d.Ark).ID);
            // The id sits in two slots and must still be reported once, so the warnings go by id
            // and not by place.
            Assert.Equal(1, host.Log.Count(l => l.message.Contains("987654")));
            Assert.Equal(1, host.Log.Count(l => l.message.Contains("876543")));
            PastGuard(host);
            PlayerDataHandler.Instance.SaveAndWait();
        }
        // Saving over the record must not drop ids the catalogue lacks, so they are looked for
        // again after a second round trip.
        using var again = Process(_dir);
        Assert.Equal(987654, PlayerDataHandler.Data[2, 0].animalID);
        Assert.Equal(876543, Assert.Single(PlayerDataHandler.Data.Ark).ID);
    }

    [Fact]
    public void The_pass_phrase_is_a_setting()
    {
        // Has to be in place before the process starts, since the phrase is needed as soon as the
        // handler loads.
        File.WriteAllText(Path.Combine(_dir, SavePassPhrase.SettingsFileName), "{\"passPhrase\":\"zebrazoo\"}");
        using (var host = Process(_dir))
        {
            PastGuard(host);
            PlayerDataHandler.Instance.SaveAndWait();
            // The phrase must not leak into the log, whatever else is written there.
            Assert.DoesNotContain(host.Log, l => l.message.Contains("zebrazoo"));
        }
        var text = SaveEnvelope.Unwrap(File.ReadAllBytes(MainFile));
        Assert.Contains("\"coins\"", StringCipher.Decrypt(text, "zebrazoo"));
        using var again = Process(_dir);
        Assert.False(PlayerDataHandler.FirstPlay);
    }

    // ---- a record that did not load is never saved ----

    /// <summary>Writes <paramref name="json"/> as area <paramref name="index"/> of a save without manifest or backups (an older version's save).</summary>
    private void WriteAreaText(int index, string json)
    {
        File.WriteAllBytes(Path.Combine(_dir, $"zooarea_{index}.pso"), SaveEnvelope.Wrap(StringCipher.Encrypt(json, "tulvamip")));
    }

    /// <summary>
    /// Takes away both aids of recovery, the backup to restore from and the manifest to check
    /// against, so the loader has to judge the plain files by their content.
    /// </summary>
    private void StripToPlainFiles()
    {
        Directory.Delete(Path.Combine(_dir, SaveStore.BackupFolderName), true);
        File.Delete(Path.Combine(_dir, SaveStore.ManifestFileName));
    }

    [Theory]
    [InlineData("{\"buildings\":[null,null,null]}")]
    [InlineData("{\"buildings\":[{},{},{},{},{}]}")]
    public void A_save_the_game_cannot_run_on_is_damage_and_its_bytes_are_kept(string area1)
    {
        SaveZooWithThreeAreas();
        StripToPlainFiles();
        // Both texts are valid JSON in a valid envelope, so they get through every layer of
        // reading. It is the slots themselves, null or five empty ones, that the game cannot run
        // on.
        WriteAreaText(1, area1);
        var damaged = File.ReadAllBytes(Path.Combine(_dir, "zooarea_1.pso"));
        // The main file is sound, yet it is kept for the comparison at the end, because it has to
        // be moved aside together with the bad area.
        var record = File.ReadAllBytes(MainFile);
        using (var host = Process(_dir))
        {
            Assert.Equal(SaveLoadOutcome.DamagedStartedNew, PlayerDataHandler.LastLoadOutcome);
            Assert.Equal(PlayerDataHandler.SaveLostTerm, PlayerDataHandler.Instance.TakeNotice()?.Term);
        }
        var aside = Assert.Single(Directory.GetDirectories(Path.Combine(_dir, SaveStore.DamagedFolderName)));
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(aside, "zooarea_1.pso")));
        Assert.Equal(record, File.ReadAllBytes(Path.Combine(aside, "playerInfo.dat")));
    }

    [Fact]
    public void A_record_with_no_area_falls_back_to_the_backup()
    {
        SaveZooWithThreeAreas();
        using (var second = Process(_dir))
        {
            // This record is saved in the normal way, so its files are readable and agree with
            // each other. Only the rule that a game has at least one area can reject it, and the
            // save before it is then restored.
            PlayerDataHandler.Data.areas.Clear();
            PastGuard(second);
            PlayerDataHandler.Instance.SaveAndWait();
        }
        using var host = Process(_dir);
        Assert.Equal(SaveLoadOutcome.RestoredBackup, PlayerDataHandler.LastLoadOutcome);
        Assert.Equal(3, PlayerDataHandler.Data.AreaCount);
        Assert.Equal(1234.5, PlayerDataHandler.Data.Coins);
    }

    // ---- the record is checked whole ----

    public static TheoryData<string> OutOfRange() => ["merges", "too many animals", "negative animals", "animals of no kind", "level", "counter", "camera", "ark", "enum", "locked with animals"];

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Values_out_of_range_are_repaired_and_the_player_told(string what)
    {
        SaveZooWithThreeAreas(d =>
        {
            // Each case puts a single value out of range in an otherwise sound save, so a failing
            // case names the rule that broke.
            switch (what)
            {
                case "merges": d[1, 0].mergeCount = 7; break;
                case "too many animals": d[1, 0].animalAmount = 9; break;
                case "negative animals": d[1, 0].animalAmount = -3; break;
                // The slot has no animal kind, so any number of animals in it is wrong, even one
                // that would fit a filled slot.
                case "animals of no kind": d[2, 1].animalAmount = 4; break;
                case "level": d[1, 0].currentLevel = -4; break;
                case "counter": d.RebornCount = -2; break;
                case "camera": d.CameraZoom = float.NaN; break;
                // Get hands back the record's own list, so adding to it changes what is saved; the
                // enum case below relies on the same.
                case "ark": { var a = new ArkAnimal(7); SavedFields.Get<List<int>>(a, "m_AnimalCount").Add(-1); d.Ark.Add(a); break; }
                case "enum": SavedFields.Get<List<Continent.ContinentType>>(d, "m_ContinentsUnlocked").Add((Continent.ContinentType)42); break;
                // Slot [1, 1] was never unlocked in the standard save, and a locked slot may not
                // hold animals.
                case "locked with animals": d[1, 1].animalID = 7; d[1, 1].animalAmount = 1; break;
            }
        });
        using var host = Process(_dir);
        var d = PlayerDataHandler.Data;
        // A repaired value does not make the save damaged: the record in use is the loaded one,
        // not a backup.
        Assert.Equal(SaveLoadOutcome.Loaded, PlayerDataHandler.LastLoadOutcome);
        Assert.Equal(1234.5, d.Coins);
        // Checks the rules for every slot instead of one expected value per case, so the repair
        // may pick any value within them, and a repair that upsets another slot is caught too.
        foreach (var slot in d.AllHabitats)
        {
            Assert.InRange(slot.mergeCount, 0, AreaBuilding.MAX_MERGES);
            // An empty slot allows 0 to 0 animals and a filled one 1 to MAX_ANIMALS. The 4 animals
            // of no kind must therefore become 0, while -3 animals of kind 7 must end at 1 or
            // more.
            Assert.InRange(slot.animalAmount, slot.animalID == 0 ? 0 : 1, slot.animalID == 0 ? 0 : AreaBuilding.MAX_ANIMALS);
            Assert.True(slot.currentLevel >= 0);
            // Met either by opening the slot or by emptying it.
            Assert.True(slot.animalID == 0 || slot.IsUnlocked);
        }
        Assert.True(d.RebornCount >= 0);
        // NaN fails both comparisons, so it cannot slip through; -1 is the one value below zero
        // that is accepted.
        Assert.True(d.CameraZoom == -1f || d.CameraZoom > 0);
        Assert.All(d.Ark, a => Assert.All(SavedFields.Get<List<int>>(a, "m_AnimalCount"), n => Assert.True(n >= 0)));
        Assert.All(d.ContinentsUnlocked, c => Assert.True(Enum.IsDefined(c)));
        Assert.Equal(PlayerDataHandler.SaveRepairedTerm, PlayerDataHandler.Instance.TakeNotice()?.Term);
        // Taking a notice removes it, so the player is told once.
        Assert.Null(PlayerDataHandler.Instance.TakeNotice());
    }

    [Fact]
    public void An_area_with_fewer_slots_than_its_layout_gets_the_missing_slots_and_no_fallback()
    {
        SaveZooWithThreeAreas();
        var grown = DefaultAreas();
        // The save holds three slots for area 1 and this layout has five. The two extra ones
        // differ on purpose, one locked at a price of 400 and one open, to show that appended
        // slots take their state from the layout.
        grown[1] = Area(1, 1000, new Slot(true, 0), new Slot(false, 50), new Slot(false, 100), new Slot(false, 400), new Slot(true, 0));
        using var host = Process(_dir, Config(grown));
        var d = PlayerDataHandler.Data;
        Assert.Equal(SaveLoadOutcome.Loaded, PlayerDataHandler.LastLoadOutcome);
        Assert.Equal(5, d[1].buildings.Count);
        Assert.Equal((7, 3), (d[1, 0].animalID, d[1, 0].animalAmount));
        Assert.False(d[1, 3].IsUnlocked);
        Assert.Equal(400, d[1, 3].UnlockCost.Coin);
        Assert.True(d[1, 4].IsUnlocked);
        // Filling up to a larger layout is ordinary growth, not a repair, so the player hears
        // nothing.
        Assert.Null(PlayerDataHandler.Instance.TakeNotice());
        // The zoo's own queries run over the appended slots.
        Assert.Equal(3, d.TotalAnimalsInZoo());
    }

    // ---- a wrong pass phrase ----

    private SortedDictionary<string, string> FolderSnapshot()
    {
        // Maps each file's relative path, subfolders included, to its bytes as hex text. Sorted
        // keys and plain strings let two snapshots be compared by content, so an added, removed or
        // changed file shows.
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(_dir, "*", SearchOption.AllDirectories))
            result[Path.GetRelativePath(_dir, f)] = Convert.ToHexString(File.ReadAllBytes(f));
        return result;
    }

    [Fact]
    public void A_wrong_pass_phrase_shows_the_message_writes_nothing_and_quits_without_saving()
    {
        SaveZooWithThreeAreas();
        var settings = Path.Combine(_dir, SavePassPhrase.SettingsFileName);
        // Written before the snapshot, so the settings file is part of both sides of the
        // comparison.
        File.WriteAllText(settings, "{\"passPhrase\":\"mistyped\"}");
        var before = FolderSnapshot();
        using (var host = Process(_dir))
        {
            Assert.Equal(SaveLoadOutcome.WrongPassPhrase, PlayerDataHandler.LastLoadOutcome);
            // The coins set below belong to a record that stands in for the unread one, and must
            // never replace it on disk.
            Assert.False(PlayerDataHandler.Instance.RecordLoaded);
            Assert.Equal(new PlayerDataHandler.PlayerNotice(PlayerDataHandler.WrongPassPhraseTerm, true), PlayerDataHandler.Instance.TakeNotice());
            Assert.DoesNotContain(host.Log, l => l.message.Contains("mistyped"));
            PastGuard(host);
            // Tries each way out in turn: a changed record, an explicit save past the time limit,
            // and the save on quitting.
            PlayerDataHandler.Data.Coins = 1;
            PlayerDataHandler.Instance.SaveAndWait();
            host.Quit();
            Assert.False(host.Logged("Game Saved!"));
        }
        // Compared after the host is gone, so anything written during shutdown would be seen as
        // well.
        Assert.Equal(before, FolderSnapshot());
        // Removing the setting brings back the usual phrase, and the untouched save must then load
        // as if nothing had happened.
        File.Delete(settings);
        using var again = Process(_dir);
        Assert.Equal(SaveLoadOutcome.Loaded, PlayerDataHandler.LastLoadOutcome);
        Assert.Equal(1234.5, PlayerDataHandler.Data.Coins);
    }

    // ---- a save that fails is told ----

    [Fact]
    public void A_failing_save_is_told_once_and_again_while_it_keeps_failing()
    {
        using var host = Process(_dir, autoSave: 5f);
        var handler = PlayerDataHandler.Instance;
        // Throws before each write, so every save fails at its first file.
        handler.Store.BeforeFileWrite = _ => throw new IOException("No space left on device");
        var told = new List<float>();
        void Collect()
        {
            // The write runs in the background, so its result must be in before the notices are
            // read; then the loop empties the queue and notes when each was told.
            handler.WaitForSave();
            while (handler.TakeNotice() is { } n)
            {
                Assert.Equal(PlayerDataHandler.SaveFailedTerm, n.Term);
                told.Add(Time.RealtimeSinceStartup);
            }
        }
        // Collecting after every second dates each notice to about a second. The 400 seconds hold
        // one reminder at five minutes but end before a second one at ten.
        for (int s = 0; s < 400; s++) { host.RunFor(1f); Collect(); }
        Assert.True(host.Log.Count(l => l.message.StartsWith("Game not saved")) >= 30); // retried every few seconds
        Assert.Equal(2, told.Count);                              // at the first failure and five minutes on
        // The reminder comes with a failing save and not on a timer of its own, so it may be late
        // by the time until the next attempt; 15 seconds allows for that.
        Assert.InRange(told[1] - told[0], PlayerDataHandler.SAVE_FAILED_REMINDER_SECONDS, PlayerDataHandler.SAVE_FAILED_REMINDER_SECONDS + 15);

        handler.Store.BeforeFileWrite = null;                     // the disk has room again
        // Long enough for the auto-save to come round again. This success ends the run of
        // failures.
        host.RunFor(15f);
        Collect();
        Assert.True(host.Logged("Game Saved!"));
        handler.Store.BeforeFileWrite = _ => throw new IOException("No space left on device");
        host.RunFor(15f);
        Collect();
        // Far less than five minutes have passed since the last notice, so the third can come only
        // because the success in between reset the reminder.
        Assert.Equal(3, told.Count);                              // a new run of failures is told at once
    }
}
