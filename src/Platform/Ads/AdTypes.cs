namespace Menagerie.Platform.Ads;

/// <summary>Whether ads are to be treated as directed at children (unset, yes or no).</summary>
public enum ChildDirectedTreatment
{
    Unspecified = 0,
    True = 1,
    False = 2,
}

/// <summary>The most mature content an ad may have.</summary>
public enum AdContentRating
{
    Unspecified = 0,
    G = 1,
    PG = 2,
    T = 3,
    MA = 4,
}

/// <summary>App-wide rules every ad request follows; applied before or after initialising.</summary>
public sealed class RequestConfiguration
{
    public ChildDirectedTreatment ChildDirected { get; init; } = ChildDirectedTreatment.Unspecified;
    public IReadOnlyList<string> TestDeviceIds { get; init; } = Array.Empty<string>();
    public AdContentRating MaxContentRating { get; init; } = AdContentRating.Unspecified;
}

/// <summary>One load request for an ad unit.</summary>
public sealed class AdRequest
{
    public bool TagForChildDirected { get; init; }
    /// <summary>Makes this request fail as a real network would on no fill (an authoring aid).</summary>
    public bool SimulateNoFill { get; init; }
    public IReadOnlyDictionary<string, string> Extras { get; init; } = new Dictionary<string, string>();
}

/// <summary>Why a load or show failed.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int NoFill = 3;
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NotReady = 4;
    public const int ShowFailed = 5;

    public string GetMessage() => Message;
    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>What the player earned by watching.</summary>
public sealed record AdReward(string Type, double Amount);

public enum AdapterState
{
    NotReady = 0,
    Ready = 1,
}

/// <summary>One mediation adapter as reported at the end of initialisation.</summary>
public sealed record AdapterStatus(string Name, AdapterState State, int LatencyMillis, string Description);

/// <summary>The result of initialising: every adapter by class name.</summary>
public sealed class InitializationStatus(IReadOnlyDictionary<string, AdapterStatus> adapters)
{
    public IReadOnlyDictionary<string, AdapterStatus> Adapters { get; } = adapters;
}

/// <summary>How the simulated network delivers its notifications.</summary>
public enum AdDeliveryMode
{
    /// <summary>Latencies are real seconds; callbacks arrive later on the callback thread (the window).</summary>
    Realtime = 0,
    /// <summary>No latencies; each call returns after the callback thread delivered its notifications (tests).</summary>
    Immediate = 1,
}
