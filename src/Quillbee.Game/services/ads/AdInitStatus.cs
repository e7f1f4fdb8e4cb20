namespace Quillbee.Services.Ads;

/// <summary>What the ad network reports once it has started: the state of each mediation adapter (0 not ready, 1 ready).</summary>
public sealed class AdInitStatus
{
    public const int NOT_READY = 0;
    public const int READY = 1;

    public AdInitStatus(IReadOnlyDictionary<string, int> adapterStates) => AdapterStates = adapterStates;

    /// <summary>Adapter name to state, in the order the network reports them.</summary>
    public IReadOnlyDictionary<string, int> AdapterStates { get; }
}
