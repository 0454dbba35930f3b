/*
 * Pins the zoo's layout arithmetic to worked numbers: area rectangles, building lots, the
 * grid-to-world mapping and the cells a bridge covers. The layout checks call static members of
 * Zoo directly and need no world. The price and default-area checks create a HeadlessHost first,
 * and the last test builds a two-area zoo through WorldFixture to see a bridge act on real tiles.
 * The expected numbers depend on one another, so a change to one size in Zoo shows up in several
 * tests at once.
 */
using System.Numerics;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.World;

public class ZooGeometryTests
{
    /// <summary>
    /// The column is area % 5 and the row is area / 5, each 15 cells apart: area 7 is column 2, row
    /// 1, so its corner is (30, 15).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 45, 0)]
    [InlineData(4, 60, 0)]
    [InlineData(5, 0, 15)]
    [InlineData(7, 30, 15)]
    public void AreaRectanglesSitOnAGridOfFivePerRow(int area, int x, int y)
    {
        Assert.Equal(new RectInt(x, y, 13, 13), Zoo.GetAreaRect(area));
        // The expected point is the rectangle's lowest corner times three, with no half size
        // added: area 7 gives (90, 0, 45).
        Assert.Equal(new Vector3(x * 3, 0, y * 3), Zoo.GetAreaCenter(area));
    }

    /// <summary>
    /// Entries fill a column of four before moving to the next, at x = 1 + 4 * column and y = 1 + 3
    /// * row. Entry 11 is column 2, row 3, which gives (9, 10).
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(3, 1, 10)]
    [InlineData(4, 5, 1)]
    [InlineData(5, 5, 4)]
    [InlineData(11, 9, 10)]
    public void BuildingLotsRunDownEachColumn(int entry, int x, int y)
    {
        var lots = Zoo.GetBuildingArea(Vector2Int.zero);
        Assert.Equal(12, lots.Length);
        Assert.Equal(new RectInt(x, y, 3, 2), lots[entry]);
        // Offsetting the area moves every lot with it.
        Assert.Equal(new RectInt(x + 15, y + 15, 3, 2), Zoo.GetBuildingArea(new Vector2Int(15, 15))[entry]);
    }

    [Fact]
    public void TheDerivedSizesFollowFromTheCellCounts()
    {
        // With three units to a cell, 13 cells make 39, a step of 15 makes 45, and a lot of 3 by 2
        // cells makes 9 by 6. Lots are one cell apart both ways, hence the spacing of 3.
        Assert.Equal(new Vector3(39, 0, 39), Zoo.AreaSize);
        Assert.Equal(new Vector3(45, 0, 45), Zoo.AreaSeparation);
        Assert.Equal(new Vector2Int(3, 4), Zoo.NumberOfBuildingAreas);
        Assert.Equal(12, Zoo.HabitatsPerArea);
        Assert.Equal(new Vector3(9, 0, 6), Zoo.BuildingAreaSize);
        Assert.Equal(new Vector3(3, 0, 3), Zoo.BuildingAreaSpacing);
    }

    /// <summary>
    /// Each axis maps as 3 * p - 16, so (5, 2) lands on (-1, -10).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -16f, -16f)]
    [InlineData(5f, 2f, -1f, -10f)]
    [InlineData(6.5f, 0.5f, 3.5f, -14.5f)]
    public void GridPointsMapToWorldWithTheFixedOffset(float px, float py, float wx, float wz)
    {
        Assert.Equal(new Vector3(wx, 0, wz), Zoo.GridPointToWorld(new Vector2(px, py)));
        // The integer overload is compared for whole points only, because the cast would cut 6.5
        // down to 6 and name another place.
        if (px == MathF.Floor(px) && py == MathF.Floor(py))
            Assert.Equal(new Vector3(wx, 0, wz), Zoo.GridPointToWorld(new Vector2Int((int)px, (int)py)));
    }

    /// <summary>
    /// A price of nothing still needs an icon and falls through to STARDUST. Fractions are cut, not
    /// rounded up: 12.5 shows as 12.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0, "5", Currency.TICKET)]
    [InlineData(0, 0, 0, "0", Currency.STARDUST)]
    [InlineData(1500, 0, 0, "1500", Currency.COINS)]
    [InlineData(0, 0, 12.5f, "12", Currency.STARDUST)]
    [InlineData(250000, 0, 0, "250k", Currency.COINS)]
    public void APriceShowsItsLargestAmountWithTheFirstCurrencyAboveZero(double coins, int tickets, float stardust, string text, Currency icon)
    {
        using var host = new HeadlessHost();
        var cost = new CurrencyCost(coins, tickets, stardust);
        Assert.Equal(text, PriceDisplay.Text(cost));
        Assert.Equal(icon, PriceDisplay.Icon(cost));
    }

    [Fact]
    public void TheDefaultAreasChainOneAfterAnotherWithRisingPrices()
    {
        using var host = new HeadlessHost();
        var areas = GameCatalogue.Current.Config.DefaultZooAreas;
        Assert.True(areas.Length >= 8);
        for (int i = 0; i < areas.Length; i++)
        {
            Assert.Equal(i, areas[i].AreaIndex);
            Assert.Equal(12, areas[i].buildings.Count);
            if (i > 0)
            {
                // Assert.Single returns the one element it finds, so an area with two predecessors
                // fails here as well.
                Assert.Same(areas[i - 1], Assert.Single(areas[i].PreviousAreas).Area);
                Assert.Same(areas[i], areas[i - 1].NextAreas[0]);
            }
            var locked = areas[i].buildings.Where(b => !b.IsUnlocked).Select(b => b.UnlockCost.Coin).ToList();
            // Comparing the list with its sorted self demands prices that never fall from slot to
            // slot; equal neighbours pass.
            Assert.Equal(locked.OrderBy(c => c), locked);
            Assert.Contains(areas[i].buildings, b => b.IsUnlocked);
        }
        Assert.True(areas[^1].UnlockCost.Reborn);
        Assert.Empty(areas[^1].NextAreas);
        // The first area and those opened by a reborn are left out, since their coin price takes
        // no part in the rising order.
        var bought = areas.Skip(1).Where(a => !a.UnlockCost.Reborn).Select(a => a.UnlockCost.Coin).ToList();
        Assert.Equal(bought.OrderBy(c => c), bought);
    }
}

public class GridBridgeTests
{
    /// <summary>
    /// Area 0 ends at column 12 and area 1 starts at column 15, so the bridge fills columns 13 and
    /// 14 while its neighbours are the edge cells 12 and 15. The lists are compared in order, not
    /// as sets.
    /// </summary>
    [Fact]
    public void ABridgeAlongARowCoversTheGapBesideTheMiddleRows()
    {
        var b = Zoo.GetBridge(0);
        Assert.Equal((0, 1), (b.originAreaIndex, b.destinationAreaIndex));
        Assert.False(b.Vertical);
        Assert.Equal([new(13, 6), new(13, 7), new(14, 6), new(14, 7)], b.BridgePositions.ToArray());
        Assert.Equal([new(12, 6), new(12, 7), new(15, 6), new(15, 7)], b.NeighbourPoints.ToArray());
    }

    [Fact]
    public void ABridgeBetweenRowsIsVertical()
    {
        // Area 5 lies one row on from area 0, so the gap runs over rows 13 and 14, and column 6 is
        // listed before column 5.
        var b = new Zoo.BridgeData(0, 5);
        Assert.True(b.Vertical);
        Assert.Equal([new(6, 13), new(5, 13), new(6, 14), new(5, 14)], b.BridgePositions.ToArray());
        Assert.Equal([new(6, 12), new(5, 12), new(6, 15), new(5, 15)], b.NeighbourPoints.ToArray());
    }

    [Fact]
    public void ActivatingAGridBridgeOpensTheFencesAtBothEnds()
    {
        using var f = new WorldFixture(areas: 2);
        var zoo = f.LoadBareZoo();
        zoo.bridgePrefab = Resources.Load<Template>(ZooWorldTemplates.BridgePath);
        var area = f.Config.DefaultZooAreas[0];
        var bridge = zoo.ActivateBridgesForArea(0, area);
        Assert.NotNull(bridge);
        Assert.Same(bridge, area.Bridge);
        Assert.Equal(Zoo.GridPointToWorld(new Vector2Int(14, 6)), bridge!.Transform.Position);
        // Tiles are named by their cell within the area, so global column 15 is column 0 of area
        // 1. Tile (12, 8) is an edge cell beside the bridge and proves that other fences stay up.
        Transform Tile(int a, int x, int y) => zoo.areasRoot!.GetChild(a).Find("Ground")!.Find($"Tile({x}, {y})")!;
        Assert.False(Tile(0, 12, 6).GetChild(0).GameObject.ActiveSelf);
        Assert.False(Tile(0, 12, 7).GetChild(0).GameObject.ActiveSelf);
        Assert.False(Tile(1, 0, 6).GetChild(0).GameObject.ActiveSelf);
        Assert.True(Tile(0, 12, 8).GetChild(0).GameObject.ActiveSelf);
    }
}
