using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Xunit;

namespace Menagerie.Game.Tests.Shell;

/// <summary>Touches in the zoo scene with the real popups: a hold that runs out of coins, a tap during an arrival.</summary>
public sealed class TouchSceneTests : IDisposable
{
    private readonly GameSceneFixture _scene = new();

    public void Dispose() => _scene.Dispose();

    private static Vector2 Centre(Component c) => ((RectTransform)c.Transform).ScreenRect.Center;

    [Fact]
    public void AHoldThatRunsOutOfCoinsEndsAndTheNextTapsElsewhereUpgradeNothing()
    {
        using var host = _scene.Start();
        host.LoadScene(GameplayScene.Name);
        host.Step(2);
        GameSceneFixture.CloseFirstPlayScreens();
        var data = GamePlayer.PlayerDataSource.Data;
        data.TutorialFinished = true;
        host.RunFor(0.5f);
        var animal = GamePlayer.Instance.m_AllContinents[0].animals[0];
        GamePlayer.Instance.AcquireAnimal(animal, null);
        var router = ZooMenu.Instance!;
        Assert.True(host.RunUntil(() => router.mainMenu!.ActiveInHierarchy, 20f));
        int slot = data[0].buildings.FindIndex(b => b.Animal is not null);
        var habitat = data[0].buildings[slot];

        var popupGo = router.popups[(int)PopupEnum.Habitat]!;
        var popup = popupGo.GetComponent<PopupHabitats>()!;
        popup.Show(new BuildingReference(0, slot));
        host.RunFor(0.6f);
        data.Coins = popup.UpgradeCost * 1.5;
        var oom = router.popups[(int)PopupEnum.OutOfMoney]!;

        // Hold: one upgrade, then the money runs out and the out-of-money popup comes up under the finger.
        host.PointerDown(Centre(popup.m_UpgradeButton!));
        Assert.True(host.RunUntil(() => oom.ActiveSelf, 3f));
        host.RunFor(0.5f);
        host.PointerUp();
        host.Step();
        Assert.Equal(1, habitat.CurrentLevel);
        Assert.False(popup.IsUpgrading);
        // The out-of-money popup lies in front of the habitat popup that asked for it, so its close is the
        // control under the finger.
        var oomClose = oom.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "Close");
        Assert.Same(oomClose, router.FrontEscapeButton());
        host.Tap(Centre(oomClose));
        host.RunFor(0.5f);
        Assert.False(oom.ActiveSelf);

        // Taps elsewhere on the habitat popup start no upgrade and ask for no money.
        foreach (var name in new[] { "Merge", "Previous", "Next" })
        {
            var b = popupGo.GetComponentsInChildren<Button>(true).FirstOrDefault(x => x.GameObject.Name == name && x.GameObject.ActiveInHierarchy);
            if (b == null) continue;
            host.Tap(Centre(b));
            host.RunFor(0.5f);
            Assert.False(oom.ActiveSelf, name);
            Assert.False(popup.IsUpgrading, name);
        }
        var close = popupGo.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "Close");
        host.Tap(Centre(close));
        host.RunFor(0.5f);
        Assert.False(oom.ActiveSelf, "close");
        Assert.Equal(1, habitat.CurrentLevel);
        Assert.False(popupGo.ActiveSelf);
        // And a tap on the zoo's star bar afterwards asks for nothing either.
        if (EngineObject.FindFirstObjectOfType<HappinessUI>() is { } stars && stars.GameObject.ActiveInHierarchy)
        {
            host.Tap(Centre(stars));
            host.RunFor(0.5f);
            Assert.False(oom.ActiveSelf, "stars");
        }
    }

    [Fact]
    public void ATapDuringANewAnimalsArrivalHurriesItInsteadOfBeingSwallowed()
    {
        using var host = _scene.Start();
        host.LoadScene(GameplayScene.Name);
        host.Step(2);
        GameSceneFixture.CloseFirstPlayScreens();
        GamePlayer.PlayerDataSource.Data.TutorialFinished = true;
        host.RunFor(0.5f);
        var router = ZooMenu.Instance!;
        var player = GamePlayer.Instance;
        var animals = player.m_AllContinents[0].animals;
        var blocker = InteractionBlocker.Instance!;

        // Left alone, the arrival holds touches off for seconds.
        player.AcquireAnimal(animals[0], null);
        host.RunFor(1.5f);
        Assert.True(blocker.IsLocked);
        Assert.True(host.RunUntil(() => !player.IsAnimatingArrival, 10f));
        Assert.True(router.mainMenu!.ActiveInHierarchy);

        // A tap a moment in ends it within a few frames: the animal at full size, the menus back.
        player.AcquireAnimal(animals[0], null);
        host.RunFor(0.6f);
        Assert.True(blocker.IsLocked);
        host.Tap(new Vector2(540, 900));
        Assert.True(player.ArrivalHurried);
        host.RunFor(0.4f);
        Assert.False(player.IsAnimatingArrival);
        Assert.False(blocker.IsLocked);
        Assert.True(router.mainMenu.ActiveInHierarchy);
        var building = Zoo.Instance!.GetInteractiveBuilding(new BuildingReference(0, GamePlayer.PlayerDataSource.Data[0].buildings.FindIndex(b => b.Animal is not null)));
        var pet = building.animals[^1].Transform.Find("pet") ?? building.animals[^1].GetComponentInChildren<Animator>()?.Transform.Find("pet");
        if (pet != null) Assert.NotEqual(System.Numerics.Vector3.Zero, pet.LocalScale);
    }

    [Fact]
    public void TheOfflinePopupsLoneCollectSitsCentred()
    {
        using var host = _scene.Start();
        host.LoadScene(GameplayScene.Name);
        host.Step(2);
        GameSceneFixture.CloseFirstPlayScreens();
        host.RunFor(0.5f);
        var go = ZooMenu.Instance!.popups[(int)PopupEnum.OfflineEarnings]!;
        var offline = go.GetComponent<PopupOfflineEarnings>()!;
        offline.Show(1000);
        host.RunFor(0.6f);
        var card = (RectTransform)go.Transform.Find("Card")!;
        float mid = card.ScreenRect.Center.X;
        var collect = (RectTransform)offline.m_CollectButton!.Transform;
        var doubling = (RectTransform)offline.m_DoubleButton!.Transform;
        // Side by side, the pair centred.
        Assert.Equal(mid, (collect.ScreenRect.Center.X + doubling.ScreenRect.Center.X) / 2f, 1f);
        Assert.True(collect.ScreenRect.Center.X < mid - 50f);
        // The double used: Collect alone, in the middle.
        offline.DoubleOfflineEarnings();
        host.Step(2);
        Assert.False(doubling.GameObject.ActiveSelf);
        Assert.Equal(mid, collect.ScreenRect.Center.X, 1f);
    }
}
