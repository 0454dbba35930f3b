/*
 * Checks three pieces of the habitat world without loading the zoo scene: the events a habitat
 * raises as its cleanliness changes, the choice of a ground template for an animal, and the seeded
 * generator of spawn points. Each test creates a headless host first, then calls the piece
 * directly and compares the result or the listeners that ran.
 */
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.World;

public class HabitatPartsTests
{
    /// <summary>
    /// Neighbouring bands share their bounds. Of these only c2 and c3 matter to the events tested
    /// here: up to c2 is dirty, above c3 is clean, and between them is normal. The reference (0, 4)
    /// supplies the two numbers the listeners receive.
    /// </summary>
    private static InteractiveBuilding BuildingWithBands(float c2, float c3)
    {
        var b = new GameObject("Habitat").AddComponent<InteractiveBuilding>();
        b.m_BuildingReference = new BuildingReference(0, 4);
        b.m_CleanessIncomes = [new(0f, 0.1f, 0f), new(0.1f, c2, 0.25f), new(c2, c3, 0.5f), new(c3, 1f, 1f)];
        return b;
    }

    [Fact]
    public void CleanlinessCrossingABandRaisesItsEventOnce()
    {
        using var host = new HeadlessHost();
        var b = BuildingWithBands(0.3f, 0.7f);
        var seen = new List<string>();
        b.onHabitatClean.AddListener((a, i) => seen.Add($"clean {a},{i}"));
        b.onHabitatNormal.AddListener((a, i) => seen.Add($"normal {a},{i}"));
        b.onHabitatDirty.AddListener((a, i) => seen.Add($"dirty {a},{i}"));
        var statuses = new List<float>();
        b.onChangeStatus.AddListener(statuses.Add);

        // Repeated values raise nothing. The last move, 0.8 to 0.25, jumps over the middle band,
        // so it raises dirty with no normal before it.
        foreach (var f in new[] { 0.5f, 0.5f, 0.2f, 0.2f, 0.8f, 0.8f, 0.25f })
            b.CheckCleanliness(f);

        Assert.Equal(["normal 0,4", "dirty 0,4", "clean 0,4", "dirty 0,4"], seen);
        Assert.Equal([0.5f, 0.2f, 0.8f, 0.25f], statuses);
        Assert.Equal(0.25f, b.oldStatus);
    }

    [Theory]
    [InlineData(1f, 0.5f, "normal")]   // from clean to the middle band
    [InlineData(0.2f, 0.31f, "normal")] // out of the dirty band
    [InlineData(0.2f, 0.75f, "clean")]  // straight from dirty to clean
    [InlineData(0.8f, 0.3f, "dirty")]   // the band's lower bound counts as dirty
    [InlineData(0.7f, 0.7f, "")]        // no change, no event
    public void TheBandBoundsDecideTheEvent(float from, float to, string expected)
    {
        using var host = new HeadlessHost();
        var b = BuildingWithBands(0.3f, 0.7f);
        b.oldStatus = from;
        string seen = "";
        // The names are appended, so a second event would lengthen the string and fail the
        // comparison.
        b.onHabitatClean.AddListener((_, _) => seen += "clean");
        b.onHabitatNormal.AddListener((_, _) => seen += "normal");
        b.onHabitatDirty.AddListener((_, _) => seen += "dirty");
        b.CheckCleanliness(to);
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void AGroundIsLoadedByTheAnimalsNameElseByItsHabitatType()
    {
        using var host = new HeadlessHost();
        ZooWorldTemplates.Register();
        var water = new Animal { nameKey = "Animals/Nowhere", habitatType = HabitatType.Water };
        Assert.Equal("Water", HabitatFactory.GroundFor(water)!.Path);

        var own = new Template("Seal", _ => { });
        // The lookup uses the part of nameKey after the slash, so Seal is found before the Snow
        // type is considered.
        host.Context.Resources.Register("Seal", own);
        var seal = new Animal { nameKey = "Animals/Seal", habitatType = HabitatType.Snow };
        Assert.Same(own, HabitatFactory.GroundFor(seal));

        var forest = new Animal { nameKey = "", habitatType = HabitatType.Forest };
        Assert.Equal("Forest", HabitatFactory.GroundFor(forest)!.Path);
    }

    [Fact]
    public void TheSpawnGeneratorIsRepeatableAndStaysNearItsCells()
    {
        using var host = new HeadlessHost();
        var gen = new ProceduralBuilding { nSpawns = 5 };
        var area = new RectInt(2, 3, 3, 2);
        var a = gen.GetSpawns(42, area, 0.7f).ToList();
        var b = gen.GetSpawns(42, area, 0.7f).ToList();
        Assert.Equal(5, a.Count);
        Assert.Equal(a, b);
        // The spread is 0.3 / 1.5 = 0.2. The cells run over x 2 to 4 and y 3 to 4, so points must
        // lie within 1.8 to 4.2 and 2.8 to 4.2.
        float spread = (1f - 0.7f) / 1.5f;
        Assert.All(a, p =>
        {
            Assert.InRange(p.X, area.x - spread, area.xMax - 1 + spread);
            Assert.InRange(p.Y, area.y - spread, area.yMax - 1 + spread);
        });
        // A shift of 0.2 is less than half a cell, so rounding gives the cell back. Five different
        // results out of 3 × 2 = 6 cells prove that no cell was used twice.
        Assert.Equal(5, a.Select(p => (MathF.Round(p.X), MathF.Round(p.Y))).Distinct().Count());
    }
}
