/*
 * Drives buttons, toggles, a slider, a scroll list and drag handlers through simulated pointer
 * input, and checks the clicks, states and events that come out. Each test builds its controls
 * inside UiFixture.Build and nearly always lets them settle before touching them. Raw calls such
 * as PointerDown, PointerMove and PointerUp are followed by a Step, which lets the UI act on them,
 * whereas Tap, Drag and QuickClick are complete gestures whose results are checked straight away.
 */
using System.Numerics;
using Menagerie.Engine.UI;
using Xunit;

namespace Menagerie.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Collects what a button reports. The control fields are filled by the build callback in
    /// MakeButton, so they are usable once that method has returned; Clicks and States grow through
    /// listeners for as long as the button lives.
    /// </summary>
    private sealed class Fixture
    {
        public Button Button = null!;
        public Image Face = null!;
        public int Clicks;
        public List<SelectionState> States = new();
    }

    // A button of 200 × 100 at (100, 100) on a full-screen background.
    private static Fixture MakeButton(HeadlessHost host)
    {
        var f = new Fixture();
        UiFixture.Build(() =>
        {
            var c = UIBuilder.CreateCanvas("C");
            // Created before the button so that the button lies on top of it. A press at Outside
            // then lands on a real object that is not the button, instead of on nothing.
            UiFixture.At(c.Transform, "Back", 0, 0, 1080, 1920);
            f.Face = UiFixture.At(c.Transform, "Button", 100, 100, 200, 100);
            f.Button = f.Face.GameObject.AddComponent<Button>();
            f.Button.OnClick.AddListener(() => f.Clicks++);
            f.Button.StateChanged += s => f.States.Add(s);
            return c;
        });
        UiFixture.Settle(host);
        return f;
    }

    /// <summary>
    /// The button covers 100 to 300 across and 100 to 200 down the other axis, so Inside is 50
    /// units in from its corner and Outside is clear of it on both axes.
    /// </summary>
    private static readonly Vector2 Inside = new(150, 150), Outside = new(600, 600);

    [Fact]
    public void AClickPressedAndReleasedBetweenTwoFramesLandsOnTheButton()
    {
        using var host = UiFixture.Host();
        var f = MakeButton(host);
        host.QuickClick(Inside);
        Assert.Equal(1, f.Clicks);
        // Three quick clicks in one frame are three clicks, one frame pair each.
        host.QuickClicks(Inside, 3);
        // The count is cumulative: one from the single click plus three.
        Assert.Equal(4, f.Clicks);
        // A quick click outside presses nothing.
        host.QuickClick(Outside);
        Assert.Equal(4, f.Clicks);
    }

    [Fact]
    public void PressThenReleaseInsideClicksOnceAndLeavesTheButtonSelected()
    {
        using var host = UiFixture.Host();
        var f = MakeButton(host);
        Assert.Equal(SelectionState.Normal, f.Button.CurrentSelectionState);

        host.PointerDown(Inside);
        host.Step();
        Assert.Equal(SelectionState.Pressed, f.Button.CurrentSelectionState);
        // The tint fades towards the pressed colour over a tenth of a second.
        Assert.InRange(f.Face.TintColor.R, ColorBlock.Default.PressedColor.R + 0.01f, 0.99f);
        // The state changes in the first frame but the tint lags behind it. These further frames
        // let the fade run out, which is why the next check can ask for the exact colour.
        host.Step(6);
        Assert.Equal(ColorBlock.Default.PressedColor, f.Face.TintColor);
        Assert.Equal(0, f.Clicks);

        host.PointerUp();
        host.Step();
        Assert.Equal(1, f.Clicks);
        // A completed click leaves the button Selected, not Normal, and it stays so until
        // something else is pressed.
        Assert.Equal(SelectionState.Selected, f.Button.CurrentSelectionState);
        Assert.Contains(SelectionState.Pressed, f.States);
        // The last state reported through the event must agree with the property, so listeners are
        // not left with a stale state.
        Assert.Equal(SelectionState.Selected, f.States[^1]);

        // Pressing elsewhere clears the selection.
        host.Tap(Outside);
        Assert.Equal(SelectionState.Normal, f.Button.CurrentSelectionState);
        Assert.Equal(1, f.Clicks);
    }

    [Fact]
    public void ReleaseOutsideDoesNotClick()
    {
        using var host = UiFixture.Host();
        var f = MakeButton(host);
        host.PointerDown(Inside);
        host.Step();
        host.PointerMove(Outside);
        host.Step();
        // Still pressed while the finger is held, even outside (the press belongs to the button).
        Assert.Equal(SelectionState.Pressed, f.Button.CurrentSelectionState);
        host.PointerUp();
        host.Step();
        Assert.Equal(0, f.Clicks);
        // Only Pressed is ruled out; whether the button ends up Selected or Normal here is left
        // open.
        Assert.NotEqual(SelectionState.Pressed, f.Button.CurrentSelectionState);
    }

    [Fact]
    public void MadeNonInteractableWhilePressedShowsDisabledAndNeverClicks()
    {
        using var host = UiFixture.Host();
        var f = MakeButton(host);
        host.PointerDown(Inside);
        host.Step();
        f.Button.Interactable = false;
        // Checked without a Step: setting Interactable changes the state at once, even in the
        // middle of a press.
        Assert.Equal(SelectionState.Disabled, f.Button.CurrentSelectionState);
        host.Step(6);
        Assert.Equal(ColorBlock.Default.DisabledColor, f.Face.TintColor);
        Assert.Null(EventSystem.Current!.CurrentSelectedGameObject);
        // The finger was still down when the button was disabled. Its release must neither click
        // nor move the button out of Disabled.
        host.PointerUp();
        host.Step();
        Assert.Equal(0, f.Clicks);
        Assert.Equal(SelectionState.Disabled, f.Button.CurrentSelectionState);

        f.Button.Interactable = true;
        // The button comes back as Normal, not Pressed or Selected, because the interrupted press
        // and the selection are both gone. The tap that follows is a fresh press and gives the
        // first click.
        Assert.Equal(SelectionState.Normal, f.Button.CurrentSelectionState);
        host.Tap(Inside);
        Assert.Equal(1, f.Clicks);
    }

    [Fact]
    public void SpriteSwapShowsThePressedSpriteOnlyWhilePressed()
    {
        using var host = UiFixture.Host();
        var f = MakeButton(host);
        var up = UiSprites.Button(false);
        var down = UiSprites.Button(true);
        f.Face.Sprite = up;
        f.Button.Transition = SelectableTransition.SpriteSwap;
        f.Button.SpriteState = new SpriteState { PressedSprite = down };
        host.PointerDown(Inside);
        host.Step();
        Assert.Same(down, f.Face.ActiveSprite);
        host.PointerUp();
        host.Step();
        // After the click the button is Selected, and no sprite was set for that state, so the
        // image falls back to its own Sprite. The swap changes ActiveSprite and leaves Sprite
        // alone.
        Assert.Same(up, f.Face.ActiveSprite);
    }

    [Fact]
    public void ADragThatStartsOnAButtonInAScrollListScrollsAndDoesNotClick()
    {
        using var host = UiFixture.Host();
        int clicks = 0;
        Button rowButton = null!;
        ScrollRect scroll = null!;
        RectTransform content = null!;
        UiFixture.Build(() =>
        {
            var c = UIBuilder.CreateCanvas("C");
            (scroll, content) = UiFixture.ScrollList(c.Transform);
            // Without this the content could glide on after release, and the exact offset checked
            // at the end would not hold.
            scroll.Inertia = false;
            var row = UIBuilder.CreateImage("Row", content, new Vector2(0, 100), Color.White);
            row.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 100));
            rowButton = row.GameObject.AddComponent<Button>();
            rowButton.OnClick.AddListener(() => clicks++);
            return c;
        });
        UiFixture.Settle(host);
        var onRow = new Vector2(300, 450);

        // A small wobble below the drag threshold is still a tap.
        host.PointerDown(onRow);
        host.Step();
        host.PointerMove(onRow + new Vector2(0, 5));
        host.Step();
        host.PointerUp();
        host.Step();
        Assert.Equal(1, clicks);

        host.Drag(onRow, onRow + new Vector2(0, 150), frames: 10);
        Assert.Equal(1, clicks);
        // The content follows the whole 150 units, so the stretch covered before the drag
        // threshold is not lost. The earlier 5-unit wobble left no offset either, or this would
        // read 155.
        Assert.Equal(150, content.AnchoredPosition.Y, 1);
        Assert.NotEqual(SelectionState.Pressed, rowButton.CurrentSelectionState);
    }

    [Fact]
    public void ToggleGroupKeepsOneOnAndSliderSnapsToWholeNumbers()
    {
        using var host = UiFixture.Host();
        Toggle a = null!, b = null!;
        Slider slider = null!;
        var changes = new List<float>();
        UiFixture.Build(() =>
        {
            var c = UIBuilder.CreateCanvas("C");
            var group = c.GameObject.AddComponent<ToggleGroup>();
            a = UiFixture.At(c.Transform, "A", 0, 0, 100, 100).GameObject.AddComponent<Toggle>();
            b = UiFixture.At(c.Transform, "B", 200, 0, 100, 100).GameObject.AddComponent<Toggle>();
            a.Group = group;
            b.Group = group;
            a.IsOn = true;

            var track = UiFixture.At(c.Transform, "Track", 0, 500, 1000, 40);
            var fill = UIBuilder.CreateRect("Fill", track.Transform);
            var handleArea = UIBuilder.CreateStretched("Handles", track.Transform);
            var handle = UIBuilder.CreateRect("Handle", handleArea);
            slider = track.GameObject.AddComponent<Slider>();
            slider.FillRect = fill;
            slider.HandleRect = handle;
            slider.MaxValue = 10;
            slider.WholeNumbers = true;
            // Added after the range and rounding are set, so changes holds only what the pointer
            // causes.
            slider.OnValueChanged.AddListener(changes.Add);
            return c;
        });
        UiFixture.Settle(host);

        // This point lies on b, which spans 200 to 300. Turning b on makes the group turn a off.
        host.Tap(new Vector2(250, 50));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        host.Tap(new Vector2(250, 50)); // the last one on stays on without switch-off
        Assert.True(b.IsOn);

        host.Tap(new Vector2(330, 520)); // 33% of the track
        Assert.Equal(3, slider.Value);
        // Fill and handle are placed from the snapped value: 330 on the 1000-wide track reads 3.3,
        // becomes 3, and gives 0.3 instead of 0.33.
        Assert.Equal(0.3f, slider.FillRect!.AnchorMax.X, 3);
        Assert.Equal(0.3f, slider.HandleRect!.AnchorMin.X, 3);
        // Each of the four frames moves the finger 417.5 units. The first stop, 747.5, reads 7.475
        // and snaps to 7; the later ones are beyond the track and give 10.
        host.Drag(new Vector2(330, 520), new Vector2(2000, 520), frames: 4); // dragging past the end clamps
        Assert.Equal(10, slider.Value);
        Assert.Equal([3f, 7f, 10f], changes); // 330 → 747.5 → 1165 (clamped) → …: no repeats for the same value
    }

    [Fact]
    public void ASecondEventSystemDoesNotDeliverTapsTwice()
    {
        using var host = UiFixture.Host();
        var f = MakeButton(host);
        var extra = UiFixture.Build(() => new GameObject("Persistent EventSystem").AddComponent<EventSystem>());
        host.Step(2);
        // The newest event system becomes the current one. With two alive, a tap must still count
        // once, so only one of them may deliver it.
        Assert.Same(extra, EventSystem.Current);
        host.Tap(Inside);
        Assert.Equal(1, f.Clicks);

        // Current has to change over as soon as this object is inactive, with no Step between. The
        // next tap then proves that the remaining system really delivers input.
        extra.GameObject.SetActive(false);
        Assert.NotNull(EventSystem.Current); // the scene's one takes over
        host.Tap(Inside);
        Assert.Equal(2, f.Clicks);
    }

    /// <summary>
    /// Logs drag callbacks in order of arrival, with the X position for each move. It is a drop
    /// target as well as a drag source, so releasing over itself also logs a drop.
    /// </summary>
    private sealed class DragRecorder : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        public List<string> Events = new();
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add($"drag {e.Position.X}");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
        public void OnDrop(PointerEventData e) => Events.Add("drop");
    }

    [Fact]
    public void DragEventsFollowTheMovingFingerOnlyAndEndOnRelease()
    {
        using var host = UiFixture.Host();
        DragRecorder rec = null!;
        UiFixture.Build(() =>
        {
            var c = UIBuilder.CreateCanvas("C");
            rec = UiFixture.At(c.Transform, "Draggable", 0, 0, 500, 500).GameObject.AddComponent<DragRecorder>();
            return c;
        });
        UiFixture.Settle(host);
        host.PointerDown(new Vector2(100, 100));
        host.Step();
        host.PointerMove(new Vector2(105, 100)); // under the threshold: nothing yet
        host.Step();
        host.PointerMove(new Vector2(140, 100));
        // Frames without movement must add no drag entries, so 140 appears once in the log.
        host.Step(4); // the finger rests for three more frames
        host.PointerMove(new Vector2(160, 100));
        host.Step();
        host.PointerUp();
        host.Step();
        // Crossing the threshold gives begin and the first drag at the same position, 140, and the
        // 105 stop never appears. On release the drop comes before the end, so a drop target can
        // act while the drag is still open.
        Assert.Equal(["begin", "drag 140", "drag 160", "drop", "end"], rec.Events);
    }
}
