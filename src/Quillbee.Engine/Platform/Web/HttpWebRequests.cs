/*
 * Fetches text, pictures and files with GET and hands back the outcome as a WebResult. The three
 * request methods each pass a body reader to Run, which checks the address, sends the request,
 * follows redirects and holds the deadline, and calls the reader only once a 2xx answer has
 * arrived. Caps are enforced twice: Run compares the declared length, if there is one, and the
 * readers count the bytes that really come in. Requests share one lazily built Connection, so the
 * object has to outlive them and be disposed last.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Quillbee.Engine.Drawing;
using StbImageSharp;

namespace Quillbee.Engine.Platform.Web;

/// <summary>
/// The web requests over one <see cref="HttpClient"/>: the process makes one of these at start-up and shares it.
/// Redirects are followed by hand, at most <see cref="WebLimits.MaxRedirects"/>, each hop held to the same address
/// rule as the first (https, or http on this machine); bodies are read in chunks and given up the moment they pass
/// their cap; nothing is decompressed on the way, so a cap is a cap on what crosses the wire.
/// </summary>
public sealed class HttpWebRequests : IWebRequests, IDisposable
{
    private const int CHUNK = 16 * 1024;
    private readonly Lazy<Connection> _connection;
    /// <summary>
    /// Volatile because requests may check it on other threads than the one that disposes.
    /// </summary>
    private volatile bool _disposed;

    /// <summary>The handler and its client, made on the first request: a start that asks for nothing pays nothing.</summary>
    private sealed class Connection : IDisposable
    {
        public readonly SocketsHttpHandler Handler;
        public readonly HttpClient Client;

        public Connection(WebLimits limits)
        {
            // Automatic redirects stay off so that 3xx answers reach Run, which checks the next
            // address itself. The five-minute lifetime makes a long-running process reconnect now
            // and then, and so notice changed DNS entries. The header limit is counted in KiB.
            Handler = new SocketsHttpHandler
            {
                AllowAutoRedirect = false,
                AutomaticDecompression = DecompressionMethods.None,
                ConnectTimeout = TimeSpan.FromSeconds(limits.ConnectSeconds),
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                MaxResponseHeadersLength = 64,
            };
            // The client's own timeout is off because Run sets a deadline per request; a fixed one
            // here would cut off long downloads. The client does not own the handler, so Dispose
            // below has to release both.
            Client = new HttpClient(Handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
            Client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Quillbee", "1.0"));
        }

        public void Dispose()
        {
            Client.Dispose();
            Handler.Dispose();
        }
    }

    public HttpWebRequests(WebLimits? limits = null)
    {
        Limits = limits ?? WebLimits.Default;
        var made = Limits;
        // Requests that race to be first wait for one Connection instead of each building their
        // own.
        _connection = new Lazy<Connection>(() => new Connection(made), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private HttpClient Client
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _connection.Value.Client;
        }
    }

    public WebLimits Limits { get; }

    public Task<WebResult<string>> GetTextAsync(Uri address, long maxBytes, CancellationToken cancel = default) =>
        Run(address, Limits.RequestSeconds, maxBytes, async (stream, token) =>
        {
            // ReadCapped's null means only "over the cap"; an empty body comes back as an empty
            // array and so succeeds as "".
            var bytes = await ReadCapped(stream, maxBytes, token).ConfigureAwait(false);
            if (bytes == null) return WebResults.Failure<string>(OverCap(maxBytes));
            try
            {
                // The second argument makes invalid bytes throw instead of turning into
                // replacement characters. GetString does not strip a byte order mark, so one would
                // stay as the first character.
                return WebResults.Success<string>(new UTF8Encoding(false, true).GetString(bytes));
            }
            catch (DecoderFallbackException)
            {
                return WebResults.Failure<string>("the body is not UTF-8 text");
            }
        }, cancel);

    public Task<WebResult<Texture>> GetPictureAsync(Uri address, long maxBytes, CancellationToken cancel = default) =>
        Run(address, Limits.RequestSeconds, maxBytes, async (stream, token) =>
        {
            var bytes = await ReadCapped(stream, maxBytes, token).ConfigureAwait(false);
            if (bytes == null) return WebResults.Failure<Texture>(OverCap(maxBytes));
            // The picture is named after the address first asked for, not a redirect's target: a
            // path ending in "logo.png" gives "logo".
            return DecodePicture(Path.GetFileNameWithoutExtension(address.AbsolutePath), bytes, Limits.MaxPictureSide);
        }, cancel);

    public async Task<WebResult<long>> DownloadAsync(Uri address, string path, long maxBytes, CancellationToken cancel = default)
    {
        var temp = path + ".part";
        try
        {
            // A part left by a run that was killed mid-download goes first.
            if (File.Exists(temp)) File.Delete(temp);
            return await Run(address, Limits.DownloadSeconds, maxBytes, async (stream, token) =>
            {
                long total = 0;
                // CreateNew fails on an existing file, which is why a leftover part is deleted
                // first. The braces close the file before the move below, since Windows will not
                // rename a file held open without sharing.
                await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, CHUNK, useAsync: true))
                {
                    var buffer = new byte[CHUNK];
                    int read;
                    while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                    {
                        total += read;
                        // Checked before the write, so the part never grows past the cap.
                        // Returning closes the file, and the outer finally then deletes it.
                        if (total > maxBytes) return WebResults.Failure<long>(OverCap(maxBytes));
                        await file.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                    }
                    await file.FlushAsync(token).ConfigureAwait(false);
                }
                File.Move(temp, path, overwrite: true);
                return WebResults.Success<long>(total);
            }, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Run already turns an IOException from the reader into a failure, so what arrives
            // here is a refused access or a failed delete of the old part.
            return WebResults.Failure<long>($"cannot write {Path.GetFileName(path)}: {e.Message}");
        }
        finally
        {
            // Also runs after success, when the move has left nothing to delete. A failed delete
            // is only logged, so it does not replace the result.
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"web: cannot delete the partial download {temp}: {e.Message}");
            }
        }
    }

    private async Task<WebResult<T>> Run<T>(Uri address, double seconds, long maxBytes,
        Func<Stream, CancellationToken, Task<WebResult<T>>> body, CancellationToken cancel)
    {
        var uri = address;
        if (!WebAddress.IsAllowed(uri)) return WebResults.Failure<T>($"only https addresses (or http on this machine) are fetched: {address}");
        // One deadline covers the redirects and the reading of the body together: with 30 seconds,
        // 10 spent on redirects leave 20 for the rest. The linked source also fires when the
        // caller cancels.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(TimeSpan.FromSeconds(seconds));
        try
        {
            for (var hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                // Returns once the headers are in. Waiting for the content would buffer the whole
                // body before a reader could apply its cap.
                using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                // A 3xx without a Location header falls through and is reported as a plain HTTP
                // status.
                if (status is >= 300 and < 400 && response.Headers.Location is { } location)
                {
                    // With a maximum of 3, hops 0, 1 and 2 may redirect; a further redirect at hop
                    // 3 fails.
                    if (hop >= Limits.MaxRedirects) return WebResults.Failure<T>($"more than {Limits.MaxRedirects} redirects");
                    // A relative target is resolved against the current hop, not the first
                    // address: "c.json" seen at /a/b.json becomes /a/c.json.
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (!WebAddress.IsAllowed(next)) return WebResults.Failure<T>($"redirect to a refused address: {next}");
                    uri = next;
                    continue;
                }
                if (status is < 200 or >= 300) return WebResults.Failure<T>($"HTTP {status}");
                // Refuses early when the server declares its length; a chunked answer has none and
                // is left to the reader's count.
                if (response.Content.Headers.ContentLength is { } length && length > maxBytes) return WebResults.Failure<T>(OverCap(maxBytes));
                await using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
                return await body(stream, limit.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // Both causes raise the same exception, so the caller's token tells them apart. This
            // filter must come first, or a cancel would be reported as a time-out.
            return WebResults.Failure<T>("cancelled");
        }
        catch (OperationCanceledException)
        {
            return WebResults.Failure<T>(FormattableString.Invariant($"no answer within {seconds} s"));
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            // The inner message often holds the real cause, such as a failed TLS handshake; it is
            // added only when the outer text lacks it.
            return WebResults.Failure<T>(e.InnerException is { } inner && !e.Message.Contains(inner.Message, StringComparison.Ordinal) ? $"{e.Message} ({inner.Message})" : e.Message);
        }
    }

    /// <summary>The whole body, or null as soon as it passes <paramref name="maxBytes"/>.</summary>
    private static async Task<byte[]?> ReadCapped(Stream stream, long maxBytes, CancellationToken token)
    {
        using var memory = new MemoryStream();
        var buffer = new byte[CHUNK];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            // With a cap of 20000, a first read of 16384 is kept and a second of 5000 makes 21384,
            // so the result is null. A body of exactly the cap passes.
            if (memory.Length + read > maxBytes) return null;
            await memory.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
        }
        return memory.ToArray();
    }

    /// <summary>A picture decoded after its header has shown a size within <paramref name="maxSide"/>.</summary>
    public static WebResult<Texture> DecodePicture(string name, byte[] bytes, int maxSide)
    {
        try
        {
            // Only the header is parsed here, so a small file claiming enormous dimensions is
            // turned away before a decoder allocates its pixels.
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info is not { } i) return WebResults.Failure<Texture>("not a picture");
            if (i.Width <= 0 || i.Height <= 0 || i.Width > maxSide || i.Height > maxSide)
                return WebResults.Failure<Texture>($"a picture of {i.Width}x{i.Height} is larger than {maxSide}x{maxSide}");
            // PNG data goes to the engine's own codec; other formats are decoded by StbImageSharp,
            // forced to four channels whatever the source holds.
            if (PngCodec.TryReadSize(bytes, out _, out _)) return WebResults.Success<Texture>(PngCodec.Decode(name, bytes));
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return WebResults.Success<Texture>(new Texture(name, image.Width, image.Height, image.Data));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Decoders can fail on damaged data in many ways, so nearly any exception counts as an
            // unreadable picture; running out of memory still propagates.
            return WebResults.Failure<Texture>($"not a readable picture ({e.Message})");
        }
    }

    private static string OverCap(long maxBytes) => $"the body is over its cap of {maxBytes} bytes";

    public void Dispose()
    {
        // The flag goes up first, so later requests are turned away by the Client getter. The
        // check below avoids building a Connection merely to dispose it.
        _disposed = true;
        if (_connection.IsValueCreated) _connection.Value.Dispose();
    }
}
