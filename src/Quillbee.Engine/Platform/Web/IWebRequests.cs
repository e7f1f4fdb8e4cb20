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
    Task<WebResult<string>> GetTextAsync(Uri address, long maxBytes, CancellationToken cancel = default);

    /// <summary>The body decoded as a picture (PNG or JPEG), at most <paramref name="maxBytes"/> bytes and <see cref="WebLimits.MaxPictureSide"/> pixels a side.</summary>
    Task<WebResult<Texture>> GetPictureAsync(Uri address, long maxBytes, CancellationToken cancel = default);

    /// <summary>
    /// The body written to <paramref name="path"/>: first into a temporary file beside it, which is renamed to
    /// <paramref name="path"/> only once the whole body is in and within <paramref name="maxBytes"/>; on any failure
    /// the temporary file is deleted and <paramref name="path"/> is left as it was.
    /// </summary>
    Task<WebResult<long>> DownloadAsync(Uri address, string path, long maxBytes, CancellationToken cancel = default);
}

