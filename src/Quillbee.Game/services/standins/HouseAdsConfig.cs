namespace Quillbee.Services.StandIns;

/// <summary>
/// How the desktop house-ad network behaves: whether it fills requests, how long they take, whether its start
/// fails, and in which order a rewarded card reports its reward and its close. The shipped values fill everything
/// quickly; tests set the rest.
/// </summary>
public sealed record HouseAdsConfig
{
    /// <summary>False: every request answers "no fill".</summary>
    public bool Fill { get; init; } = true;

    /// <summary>Seconds (unscaled) between a request and its answer.</summary>
    public float LatencySeconds { get; init; } = 0.3f;

    /// <summary>True: the start of the network reports no status.</summary>
    public bool InitFails { get; init; }

    /// <summary>True: a rewarded card's reward event arrives after its close event instead of before it.</summary>
    public bool RewardAfterClose { get; init; }

    /// <summary>How long a rewarded card runs before its reward is earned.</summary>
    public float RewardCountdownSeconds { get; init; } = 5f;

    public static readonly HouseAdsConfig Shipped = new();
}
