using Quillbee.Engine.Platform;
using Quillbee.Services.Promo;

namespace Quillbee.Services.StandIns;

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
        if (!opener.TryOpen(parsed, out var error)) throw new StoreOpenException(error);
    }
}
