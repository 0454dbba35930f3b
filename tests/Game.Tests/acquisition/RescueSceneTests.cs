/*
 * Drives the rescue flow in the gameplay scene through a headless host, mostly by tapping the
 * screen centre of a control, then checks the screens, the player's record and the text layout.
 * Each test gets its host from OpenZoo, which returns only once the zoo and the rescue controller
 * exist and the first-play screens are closed. Taps, animations and timed moves take effect only
 * while the host steps, so each action is followed by Step, RunFor or RunUntil before anything is
 * asserted. The screen is reached through shared singletons and the player's data, so tests that
 * need open continents, earlier rescues or a language set these up before opening it.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Xunit;

namespace Menagerie.Game.Tests.Acquisition;

/// <summary>The rescue flow in the real zoo scene, driven by taps.</summary>
public sealed class RescueSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so a zoo and its player record
    /// are never carried from one case to the next.
    /// </summary>
    private readonly GameSceneFixture _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>The zoo of a first play with its rescue screen, the welcome and privacy notes read and closed.</summary>
    private HeadlessHost OpenZoo()
    {
        var host = _scene.Start();
        host.LoadScene(GameplayScene.Name);
        // Both singletons are awaited because the tests read them straight afterwards; the wait
        // fails the test if they have not appeared within the limit.
        Assert.True(host.RunUntil(() => Zoo.Instance != null && RescueScreenController.HasInstance, 6f));
        host.Step(5);
        // The steps before this let the first-play screens come up, and the steps after it let
        // their closing settle, so that the first tap of a test reaches the zoo.
        GameSceneFixture.CloseFirstPlayScreens();
        host.Step(3);
        return host;
    }

    /// <summary>
    /// Reads the rectangle at the moment of the call, so an element that is still sliding in must
    /// come to rest first. The component needs a RectTransform on its own object, and the three
    /// steps let the tap be handled before the caller asserts.
    /// </summary>
    private static void TapUi(HeadlessHost host, Component c)
    {
        var rect = c.GetComponent<RectTransform>()!.ScreenRect;
        host.Tap(rect.Center);
        host.Step(3);
    }

    [Fact]
    public void FromAFreshGameATapOnAnEmptyHabitatRescuesAnAnimalThatArrivesInIt()
    {
        using var host = OpenZoo();
        var menu = ZooMenu.Instance!;
        Assert.False(menu.AnyOpen);
        var data = GamePlayer.PlayerDataSource.Data;
        // The scripted tutorial is not part of this flow; a player past it taps empty habitats freely.
        data.TutorialFinished = true;
        // Kept as a number because data is the live record, whose Coins the payment changes.
        double coins = data.Coins;

        // A tap on the first empty habitat of the zoo.
        var slot = Zoo.Instance!.GetInteractiveBuilding(new BuildingReference(0, 0));
        Assert.Equal(new BuildingReference(0, 0), slot.BuildingReference);
        Assert.Equal(0, slot.AreaBuilding.AnimalAmount);
        CameraControl.MoveCameraToFocus(slot.CameraFocusPoint, 0.05f);
        host.RunFor(0.3f);
        // The collider's centre is given in the building's own space, so it is turned by the
        // building's rotation before the position is added. With a centre of (0, 0, 1) and a
        // quarter turn about Y, the offset lies along the world's X axis instead of Z. Without a
        // collider the building's position serves.
        var centre = slot.GetComponent<BoxCollider>() is { } box ? slot.Transform.Position + System.Numerics.Vector3.Transform(box.Center, slot.Transform.Rotation) : slot.Transform.Position;
        // Projected only after the camera move of 0.05 s has had 0.3 s to end; a point taken
        // during the move would miss the habitat when tapped.
        var screen = Camera.Main!.WorldToScreenPoint(centre);
        host.Tap(new Vector2(screen.X, screen.Y));
        host.Step(5);
        var rescue = RescueScreenController.Instance;
        Assert.True(rescue.IsOpen);
        Assert.False(menu.mainMenu!.ActiveSelf);

        // The Americas tile, then the first saucer and its coin button.
        var tile = EngineObject.FindObjectsOfType<GachaContinent>().Single(t => t.m_Continent!.Type == Continent.ContinentType.AMERICAS);
        TapUi(host, tile);
        Assert.Same(tile.m_Continent, rescue.SelectedContinent);
        Assert.Equal(1, rescue.m_UfoLevelSelection);
        host.RunFor(0.5f);
        // Read before the tap, so the later check uses the price on offer at that moment and not
        // one worked out again after the roll.
        double price = rescue.CalculatedCoinCost;
        Assert.True(rescue.m_LVL1CoinButton!.ActiveInHierarchy);
        TapUi(host, rescue.m_LVL1CoinButton.GetComponent<Button>()!);
        Assert.Equal(coins - price, data.Coins);

        // The reveal, then keep.
        Assert.True(host.RunUntil(() => rescue.m_RescuedScreen!.ActiveInHierarchy, 4f));
        var animal = rescue.animal!;
        // The first rescue is scripted to the first entry of m_FirstAnimals, which is why the test
        // can ask for one exact animal without fixing the random draw.
        Assert.Same(rescue.m_FirstAnimals[0], animal);
        Assert.False(rescue.m_TryAgainAndCollect!.ActiveSelf);           // never on the very first rescue
        host.RunFor(1.5f);
        var keep = rescue.m_OnlyCollectCollect!.GetComponentInChildren<Button>()!;
        bool finished = false;
        // Subscribed before the tap, so the event cannot fire unheard; the lambda flips the local
        // that RunUntil polls below.
        GamePlayer.Instance.OnAnimalAcquiredAnimationFinished += () => finished = true;
        TapUi(host, keep);
        Assert.True(host.RunUntil(() => finished, 8f));

        Assert.False(rescue.IsOpen);
        // The indexer takes area and slot, so this is the record of the same habitat as
        // BuildingReference(0, 0) above. Comparing both shows that the record and the scene object
        // agree.
        var home = data[0, 0];
        Assert.Same(animal, home.Animal);
        Assert.Equal(1, home.AnimalAmount);
        // The habitat object shows its one animal, grown to its full size by the arrival.
        var pet = Assert.Single(slot.animals);
        Assert.NotNull(pet);
        Assert.True(menu.mainMenu!.ActiveSelf);
        Assert.False(GamePlayer.Instance.IsAnimatingArrival);
        Assert.Equal(1, data.AllTimeRescues);
        // ...and the zoo camera really draws it: live, full size, above the ground, in view, not hidden by a prop.
        Assert.Empty(ModelDrawing.WhyNotDrawn(pet!.GameObject, slot.Transform.Position.Y, slot.GameObject));
    }

    [Fact]
    public void TheMainMenusRescueButtonOpensTheScreenAndBackClosesItWithTheMenuBack()
    {
        using var host = OpenZoo();
        var menu = ZooMenu.Instance!;
        // Find looks the button up by its object name under the main menu, so renaming that object
        // in the scene breaks this test.
        var button = menu.mainMenu!.Transform.Find("Rescue Button")!.GetComponent<Button>()!;
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        host.Tap(rect.Center);
        host.Step(3);
        var rescue = RescueScreenController.Instance;
        Assert.True(rescue.IsOpen);
        Assert.False(menu.mainMenu.ActiveSelf);
        // Measured only now that the rescue screen is open and laid out.
        var back = rescue.m_BackButton!.GetComponent<RectTransform>()!.ScreenRect;
        host.Tap(back.Center);
        host.Step(3);
        Assert.False(rescue.IsOpen);
        Assert.True(menu.mainMenu.ActiveSelf);
    }

    [Fact]
    public void ChoosingEachContinentTurnsThePlanetPlainlyUntilThatContinentFacesTheRescueCamera()
    {
        using var host = OpenZoo();
        var data = GamePlayer.PlayerDataSource.Data;
        data.TutorialFinished = true;
        // Every continent is opened before the screen is shown, so that each tile in the loop
        // below can be chosen.
        foreach (var type in Enum.GetValues<Continent.ContinentType>()) data.UnlockContinent(type);
        GamePlayer.Instance.OpenRescueScreen();
        host.Step(3);
        var rescue = RescueScreenController.Instance;
        var planet = rescue.m_Planet!;
        var camera = rescue.m_RescueCamera!.Transform.Position;
        // Fetched while the screen is open, since this search leaves out inactive objects unless
        // told otherwise. The same tiles are used again on each pass, after Back has returned to
        // them.
        var tiles = EngineObject.FindObjectsOfType<GachaContinent>();

        // The planet is not waiting on any one continent: it turns on its own while the continents are offered.
        var offered = planet.Transform.Rotation;
        host.RunFor(0.5f);
        // More than 3 degrees in half a second, so the idle turn must average over 6 degrees a
        // second.
        Assert.True(Degrees(offered, planet.Transform.Rotation) > 3f, "the planet stands still on the continent panel");

        // Americas first: the planet first shows the screen turned away from it, so this choice turns it too.
        foreach (var type in new[] { Continent.ContinentType.AMERICAS, Continent.ContinentType.AFRICA, Continent.ContinentType.EURASIA,
                     Continent.ContinentType.OCEANIA, Continent.ContinentType.POLES })
        {
            // Taken before the tap, because the turn starts with the choice and the check below
            // measures the whole of it.
            var before = planet.Transform.Rotation;
            TapUi(host, tiles.Single(t => t.m_Continent!.Type == type));
            Assert.Equal(type, rescue.SelectedContinent!.Type);
            // Gives the turn time to finish; the facing checks below mean something only once the
            // planet has stopped.
            host.RunFor(2.5f);
            Assert.False(planet.IsRotating);
            Assert.True(Degrees(before, planet.Transform.Rotation) > 30f, $"{type}: the planet hardly turned");

            var toCamera = Vector3.Normalize(camera - planet.Transform.Position);
            // Turns the continent's direction from the planet's own space into the world and
            // compares it with the direction to the camera: 1 is straight at it, 0 is on the rim
            // and -1 is behind. The limit of 0.99 allows about 8 degrees off centre.
            float Facing(Continent.ContinentType c) =>
                Vector3.Dot(Vector3.Transform(Menagerie.Art.RescuePieces.ContinentDirection((int)c), planet.Transform.Rotation), toCamera);
            Assert.True(Facing(type) > 0.99f, $"{type} is not in front of the camera ({Facing(type)})");
            // ...and it is the one continent in view: every other one is turned well away.
            foreach (var other in Enum.GetValues<Continent.ContinentType>().Where(o => o != type))
                Assert.True(Facing(other) < MathF.Cos(60f * MathF.PI / 180f), $"{other} is still in view with {type}");

            // Going back drops the choice and sets the planet idling again, so the next continent
            // is also chosen from the offering state and not straight from the last one.
            TapUi(host, rescue.m_BackButton!);
            host.RunFor(1f);
            Assert.Null(rescue.SelectedContinent);
            Assert.True(planet.IsIdle);
        }
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Portuguese")]
    [InlineData("Spanish")]
    public void EveryContinentTileSaysWhatItHasToSayInsideTheTileInEachLanguage(string language)
    {
        using var host = OpenZoo();
        // Set before the screen is opened, so that the tiles are filled in this language; a false
        // result means the language was not accepted and the layout checks would measure the wrong
        // words.
        Assert.True(Menagerie.Platform.Localization.LocalizationManager.SetLanguage(language));
        var data = GamePlayer.PlayerDataSource.Data;
        data.TutorialFinished = true;
        var rescue = RescueScreenController.Instance;
        // Inactive objects are included because the screen is still closed here. Sorting by enum
        // value gives the order in which the loop unlocks the continents.
        var tiles = EngineObject.FindObjectsOfType<GachaContinent>(includeInactive: true).OrderBy(t => (int)t.m_Continent!.Type).ToArray();
        Assert.Equal(5, tiles.Length);
        for (int i = 0; i < tiles.Length; i++)
        {
            // The tile as the next continent to open: every one before it is open, so it says what opens it.
            foreach (var before in tiles.Take(i)) data.UnlockContinent(before.m_Continent!.Type);
            // Opened after the unlocking, so the tiles show the new state. On the pass with i = 2,
            // tiles 0 and 1 are open and tile 2 is the one that must name its condition.
            GamePlayer.Instance.OpenRescueScreen();
            host.Step(3);
            var tile = tiles[i];
            var type = tile.m_Continent!.Type;
            // Only the first continent is open without any unlocking by the test, so only the pass
            // with i = 0 expects an open tile.
            Assert.Equal(i == 0, tile.m_Unlocked!.ActiveInHierarchy);
            if (i > 0) Assert.True(tile.m_PartiallyLocked!.ActiveInHierarchy, $"{type} does not say what opens it");

            var box = tile.GetComponent<RectTransform>()!.ScreenRect;
            // A tile holds texts for several states; those hidden or empty are dropped, as they
            // would give false overlaps. At least two must remain, or the checks below would pass
            // on an almost empty tile.
            var shown = tile.GetComponentsInChildren<Text>(true).Where(t => t.GameObject.ActiveInHierarchy && t.Value.Length > 0).ToList();
            Assert.True(shown.Count >= 2, $"{type} shows {shown.Count} texts");
            foreach (var text in shown)
            {
                var layout = text.GetLayout();
                string what = $"{language} {type} '{text.Value}'";
                Assert.False(layout.Truncated, $"{what} is cut off");
                Assert.False(layout.BrokeWords, $"{what} breaks a word");
                // The layout may shrink a text to make it fit, so a text that is neither cut nor
                // broken can still be too small to read.
                Assert.True(layout.FontSize >= 20, $"{what} shrinks to {layout.FontSize}");
                var r = text.RectTransform.ScreenRect;
                // Half a pixel of slack on each side absorbs rounding in the layout.
                Assert.True(r.XMin >= box.XMin - 0.5f && r.XMax <= box.XMax + 0.5f && r.YMin >= box.YMin - 0.5f && r.YMax <= box.YMax + 0.5f,
                    $"{what} reaches out of its tile");
            }
            // Starting b at a + 1 compares each pair once and no text with itself: three texts
            // give 0-1, 0-2 and 1-2.
            for (int a = 0; a < shown.Count; a++)
            for (int b = a + 1; b < shown.Count; b++)
                Assert.False(shown[a].RectTransform.ScreenRect.Overlaps(shown[b].RectTransform.ScreenRect),
                    $"{language} {type}: '{shown[a].Value}' runs into '{shown[b].Value}'");
            // Closed on each pass so that the next one opens the screen afresh with one more
            // continent unlocked.
            rescue.CloseRescueScreen();
            host.Step(1);
        }
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Portuguese")]
    [InlineData("Spanish")]
    public void EveryTextOfTheRescueScreenAndTheLibraryShowsWholeInEachLanguage(string language)
    {
        using var host = OpenZoo();
        Assert.True(Menagerie.Platform.Localization.LocalizationManager.SetLanguage(language));
        var data = GamePlayer.PlayerDataSource.Data;
        data.TutorialFinished = true;
        var rescue = RescueScreenController.Instance;
        var screen = rescue.m_RescueScreen!.Transform;
        // Gathered over all the states and asserted once at the end, so a single run lists each
        // text that does not fit.
        var faults = new List<string>();
        // TextFaults is lazy, but AddRange runs it to its end here, so the texts are measured in
        // the state on screen now and not in a later one.
        void Look(string state, Transform root) => faults.AddRange(TextFaults(root).Select(f => $"{language}, {state}: {f}"));

        GamePlayer.Instance.OpenRescueScreen();
        host.RunFor(1f);
        Look("continents", screen);
        var americas = GamePlayer.Instance.AllContinents.Single(k => k.Type == Continent.ContinentType.AMERICAS);
        GachaContinent.RaiseSelect(americas);
        host.RunFor(1f);
        Look("saucers", screen);
        var chances = EngineObject.FindFirstObjectOfType<UFOPopup>(includeInactive: true)!;
        chances.Open();
        host.RunFor(0.5f);
        Look("chances", screen);
        chances.Close();
        // A later rescue, so the result offers try again beside keep.
        for (int i = 0; i <= rescue.m_FirstAnimals.Length; i++) data.NewGachaRoll(americas, 1, GachaLevel.Currency.TICKET);
        // Set after the rolls above, so it matches the price PayGold is about to ask. Those rolls
        // number one more than the scripted first animals.
        data.Coins = rescue.CalculatedCoinCost;
        rescue.PayGold();
        Assert.True(host.RunUntil(() => rescue.m_RescuedScreen!.ActiveInHierarchy, 4f));
        host.RunFor(1.5f);
        Assert.True(rescue.m_TryAgainAndCollect!.ActiveInHierarchy);
        Look("result", screen);
        rescue.DiscardAnimal();

        // Puts an animal in the player's record, so that the library has one to show in detail
        // below.
        GamePlayer.Instance.AcquireAnimal(americas.animals[^1], null);
        var library = EngineObject.FindFirstObjectOfType<LibraryScreen>(includeInactive: true)!;
        library.GameObject.SetActive(true);
        host.RunFor(0.5f);
        Look("library", library.Transform);
        EngineObject.FindObjectsOfType<AnimalLibrary>().Single(a => a.m_Animal == americas.animals[^1]).ShowInfo();
        host.RunFor(0.5f);
        Look("details", library.m_Info!.Transform);
        Assert.Empty(faults);
    }

    /// <summary>
    /// Past the first minutes every rescue is drawn: the dearest saucer's draw brings the rarity its roll says
    /// and Try again another pick, not a scripted common.
    /// </summary>
    [Fact]
    public void AfterTheFirstMinutesTheDearestSaucerAndTryAgainBringWhatTheDrawSays()
    {
        using var host = OpenZoo();
        var data = GamePlayer.PlayerDataSource.Data;
        data.TutorialFinished = true;
        var rescue = RescueScreenController.Instance;
        var americas = GamePlayer.Instance.AllContinents.Single(k => k.Type == Continent.ContinentType.AMERICAS);
        // Three rescues made: the tutorial's and two of the first minutes.
        for (int i = 0; i < 3; i++) data.NewGachaRoll(americas, 1, GachaLevel.Currency.GOLD);
        // Opened after the three rolls are recorded, so the screen starts with the history of a
        // later player.
        GamePlayer.Instance.OpenRescueScreen();
        host.RunFor(0.5f);
        GachaContinent.RaiseSelect(americas);
        host.RunFor(0.5f);
        rescue.SelectUFOLevel(3);
        // Replaces the random draw with a fixed one. On the third saucer 0.99 falls in the
        // legendary share and 0.5, used below, in the rare one, so changing that saucer's shares
        // can change the expected rarities.
        rescue.RarityRoll = () => 0.99f;
        data.Coins = rescue.CalculatedCoinCost;
        rescue.PayGold();
        Assert.True(host.RunUntil(() => rescue.m_RescuedScreen!.ActiveInHierarchy, 4f));
        Assert.Equal(Rarity.Legendary, rescue.animal!.rarity);
        Assert.True(rescue.m_TryAgainAndCollect!.ActiveInHierarchy);
        // Try again draws anew: a rare this time.
        rescue.RarityRoll = () => 0.5f;
        // The new roll must be in place before this call, since it starts the next draw.
        rescue.TryAgain();
        Assert.True(host.RunUntil(() => rescue.m_RescuedScreen!.ActiveInHierarchy, 4f));
        Assert.Equal(Rarity.Rare, rescue.animal!.rarity);
    }

    /// <summary>What is wrong with the texts showing under a root: cut off, a word split, or reaching out of the area a mask leaves visible.</summary>
    private static IEnumerable<string> TextFaults(Transform root)
    {
        foreach (var t in root.GetComponentsInChildren<Text>(true))
        {
            // The search above includes inactive objects, so hidden and blank texts are skipped
            // here.
            if (!t.GameObject.ActiveInHierarchy || string.IsNullOrWhiteSpace(t.Value)) continue;
            var layout = t.GetLayout();
            if (layout.Truncated) yield return $"'{t.Value}' is cut off";
            if (layout.BrokeWords) yield return $"'{t.Value}' splits a word";
            // Climbs to the nearest masking parent and stops there, so an outer mask is not
            // consulted. Only the left and right edges are compared, so a text scrolled above or
            // below the visible area is not reported.
            for (var p = t.Transform.Parent; p != null; p = p.Parent)
            {
                if (p.GameObject.GetComponent<IMaskLike>() is not IMaskLike || p is not RectTransform mask) continue;
                var (box, area) = (t.RectTransform.ScreenRect, mask.ScreenRect);
                if (box.XMin < area.XMin - 1f || box.XMax > area.XMax + 1f) yield return $"'{t.Value}' reaches out of {mask.GameObject.Name}";
                break;
            }
        }
    }

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them, hence
    /// the doubling: a dot of 0.966 gives 15 and so 30 degrees. The absolute value is needed
    /// because q and -q are the same rotation, and the clamp keeps rounding above 1 from making
    /// Acos return NaN. Results run from 0 to 180.
    /// </summary>
    private static float Degrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;
}
