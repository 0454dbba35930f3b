/*
 * Feeds InputState one frame at a time and checks the button flags, touches and events it then
 * reports. Input arrives in two ways: queued button events that carry their own position, and the
 * plain held state and pointer position. When one button changes twice within a frame, the second
 * change waits in the queue for the next frame.
 */
using System.Numerics;
using Xunit;

namespace Menagerie.Engine.Tests.Hosting;

/// <summary>Mouse buttons as events: nothing that happened between two frames is lost, and the order is kept.</summary>
public sealed class InputEventTests
{
    private static readonly Vector2 A = new(100, 200), B = new(400, 500);

    /// <summary>
    /// Feeding has to happen between BeginFrame and EndFeed; the results are read after this
    /// returns.
    /// </summary>
    private static InputState Frame(InputState input, Action<InputState> feed)
    {
        input.BeginFrame();
        feed(input);
        input.EndFeed();
        return input;
    }

    [Fact]
    public void APressAndReleaseInOneFrameArePressThisFrameAndReleaseTheNext()
    {
        var input = new InputState();
        Frame(input, i =>
        {
            // The pointer is already at B while both events carry A, so a touch reported at B
            // would show that the event's position was lost.
            i.SetMousePosition(B);
            i.QueueMouseButton(0, true, A);
            i.QueueMouseButton(0, false, A);
            // The held state already says released, but that must not swallow the press still to
            // be reported.
            i.SetMouseButton(0, false);
        });
        Assert.True(input.GetMouseButtonDown(0));
        Assert.False(input.GetMouseButtonUp(0));
        var began = Assert.Single(input.Touches);
        Assert.Equal((TouchPhase.Began, A), (began.Phase, began.Position));

        // The pointer moved on before the next frame: the release still ends where it happened.
        Frame(input, i => { i.SetMousePosition(B); i.SetMouseButton(0, false); });
        Assert.True(input.GetMouseButtonUp(0));
        Assert.False(input.GetMouseButtonDown(0));
        var ended = Assert.Single(input.Touches);
        Assert.Equal((TouchPhase.Ended, A), (ended.Phase, ended.Position));

        Frame(input, i => i.SetMouseButton(0, false));
        Assert.Empty(input.Touches);
        // The late release has been used up, so nothing remains to surface in a later frame.
        Assert.Equal(0, input.PendingMouseButtonEvents);
    }

    [Fact]
    public void AReleaseAndANewPressBunchedIntoOneFrameAreBothSeen()
    {
        var input = new InputState();
        Frame(input, i => i.SetMouseButton(0, true));
        Assert.Equal(TouchPhase.Began, input.Touches[0].Phase);
        Frame(input, i =>
        {
            // The button is held from the frame before, so the release at A is taken first and the
            // press at B waits one frame.
            i.QueueMouseButton(0, false, A);
            i.QueueMouseButton(0, true, B);
            i.SetMouseButton(0, true);
        });
        Assert.Equal((TouchPhase.Ended, A), (input.Touches[0].Phase, input.Touches[0].Position));
        // This feed adds no new change; the Began at B comes from the queue.
        Frame(input, i => i.SetMouseButton(0, true));
        Assert.Equal((TouchPhase.Began, B), (input.Touches[0].Phase, input.Touches[0].Position));
    }

    [Fact]
    public void TheHeldStateAgreeingWithTheEventsAddsNothingAndADifferentOneIsAnEvent()
    {
        var input = new InputState();
        // The event has already pressed button 1, so the matching state must not count as a second
        // press.
        Frame(input, i => { i.QueueMouseButton(1, true, A); i.SetMouseButton(1, true); });
        Assert.Single(input.MouseButtonEvents);
        Assert.True(input.GetMouseButton(1));
        // A host without events reports only the state; its change is an event at the pointer.
        Frame(input, i => { i.SetMousePosition(B); i.SetMouseButton(1, false); });
        Assert.Equal(new MouseButtonEvent(1, false, B), Assert.Single(input.MouseButtonEvents));
        Frame(input, i => i.SetMouseButton(1, false));
        Assert.Empty(input.MouseButtonEvents);
    }
}
