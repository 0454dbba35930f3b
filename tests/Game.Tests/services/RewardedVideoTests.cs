/*
 * Follows rewarded-video ads from request to payout on a simulated ad network, with a headless
 * host whose frames the tests step by hand. Most tests build an AdsFixture for the host, network,
 * presenter and slot, make a button with a payout callback, show a video, run some frames, and
 * then check payouts, log lines and flags. A payout arrives on a later main-thread frame and not
 * inside the network's notification, so the steps between a show and its assertions matter. The
 * second class takes the same path through the visible sponsor card.
 */
using Brindle.Admob;
using Menagerie.Engine;
using Menagerie.Platform.Ads;
using Menagerie.Platform.Analytics;
using Quorvane.Analytics;
using Xunit;

namespace Menagerie.Game.Tests.Services;

/// <summary>
/// Many checks match log text, so rewording a message in the ad code breaks them even when its
/// behaviour is unchanged.
/// </summary>
public class RewardedVideoTests
{
    [Fact]
    public void InitialisationLogsTheAdaptersAndTheSlotLoadsItsAd()
    {
        using var f = new AdsFixture();
        Assert.True(AdmobInitializer.IsInitialized);
        Assert.True(f.Host.Logged("Admob Init Callback"));
        Assert.True(f.Host.Logged("Menagerie.Ads.Sponsors - Ready - 400"));
        Assert.True(f.Slot.IsReady);
        Assert.Equal(1, f.Host.CountLogged("Rewarded Video Ad Loaded"));
        Assert.Same(f.Slot, f.Controller.GetRewardedVideo());
    }

    [Theory]
    [InlineData(true, "menagerie-test-rewarded")]
    [InlineData(false, "unit-android")]
    public void RequestUsesTheTestUnitWhenAskedAndCarriesTheChildDirectedTag(bool testAds, string expectedUnit)
    {
        // Building with start: false leaves time to set the initializer's fields. The single Step
        // below then both initialises the network and sends the slot's request, so anything set
        // after it would miss that request.
        using var f = new AdsFixture(start: false);
        var init = EngineObject.FindFirstObjectOfType<AdmobInitializer>()!;
        init.m_UseTestAds = testAds;
        init.m_UseTestDevices = true;
        init.m_TagForChildren = ChildDirectedTreatment.True;
        init.m_MaxAdContentRating = AdmobInitializer.MaxAdContentRating.PG;
        f.Host.Step();

        // Assert.Single returns the one recorded request, so this also proves that start-up does
        // not ask twice.
        var (unit, request) = Assert.Single(f.Network.Requests);
        Assert.Equal(expectedUnit, unit);
        Assert.True(request.TagForChildDirected);
        Assert.Equal(new[] { "menagerie-desktop" }, f.Network.Configuration.TestDeviceIds);
        Assert.Equal(ChildDirectedTreatment.True, f.Network.Configuration.ChildDirected);
        Assert.Equal(AdContentRating.PG, f.Network.Configuration.MaxContentRating);
    }

    [Fact]
    public void WithTheRealTimeNetworkRequestsDuringALoadShareItAndALateRewardStillPays()
    {
        // Initialisation takes 0.5 s and the load another 1 s, which leaves a window where a
        // request is out but no ad is ready.
        using var f = new AdsFixture(realtime: new AdNetworkSettings { InitializationLatencySeconds = 0.5, LoadLatencySeconds = 1, RewardAfterCloseDelaySeconds = 0.3 });
        Assert.True(f.StepUntil(() => f.Network.Requests.Count == 1));
        // Both extra requests fall inside that window. The network still records one request once
        // the slot is ready, so they joined the pending load and did not start their own.
        f.Slot.Request();
        f.Slot.Request();
        Assert.True(f.StepUntil(() => f.Slot.IsReady));
        Assert.Single(f.Network.Requests);
        // The ad turns ready on the network's thread just before that thread logs the load.
        Assert.True(f.StepUntil(() => f.Host.CountLogged("Rewarded Video Ad Loaded") > 0));
        Assert.Equal(1, f.Host.CountLogged("Rewarded Video Ad Loaded"));

        int paid = 0;
        var button = f.MakeButton("shop", () => paid++);
        // The reward comes 0.3 s of the host's clock after the close, inside the window that still pays it.
        f.Network.RewardAfterCloseOverride = true;
        button.ShowVideoDefault();
        // The frame limit turns a lost reward into a failed assertion instead of a long wait.
        Assert.True(f.StepUntil(() => paid == 1, maxFrames: 60));
        Assert.True(f.StepUntil(() => f.Slot.IsReady));
    }

    [Fact]
    public void FailedLoadRetriesAfterTheWaitAndKeepsRetrying()
    {
        // The first of the two failing loads has already happened when the constructor returns, so
        // the 2 s wait is counted from about here.
        using var f = new AdsFixture(retrySeconds: 2f, failingLoads: 2);
        Assert.False(f.Slot.IsReady);
        Assert.Equal(1, f.Host.CountLogged("Rewarded Video Failed To Load Simulated outage"));

        // 1.9 s is just short of the wait, so there is still one failure. The next 0.2 s brings
        // the total to 2.1 s and lets the second attempt run and fail.
        f.Host.RunFor(1.9f);
        Assert.Equal(1, f.Host.CountLogged("Rewarded Video Failed To Load Simulated outage"));
        f.Host.RunFor(0.2f);
        Assert.Equal(2, f.Host.CountLogged("Rewarded Video Failed To Load Simulated outage"));
        Assert.False(f.Slot.IsReady);

        // The second failure came 0.1 s ago; its retry is due 2 s after it.
        f.Host.RunFor(1.8f);
        // That failure is now about 1.9 s old (0.1 + 1.8), still too early. Another 0.2 s passes
        // the 2 s mark and the third load succeeds.
        Assert.False(f.Slot.IsReady);
        f.Host.RunFor(0.2f);
        Assert.True(f.Slot.IsReady);
        Assert.Equal(1, f.Host.CountLogged("Rewarded Video Ad Loaded"));
        // An unknown name gives null and does not fall back to the slot that exists.
        Assert.Null(f.Controller.GetRewardedVideo("nobody"));
    }

    [Fact]
    public void SlotWaitsForTheInitializerAndShowWithoutItIsRefused()
    {
        using var f = new AdsFixture(initializer: false);
        f.Host.Step(10);
        Assert.False(f.Slot.IsReady);
        // Show logs its refusal and returns without throwing, and nothing reaches the presenter.
        f.Slot.Show();
        Assert.True(f.Host.Logged("the ad wrapper is not initialized"));
        Assert.Empty(f.Presenter.Shown);
    }

    [Fact]
    public void ShowWithoutALoadedAdLogsTheErrorAndShowsNothing()
    {
        // The initializer is present here and only the load failed, so Show takes a different
        // refusal from the one for a missing initializer.
        using var f = new AdsFixture(failingLoads: 1);
        f.Slot.Show();
        Assert.True(f.Host.Logged("Ad not ready yet. Please call AdmobRewardedVideo.IsLoaded before calling Show() method."));
        Assert.Empty(f.Presenter.Shown);
        Assert.False(f.Slot.IsPlaying);
    }

    /// <summary>
    /// The two delays lie on either side of the 0.5 s window: 0.3 s after the close still pays, 0.7
    /// s does not.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.7f, false)]
    public void RewardConfirmedAfterTheClosePaysOnlyWithinHalfASecond(float delay, bool pays)
    {
        using var f = new AdsFixture();
        int paid = 0;
        var button = f.MakeButton("shop", () => paid++);
        f.Host.Step();
        // Hold keeps the break open until the test reports the close and the reward itself, which
        // gives it control of the gap between them.
        f.Presenter.Behaviour = HeadlessBreakBehaviour.Hold;

        button.ShowVideoDefault();
        Assert.True(RewardedAdsButton.IsAdPlaying);
        Assert.True(f.Host.Logged("HandleOnAdOpening"));
        f.Host.Step(5);
        Assert.True(f.Slot.IsPlaying);

        var brk = f.Presenter.Current!;
        brk.ReportClosed();
        Assert.False(f.Slot.IsPlaying);
        f.Host.RunFor(delay);
        brk.ReportReward();
        // The reward report does not pay by itself; these frames let the main thread handle it.
        f.Host.Step(2);

        Assert.Equal(pays ? 1 : 0, paid);
        Assert.True(f.Host.Logged("HandleOnAdClosed"));
        Assert.Equal(pays, f.Host.Logged("HandleOnAdRewarded"));
        // Either way the playing flag is cleared and the slot preloads the next ad.
        Assert.False(RewardedAdsButton.IsAdPlaying);
        Assert.True(f.Slot.IsReady);
        // One load comes from the fixture's start and one from the reload after the close.
        Assert.Equal(2, f.Host.CountLogged("Rewarded Video Ad Loaded"));
    }

    [Fact]
    public void RewardHandlerRunsOnTheMainThreadThoughTheNetworkReportsFromAnother()
    {
        using var f = new AdsFixture();
        int mainThread = Environment.CurrentManagedThreadId;
        // Managed thread ids are positive, so -1 can only mean that the handler has not run.
        int rewardLogThread = -1;
        // The log is the process's; only this test's host's line counts (others may run alongside).
        void Watch(LogType t, string m)
        {
            if (m == "HandleOnAdRewarded" && ReferenceEquals(EngineContext.CurrentOrNull, f.Host.Context)) rewardLogThread = Environment.CurrentManagedThreadId;
        }
        // Debug.Logged is static, so the finally block must detach the handler, or it would go on
        // receiving lines from later tests.
        Debug.Logged += Watch;
        try
        {
            int handlerThread = -1;
            var button = f.MakeButton("shop", () => handlerThread = Environment.CurrentManagedThreadId);
            f.Host.Step();
            button.ShowVideoDefault();
            Assert.Equal(-1, handlerThread); // not paid from inside the network's notification
            f.Host.Step(2);
            Assert.Equal(mainThread, handlerThread);
            // The log line is written on the network's callback thread while the payout runs on
            // the main one, so the reward crosses threads between the two.
            Assert.Equal(f.Network.CallbackThreadId, rewardLogThread);
            Assert.NotEqual(mainThread, rewardLogThread);
        }
        finally { Debug.Logged -= Watch; }
    }

    [Fact]
    public void TwoButtonsSharingOneSlotPayTheOneThatShowedItLast()
    {
        using var f = new AdsFixture();
        int paidA = 0, paidB = 0;
        var a = f.MakeButton("a", () => paidA++);
        var b = f.MakeButton("b", () => paidB++);
        f.Host.Step();

        a.ShowVideoDefault();
        f.Host.Step(2);
        Assert.Equal((1, 0), (paidA, paidB));

        // The second show needs a fresh ad, so the reload after the first video is checked before
        // b uses the slot.
        Assert.True(f.Slot.IsReady);
        b.ShowVideoDefault();
        f.Host.Step(2);
        // If a's handler were still attached to the shared slot, b's video would pay both and
        // paidA would be 2.
        Assert.Equal((1, 1), (paidA, paidB));
        Assert.Same(a.Video, b.Video);
    }

    [Fact]
    public void ButtonWithoutPlacementPaysAndWarns()
    {
        using var f = new AdsFixture();
        // With analytics running, the missing events below can only be due to the empty placement.
        var ga = new GameObject("Analytics").AddComponent<AnalyticsInitializer>();
        int paid = 0;
        var button = f.MakeButton("", () => paid++);
        f.Host.Step();
        button.ShowRewardedVideo();
        f.Host.Step(2);
        Assert.Equal(1, paid);
        Assert.True(f.Host.Logged("Rewarded Video placement not set. Not sending analytics"));
        Assert.DoesNotContain(GameAnalyticsService.Current.Events, e => e.Id.StartsWith("RewardedVideo", StringComparison.Ordinal));
    }

    [Fact]
    public void ButtonWithPlacementSendsTheRewardedVideoEvents()
    {
        using var f = new AdsFixture();
        new GameObject("Analytics").AddComponent<AnalyticsInitializer>();
        var button = f.MakeButton("double_reward");
        f.Host.Step();
        button.ShowRewardedVideo();
        f.Host.Step(2);
        Assert.True(f.Host.Logged("[Analytics] Rewarded Video double_reward "));
        var events = GameAnalyticsService.Current.Events;
        // One show is reported twice: as a design event with the placement inside its id, and as a
        // single ads event with the placement in a field.
        Assert.Contains(events, e => e.Category == "design" && e.Id == "RewardedVideo:double_reward");
        var ad = Assert.Single(events, e => e.Category == "ads");
        Assert.Equal(("Show", "RewardedVideo", "admob", "double_reward"), (ad.Fields["action"], ad.Fields["type"], ad.Fields["network"], ad.Fields["placement"]));
    }

    [Fact]
    public void ButtonEnabledWithoutAnAdBecomesInteractableWhenOneLoads()
    {
        // The first load fails, so the button is enabled while the slot has no ad; the retry comes
        // after 1 s, and 0.9 s is still too early.
        using var f = new AdsFixture(retrySeconds: 1f, failingLoads: 1);
        var button = f.MakeButton("shop");
        Assert.False(button.Interactable);
        f.Host.RunFor(0.9f);
        Assert.False(button.Interactable);
        Assert.True(f.Host.RunUntil(() => f.Slot.IsReady, 2f));
        // The button needs a frame after the load to pick up the slot's new state.
        f.Host.Step();
        Assert.True(button.Interactable);
    }

    [Theory]
    [InlineData(HeadlessBreakBehaviour.WithholdReward)]
    [InlineData(HeadlessBreakBehaviour.Fail)]
    public void VideoThatDoesNotRewardPaysNothingClearsThePlayingFlagAndReloads(HeadlessBreakBehaviour behaviour)
    {
        using var f = new AdsFixture();
        int paid = 0;
        var button = f.MakeButton("shop", () => paid++);
        f.Host.Step();
        f.Presenter.Behaviour = behaviour;
        button.ShowVideoDefault();
        // A full second outlasts the half-second window for late rewards, so a delayed payout
        // would have shown up by now.
        f.Host.RunFor(1f);
        Assert.Equal(0, paid);
        Assert.False(RewardedAdsButton.IsAdPlaying);
        Assert.True(f.Slot.IsReady);
        if (behaviour == HeadlessBreakBehaviour.Fail) Assert.True(f.Host.Logged("Rewarded Video Failed To Show"));
    }

    [Fact]
    public void ConfirmationPopupSeamIsAskedFirstWhenTheButtonUsesIt()
    {
        using var f = new AdsFixture();
        int paid = 0;
        var button = f.MakeButton("shop", () => paid++);
        button.m_UsePopUp = true;
        button.m_PopUpMessage = "Popup/WatchVideo";
        f.Host.Step();
        Action? confirm = null;
        // The hook is static and is handed the confirm action. The test stores that action without
        // calling it, like a player who has not answered yet, and the finally block clears the
        // hook so other tests do not meet it.
        RewardedAdsButton.ShowConfirmationPopup = (_, c) => confirm = c;
        try
        {
            button.ShowRewardedVideo();
            f.Host.Step(2);
            // The frames above pass without a payout, so the video waits for the answer; calling
            // confirm then starts it.
            Assert.Equal(0, paid);
            Assert.NotNull(confirm);
            confirm!();
            f.Host.Step(2);
            Assert.Equal(1, paid);
        }
        finally { RewardedAdsButton.ShowConfirmationPopup = null; }
    }

    [Fact]
    public void ControllerIsMadeFromTheResourceTemplateAndPersists()
    {
        var dir = Path.Combine(Path.GetTempPath(), "menagerie-ads-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(dataPath: dir);
        // Both scenes are empty, so the controller cannot come from a scene and has to be created
        // when Instance is read.
        host.Context.Scenes.Register("A", _ => { });
        host.Context.Scenes.Register("B", _ => { });
        host.LoadScene("A");
        var c = AdmobController.Instance;
        Assert.NotNull(c);
        Assert.Single(c!.m_RewardedVideos);
        host.LoadScene("B");
        Assert.Same(c, AdmobController.Instance);
        // Engine objects compare equal to null once destroyed, so this checks that the controller
        // is still alive after the scene change, which the same-reference check alone would not
        // show.
        Assert.False(c == null);
    }
}

/// <summary>
/// Replaces the fixture's presenter with the on-screen card, so that the payout depends on how long
/// the card is watched before it is closed.
/// </summary>
public class SponsorBreakCardTests
{
    /// <summary>
    /// The countdown is 5 s long: after 5.2 s the reward is earned, while after 2 s the card still
    /// reads "Reward in 3".
    /// </summary>
    [Theory]
    [InlineData(5.2f, 1)]
    [InlineData(2f, 0)]
    public void CardCountsDownAndPaysOnlyWhenWatchedToTheEnd(float watchSeconds, int expectedPaid)
    {
        using var f = new AdsFixture();
        f.Network.Presenter = new SponsorBreakCard();
        int paid = 0;
        var button = f.Host.Context.World.Construct(() =>
        {
            var canvas = Menagerie.Engine.UI.UIBuilder.CreateCanvas("UI");
            var b = Menagerie.Engine.UI.UIBuilder.CreateButton("Watch", canvas.Transform, new System.Numerics.Vector2(300, 120), "Watch");
            var r = b.GameObject.AddComponent<RewardedAdsButton>();
            r.m_AnalyticsPlacement = "test";
            r.onAdFinish.AddListener(() => paid++);
            return r;
        });
        f.Host.Step();
        Assert.True(button.myButton!.Interactable);

        // Invoking OnClick takes the player's route through the UI button and does not call the
        // component directly.
        button.myButton.OnClick.Invoke();
        f.Host.Step();
        var view = EngineObject.FindFirstObjectOfType<SponsorBreakView>();
        Assert.NotNull(view);
        Assert.True(RewardedAdsButton.IsAdPlaying);
        f.Host.RunFor(watchSeconds);
        var countdown = view!.GetComponentsInChildren<Menagerie.Engine.UI.Text>().Single(t => t.Name == "Countdown");
        Assert.Equal(expectedPaid == 1 ? "Reward earned!" : "Reward in 3", countdown.Value);

        // Closing ends the break in both cases; what differs is whether the countdown had
        // finished.
        view.Close();
        f.Host.Step(3);
        Assert.Equal(expectedPaid, paid);
        Assert.Null(EngineObject.FindFirstObjectOfType<SponsorBreakView>());
        // 0.6 s outlasts the half-second wait for a late reward, so the playing flag has cleared
        // even when nothing was paid.
        f.Host.RunFor(0.6f);
        Assert.False(RewardedAdsButton.IsAdPlaying);
    }
}
