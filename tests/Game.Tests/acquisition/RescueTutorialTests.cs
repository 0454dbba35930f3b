/*
 * Plays the whole first-play tutorial as a player would and checks that the guide's chat bubble
 * never hides the part of the rescue screen it talks about. Each round of the loop looks at the
 * current step and either waits, taps a message on or, once the highlight has settled, measures
 * the bubble and taps the highlighted spot. Step names go into checkedSteps, and the final
 * comparison shows that all four rescue steps were really measured.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using qim.game.tutorial;
using Xunit;

namespace Menagerie.Game.Tests.Acquisition;

/// <summary>The guided first rescue as a new player sees it on the rescue screen.</summary>
public sealed class RescueTutorialTests : IDisposable
{
    private readonly GameSceneFixture _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void WhileTheGuideTalksAboutAPartOfTheRescueScreenItsBubbleLeavesThatPartAndItsRowInView()
    {
        var host = _scene.Start();
        host.LoadScene(GameplayScene.Name);
        host.Step(3);
        GameSceneFixture.CloseFirstPlayScreens();
        var c = EngineObject.FindFirstObjectOfType<TutorialController>()!;
        var data = GamePlayer.PlayerDataSource.Data;
        Assert.True(host.RunUntil(() => c.IsStarted && c.CurrentStep.IsRunning, 5f));

        var checkedSteps = new List<string>();
        // The limit of 400 rounds turns a stuck tutorial into a failed assertion instead of an
        // endless loop.
        for (int i = 0; i < 400 && !data.TutorialFinished && c.CurrentStepIndex < c.m_Steps.Count; i++)
        {
            var step = c.CurrentStep;
            int index = c.CurrentStepIndex;
            if (!step.IsRunning) { host.Step(); continue; }
            // Message steps ask for no particular target, so a tap on a fixed point moves them on.
            if (step.m_EndTrigger == TutorialStep.EndTriggerType.MESSAGES_END)
            {
                host.RunFor(0.4f);
                host.Tap(new Vector2(540, 300));
                continue;
            }
            var highlight = c.m_Highlight!;
            if (!(highlight.IsShown && highlight.BackgroundAlpha > 0.01f && highlight.FocusSize.X > 1f))
            {
                host.RunFor(0.2f);
                continue;
            }
            // The window has flown in and the panels have finished opening.
            host.RunFor(0.7f);
            // The step may have changed during the wait, in which case the target held here would
            // be out of date.
            if (c.CurrentStepIndex != index) continue;
            if (step.m_HighlightObject is { } target && IsOnRescueScreen(target) && !checkedSteps.Contains(step.GameObject.Name))
            {
                checkedSteps.Add(step.GameObject.Name);
                var bubble = (c.m_Chats ?? TutorialChats.Instance)!.m_Chats.Single(ch => ch.GameObject.ActiveInHierarchy);
                var covers = bubble.GetComponent<RectTransform>()!.ScreenRect;
                Assert.False(covers.Overlaps(target.ScreenRect), $"{step.GameObject.Name}: the bubble covers {target.GameObject.Name}");
                // The row the target sits in: the whole panel of tiles, saucers or payment buttons.
                if (Panel(target) is { } panel)
                    Assert.False(covers.Overlaps(panel.ScreenRect), $"{step.GameObject.Name}: the bubble covers the {panel.GameObject.Name}");
            }
            // Tapping the highlighted spot is what carries out the step and lets the tutorial go
            // on.
            host.Tap(highlight.FocusPosition);
            host.Step(2);
        }
        Assert.True(data.TutorialFinished);
        // Both the names and their order must match, so a skipped step fails here.
        Assert.Equal(["Step Choose Continent", "Step Choose Saucer", "Step Pay", "Step Keep Animal"], checkedSteps);
    }

    private static bool IsOnRescueScreen(Transform t)
    {
        for (var p = t; p != null; p = p.Parent) if (p.GameObject.Name == "Rescue Interface") return true;
        return false;
    }

    /// <summary>
    /// Returns the nearest object, starting with the target itself, whose name ends in " Panel", or
    /// null when there is none.
    /// </summary>
    private static RectTransform? Panel(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.GameObject.Name.EndsWith(" Panel", StringComparison.Ordinal) && p is RectTransform r) return r;
        return null;
    }
}
