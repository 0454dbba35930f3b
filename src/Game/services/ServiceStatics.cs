using Menagerie.Engine;

/// <summary>
/// The "process-wide" statics of the services (initialisation flags, singletons, the music state), kept in
/// the host's scope so that every host (and so every test) starts from a clean state. Fields written by
/// ad-network callbacks are volatile.
/// </summary>
internal sealed class ServiceStatics
{
    // Brindle.Admob
    public volatile bool AdmobIsInitialized;
    public volatile bool AdmobUseTestAds;
    public volatile bool AdmobTagForChildren;
    public volatile bool IsAdPlaying;
    public Brindle.Admob.AdmobController? AdmobController;
    public RewardedAdsSafeThread? SafeThread;

    // Quorvane.Analytics
    public bool AnalyticsIsInitialized;
    public Quorvane.Analytics.AnalyticsHelper? AnalyticsHelper;

    // qim.game.sound
    public qim.game.sound.MusicBG? MusicBG;
    public AudioClip? CurrentMusic;
    public bool IsCrossFading;

    // the scene's effects player and the synthesized stand-in sounds
    public AudioClipPlayer? ClipPlayer;
    public List<AudioClip>? DefaultClips;
    public List<AudioClip>? DefaultVoices;

    public static ServiceStatics Current => EngineContext.Host.Get<ServiceStatics>();

    /// <summary>The statics of a given host (for the ad network's callback thread, which holds its host's context).</summary>
    public static ServiceStatics For(EngineContext ctx) => ctx.HostScope.Get<ServiceStatics>();
}
