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
        public int Taps, Collects, Rescues, Merges, Slots, Areas, Upgrades, Cleanings, SceneSwitches;
        public readonly List<(long frame, long bytes)> Heap = new();
        public readonly List<string> Examples = new();
        public int Failures => Violations + Exceptions;

        public void Note(string s) { if (Examples.Count < 12) Examples.Add(s); }

        public string Summary() =>
            $"frames {Frames}: invariant violations {Violations}, exceptions {Exceptions}; actions: taps {Taps}, collects {Collects}, rescues {Rescues}, merges {Merges}, " +
            $"slots {Slots}, areas {Areas}, upgrades {Upgrades}, cleanings {Cleanings}, scene switches {SceneSwitches}; heap after a full collection: " +
            string.Join(", ", Heap.Select(h => $"{h.frame} frames {h.bytes / 1024.0:F0} KiB"));
    }

    private readonly Random _rng;
    private readonly Result _r = new();
    private HeadlessHost _host = null!;
    private Animal[] _animals = [];

    public SoakBot(int seed) => _rng = new Random(seed);

    /// <param name="heapAt">Frames after which the heap is measured (after a full collection).</param>
    public Result Run(long frames, long[] heapAt, TextWriter? progress = null)
    {
        var dir = SaveWorld.TempFolder("soak");
        try
        {
            _host = new HeadlessHost(dataPath: dir, seed: _rng.Next());
            _host.MakeCurrent();
            GamePlayer.ResetProcessState();
            GameScenes.RegisterAll(_host.Context.Scenes);
            _host.LoadScene(GameplayScene.Name);
            _host.Step(2);
            _animals = GameCatalogue.Current.Animals;
            var data = PlayerDataHandler.Data;
            data.TutorialFinished = true;
            CloseFirstPlayScreens();
            var marks = new HashSet<long>(heapAt);
            for (long f = 1; f <= frames; f++)
            {
                try
                {
                    Act();
                    _host.Step();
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
                    long bytes = GC.GetTotalMemory(forceFullCollection: true);
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                    GC.WaitForPendingFinalizers();
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                    bytes = GC.GetTotalMemory(forceFullCollection: true);
                    _r.Heap.Add((f, bytes));
                }
                if (progress != null && f % 100_000 == 0) progress.WriteLine($"  … {f} frames, {_r.Failures} failures");
            }
            _host.Dispose();
        }
        finally { SaveWorld.DeleteQuietly(dir); }
        return _r;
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
        if (bad == null) return;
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
            _host.Tap(new Vector2(_rng.NextSingle() * Screen.Width, _rng.NextSingle() * Screen.Height));
            _r.Taps++;
        }
        else if (roll < 60) Collect(d);
        else if (roll < 75 && player != null) Rescue(d, player);
        else if (roll < 80) Merge(d);
        else if (roll < 84 && player != null) BuyRoom(d, player);
        else if (roll < 90) Upgrade(d);
        else if (roll < 94) Clean(d);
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

    private void Collect(PlayerData d)
    {
        if (Pick(d, b => b.CanCollect) is not { } h) return;
        d.CollectBuilding(new BuildingReference(h.a, h.i));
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
            d.Coins -= price;
            slot.Unlock();
            _r.Slots++;
        }
        else if (player.GetNextZooArea() is { } next && !next.UnlockCost.Reborn)
        {
            double price = next.UnlockCost.Coin;
            if (d.Coins < price) return;
            d.Coins -= price;
            d.AddEmptyArea((player.configs ?? GameProcess.Config));
            _r.Areas++;
        }
    }

    private void Upgrade(PlayerData d)
    {
        if (Pick(d, b => b.Animal != null) is not { } h) return;
        var config = (GamePlayer.Instance.configs ?? GameProcess.Config);
        double cost = config.GetHabitatUpgradeCost(h.b.Animal!, h.b.CurrentLevel);
        if (!double.IsFinite(cost) || cost < 0 || d.Coins < cost) return;
        d.Coins -= cost;
        d.Upgrade(new BuildingReference(h.a, h.i), config);
        _r.Upgrades++;
    }

    private void Clean(PlayerData d)
    {
        if (Pick(d, b => b.Animal != null && b.CanBeCleaned) is not { } h) return;
        double cost = h.b.MaintenanceCost;
        if (d.Coins < cost) return;
        d.Coins -= cost;
        h.b.Maintenance();
        _r.Cleanings++;
    }

    private void SwitchScene()
    {
        _host.LoadScene(GameplayScene.Name);
        _host.Step(2);
        CloseFirstPlayScreens();
        _r.SceneSwitches++;
    }

    public static int Command(long frames, int seed, TextWriter output)
    {
        long[] marks = frames >= 1_000_000 ? [100_000, 1_000_000] : [frames / 10, frames];
        var r = new SoakBot(seed).Run(frames, marks, output);
        output.WriteLine("soak: " + r.Summary());
        bool heapOk = r.Heap.Count < 2 || Math.Abs(r.Heap[^1].bytes - r.Heap[0].bytes) <= 1024 * 1024;
        output.WriteLine($"  heap difference {(r.Heap.Count < 2 ? 0 : (r.Heap[^1].bytes - r.Heap[0].bytes) / 1024.0):F0} KiB (limit 1024 KiB): {(heapOk ? "within" : "OVER")}");
        foreach (var e in r.Examples) output.WriteLine("  - " + e);
        return r.Failures == 0 && heapOk ? 0 : 1;
    }
}
