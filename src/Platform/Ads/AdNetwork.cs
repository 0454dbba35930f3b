using Menagerie.Engine;

namespace Menagerie.Platform.Ads;

/// <summary>
/// A simulated mediation ad network with the life cycle of a real one: a request configuration,
/// initialisation with a completion callback listing its adapters, rewarded-video objects that load with a
/// latency and a fill rate, and show, with every notification delivered on a thread of its own. The
/// reward of a watched video sometimes arrives shortly after the close, as with real networks.
/// One network per engine context (<see cref="Current"/>); the window installs one with its presenter.
/// </summary>
public sealed class AdNetwork : IDisposable
{
    private static readonly string[] s_Sponsors =
    {
        "Nebula Noodles", "Orbit Oats", "Comet Cola", "Stardust Socks", "Lunar Lemonade", "Rocket Rolls",
    };

    private readonly CallbackThread _callbacks;
    private readonly Random _random;
    private readonly Lock _lock = new();
    private int _failNextLoads;
    private string _failMessage = "";
    private int _initState; // 0 none, 1 running, 2 done
    private int _sponsorIndex;
    private readonly List<Action<InitializationStatus>> _initWaiters = new();

    /// <param name="settings">Latencies, fill rate and seed of the simulated network.</param>
    /// <param name="mode">Whether notifications wait their latencies (the window) or come at once (headless).</param>
    /// <param name="presenter">What shows a sponsor break; the headless one finishes it at once.</param>
    /// <param name="clock">The clock the latencies wait on: the host's (<see cref="EngineContext.TimeProvider"/> of
    /// the current context) unless given.</param>
    public AdNetwork(AdNetworkSettings settings, AdDeliveryMode mode, ISponsorBreakPresenter? presenter = null, TimeProvider? clock = null)
    {
        Settings = settings;
        Mode = mode;
        Presenter = presenter ?? new HeadlessSponsorBreakPresenter();
        _callbacks = new CallbackThread(mode, clock ?? EngineContext.Current.TimeProvider);
        _random = new Random(settings.Seed != 0 ? settings.Seed : Environment.TickCount);
    }

    /// <summary>
    /// The network of the current context: the one installed, else a headless one made now with the
    /// settings file of the data folder (always filling, so headless runs are deterministic). It is
    /// disposed when the application quits.
    /// </summary>
    public static AdNetwork Current
    {
        get
        {
            var ctx = EngineContext.Current;
            var n = ctx.GetService<AdNetwork>();
            if (n != null) return n;
            // Headless and not set up by a test: every load fills and every video completes at once.
            n = new AdNetwork(AdNetworkSettings.Load(ctx.App.DataPath), AdDeliveryMode.Immediate, clock: ctx.TimeProvider)
            {
                FillOverride = true,
                RewardAfterCloseOverride = false,
            };
            Install(ctx, n);
            return n;
        }
    }

    /// <summary>Makes <paramref name="network"/> the context's network; it is disposed at quit.</summary>
    public static void Install(EngineContext ctx, AdNetwork network)
    {
        ctx.GetService<AdNetwork>()?.Dispose();
        ctx.SetService(network);
        ctx.App.Quitting += network.Dispose;
    }

    public AdNetworkSettings Settings { get; }
    public AdDeliveryMode Mode { get; }
    public ISponsorBreakPresenter Presenter { get; set; }
    public RequestConfiguration Configuration { get; private set; } = new();
    public bool IsInitialized => Volatile.Read(ref _initState) == 2;

    /// <summary>Forces every load to fill (true), to fail (false), or leaves it to the fill rate (null).</summary>
    public bool? FillOverride { get; set; }

    /// <summary>Forces a reward to come before the close (false), after it (true), or leaves it to chance (null).</summary>
    public bool? RewardAfterCloseOverride { get; set; }

    /// <summary>Thread id of the callback thread (tests check the game moves work off it).</summary>
    public int CallbackThreadId => _callbacks.ThreadId;

    /// <summary>The next <paramref name="count"/> loads fail with <paramref name="message"/>.</summary>
    public void FailNextLoads(int count, string message = "No fill")
    {
        lock (_lock) { _failNextLoads = count; _failMessage = message; }
    }

    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;

    /// <summary>
    /// Initialises the network; <paramref name="onComplete"/> runs on the callback thread with the adapters'
    /// states. Asking again (also while the first is under way) answers every caller once it is done.
    /// </summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        bool start = false, done = false;
        lock (_lock)
        {
            if (_initState == 2) done = true;
            else
            {
                _initWaiters.Add(onComplete);
                if (_initState == 0) { _initState = 1; start = true; }
            }
        }
        if (done)
        {
            _callbacks.Post(() => onComplete(Status()));
            return;
        }
        if (!start) return;
        _callbacks.Post(() =>
        {
            Action<InitializationStatus>[] waiters;
            lock (_lock)
            {
                Volatile.Write(ref _initState, 2);
                waiters = _initWaiters.ToArray();
                _initWaiters.Clear();
            }
            var status = Status();
            foreach (var w in waiters) w(status);
        }, Settings.InitializationLatencySeconds);
    }

    public RewardedAd CreateRewardedAd() => new(this);

    /// <summary>Blocks until every queued or delayed notification was delivered.</summary>
    public bool WaitForCallbacks(TimeSpan? timeout = null) => _callbacks.WaitIdle(timeout ?? TimeSpan.FromSeconds(10));

    /// <summary>
    /// Blocks until every notification whose latency has passed on the network's clock was delivered; those
    /// still waiting on the clock are not waited for (a test advances the host's clock, then waits for these).
    /// </summary>
    public bool WaitForDueCallbacks(TimeSpan? timeout = null) => _callbacks.WaitDue(timeout ?? TimeSpan.FromSeconds(10));

    internal void Post(Action action, double delaySeconds = 0) => _callbacks.Post(action, delaySeconds);

    private InitializationStatus Status()
    {
        int ms = (int)Math.Round(Settings.InitializationLatencySeconds * 1000);
        var adapters = new Dictionary<string, AdapterStatus>
        {
            ["Menagerie.Ads.Sponsors"] = new("Menagerie.Ads.Sponsors", AdapterState.Ready, ms, "Sponsor breaks"),
            ["Menagerie.Ads.HouseAds"] = new("Menagerie.Ads.HouseAds", AdapterState.Ready, ms / 2, "House promotions"),
        };
        return new InitializationStatus(adapters);
    }

    private readonly List<(string unit, AdRequest request)> _requests = new();

    /// <summary>Every load asked for, in order: the ad unit and the request.</summary>
    public IReadOnlyList<(string unit, AdRequest request)> Requests
    {
        get { lock (_lock) return _requests.ToArray(); }
    }

    internal void BeginLoad(RewardedAd ad, AdRequest request, string adUnitId)
    {
        lock (_lock) _requests.Add((adUnitId, request));
        AdError? error = null;
        if (!IsInitialized)
            error = new AdError(AdError.InternalError, "The ad network is not initialized");
        else if (string.IsNullOrWhiteSpace(adUnitId))
            error = new AdError(AdError.InvalidRequest, "Invalid ad unit id");
        else if (request.SimulateNoFill)
            error = new AdError(AdError.NoFill, "No fill (simulated)");
        else
        {
            lock (_lock)
            {
                if (_failNextLoads > 0)
                {
                    _failNextLoads--;
                    error = new AdError(AdError.NoFill, _failMessage);
                }
                else
                {
                    bool fill = FillOverride ?? _random.NextDouble() < Settings.FillRate;
                    if (!fill) error = new AdError(AdError.NoFill, "No fill");
                }
            }
        }
        _callbacks.Post(() => ad.CompleteLoad(adUnitId, error), Settings.LoadLatencySeconds);
    }

    internal void BeginShow(RewardedAd ad, string adUnitId)
    {
        string sponsor;
        lock (_lock) sponsor = s_Sponsors[_sponsorIndex++ % s_Sponsors.Length];
        var brk = new SponsorBreak(adUnitId, sponsor, Settings.SponsorBreakSeconds, ad, Finish, b => SendReward(b), b => SendClosed(b));
        _callbacks.Post(ad.RaiseOpening);
        try
        {
            Presenter.Present(brk);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            brk.Finish(SponsorBreakOutcome.Failed);
        }
    }

    private void Finish(SponsorBreak brk, SponsorBreakOutcome outcome)
    {
        switch (outcome)
        {
            case SponsorBreakOutcome.Failed:
                brk.ReportClosedSilently();
                _callbacks.Post(() => brk.Ad.RaiseFailedToShow(new AdError(AdError.ShowFailed, "The sponsor break could not be shown")));
                break;
            case SponsorBreakOutcome.Skipped:
                brk.ReportClosed();
                break;
            case SponsorBreakOutcome.Watched:
                bool late;
                lock (_lock) late = RewardAfterCloseOverride ?? _random.NextDouble() < Settings.RewardAfterCloseChance;
                if (late)
                {
                    brk.ReportClosed();
                    _callbacks.Post(() => SendRewardNow(brk), Settings.RewardAfterCloseDelaySeconds);
                }
                else
                {
                    brk.ReportReward();
                    brk.ReportClosed();
                }
                break;
        }
    }

    private void SendReward(SponsorBreak brk) => _callbacks.Post(() => brk.Ad.RaiseReward(new AdReward("coins", 1)));

    private void SendRewardNow(SponsorBreak brk) => brk.ReportReward();

    private void SendClosed(SponsorBreak brk) => _callbacks.Post(brk.Ad.RaiseClosed);

    public void Dispose() => _callbacks.Dispose();
}
