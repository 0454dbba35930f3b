/*
 * Loads the full zoo scene in a headless host and drives the technology screen, the cleaning
 * team's button with its ticket popup, and the manager with its timer. Each test begins with
 * OpenZoo, which loads the scene, closes the opening screens and marks the tutorial finished. The
 * tests then set balances on the static GamePlayer.PlayerDataSource.Data, press or call the
 * controls, step the host so the interface can follow, and compare what is shown with the player's
 * record.
 */
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Xunit;

namespace Menagerie.Game.Tests.Economy;

/// <summary>The technology screen, the tool buttons and the manager in the real zoo scene, pressed as a player would.</summary>
public sealed class ZooTechSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own fixture
    /// and Dispose closes it afterwards.
    /// </summary>
    private readonly GameSceneFixture _scene = new();

    public void Dispose() => _scene.Dispose();

    private HeadlessHost OpenZoo()
    {
        var host = _scene.Start();
        host.LoadScene(GameplayScene.Name);
        // Loading takes several frames, so this waits until both the zoo and the rescue screen
        // controller exist; a timeout fails the test here and not at a later null.
        Assert.True(host.RunUntil(() => Zoo.Instance != null && RescueScreenController.HasInstance, 6f));
        host.Step(5);
        GameSceneFixture.CloseFirstPlayScreens();
        GamePlayer.PlayerDataSource.Data.TutorialFinished = true;
        host.RunFor(1f);
        return host;
    }

    private static void Press(HeadlessHost host, Component c)
    {
        // Taps the middle of the component's screen rectangle, so the press goes through input
        // handling and not straight to a handler. The component must sit on a RectTransform.
        host.Tap(c.GetComponent<RectTransform>()!.ScreenRect.Center);
        host.Step(3);
    }

    [Fact]
    public void TheMainMenuOpensTheTechnologyScreenWhereStardustBuysAStep()
    {
        using var host = OpenZoo();
        var menu = ZooMenu.Instance!;
        var data = GamePlayer.PlayerDataSource.Data;
        var screen = menu.Menu(MenuEnum.ZooTech)!.GetComponent<ZooTechScreen>()!;
        Assert.False(screen.GameObject.ActiveSelf);
        var open = menu.mainMenu!.Transform.Find("Technologies")!;
        Assert.True(open.GameObject.ActiveInHierarchy);
        Press(host, open);
        host.RunFor(0.5f);
        Assert.True(screen.GameObject.ActiveSelf);
        Assert.Equal(GameCatalogue.Current.Config.AllTechs.Count, screen.m_Cards.Length);

        var card = screen.m_Cards.First(c => c.m_Tech!.Type == ZooTech.ZooTechType.Investment);
        var drawer = card.m_Popup!;
        Assert.True(card.m_DrawerExpanded);
        Assert.Same(drawer.m_ArrowDown, drawer.m_Arrow!.Sprite);
        var step0 = drawer.m_Items[0];
        // At level 0 only the first step is for sale; the second stays behind its padlock until
        // the first is bought.
        Assert.True(step0.m_Button!.Interactable);
        Assert.False(drawer.m_Items[1].m_Button!.Interactable);
        Assert.True(drawer.m_Items[1].m_Padlock!.ActiveSelf);

        // Short of stardust: the warning, and nothing bought.
        data.Stardust = 0;
        drawer.BuyUpgrade();
        host.Step(2);
        Assert.True(menu.popups[(int)PopupEnum.Warning]!.ActiveSelf);
        Assert.Equal(0, card.m_Tech!.CurrentLevel);
        // The warning is put away before the paid attempt, so that it doesn't stay open over the
        // rest of the test.
        PopupMotion.Hide(menu.popups[(int)PopupEnum.Warning]);
        host.RunFor(0.5f);

        float cost = card.m_Tech.Upgrades[0].Cost;
        // One more than the price makes the deduction visible: exactly 1 must remain, compared to
        // three decimals because the balance is a float.
        data.Stardust = cost + 1;
        drawer.BuyUpgrade();
        host.Step(2);
        Assert.Equal(1, card.m_Tech.CurrentLevel);
        Assert.Equal(1f, data.Stardust, 3);
        // The bought step swaps its button for a check mark, and the next step becomes the one for
        // sale.
        Assert.True(step0.m_Check!.ActiveSelf);
        Assert.False(step0.m_Button.GameObject.ActiveSelf);
        Assert.True(drawer.m_Items[1].m_Button!.Interactable);
        Assert.Equal("1/" + card.m_Tech.MaxLevel, card.m_LevelLabel!.Value);

        // Folding the drawer turns the arrow up and leaves the header alone.
        card.ToggleDrawer();
        Assert.False(drawer.GameObject.ActiveSelf);
        Assert.Same(drawer.m_ArrowUp, drawer.m_Arrow!.Sprite);
    }

    [Fact]
    public void AToolButtonShowsOnceBoughtAndItsTicketsCleanTheDirtiestHabitat()
    {
        using var host = OpenZoo();
        var menu = ZooMenu.Instance!;
        var data = GamePlayer.PlayerDataSource.Data;
        // The button's object is inactive at level 0, so the search has to include inactive
        // objects.
        var team = menu.mainMenu!.GetComponentInChildren<ZooTechCleaningTeam>(includeInactive: true)!;
        Assert.False(team.GameObject.ActiveSelf);
        data.Stardust = 1000;
        ZooTechRules.Buy(data, team.m_ZooTech!);
        // No frame is stepped in between: the purchase itself makes the button appear.
        Assert.True(team.GameObject.ActiveSelf);

        var animal = GamePlayer.Instance.AllContinents.First(k => k.UnlockCost == 0).animals[0];
        GamePlayer.Instance.AcquireAnimal(animal, null);
        host.RunFor(4f);
        var habitat = data.HabitatsWithAnimals.First();
        // Moving the last cleaning back by a day makes the habitat dirty without running the host
        // that long.
        habitat.LastMaintenance = Clock.UtcNow.AddDays(-1);
        Assert.True(habitat.IsDirty);

        // No video is ready in the test host's ad network unless it loads one: pay with tickets.
        data.Tickets = team.m_HardCurrencyCost;
        team.ShowPopup();
        host.Step(2);
        var popup = team.m_Popup!;
        Assert.True(popup.GameObject.ActiveSelf);
        // It stays until the player answers.
        host.RunFor(5f);
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal(team.m_ZooTech!.Current!.FullDescription, popup.m_Description!.Value);
        popup.PayHardCurrency();
        // The balance was set to exactly the price, so paying leaves 0. That empty balance also
        // sets up the failed payment below.
        Assert.Equal(0, data.Tickets);
        Assert.True(habitat.IsClean);

        // Short of tickets: the out-of-money popup and no cleaning.
        habitat.LastMaintenance = Clock.UtcNow.AddDays(-1);
        team.ShowPopup();
        host.Step(2);
        team.m_Popup!.PayHardCurrency();
        Assert.True(habitat.IsDirty);
        Assert.True(menu.popups[(int)PopupEnum.OutOfMoney]!.ActiveSelf);
    }

    [Fact]
    public void TheManagersVideoAddsItsFirstStepAndTheTimerCountsItDown()
    {
        using var host = OpenZoo();
        var manager = EngineObject.FindFirstObjectOfType<AssiduousManager>()!;
        var timer = EngineObject.FindFirstObjectOfType<AssiduousManagerUI>()!;
        Assert.NotNull(timer.m_ManagerBuilding);
        Assert.Equal("00:00:00", timer.m_TimerLabel!.Value);
        // The first activation adds the first entry of the table, so the expected time is read
        // from there.
        int first = AssiduousManagerParameters.SecondsPerActivation[0];
        manager.AddTime();
        host.RunFor(1.2f);
        Assert.True(AssiduousManager.IsActive);
        int left = GamePlayer.PlayerDataSource.Data.AssiduousManagerDuration;
        // After 1.2 seconds the time left is first − 1.2, which in whole seconds reads as first −
        // 1 or first − 2 depending on where the second falls.
        Assert.InRange(left, first - 2, first - 1);
        Assert.Equal(ManagerTime.Format(left), timer.m_TimerLabel.Value);
        // The office in the zoo opens the manager's popup.
        Assert.Same(manager.m_Popup!.GameObject, timer.m_ManagerBuilding!.GetComponent<AssiduousManagerBuilding>()!.m_Popup);
    }
}
