/*
 * Builds a headless game with a simulated ad network for the ad tests. The constructor installs
 * the network first, then builds the initializer, slot and controller in one Construct call, and
 * finally steps one frame unless told not to. Tests then add buttons and, with the real-time
 * network, step frames until a condition holds. Disposing ends the host and removes its data
 * folder.
 */
using Brindle.Admob;
using Menagerie.Engine;
using Menagerie.Platform.Ads;

namespace Menagerie.Game.Tests.Services;

/// <summary>A headless host with the simulated network installed, an initializer and one rewarded slot.</summary>
internal sealed class AdsFixture : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "menagerie-ads-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly HeadlessSponsorBreakPresenter Presenter = new();
    public readonly AdNetwork Network;
    public AdmobController Controller = null!;
    public AdmobRewardedVideo Slot = null!;

    public AdsFixture(float retrySeconds = 5f, int failingLoads = 0, bool initializer = true, bool start = true, AdNetworkSettings? realtime = null)
    {
        Host = new HeadlessHost(dataPath: DataDir);
        // Passing settings selects real-time delivery; null gives default settings with immediate
        // delivery, where no waiting is needed.
        Network = new AdNetwork(realtime ?? new AdNetworkSettings(), realtime != null ? AdDeliveryMode.Realtime : AdDeliveryMode.Immediate, Presenter)
        {
            FillOverride = true,
            RewardAfterCloseOverride = false,
        };
        AdNetwork.Install(Host.Context, Network);
        // Queued before the first frame, so the opening load requests already meet the outage.
        if (failingLoads > 0) Network.FailNextLoads(failingLoads, "Simulated outage");
        Host.Context.World.Construct(() =>
        {
            if (initializer)
            {
                var init = new GameObject("Admob Initializer").AddComponent<AdmobInitializer>();
                init.m_UseTestAds = false;
            }
            var root = new GameObject("Admob Controller");
            var slotGo = new GameObject("Rewarded Video", root.Transform);
            Slot = slotGo.AddComponent<AdmobRewardedVideo>();
            Slot.m_Alias = "Rewarded";
            Slot.m_AdUnitId = new AdmobPlatform { m_Android = "unit-android", m_iOS = "unit-ios" };
            Slot.m_TimeToTryAgain = retrySeconds;
            // Added last, when its child slot already exists with its alias, unit ids and retry
            // time set.
            Controller = root.AddComponent<AdmobController>();
            return 0;
        });
        // With start false the test takes the first frame itself and can change the objects before
        // it.
        if (start) Host.Step();
    }

    public RewardedAdsButton MakeButton(string placement = "", Action? onPaid = null)
    {
        return Host.Context.World.Construct(() =>
        {
            var b = new GameObject("Video Button").AddComponent<RewardedAdsButton>();
            b.m_AnalyticsPlacement = placement;
            // Hooked up inside Construct, so the listener is in place before the button is handed
            // to the test.
            if (onPaid != null) b.onAdFinish.AddListener(onPaid);
            return b;
        });
    }

    /// <summary>
    /// Steps frames until the condition holds (for the real-time network, whose latencies run on the host's
    /// clock): after each frame the notifications it made due are delivered before the condition is asked again.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 400)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            // Asked before stepping, so a condition that already holds costs no frame; 400 frames
            // mean at most 401 checks.
            if (condition()) return true;
            Host.Step();
            // Undelivered notifications end the wait as a failure at once, without using up the
            // remaining frames.
            if (!Network.WaitForDueCallbacks()) return false;
        }
        return condition();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
