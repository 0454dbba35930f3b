/*
 * Plays the opening and closing of popups made by ShellUI.Popup and watches the card's scale, the
 * group's alpha and the input flags frame by frame. The Popup helper builds each one; tests then
 * open it through PopupMotion.Show or by activating its root, and close it through
 * PopupMotion.Hide or a button. Closing takes time: the root stays active until the close clip has
 * run, so tests advance the host before they expect it to be inactive. The exception is a popup
 * still waiting behind another, which closes at once.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Xunit;

namespace Menagerie.Game.Tests.Shell;

/// <summary>The shell popups' opening and closing motion, played by their animators.</summary>
public sealed class PopupMotionTests
{
    /// <summary>
    /// Builds a popup on a canvas of its own, with an extra Ok button, and returns the parts that
    /// the motion changes. The extra callback runs inside the same Build call, so components or a
    /// controller it sets are in place before the test steps a frame.
    /// </summary>
    private static (GameObject root, Transform card, CanvasGroup group, Button close, Button ok) Popup(ShellFixture f, string name = "Popup", Action<GameObject>? extra = null) => f.Build(() =>
    {
        var canvas = UIBuilder.CreateCanvas(name + " Canvas");
        var (root, body, close) = ShellUI.Popup(canvas.Transform, name, "", new Vector2(800, 600), ShellArt.Sky);
        // Ok hides the popup through PopupMotion, so a tap on it plays the close clip rather than
        // switching the root off directly.
        var ok = ShellUI.Button(body, "Ok", ShellArt.Mint, new Vector2(300, 120), () => PopupMotion.Hide(root));
        ShellUI.Place(ok, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(300, 120));
        extra?.Invoke(root);
        return (root, root.Transform.Find("Card")!, root.GetComponent<CanvasGroup>()!, (Button)close!, (Button)ok);
    });

    [Fact]
    public void EachShowingScalesInWithAnOvershootAndFadesInAndTheCloseControlWaitsForTheCloseClip()
    {
        using var f = new ShellFixture();
        var (root, card, group, close, _) = Popup(f);
        f.Host.Step();
        // The second round shows that a popup which has shrunk and faded once starts again from
        // the first pose and regains its input.
        for (int round = 0; round < 2; round++)
        {
            PopupMotion.Show(root);
            // The very first pose is the clip's start, not a frame of the finished popup.
            Assert.Equal(0f, group.Alpha, 3);
            Assert.Equal(PopupAnimations.StartScale, card.LocalScale.X, 3);
            // The overshoot lies between the first and last pose, so the largest scale has to be
            // collected while stepping; the final value alone would not show it.
            float peak = 0f;
            for (int i = 0; i < 30; i++)
            {
                f.Host.Step();
                peak = MathF.Max(peak, card.LocalScale.X);
            }
            Assert.InRange(peak, 1.02f, 1.06f);
            Assert.Equal(1f, card.LocalScale.X, 3);
            Assert.Equal(1f, group.Alpha, 3);
            Assert.True(group.Interactable);

            close.OnClick.Invoke();
            // Two frames are enough to be inside the close clip but not at its end, so alpha must
            // be strictly between its limits.
            f.Host.Step(2);
            // Still on screen, shrinking and fading, and its controls no longer take presses.
            Assert.True(root.ActiveSelf);
            Assert.InRange(group.Alpha, 0.05f, 0.95f);
            Assert.True(card.LocalScale.X < 1f);
            Assert.False(group.Interactable);
            // The margin of 0.05 s carries the run past the end of the clip.
            f.Host.RunFor(PopupAnimations.CloseLength + 0.05f);
            Assert.False(root.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShownAgainWhileItClosesAPopupStaysOpen(bool animatedUI)
    {
        // Both variants share the same popup. With the flag set, a PopUpRewardedVideo is added and
        // the test opens and closes through it; otherwise it uses PopupMotion directly.
        using var f = new ShellFixture();
        var (root, card, group, _, _) = Popup(f, extra: r => { if (animatedUI) r.AddComponent<PopUpRewardedVideo>(); });
        var ad = root.GetComponent<PopUpRewardedVideo>();
        f.Host.Step();
        void Show() { if (ad != null) ad.Show(null, "Watch?"); else PopupMotion.Show(root); }
        Show();
        f.Host.RunFor(0.5f);
        if (ad != null) ad.Confirm();
        else PopupMotion.Hide(root);
        // Three frames leave the popup in the middle of closing, so the next Show has to cancel a
        // close that is under way.
        f.Host.Step(3);
        Show();
        // Long enough for a close that was not cancelled to finish and switch the root off, which
        // the next check would catch.
        f.Host.RunFor(0.6f);
        Assert.True(root.ActiveSelf);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(1f, card.LocalScale.X, 3);
        Assert.True(group.Interactable);
        Assert.False(root.GetComponent<PopupMotion>()!.IsClosing);
    }

    [Fact]
    public void APopupWaitingBehindAnotherLetsItsTapsThroughAndOpensAsTheOtherCloses()
    {
        using var f = new ShellFixture();
        var (front, _, frontGroup, _, ok) = Popup(f, "Notice");
        // The waiting one is built later, so it lies on top and would take the taps if it blocked them.
        var (behind, _, group, _, _) = Popup(f, "Welcome");
        var motion = behind.GetComponent<PopupMotion>()!;
        // Set before either root is activated, so the popup already knows whom to wait for when it
        // is switched on.
        motion.m_OpenAfter = front;
        front.SetActive(true);
        behind.SetActive(true);
        f.Host.RunFor(0.5f);
        Assert.True(motion.IsWaiting);
        Assert.Equal(0f, group.Alpha, 3);
        // Alpha 0 alone does not let presses pass. The group must also stop blocking raycasts, or
        // the tap below would land on the invisible popup.
        Assert.False(group.BlocksRaycasts);
        Assert.Equal(1f, frontGroup.Alpha, 3);

        // The tap is sent to a screen position instead of invoking the button, so it has to pass
        // through the waiting popup on top to reach Ok.
        f.Host.Tap(((RectTransform)ok.Transform).ScreenRect.Center);
        // The two cross-fade: the welcome opens while the notice closes.
        Assert.False(motion.IsWaiting);
        Assert.True(front.ActiveSelf);
        f.Host.RunFor(0.5f);
        Assert.False(front.ActiveSelf);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.True(group.BlocksRaycasts && group.Interactable);

        // Closed while it still waits, it goes at once: nothing of it was on screen.
        behind.SetActive(false);
        // The front popup goes on first, so the other one finds it active and waits.
        front.SetActive(true);
        behind.SetActive(true);
        f.Host.Step();
        PopupMotion.Hide(behind);
        // No frame runs between Hide and this check, so the popup must be inactive as soon as the
        // call returns.
        Assert.False(behind.ActiveSelf);
    }

    [Fact]
    public void TheHabitatPopupPulsesOnUpgradesButATriggerCannotCutItsCloseShort()
    {
        using var f = new ShellFixture();
        // The habitat controller replaces the one the popup was built with, because this test
        // needs its Upgrade and SwipeRight triggers.
        var (root, _, _, close, _) = Popup(f, extra: r => r.GetComponent<Animator>()!.Controller = PopupAnimations.HabitatPopup());
        var animator = root.GetComponent<Animator>()!;
        PopupMotion.Show(root);
        f.Host.RunFor(0.5f);
        Assert.Equal(PopupAnimations.Shown, animator.GetCurrentAnimatorStateInfo().Name);
        animator.SetTrigger(PopupAnimations.Upgrade);
        f.Host.Step();
        Assert.Equal(PopupAnimations.Upgrade, animator.GetCurrentAnimatorStateInfo().Name);
        // The pulse is a passing state: within 0.4 s it returns to Shown with no further trigger.
        f.Host.RunFor(0.4f);
        Assert.Equal(PopupAnimations.Shown, animator.GetCurrentAnimatorStateInfo().Name);

        close.OnClick.Invoke();
        f.Host.Step();
        // The trigger arrives when the close is one frame old. The animator has to remain in
        // Close, otherwise the clip would not reach its end and the root would stay active.
        animator.SetTrigger(PopupAnimations.SwipeRight);
        f.Host.Step();
        Assert.Equal(PopupAnimations.Close, animator.GetCurrentAnimatorStateInfo().Name);
        f.Host.RunFor(PopupAnimations.CloseLength + 0.05f);
        Assert.False(root.ActiveSelf);
    }
}
