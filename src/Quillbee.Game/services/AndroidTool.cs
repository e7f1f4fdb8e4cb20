using Quillbee.Engine;
using Quillbee.Engine.Platform;

namespace Quillbee.Services;

/// <summary>The store side of a platform: takes a view request for an address, restricted to a store app's package when one is given.</summary>
public interface IStoreOpener
{
    /// <summary>Opens <paramref name="uri"/>; throws <see cref="StoreOpenException"/> when no app can take it.</summary>
    void Open(string? marketPackage, string uri);
}

/// <summary>The platform could not take a store link (no app for it, or an address it refuses).</summary>
public sealed class StoreOpenException(string message) : Exception(message);

/// <summary>
/// The desktop's store side: there are no store apps, so a link bound to one fails and the fallback chain moves on;
/// web pages open in the browser when they are https and on the configured store hosts.
/// </summary>
public sealed class DesktopStoreOpener(IUrlOpener opener, IReadOnlyList<string> allowedHosts) : IStoreOpener
{
    public void Open(string? marketPackage, string uri)
    {
        if (!string.IsNullOrEmpty(marketPackage)) throw new StoreOpenException($"no {marketPackage} app on this computer");
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var parsed) || parsed.Scheme != Uri.UriSchemeHttps)
            throw new StoreOpenException("only https pages open on this computer");
        if (!allowedHosts.Any(h => string.Equals(h, parsed.Host, StringComparison.OrdinalIgnoreCase)))
            throw new StoreOpenException($"{parsed.Host} is not a store host");
        if (!opener.TryOpen(parsed.AbsoluteUri, out var error)) throw new StoreOpenException(error);
    }
}

/// <summary>
/// Opens a game's page in the store of the build's store family: the store app's deep link first, then the
/// fallbacks (the Google Play app, the Google Play or OneStore web page). Identifiers are escaped into the links.
/// A web page that cannot be opened ends the chain. Registered once per runtime; callers use <see cref="Of"/>.
/// </summary>
public sealed class AndroidTool
{
    public const string GOOGLE_MARKET = "com.android.vending";
    public const string TRANSSION_MARKET = "com.transsnet.store";
    public const string AMAZON_MARKET = "com.amazon.venezia";
    public const string HUAWEI_MARKET = "com.huawei.appmarket";

    private readonly IStoreOpener _opener;
    private readonly PromoConfig _config;

    public AndroidTool(IStoreOpener opener, PromoConfig config)
    {
        _opener = opener;
        _config = config;
    }

    /// <summary>The runtime's store links, or null (with a log line once) when the platform offers none.</summary>
    public static AndroidTool? Of(Runtime runtime)
    {
        var tool = runtime.Services.TryGet<AndroidTool>();
        if (tool == null) Log.Info("store link: this platform opens no store pages");
        return tool;
    }

    /// <summary>Opens the store page of <paramref name="appPackage"/> for the store family <paramref name="platform"/>.</summary>
    public void JumpMarket(int platform, string appPackage)
    {
        switch (platform)
        {
            case < 2: JumpGoogleplay(appPackage); break;
            case 2: JumpTranssion(appPackage); break;
            case 3: JumpAmazon(appPackage); break;
            case 4: JumpHuawei(appPackage); break;
            case 5: JumpOnestore(appPackage); break;
        }
    }

    public void JumpGoogleplay(string appPackage) => JumpMarket(GOOGLE_MARKET, "market://details?id=", appPackage);

    public void JumpTranssion(string appPackage) =>
        JumpMarket(TRANSSION_MARKET, "palmplay://" + _config.TranssionHost + "/?entryType=AppDetail&detailType=SOFT&utm_source=pushsdk&_source=psh5&packageName=", appPackage);

    public void JumpAmazon(string appPackage) => JumpMarket(AMAZON_MARKET, "amzn://apps/android?p=", appPackage);

    public void JumpHuawei(string appPackage) => JumpMarket(HUAWEI_MARKET, "market://details?id=", appPackage);

    public void JumpOnestore(string productID) => JumpMarket(null, "onestore://common/product/", productID);

    public void JumpGoogleplayWeb(string appPackage) => Jump(null, _config.GooglePlayWeb, appPackage, web: true);

    public void JumpOnestoreWeb(string productID) => Jump(null, _config.OneStoreWeb, productID, web: true);

    /// <summary>The general form: the link <paramref name="marketUri"/> + the escaped id, in <paramref name="marketPackage"/>'s app when given.</summary>
    public void JumpMarket(string? marketPackage, string marketUri, string appPackage) => Jump(marketPackage, marketUri, appPackage, web: false);

    private void Jump(string? marketPackage, string marketUri, string appPackage, bool web)
    {
        appPackage ??= "";
        Log.Info(marketPackage + "," + marketUri + "," + appPackage);
        var uri = marketUri + Uri.EscapeDataString(appPackage);
        try
        {
            _opener.Open(marketPackage, uri);
            return;
        }
        catch (StoreOpenException e)
        {
            if (web)
            {
                Log.Warning($"store link: cannot open {uri} ({e.Message}); no other way to show it");
                return;
            }
            if (marketPackage == GOOGLE_MARKET)
            {
                Log.Info($"store link: cannot open {uri} ({e.Message}); trying the Google Play web page");
                JumpGoogleplayWeb(appPackage);
            }
            else if (appPackage.Contains('.', StringComparison.Ordinal))
            {
                Log.Info($"store link: cannot open {uri} ({e.Message}); trying the Google Play app");
                JumpGoogleplay(appPackage);
            }
            else
            {
                Log.Info($"store link: cannot open {uri} ({e.Message}); trying the OneStore web page");
                JumpOnestoreWeb(appPackage);
            }
        }
    }
}
