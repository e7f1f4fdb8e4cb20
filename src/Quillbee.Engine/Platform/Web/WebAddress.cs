using System.Net;

namespace Quillbee.Engine.Platform.Web;

/// <summary>Which addresses the game may fetch from: https anywhere, plain http only on the machine itself.</summary>
public static class WebAddress
{
    /// <summary>Parses <paramref name="text"/> as an absolute address the game may fetch; <paramref name="why"/> says why not.</summary>
    public static bool TryParse(string? text, out Uri uri, out string why)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var parsed))
        {
            why = "not an absolute address";
            return false;
        }
        if (!IsAllowed(parsed))
        {
            why = "only https addresses (or http on this machine) are fetched";
            return false;
        }
        uri = parsed;
        why = "";
        return true;
    }

    public static bool IsAllowed(Uri uri) =>
        uri.IsAbsoluteUri && !string.IsNullOrEmpty(uri.Host) && string.IsNullOrEmpty(uri.UserInfo) &&
        (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)));

    public static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback) return true;
        var host = uri.Host.Trim('[', ']');
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }
}
