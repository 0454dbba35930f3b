/*
 * Checks which object a screen point hits and who receives the tap, across canvases, groups, masks
 * and objects in the world. A test creates a host, builds named panels at fixed pixels inside
 * UiFixture.Build, runs frames, and then either asks UiFixture for the hits by name or sends
 * pointer input and counts clicks. Two tests also read the draw list from UISystem, since clipping
 * and group alpha show up there. Later siblings lie in front, so the order of creation within a
 * canvas matters.
 */
using System.Numerics;
using Menagerie.Engine.UI;
using Xunit;

namespace Menagerie.Engine.Tests.UI;

public class RaycastTests
{
    /// <summary>
    /// Counts presses and clicks separately, so a test can tell that an object got neither, and not
    /// merely that the click was missing.
    /// </summary>
    private sealed class ClickCounter : Behaviour, IPointerClickHandler, IPointerDownHandler
    {
        public int Clicks, Downs;
        public void OnPointerClick(PointerEventData e) => Clicks++;
        public void OnPointerDown(PointerEventData e) => Downs++;
    }

    /// <summary>Stands in for the physics adapter: a world object covering the whole screen at some distance.</summary>
    private sealed class FakeWorld(GameObject target) : IWorldPointerRaycaster
    {
        /// <summary>
        /// Reports the target for whatever position is asked, so only the order of precedence in
        /// the event system decides whether it gets the tap.
        /// </summary>
        public void Raycast(Vector2 screenPosition, List<RaycastResult> results) =>
            results.Add(new RaycastResult { GameObject = target, ScreenPosition = screenPosition, Distance = 5 });
    }

    [Fact]
    public void HigherSortOrderIsHitFirstAndBlocksTheCanvasBelow()
    {
        using var host = UiFixture.Host();
        Canvas low = null!, high = null!;
        UiFixture.Build(() =>
        {
            low = UIBuilder.CreateCanvas("Low", sortingOrder: 0);
            UiFixture.At(low.Transform, "LowBack", 0, 0, 1080, 1920);
            UiFixture.At(low.Transform, "LowFront", 100, 100, 200, 200);
            high = UIBuilder.CreateCanvas("High", sortingOrder: 5);
            UiFixture.At(high.Transform, "HighPanel", 150, 150, 300, 300);
            return low;
        });
        host.Step();

        var hits = UiFixture.Hits(new Vector2(200, 200));
        // The list runs from front to back and includes what is covered: the point lies in all
        // three panels.
        Assert.Equal(["HighPanel", "LowFront", "LowBack"], hits.Select(h => h.GameObject.Name));
        // Outside the high panel, which starts at 150, but inside LowFront, which starts at 100.
        Assert.Equal("LowFront", UiFixture.TopHit(new Vector2(120, 120)));
        Assert.Equal("LowBack", UiFixture.TopHit(new Vector2(900, 900)));

        // Swapping the orders swaps who is on top; within a canvas later siblings stay in front.
        high.SortingOrder = -1;
        // No step is needed after the change: the new order counts for the next raycast.
        Assert.Equal("LowFront", UiFixture.TopHit(new Vector2(200, 200)));
        // The high panel covers this point as well, but it now lies behind the full-screen back of
        // the other canvas.
        Assert.Equal("LowBack", UiFixture.TopHit(new Vector2(400, 400)));
    }

    [Fact]
    public void TapOnOverlappingButtonsClicksOnlyTheTopOne()
    {
        using var host = UiFixture.Host();
        ClickCounter under = null!, over = null!;
        UiFixture.Build(() =>
        {
            var a = UIBuilder.CreateCanvas("A", 0);
            under = UiFixture.At(a.Transform, "Under", 0, 0, 500, 500).GameObject.AddComponent<ClickCounter>();
            var b = UIBuilder.CreateCanvas("B", 1);
            over = UiFixture.At(b.Transform, "Over", 100, 100, 100, 100).GameObject.AddComponent<ClickCounter>();
            return a;
        });
        UiFixture.Settle(host);
        host.Tap(new Vector2(150, 150));
        // Over sits on the higher canvas and covers 100 to 200. The covered counter must stay at
        // zero, so the tap is not passed on to it.
        Assert.Equal((1, 0), (over.Clicks, under.Clicks));
        host.Tap(new Vector2(300, 300));
        Assert.Equal((1, 1), (over.Clicks, under.Clicks));
    }

    [Fact]
    public void RaycastTargetOffAndInactiveObjectsAreSkipped()
    {
        using var host = UiFixture.Host();
        Image decoration = null!, hidden = null!;
        UiFixture.Build(() =>
        {
            var c = UIBuilder.CreateCanvas("C");
            UiFixture.At(c.Transform, "Back", 0, 0, 1000, 1000);
            hidden = UiFixture.At(c.Transform, "Hidden", 0, 0, 100, 100);
            // Created last and so in front of the others; it would take the hit if its raycast
            // target were left on.
            decoration = UiFixture.At(c.Transform, "Decoration", 0, 0, 100, 100);
            decoration.RaycastTarget = false;
            hidden.GameObject.SetActive(false);
            return c;
        });
        host.Step();
        Assert.Equal("Back", UiFixture.TopHit(new Vector2(50, 50)));
        hidden.GameObject.SetActive(true);
        Assert.Equal("Hidden", UiFixture.TopHit(new Vector2(50, 50)));
        // Switches off only the image, while its object stays active; that alone must take it out
        // of the raycast.
        hidden.Enabled = false;
        Assert.Equal("Back", UiFixture.TopHit(new Vector2(50, 50)));
    }

    [Fact]
    public void CanvasGroupThatDoesNotBlockLetsRaycastsThroughUnlessAChildGroupRestarts()
    {
        using var host = UiFixture.Host();
        CanvasGroup group = null!, restart = null!;
        Button button = null!;
        int clicks = 0;
        UiFixture.Build(() =>
        {
            var low = UIBuilder.CreateCanvas("Low", 0);
            UiFixture.At(low.Transform, "Back", 0, 0, 1080, 1920);
            var high = UIBuilder.CreateCanvas("High", 1);
            var panel = UiFixture.At(high.Transform, "Panel", 0, 0, 600, 600);
            group = panel.GameObject.AddComponent<CanvasGroup>();
            button = UIBuilder.CreateButton("Button", panel.Transform, new Vector2(100, 100), "Go");
            // Anchors and pivot at the lower left corner put the button at 50 to 150 within the
            // panel, so (100, 100) is its middle.
            button.RectTransform().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50, 50), new Vector2(100, 100));
            button.OnClick.AddListener(() => clicks++);
            var inner = UiFixture.At(panel.Transform, "Inner", 300, 300, 100, 100);
            restart = inner.GameObject.AddComponent<CanvasGroup>();
            // Makes the inner group start afresh, so what the panel's group says does not reach
            // it.
            restart.IgnoreParentGroups = true;
            return low;
        });
        UiFixture.Settle(host);
        Assert.Equal("Button", UiFixture.TopHit(new Vector2(100, 100)));

        group.BlocksRaycasts = false;
        // The whole panel lets go, button included, and the hit falls through to the canvas below.
        Assert.Equal("Back", UiFixture.TopHit(new Vector2(100, 100)));
        Assert.Equal("Back", UiFixture.TopHit(new Vector2(500, 500)));
        // Still hit although its parent group blocks nothing, because the inner group ignores its
        // parents.
        Assert.Equal("Inner", UiFixture.TopHit(new Vector2(350, 350)));
        host.Tap(new Vector2(100, 100));
        Assert.Equal(0, clicks);

        // Interactable off: still hit, but the button is disabled and does not click.
        group.BlocksRaycasts = true;
        group.Interactable = false;
        // Lets a frame run so that the button has picked up the change of its group before its
        // state is read.
        host.Step();
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        host.Tap(new Vector2(100, 100));
        Assert.Equal(0, clicks);
        group.Interactable = true;
        host.Tap(new Vector2(100, 100));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void MasksClipRaycastsAndAnOutsideMaskImageIsHitOnlyOutside()
    {
        using var host = UiFixture.Host();
        Image focus = null!;
        UiFixture.Build(() =>
        {
            var c = UIBuilder.CreateCanvas("C");
            UiFixture.At(c.Transform, "Back", 0, 0, 1080, 1920);
            var viewport = UiFixture.At(c.Transform, "Viewport", 100, 100, 200, 200);
            // The mask graphic is not drawn, yet it clips its children and, as checked below,
            // still takes raycasts.
            viewport.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
            // A long row sticking out of the viewport to the right.
            var row = UIBuilder.CreateImage("Row", viewport.Transform, new Vector2(600, 50), Color.White);
            // The row covers x 100 to 700 and y 150 to 200 on the screen, while the viewport ends
            // at x 300.
            row.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 50), new Vector2(600, 50));

            var rectMasked = UiFixture.At(c.Transform, "Clip", 500, 500, 100, 100);
            // The clip itself takes no hits, so a point beyond it has to reach the back and not
            // stop here.
            rectMasked.RaycastTarget = false;
            rectMasked.GameObject.AddComponent<RectMask2D>();
            var big = UIBuilder.CreateImage("Big", rectMasked.Transform, new Vector2(400, 400), Color.White);

            // The darkening cover of a highlight: a focus rectangle (mask) with a full-screen child drawn outside it.
            focus = UiFixture.At(c.Transform, "Focus", 700, 1200, 100, 100);
            // Without this the focus rectangle would take the hits in the hole, and nothing behind
            // it could be reached.
            focus.RaycastTarget = false;
            focus.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
            var cover = UIBuilder.CreateImage("Cover", focus.Transform, new Vector2(3000, 3000), Color.Black);
            cover.DrawOutsideMask = true;
            // Kept off for the first checks: as the last sibling, its cover would lie in front of
            // the other panels.
            focus.GameObject.SetActive(false);
            return c;
        });
        host.Step();
        Assert.Equal("Row", UiFixture.TopHit(new Vector2(150, 170)));     // inside the viewport
        Assert.Equal("Back", UiFixture.TopHit(new Vector2(450, 170)));    // the row is there, but clipped
        Assert.Equal("Viewport", UiFixture.TopHit(new Vector2(150, 250))); // hidden mask graphic still takes raycasts
        Assert.Equal("Big", UiFixture.TopHit(new Vector2(550, 550)));
        // Outside the clip, which ends at 600, so the clipped child gives way to the back.
        Assert.Equal("Back", UiFixture.TopHit(new Vector2(650, 650)));

        // The cover takes every raycast on the screen except in its hole.
        focus.GameObject.SetActive(true);
        // Inside the focus rectangle, 700 to 800 by 1200 to 1300, the cover is cut out and the hit
        // goes through.
        Assert.Equal("Back", UiFixture.TopHit(new Vector2(750, 1250)));
        Assert.Equal("Cover", UiFixture.TopHit(new Vector2(900, 1250)));
        // This point gave Row before; the cover now lies in front of it.
        Assert.Equal("Cover", UiFixture.TopHit(new Vector2(150, 170)));

        var list = UISystem.Current.BuildDrawList(UISystem.Current.SortedCanvases[0]);
        var coverItem = list.Single(i => i.Graphic.Name == "Cover");
        Assert.True(coverItem.Excluded);
        // The hole is the mask's own rectangle in screen pixels, and the item carries it as an
        // exclusion and not as a clip.
        Assert.Equal(Rect.MinMax(700, 1200, 800, 1300), coverItem.Exclude);
        // The hidden mask graphic stays in the draw list and is only marked as not visible.
        Assert.False(list.Single(i => i.Graphic.Name == "Viewport").Visible);
    }

    [Fact]
    public void WorldObjectsGetOnlyTheTapsNoInterfaceElementTakes()
    {
        using var host = UiFixture.Host();
        ClickCounter world = null!;
        int buttonClicks = 0;
        UiFixture.Build(() =>
        {
            var c = UIBuilder.CreateCanvas("C");
            var b = UIBuilder.CreateButton("B", c.Transform, new Vector2(200, 200), "B");
            b.RectTransform().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(200, 200));
            b.OnClick.AddListener(() => buttonClicks++);
            world = new GameObject("Habitat").AddComponent<ClickCounter>();
            return c;
        });
        UiFixture.Settle(host);
        var es = EventSystem.Current!;
        // The world object has no place on a canvas and can only be reached through this
        // raycaster.
        es.AddWorldRaycaster(new FakeWorld(world.GameObject));

        host.Tap(new Vector2(100, 100));
        // The fake world reports a hit here too, but the button is in front: the object gets
        // neither the press nor the click.
        Assert.Equal((1, 0, 0), (buttonClicks, world.Clicks, world.Downs));
        host.Tap(new Vector2(600, 600));
        // No element covers this point, so press and click both go to the world object and the
        // button's count stays.
        Assert.Equal((1, 1, 1), (buttonClicks, world.Clicks, world.Downs));

        // Over the interface only while the first touch is over an element.
        host.PointerDown(new Vector2(100, 100));
        host.Step();
        Assert.True(es.IsPointerOverGameObject());
        host.PointerMove(new Vector2(600, 600));
        host.Step();
        // The finger is still down from a press on the button; the answer follows where it is now,
        // not where it began.
        Assert.False(es.IsPointerOverGameObject());
        // Ends the held touch, so the test does not finish with a press still open.
        host.PointerUp();
        host.Step();
    }
    [Fact]
    public void OverlaysSitAboveCameraCanvasesAndANestedCanvasCanSortOnItsOwn()
    {
        using var host = UiFixture.Host();
        Canvas nested = null!;
        UiFixture.Build(() =>
        {
            // Its order of 100 is far above the overlay's 0, so the checks below show that the
            // render mode is compared before the order.
            var world = UIBuilder.CreateCanvas("WorldCanvas", sortingOrder: 100, mode: RenderMode.ScreenSpaceCamera);
            UiFixture.At(world.Transform, "CameraPanel", 0, 0, 500, 500);
            var overlay = UIBuilder.CreateCanvas("Overlay", sortingOrder: 0);
            var back = UiFixture.At(overlay.Transform, "OverlayPanel", 200, 200, 500, 500);
            var popup = UiFixture.At(back.Transform, "Popup", 0, 0, 200, 200); // a child drawn in front of its parent
            var cover = UiFixture.At(overlay.Transform, "Cover", 0, 0, 400, 400); // a later sibling, in front of both
            nested = popup.GameObject.AddComponent<Canvas>();
            // Gives the nested canvas a raycaster of its own.
            popup.GameObject.AddComponent<GraphicRaycaster>();
            return overlay;
        });
        host.Step();
        Assert.Equal("OverlayPanel", UiFixture.TopHit(new Vector2(450, 450)));
        // Below the overlay panel, which starts at y 200, and to the right of the cover, which
        // ends at x 400, so only the camera panel is left.
        Assert.Equal("CameraPanel", UiFixture.TopHit(new Vector2(450, 100)));
        // Popup covers 200 to 400 and contains this point too. While its canvas does not override
        // sorting, it keeps its place in the tree, behind the later sibling.
        Assert.Equal("Cover", UiFixture.TopHit(new Vector2(250, 250)));

        nested.OverrideSorting = true;
        nested.SortingOrder = 3;
        // With an order of its own, 3 against the overlay's 0, the popup moves ahead of the cover
        // and even of its own parent's canvas.
        Assert.Equal(["Popup", "Cover", "OverlayPanel", "CameraPanel"], UiFixture.Hits(new Vector2(250, 250)).Select(h => h.GameObject.Name));
    }

    [Fact]
    public void GroupAlphaMultipliesDownTheTreeUnlessAGroupIgnoresItsParents()
    {
        using var host = UiFixture.Host();
        UiFixture.Build(() =>
        {
            var c = UIBuilder.CreateCanvas("C");
            var outer = UiFixture.At(c.Transform, "Outer", 0, 0, 100, 100);
            outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            var inner = UiFixture.At(outer.Transform, "Inner", 0, 0, 50, 50);
            inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            UiFixture.At(inner.Transform, "Leaf", 0, 0, 10, 10);
            var fresh = UiFixture.At(outer.Transform, "Fresh", 0, 0, 50, 50);
            var g = fresh.GameObject.AddComponent<CanvasGroup>();
            g.Alpha = 0.8f;
            g.IgnoreParentGroups = true;
            return c;
        });
        host.Step();
        var list = UISystem.Current.BuildDrawList(UISystem.Current.SortedCanvases[0]);
        // Keyed by name, so the names in this tree must be unique; a repeated one would throw.
        var alpha = list.ToDictionary(i => i.Graphic.Name, i => i.Alpha);
        Assert.Equal(0.5f, alpha["Outer"], 4);
        Assert.Equal(0.25f, alpha["Inner"], 4);
        // Leaf has no group and takes the product of those above it, 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, alpha["Leaf"], 4);
        // Exactly its own 0.8 and not 0.8 × 0.5 = 0.4, because the group ignores its parents.
        Assert.Equal(0.8f, alpha["Fresh"], 4);
        // A parent comes before its children, and siblings follow in the order they were created,
        // so what comes later is painted on top.
        Assert.Equal(["Outer", "Inner", "Leaf", "Fresh"], list.Select(i => i.Graphic.Name));
    }

    [Fact]
    public void TheHoveringMouseHighlightsAndAPressReleasedOverItKeepsItHighlighted()
    {
        using var host = UiFixture.Host();
        Button b = null!;
        UiFixture.Build(() =>
        {
            var c = UIBuilder.CreateCanvas("C");
            b = UiFixture.At(c.Transform, "B", 0, 0, 100, 100).GameObject.AddComponent<Button>();
            return c;
        });
        UiFixture.Settle(host);
        // Moving without pressing is what makes this a hover.
        host.PointerMove(new Vector2(50, 50));
        host.Step();
        Assert.Equal(SelectionState.Highlighted, b.CurrentSelectionState);
        host.PointerMove(new Vector2(500, 500));
        host.Step();
        Assert.Equal(SelectionState.Normal, b.CurrentSelectionState);

        host.PointerMove(new Vector2(50, 50));
        host.Step();
        host.Tap(new Vector2(50, 50));
        // The pointer is still over the button, but Selected takes precedence over Highlighted.
        Assert.Equal(SelectionState.Selected, b.CurrentSelectionState);
        EventSystem.Current!.SetSelectedGameObject(null);
        // With the selection gone the hover shows again at once, with no step or further move.
        Assert.Equal(SelectionState.Highlighted, b.CurrentSelectionState);
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Selectable exposes its transform under the base type. The cast throws if the control was put
    /// on an object without a RectTransform.
    /// </summary>
    public static RectTransform RectTransform(this Selectable s) => (RectTransform)s.Transform;
}
