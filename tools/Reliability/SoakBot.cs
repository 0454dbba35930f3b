using System.Numerics;
using Menagerie.Engine;

namespace Menagerie.Reliability;

/// <summary>
/// Random play of the real game in the headless host for a long run of frames: the zoo scene with the saved
/// record on a throwaway folder, and a bot that taps anywhere on the screen and, through the game's own
/// operations, collects, rescues (an animal of the catalogue placed where the game places it, paid at the
/// first saucer's price when it can be), merges full habitats, buys slots and areas, upgrades, cleans, and
/// now and then reloads the zoo scene (a scene switch, which saves). Every frame it checks: the wallet is
/// finite and not negative, every habitat holds 0–5 animals and 0–2 merges, and the frame threw nothing.
/// The managed heap after a full collection is measured at given frames.
/// </summary>
public sealed class SoakBot
{
    public sealed class Result
    {
        public long Frames;
        public int Violations, Exceptions;
        public int ClockJumps, Taps, Collects, Rescues, Merges, Slots, Areas, Upgrades, Cleanings, SceneSwitches;
        public readonly List<(long frame, long bytes)> Heap = new();
        public readonly List<string> Examples = new();
        /// <summary>Frames with a violation, by what was out of range (its first words).</summary>
        public readonly Dictionary<string, int> ViolationKinds = new();
        public int Failures => Violations + Exceptions;

        public void Note(string s) { if (Examples.Count < 12) Examples.Add(s); }

        public string Summary() =>
            $"frames {Frames}: invariant violations {Violations}, exceptions {Exceptions}; clock jumps {ClockJumps}; actions: taps {Taps}, collects {Collects}, rescues {Rescues}, merges {Merges}, " +
            $"slots {Slots}, areas {Areas}, upgrades {Upgrades}, cleanings {Cleanings}, scene switches {SceneSwitches}; heap after a full collection: " +
            string.Join(", ", Heap.Select(h => $"{h.frame} frames {h.bytes / 1024.0:F0} KiB")) +
            (ViolationKinds.Count == 0 ? "" : "; violations by kind: " + string.Join(", ", ViolationKinds.Select(k => $"{k.Key} {k.Value}")));
    }

    private readonly Random _rng;
    private readonly Queue<string> _trace = new();
    private string _action = "";
    private readonly Result _r = new();
    private HeadlessHost _host = null!;
    private Animal[] _animals = [];

    public SoakBot(int seed) => _rng = new Random(seed);

    /// <summary>Chance per frame that the wall clock jumps (back or forward, by hours or years); 0 in the soak.</summary>
    public double ClockJumpChance { get; set; }

    /// <summary>Future start stamps found after a frame (a habitat's production or cleaning started "later").</summary>
    public int FutureStamps => _futureStamps;
    private int _futureStamps;

    /// <param name="heapAt">Frames after which the heap is measured (after a full collection).</param>
    public Result Run(long frames, long[] heapAt, TextWriter? progress = null)
    {
        var dir = SaveWorld.TempFolder("soak");
        try
        {
            Open(dir, null);
            if (GrownZoo) Grow();
            Play(frames, heapAt, progress);
            Close();
        }
        finally { SaveWorld.DeleteQuietly(dir); }
        return _r;
    }

    public Result Figures => _r;

    /// <summary>
    /// Start from a grown zoo: before the first counted frame every area and slot that coins can buy is
    /// bought and holds an animal, then the wallet goes back to what it was. The heap measured during play then
    /// compares a zoo of one size, so what it shows is what play leaks, not the zoo growing.
    /// </summary>
    public bool GrownZoo { get; set; }

    private void Grow()
    {
        var d = PlayerDataHandler.Data;
        var player = GamePlayer.Instance;
        double wallet = d.Coins;
        for (int round = 0; round < 1000; round++)
        {
            d.Coins = 1e15;
            int before = Habitats(d).Count(h => h.b.Animal != null) + Habitats(d).Count(h => h.b.IsUnlocked);
            BuyRoom(d, player);
            foreach (var animal in _animals)
                if (player.CheckRoomFor(animal, out _, out _) == RoomCheckOutcome.Accept && Habitats(d).Any(h => h.b.IsUnlocked && h.b.Animal == null))
                    player.AcquireAnimal(animal, null);
            _host.Step(30);
            if (Habitats(d).Count(h => h.b.Animal != null) + Habitats(d).Count(h => h.b.IsUnlocked) == before) break;
        }
        d.Coins = wallet;
        _r.Slots = _r.Areas = 0;
        _host.RunFor(10f);
        _r.Note($"grown zoo: {Habitats(d).Count(h => h.b.Animal != null)} habitats with animals in {d.areas.Count} area(s) before the first counted frame");
    }

    /// <summary>Frames between two progress lines.</summary>
    public long ProgressEvery { get; set; } = 100_000;
    public HeadlessHost Host => _host;

    /// <summary>Starts the game on <paramref name="dir"/> at the wall-clock time <paramref name="now"/> (a new process).</summary>
    public void Open(string dir, DateTimeOffset? now)
    {
        _host = new HeadlessHost(now, dataPath: dir, seed: _rng.Next());
        _host.MakeCurrent();
        GameScenes.RegisterAll(_host.Context.Scenes);
        _host.LoadScene(GameplayScene.Name);
        _host.Step(2);
        _animals = GameCatalogue.Current.Animals;
        PlayerDataHandler.Data.TutorialFinished = true;
        CloseFirstPlayScreens();
        Check(0);
    }

    /// <summary>The quit: the quit save runs.</summary>
    public void Close()
    {
        try { _host.Dispose(); }
        catch (Exception e)
        {
            _r.Exceptions++;
            _r.Note($"at quit: {e.GetType().Name}: {e.Message.Split('\n')[0]}");
        }
    }

    public void Play(long frames, long[]? heapAt = null, TextWriter? progress = null)
    {
        var marks = new HashSet<long>(heapAt ?? []);
        long start = _r.Frames;
        for (long f = start + 1; f <= start + frames; f++)
        {
            try
            {
                if (ClockJumpChance > 0 && _rng.NextDouble() < ClockJumpChance) JumpClock();
                double before = PlayerDataHandler.HasInstance ? PlayerDataHandler.Data.Coins : 0;
                _action = "";
                Act();
                double acted = PlayerDataHandler.HasInstance ? PlayerDataHandler.Data.Coins : 0;
                _host.Step();
                double after = PlayerDataHandler.HasInstance ? PlayerDataHandler.Data.Coins : 0;
                if (acted != before || after != acted)
                {
                    _trace.Enqueue($"frame {f}: {(_action.Length > 0 ? _action : "-")} {before:F0} → {acted:F0}, the frame → {after:F0}");
                    if (_trace.Count > 8) _trace.Dequeue();
                }
            }
            catch (Exception e)
            {
                _r.Exceptions++;
                _r.Note($"frame {f}: {e.GetType().Name}: {e.Message.Split('\n')[0]}");
                if (_r.Exceptions > 50) break;
            }
            Check(f);
            _r.Frames = f;
            // The host keeps every log line for tests to read; a long run drops them (the game's log file is its own).
            if (f % 1000 == 0) _host.ClearLog();
            if (marks.Contains(f))
            {
                _host.ClearLog();
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                _r.Heap.Add((f, GC.GetTotalMemory(forceFullCollection: true)));
            }
            if (progress != null && f % ProgressEvery == 0)
                progress.WriteLine($"  … {f} frames, {_r.Failures} failures, heap {GC.GetTotalMemory(true) / 1024} KiB, behaviours updated {_host.Context.World.UpdateCount}, habitats with animals {PlayerDataHandler.Data.HabitatsWithAnimals.Count()}");
        }
    }

    /// <summary>Moves the wall clock by a random span: hours or years, back or forward.</summary>
    public TimeSpan JumpClock()
    {
        var span = RandomJump(_rng);
        var now = _host.Clock.GetUtcNow();
        var target = now + span;
        if (target.Year < 1971 || target.Year > 9000) target = now - span; // stay inside what a device clock shows
        _host.Clock.SetWallClockBy(target - now);
        _r.ClockJumps++;
        return target - now;
    }

    public static TimeSpan RandomJump(Random rng)
    {
        double sign = rng.Next(2) == 0 ? -1 : 1;
        return rng.Next(3) switch
        {
            0 => TimeSpan.FromMinutes(sign * (1 + rng.Next(59))),
            1 => TimeSpan.FromHours(sign * (1 + rng.Next(72))),
            _ => TimeSpan.FromDays(sign * 365.25 * (1 + rng.Next(30))),
        };
    }

    private static void CloseFirstPlayScreens()
    {
        var menu = ZooMenu.Instance;
        if (menu == null) return;
        menu.Menu(MenuEnum.PreMenu)?.GetComponent<PreMenu>()?.Close();
        menu.popups[(int)PopupEnum.PrivacyPolicy]?.SetActive(false);
    }

    private void Check(long frame)
    {
        if (!PlayerDataHandler.HasInstance) return;
        var d = PlayerDataHandler.Data;
        string? bad = null;
        if (!double.IsFinite(d.Coins) || d.Coins < 0) bad = $"coins {d.Coins}";
        else if (d.Tickets < 0) bad = $"tickets {d.Tickets}";
        else if (!float.IsFinite(d.Stardust) || d.Stardust < 0) bad = $"stardust {d.Stardust}";
        else
            foreach (var area in d.areas)
                foreach (var b in area.buildings)
                    if (b.animalAmount < 0 || b.animalAmount > AreaBuilding.MAX_ANIMALS || b.mergeCount < 0 || b.mergeCount > AreaBuilding.MAX_MERGES)
                        bad = $"habitat with {b.animalAmount} animals and {b.mergeCount} merges";
        var now = Clock.UtcNow;
        if (bad == null && (!float.IsFinite(d.OnlineTime) || d.OnlineTime < 0)) bad = $"online time {d.OnlineTime}";
        if (bad == null)
            foreach (var area in d.areas)
                foreach (var b in area.buildings)
                {
                    if (b.Animal == null) continue;
                    float progress = b.TimeProgress, clean = b.CleaninessFactorAtTime(now);
                    // Above 1 is a cycle due and not yet paid (paid at the next accumulation); below 0 is negative time.
                    if (!float.IsFinite(progress) || progress < 0) bad = $"production progress {progress}";
                    else if (!float.IsFinite(clean) || clean < 0 || clean > 1) bad = $"cleanliness {clean}";
                    else if (!double.IsFinite(b.OfflineCoins) || b.OfflineCoins < 0) bad = $"offline coins {b.OfflineCoins}";
                    if (frame > 0 && (b.LastAccumulatedTime > now.AddSeconds(1) || b.LastMaintenance > now.AddSeconds(1))) _futureStamps++;
                }
        // The piggy bank's stamp is a start stamp; the manager's end lies at most its whole ladder ahead.
        if (frame > 0 && d.GetZooTechLevel(ZooTech.ZooTechType.PiggyBank) > 0 && d.LastPiggyBankGeneration > now.AddSeconds(1)) _futureStamps++;
        if (frame > 0 && d.AssiduousManagerActiveUntil > now.AddSeconds(AssiduousManagerParameters.MaxSeconds + 1)) _futureStamps++;
        if (bad == null) return;
        // The wallet's last changes, with what the bot did, for the first violation.
        if (_r.Violations == 0) foreach (var t in _trace) _r.Note("  before it, " + t);
        string kind = string.Join(' ', bad.Split(' ').Where(w => !w.Any(char.IsDigit)));
        _r.ViolationKinds[kind] = _r.ViolationKinds.GetValueOrDefault(kind) + 1;
        _r.Violations++;
        _r.Note($"frame {frame}: {bad}");
    }

    private void Act()
    {
        int roll = _rng.Next(1000);
        var d = PlayerDataHandler.Data;
        var player = GamePlayer.HasInstance ? GamePlayer.Instance : null;
        if (roll < 40)
        {
            var at = new Vector2(_rng.NextSingle() * Screen.Width, _rng.NextSingle() * Screen.Height);
            _host.Tap(at);
            _action = $"tap at ({at.X:F0}, {at.Y:F0})";
            _r.Taps++;
        }
        else if (roll < 60) Collect(d);
        else if (roll < 75 && player != null) Rescue(d, player);
        else if (roll < 80) Merge(d);
        else if (roll < 84 && player != null) BuyRoom(d, player);
        else if (roll < 90) Upgrade(d);
        else if (roll < 94) Clean(d);
        else if (roll < 96) Technology(d);
        else if (roll < 97) Manager(d);
        else if (roll == 999 && _rng.Next(20) == 0) SwitchScene();
    }

    private IEnumerable<(int a, int i, AreaBuilding b)> Habitats(PlayerData d)
    {
        for (int a = 0; a < d.areas.Count; a++)
            for (int i = 0; i < d.areas[a].buildings.Count; i++)
                yield return (a, i, d.areas[a].buildings[i]);
    }

    private (int a, int i, AreaBuilding b)? Pick(PlayerData d, Func<AreaBuilding, bool> which)
    {
        var list = Habitats(d).Where(h => which(h.b)).ToList();
        return list.Count == 0 ? null : list[_rng.Next(list.Count)];
    }

    /// <summary>Buys a random technology's next step (stardust given now and then, as a reborn would) or uses a tool.</summary>
    private void Technology(PlayerData d)
    {
        var techs = GameCatalogue.Current.Config.AllTechs;
        if (techs.Count == 0) return;
        var tech = techs[_rng.Next(techs.Count)];
        if (_rng.Next(3) == 0 && tech.CurrentLevel > 0 && tech.Type is ZooTech.ZooTechType.CleaningTeam or ZooTech.ZooTechType.Executives)
        {
            if (tech.Type == ZooTech.ZooTechType.CleaningTeam) ZooTechRules.UseCleaningTeam(d, tech.CurrentBonus, Clock.UtcNow);
            else ZooTechRules.UseExecutives(d, tech.CurrentBonus);
            _action = $"use {tech.Type}";
            return;
        }
        if (ZooTechRules.NextCost(d, tech) is { } cost && d.Stardust < cost && _rng.Next(3) == 0) d.Stardust += cost;
        if (ZooTechRules.Buy(d, tech) == ZooTechRules.BuyResult.Bought) _action = $"technology {tech.Type} to {tech.CurrentLevel}";
    }

    /// <summary>One step of the manager's ladder, as its rewarded video gives it.</summary>
    private void Manager(PlayerData d)
    {
        if (EngineObject.FindFirstObjectOfType<AssiduousManager>() is { } manager) manager.AddTime();
        else ManagerLadder.Step(d, AssiduousManagerParameters.Instance, Clock.UtcNow);
        _action = $"manager step {d.AssiduousManagerBonusIndex}";
    }

    private void Collect(PlayerData d)
    {
        if (Pick(d, b => b.CanCollect) is not { } h) return;
        d.CollectBuilding(new BuildingReference(h.a, h.i));
        _action = "collect";
        _r.Collects++;
    }

    private void Rescue(PlayerData d, GamePlayer player)
    {
        if (_animals.Length == 0) return;
        var animal = _animals[_rng.Next(_animals.Length)];
        var room = player.CheckRoomFor(animal, out _, out _);
        if (room != RoomCheckOutcome.Accept) return;
        // A rescue costs coins; a bot without them gets one now and then for free (a rewarded rescue).
        double price = Math.Max(1, d.Coins * 0.05);
        if (d.Coins >= price) d.Coins -= price;
        else if (_rng.Next(4) != 0) return;
        _action = $"rescue for {price:F0}";
        if (player.AcquireAnimal(animal, null) != null) _r.Rescues++;
    }

    private void Merge(PlayerData d)
    {
        if (Pick(d, b => b.CanMerge) is not { } h) return;
        h.b.MergeAnimals();
        _r.Merges++;
    }

    private void BuyRoom(PlayerData d, GamePlayer player)
    {
        if (player.HasAreaBuildingToBuy(out var slot) && slot != null)
        {
            double price = slot.UnlockCost.Coin;
            if (d.Coins < price) return;
            ZooExpansionRules.BuySlot(d, slot);
            _action = $"slot for {price:F0}";
            _r.Slots++;
        }
        else if (player.GetNextZooArea() is { } next && !next.UnlockCost.Reborn)
        {
            double price = next.UnlockCost.Coin;
            if (d.Coins < price) return;
            d.Coins -= price;
            ZooExpansionRules.AddArea(d, player.configs ?? GameProcess.Config);
            _r.Areas++;
        }
    }

    private void Upgrade(PlayerData d)
    {
        if (Pick(d, b => b.Animal != null) is not { } h) return;
        var config = GamePlayer.Instance.configs ?? GameProcess.Config;
        double cost = HabitatPurchases.UpgradePrice(config, h.b);
        if (!double.IsFinite(cost) || cost < 0 || d.Coins < cost) return;
        if (!HabitatPurchases.BuyUpgrade(d, new BuildingReference(h.a, h.i), config)) return;
        _action = $"upgrade for {cost:F0}";
        _r.Upgrades++;
    }

    private void Clean(PlayerData d)
    {
        if (Pick(d, b => b.Animal != null && b.CanBeCleaned) is not { } h) return;
        double cost = h.b.MaintenanceCost;
        if (d.Coins < cost) return;
        HabitatPurchases.Clean(d, h.b);
        _action = $"cleaning for {cost:F0}";
        _r.Cleanings++;
    }

    private void SwitchScene()
    {
        _host.LoadScene(GameplayScene.Name);
        _host.Step(2);
        CloseFirstPlayScreens();
        _action = "scene switch";
        _r.SceneSwitches++;
    }

    public static int Command(long frames, int seed, long progressEvery, bool grown, TextWriter output)
    {
        long[] marks = frames >= 1_000_000 ? [100_000, 1_000_000] : [frames / 10, frames];
        var r = new SoakBot(seed) { ProgressEvery = progressEvery, GrownZoo = grown }.Run(frames, marks, output);
        output.WriteLine("soak: " + r.Summary());
        bool heapOk = r.Heap.Count < 2 || Math.Abs(r.Heap[^1].bytes - r.Heap[0].bytes) <= 1024 * 1024;
        output.WriteLine($"  heap difference {(r.Heap.Count < 2 ? 0 : (r.Heap[^1].bytes - r.Heap[0].bytes) / 1024.0):F0} KiB (limit 1024 KiB): {(heapOk ? "within" : "OVER")}");
        foreach (var e in r.Examples) output.WriteLine("  - " + e);
        return r.Failures == 0 && heapOk ? 0 : 1;
    }
}
