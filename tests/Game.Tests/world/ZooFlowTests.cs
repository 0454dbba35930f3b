/*
 * Drives the zoo scene on a headless host and checks what presses, purchases and animal changes do
 * to the player record, the popups and the world objects. Each test builds its own WorldFixture,
 * prepares the record, and then loads the scene, so the scene starts from that prepared state. It
 * then calls press handlers or popup methods directly, or taps a screen point, and advances the
 * host wherever the effect needs frames or time. Zoo, menu and camera objects are reached through
 * static instances, so they are fetched only after loading.
 */
using System.Numerics;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.World;

/// <summary>Presses, purchases and collections in the real zoo scene.</summary>
public class ZooFlowTests
{
    /// <summary>
    /// Reads the current zoo, so it can only be called once the scene has been loaded. Both indices
    /// count from zero.
    /// </summary>
    private static InteractiveBuilding Habitat(int area, int building) => Zoo.Instance!.GetInteractiveBuilding(new BuildingReference(area, building));

    /// <summary>
    /// Index 2 is the bridge that leads to the area with the next index: pressing area 0's offers
    /// area 1. The area must already be built in the scene, or InstantiatedArea is null.
    /// </summary>
    private static Bridge RightBridge(WorldFixture f, int area) => f.Config.DefaultZooAreas[area].InstantiatedArea!.Bridges[2];

    /// <summary>
    /// The two cases sit on either side of an exclusive limit: a 49 pixel move still counts as a
    /// press, and a 50 pixel move does not. The handlers are called directly, so no camera or
    /// collider takes part.
    /// </summary>
    [Theory]
    [InlineData(49f, true)]
    [InlineData(50f, false)]
    public void ABridgePressOpensTheAreaPopupOnlyWhenTheMoveIsUnderFiftyPixels(float moved, bool opens)
    {
        using var f = new WorldFixture(areas: 1);
        f.LoadGameplay();
        var bridge = RightBridge(f, 0);
        var start = new Vector2(400, 900);
        bridge.OnWorldPressDown(start);
        bridge.OnWorldPressUp(start + new Vector2(0, moved));
        var popup = ZooMenu.Instance!.Get<PopupUnlockArea>(PopupEnum.UnlockArea)!;
        Assert.Equal(opens, popup.GameObject.ActiveSelf);
        if (opens) Assert.Same(f.Config.DefaultZooAreas[1], popup.m_ZooArea);
    }

    /// <summary>
    /// Fills a slot of area 0 in the record, not in the scene. The callers run it before
    /// LoadGameplay so that the habitat is built with its animals present. AnimalOf returns the
    /// first catalogue match, so all the added animals are of one kind. The coins are set last and
    /// replace whatever the slot held.
    /// </summary>
    private static AreaBuilding Occupy(WorldFixture f, int building, int animals, Rarity rarity = Rarity.Common, double coins = 0)
    {
        var slot = f.Data[0, building];
        if (!slot.IsUnlocked) slot.Unlock();
        var animal = f.AnimalOf(rarity);
        for (int i = 0; i < animals; i++) slot.AddAnimal(animal);
        slot.Coins = coins;
        return slot;
    }

    /// <summary>
    /// The habitat allows twice the movement a bridge does: 99 pixels still collects and 100 does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(99f, true)]
    [InlineData(100f, false)]
    public void AHabitatTapCollectsOnlyWhenTheMoveIsUnderAHundredPixels(float moved, bool collects)
    {
        using var f = new WorldFixture(areas: 1);
        var slot = Occupy(f, 0, 1, coins: 40);
        f.LoadGameplay();
        var habitat = Habitat(0, 0);
        int collected = 0;
        habitat.BuildingReference.OnCollected += () => collected++;
        var start = new Vector2(300, 700);
        habitat.OnWorldPressDown(start);
        habitat.OnWorldPressUp(start + new Vector2(moved, 0));
        // The tap acts a frame later.
        Assert.Equal(0, collected);
        // Collection is deferred, so without these steps the count would be zero in both cases and
        // the test could not tell them apart.
        f.Host.Step(2);
        Assert.Equal(collects ? 1 : 0, collected);
        // The remembered press point must be cleared whether or not the tap collected, so that a
        // later release cannot be measured against an old press.
        Assert.Equal(WorldPointer.NoPress, habitat.clickPos);
    }

    /// <summary>
    /// Adding to a habitat that is already on show must extend it in place: the three standing
    /// animals stay the same objects and one more appears at the next node.
    /// </summary>
    [Fact]
    public void AFourthAnimalAddsOneObjectAtTheFourthNode()
    {
        using var f = new WorldFixture(areas: 1);
        var slot = Occupy(f, 1, 3, Rarity.Rare);
        f.LoadGameplay();
        var habitat = Habitat(0, 1);
        Assert.Equal(3, habitat.animals.Count);
        // Walls are indexed by the numeric value of the rarity. Together with the count below,
        // this proves that the rare wall is the only one showing.
        Assert.True(habitat.m_Walls[(int)Rarity.Rare].ActiveSelf);
        Assert.Equal(1, habitat.m_Walls.Count(w => w.ActiveSelf));
        var nodes = habitat.AnimalsSpawnPoints;
        Assert.True(nodes.Length >= 5);
        for (int i = 0; i < 3; i++) Assert.True(Vector3.Distance(nodes[i].Position, habitat.animals[i].Transform.Position) < 1e-3f);
        // ToList takes a copy. The habitat's own list grows when the animal is added, so comparing
        // it with itself would prove nothing.
        var before = habitat.animals.ToList();

        // No host step follows, so the habitat has to react to the record's change before
        // AddAnimal returns.
        slot.AddAnimal(slot.Animal!);

        Assert.Equal(4, habitat.animals.Count);
        Assert.Equal(before, habitat.animals.Take(3));
        Assert.True(Vector3.Distance(nodes[3].Position, habitat.animals[3].Transform.Position) < 1e-3f);
        // Counting the live pets of this habitat catches leftovers that the habitat's own list
        // would not show, such as old models still alive after a rebuild.
        Assert.Equal(4, PetBehaviour.All.Count(p => p.building == habitat));
    }

    /// <summary>
    /// The second tap comes while the first tap's coins are still in flight, which is when a slot
    /// could be paid out twice.
    /// </summary>
    [Fact]
    public void TwoQuickTapsPayOnceAndTheCoinsFlyToTheWallet()
    {
        using var f = new WorldFixture(areas: 1);
        var slot = Occupy(f, 0, 1, coins: 40);
        f.LoadGameplay();
        var habitat = Habitat(0, 0);
        // Read after loading, so the later comparisons hold whatever the wallet contains once the
        // scene has started.
        double wallet = f.Data.Coins;
        var p = new Vector2(300, 700);
        habitat.OnWorldPressDown(p);
        habitat.OnWorldPressUp(p);
        f.Host.Step(2);
        habitat.OnWorldPressDown(p);
        habitat.OnWorldPressUp(p);
        f.Host.Step(2);
        // Nothing is paid until the first coin arrives; then the slot's coins, once.
        Assert.Equal(wallet, f.Data.Coins);
        Assert.True(f.Host.RunUntil(() => f.Data.Coins > wallet, 5f));
        // The whole 40 is credited in one go when the first coin lands, not coin by coin.
        Assert.Equal(wallet + 40, f.Data.Coins);
        Assert.Equal(0, slot.Coins);
        // Leaves time for the remaining coins to land and for a wrong second payment to show up.
        f.Host.RunFor(3f);
        Assert.Equal(wallet + 40, f.Data.Coins);
    }

    [Fact]
    public void ADirtySlotShowsTheMaintenanceHintEvenWhenTheUpgradeIsTooDear()
    {
        using var f = new WorldFixture(areas: 1, coins: 0);
        var slot = Occupy(f, 0, 1);
        // Backdated before the scene loads, so the board is built for a slot that is already
        // dirty. The assertion below confirms that thirty days is long enough.
        slot.LastMaintenance = Clock.UtcNow - TimeSpan.FromDays(30);
        Assert.True(slot.IsDirty);
        f.LoadGameplay();
        f.Host.Step(2);
        var board = Habitat(0, 0).m_CounterBoard!.GetComponent<ZooBoard>()!;
        Assert.True(board.GameObject.ActiveSelf);
        Assert.True(board.ShowsMaintenanceHint);
        // Nothing here has upgraded the slot, so the number shown on the board starts at 1.
        Assert.Equal("1", board.m_LevelCounter!.Text);
    }

    [Fact]
    public void BuyingASlotWithTooFewCoinsOpensOutOfMoneyAndChangesNothing()
    {
        using var f = new WorldFixture(areas: 1);
        var slot = f.Data[0, 3];
        Assert.False(slot.IsUnlocked);
        // A fixed price makes the case exact: 499 coins against 500 is short by a single coin.
        slot.UpdateCost(new CurrencyCost(500, 0, 0));
        f.Data.Coins = 499;
        f.LoadGameplay();
        var menu = ZooMenu.Instance!;
        var popup = menu.Get<PopupUnlockHabitat>(PopupEnum.UnlockHabitat)!;
        popup.Show(slot);
        popup.Buy();
        var outOfMoney = menu.Get<PopupOutOfMoney>(PopupEnum.OutOfMoney)!;
        Assert.True(outOfMoney.GameObject.ActiveSelf);
        // The popup receives the full price of 500, not the missing 1 coin. The other two
        // currencies stay at zero.
        Assert.Equal((500.0, 0, 0f), (outOfMoney.m_Coins, outOfMoney.m_Tickets, outOfMoney.m_Stardust));
        Assert.Equal(499, f.Data.Coins);
        Assert.False(slot.IsUnlocked);
        // A refused purchase must not raise the unlock count either.
        Assert.Equal(0, f.Data.HabitatsUnlockedRelative);
    }

    /// <summary>Opens the popup that sells room and presses its buy control with an empty wallet.</summary>
    private static GameObject AskToBuy(WorldFixture f, PopupEnum asking)
    {
        var menu = ZooMenu.Instance!;
        var slot = f.Data[0, 3];
        var area = f.Config.DefaultZooAreas[1];
        var animal = f.AnimalOf(Rarity.Common);
        // Each popup is shown with its own kind of subject before Buy is called. The two full
        // popups also take a keep and a cancel callback, passed as null because the caller only
        // looks at which popup ends up in front. Any value not listed is treated as the area-full
        // popup.
        switch (asking)
        {
            case PopupEnum.UnlockHabitat:
                var h = menu.Get<PopupUnlockHabitat>(asking)!;
                h.Show(slot);
                h.Buy();
                break;
            case PopupEnum.UnlockArea:
                var a = menu.Get<PopupUnlockArea>(asking)!;
                a.Show(area);
                a.Buy();
                break;
            case PopupEnum.HabitatFull:
                var hf = menu.Get<PopupHabitatFull>(asking)!;
                hf.Show(animal, slot, null, null);
                hf.Buy();
                break;
            default:
                var af = menu.Get<PopupAreaFull>(asking)!;
                af.Show(animal, area, null, null);
                af.Buy();
                break;
        }
        // The popups array is indexed by the enum value, so this is the object of the popup that
        // was just asked to buy.
        return menu.popups[(int)asking]!;
    }

    [Theory]
    [InlineData(PopupEnum.UnlockHabitat)]
    [InlineData(PopupEnum.UnlockArea)]
    [InlineData(PopupEnum.HabitatFull)]
    [InlineData(PopupEnum.AreaFull)]
    public void TheOutOfMoneyPopupOpensInFrontOfThePopupThatAskedForItAndTakesTheTaps(PopupEnum asking)
    {
        using var f = new WorldFixture(areas: 1, coins: 0);
        f.LoadGameplay();
        f.Host.Step(2);
        var ask = AskToBuy(f, asking);
        // Lets both popups settle before their order and the tap target are read.
        f.Host.RunFor(0.6f);
        var outOfMoney = ZooMenu.Instance!.popups[(int)PopupEnum.OutOfMoney]!;
        Assert.True(ask.ActiveSelf);
        Assert.True(outOfMoney.ActiveSelf);
        // A later sibling is drawn over an earlier one, so the higher index means the out-of-money
        // popup is in front.
        Assert.True(outOfMoney.Transform.GetSiblingIndex() > ask.Transform.GetSiblingIndex());
        // A tap in the middle of the screen lands on the out-of-money popup, not on the one behind it.
        var hits = new List<Menagerie.Engine.UI.RaycastResult>();
        // World objects are left out, so the first hit is the frontmost interface element at the
        // screen's centre.
        Menagerie.Engine.UI.EventSystem.Current!.RaycastAll(new Vector2(Screen.Width / 2f, Screen.Height / 2f), hits, includeWorld: false);
        Assert.NotEmpty(hits);
        Assert.True(hits[0].GameObject.Transform.IsChildOf(outOfMoney.Transform), $"the tap lands on {hits[0].GameObject.Name}");
    }

    [Fact]
    public void AVideoTopUpWhoseRetryBuysTheSlotClosesTheOutOfMoneyPopup()
    {
        using var f = new WorldFixture(areas: 1);
        var slot = f.Data[0, 3];
        slot.UpdateCost(new CurrencyCost(500, 0, 0));
        // The wallet is 20 short of the price of 500.
        f.Data.Coins = 480;
        f.LoadGameplay();
        var menu = ZooMenu.Instance!;
        var popup = menu.Get<PopupUnlockHabitat>(PopupEnum.UnlockHabitat)!;
        popup.Show(slot);
        popup.Buy();
        var outOfMoney = menu.Get<PopupOutOfMoney>(PopupEnum.OutOfMoney)!;
        Assert.True(outOfMoney.GameObject.ActiveSelf);
        f.Host.RunFor(0.5f);
        // What the video offer's button does once the video has paid.
        outOfMoney.GrantCoins();
        // Must follow the grant, because the check looks at the wallet as it stands then.
        outOfMoney.CheckEnoughMoney();
        f.Host.RunFor(1f);
        Assert.True(slot.IsUnlocked);
        // The grant covers exactly the shortfall: 480 plus 20 makes 500, and the purchase takes
        // all of it.
        Assert.Equal(0, f.Data.Coins);
        Assert.False(outOfMoney.GameObject.ActiveSelf);
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void ARebornPricedAreaIsAnnouncedAsComingWithTheRebornWhileNoRebornCanStart()
    {
        // With seven areas owned, indices 0 to 6 are taken, so index 7 is the next area on offer.
        int last = 7;
        using var f = new WorldFixture(areas: last);
        f.LoadGameplay();
        var area = f.Config.DefaultZooAreas[last];
        var popup = ZooMenu.Instance!.Get<PopupUnlockArea>(PopupEnum.UnlockArea)!;
        popup.Show(area);
        Assert.True(popup.m_ComingOption!.ActiveSelf);
        Assert.False(popup.m_RebornOption!.ActiveSelf);
        Assert.False(popup.m_BuyButton!.ActiveSelf);
        Assert.True(popup.m_OkButton!.ActiveSelf);
        // Buy is called although its button is hidden, to show that nothing is requested or added
        // while no one handles the reborn.
        popup.Buy();
        Assert.False(f.Host.Logged("reborn requested"));
        Assert.Equal(last, f.Data.AreaCount);
        // Once the reborn can start, the same popup offers it.
        GameEvents.Current.StartingReborn += _ => { };
        // An empty subscriber is enough to make the reborn startable. Showing the popup again
        // chooses its options afresh.
        popup.Show(area);
        Assert.True(popup.m_RebornOption.ActiveSelf);
        Assert.False(popup.m_ComingOption.ActiveSelf);
        Assert.True(popup.m_BuyButton.ActiveSelf);
    }

    [Fact]
    public void ARebornPricedAreaStartsARebornInsteadOfExpanding()
    {
        int last = 7;
        using var f = new WorldFixture(areas: last);
        f.LoadGameplay();
        int reborns = 0;
        // This subscription does two jobs: it makes the reborn available, and it counts how often
        // one is requested.
        GameEvents.Current.StartingReborn += _ => reborns++;
        var area = f.Config.DefaultZooAreas[last];
        // The test depends on the catalogue pricing this area with a reborn, so that is checked
        // first.
        Assert.True(area.UnlockCost.Reborn);
        var popup = ZooMenu.Instance!.Get<PopupUnlockArea>(PopupEnum.UnlockArea)!;
        popup.Show(area);
        Assert.True(popup.m_RebornOption!.ActiveSelf);
        Assert.False(popup.m_CurrencyOption!.ActiveSelf);
        popup.Buy();
        Assert.Equal(1, reborns);
        // Neither the record nor the scene may gain an area: both stay at seven.
        Assert.Equal(last, f.Data.AreaCount);
        Assert.Equal(last, Zoo.Instance!.areasRoot!.ChildCount);
        // The bridge toward it shows the reborn sign, not a price.
        var bridge = RightBridge(f, last - 1);
        Assert.True(bridge.m_RebornOption!.ActiveSelf);
        Assert.False(bridge.m_CostOption!.ActiveSelf);
    }

    [Fact]
    public void BuyingTheNextAreaBuildsItTileByTileAndOpensTheBridge()
    {
        using var f = new WorldFixture(areas: 1);
        f.Data.Coins = 1e6;
        f.LoadGameplay();
        int expanded = 0;
        GamePlayer.Instance.OnZooExpanded += () => expanded++;
        var next = f.Config.DefaultZooAreas[1];
        var popup = ZooMenu.Instance!.Get<PopupUnlockArea>(PopupEnum.UnlockArea)!;
        popup.Show(next);
        popup.Buy();
        // No host step has run since Buy, so the record, the wallet, the count and the event must
        // all be settled when it returns. Only the building of the tiles takes time.
        Assert.Equal(2, f.Data.AreaCount);
        Assert.Equal(1e6 - next.UnlockCost.Coin, f.Data.Coins);
        Assert.Equal(1, f.Data.AreasUnlockedRelative);
        Assert.Equal(1, expanded);
        Assert.False(popup.GameObject.ActiveSelf);
        var live = next.InstantiatedArea!;
        Assert.True(live.IsSpawning);
        // The last tile still has zero scale while the area spawns, which shows that the tiles do
        // not all appear at once.
        Assert.Equal(Vector3.Zero, live.m_Tiles[^1].Transform.LocalScale);
        Assert.True(RightBridge(f, 0).IsUnlockedState);
        Assert.True(f.Host.RunUntil(() => !live.IsSpawning, 30f));
        // Spawning may end before the last tile has grown fully and the camera has arrived, so
        // both get extra time.
        f.Host.RunFor(3f);
        Assert.All(live.m_Tiles, t => Assert.True(Vector3.Distance(Vector3.One, t.Transform.LocalScale) < 1e-3f));
        // The camera went over to watch.
        Assert.InRange(Camera.Main!.Transform.Position.X, live.Transform.Position.X - 1f, live.Transform.Position.X + 1f);
    }

    [Fact]
    public void TappingALockedSlotSellsItAndItsBoardPlaysTheUnlock()
    {
        using var f = new WorldFixture(areas: 1, coins: 1000);
        f.LoadGameplay();
        f.Host.Step(2);
        var habitat = Habitat(0, 3);
        Assert.False(habitat.AreaBuilding.IsUnlocked);
        var board = habitat.LockedBoard!;
        Assert.True(board.GameObject.ActiveInHierarchy);
        // With nothing open beforehand, the popup found below can only come from the tap.
        Assert.False(ZooMenu.IsAnyOpen);

        // A real tap on the board through the camera and the world's colliders.
        var box = board.GetComponent<BoxCollider>()!;
        var screen = WorldFixture.Screen(board.Transform.Position + box.Center);
        // Confirms that the point really resolves to the board, so a later failure lies in
        // handling the tap and not in the aim.
        Assert.Same(board, WorldPointer.HandlerAt(screen));
        f.Host.Tap(screen);
        f.Host.Step(3);
        var popup = ZooMenu.Instance!.Get<PopupUnlockHabitat>(PopupEnum.UnlockHabitat)!;
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Same(habitat.AreaBuilding, popup.m_AreaBuilding);

        // Read before buying, so the expected balance does not depend on what the purchase does to
        // the slot.
        double price = habitat.AreaBuilding.UnlockCost.Coin;
        popup.Buy();
        Assert.True(habitat.AreaBuilding.IsUnlocked);
        Assert.Equal(1000 - price, f.Data.Coins);
        Assert.Equal(1, f.Data.HabitatsUnlockedRelative);
        // Once the slot is open, the habitat's own collider has to be on for it to receive
        // presses.
        Assert.True(habitat.GetComponent<BoxCollider>()!.Enabled);
        f.Host.Step(2);
        Assert.True(board.m_Animator!.GetCurrentAnimatorStateInfo(0).IsName("Unlock"));
        // The board's body is hidden only after the unlock animation has had time to play.
        f.Host.RunFor(1f);
        Assert.False(board.Transform.Find("Body")!.GameObject.ActiveSelf);
    }
}

/// <summary>
/// Checks how one rating is drawn in two places that fill a part star differently.
/// </summary>
public class HappinessScreenTests
{
    [Fact]
    public void TheMainScreenStarsFillAPartStarToFiftyEightHundredths()
    {
        using var f = new WorldFixture(areas: 1);
        f.LoadGameplay();
        var h = HappinessController.Instance!;
        // All eight ratings are set to 2.5, giving an overall 2.5. On the main screen the five
        // stars then read full, full, 0.58, empty, empty.
        h.m_CleanessStars = h.m_ZooDiversityStars = h.m_EvolutionStars = h.m_PopulationStars = 2.5f;
        h.m_ExpansionStars = h.m_HopeStars = h.m_ArkDiversityStars = h.m_TechnologyStars = 2.5f;
        var ui = EngineObject.FindFirstObjectOfType<HappinessUI>()!;
        ui.Refresh();
        Assert.Equal(5, ui.m_Stars.Length);
        Assert.Same(Menagerie.Art.UiSkin.Star(1f), ui.m_Stars[1].Sprite);
        Assert.Same(Menagerie.Art.UiSkin.Star(0.58f), ui.m_Stars[2].Sprite);
        Assert.Same(Menagerie.Art.UiSkin.Star(0f), ui.m_Stars[3].Sprite);

        // The panel opens from the stars and shows the same rating with half stars.
        ui.Open();
        var info = ZooMenu.Instance!.Menu(MenuEnum.Happiness)!.GetComponent<HappinessInfo>()!;
        Assert.True(info.GameObject.ActiveSelf);
        info.Refresh();
        // The same third star is filled to 0.5 here, against 0.58 on the main screen. Comparing
        // with Same works only because Star returns the same sprite object for the same fill.
        Assert.Same(Menagerie.Art.UiSkin.Star(0.5f), info.m_TotalStars[2].Sprite);
        Assert.Equal("+100%", info.m_IncomeBonus!.Value);
    }
}

/// <summary>
/// Checks what a returning player meets when the scene starts: the offer of offline earnings and
/// the camera at the entrance.
/// </summary>
public class ZooStartTests
{
    [Fact]
    public void TheFirstZooStartOfAProcessOffersTheOfflineEarnings()
    {
        using var f = new WorldFixture(areas: 1);
        var slot = f.Data[0, 0];
        slot.AddAnimal(f.AnimalOf(Rarity.Common));
        // Two hours without accumulation give the slot something to offer. The times are set after
        // the animal is added, so nothing that adding does to them can remain, and before loading,
        // because the offer is made as the scene starts.
        slot.LastAccumulatedTime = Clock.UtcNow - TimeSpan.FromHours(2);
        slot.LastMaintenance = Clock.UtcNow - TimeSpan.FromMinutes(1);
        f.LoadGameplay();
        var popup = ZooMenu.Instance!.popups[(int)PopupEnum.OfflineEarnings]!;
        Assert.True(popup.ActiveSelf);
        Assert.True(slot.OfflineCoins > 0);
        // The camera starts where it sees the entrance.
        var focus = Zoo.Instance!.ZooEntrance!.FocusPoint;
        Assert.True(Vector3.Distance(focus, Camera.Main!.Transform.Position) < 1e-3f);
    }
}

/// <summary>
/// Checks that the camera's movement limits cover the owned areas.
/// </summary>
public class ZooCameraTests
{
    [Fact]
    public void TheCameraCanPanOverEveryOwnedArea()
    {
        using var f = new WorldFixture(areas: 3);
        f.LoadGameplay();
        var control = CameraControl.control!;
        var cam = Camera.Main!;
        // The limits apply to the camera's own position, not to the point it looks at, so each
        // area's centre has to be turned into a standing point before comparing.
        var (xLo, xHi, zLo, zHi) = control.GetBounds(cam.Transform.Position);
        foreach (var area in f.Config.DefaultZooAreas.Take(3))
        {
            var centre = area.InstantiatedArea!.Transform.Position;
            // Where the camera stands to look at the area's middle.
            var ray = new Ray(centre, -cam.Transform.Forward);
            // Follows the view direction backwards from the area's centre up to the horizontal
            // plane at the camera's height. For example, a camera 30 above the ground and pitched
            // down by 50 degrees stands about 25 behind the point it looks at (30 / tan 50°).
            new Menagerie.Engine.Plane(Vector3.UnitY, cam.Transform.Position).Raycast(ray, out float enter);
            var stand = ray.GetPoint(enter);
            Assert.InRange(stand.X, xLo, xHi);
            Assert.InRange(stand.Z, zLo, zHi);
        }
        // The start (the entrance) is inside the range too.
        Assert.InRange(cam.Transform.Position.Z, zLo, zHi);
    }
}

/// <summary>
/// Checks the two popups that sell room for an animal waiting to be kept, and the callbacks they
/// run.
/// </summary>
public class FullPopupTests
{
    [Theory]
    [InlineData(1e6, true)]
    [InlineData(10, false)]
    public void TheAreaFullPopupBuysTheAreaWhenAffordableAndRunsTheKeepStepEitherWay(double coins, bool buys)
    {
        using var f = new WorldFixture(areas: 1, coins: coins);
        f.LoadGameplay();
        var menu = ZooMenu.Instance!;
        var popup = menu.Get<PopupAreaFull>(PopupEnum.AreaFull)!;
        int kept = 0, cancelled = 0;
        // The keep and cancel callbacks are counted separately, so a wrong or repeated call shows
        // up.
        popup.Show(f.AnimalOf(Rarity.Common), f.Config.DefaultZooAreas[1], () => kept++, () => cancelled++);
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal(PriceDisplay.Text(f.Config.DefaultZooAreas[1].UnlockCost), popup.m_UpgradeValueLabel!.Value);
        popup.Buy();
        // The keep callback runs once whether or not the area could be paid for.
        Assert.Equal(1, kept);
        Assert.Equal(0, cancelled);
        Assert.Equal(buys ? 2 : 1, f.Data.AreaCount);
        // With 10 coins the area popup stays open and the out-of-money popup opens as well. With a
        // million, the area is bought and neither remains.
        Assert.Equal(!buys, menu.Get<PopupOutOfMoney>(PopupEnum.OutOfMoney)!.GameObject.ActiveSelf);
        Assert.Equal(!buys, popup.GameObject.ActiveSelf);
        // Declining runs the cancel callback even after Buy, including when the purchase has
        // already closed the popup.
        popup.No();
        Assert.Equal(1, cancelled);
    }

    [Fact]
    public void TheHabitatFullPopupUnlocksTheSlotWithoutCountingIt()
    {
        using var f = new WorldFixture(areas: 1, coins: 1000);
        f.LoadGameplay();
        var slot = f.Data[0, 3];
        var popup = ZooMenu.Instance!.Get<PopupHabitatFull>(PopupEnum.HabitatFull)!;
        int kept = 0;
        popup.Show(f.AnimalOf(Rarity.Common), slot, () => kept++, null);
        popup.Buy();
        Assert.True(slot.IsUnlocked);
        Assert.Equal(1000 - slot.UnlockCost.Coin, f.Data.Coins);
        // The same slot bought through the unlock popup raises this count to 1. Here it stays at
        // zero, although the price is paid and the slot opens.
        Assert.Equal(0, f.Data.HabitatsUnlockedRelative);
        Assert.Equal(1, kept);
        Assert.False(popup.GameObject.ActiveSelf);
    }
}

/// <summary>
/// Checks that the merge hologram depends on the slot being full.
/// </summary>
public class HologramTests
{
    [Fact]
    public void AFullSlotShowsThePulsingMergeHologramAndAnotherDoesNot()
    {
        using var f = new WorldFixture(areas: 1);
        var full = f.Data[0, 0];
        var kind = f.AnimalOf(Rarity.Common);
        // Filled to the limit with one kind of animal. The neighbouring slot gets a single animal
        // of the same kind, so only the number differs.
        for (int i = 0; i < AreaBuilding.MAX_ANIMALS; i++) full.AddAnimal(kind);
        f.Data[0, 1].AddAnimal(kind);
        f.LoadGameplay();
        f.Host.Step(2);
        var holo = Zoo.Instance!.GetInteractiveBuilding(new BuildingReference(0, 0)).m_MergeHologram!;
        Assert.True(holo.ActiveSelf);
        // After two frames the animator may still be blending into its state, so a running
        // transition is accepted as well.
        Assert.True(holo.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("On") || holo.GetComponent<Animator>()!.IsInTransition(0));
        Assert.False(Zoo.Instance!.GetInteractiveBuilding(new BuildingReference(0, 1)).m_MergeHologram!.ActiveSelf);
    }
}

/// <summary>
/// Checks where a tap on an open slot without animals leads, depending on the tutorial.
/// </summary>
public class EmptySlotTapTests
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TappingAnEmptyOpenSlotOpensTheRescueOnlyAfterTheTutorial(bool tutorialFinished, int opened)
    {
        using var f = new WorldFixture(areas: 1, tutorialFinished: tutorialFinished);
        f.LoadGameplay();
        int rescues = 0, collects = 0;
        // Set after loading, so this counter replaces any handler the scene may have installed as
        // it started.
        InteractiveBuilding.OpenRescueScreen = _ => rescues++;
        // Kept in a variable because unsubscribing needs the same delegate that was subscribed.
        Action counted = () => collects++;
        InteractiveBuilding.OnAnyCollected += counted;
        try
        {
            var habitat = Zoo.Instance!.GetInteractiveBuilding(new BuildingReference(0, 0));
            var p = new Vector2(500, 600);
            habitat.OnWorldPressDown(p);
            habitat.OnWorldPressUp(p);
            f.Host.Step(2);
            Assert.Equal(opened, rescues);
            // An empty slot has nothing to collect, so the tap must not report a collection in
            // either case.
            Assert.Equal(0, collects);
        }
        finally
        {
            // The event is static and outlives the fixture. Removing the handler in the finally
            // block keeps it from staying attached during later tests, even when an assertion
            // fails.
            InteractiveBuilding.OnAnyCollected -= counted;
        }
    }
}
