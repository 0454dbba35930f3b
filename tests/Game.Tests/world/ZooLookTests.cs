/*
 * Checks how the built zoo looks by measuring positions, projected rectangles and active flags
 * instead of comparing pictures. Each test opens a WorldFixture, prepares the slots of its data,
 * loads the bare zoo or the whole gameplay scene, and then reads the objects that came out. Slot
 * data is set before the load, so the scene is built from it; a later change to a slot needs host
 * steps before the objects are read again. Zoo.Instance and Camera.Main are shared statics that
 * are only usable after a load.
 */
using System.Numerics;
using Menagerie.Art;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.World;

/// <summary>How the zoo reads from its camera: what lies where, what is lit, what shows when.</summary>
public class ZooLookTests
{
    /// <summary>
    /// Needs a loaded zoo, because Zoo.Instance is dereferenced without a check.
    /// </summary>
    private static InteractiveBuilding Habitat(int area, int building) => Zoo.Instance!.GetInteractiveBuilding(new BuildingReference(area, building));

    /// <summary>
    /// Unlocks the slot at its own price when it is still locked, then adds the animal. The amount
    /// is assigned after the add, so it is the final head count whatever the add itself counted.
    /// </summary>
    private static void Occupy(WorldFixture f, int area, int building, Animal animal, int amount)
    {
        var slot = f.Data[area, building];
        if (!slot.IsUnlocked) slot.UpdateCost(true, slot.UnlockCost);
        slot.AddAnimal(animal);
        slot.AnimalAmount = amount;
    }

    [Fact]
    public void EveryHabitatLotLiesOnTheFloorCellsItNames()
    {
        using var f = new WorldFixture(areas: 2);
        var zoo = f.LoadBareZoo();
        var lots = Zoo.GetBuildingArea(Vector2Int.zero);
        for (int a = 0; a < 2; a++)
        {
            var ground = zoo.areasRoot!.GetChild(a).Find("Ground")!;
            for (int b = 0; b < lots.Length; b++)
            {
                // The mean of the lot's six cell positions (3 by 2) must match the place of the
                // habitat's content. This ties the lot table, the tile names and the built objects
                // together, so moving just one of them fails.
                var cells = new List<Vector3>();
                for (int x = lots[b].x; x < lots[b].x + lots[b].width; x++)
                    for (int y = lots[b].y; y < lots[b].y + lots[b].height; y++)
                        cells.Add(ground.Find(Zoo.TileName(new Vector2Int(x, y)))!.Position);
                var middle = cells.Aggregate(Vector3.Zero, (s, p) => s + p) / cells.Count;
                var lot = Habitat(a, b).Transform.Find("Content")!.Position;
                Assert.True(Vector3.Distance(middle, lot) < 1e-3f, $"area {a}, lot {b}: its floor cells centre on {middle}, the lot on {lot}");
            }
        }
        // The two gate cells of area 0 (whose edge fence the entrance opens) are centred on the entrance.
        var first = zoo.areasRoot!.GetChild(0).Find("Ground")!;
        float gate = (first.Find("Tile(5, 0)")!.Position.X + first.Find("Tile(6, 0)")!.Position.X) / 2f;
        Assert.Equal(zoo.ZooEntrance!.Transform.Position.X, gate, 3);
    }

    [Fact]
    public void AtTheWidestZoomTheBottomOfTheViewStillStartsAboveTheZoo()
    {
        using var f = new WorldFixture(areas: 1);
        f.LoadGameplay();
        var cam = Camera.Main!;
        // The widest zoom is the hardest case: the larger the orthographic size, the lower the
        // bottom edge of the view reaches.
        cam.OrthographicSize = cam.GameObject.GetComponent<CameraZoom>()!.MaxZoom;
        // Whatever is seen at the bottom edge must lie in front of the near plane, up to the tallest props
        // (the entrance's flags, about 5.5 units).
        var bottom = cam.ViewportToWorldPoint(new Vector3(0.5f, 0f, cam.NearClipPlane));
        // The point tested is the middle of the bottom edge on the near plane. A limit of 6 leaves
        // half a unit above the tallest props.
        Assert.True(bottom.Y > 6f, $"the near plane's bottom edge is at height {bottom.Y}");
        Assert.Equal(cam.Transform.Position.Y, CameraControl.control!.cameraZoom);
    }

    [Fact]
    public void TheSunLightsTheFacesTurnedToTheCamera()
    {
        using var f = new WorldFixture(areas: 1);
        f.LoadGameplay();
        var sun = EngineObject.FindFirstObjectOfType<Light>()!;
        var cam = Camera.Main!;
        // The camera's forward vector is reversed and its height dropped, which leaves the level
        // direction that an upright front faces.
        var towardCamera = Vector3.Normalize(new Vector3(-cam.Transform.Forward.X, 0f, -cam.Transform.Forward.Z));
        // A sign or an animal's front faces the camera; the light must fall on it, not behind it.
        Assert.True(Vector3.Dot(towardCamera, -sun.Direction) > 0.3f);
        // The negated direction points from a surface toward the light. For a unit vector, a dot
        // product above 0.5 with straight up means the sun stands more than 30 degrees above the
        // horizon.
        Assert.True(Vector3.Dot(Vector3.UnitY, -sun.Direction) > 0.5f);
    }

    [Fact]
    public void TheCoinBoardStandsInFrontOfTheAnimalsNotOverThem()
    {
        using var f = new WorldFixture(areas: 1, coins: 0);
        // Five of the bulkiest kind in the front row, right under the camera's gaze over the board.
        var bulky = GameCatalogue.Current.Animals.First(a => a.nameKey.Term == "Animals/Hippo");
        Occupy(f, 0, 0, bulky, 5);
        f.LoadGameplay();
        var habitat = Habitat(0, 0);
        var cam = Camera.Main!;
        // A duration of zero is passed so that the camera need not glide, and the steps that
        // follow let the scene settle before anything is projected.
        CameraControl.MoveCameraToFocus(habitat.CameraFocusPoint, 0f);
        f.Host.Step(2);
        // Aggregate has no seed here, so a board without any mesh renderer throws instead of
        // passing as an empty rectangle.
        var board = habitat.m_CounterBoard!.GetComponentsInChildren<MeshRenderer>().Select(r => ScreenRect(cam, r.Bounds)).Aggregate(Union);
        Assert.Equal(5, habitat.animals.Count);
        foreach (var pet in habitat.animals)
        {
            var body = pet.GetComponentsInChildren<MeshRenderer>().Select(r => ScreenRect(cam, r.Bounds)).Aggregate(Union);
            // The share of the animal's screen rectangle that the board overlaps: a body of 100 by
            // 100 pixels overlapped by 100 by 8 gives 0.08 and passes. Only rectangles are
            // compared, not depth or outline, so the figure errs on the high side. A body of zero
            // area gives NaN, which fails the assertion.
            float covered = Area(Intersect(body, board)) / Area(body);
            Assert.True(covered < 0.1f, $"{covered:P0} of an animal is behind the coin board");
        }
    }

    private static (float x0, float y0, float x1, float y1) ScreenRect(Camera cam, Bounds b)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // The three bits of k choose the low or high end of each axis, so k = 5 is high X, low Y,
        // high Z. All eight corners are needed because a turned camera can put any of them at the
        // edge of the screen.
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z);
            var s = cam.WorldToScreenPoint(corner);
            (x0, y0, x1, y1) = (MathF.Min(x0, s.X), MathF.Min(y0, s.Y), MathF.Max(x1, s.X), MathF.Max(y1, s.Y));
        }
        return (x0, y0, x1, y1);
    }

    /// <summary>
    /// Yields the smallest rectangle around both, including any gap between them.
    /// </summary>
    private static (float, float, float, float) Union((float x0, float y0, float x1, float y1) a, (float x0, float y0, float x1, float y1) b) =>
        (MathF.Min(a.x0, b.x0), MathF.Min(a.y0, b.y0), MathF.Max(a.x1, b.x1), MathF.Max(a.y1, b.y1));

    /// <summary>
    /// Rectangles that do not meet come out inverted: 0..10 and 20..30 give a left edge of 20 and a
    /// right edge of 10. Area turns that into zero.
    /// </summary>
    private static (float, float, float, float) Intersect((float x0, float y0, float x1, float y1) a, (float x0, float y0, float x1, float y1) b) =>
        (MathF.Max(a.x0, b.x0), MathF.Max(a.y0, b.y0), MathF.Min(a.x1, b.x1), MathF.Min(a.y1, b.y1));

    /// <summary>
    /// Each side is clamped by itself, because two negative sides would otherwise multiply to a
    /// positive area.
    /// </summary>
    private static float Area((float x0, float y0, float x1, float y1) r) => MathF.Max(0f, r.x1 - r.x0) * MathF.Max(0f, r.y1 - r.y0);

    [Theory]
    [InlineData(true, 0, true, true)]    // open and empty, tutorial done: the saucer invites a rescue
    [InlineData(true, 0, false, false)]  // during the tutorial a tap there does nothing, so no sign
    [InlineData(false, 0, true, false)]  // locked: the padlock board speaks instead
    [InlineData(true, 2, true, false)]   // lived in
    public void TheVacancySaucerHoversOnlyOverAnOpenEmptyHabitat(bool open, int animals, bool tutorialDone, bool shown)
    {
        using var f = new WorldFixture(areas: 1, tutorialFinished: tutorialDone);
        var slot = f.Data[0, 4];
        // Sets the lock state either way at an unchanged price, so a row does not depend on how
        // the slot starts out.
        slot.UpdateCost(open, slot.UnlockCost);
        if (animals > 0) Occupy(f, 0, 4, f.AnimalOf(Rarity.Common), animals);
        f.LoadGameplay();
        var sign = Habitat(0, 4).GetComponent<VacancySign>()!.m_Sign!;
        Assert.Equal(shown, sign.ActiveSelf);
        // Only the first row goes on from here; the others have no visible sign that could
        // disappear.
        if (!shown || !open) return;
        // The first rescued animal moves in: the sign goes.
        slot.AddAnimal(f.AnimalOf(Rarity.Common));
        f.Host.Step(1);
        Assert.False(sign.ActiveSelf);
    }

    [Fact]
    public void DirtPilesUpAsAHabitatGetsDirtyAndGoesWithACleaning()
    {
        using var f = new WorldFixture(areas: 1);
        Occupy(f, 0, 0, f.AnimalOf(Rarity.Common), 2);
        Occupy(f, 0, 1, f.AnimalOf(Rarity.Common), 2);
        var now = Clock.UtcNow;
        f.Data[0, 0].LastMaintenance = now;
        // Thirty days without a cleaning stands for the far end of the scale, where each dirt spot
        // is expected to show its pile.
        f.Data[0, 1].LastMaintenance = now.AddDays(-30);
        f.LoadGameplay();
        // Looks the habitat up again on each call and counts the active piles, so the same helper
        // serves before and after the cleaning.
        int Piles(int building) => Habitat(0, building).Transform.Find("Content/Dirt")!.GetComponent<HabitatDirt>()!.m_Piles.Count(p => p.ActiveSelf);
        Assert.Equal(0, Piles(0));
        Assert.Equal(ZooPieces.DirtSpots.Length, Piles(1));

        f.Data[0, 1].Maintenance();
        f.Host.Step(2);
        Assert.Equal(0, Piles(1));
    }

    [Fact]
    public void TheStarfieldsTwinklesStayFarBelowTheIslands()
    {
        using var f = new WorldFixture(areas: 1);
        ZooWorldTemplates.Register();
        var space = EngineObject.Instantiate(Resources.Load<Template>(ArtPaths.Starfield)!);
        f.Host.RunFor(3f);
        var twinkles = space.GetComponentInChildren<ParticleSystem>()!;
        // Without this check a system that emitted nothing would pass, since highest would stay at
        // float.MinValue.
        Assert.True(twinkles.ParticleCount > 10);
        float highest = float.MinValue;
        foreach (var p in twinkles.Particles) highest = MathF.Max(highest, p.Position.Y);
        // The islands hang down to about 26 units below the floor; the twinkles belong to the space beneath.
        Assert.True(highest < -40f, $"a twinkle rose to {highest}");
    }
}
