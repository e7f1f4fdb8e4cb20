using Quillbee.Engine;
using Quillbee.Services.Ads;

namespace Quillbee.Services.StandIns;

/// <summary>
/// The desktop ad network: it fills every format with the game's own full-screen cards, drawn on the service
/// overlay with a close button. Opening a card takes the app out of the foreground and closing it brings it back,
/// as a phone does when an ad activity covers the game, so the ads manager's cool-down is exercised for real.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    public const string ADAPTER_NAME = "HouseAds";

    private readonly Runtime _runtime;
    private readonly List<(AdFormat Format, string UnitId)> _requests = new();
    private readonly List<(string Adapter, string Key, string Value)> _consent = new();
    private int _cardIndex;

    public HouseAdNetwork(Runtime runtime, HouseAdsConfig? config = null)
    {
        _runtime = runtime;
        Config = config ?? HouseAdsConfig.Shipped;
    }

    /// <summary>May be changed while the game runs (tests switch fill off and on).</summary>
    public HouseAdsConfig Config { get; set; }

    public int InitializeCount { get; private set; }

    /// <summary>Every load request, in order, banners included.</summary>
    public IReadOnlyList<(AdFormat Format, string UnitId)> Requests => _requests;

    /// <summary>The consent settings handed to the adapters, in order.</summary>
    public IReadOnlyList<(string Adapter, string Key, string Value)> AdapterConsent => _consent;

    /// <summary>The card on screen now, if any.</summary>
    public HouseAd? Showing { get; internal set; }

    internal ServiceHost Host => ServiceHost.Of(_runtime);

    internal Runtime Runtime => _runtime;

    public int RequestCount(AdFormat format) => _requests.Count(r => r.Format == format);

    public void Initialize(string appId, Action<AdInitStatus?> onComplete)
    {
        InitializeCount++;
        var fails = Config.InitFails;
        Host.Post(Config.LatencySeconds, () =>
            onComplete(fails ? null : new AdInitStatus(new Dictionary<string, int> { [ADAPTER_NAME] = AdInitStatus.READY })));
    }

    public void Load(AdFormat format, string unitId, Action<IFullScreenAd?, string?> onComplete)
    {
        _requests.Add((format, unitId));
        var filled = Config.Fill && unitId.Length > 0;
        var card = _cardIndex++;
        Host.Post(Config.LatencySeconds, () =>
        {
            if (filled) onComplete(new HouseAd(this, format, card), null);
            else onComplete(null, "No fill");
        });
    }

    public IBannerView CreateBanner(string unitId, int width)
    {
        _requests.Add((AdFormat.Banner, unitId));
        return new HouseBanner(this, unitId);
    }

    public void SetAdapterConsent(string adapter, string key, string value) => _consent.Add((adapter, key, value));

    /// <summary>App pause and resume as the platform would send them, one frame after the card opens or closes.</summary>
    /// <summary>A full-screen ad's name among the sources that take the app away.</summary>
    public const string AWAY_SOURCE = "full-screen ad";

    internal void RaiseAppPause(bool paused) => Host.Post(0, () => _runtime.Presence.SetAway(AWAY_SOURCE, paused));
}
