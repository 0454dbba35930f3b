/*
 * Drives camera panning, zooming and swipe recognition frame by frame and compares the resulting
 * positions, sizes and events with worked numbers. Rig and Zoom build a tagged main camera with
 * its component inside the fixture's Build, and a test then usually runs a frame before its first
 * gesture. Panning gestures go through Drag, which calls the control's drag handlers directly;
 * wheel, pinch and swipe input enters through the host instead. Time moves only when a test steps
 * or runs the host, so values read between two steps belong to a known frame. Each test owns its
 * fixture and disposes it at the end.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Xunit;
using static Menagerie.Game.Tests.Shell.ShellFixture;

namespace Menagerie.Game.Tests.Shell;

/// <summary>Panning with bounds and glide, scripted moves, pinch and wheel zoom, swipes.</summary>
public sealed class CameraTests
{
    /// <summary>
    /// Returns the camera and its control before a frame has been run, so a test can still change
    /// position, sensitivity or bounds first. The start at x 0, z -20 lies inside the default
    /// bounds (z -33 to -9), which keeps the rubber band out of play until a drag leaves them.
    /// </summary>
    private static (Camera cam, CameraControl control) Rig(ShellFixture f, float size = 10f) => f.Build(() =>
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        camGo.Transform.Position = new Vector3(0, 10, -20);
        camGo.Transform.Rotation = Quat.Euler(50, 0, 0);
        var (_, control) = Make<CameraControl>("Drag Surface");
        control.zooCamera = cam;
        // About what a 20-unit view on a 1920-pixel screen gives.
        control.sensitivity = 0.02f;
        control.m_InertiaEnergyLoss = 0.1f;
        return (cam, control);
    });

    /// <summary>
    /// The left edge stays at -30 and each further area adds 90 to the right one: 60, 150, 240. The
    /// z range does not depend on the number of areas.
    /// </summary>
    [Theory]
    [InlineData(1, -30f, 60f)]
    [InlineData(2, -30f, 150f)]
    [InlineData(3, -30f, 240f)]
    public void ThePannableWidthGrowsWithTheAreas(int areas, float lo, float hi)
    {
        using var f = new ShellFixture(areas: areas);
        var (cam, control) = Rig(f);
        f.Host.Step();
        var (xl, xh, zl, zh) = control.GetBounds(cam.Transform.Position);
        Assert.Equal((lo, hi, -33f, -9f), (xl, xh, zl, zh));

        // A long drag to the left pulls the camera past the right edge against a rubber band, never further
        // than the band's limit, and it settles back onto the edge once the finger lifts.
        float limit = control.m_RubberBand * cam.OrthographicSize;
        // The finger covers 21000 pixels, which at 0.02 units a pixel is 420 units, well past the
        // widest edge of 240. The drag is left open because the band only holds the camera outside
        // while the finger is down.
        Drag(f, control, new Vector2(1000, 0), new Vector2(-20000, 0), frames: 5, release: false);
        Assert.InRange(cam.Transform.Position.X, hi + 0.5f * limit, hi + limit);
        // The release that Drag left out. The camera then has 1.5 seconds to spring back to the
        // edge.
        control.OnEndDrag(Pointer(new Vector2(-20000, 0)));
        f.Host.RunFor(1.5f);
        Assert.Equal(hi, cam.Transform.Position.X, 3);
        Assert.Equal(10f, cam.Transform.Position.Y);
        // From the right edge back to the left one is at most 270 units; 30000 pixels ask for 600,
        // so the camera is sure to hit the other side.
        Drag(f, control, new Vector2(0, 0), new Vector2(30000, 0), frames: 5);
        f.Host.RunFor(1.5f);
        Assert.Equal(lo, cam.Transform.Position.X, 3);
    }

    /// <summary>
    /// Two sizes a factor of four apart, so a pan speed that ignored the zoom would fail at one of
    /// them.
    /// </summary>
    [Theory]
    [InlineData(8f)]
    [InlineData(32f)]
    public void TheGroundFollowsTheFingerAtEveryZoomAndAGlideKeepsItsSpeed(float size)
    {
        using var f = new ShellFixture(areas: 3);
        var (cam, control) = Rig(f, size);
        cam.Transform.Position = new Vector3(60, 10, -20);
        // World units per pixel: an orthographic view is twice its size high. At size 32 on a
        // screen 1920 pixels high that is 64 / 1920, about 0.033 units.
        control.sensitivity = 2f * size / f.Host.Context.Screen.Height;
        f.Host.Step();
        // A fixed point on the ground near the middle of the view: from height 10 at a pitch of 50
        // degrees, the view axis meets the ground at about z -11.6. Its screen position is what
        // must move with the finger, vertically too, where the tilt foreshortens movement along z.
        var ground = new Vector3(60, 0, -8);
        foreach (var move in new[] { new Vector2(100, 0), new Vector2(0, 100), new Vector2(-60, 80) })
        {
            var before = cam.WorldToScreenPoint(ground);
            // A slow drag that ends still: no glide, the ground point moved with the finger.
            Drag(f, control, new Vector2(500, 800), new Vector2(500, 800) + move, frames: 10, stillFrames: 5);
            // Half a second in which an unwanted glide would carry the point away from the
            // finger's end position and fail the comparison below.
            f.Host.Step(30);
            var moved = cam.WorldToScreenPoint(ground) - before;
            Assert.Equal(move.X, moved.X, 0.5f);
            Assert.Equal(move.Y, moved.Y, 0.5f);
        }
        // A flick of 30 pixels a frame glides on at the finger's speed, and eases out over a distance far
        // shorter than a screen whatever the zoom.
        var start = cam.WorldToScreenPoint(ground);
        Drag(f, control, new Vector2(500, 800), new Vector2(800, 800), frames: 10);
        Assert.True(control.m_ApplyInertia);
        // 300 pixels in 10 frames at 60 frames a second is 1800 pixels a second, turned into units
        // by the sensitivity. The energy is therefore a speed in units per second, checked to
        // within one percent.
        Assert.Equal(30f * 60f * control.sensitivity, control.m_AccumulatedEnergy.Length(), 0.01f * control.m_AccumulatedEnergy.Length());
        Assert.True(f.Host.RunUntil(() => !control.m_ApplyInertia, 5f));
        float travelled = (cam.WorldToScreenPoint(ground) - start).X;
        // The start was taken before the flick, so 300 of these pixels are the drag itself and the
        // glide may add up to 700.
        Assert.InRange(travelled, 300f, 300f + 700f);
    }

    /// <summary>
    /// An exception counts only where the camera's x lies in its own x range. At x 5 only the first
    /// one (0 to 20) applies; at x 15 both do and the second wins.
    /// </summary>
    [Fact]
    public void ExceptionBoundsReplaceTheDefaultsWhereTheyApply()
    {
        using var f = new ShellFixture();
        var (_, control) = Rig(f);
        control.m_ExceptionBounds = [new CameraControlBounds(0, 20, -60, -5), new CameraControlBounds(10, 20, -50, -10)];
        // Inside the default z range only the z range changes; later exceptions win.
        Assert.Equal((-30f, 60f, -60f, -5f), control.GetBounds(new Vector3(5, 10, -20)));
        Assert.Equal((-30f, 60f, -50f, -10f), control.GetBounds(new Vector3(15, 10, -20)));
        // Outside the default z range the x range is the exception's too.
        Assert.Equal((0f, 20f, -60f, -5f), control.GetBounds(new Vector3(5, 10, -40)));
        // x 40 lies outside both exceptions, so the defaults hold even though z -40 is beyond
        // their range.
        Assert.Equal((-30f, 60f, -33f, -9f), control.GetBounds(new Vector3(40, 10, -40)));
    }

    /// <summary>Begin, one drag event per frame along a straight line, end.</summary>
    private static void Drag(ShellFixture f, CameraControl control, Vector2 from, Vector2 to, int frames, int stillFrames = 0, bool release = true)
    {
        // Calls the handlers directly, so no event system decides whether the surface was hit.
        // With release set to false the drag stays open and the caller has to send OnEndDrag
        // itself.
        control.OnBeginDrag(Pointer(from));
        var last = from;
        for (int i = 1; i <= frames; i++)
        {
            // The first event already lies one step along the line and the last lands exactly on
            // the end point. A drag of 200 pixels in 10 frames gives events 20 pixels apart.
            var at = Vector2.Lerp(from, to, i / (float)frames);
            var e = Pointer(at);
            // Nothing fills in the delta of a hand-made event, so it is worked out here from the
            // position of the event before.
            e.Delta = at - last;
            last = at;
            control.OnDrag(e);
            // The event belongs to the frame about to run, as the event system's own would.
            control.m_LastDragFrame = Time.FrameCount + 1;
            f.Host.Step();
        }
        // Frames with the finger down but no drag event. The control records them as zero
        // movement, which is how a drag that ends still loses its glide.
        f.Host.Step(stillFrames);
        if (release) control.OnEndDrag(Pointer(to));
    }

    /// <summary>
    /// Whether a release glides depends on the last recorded movements, not on the length of the
    /// drag: both drags here cover the same 200 pixels.
    /// </summary>
    [Fact]
    public void AFlickGlidesAndASlowReleaseDoesNot()
    {
        using var f = new ShellFixture(areas: 2);
        var (cam, control) = Rig(f);
        f.Host.Step();
        // Ten frames of quick movement to the left (the camera moves right).
        Drag(f, control, new Vector2(500, 500), new Vector2(300, 500), frames: 10);
        Assert.True(control.m_ApplyInertia);
        // One direction is recorded per frame. The still drag below shows that old entries are
        // dropped, as none of its ten moving frames is left after ten still ones.
        Assert.Equal(10, control.m_DragDirections.Count);
        float released = cam.Transform.Position.X;
        f.Host.Step(5);
        // The drag moved 20 pixels, or 0.4 units, a frame. Five frames at that speed would give 2
        // units, so more than 1 leaves room for the slowing down.
        Assert.True(cam.Transform.Position.X > released + 1f);

        // The same drag, then ten frames holding still: only zero vectors remain, nothing glides.
        Drag(f, control, new Vector2(500, 500), new Vector2(300, 500), frames: 10, stillFrames: 10);
        Assert.False(control.m_ApplyInertia);
        Assert.All(control.m_DragDirections, d => Assert.Equal(Vector3.Zero, d));
    }

    /// <summary>
    /// Three areas put the right edge at 240 while the drag ends at x 4, so the glide has to run
    /// out by losing energy and not by meeting the bounds.
    /// </summary>
    [Fact]
    public void TheGlideSlowsDownAndStops()
    {
        using var f = new ShellFixture(areas: 3);
        var (_, control) = Rig(f);
        f.Host.Step();
        Drag(f, control, new Vector2(500, 500), new Vector2(300, 500), frames: 10);
        Assert.True(f.Host.RunUntil(() => !control.m_ApplyInertia, 5f));
    }

    [Fact]
    public void ATouchStopsAGlide()
    {
        using var f = new ShellFixture(areas: 2);
        var (cam, control) = Rig(f);
        f.Host.Step();
        Drag(f, control, new Vector2(500, 500), new Vector2(300, 500), frames: 10);
        f.Host.Step();
        Assert.True(control.m_ApplyInertia);
        // This touch comes in through the host's input and no drag handler is called by the test:
        // putting a finger down is enough to stop the glide, without moving it.
        f.Host.TouchDown(1, new Vector2(100, 100));
        f.Host.Step();
        Assert.False(control.m_ApplyInertia);
        var stopped = cam.Transform.Position;
        f.Host.Step(3);
        Assert.Equal(stopped, cam.Transform.Position);
    }

    /// <summary>
    /// The last frame alone turns 10 into 4, a weight of 0.4, and the oldest of the four then
    /// weighs 0.1. In the first list the movement is the fifth from the end and drops out. An empty
    /// list gives zero, so a release without any recorded drag is harmless.
    /// </summary>
    [Fact]
    public void ReleaseEnergyWeighsRecentMovementMore()
    {
        // Only the last four frames count, the latest weighing four times the oldest of them.
        var old = new List<Vector3> { Vector3.UnitX * 10, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero };
        var recent = new List<Vector3> { Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.UnitX * 10 };
        Assert.Equal(Vector3.Zero, CameraControl.ReleaseEnergy(old));
        Assert.Equal(new Vector3(4, 0, 0), CameraControl.ReleaseEnergy(recent));
        Assert.Equal(Vector3.Zero, CameraControl.ReleaseEnergy([]));
    }

    [Fact]
    public void BeforeTheTutorialIsDoneDraggingDoesNothing()
    {
        using var f = new ShellFixture(tutorialFinished: false);
        var (cam, control) = Rig(f);
        f.Host.Step();
        var start = cam.Transform.Position;
        // A diagonal drag, so that movement along x or along z would show.
        Drag(f, control, new Vector2(500, 500), new Vector2(100, 100), frames: 5);
        Assert.Equal(start, cam.Transform.Position);
        Assert.False(control.m_ApplyInertia);
    }

    [Fact]
    public void ASecondControllerIsIgnoredWithAnError()
    {
        using var f = new ShellFixture();
        var (_, first) = Rig(f);
        // The first control must have had its frame before the second is built, since the one that
        // registers first keeps the static reference.
        f.Host.Step();
        f.Build(() => Make<CameraControl>("Another"));
        f.Host.Step();
        Assert.True(f.Host.Logged(LogType.Error, CameraControl.InitializerError));
        Assert.Same(first, CameraControl.control);
    }

    /// <summary>
    /// The moves are static calls that reach the camera through the registered control, so Rig's
    /// frame has to run first. The targets lie inside the default bounds.
    /// </summary>
    [Fact]
    public void ScriptedMovesEndExactlyOnTheTargetAndTheNextOneCancelsTheLast()
    {
        using var f = new ShellFixture();
        var (cam, _) = Rig(f);
        f.Host.Step();
        var target = new Vector3(30, 10, -15);
        CameraControl.MoveCameraToFocus(target, 1f);
        f.Host.Step(10);
        var mid = cam.Transform.Position;
        Assert.NotEqual(target, mid);
        f.Host.RunFor(1.2f);
        Assert.Equal(target, cam.Transform.Position);

        CameraControl.MoveCameraToFocus(new Vector3(0, 10, -30), 1f);
        f.Host.Step(5);
        // A duration of zero places the camera within the call, before another frame runs.
        CameraControl.MoveCameraToFocus(new Vector3(5, 10, -12), 0f);
        Assert.Equal(new Vector3(5, 10, -12), cam.Transform.Position);
        // Longer than the one-second move that was cut off, so if that move were still alive it
        // would have pulled the camera away by now.
        f.Host.RunFor(1.2f);
        Assert.Equal(new Vector3(5, 10, -12), cam.Transform.Position);
    }

    /// <summary>
    /// Limits of 2 and 40 around a start of 20 leave room both ways. The MainCamera tag lets the
    /// tests read the same camera through Camera.Main.
    /// </summary>
    private static CameraZoom Zoom(ShellFixture f, float size = 20f) => f.Build(() =>
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        var z = camGo.AddComponent<CameraZoom>();
        z.m_MinZoom = 2f;
        z.m_MaxZoom = 40f;
        return z;
    });

    /// <summary>
    /// Showing 43 units across needs a size of 43 / (2 * aspect): about 38.2 at 1080 by 1920 and
    /// 47.8 at 720 by 1600, both above the configured 20. At 1920 by 1080 it is only 12.1, so the
    /// 20 stands. The farthest zoom is the larger of the two.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(720, 1600)]
    [InlineData(1920, 1080)]
    public void TheFarthestZoomShowsAWholeAreaInAnyWindow(int width, int height)
    {
        using var f = new ShellFixture();
        f.Host.Context.Screen.Width = width;
        f.Host.Context.Screen.Height = height;
        var zoom = Zoom(f);
        zoom.m_MaxZoom = 20f;
        zoom.m_ShowWidth = 43f;
        f.Host.Step();
        // Negative scrolling zooms out. Twenty rounds push the target against its limit, and the
        // following two seconds let the view ease up to it.
        for (int i = 0; i < 20; i++) { f.Host.Scroll(-5); f.Host.Step(); }
        f.Host.RunFor(2f);
        var cam = zoom.GameObject.GetComponent<Camera>()!;
        Assert.Equal(zoom.MaxZoom, cam.OrthographicSize, 0.05f);
        Assert.True(2f * cam.OrthographicSize * cam.Aspect >= 43f - 0.1f, $"shows {2f * cam.OrthographicSize * cam.Aspect} units across");
        Assert.True(cam.OrthographicSize >= 20f - 0.05f);
    }

    /// <summary>
    /// Half a screen width of spreading takes 15 off the size, from 20 to 5. That stays above the
    /// minimum of 2, so the result is not a clamped one.
    /// </summary>
    [Fact]
    public void SpreadingTwoFingersAcrossHalfTheScreenLowersTheTargetByFifteen()
    {
        using var f = new ShellFixture();
        var zoom = Zoom(f);
        f.Host.Step();
        Assert.Equal(20f, zoom.m_ZoomTo);
        float half = f.Host.Context.Screen.Width / 2f;
        f.Host.Pinch(new Vector2(540, 960), 100f, 100f + half, frames: 10);
        Assert.Equal(5f, zoom.m_ZoomTo, 3);
        // The view eases there and the size is remembered.
        f.Host.RunFor(1f);
        Assert.Equal(5f, zoom.CurrentZoom, 1);
        Assert.Equal(f.Data.CameraZoom, Camera.Main!.OrthographicSize);
    }

    [Fact]
    public void TheWheelMovesTheSameTargetWithinTheLimits()
    {
        using var f = new ShellFixture();
        var zoom = Zoom(f);
        f.Host.Step();
        f.Host.Scroll(2);
        f.Host.Step();
        // Scrolling up zooms in, one wheel step per notch. The target changes at once while the
        // view follows over later frames.
        Assert.Equal(20f - 2 * zoom.m_WheelStep, zoom.m_ZoomTo);
        for (int i = 0; i < 30; i++) { f.Host.Scroll(-3); f.Host.Step(); }
        Assert.Equal(40f, zoom.m_ZoomTo);
    }

    [Fact]
    public void TheSavedSizeIsTakenAtStartAndTheTutorialGatesZooming()
    {
        using var f = new ShellFixture(tutorialFinished: false);
        // Set before the component is built, because the saved size is read as it starts and
        // replaces the 20 given to the camera.
        f.Data.CameraZoom = 12f;
        var zoom = Zoom(f);
        f.Host.Step();
        Assert.Equal(12f, Camera.Main!.OrthographicSize);
        Assert.Equal(12f, zoom.m_ZoomTo);
        f.Host.Scroll(3);
        f.Host.Step();
        Assert.Equal(12f, zoom.m_ZoomTo);
    }

    [Fact]
    public void AScriptedZoomBlocksPinchingAndFollowsItsCurve()
    {
        using var f = new ShellFixture();
        var zoom = Zoom(f);
        f.Host.Step();
        zoom.m_AutoZoomCurve = AnimationCurve.Linear(0, 0, 1, 1);
        zoom.ZoomTo(10f, 1f);
        Assert.True(zoom.BlockZoom);
        f.Host.RunFor(0.5f);
        // Halfway along a linear curve from 20 to 10 the size is 15. The margin of 0.5 equals 0.05
        // seconds of this zoom.
        Assert.InRange(Camera.Main!.OrthographicSize, 14.5f, 15.5f);
        // Falls inside the blocked second. Had the wheel been heard, the final target would not be
        // exactly 10.
        f.Host.Scroll(5);
        f.Host.Step();
        f.Host.RunFor(0.6f);
        Assert.False(zoom.BlockZoom);
        Assert.Equal(10f, zoom.m_ZoomTo);
    }
}

/// <summary>
/// Feeds touches through the host and collects what the detector reports, first on its own and then
/// through the invoker's events.
/// </summary>
public sealed class SwipeTests
{
    /// <summary>
    /// The returned list keeps filling as later touches are recognised. The handler is attached
    /// before checking begins, so no swipe can be missed.
    /// </summary>
    private static (SwipeDetector detector, List<SwipeData> swipes) Detector(ShellFixture f, bool afterRelease = false)
    {
        var swipes = new List<SwipeData>();
        var d = f.Build(() => Make<SwipeDetector>("Swipes").component);
        d.detectSwipeOnlyAfterRelease = afterRelease;
        d.OnSwipe += swipes.Add;
        d.BeginCheck();
        f.Host.Step();
        return (d, swipes);
    }

    /// <summary>
    /// Down, move and up get a frame each, so the detector sees them as separate phases. The finger
    /// is lifted at the end, which lets the next stroke use the same id.
    /// </summary>
    private static void Stroke(ShellFixture f, Vector2 from, Vector2 to)
    {
        f.Host.TouchDown(1, from);
        f.Host.Step();
        f.Host.TouchMove(1, to);
        f.Host.Step();
        f.Host.TouchUp(1);
        f.Host.Step();
    }

    /// <summary>
    /// The minimum lies between 19 and 21 pixels. The longer axis decides the direction: (-30, 10)
    /// is left and (5, 40) is up.
    /// </summary>
    [Theory]
    [InlineData(19f, 0f, null)]
    [InlineData(21f, 0f, SwipeDirection.Right)]
    [InlineData(-30f, 10f, SwipeDirection.Left)]
    [InlineData(5f, 40f, SwipeDirection.Up)]
    [InlineData(0f, -25f, SwipeDirection.Down)]
    public void ASwipeMustExceedTheMinimumDistance(float dx, float dy, SwipeDirection? expected)
    {
        using var f = new ShellFixture();
        var (_, swipes) = Detector(f, afterRelease: true);
        Stroke(f, new Vector2(400, 400), new Vector2(400 + dx, 400 + dy));
        if (expected is { } dir)
        {
            var s = Assert.Single(swipes);
            Assert.Equal(dir, s.Direction);
            Assert.Equal(new Vector2(400, 400), s.StartPosition);
        }
        else Assert.Empty(swipes);
    }

    [Fact]
    public void ALongDragMakesSeveralSwipesWhenMovesCount()
    {
        using var f = new ShellFixture();
        var (_, swipes) = Detector(f, afterRelease: false);
        f.Host.TouchDown(1, new Vector2(100, 500));
        f.Host.Step();
        // Five moves, to 130, 160, 190, 220 and 250. The last swipe therefore starts at 220, and
        // the release at 250 adds no sixth.
        for (int x = 130; x <= 250; x += 30)
        {
            f.Host.TouchMove(1, new Vector2(x, 500));
            f.Host.Step();
        }
        f.Host.TouchUp(1);
        f.Host.Step();
        // Each 30-pixel step is a swipe of its own, measured from the end of the last one.
        Assert.Equal(5, swipes.Count);
        Assert.All(swipes, s => Assert.Equal(SwipeDirection.Right, s.Direction));
        Assert.Equal(new Vector2(220, 500), swipes[^1].StartPosition);
    }

    [Fact]
    public void ANineteenPixelReleaseOverASwipeTapControlIsATap()
    {
        using var f = new ShellFixture();
        var (d, swipes) = Detector(f, afterRelease: true);
        int taps = 0;
        d.OnTap += () => taps++;
        // The finger goes down on a card tagged for taps, which the event system selects.
        f.Build(() =>
        {
            var canvas = UIBuilder.CreateCanvas("Popup");
            var card = UIBuilder.CreateButton("Card", canvas.Transform, new Vector2(600, 600), "");
            card.GameObject.Tag = SwipeDetector.TapTag;
            return card;
        });
        // Gives the new card a frame to be in place before the finger comes down on it.
        f.Host.Step();
        Stroke(f, new Vector2(540, 960), new Vector2(559, 960));
        Assert.Empty(swipes);
        Assert.Equal(1, taps);
        // The same release elsewhere is nothing at all.
        Stroke(f, new Vector2(400, 400), new Vector2(419, 400));
        Assert.Empty(swipes);
        Assert.Equal(1, taps);
    }

    [Fact]
    public void TheInvokerPassesOnlyHorizontalSwipesAndStoppingListensNoMore()
    {
        using var f = new ShellFixture();
        var (d, _) = Detector(f);
        // Built inactive so that its detector is set before the object wakes.
        var invoker = f.Build(() => Make<SwipeInvoker>("Invoker", false).component);
        invoker.swipeDetector = d;
        invoker.GameObject.SetActive(true);
        var seen = new List<string>();
        invoker.onSwipeLeft.AddListener(() => seen.Add("left"));
        invoker.onSwipeRight.AddListener(() => seen.Add("right"));
        Stroke(f, new Vector2(400, 400), new Vector2(300, 400));
        Stroke(f, new Vector2(400, 400), new Vector2(400, 600));
        // 100 across and 10 up still counts as horizontal; the upward stroke before it must leave
        // no entry.
        Stroke(f, new Vector2(400, 400), new Vector2(500, 410));
        Assert.Equal(["left", "right"], seen);

        d.StopCheck();
        // The flag is read only after a short wait, as stopping is not expected to show within the
        // call.
        f.Host.RunFor(0.2f);
        Assert.False(d.alwaysCheckInput);
        Stroke(f, new Vector2(400, 400), new Vector2(300, 400));
        Assert.Equal(2, seen.Count);
    }
}
