namespace Menagerie.Platform.Ads;

/// <summary>
/// A rewarded-video object of the simulated network. It loads one ad at a time; showing uses it up.
/// Every event is raised on the network's callback thread, never on the game's main thread.
/// </summary>
public sealed class RewardedAd
{
    private readonly AdNetwork _network;
    private readonly Lock _lock = new();
    private bool _loaded, _loading;
    private string _loadedUnit = "";

    internal RewardedAd(AdNetwork network) => _network = network;

    public event Action? OnAdLoaded;
    public event Action<AdError>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action<AdError>? OnAdFailedToShow;
    public event Action<AdReward>? OnUserEarnedReward;

    /// <summary>An ad is loaded and may be shown.</summary>
    public bool IsLoaded()
    {
        lock (_lock) return _loaded;
    }

    public bool IsLoading
    {
        get { lock (_lock) return _loading; }
    }

    /// <summary>Starts loading an ad of the unit; reports loaded or failed later on the callback thread.</summary>
    public void LoadAd(AdRequest request, string adUnitId)
    {
        lock (_lock)
        {
            if (_loading) return;
            _loading = true;
        }
        _network.BeginLoad(this, request, adUnitId);
    }

    /// <summary>Shows the loaded ad. Without one it reports a failure to show.</summary>
    public void Show()
    {
        string unit;
        lock (_lock)
        {
            if (!_loaded)
            {
                unit = "";
            }
            else
            {
                _loaded = false;
                unit = _loadedUnit;
            }
        }
        if (unit.Length == 0)
        {
            _network.Post(() => OnAdFailedToShow?.Invoke(new AdError(AdError.NotReady, "The ad is not loaded")));
            return;
        }
        _network.BeginShow(this, unit);
    }

    internal void CompleteLoad(string adUnitId, AdError? error)
    {
        lock (_lock)
        {
            _loading = false;
            _loaded = error == null;
            _loadedUnit = error == null ? adUnitId : "";
        }
        if (error == null) OnAdLoaded?.Invoke();
        else OnAdFailedToLoad?.Invoke(error);
    }

    internal void RaiseOpening() => OnAdOpening?.Invoke();
    internal void RaiseClosed() => OnAdClosed?.Invoke();
    internal void RaiseFailedToShow(AdError e) => OnAdFailedToShow?.Invoke(e);
    internal void RaiseReward(AdReward r) => OnUserEarnedReward?.Invoke(r);
}
