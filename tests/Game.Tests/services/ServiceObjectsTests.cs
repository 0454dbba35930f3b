/*
 * Loads two scenes whose builders both call ServiceObjects.Build with the same track list, and
 * checks that the ad, analytics and music objects exist once while the music changes with the
 * scene.
 */
using Brindle.Admob;
using Menagerie.Engine;
using Menagerie.Platform.Ads;
using Menagerie.Platform.Analytics;
using qim.game.sound;
using Quorvane.Analytics;
using Xunit;

namespace Menagerie.Game.Tests.Services;

public class ServiceObjectsTests
{
    [Fact]
    public void EveryScenesBuilderMayAskAndTheServicesExistOnceAcrossScenes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "menagerie-svc-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(dataPath: dir);
        // The network is installed before the first scene is loaded, because that scene's builder
        // brings up the ad services that use it.
        var net = new AdNetwork(new AdNetworkSettings(), AdDeliveryMode.Immediate) { FillOverride = true };
        AdNetwork.Install(host.Context, net);
        var splash = Synth.Tone("splash-theme", 262f, 4f);
        var zoo = Synth.Tone("zoo-theme", 330f, 4f);
        SceneMusic[] tracks = [new("Splash", splash), new("Gameplay", zoo)];
        host.Context.Scenes.Register("Splash", _ => ServiceObjects.Build(tracks));
        host.Context.Scenes.Register("Gameplay", _ => ServiceObjects.Build(tracks));

        host.LoadScene("Splash");
        host.Step(2);
        Assert.True(AdmobInitializer.IsInitialized);
        Assert.True(AnalyticsInitializer.IsInitialized);
        Assert.True(AppEventsService.Current.IsInitialized);
        Assert.Same(splash, MusicBG.m_CurrentMusic);
        Assert.NotNull(AdmobController.Instance!.GetRewardedVideo());

        host.LoadScene("Gameplay");
        host.RunFor(3f);
        Assert.Same(zoo, MusicBG.m_CurrentMusic);
        Assert.Single(EngineObject.FindObjectsOfType<MusicBG>());
        Assert.Single(EngineObject.FindObjectsOfType<AnalyticsHelper>());
        Assert.Single(EngineObject.FindObjectsOfType<AdmobController>());
        // A single callback after two calls of Build shows that the second call did not initialise
        // the ad network again.
        Assert.Equal(1, host.CountLogged("Admob Init Callback"));
    }
}
