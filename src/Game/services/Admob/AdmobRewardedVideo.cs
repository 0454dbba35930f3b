using Menagerie.Engine;
using Menagerie.Platform.Ads;

namespace Brindle.Admob;

/// <summary>The ad unit ids of one slot per platform; the Android id is used.</summary>
[Serializable]
public sealed class AdmobPlatform
{
    public string m_Android = "";
    public string m_iOS = "";
}

/// <summary>
/// One preloading rewarded-video slot: it loads an ad as soon as the network is ready, retries every
/// <see cref="m_TimeToTryAgain"/> seconds after a failure, shows it, and pays the reward from the main
/// thread once the network confirmed it (also when that confirmation arrives shortly after the close).
/// Network notifications arrive on another thread; there the slot only logs and records flags.
/// </summary>
public class AdmobRewardedVideo : MonoBehaviour
{
    /// <summary>Seconds after the close within which a late reward confirmation still pays.</summary>
    public const float RewardWindowSeconds = 0.5f;

    public string m_Alias = "";
    public AdmobPlatform m_AdUnitId = new();
    public float m_TimeToTryAgain = 5f;
    public AdEvent m_OnRewarded = new();
    public bool m_SimulateAdsFailedToLoad;

    private RewardedAd? _ad;
    private MainThreadQueue? _main;
    private volatile bool _isPlaying;
    private volatile bool _canGiveReward;
    private Sequence? _retry;

    public Action? OnAdOpening;
    public Action? OnAdClosed;
    public Action? OnAdRewarded;
    /// <summary>The video closed and no reward came within the window (so nothing was paid).</summary>
    public Action? OnAdNotRewarded;

    public string Alias => m_Alias;
    public bool IsPlaying => _isPlaying;
    public bool CanGiveReward => _canGiveReward;

    /// <summary>The network's object exists and holds a loaded ad.</summary>
    public bool IsReady => _ad != null && _ad.IsLoaded();

    /// <summary>A load is under way or a retry is waiting.</summary>
    public bool IsLoading => (_ad?.IsLoading ?? false) || (_retry != null && !_retry.IsFinished);

    protected override void Awake()
    {
        _main = RewardedAdsSafeThread.Queue;
    }

    protected override void Start()
    {
        _ad = AdNetwork.Current.CreateRewardedAd();
        StartSequence(RequestWhenInitialized());
    }

    private IEnumerator<Wait?> RequestWhenInitialized()
    {
        while (!AdmobInitializer.IsInitialized) yield return null;
        Request();
    }

    public void Request()
    {
        if (!AdmobInitializer.IsInitialized)
        {
            LogNotInitialized();
            return;
        }
        _ad ??= AdNetwork.Current.CreateRewardedAd();
        // A load already under way answers this request too (a retry and a close can both ask).
        if (_ad.IsLoading) return;
        string unitId;
        if (AdmobInitializer.UseTestAds) unitId = AdmobDefaultAds.Load()?.Current.m_RewardedVideo ?? "";
        else unitId = m_AdUnitId.m_Android;
        var request = new AdRequest
        {
            TagForChildDirected = AdmobInitializer.TagForChildren,
            SimulateNoFill = m_SimulateAdsFailedToLoad,
        };
        StopListeningToLoad();
        _ad.OnAdLoaded += HandleLoaded;
        _ad.OnAdFailedToLoad += HandleFailedToLoad;
        _ad.LoadAd(request, unitId);
    }

    // ---- load notifications (network thread) ----

    private void HandleLoaded()
    {
        Debug.Log("Rewarded Video Ad Loaded");
        StopListeningToLoad();
    }

    private void HandleFailedToLoad(AdError error)
    {
        Debug.Log("Rewarded Video Failed To Load " + error.GetMessage());
        StopListeningToLoad();
        _main?.Post(StartRetry);
    }

    private void StopListeningToLoad()
    {
        if (_ad == null) return;
        _ad.OnAdLoaded -= HandleLoaded;
        _ad.OnAdFailedToLoad -= HandleFailedToLoad;
    }

    private void StartRetry()
    {
        if (this == null || !IsActiveAndEnabled) return;
        _retry = StartSequence(RetryAfterWait());
    }

    private IEnumerator<Wait?> RetryAfterWait()
    {
        yield return Wait.Seconds(m_TimeToTryAgain);
        Request();
    }

    // ---- showing ----

    public void Show()
    {
        if (!AdmobInitializer.IsInitialized)
        {
            LogNotInitialized();
            return;
        }
        if (!IsReady)
        {
            Debug.LogError("Ad not ready yet. Please call AdmobRewardedVideo.IsLoaded before calling Show() method.");
            return;
        }
        _isPlaying = true;
        _canGiveReward = false;
        var ad = _ad!;
        ad.OnAdClosed += HandleClosed;
        ad.OnAdOpening += HandleOpening;
        ad.OnUserEarnedReward += HandleRewarded;
        ad.OnAdFailedToShow += HandleFailedToShow;
        // The watch starts first, so the reward is looked at from the next frame on however fast the
        // network answers.
        StartSequence(RewardWatch());
        ad.Show();
    }

    private void HandleOpening()
    {
        Debug.Log("HandleOnAdOpening");
        if (_ad != null) _ad.OnAdOpening -= HandleOpening;
        _main?.Post(() => OnAdOpening?.Invoke());
    }

    private void HandleClosed()
    {
        Debug.Log("HandleOnAdClosed");
        _isPlaying = false;
        if (_ad != null)
        {
            _ad.OnAdClosed -= HandleClosed;
            _ad.OnAdFailedToShow -= HandleFailedToShow;
        }
        _main?.Post(() =>
        {
            OnAdClosed?.Invoke();
            if (this != null) Request();
        });
    }

    private void HandleRewarded(AdReward reward)
    {
        Debug.Log("HandleOnAdRewarded");
        _canGiveReward = true;
        if (_ad != null) _ad.OnUserEarnedReward -= HandleRewarded;
    }

    // A video that cannot be shown ends like a close without reward, and the slot loads a fresh ad.
    private void HandleFailedToShow(AdError error)
    {
        Debug.LogError("Rewarded Video Failed To Show " + error.GetMessage());
        _isPlaying = false;
        if (_ad != null)
        {
            _ad.OnAdClosed -= HandleClosed;
            _ad.OnAdOpening -= HandleOpening;
            _ad.OnUserEarnedReward -= HandleRewarded;
            _ad.OnAdFailedToShow -= HandleFailedToShow;
        }
        _main?.Post(() => { if (this != null) Request(); });
    }

    private IEnumerator<Wait?> RewardWatch()
    {
        while (_isPlaying) yield return null;
        // Unscaled: a game paused by time scale 0 must still close the window.
        double closedAt = Time.UnscaledTimeAsDouble;
        while (true)
        {
            if (_canGiveReward)
            {
                _canGiveReward = false;
                OnAdRewarded?.Invoke();
                m_OnRewarded.Invoke();
                yield break;
            }
            if (Time.UnscaledTimeAsDouble - closedAt > RewardWindowSeconds)
            {
                if (_ad != null) _ad.OnUserEarnedReward -= HandleRewarded;
                OnAdNotRewarded?.Invoke();
                yield break;
            }
            yield return null;
        }
    }

    private static void LogNotInitialized() =>
        Debug.LogError("AdmobRewardedVideo: the ad wrapper is not initialized. Put an AdmobInitializer in the scene.");
}
