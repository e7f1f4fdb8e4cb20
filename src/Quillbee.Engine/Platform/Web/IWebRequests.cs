using Quillbee.Engine.Drawing;

namespace Quillbee.Engine.Platform.Web;

/// <summary>
/// The platform's web requests: GET a text, a picture, or a file. Every call ends (the answer, an error, a time-out
/// or a cancel) without throwing; the caller awaits the task from a timed task, so its result is taken on the main
/// thread. Bodies are read as streams and stop at the cap the caller gives.
/// </summary>
public interface IWebRequests
{
    /// <summary>The body as UTF-8 text, at most <paramref name="maxBytes"/> bytes.</summary>
    Task<WebResult<string>> GetTextAsync(string url, long maxBytes, CancellationToken cancel = default);

    /// <summary>The body decoded as a picture (PNG or JPEG), at most <paramref name="maxBytes"/> bytes and <see cref="WebLimits.MaxPictureSide"/> pixels a side.</summary>
    Task<WebResult<Texture>> GetPictureAsync(string url, long maxBytes, CancellationToken cancel = default);

    /// <summary>
    /// The body written to <paramref name="path"/>: first into a temporary file beside it, which is renamed to
    /// <paramref name="path"/> only once the whole body is in and within <paramref name="maxBytes"/>; on any failure
    /// the temporary file is deleted and <paramref name="path"/> is left as it was.
    /// </summary>
    Task<WebResult<long>> DownloadAsync(string url, string path, long maxBytes, CancellationToken cancel = default);
}

/// <summary>How a request ended: a value, or the reason there is none.</summary>
public readonly record struct WebResult<T>(T? Value, string? Error)
{
    public bool Ok => Error == null;

    public static WebResult<T> Success(T value) => new(value, null);

    public static WebResult<T> Failure(string error) => new(default, error);
}

/// <summary>Time-outs and redirects of the web requests. Tests shorten them.</summary>
public sealed record WebLimits
{
    /// <summary>Seconds to open a connection.</summary>
    public double ConnectSeconds { get; init; } = 5;

    /// <summary>Seconds for a whole text or picture request, body included.</summary>
    public double RequestSeconds { get; init; } = 15;

    /// <summary>Seconds for a whole file download, body included.</summary>
    public double DownloadSeconds { get; init; } = 120;

    /// <summary>Redirects followed before a request is given up.</summary>
    public int MaxRedirects { get; init; } = 3;

    /// <summary>The largest width or height of a picture that is decoded.</summary>
    public int MaxPictureSide { get; init; } = 1024;

    public static readonly WebLimits Default = new();
}
