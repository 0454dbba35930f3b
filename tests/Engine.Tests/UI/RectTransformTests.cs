/*
 * Checks how anchors, pivots, offsets and the canvas scale combine into the pixel rectangles a
 * RectTransform reports. The layout tests create a host first, build a small tree inside
 * UiFixture.Build, keep references to the parts in captured locals, then step the host before
 * reading ScreenRect. Expected values are worked out by hand in canvas units and multiplied by the
 * scale. The other two tests read their results straight after the writes, without stepping a
 * frame.
 */
using System.Numerics;
using Menagerie.Engine.UI;
using Xunit;

namespace Menagerie.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Compares edge by edge to two decimals, because scaled float arithmetic rarely lands on exact
    /// values.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.XMin, actual.XMin, 2);
        Assert.Equal(expected.YMin, actual.YMin, 2);
        Assert.Equal(expected.XMax, actual.XMax, 2);
        Assert.Equal(expected.YMax, actual.YMax, 2);
    }

    // Screen size, expected canvas scale (match 0.5: geometric mean of the width and height ratios).
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1080, 0.75f)]
    public void StretchedAndFixedAnchorsFollowTheScreen(int w, int h, float scale)
    {
        using var host = UiFixture.Host(w, h);
        RectTransform stretched = null!, topRight = null!, centreCorner = null!, nested = null!;
        UiFixture.Build(() =>
        {
            var canvas = UIBuilder.CreateCanvas("Canvas");
            stretched = UIBuilder.CreateStretched("Stretched", canvas.Transform, left: 10, bottom: 20, right: 30, top: 40);
            topRight = UIBuilder.CreateRect("TopRight", canvas.Transform, new Vector2(200, 100));
            // Anchors and pivot all sit at the upper right, so the rect's own upper-right corner
            // lies 50 left of and 60 below the canvas corner. With a size of 200 × 100 it spans cw
            // - 250 to cw - 50 across and ch - 160 to ch - 60 up.
            topRight.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-50, -60), new Vector2(200, 100));
            centreCorner = UIBuilder.CreateRect("Corner", canvas.Transform, new Vector2(100, 100));
            // With the pivot at its lower left, the rect grows right and up from the canvas centre
            // instead of straddling it.
            centreCorner.Pivot = Vector2.Zero;
            // A child centred in the stretched one, half its width, fixed height, pivot at its top.
            nested = UIBuilder.CreateRect("Nested", stretched, new Vector2(0, 50));
            nested.Set(new Vector2(0.25f, 0.5f), new Vector2(0.75f, 0.5f), new Vector2(0.5f, 1f), new Vector2(0, 10), new Vector2(0, 50));
            return canvas;
        });
        host.Step();

        // Dividing by the scale gives the canvas size that layout works in: a 1080 × 1080 screen
        // at 0.75 is a 1440 × 1440 canvas. Size is in these units, while ScreenRect is in pixels.
        float cw = w / scale, ch = h / scale; // canvas units
        Assert.Equal(cw, ((RectTransform)stretched.Parent!).Size.X, 1);
        AssertRect(Rect.MinMax(10 * scale, 20 * scale, (cw - 30) * scale, (ch - 40) * scale), stretched.ScreenRect);
        AssertRect(Rect.MinMax((cw - 250) * scale, (ch - 160) * scale, (cw - 50) * scale, (ch - 60) * scale), topRight.ScreenRect);
        AssertRect(Rect.MinMax(cw / 2 * scale, ch / 2 * scale, (cw / 2 + 100) * scale, (ch / 2 + 100) * scale), centreCorner.ScreenRect);

        // The stretched parent loses 10 + 30 in width and 20 + 40 in height. The nested rect takes
        // the middle half of that width, and its top is 10 above the parent's mid-height because
        // its pivot is on its upper edge.
        float innerW = cw - 40, innerH = ch - 60;
        float left = 10 + innerW * 0.25f, right = 10 + innerW * 0.75f;
        float top = 20 + innerH * 0.5f + 10;
        AssertRect(Rect.MinMax(left * scale, (top - 50) * scale, right * scale, top * scale), nested.ScreenRect);

        // Corners in the classic order: lower-left, upper-left, upper-right, lower-right.
        var c = topRight.GetWorldCorners();
        Assert.Equal((cw - 250) * scale, c[0].X, 2);
        Assert.Equal((ch - 60) * scale, c[1].Y, 2);
        Assert.Equal((cw - 50) * scale, c[2].X, 2);
        Assert.Equal((ch - 160) * scale, c[3].Y, 2);
    }

    [Fact]
    public void ResizingTheScreenKeepsAnchoredPositionsAndMovesRects()
    {
        using var host = UiFixture.Host(1080, 1920);
        RectTransform bottomBar = null!;
        UiFixture.Build(() =>
        {
            var canvas = UIBuilder.CreateCanvas("Canvas");
            bottomBar = UIBuilder.CreateRect("Bar", canvas.Transform);
            // Anchored along the whole bottom edge, so a size of -100 across means 100 less than
            // the canvas: 1080 - 100 = 980 wide, centred from 50 to 1030. The height of 200 is
            // absolute because both anchors share the same Y.
            bottomBar.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(-100, 200));
            return canvas;
        });
        host.Step();
        AssertRect(Rect.MinMax(50, 30, 1030, 230), bottomBar.ScreenRect);

        // Doubling both sides doubles the scale, so the pixel edges double while the anchored
        // position, held in canvas units, must stay as it was set.
        host.Context.Screen.Width = 2160;
        host.Context.Screen.Height = 3840;
        host.Step();
        Assert.Equal(new Vector2(0, 30), bottomBar.AnchoredPosition);
        AssertRect(Rect.MinMax(100, 60, 2060, 460), bottomBar.ScreenRect);
    }

    [Fact]
    public void OffsetsAndLocalPositionWritesStayConsistent()
    {
        using var host = UiFixture.Host();
        RectTransform rt = null!;
        UiFixture.Build(() =>
        {
            var canvas = UIBuilder.CreateCanvas("Canvas");
            rt = UIBuilder.CreateRect("R", canvas.Transform);
            return canvas;
        });
        rt.AnchorMin = new Vector2(0.1f, 0.2f);
        rt.AnchorMax = new Vector2(0.9f, 0.8f);
        rt.OffsetMin = new Vector2(5, 6);
        // Offsets are measured from their own anchor corner, so a negative maximum is an inset.
        // Writing this one must leave OffsetMin alone, and the size becomes the anchored span less
        // both insets: 864 - 12 = 852 by 1152 - 14 = 1138.
        rt.OffsetMax = new Vector2(-7, -8);
        Assert.Equal(new Vector2(5, 6), rt.OffsetMin);
        Assert.Equal(new Vector2(-7, -8), rt.OffsetMax);
        Assert.Equal(1080 * 0.8f - 12, rt.Size.X, 2);
        Assert.Equal(1920 * 0.6f - 14, rt.Size.Y, 2);

        // Moving the world position by hand moves the anchored position by the same amount.
        var before = rt.AnchoredPosition;
        rt.Position += new Vector3(15, -25, 0);
        Assert.Equal(before + new Vector2(15, -25), rt.AnchoredPosition);
        // A move shifts both edges together, so the lower-left offset goes from 5 to 20.
        Assert.Equal(5 + 15f, rt.OffsetMin.X, 3);
    }

    [Fact]
    public void ReplacingThePlainTransformKeepsTheHierarchy()
    {
        using var host = UiFixture.Host();
        UiFixture.Build(() =>
        {
            var parent = new GameObject("P");
            var child = new GameObject("C", parent.Transform);
            var grandchild = new GameObject("G", child.Transform);
            // Adding a RectTransform takes the place of the object's existing transform. Links in
            // both directions have to follow: the parent must list the new one, and the grandchild
            // must point to it, or part of the tree would hang from a stale transform.
            var rt = child.AddComponent<RectTransform>();
            Assert.Same(rt, child.Transform);
            Assert.Same(parent.Transform, rt.Parent);
            Assert.Same(rt, grandchild.Transform.Parent);
            Assert.Contains(rt, parent.Transform.Children);
            return parent;
        });
    }
}
