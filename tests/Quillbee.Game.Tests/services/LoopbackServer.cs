/*
 * Answers real HTTP requests over a loopback socket, so that web code can be tested against chosen
 * replies. The constructor starts the listener and a background accept loop, and each connection
 * then gets its own task, which reads one request, records its path and answers from the route
 * table. Tests fill that table through chainable methods, and may change it while the server runs.
 * Disposing cancels a shared token, which ends both the accept loop and the answers that are being
 * held back.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillbee.Game.Tests.Services;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for the web tests: each path answers with a body, a status, a redirect, a
/// body cut short, or no answer at all (until the server is disposed). Every request's path is recorded in order.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers running side by side do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, Route> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    /// <summary>
    /// The kinds of answer a path can have. Answer switches on the type, and a path without a route
    /// gets a 404.
    /// </summary>
    private abstract record Route;
    private sealed record Body(byte[] Bytes, int Status) : Route;
    private sealed record Cut(byte[] Bytes, int After) : Route;
    private sealed record Stall : Route;
    private sealed record Redirect(string Location) : Route;

    public LoopbackServer()
    {
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// The port the system assigned, known only once the listener has started, which the
    /// constructor sees to.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The base address the game is pointed at: every route lies under it.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/app/";

    /// <summary>
    /// A snapshot: requests that come in later do not show up in a list already taken.
    /// </summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>
    /// Compares with the recorded form, rooted and without the query, so "jsons/android.json"
    /// counts nothing where "/app/jsons/android.json" does.
    /// </summary>
    public int CountOf(string path) => _requests.Count(r => r == path);

    public LoopbackServer Serve(string path, byte[] body, int status = 200)
    {
        // Replaces an earlier route for the same path, so a test can change an answer between two
        // requests.
        _routes[Key(path)] = new Body(body, status);
        return this;
    }

    public LoopbackServer Serve(string path, string text) => Serve(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Promises the whole body's length, sends the first <paramref name="after"/> bytes and hangs up.</summary>
    public LoopbackServer CutShort(string path, byte[] body, int after)
    {
        _routes[Key(path)] = new Cut(body, after);
        return this;
    }

    public LoopbackServer StallOn(string path)
    {
        _routes[Key(path)] = new Stall();
        return this;
    }

    public LoopbackServer RedirectTo(string path, string location)
    {
        _routes[Key(path)] = new Redirect(location);
        return this;
    }

    /// <summary>
    /// "imgs/fox.png" becomes "/app/imgs/fox.png", while "/x.png" stays as it is and so can lie
    /// outside the base address.
    /// </summary>
    private static string Key(string path) => path.StartsWith('/') ? path : "/app/" + path;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The server is stopping.
                return;
            }
            // Not awaited, so that a stalled answer does not keep other connections waiting.
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                if (head == null) return;
                // "GET /app/a.png?v=2 HTTP/1.1" gives "/app/a.png?v=2" here, and "/app/a.png" as
                // the key once the query is dropped.
                var path = head.Split(' ') is { Length: >= 2 } parts ? parts[1] : "";
                var key = path.Split('?')[0];
                // Recorded before the answer goes out, so tests can see a request that stalls or
                // is cut short.
                _requests.Enqueue(key);
                switch (_routes.GetValueOrDefault(key))
                {
                    case Body b:
                        await Write(stream, b.Status, b.Bytes, b.Bytes.Length, null);
                        break;
                    case Cut c:
                        await Write(stream, 200, c.Bytes, c.After, c.Bytes.Length);
                        break;
                    case Redirect r:
                        await WriteText(stream, $"HTTP/1.1 302 Found\r\nLocation: {r.Location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                        break;
                    case Stall:
                        // Ends only by cancellation from Dispose; the exception this raises is
                        // caught below.
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        break;
                    default:
                        await Write(stream, 404, "not here"u8.ToArray(), 8, null);
                        break;
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away, or the server is stopping.
            }
        }
    }

    private static async Task<string?> ReadHead(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        // Reads byte by byte to stop exactly at the blank line that ends the head. A head that
        // reaches 16 KB without one gives null, as does a client that closes early.
        while (bytes.Count < 16 * 1024)
        {
            if (await stream.ReadAsync(one) == 0) return null;
            bytes.Add(one[0]);
            var n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
                return Encoding.ASCII.GetString(bytes.ToArray());
        }
        return null;
    }

    /// <summary>
    /// Sends count bytes of the body but announces promised when it is given; count must not exceed
    /// the body's length.
    /// </summary>
    private static async Task Write(NetworkStream stream, int status, byte[] body, int count, int? promised)
    {
        await WriteText(stream, $"HTTP/1.1 {status} X\r\nContent-Length: {promised ?? count}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(body.AsMemory(0, count));
        await stream.FlushAsync();
    }

    private static Task WriteText(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    private bool _disposed;

    public void Dispose()
    {
        // Makes a second call harmless: cancelling a disposed token source would throw.
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        _listener.Stop();
        try
        {
            // Bounded, so that a loop that fails to end cannot hang the test run.
            _loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }
}
