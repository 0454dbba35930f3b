/*
 * Checks the stage geometry, the placing of objects inside it, the object pool and the end of a
 * match. StageTrapezoid turns the right wall and the edges into a few lengths, and
 * StagePlacement.SafePosition draws positions from them. Its random source is a delegate, so one
 * test can seed it and another can fix it to a single value.
 */
using System.Numerics;
using Menagerie.Engine;
using Quorvane.Minigames;
using Xunit;

namespace Menagerie.Game.Tests.Minigames;

public class StageTests
{
    // A stage whose right wall leans out 45°: the apex 10 in front of the near edge, 20 deep.
    private static readonly StageTrapezoid Stage = StageTrapezoid.From(new Vector3(10, 0, 0), 45f, 0f, 20f);

    [Fact]
    public void TheTrapezoidComesFromTheRightWallAndTheEdges()
    {
        Assert.Equal(1f, Stage.Tan, 4);
        Assert.Equal(-10f, Stage.StartPoint, 4);
        Assert.Equal(30f, Stage.AdjacentSide, 4);
        Assert.Equal(10f, Stage.SafePoint, 4);
    }

    [Fact]
    public void SafePositionsStayInsideTheStageAndApart()
    {
        var rng = new Random(7);
        float Range(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var placed = new List<Vector3>();
        for (int i = 0; i < 40; i++)
        {
            var p = StagePlacement.SafePosition(Stage, placed, Range, out bool crowded);
            Assert.False(crowded);
            // The depth from the apex, where the half width is r * Tan. Positions keep 2 away from
            // the edges and walls, so at r = 12 x may reach 10 either way.
            float r = p.Z - Stage.StartPoint;
            Assert.InRange(r, Stage.SafePoint + 2f, Stage.AdjacentSide - 2f);
            Assert.True(MathF.Abs(p.X) <= r * Stage.Tan - 2f + 1e-4f);
            // Must run before p joins the list, or p would be compared with itself at distance 0.
            Assert.All(placed, q => Assert.True(Vector3.Distance(p, q) > StagePlacement.MinSpacing));
            placed.Add(p);
        }
    }

    [Fact]
    public void ACrowdedStageStopsDrawingAndTakesTheRoomiestSpot()
    {
        int draws = 0;
        float Range(float a, float b) { draws++; return (a + b) / 2f; }
        // Every draw lands on the middle, where something already stands.
        var middle = new Vector3(0, 0, (Stage.SafePoint + 2f + Stage.AdjacentSide - 2f) / 2f + Stage.StartPoint);
        var p = StagePlacement.SafePosition(Stage, [middle], Range, out bool crowded);
        Assert.True(crowded);
        // Each try draws twice, once for each coordinate, and the tries end at MaxSafeDraws.
        Assert.Equal(2 * StagePlacement.MaxSafeDraws, draws);
        // No draw offered another spot, so the occupied one comes back: a crowded stage still
        // yields a position, and only the flag tells.
        Assert.Equal(middle, p);
    }

    [Fact]
    public void PooledObjectsAreReusedAndTheMatchEndsWhenItsTimeRunsOut()
    {
        using var host = new HeadlessHost();
        var template = new Template("Stage/Agent", go => go.AddComponent<AnimalAgent>());
        var a = new GameObject("A");
        var b = new GameObject("B");
        b.SetActive(false);
        var pool = new List<GameObject> { a, b };
        // The active object is passed over; the inactive one is switched on and handed out.
        Assert.Same(b, MinigameController.GetPooledObject(pool, template));
        Assert.True(b.ActiveSelf);
        // Both are in use now, so a new object is made from the template. It is not put into the
        // pool; that is left to the caller.
        var fresh = MinigameController.GetPooledObject(pool, template);
        Assert.DoesNotContain(fresh, pool);
        Assert.NotNull(fresh.GetComponent<AnimalAgent>());

        var go = new GameObject("Stage");
        var model = go.AddComponent<MinigameModel>();
        var controller = go.AddComponent<MinigameController>();
        controller.m_MgModel = model;
        int finished = 0;
        model.OnMatchFinish += () => finished++;
        model.m_MatchTime = 1f;
        host.Step();
        model.ChangeMatchState(MatchStateEnum.Playing);
        host.RunFor(0.5f);
        Assert.True(controller.Timer > 0.4f);
        host.RunFor(0.6f);
        Assert.Equal(MatchStateEnum.MatchFinish, model.MatchState);
        // The run goes on to about 1.1 s, past the match time of 1 s, yet the time stops at
        // exactly 0 and the finish is raised once.
        Assert.Equal(0f, model.MatchTime);
        Assert.Equal(1, finished);
        Assert.Equal(0f, controller.Timer);
    }
}
