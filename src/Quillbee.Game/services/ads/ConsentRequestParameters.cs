namespace Quillbee.Services.Ads;

/// <summary>What the consent update is asked with: the under-age tag and the debug settings.</summary>
public sealed record ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; init; }

    /// <summary>Whether the debug settings pretend to be in a consent region; off in the game.</summary>
    public bool DebugGeography { get; init; }

    public IReadOnlyList<string> TestDeviceHashedIds { get; init; } = [];
}
