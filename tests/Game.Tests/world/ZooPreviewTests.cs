/*
 * Checks that a preview zoo can replace the player's record while its scene is loaded and that the
 * player's record comes back afterwards. Each test builds a fresh headless host, makes it current
 * and registers the gameplay and preview scenes before loading one by name. The tests then step
 * the host and read the outcome from statics such as GamePlayer.PlayerDataSource and Zoo.Instance,
 * so those reads make sense only after a load. The view parsing test loads no scene and only
 * compares return values.
 */
using System.Numerics;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.World;

/// <summary>The zoo preview of the window smoke: a returning player's zoo, on a record that is never saved.</summary>
public sealed class ZooPreviewTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so this setup runs
    /// before every one of them.
    /// </summary>
    public ZooPreviewTests()
    {
        _host.MakeCurrent();
        PreMenu.FirstTime = true;
        _host.Context.Scenes.Register(GameplayScene.Name, GameplayScene.Build);
        ZooPreviewScene.Register(_host.Context.Scenes);
    }

    public void Dispose()
    {
        // The hook is static and would outlive this host, so a handler left in it would reach
        // whichever test runs next.
        InteractiveBuilding.OpenRescueScreen = null;
        _host.Dispose();
    }

    [Fact]
    public void ThePreviewShowsEverySlotOfItsRecordAndNoPopupOverTheZoo()
    {
        _host.LoadScene(ZooPreviewScene.Name);
        _host.Step(3);
        var data = GamePlayer.PlayerDataSource.Data;
        Assert.True(data.TutorialFinished);
        Assert.InRange(data.AreaCount, 2, 3);
        // Straight into the zoo: neither the welcome screen nor "while you were away".
        Assert.False(ZooMenu.IsAnyOpen);

        int dirty = 0, locked = 0, lived = 0;
        for (int a = 0; a < data.AreaCount; a++)
            for (int b = 0; b < data[a].buildings.Count; b++)
            {
                var slot = data[a, b];
                // The same pair of indices addresses the record and the built scene, which lets
                // each saved slot be compared with the habitat that shows it.
                var habitat = Zoo.Instance!.GetInteractiveBuilding(new BuildingReference(a, b));
                Assert.Equal(slot.animalAmount, habitat.animals.Count);
                Assert.Equal(!slot.IsUnlocked, habitat.LockedBoard!.GameObject.ActiveSelf);
                // Locked slots are counted before the skip below, because a locked slot without an
                // animal would otherwise never reach the total.
                if (!slot.IsUnlocked) locked++;
                if (slot.Animal is null) continue;
                lived++;
                var board = habitat.m_CounterBoard!.GetComponent<ZooBoard>()!;
                Assert.True(board.GameObject.ActiveSelf);
                Assert.True(slot.Coins > 0, $"slot ({a}, {b}) has no coins waiting");
                Assert.Equal(board.BoardText, board.m_GoldCounter!.Text);
                if (slot.IsDirty)
                {
                    dirty++;
                    Assert.True(board.ShowsMaintenanceHint);
                }
            }
        // The totals keep the loop from passing on nothing: in a zoo of empty slots the board and
        // coin checks would never run.
        Assert.True(lived >= 12, $"only {lived} habitats are lived in");
        Assert.InRange(dirty, 2, 3);
        Assert.True(locked > 0);
        Assert.True(data.HabitatsWithAnimals.Select(s => s.animalID).Distinct().Count() >= 10);
        // Distinct and Order reduce the merge counts to a sorted set, so 2, 0, 0, 1 passes, while
        // a missing stage or a 3 fails.
        Assert.Equal([0, 1, 2], data.HabitatsWithAnimals.Select(s => s.mergeCount).Distinct().Order());
    }

    [Fact]
    public void ThePreviewRecordNeverReachesTheSaveAndTheNextZooGetsThePlayersRecordBack()
    {
        _host.LoadScene(GameplayScene.Name);
        _host.Step(3);
        var real = GamePlayer.PlayerDataSource.Data;
        // A recognisable amount, looked for again in the file at the end.
        real.Coins = 1234;
        _host.RunFor(1.1f);
        PlayerDataHandler.Instance.Save();
        PlayerDataHandler.Instance.WaitForSave();

        _host.LoadScene(ZooPreviewScene.Name);
        _host.Step(3);
        var preview = GamePlayer.PlayerDataSource.Data;
        Assert.NotSame(real, preview);
        // More than one area is what tells the preview from the player's one-area zoo once the
        // save is read back.
        Assert.True(preview.AreaCount > 1);
        // Everything that saves in the zoo, past the guard between saves.
        _host.RunFor(1.1f);
        GamePlayer.Instance.Save();
        GamePlayer.PlayerDataSource.Save();
        PlayerDataHandler.Instance.Save();
        PlayerDataHandler.Instance.WaitForSave();

        _host.LoadScene(GameplayScene.Name);
        _host.Step(3);
        // Same compares references: the player's very object must return, not an equal copy.
        Assert.Same(real, GamePlayer.PlayerDataSource.Data);
        _host.RunFor(1.1f);
        PlayerDataHandler.Instance.Save();
        PlayerDataHandler.Instance.WaitForSave();

        // What is on disk is the player's own zoo.
        var store = new SaveStore(_host.DataPath, SavePassPhrase.Resolve(_host.DataPath), Clock.Provider);
        var saved = store.Load(PlayerDataHandler.Instance.BuildRecord, out var outcome, out _);
        Assert.Equal(SaveLoadOutcome.Loaded, outcome);
        Assert.Equal(1, saved!.AreaCount);
        Assert.Equal(1234, saved.Coins);
        Assert.False(File.Exists(Path.Combine(_host.DataPath, "zooarea_1.pso")));
    }

    /// <summary>
    /// Two numbers set x and z and leave the size at its default; a third sets the size, and spaces
    /// after commas are accepted. Null, empty text, a word or four numbers give the whole default
    /// view.
    /// </summary>
    [Theory]
    [InlineData(null, 1.5f, -4f, -1f)]
    [InlineData("", 1.5f, -4f, -1f)]
    [InlineData("46,2", 46f, 2f, -1f)]
    [InlineData("7.5, -9, 10", 7.5f, -9f, 10f)]
    [InlineData("left", 1.5f, -4f, -1f)]
    [InlineData("1,2,3,4", 1.5f, -4f, -1f)]
    public void TheViewVariableNamesAGroundPointAndASize(string? value, float x, float z, float size)
    {
        // A size of -1 stands for the default: the zoom a new player's zoo starts at.
        var (focus, zoom) = ZooPreviewScene.ParseView(value);
        Assert.Equal(new Vector3(x, 0f, z), focus);
        Assert.Equal(size < 0 ? GameplayScene.StartZoom : size, zoom);
    }
}
