using Quillbee.Engine.Settings;
using Quillbee.Core;

namespace Quillbee.Services.Promo;

/// <summary>
/// The cross-promotion settings of the build: the catalogue server's base address, the caps on what it may send,
/// and the store pages links may open. The server comes from the settings key <see cref="SERVER_KEY"/>, else the
/// shipped address; the command line's <c>--promo-server</c> overrides both. An empty address means offline: no
/// request is made and the game behaves as with an empty catalogue.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1056", Justification = "addresses as the settings store and the command line give them; each is checked as an address where it is used")]
public sealed record PromoConfig
{
    public const string SERVER_KEY = SaveKeys.PROMO_SERVER;
    public const string STORE_HOSTS_KEY = SaveKeys.PROMO_STORE_HOSTS;
    public const string SHIPPED_SERVER = "https://promo.quillbee.example/app/";

    /// <summary>The catalogue server's base address, ending in "/"; empty when offline.</summary>
    public string ServerUrl { get; init; } = SHIPPED_SERVER;

    public long CatalogueMaxBytes { get; init; } = MoreGamesCatalog.MAX_BYTES;
    public long IconMaxBytes { get; init; } = 1024 * 1024;
    public long VideoMaxBytes { get; init; } = 16 * 1024 * 1024;
    public int MaxEntries { get; init; } = MoreGamesCatalog.MAX_ENTRIES;

    /// <summary>Where the caches go instead of the platform's data folder (tests).</summary>
    public string? DataFolder { get; init; }

    /// <summary>The hosts store links may open; anything else is refused.</summary>
    public IReadOnlyList<string> StoreHosts { get; init; } = ["play.google.com", "onesto.re"];

    /// <summary>The Google Play web page of an app, before its escaped package id.</summary>
    public string GooglePlayWeb { get; init; } = "https://play.google.com/store/apps/details?id=";

    /// <summary>The OneStore short web page of a product, before its escaped product id.</summary>
    public string OneStoreWeb { get; init; } = "https://onesto.re/";

    /// <summary>The host of the Transsion store's deep link.</summary>
    public string TranssionHost { get; init; } = "store.transsion.deeplink";

    public bool Offline => string.IsNullOrWhiteSpace(ServerUrl);

    public static readonly PromoConfig Shipped = new();

    /// <summary>The configuration from the settings store and the command line (null: not given).</summary>
    public static PromoConfig From(ISettingsStore? settings, string? commandLineServer)
    {
        var server = commandLineServer ?? (settings?.HasKey(SERVER_KEY) == true ? settings.GetString(SERVER_KEY) : SHIPPED_SERVER);
        var config = new PromoConfig { ServerUrl = Normalise(server) };
        var hosts = settings?.HasKey(STORE_HOSTS_KEY) == true ? settings.GetString(STORE_HOSTS_KEY) : null;
        if (!string.IsNullOrWhiteSpace(hosts))
            config = config with { StoreHosts = hosts.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) };
        return config;
    }

    /// <summary>"off" and blanks mean offline; any other address gets its closing "/".</summary>
    public static string Normalise(string? server)
    {
        var s = server?.Trim() ?? "";
        if (s.Length == 0 || s.Equals("off", StringComparison.OrdinalIgnoreCase)) return "";
        return s.EndsWith('/') ? s : s + "/";
    }
}
