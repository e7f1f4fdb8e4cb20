using Quillbee.Engine;
using Quillbee.Engine.Platform;

namespace Quillbee.Services.Promo;

/// <summary>
/// Opens a game's page in the store of the build's store family: the store app's deep link first, then the
/// fallbacks (the Google Play app, the Google Play or OneStore web page). Identifiers are escaped into the links.
/// A web page that cannot be opened ends the chain. Registered once per runtime; callers use <see cref="Of"/>.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1054", Justification = "store links are the stores' own texts (deep links with their own schemes), handed to the platform as they are")]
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

    /// <summary>The runtime's store links, or null (with a log line) when the platform offers none.</summary>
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
        // The id comes from the catalogue: written escaped, so that it cannot start a line of its own in the log.
        Log.Info(marketPackage + "," + marketUri + "," + LogText.Escape(appPackage));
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
