using System.Numerics;
using Menagerie.Engine;
using qim.game.tutorial;
using Xunit;
using Xunit.Abstractions;

namespace Menagerie.Game.Tests.Tutorial;

/// <summary>The zoo scene's main tutorial played by a new player, tapping where the overlay points.</summary>
public sealed class TutorialSceneTests : IDisposable
{
    private readonly GameSceneFixture _scene = new();
    private readonly ITestOutputHelper _out;

    public TutorialSceneTests(ITestOutputHelper output) => _out = output;

    public void Dispose() => _scene.Dispose();

    private HeadlessHost Start()
    {
        var host = _scene.Start();
        host.LoadScene(GameplayScene.Name);
        host.Step(3);
        // The first-play screens come first; the tutorial waits for them.
        GameSceneFixture.CloseFirstPlayScreens();
        return host;
    }

    /// <summary>
    /// Searches the scene on each read, so read it only after Start has loaded the scene.
    /// </summary>
    private static TutorialController Controller => EngineObject.FindFirstObjectOfType<TutorialController>()!;

    /// <summary>Plays the current step the way a player would: taps the chat away, or taps the highlighted place.</summary>
    private void PlayStep(HeadlessHost host, TutorialController c)
    {
        var step = c.CurrentStep;
        var highlight = c.m_Highlight!;
        // Remembered before any time passes, because the step can change during the wait below.
        int index = c.CurrentStepIndex;
        // Between two steps there is nothing to tap, so one frame passes and the caller's loop
        // tries again.
        if (!step.IsRunning)
        {
            host.Step();
            return;
        }
        // A step that ends with its messages needs no highlight: after 0.4 seconds the tap goes to
        // a fixed point of the screen.
        if (step.m_EndTrigger == TutorialStep.EndTriggerType.MESSAGES_END)
        {
            host.RunFor(0.4f);
            host.Tap(new Vector2(540, 300));
            return;
        }
        // The focus position is used only when the overlay is shown, its background has begun to
        // darken and its window has a real width. Until then the method waits and returns without
        // tapping.
        bool focused = highlight.IsShown && highlight.BackgroundAlpha > 0.01f && highlight.FocusSize.X > 1f;
        if (!focused)
        {
            host.RunFor(0.2f);
            return;
        }
        // Let the window fly in, then tap its centre.
        host.RunFor(0.7f);
        // If the step moved on during the wait, the highlight may belong to the next one, and a
        // tap now would act on the wrong step.
        if (c.CurrentStepIndex != index) return;
        var at = highlight.FocusPosition;
        _out.WriteLine($"step {index} '{step.GameObject.Name}': tap at {at}");
        host.Tap(at);
        host.Step(2);
    }

    [Fact]
    public void ANewPlayerIsGuidedToAKeptAnimalAndTheTutorialEndsFinished()
    {
        using var host = Start();
        var c = Controller;
        var data = GamePlayer.PlayerDataSource.Data;
        Assert.True(host.RunUntil(() => c.IsStarted && c.CurrentStep.IsRunning, 5f));
        Assert.Equal(0, c.CurrentStepIndex);
        // Every authored step found its objects in the scene.
        Assert.False(host.Logged("left out"));
        Assert.False(TutorialGate.GesturesAllowed);

        // Right after the arrival, the kept animal stands drawn in its habitat.
        List<string>? notDrawn = null;
        // Afterwards null means the arrival event never came, an empty list means the model was
        // drawn, and a filled list holds the reasons it was not. The two asserts on notDrawn tell
        // these cases apart.
        GamePlayer.Instance.OnAnimalAcquiredAnimationFinished += () =>
        {
            var slot = Zoo.Instance!.GetInteractiveBuilding(new BuildingReference(0, 0));
            notDrawn = slot.animals.Count == 1 && slot.animals[0] != null
                ? Menagerie.Game.Tests.Acquisition.ModelDrawing.WhyNotDrawn(slot.animals[0].GameObject, slot.Transform.Position.Y, slot.GameObject)
                : [$"{slot.animals.Count} animal models"];
        };

        var seen = new List<string>();
        // The cap turns a stuck tutorial into a failed assert that names the last step, where an
        // open loop would hang.
        for (int i = 0; i < 400 && !data.TutorialFinished; i++)
        {
            var name = c.CurrentStep.GameObject.Name;
            // A step can take several PlayStep calls, so a name is added only when it differs from
            // the last one.
            if (seen.Count == 0 || seen[^1] != name) seen.Add(name);
            PlayStep(host, c);
        }
        _out.WriteLine(string.Join(" → ", seen));
        Assert.True(data.TutorialFinished, "stuck at " + seen[^1]);
        Assert.Single(data.HabitatsWithAnimals);
        Assert.NotEqual(0, data[0, 0].animalID);
        Assert.Contains("Step Keep Animal", seen);
        Assert.NotNull(notDrawn);
        Assert.Empty(notDrawn);
        Assert.Contains("Step Collect Coins", seen);
        Assert.Contains("Step Upgrade Habitat", seen);
        // The kept animal's habitat starts at level 0; the tutorial's upgrade raised it once.
        Assert.Equal(1, data[0, 0].currentLevel);
        Assert.Equal("Step Goodbye", seen[^1]);
        Assert.False(c.m_Highlight!.IsShown);
        Assert.False(ZooMenu.IsAnyOpen);
        Assert.True(TutorialGate.GesturesAllowed);
    }

    [Fact]
    public void RestartingAfterTheAnimalWasKeptResumesAtTheArrivalCheckpoint()
    {
        int checkpoint;
        using (var host = Start())
        {
            var c = Controller;
            var data = GamePlayer.PlayerDataSource.Data;
            Assert.True(host.RunUntil(() => c.IsStarted && c.CurrentStep.IsRunning, 5f));
            for (int i = 0; i < 400 && c.CurrentStep.GameObject.Name != "Step Animal Arrives"; i++) PlayStep(host, c);
            Assert.Equal("Step Animal Arrives", c.CurrentStep.GameObject.Name);
            checkpoint = c.CurrentStepIndex;
            Assert.Equal(checkpoint, data.TutorialStep);
            Assert.Single(data.HabitatsWithAnimals);
            // The player reads a little, then the process ends (quitting saves the record).
            host.RunFor(1.5f);
        }
        using (var host = Start())
        {
            var c = Controller;
            var data = GamePlayer.PlayerDataSource.Data;
            Assert.Equal(checkpoint, data.TutorialStep);
            Assert.True(host.RunUntil(() => c.IsStarted && c.CurrentStep.IsRunning, 5f));
            Assert.True(checkpoint == c.CurrentStepIndex, $"resumed at {c.CurrentStepIndex} ({c.CurrentStep.GameObject.Name}), expected {checkpoint}");
            for (int i = 0; i < 300 && !data.TutorialFinished; i++) PlayStep(host, c);
            Assert.True(data.TutorialFinished);
            Assert.Single(data.HabitatsWithAnimals);
        }
    }

    /// <summary>
    /// The player quits at any moment of the tutorial (at the start of a step, or a moment into it) and starts
    /// again on the same data folder: the resumed tutorial still reaches its end, with the one tutorial rescue
    /// charged once and its animal kept once.
    /// </summary>
    [Theory]
    [MemberData(nameof(QuitPoints))]
    public void QuittingAtAnyStepAndStartingAgainNeverLocksTheTutorialNorChargesTheRescueTwice(int quitStep, float intoStep)
    {
        double startCoins;
        string quitAt;
        using (var host = Start())
        {
            var c = Controller;
            var data = GamePlayer.PlayerDataSource.Data;
            startCoins = data.Coins;
            Assert.True(host.RunUntil(() => c.IsStarted && c.CurrentStep.IsRunning, 5f));
            if (quitStep == KeptBeforeItsCheckpoint)
            {
                // A record saved with the animal kept but the checkpoint before the rescue (the process ended
                // between the two writes).
                for (int i = 0; i < 400 && c.CurrentStep.GameObject.Name != "Step Animal Arrives"; i++) PlayStep(host, c);
                Assert.Single(data.HabitatsWithAnimals);
                data.TutorialStep = c.m_Steps.FindIndex(s => s.m_Checkpoint);
                Assert.Equal("Step Tap Empty Habitat", c.m_Steps[data.TutorialStep].GameObject.Name);
                quitAt = "the keep, saved with the checkpoint before the rescue";
            }
            else
            {
                for (int i = 0; i < 400 && !(c.CurrentStepIndex == quitStep && c.CurrentStep.IsRunning); i++) PlayStep(host, c);
                Assert.Equal(quitStep, c.CurrentStepIndex);
                quitAt = c.CurrentStep.GameObject.Name;
                host.RunFor(intoStep);
            }
        }
        using (var host = Start())
        {
            var c = Controller;
            var data = GamePlayer.PlayerDataSource.Data;
            double coinsAtArrival = double.NaN;
            var seen = new List<string>();
            Assert.True(host.RunUntil(() => c.IsStarted && (data.TutorialFinished || c.CurrentStep.IsRunning), 5f));
            for (int i = 0; i < 400 && !data.TutorialFinished; i++)
            {
                var name = c.CurrentStep.GameObject.Name;
                if (seen.Count == 0 || seen[^1] != name) seen.Add(name);
                if (name == "Step Animal Arrives" && double.IsNaN(coinsAtArrival)) coinsAtArrival = data.Coins;
                PlayStep(host, c);
            }
            _out.WriteLine($"quit at {quitAt} +{intoStep}s; resumed: {string.Join(" → ", seen)}");
            Assert.True(data.TutorialFinished, $"quit at {quitAt}: stuck at {(seen.Count > 0 ? seen[^1] : "?")}");
            Assert.Single(data.HabitatsWithAnimals);
            Assert.Equal(1, data.AllTimeRescues);
            var first = GamePlayer.Instance.AllContinents.First(k => k.Type == Continent.ContinentType.AMERICAS).GetGacha(1);
            // Until the animal arrives nothing earns coins: the wallet holds the start less one rescue price.
            if (!double.IsNaN(coinsAtArrival)) Assert.Equal(startCoins - first.Cost.Coin, coinsAtArrival);
        }
    }

    private const int KeptBeforeItsCheckpoint = -1;

    public static TheoryData<int, float> QuitPoints()
    {
        var points = new TheoryData<int, float> { { KeptBeforeItsCheckpoint, 0f } };
        var file = Path.Combine(AppContext.BaseDirectory, "content", TutorialContent.MainPath + ".json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        int steps = doc.RootElement.GetProperty("m_Steps").GetArrayLength();
        for (int s = 0; s < steps; s++)
        {
            points.Add(s, 0f);
            points.Add(s, 1f);
        }
        return points;
    }
}
