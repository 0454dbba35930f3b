/*
 * Checks how the owned areas of a player record become objects in the world. Each test creates a
 * WorldFixture with a number of owned areas, and LoadBareZoo then builds the zoo without the
 * interface, so the record has to be filled before that call. The results are read back through
 * areasRoot, whose children follow the order of the areas, and through the InstantiatedArea link
 * on each default area. Areas join at bridge sockets, where opposite sides are two indices apart.
 */
using System.Numerics;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.World;

public class ZooBuildTests
{
    [Fact]
    public void AFirstPlayBuildsOnlyTheFirstAreaAndTheEntrance()
    {
        using var f = new WorldFixture(areas: 1, firstPlay: true);
        var zoo = f.LoadBareZoo();
        Assert.Equal(1, zoo.areasRoot!.ChildCount);
        Assert.NotNull(zoo.ZooEntrance);
    }

    [Fact]
    public void ThreeOwnedAreasAreBuiltInOrderEachAgainstThePreviousBridge()
    {
        using var f = new WorldFixture(areas: 3);
        var zoo = f.LoadBareZoo();
        Assert.Equal(3, zoo.areasRoot!.ChildCount);
        var defaults = f.Config.DefaultZooAreas;
        for (int i = 0; i < 3; i++)
        {
            var live = zoo.areasRoot.GetChild(i).GameObject.GetComponent<ZooAreaObject>()!;
            Assert.Same(defaults[i], live.ZooArea);
            Assert.Same(live, defaults[i].InstantiatedArea);
        }
        for (int i = 1; i < 3; i++)
        {
            var previous = defaults[i - 1].InstantiatedArea!;
            var area = defaults[i].InstantiatedArea!;
            // The side opposite s is two further round the four sockets: 2 pairs with 0, and 3
            // with (3 + 2) % 4 = 1.
            int s = (int)defaults[i].PreviousAreas[0].PreviousAreaAttachPoint, o = (s + 2) % 4;
            // The previous socket's world position less this area's own socket offset is the
            // origin at which both sockets meet.
            Assert.Equal(previous.Bridges[s].Transform.Position - area.Bridges[o].Transform.LocalPosition, area.Transform.Position);
            // The two sockets coincide.
            Assert.True(Vector3.Distance(previous.Bridges[s].Transform.Position, area.Bridges[o].Transform.Position) < 1e-3f);
        }
        // The bridge toward a bought area is open; the one toward the next, locked area carries the price.
        Assert.True(defaults[0].InstantiatedArea!.Bridges[2].IsUnlockedState);
        // Index 2 is the last of three owned areas, so its right bridge leads to default area 3,
        // which is still locked.
        var last = defaults[2].InstantiatedArea!.Bridges[2];
        Assert.True(last.GameObject.ActiveSelf);
        Assert.False(last.IsUnlockedState);
        Assert.Equal(PriceDisplay.Text(defaults[3].UnlockCost), last.m_UnlockValue!.Text);
    }

    [Fact]
    public void TheEntranceStandsBelowTheFirstAreaAndOpensTwoGateCells()
    {
        using var f = new WorldFixture(areas: 1);
        var zoo = f.LoadBareZoo();
        Assert.Equal(new Vector3(0, 0, -19), zoo.ZooEntrance!.Transform.Position);
        var ground = zoo.areasRoot!.GetChild(0).Find("Ground")!;
        // The fence is the tile's first child, so the gate hides that piece and leaves the tile in
        // place.
        bool FenceShown(int x) => ground.Find($"Tile({x}, 0)")!.GetChild(0).GameObject.ActiveSelf;
        Assert.False(FenceShown(5));
        Assert.False(FenceShown(6));
        // The neighbours 4 and 7 keep their fences, which shows the gate is exactly two cells
        // wide.
        Assert.True(FenceShown(4));
        Assert.True(FenceShown(7));
    }

    [Fact]
    public void AnAreaHangsFromASocketWhereverTheTemplatePutsIt()
    {
        using var f = new WorldFixture(areas: 2);
        var zoo = f.LoadBareZoo();
        var first = f.Config.DefaultZooAreas[0].InstantiatedArea!;
        // Move the first area's right socket; the second area, rebuilt, follows it exactly.
        first.Bridges[2].Transform.LocalPosition = new Vector3(30f, 0f, 4f);
        // The rebuild follows the move, so the new area is placed from the socket's changed
        // position.
        var second = zoo.RebuildArea(1, false);
        var expected = first.Bridges[2].Transform.Position - second.Bridges[0].Transform.LocalPosition;
        Assert.Equal(expected, second.Transform.Position);
    }

    [Fact]
    public void TheFloorGeneratorNamesTilesAndPutsTheEdgeFenceFirst()
    {
        using var f = new WorldFixture(areas: 1);
        var zoo = f.LoadBareZoo();
        var ground = zoo.areasRoot!.GetChild(0).Find("Ground")!;
        // Tiles are numbered 0 to 12 each way, so 6 is the middle of an edge and (6, 6) the
        // centre.
        Assert.Equal(13 * 13, ground.ChildCount);
        Assert.Equal("Wall - Down", ground.Find("Tile(6, 0)")!.GetChild(0).GameObject.Name);
        Assert.Equal("Wall - Left", ground.Find("Tile(0, 6)")!.GetChild(0).GameObject.Name);
        // Corners get one corner piece; inner cells none.
        Assert.Single(ground.Find("Tile(0, 0)")!.GameObject.GetComponentsInChildren<Transform>(true), t => t.GameObject.Name.StartsWith("Wall - ", StringComparison.Ordinal));
        Assert.Equal(0, ground.Find("Tile(6, 6)")!.ChildCount);
        // A lamp stands on the front edge as a wall prop.
        Assert.NotNull(ground.Find("Tile(3, 0)")!.Find("Wall Prop - Down"));
    }

    [Fact]
    public void ClearingRemovesTheAreasAtTheEndOfTheFrame()
    {
        using var f = new WorldFixture(areas: 2);
        var zoo = f.LoadBareZoo();
        // The old root is kept here because areasRoot already reads as empty right after Clear.
        var old = zoo.areasRoot!.GameObject;
        zoo.Clear();
        Assert.Equal(0, zoo.areasRoot!.ChildCount);
        f.Host.Step();
        // The engine's == treats a destroyed object as null although the C# reference is still
        // set, so Assert.Null would not test this.
        Assert.True(old == null);
    }
}

public class ZooBuildEdgeTests
{
    [Fact]
    public void AnOwnedAreaBeyondTheConfigurationIsReportedAndNotBuilt()
    {
        using var f = new WorldFixture(areas: 8);
        // The eight owned areas use up default areas 0 to 7. This extra one gets index 8, which
        // must be logged as an error without stopping the other eight from being built.
        f.Data.areas.Add(Asset.CreateInstance<ZooArea>());
        var zoo = f.LoadBareZoo();
        Assert.Equal(8, zoo.areasRoot!.ChildCount);
        Assert.True(f.Host.Logged(LogType.Error, "owned area 8 has no default area"));
    }
}
