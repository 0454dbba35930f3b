using Menagerie.Reliability;
using Xunit;

namespace Menagerie.Game.Tests.Reliability;

// Quick, seeded runs of the reliability harnesses (tools/Reliability runs the long ones). Each figure a
// harness checks is its own test, so one that fails names the property that broke. The tests marked with
// the trait "Mends" check properties that the loader of today does not have yet; they name the fault.

/// <summary>Kills of a saving child process at random instants.</summary>
public sealed class KillHarnessTests
{
    private static readonly Lazy<KillHarness.Result> s_Run = new(() => KillHarness.Run(kills: 12, seed: 7, parallel: 3, maxDelayMs: 300, memoryFolder: true));

    [Fact]
    public void Kills_at_random_instants_lose_mix_or_roll_back_nothing_and_raise_no_alarm()
    {
        var r = s_Run.Value;
        Assert.Equal(12, r.Kills);
        Assert.True(r.Saves > 0, "the save loop acknowledged no save before the kills");
        Assert.True(r.Failures == 0, r.Summary() + "\n" + string.Join("\n", r.Examples));
    }
}

/// <summary>Damaged copies of a played game's folder, loaded by a real start: the shared run of every fact below.</summary>
public sealed class FuzzRun : IDisposable
{
    public LoadFuzzer.Result Result { get; }
    public LoadFuzzer.Result Targeted { get; } = new();

    public FuzzRun()
    {
        var fuzzer = new LoadFuzzer(seed: 4);
        try
        {
            Result = fuzzer.Run(seed: 4, first: 0, count: 8 * 6);
            // Values out of the game's range in a readable, signed record, always tried.
            Targeted = new LoadFuzzer.Result();
            fuzzer.RunEdit("zooarea_0.pso", "merges 7", n => n["buildings"]![0]!["mergeCount"] = 7, Targeted);
            fuzzer.RunEdit("zooarea_1.pso", "animals -1", n => n["buildings"]![0]!["animalAmount"] = -1, Targeted);
            fuzzer.RunEdit("zooarea_0.pso", "level -5", n => n["buildings"]![1]!["currentLevel"] = -5, Targeted);
            fuzzer.RunEdit("zooarea_2.pso", "no slots", n => n["buildings"]!.AsArray().Clear(), Targeted);
            fuzzer.RunEdit("playerInfo.dat", "no areas", n => n["areas"]!.AsArray().Clear(), Targeted);
        }
        finally { fuzzer.DeleteBase(); }
    }

    public string Detail => Result.Summary() + "\n" + string.Join("\n", Result.Examples);

    public string TargetedDetail => Targeted.Summary() + "\n" + string.Join("\n", Targeted.Examples);

    public void Dispose() { }
}

public sealed class LoadFuzzerTests(FuzzRun run) : IClassFixture<FuzzRun>
{
    private LoadFuzzer.Result R => run.Result;

    [Fact]
    public void Every_layer_is_damaged()
    {
        Assert.Equal(48, R.Cases);
        Assert.All(Enum.GetValues<FuzzLayer>(), l => Assert.Equal(6, R.PerLayer.GetValueOrDefault(l)));
    }

    [Fact]
    public void The_next_start_finds_what_the_quit_save_kept() => Assert.True(R.QuitSaveChanged == 0, run.Detail);

    [Fact, Trait("Mends", "saves: any exception while loading is damage (null in the manifest, a folder or link for a save file)")]
    public void No_damaged_folder_makes_the_start_throw() => Assert.True(R.Unhandled == 0, run.Detail);

    [Fact, Trait("Mends", "saves: whole-record validation after load")]
    public void Every_loaded_record_is_sound()
    {
        Assert.True(R.Violations == 0, run.Detail);
        Assert.Equal(5, run.Targeted.Cases);
        Assert.True(run.Targeted.Violations == 0 && run.Targeted.Unhandled == 0, run.TargetedDetail);
    }

    [Fact, Trait("Mends", "saves: a preference never deletes a save")]
    public void No_save_byte_is_deleted_only_moved_aside() => Assert.True(R.BytesDeleted == 0, run.Detail);

    [Fact, Trait("Mends", "saves: every damaged or repaired start is told")]
    public void Every_start_that_changed_the_game_tells_the_player() => Assert.True(R.Untold == 0, run.Detail);

    [Fact, Trait("Mends", "saves: a damaged prefs.json wipes the game")]
    public void Damaged_preferences_or_settings_never_cost_the_game() => Assert.True(R.PrefsCostGame == 0, run.Detail);

    [Fact, Trait("Mends", "saves: a mistyped pass phrase destroys the chain")]
    public void A_mistyped_pass_phrase_costs_nothing_once_the_right_one_is_back() => Assert.True(R.WrongPhraseCostGame == 0, run.Detail);
}

/// <summary>A failing disk under a save: one trial of each fault, shared by the facts below.</summary>
public sealed class DiskFaultRun : IDisposable
{
    public DiskFaultHarness.Result Result { get; } = DiskFaultHarness.Run(trialsPerFault: 1, seed: 5, parallel: 3);

    public string Detail => Result.Summary() + "\n" + string.Join("\n", Result.Examples);

    public void Dispose() { }
}

public sealed class DiskFaultHarnessTests(DiskFaultRun run) : IClassFixture<DiskFaultRun>
{
    private DiskFaultHarness.Result R => run.Result;

    [Fact]
    public void A_failing_disk_leaves_the_previous_save_byte_for_byte_and_loadable()
    {
        Assert.True(R.Trials >= 2, run.Detail); // the full disk needs a tmpfs mount; the others run anywhere
        Assert.True(R.SaveFailed == R.Trials, "a fault did not make the save fail: " + run.Detail);
        Assert.True(R.Crashed == 0 && R.PreviousChanged == 0 && R.NotLoadable == 0, run.Detail);
    }

    [Fact, Trait("Mends", "saves: a failed save is never told to the player")]
    public void A_failed_save_is_told_to_the_player() => Assert.True(R.Untold == 0, run.Detail);
}

/// <summary>Random play and a wall clock that jumps; both end by restoring the process-wide game state.</summary>
public sealed class PlayHarnessTests : IDisposable
{
    private readonly GameSceneFixture _reset = new();

    public void Dispose() => _reset.Dispose();

    [Fact]
    public void Random_play_keeps_the_wallet_and_the_habitats_in_range_every_frame()
    {
        var r = new SoakBot(seed: 11).Run(3000, []);
        Assert.Equal(3000, r.Frames);
        Assert.True(r.Collects > 0 && r.Rescues > 0 && r.Taps > 0, r.Summary());
        Assert.True(r.Failures == 0, r.Summary() + "\n" + string.Join("\n", r.Examples));
    }

    private static readonly Lazy<ClockHarness.Result> s_Clock = new(() => ClockHarness.Run(sessions: 4, seed: 13, framesPerSession: 240, jumpChance: 1.0 / 60));

    private static string Detail(ClockHarness.Result r) => r.Summary() + "\n" + string.Join("\n", r.Play.Examples);

    [Fact]
    public void A_jumping_clock_crashes_nothing()
    {
        var r = s_Clock.Value;
        Assert.True(r.Play.ClockJumps > 0 && r.BetweenRuns == 4, Detail(r));
        Assert.True(r.Play.Exceptions == 0, Detail(r));
    }

    [Fact, Trait("Mends", "mends: a start stamp in the future comes back to now")]
    public void A_clock_moved_back_leaves_no_negative_time_and_no_stamp_in_the_future()
    {
        var r = s_Clock.Value;
        Assert.True(r.Play.Violations == 0 && r.FutureStamps == 0, Detail(r));
    }
}
