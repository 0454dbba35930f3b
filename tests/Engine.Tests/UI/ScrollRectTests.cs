/*
 * Drives a vertical scroll list with simulated pointer and wheel input and checks where its
 * content comes to rest. Make builds the list with a chosen movement type and inertia and settles
 * it, after which a test sends input, steps frames and reads the content's anchored Y. That Y is 0
 * at the top and 800 at the bottom, while the normalized position runs the other way, from 1 down
 * to 0. Spring and fling effects need time, so those tests run the host on after release before
 * asserting rest.
 */
using System.Numerics;
using Menagerie.Engine.UI;
using Xunit;

namespace Menagerie.Engine.Tests.UI;

public class ScrollRectTests
{
    // The fixture's scroll list: a 400 × 400 viewport at (100, 100) over 1200 of content, 800 to scroll.
    private static (ScrollRect scroll, RectTransform content) Make(HeadlessHost host, MovementType movement, bool inertia)
    {
        var made = UiFixture.Build(() =>
        {
            var list = UiFixture.ScrollList(UIBuilder.CreateCanvas("C").Transform);
            list.scroll.MovementType = movement;
            list.scroll.Inertia = inertia;
            return list;
        });
        // Input sent before the list is live wouldn't reach it, so settling belongs here rather
        // than in each test.
        UiFixture.Settle(host);
        return made;
    }

    /// <summary>
    /// The centre of the viewport, which spans 100 to 500 both ways, so a press here lands on the
    /// list.
    /// </summary>
    private static readonly Vector2 Mid = new(300, 300);

    [Fact]
    public void ClampedStopsAtBothEnds()
    {
        using var host = UiFixture.Host();
        var (scroll, content) = Make(host, MovementType.Clamped, inertia: false);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        host.Drag(Mid, Mid + new Vector2(0, 300), frames: 6);
        Assert.Equal(300, content.AnchoredPosition.Y, 1);
        // Starting from 300, a further 900 would reach 1200, but clamping stops it at 800. The
        // drag back covers 1600 and likewise stops at 0.
        host.Drag(Mid, Mid + new Vector2(0, 900), frames: 6);
        Assert.Equal(800, content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        host.Drag(Mid + new Vector2(0, 100), Mid - new Vector2(0, 1500), frames: 6);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);

        scroll.VerticalNormalizedPosition = 0.25f;
        // Normalized 0.25 is a quarter of the range up from the bottom: (1 - 0.25) × 800 = 600.
        Assert.Equal(600, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void ElasticPullStretchesLessThanTheFingerAndSpringsBack()
    {
        using var host = UiFixture.Host();
        var (_, content) = Make(host, MovementType.Elastic, inertia: false);
        // The gesture is spelled out instead of using Drag because the stretch has to be read
        // while the pointer is still down; release starts the spring back, which works even with
        // inertia off.
        host.PointerDown(Mid);
        host.Step();
        host.PointerMove(Mid - new Vector2(0, 200));
        host.Step();
        float pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -199, -20); // rubber band: moves, but less than the finger
        host.PointerUp();
        host.RunFor(1.5f);
        Assert.Equal(0, content.AnchoredPosition.Y, 0);
    }

    [Fact]
    public void InertiaCarriesAFlingOnThenComesToRest()
    {
        using var host = UiFixture.Host();
        var (scroll, content) = Make(host, MovementType.Elastic, inertia: true);
        host.Drag(Mid, Mid + new Vector2(0, 200), frames: 5); // 40 px a frame: 2400 units/s
        // Taken right after release, so movement beyond it can only come from inertia.
        float atRelease = content.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 500, $"velocity {scroll.Velocity.Y}");
        host.Step(10);
        Assert.True(content.AnchoredPosition.Y > atRelease + 50);

        host.RunFor(6f);
        // Velocity must reach exactly zero, not just fade, and the further 30 frames confirm that
        // the content no longer drifts.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        float rest = content.AnchoredPosition.Y;
        Assert.InRange(rest, 0, 800.5f);
        host.Step(30);
        Assert.Equal(rest, content.AnchoredPosition.Y);
    }

    [Fact]
    public void AFlingPastTheEndSettlesOnTheEdge()
    {
        using var host = UiFixture.Host();
        var (scroll, content) = Make(host, MovementType.Elastic, inertia: true);
        scroll.VerticalNormalizedPosition = 0.1f; // 720 up
        // The drag itself ends near 780, 20 short of the end, leaving the fling to carry the
        // content on to the edge.
        host.Drag(Mid, Mid + new Vector2(0, 60), frames: 2);
        host.RunFor(4f);
        Assert.Equal(800, content.AnchoredPosition.Y, 0);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void WheelScrollsTheListUnderThePointer()
    {
        using var host = UiFixture.Host();
        var (scroll, content) = Make(host, MovementType.Clamped, inertia: false);
        // The pointer is placed and a frame stepped first, because the wheel acts on whatever lies
        // under it.
        host.PointerMove(Mid);
        host.Step();
        host.Scroll(-2); // towards the user: move on down the list
        host.Step();
        Assert.Equal(2 * scroll.ScrollSensitivity, content.AnchoredPosition.Y, 1);
        host.PointerMove(new Vector2(900, 900)); // off the list: nothing scrolls
        host.Step();
        host.Scroll(-2);
        host.Step();
        Assert.Equal(2 * scroll.ScrollSensitivity, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void ContentShorterThanTheViewStaysPinnedToTheTop()
    {
        using var host = UiFixture.Host();
        var (scroll, content) = Make(host, MovementType.Elastic, inertia: true);
        // At 250 tall in a 400 viewport there is nothing to scroll. An elastic drag can still
        // displace the content, but either direction must return it to 0, the top, rather than to
        // the viewport's lower edge.
        content.SizeDelta = new Vector2(0, 250);
        host.Step();
        host.Drag(Mid, Mid + new Vector2(0, 120), frames: 4);
        Assert.True(content.AnchoredPosition.Y > 0);
        host.RunFor(2f);
        Assert.Equal(0, content.AnchoredPosition.Y, 0);
        host.Drag(Mid, Mid - new Vector2(0, 120), frames: 4);
        host.RunFor(2f);
        Assert.Equal(0, content.AnchoredPosition.Y, 0);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }
}
