/*
 * Exercises the tutorial system headlessly: chat bubbles that type out text, steps with start and
 * end triggers, the controllers that chain steps, and the highlight overlay that lets touches
 * through or holds them back. Each test builds a TutorialRig, which owns a zoo with its host and
 * player data, and shares one overlay and one set of chats among the steps it makes. Nothing
 * advances by itself: tests move time with Host.Step or Host.RunFor, feed taps, and then read
 * labels, flags and saved data. Steps must be configured before they are started, either directly
 * through StartStep or in list order by a controller.
 */
using System.Numerics;
using System.Reflection;
using BrindleStudios.Utils;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Game.Tests.Economy;
using Menagerie.Platform.Localization;
using qim.game.tutorial;
using Xunit;

namespace Menagerie.Game.Tests.Tutorial;

/// <summary>A zoo driver with the tutorial's overlay and chats, and helpers that make steps.</summary>
internal sealed class TutorialRig : IDisposable
{
    /// <summary>
    /// Owned by the rig and disposed with it. Host and Data are read through this property, so
    /// neither is usable before the constructor has assigned it.
    /// </summary>
    public EconomyZoo Zoo { get; }
    public HeadlessHost Host => Zoo.Host;
    public PlayerData Data => Zoo.Data;
    public UIHighlight Highlight { get; }
    public TutorialChats Chats { get; }
    /// <summary>
    /// The bottom bubble, which is the one Label reads. A test that plays a message at another
    /// position must read that chat's own label instead.
    /// </summary>
    public TutorialChat Chat { get; }

    public static readonly Vector2 Middle = new(540, 960);

    /// <summary>
    /// The zoo comes first because Data and Host are reached through it, and the finished flag is
    /// written before any tutorial object exists. The overlay and chats share one canvas, and one
    /// frame runs before a test gets the rig.
    /// </summary>
    public TutorialRig(bool tutorialFinished = false)
    {
        Zoo = new EconomyZoo();
        Data.TutorialFinished = tutorialFinished;
        var canvas = UIBuilder.CreateCanvas("Tutorial Interface", TutorialSceneBuilder.SortingOrder);
        Highlight = TutorialSceneBuilder.BuildHighlight(canvas.Transform, out _);
        Chats = TutorialSceneBuilder.BuildChats(canvas.Transform);
        Chat = Chats.m_Chats[(int)TutorialChat.ChatPosition.BOTTOM];
        // Text is fast and the skip delay short so that most tests need not wait for either. Tests
        // that must catch a message halfway lower m_TextSpeed to 5 or 10 after construction, and
        // the skip delay test raises its own limit to 1000 ms.
        foreach (var c in Chats.m_Chats)
        {
            c.m_TextSpeed = 60f;
            c.m_DelayBeforeSkipMs = 100f;
        }
        Host.Step();
    }

    /// <summary>
    /// With the defaults a step starts when its predecessor finishes and ends on a finger down, so
    /// a chain of default steps moves on by one for each Tap. The step stays idle until StartStep
    /// is called or a controller reaches it, which leaves the caller time to set targets and
    /// messages.
    /// </summary>
    public TutorialStep Step(string name, TutorialStep.StartTriggerType start = TutorialStep.StartTriggerType.LAST_STEP_FINISH,
        TutorialStep.EndTriggerType end = TutorialStep.EndTriggerType.FINGER_DOWN, bool checkpoint = false, Transform? parent = null)
    {
        var step = new GameObject(name, parent).AddComponent<TutorialStep>();
        step.m_StartTrigger = start;
        step.m_EndTrigger = end;
        step.m_Checkpoint = checkpoint;
        step.m_Highlight = Highlight;
        return step;
    }

    /// <summary>
    /// The order of the arguments is the playing order, and a position in this list is what
    /// CurrentStepIndex and the stored TutorialStep refer to. The controller is only assembled
    /// here: tests run a few frames and then call StartTutorial themselves.
    /// </summary>
    public TutorialController Controller(params TutorialStep[] steps)
    {
        var c = new GameObject("Tutorial Controller").AddComponent<TutorialController>();
        c.m_Steps.AddRange(steps);
        c.m_Chats = Chats;
        c.m_Highlight = Highlight;
        return c;
    }

    /// <summary>Touch 0 down for one frame, then up for one frame.</summary>
    public void Tap(Vector2? at = null) => Host.Tap(at ?? new Vector2(5, 5));

    /// <summary>
    /// The raw label text with its markup, so while a message is typing it also holds the letters
    /// that are laid out but still hidden.
    /// </summary>
    public string Label => Chat.m_Label!.Value;

    public void Dispose()
    {
        Zoo.Dispose();
    }
}

/// <summary>Typing out chat messages, skipping them and waiting for the tap.</summary>
public sealed class TutorialChatTests
{
    /// <summary>
    /// These two enclose the part of a message that has not been typed yet. The expected labels are
    /// built from the chat's own constants, so a change of that markup does not break the tests.
    /// </summary>
    private const string Hidden = TutorialChat.HiddenOpen;
    private const string HiddenEnd = TutorialChat.HiddenClose;

    /// <summary>
    /// Follows one message through its intermediate labels. The message has 10 plain letters and
    /// spaces, with the bold word at plain positions 3 to 6, so a label cut inside that word needs
    /// a temporary closing tag to stay well formed.
    /// </summary>
    [Fact]
    public void ABoldWordTypesOutWithItsTagsAroundTheVisibleLettersAndEndsAsWritten()
    {
        using var rig = new TutorialRig();
        const string message = "Hi <b>big</b> zoo";
        rig.Chat.GameObject.SetActive(true);
        var typing = rig.Chat.StartSequence(rig.Chat.Type(message));
        var seen = new List<string>();
        // The limit of 120 frames makes a sequence that never ends fail on the IsFinished check
        // instead of hanging the run. A label is stored only when it differs from the last one, so
        // the list holds the distinct typing states in order.
        for (int i = 0; i < 120 && !typing.IsFinished; i++)
        {
            rig.Host.Step();
            if (seen.Count == 0 || seen[^1] != rig.Label) seen.Add(rig.Label);
        }
        Assert.True(typing.IsFinished);
        // Letter by letter, the rest laid out invisible.
        Assert.Contains("Hi" + Hidden + " big zoo" + HiddenEnd, seen);
        // Part of the bold word: the opening tag before it, a closing tag right after the visible letters.
        Assert.Contains("Hi <b>b</b>" + Hidden + "ig zoo" + HiddenEnd, seen);
        Assert.Contains("Hi <b>bi</b>" + Hidden + "g zoo" + HiddenEnd, seen);
        // Past the bold word: its own closing tag, nothing appended.
        Assert.Contains("Hi <b>big</b> " + Hidden + "zoo" + HiddenEnd, seen);
        Assert.DoesNotContain(seen, s => s.Contains("</b></b>"));
        Assert.Equal(message, rig.Label);
    }

    /// <summary>
    /// Indices count letters of the plain text, not of the marked-up one. In "Go and see" the first
    /// bold word covers 0 up to 2 and the second 7 up to 10, so a closing tag's index is one past
    /// its last letter and can equal the length of the text.
    /// </summary>
    [Fact]
    public void StrippingRecordsEachTagAtItsPlaceInThePlainText()
    {
        var tags = new List<CharacterIndex>();
        var plain = TutorialChat.StripBold("<b>Go</b> and <b>see</b>", tags);
        Assert.Equal("Go and see", plain);
        Assert.Equal([(0, "<b>"), (2, "</b>"), (7, "<b>"), (10, "</b>")], tags.Select(t => (t.m_Index, t.m_Character)));
    }

    /// <summary>
    /// A message takes two taps when the first one comes during typing: that tap completes the text
    /// and raises SkippedText, and only another tap moves on. The speed of 5 keeps the 13-character
    /// message unfinished after 0.4 seconds, while the 100 ms skip delay has already passed.
    /// </summary>
    [Fact]
    public void ASkippedMessageShowsAtOnceAndStillWaitsForATap()
    {
        using var rig = new TutorialRig();
        rig.Chat.m_TextSpeed = 5f;
        var play = rig.Chats.Play(TutorialChat.ChatPosition.BOTTOM, [new LocalizedString("first message"), new LocalizedString("second")]);
        int skipped = 0;
        // The event is static and would keep calling this handler after the test, so the finally
        // block removes it even when an assertion fails. Count is a local function so that the
        // same handler can be added and removed.
        TutorialChat.SkippedText += Count;
        try
        {
            rig.Host.RunFor(0.4f);
            Assert.NotEqual("first message", rig.Label);
            rig.Tap();
            rig.Host.Step(2);
            Assert.Equal(1, skipped);
            Assert.Equal("first message", rig.Label);
            Assert.True(rig.Chats.IsShowingFullMessage);

            // No tap: the first message stays.
            rig.Host.RunFor(2f);
            Assert.Equal("first message", rig.Label);
            Assert.True(rig.Chats.IsShowingFullMessage);
            Assert.False(play.IsFinished);

            rig.Tap();
            rig.Host.Step(3);
            Assert.False(rig.Chats.IsShowingFullMessage);
            // The second message has begun but is not complete: its first letter stands in front
            // of the hidden markup, and the rest is still inside it.
            Assert.StartsWith("s", rig.Label);
            Assert.Contains(Hidden, rig.Label);
            Assert.DoesNotContain("first", rig.Label);
        }
        finally
        {
            TutorialChat.SkippedText -= Count;
        }

        void Count() => skipped++;
    }

    /// <summary>
    /// The first tap comes after about 0.3 seconds, inside the 1000 ms delay, and must leave the
    /// message typing. Another second brings the chat past the delay, and the same kind of tap then
    /// completes the text.
    /// </summary>
    [Fact]
    public void ATapInsideTheSkipDelayDoesNotSkip()
    {
        using var rig = new TutorialRig();
        rig.Chat.m_TextSpeed = 5f;
        rig.Chat.m_DelayBeforeSkipMs = 1000f;
        rig.Chats.Play(TutorialChat.ChatPosition.BOTTOM, [new LocalizedString("a long message")]);
        rig.Host.RunFor(0.3f);
        rig.Tap();
        rig.Host.Step(2);
        Assert.False(rig.Chats.IsShowingFullMessage);
        Assert.NotEqual("a long message", rig.Label);
        Assert.True(rig.Chat.IsTyping);
        // After the delay a tap does skip.
        rig.Host.RunFor(1f);
        rig.Tap();
        rig.Host.Step(2);
        Assert.Equal("a long message", rig.Label);
        Assert.True(rig.Chats.IsShowingFullMessage);
    }

    /// <summary>
    /// Show returns the bubble it activated and records it as m_ActiveChat. Exactly one bubble may
    /// be active at a time, otherwise messages of two positions would overlap on screen.
    /// </summary>
    [Fact]
    public void ShowingAPositionActivatesOnlyItsBubble()
    {
        using var rig = new TutorialRig();
        var top = rig.Chats.Show(TutorialChat.ChatPosition.TOP);
        Assert.Equal(TutorialChat.ChatPosition.TOP, top!.m_Position);
        Assert.Equal(top, rig.Chats.m_ActiveChat);
        Assert.Single(rig.Chats.m_Chats, c => c.GameObject.ActiveSelf);
        rig.Chats.HideAll();
        Assert.DoesNotContain(rig.Chats.m_Chats, c => c.GameObject.ActiveSelf);
    }
}

/// <summary>Steps, their triggers and the main tutorial's driver.</summary>
public sealed class TutorialStepTests
{
    /// <summary>
    /// Raises the building's private static collect event by reflection, so no habitat has to be
    /// filled and collected. The field is found by its name: renaming it makes GetField return null
    /// and this helper throw. With no subscribers the call does nothing.
    /// </summary>
    private static void RaiseAnyCollected()
    {
        var field = typeof(InteractiveBuilding).GetField("s_OnAnyCollectedEvent", BindingFlags.Static | BindingFlags.NonPublic)!;
        ((ScopedEvent<Action>)field.GetValue(null)!).Handlers?.Invoke();
    }

    /// <summary>
    /// Takes the values from the enum itself, so a newly added trigger is tested at once. It will
    /// then need its own firing code in the second switch below, and a target in the first one if
    /// it depends on an object.
    /// </summary>
    public static TheoryData<TutorialStep.EndTriggerType> EndTriggers() => new(Enum.GetValues<TutorialStep.EndTriggerType>());

    /// <summary>
    /// Runs each trigger through the same phases: arrange its target, start the step, check that
    /// idling and unrelated taps do not end it, fire the trigger, then fire others again to prove
    /// that the step finishes exactly once.
    /// </summary>
    [Theory]
    [MemberData(nameof(EndTriggers))]
    public void EachEndTriggerEndsItsStepAndOnlyWhenItsConditionHolds(TutorialStep.EndTriggerType type)
    {
        using var rig = new TutorialRig();
        var step = rig.Step("Step", TutorialStep.StartTriggerType.NONE, type);
        var target = new GameObject("Target");
        var button = UIBuilder.CreateButton("Button", UIBuilder.CreateCanvas("Game", 0).Transform, new Vector2(100, 100), "B");
        var focus = UIBuilder.CreateRect("Focus Object", button.Transform.Parent!, new Vector2(80, 80));
        int finished = 0, custom = 0;
        step.OnFinish += () => finished++;
        switch (type)
        {
            case TutorialStep.EndTriggerType.MESSAGES_END:
                step.m_HasChat = true;
                step.m_Messages = [new LocalizedString("hello")];
                break;
            case TutorialStep.EndTriggerType.FOCUS: step.m_HighlightObject = focus; break;
            // The target starts in the opposite state to the one awaited. If it already matched,
            // the step could end at once and the idle check below would fail.
            case TutorialStep.EndTriggerType.OBJECT_ACTIVE: target.SetActive(false); step.m_EndTriggerObjectActive = target; break;
            case TutorialStep.EndTriggerType.OBJECT_INACTIVE: step.m_EndTriggerObjectInactive = target; break;
            case TutorialStep.EndTriggerType.BUTTON_CLICKED: step.m_EndTriggerButtonClick = button; break;
        }
        rig.Host.Step();
        step.StartStep(() => custom++);
        // FOCUS needs no input, so its step may already be over when StartStep returns. It is
        // therefore left out of this check and of the idle phase, and has no case in the second
        // switch, but it must still have finished once by the end.
        Assert.True(step.IsRunning || type == TutorialStep.EndTriggerType.FOCUS);
        if (type != TutorialStep.EndTriggerType.FOCUS)
        {
            // Nothing happens by itself.
            rig.Host.RunFor(0.5f);
            Assert.Equal(0, finished);
            // These three are left out because a tap is what ends them. For MESSAGES_END the short
            // message has had half a second to type out, so the tap would count as its
            // confirmation.
            if (type != TutorialStep.EndTriggerType.FINGER_DOWN && type != TutorialStep.EndTriggerType.FINGER_UP && type != TutorialStep.EndTriggerType.MESSAGES_END)
            {
                // A tap alone does not end the step.
                rig.Tap();
                rig.Host.Step(2);
                Assert.Equal(0, finished);
            }
        }
        switch (type)
        {
            case TutorialStep.EndTriggerType.MESSAGES_END:
                rig.Host.RunFor(0.5f);
                rig.Tap();
                rig.Host.Step(2);
                break;
            case TutorialStep.EndTriggerType.OBJECT_ACTIVE: target.SetActive(true); rig.Host.Step(); break;
            case TutorialStep.EndTriggerType.OBJECT_INACTIVE: target.SetActive(false); rig.Host.Step(); break;
            case TutorialStep.EndTriggerType.BUTTON_CLICKED: button.OnClick.Invoke(); break;
            case TutorialStep.EndTriggerType.HABITAT_COLLECTED: RaiseAnyCollected(); break;
            // The count is checked while the finger is still down, which tells this trigger apart
            // from FINGER_UP. That case holds the finger for three frames and expects nothing
            // until the release.
            case TutorialStep.EndTriggerType.FINGER_DOWN:
                rig.Host.PointerDown(new Vector2(5, 5));
                rig.Host.Step();
                Assert.Equal(1, finished);
                rig.Host.PointerUp();
                rig.Host.Step();
                break;
            case TutorialStep.EndTriggerType.FINGER_UP:
                rig.Host.PointerDown(new Vector2(5, 5));
                rig.Host.Step(3);
                Assert.Equal(0, finished);
                rig.Host.PointerUp();
                rig.Host.Step();
                break;
            // Invoking the step's own delegate both finishes the step and runs the callback that
            // was given to StartStep, so each counter must read 1.
            case TutorialStep.EndTriggerType.CUSTOM:
                step.CustomEndTrigger!.Invoke();
                Assert.Equal(1, custom);
                break;
        }
        Assert.Equal(1, finished);
        Assert.False(step.IsRunning);
        Assert.False(rig.Highlight.IsShown);
        // The trigger is disarmed: it does not finish the step again.
        button.OnClick.Invoke();
        RaiseAnyCollected();
        rig.Tap();
        rig.Host.Step(2);
        Assert.Equal(1, finished);
        // The delegate is cleared when the step ends, so code that wants to end a step through it
        // has to fetch it while the step runs.
        Assert.Null(step.CustomEndTrigger);
    }

    /// <summary>
    /// Both steps write to the same bubble, so a message sequence that outlived its step would
    /// overwrite the next step's text. The counter goes up on StartedTalking and down on
    /// StoppedTalking; zero after the interruption shows that the cut-off message still reported
    /// its stop.
    /// </summary>
    [Fact]
    public void AStepEndedWhileItsMessageTypesStopsItsMessagesSoTheNextStepOwnsTheBubble()
    {
        using var rig = new TutorialRig();
        rig.Chat.m_TextSpeed = 10f;
        var a = rig.Step("A", TutorialStep.StartTriggerType.NONE, TutorialStep.EndTriggerType.CUSTOM);
        a.m_HasChat = true;
        a.m_Messages = [new LocalizedString("an old and rather long message"), new LocalizedString("old second")];
        var b = rig.Step("B", TutorialStep.StartTriggerType.NONE, TutorialStep.EndTriggerType.MESSAGES_END);
        b.m_HasChat = true;
        b.m_Messages = [new LocalizedString("new")];
        int talking = 0;
        TutorialChat.StartedTalking += Up;
        TutorialChat.StoppedTalking += Down;
        try
        {
            a.StartStep();
            rig.Host.RunFor(0.3f);
            Assert.True(rig.Chat.IsTyping);
            a.CustomEndTrigger!.Invoke();
            Assert.False(rig.Chat.IsTyping);
            Assert.Equal(0, talking);
            b.StartStep();
            rig.Host.RunFor(1f);
            Assert.Equal("new", rig.Label);
            // Three more seconds give a leftover sequence of step A time to write again. Its
            // 30-character message was interrupted after 0.3 seconds and a second one was queued
            // behind it.
            rig.Host.RunFor(3f);
            // Nothing of the first step's messages comes back.
            Assert.Equal("new", rig.Label);
            Assert.True(rig.Chats.IsShowingFullMessage);
        }
        finally
        {
            TutorialChat.StartedTalking -= Up;
            TutorialChat.StoppedTalking -= Down;
        }

        void Up() => talking++;
        void Down() => talking--;
    }

    /// <summary>
    /// No frame is run between the click and the checks, so the handover must happen inside the
    /// click's own call. Waiting for a later frame would leave a gap in which no step is running.
    /// </summary>
    [Fact]
    public void ALastStepFinishStepStartsInTheSameMomentItsPredecessorEnds()
    {
        using var rig = new TutorialRig();
        var first = rig.Step("First", end: TutorialStep.EndTriggerType.BUTTON_CLICKED);
        var second = rig.Step("Second", end: TutorialStep.EndTriggerType.CUSTOM);
        var button = UIBuilder.CreateButton("Next", UIBuilder.CreateCanvas("Game", 0).Transform, new Vector2(100, 100), "Next");
        first.m_EndTriggerButtonClick = button;
        var controller = rig.Controller(first, second);
        rig.Host.Step(2);
        controller.StartTutorial();
        Assert.True(first.IsRunning);
        Assert.False(second.IsRunning);
        long frame = Time.FrameCount;
        button.OnClick.Invoke();
        Assert.Equal(frame, Time.FrameCount);
        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning);
        Assert.Equal(1, controller.CurrentStepIndex);
    }

    [Fact]
    public void ANewPlayerStartsTheTutorialAndFinishingTheLastStepCompletesIt()
    {
        using var rig = new TutorialRig();
        var a = rig.Step("A");
        var b = rig.Step("B");
        var controller = rig.Controller(a, b);
        int completed = 0;
        TutorialController.OnCompleted += () => completed++;
        rig.Host.Step(2);
        controller.StartTutorial();
        Assert.True(a.IsRunning);
        Assert.False(TutorialController.IsCompleted);
        rig.Tap();
        Assert.True(b.IsRunning);
        Assert.False(rig.Data.TutorialFinished);
        rig.Tap();
        Assert.True(rig.Data.TutorialFinished);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Either sign of progress is enough by itself: an occupied habitat with no rebirths, or one
    /// rebirth with an empty zoo. No step runs, yet the finished flag is set and OnCompleted is
    /// raised once, so listeners hear of it as they would after a played tutorial.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void AtStepZeroAPlayerWithProgressIsMarkedFinishedWithoutSeeingIt(bool populated, int reborns)
    {
        using var rig = new TutorialRig();
        if (populated) rig.Zoo.Occupy(0, 0, rig.Zoo.Animals[0]);
        rig.Data.RebornCount = reborns;
        var a = rig.Step("A");
        var controller = rig.Controller(a, rig.Step("B"));
        int completed = 0;
        TutorialController.OnCompleted += () => completed++;
        rig.Host.Step(2);
        controller.StartTutorial();
        Assert.False(a.IsRunning);
        Assert.True(rig.Data.TutorialFinished);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// The counterpart of the case at step zero: with a stored step of 1 the occupied habitat no
    /// longer marks the tutorial finished, and play resumes at index 1.
    /// </summary>
    [Fact]
    public void APopulatedHabitatPastStepZeroResumesTheTutorial()
    {
        using var rig = new TutorialRig();
        rig.Zoo.Occupy(0, 0, rig.Zoo.Animals[0]);
        rig.Data.TutorialStep = 1;
        var b = rig.Step("B");
        var controller = rig.Controller(rig.Step("A"), b);
        rig.Host.Step(2);
        controller.StartTutorial();
        Assert.True(b.IsRunning);
        Assert.False(rig.Data.TutorialFinished);
    }

    /// <summary>
    /// Traces the stored step over three taps. Ending A leaves it at 0 because B is no checkpoint,
    /// ending B stores 2 because C is one, and ending C moves the controller to index 3 while the
    /// stored value stays 2. A player who quits during D therefore resumes at C.
    /// </summary>
    [Fact]
    public void ACheckpointIsStoredWhenItsPredecessorEndsAndARestartResumesThere()
    {
        var data = default(PlayerData);
        using (var rig = new TutorialRig())
        {
            data = rig.Data;
            var controller = rig.Controller(rig.Step("A"), rig.Step("B"), rig.Step("C", checkpoint: true), rig.Step("D"));
            rig.Host.Step(2);
            controller.StartTutorial();
            rig.Tap();
            Assert.Equal(0, data.TutorialStep);
            rig.Tap();
            Assert.Equal(2, data.TutorialStep);
            rig.Tap();
            // Passing a step that is no checkpoint keeps the stored one.
            Assert.Equal(2, data.TutorialStep);
            Assert.Equal(3, controller.CurrentStepIndex);
        }
        // The player data is kept past its rig and written out as JSON, which stands for closing
        // the game. The second rig has new step objects, and the save must be loaded into it
        // before StartTutorial, which reads the stored step.
        var saved = JsonRecord.ToJson(data);

        using (var rig = new TutorialRig())
        {
            JsonRecord.FromJsonOverwrite(saved, rig.Data);
            var steps = new[] { rig.Step("A"), rig.Step("B"), rig.Step("C", checkpoint: true), rig.Step("D") };
            var controller = rig.Controller(steps);
            rig.Host.Step(2);
            controller.StartTutorial();
            Assert.Equal(2, controller.CurrentStepIndex);
            Assert.True(steps[2].IsRunning);
            Assert.False(steps[0].IsRunning);
        }
    }

    /// <summary>
    /// Ending A makes B the next step but does not start it. Five frames with the panel inactive
    /// show that B keeps waiting, and activating the panel starts it within two frames.
    /// </summary>
    [Fact]
    public void AnObjectTriggeredStepWaitsForItsObject()
    {
        using var rig = new TutorialRig();
        var target = new GameObject("Panel");
        target.SetActive(false);
        var a = rig.Step("A");
        var b = rig.Step("B", TutorialStep.StartTriggerType.OBJECT_ACTIVE);
        b.m_StartTriggerObjectActive = target;
        var controller = rig.Controller(a, b);
        rig.Host.Step(2);
        controller.StartTutorial();
        rig.Tap();
        rig.Host.Step(5);
        Assert.False(b.IsRunning);
        target.SetActive(true);
        rig.Host.Step(2);
        Assert.True(b.IsRunning);
    }

    /// <summary>
    /// The end of the arrival is raised by hand on the player, so no animation has to play. B
    /// starts within that call, without a frame in between.
    /// </summary>
    [Fact]
    public void AnAbductStepStartsWhenTheArrivalAnimationEnds()
    {
        using var rig = new TutorialRig();
        var a = rig.Step("A");
        var b = rig.Step("B", TutorialStep.StartTriggerType.ANIMAL_ABDUCT);
        var controller = rig.Controller(a, b);
        rig.Host.Step(2);
        controller.StartTutorial();
        rig.Tap();
        Assert.False(b.IsRunning);
        rig.Zoo.Player.RaiseAnimalAcquiredAnimationFinished();
        Assert.True(b.IsRunning);
        // Started once: a second arrival does not restart it.
        b.FinishStep();
        rig.Zoo.Player.RaiseAnimalAcquiredAnimationFinished();
        Assert.False(b.IsRunning);
    }

    [Fact]
    public void ADriverNeverAskedAboutNotificationsSchedulesTheFirstOnesOnceWhenTheTutorialCompletes()
    {
        using var rig = new TutorialRig();
        // The log line is the only trace this test looks at, so the text must match the one
        // GamePlayer writes letter for letter.
        const string line = "GamePlayer: tutorial completed, scheduling the first notifications";
        Assert.False(rig.Data.HasAskedForNotificationPermission);
        Assert.False(rig.Host.Logged(line));
        TutorialController.IsCompleted = true;
        Assert.Equal(1, rig.Host.CountLogged(line));
        // The subscription was dropped with the first completion.
        TutorialController.IsCompleted = true;
        Assert.Equal(1, rig.Host.CountLogged(line));
    }

    /// <summary>
    /// The main tutorial is marked finished and StartTutorial is never called: the side tutorial
    /// starts from the frame updates once its object becomes active. Its IsCompleted is backed by
    /// the saved alias list, so setting it to true twice leaves one entry and setting it to false
    /// removes the entry.
    /// </summary>
    [Fact]
    public void ASideTutorialStoresItsAliasOnceWhenDone()
    {
        using var rig = new TutorialRig(tutorialFinished: true);
        var side = new GameObject("Side").AddComponent<TutorialCustomTrigger>();
        side.m_Alias = "Merge";
        var only = rig.Step("Only", TutorialStep.StartTriggerType.OBJECT_ACTIVE);
        var target = new GameObject("Hologram");
        target.SetActive(false);
        only.m_StartTriggerObjectActive = target;
        side.m_Steps.Add(only);
        var controller = rig.Controller(rig.Step("Main"));
        controller.m_TutorialsCustomTrigger.Add(side);
        rig.Host.Step(2);
        target.SetActive(true);
        rig.Host.Step(2);
        Assert.True(only.IsRunning);
        rig.Tap();
        Assert.True(side.IsCompleted);
        side.IsCompleted = true;
        Assert.Equal(["Merge"], rig.Data.CustomTutorialsCompleted);
        side.IsCompleted = false;
        Assert.Empty(rig.Data.CustomTutorialsCompleted);
    }

    /// <summary>
    /// Each PlayNext call plays one group and then stops until the next call. The index counts
    /// groups, not steps, so the two taps that end Hello and Look move it only from 0 to 1.
    /// </summary>
    [Fact]
    public void AManualTutorialPlaysGroupByGroupAndLogsItsEnd()
    {
        using var rig = new TutorialRig();
        var manual = new GameObject("Race Tutorial").AddComponent<TutorialControllerManualTrigger>();
        manual.m_Alias = "Race";
        TutorialStepGroup Group(params TutorialStep[] steps)
        {
            var g = new GameObject("Group").AddComponent<TutorialStepGroup>();
            g.m_Steps = steps;
            return g;
        }
        var jump = rig.Step("Jump", end: TutorialStep.EndTriggerType.CUSTOM);
        manual.m_Steps = [Group(rig.Step("Hello"), rig.Step("Look")), Group(jump)];
        rig.Host.Step(2);
        int finished = 0, jumped = 0;
        var first = manual.PlayNext(null, () => finished++);
        rig.Host.Step();
        Assert.False(manual.IsCurrentStepFinished);
        rig.Tap();
        rig.Tap();
        rig.Host.Step(2);
        Assert.True(first.IsFinished);
        Assert.Equal(1, finished);
        Assert.Equal(1, manual.CurrentStepIndex);
        Assert.False(manual.IsCompleted);

        // The first callback answers the step's custom trigger and the second the end of the
        // group. The finish counter is shared by both calls, so it reaches 2 here, and the
        // tutorial completes because this was the last group.
        manual.PlayNext(() => jumped++, () => finished++);
        rig.Host.Step();
        jump.CustomEndTrigger!.Invoke();
        rig.Host.Step(2);
        Assert.Equal(1, jumped);
        Assert.Equal(2, finished);
        Assert.True(manual.IsCompleted);
        Assert.True(rig.Host.Logged(TutorialControllerManualTrigger.FinishedLog));
    }
}

/// <summary>The overlay: where touches get through, its focus and fade.</summary>
public sealed class TutorialOverlayTests
{
    /// <summary>
    /// The two flags say whether a tap inside and a tap outside the window reaches the game. The
    /// button fills the whole game canvas, so a missing click can only mean that the overlay held
    /// the tap back.
    /// </summary>
    [Theory]
    [InlineData(InvertedMask.MaskInteractionMode.INVERTED, true, false)]
    [InlineData(InvertedMask.MaskInteractionMode.NORMAL, false, true)]
    [InlineData(InvertedMask.MaskInteractionMode.FULL, true, true)]
    [InlineData(InvertedMask.MaskInteractionMode.NONE, false, false)]
    public void TouchesReachTheGameOnlyWhereTheModeLetsThemThrough(InvertedMask.MaskInteractionMode mode, bool insideReaches, bool outsideReaches)
    {
        using var rig = new TutorialRig();
        var game = UIBuilder.CreateCanvas("Game", 0);
        var button = UIBuilder.CreateButton("Everything", game.Transform, new Vector2(1080, 1920), "");
        ((RectTransform)button.Transform).Stretch();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        rig.Highlight.Show();
        rig.Highlight.ChangeInteractionMode(mode);
        // The position is the window's centre, so this window covers x from 200 to 400 and y from
        // 440 to 560. The tap at (350, 530) is inside, (800, 1500) is far outside, and x = 405 is
        // 5 past the right edge.
        rig.Highlight.Focus(new Vector2(300, 500), new Vector2(200, 120), 0f);
        rig.Host.Step();

        rig.Host.Tap(new Vector2(350, 530));
        Assert.Equal(insideReaches ? 1 : 0, clicks);
        rig.Host.Tap(new Vector2(800, 1500));
        Assert.Equal((insideReaches ? 1 : 0) + (outsideReaches ? 1 : 0), clicks);
        // Just past the window's edge counts as outside.
        rig.Host.Tap(new Vector2(300 + 105, 500));
        Assert.Equal((insideReaches ? 1 : 0) + (outsideReaches ? 2 : 0), clicks);
    }

    /// <summary>
    /// Halfway through the one-second flight from (100, 100) to (300, 500) the window should be
    /// near (200, 300); the margin of 20 allows for whole frames. The callback must wait for the
    /// end, where the position has to equal the target exactly and not merely come close.
    /// </summary>
    [Fact]
    public void AnAnimatedFocusFliesLinearlyAndEndsExactlyOnItsTarget()
    {
        using var rig = new TutorialRig();
        rig.Highlight.Show();
        rig.Highlight.Focus(new Vector2(100, 100), new Vector2(50, 50), 0f);
        bool done = false;
        rig.Highlight.Focus(new Vector2(300, 500), new Vector2(250, 150), 1f, 0f, null, () => done = true);
        rig.Host.RunFor(0.5f);
        var half = rig.Highlight.FocusPosition;
        Assert.InRange(half.X, 180f, 220f);
        Assert.InRange(half.Y, 280f, 320f);
        Assert.False(done);
        rig.Host.RunFor(0.6f);
        Assert.True(done);
        Assert.Equal(new Vector2(300, 500), rig.Highlight.FocusPosition);
        Assert.Equal(250f, rig.Highlight.FocusSize.X, 2);
        Assert.Equal(150f, rig.Highlight.FocusSize.Y, 2);
    }

    /// <summary>
    /// The second fade would take 2 seconds to reach 1 and is replaced after 0.5. Running another 2
    /// seconds goes past its planned end, so if it were still alive it would have overwritten the
    /// 0.3.
    /// </summary>
    [Fact]
    public void ANewFadeStopsTheRunningOne()
    {
        using var rig = new TutorialRig();
        rig.Highlight.ChangeBackgroundAlpha(0f, 0f);
        rig.Highlight.ChangeBackgroundAlpha(1f, 2f);
        rig.Host.RunFor(0.5f);
        rig.Highlight.ChangeBackgroundAlpha(0.3f, 0f);
        rig.Host.RunFor(2f);
        Assert.Equal(0.3f, rig.Highlight.BackgroundAlpha, 3);
    }

    /// <summary>
    /// Without a highlight object the offset is used as the window itself: x and y give its centre
    /// on the screen, width and height its size.
    /// </summary>
    [Fact]
    public void AFixedStepWithoutItsObjectFocusesTheOffsetRectangleAlone()
    {
        using var rig = new TutorialRig();
        var step = rig.Step("Offset only", TutorialStep.StartTriggerType.NONE, TutorialStep.EndTriggerType.CUSTOM);
        step.m_BlockInteraction = true;
        step.m_HighlightOffset = new Rect(400, 600, 120, 80);
        step.StartStep();
        Assert.True(rig.Highlight.IsShown);
        Assert.Equal(new Vector2(400, 600), rig.Highlight.FocusPosition);
        Assert.Equal(120f, rig.Highlight.FocusSize.X, 2);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void AWindowsMarginIsInInterfaceUnitsSoItKeepsItsLookAtAnyWindowSize(int width, int height)
    {
        using var rig = new TutorialRig();
        var screen = rig.Host.Context.Screen;
        (screen.Width, screen.Height) = (width, height);
        var target = UIBuilder.CreateImage("Target", UIBuilder.CreateCanvas("Game").Transform, new Vector2(300, 100), Color.White);
        rig.Host.Step();
        var step = rig.Step("Target", TutorialStep.StartTriggerType.NONE, TutorialStep.EndTriggerType.CUSTOM);
        step.m_BlockInteraction = true;
        step.m_HighlightObject = target.RectTransform;
        step.m_HighlightOffset = new Rect(0, 20, 40, 40);
        step.StartStep();
        // Interface units are scaled by the window's width over 1080. At 540 wide k is 0.5, so the
        // 300 wide target measures 150, the margin of 40 adds 20 for a window of 170, and the
        // shift of 20 becomes 10.
        float k = width / 1080f;
        var rect = target.RectTransform.ScreenRect;
        Assert.Equal(300f * k, rect.Width, 2);
        Assert.Equal(rect.Width + 40f * k, rig.Highlight.FocusSize.X, 2);
        Assert.Equal(rect.Height + 40f * k, rig.Highlight.FocusSize.Y, 2);
        Assert.Equal(rect.Center + new Vector2(0, 20f * k), rig.Highlight.FocusPosition);
    }

    /// <summary>
    /// The box is centred on (2, 3) with size 2, so its corners are (1, 2) and (3, 4). X is the
    /// right edge, and Y is the lower edge measured from the top of the screen, so the rectangle's
    /// position is its largest corner and callers must subtract the extent to reach the other one.
    /// </summary>
    [Fact]
    public void TheScreenRectangleOfABoxIsItsMaximumCornerAndExtentInTopDownCoordinates()
    {
        using var rig = new TutorialRig();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 10f;
        cam.Transform.Position = new Vector3(0, 0, -10);
        rig.Host.Step();
        var r = TutorialStep.GetBoundsScreenRect(new Bounds(new Vector3(2, 3, 0), new Vector3(2, 2, 2)));
        var lo = cam.WorldToScreenPoint(new Vector3(1, 2, 0));
        var hi = cam.WorldToScreenPoint(new Vector3(3, 4, 0));
        Assert.Equal(hi.X, r.X, 2);
        Assert.Equal(Screen.Height - lo.Y, r.Y, 2);
        Assert.Equal(hi.X - lo.X, r.Width, 2);
        Assert.Equal(hi.Y - lo.Y, r.Height, 2);
    }
}
