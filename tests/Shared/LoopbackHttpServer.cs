/*
 * Runs a listener on a free loopback port and passes parsed requests to the handler given to the
 * constructor. Control goes from AcceptLoop to one Serve task per connection, which reads a single
 * request through ReadRequest, records it, runs the handler on the raw stream and closes the
 * connection. Connections are served concurrently and share the list of received requests, which
 * is therefore locked on each access. Head and Reply are helpers a handler may use when it wants a
 * well-formed answer. Dispose ends the accepting and cancels the token handlers receive.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TugOfWool.Tests.Shared;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 that hands each request to a handler writing raw bytes, so tests can
/// send exactly what a misbehaving server would: no Content-Length, too much body, a stall, a cut connection.
/// Every test project compiles this one file; the tests' promotion, advert and picture servers are handlers on it.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Func<ReceivedRequest, NetworkStream, CancellationToken, Task> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<ReceivedRequest> _received = new();

    public LoopbackHttpServer(Func<ReceivedRequest, NetworkStream, CancellationToken, Task> handler)
    {
        _handler = handler;
        // Port 0 asks the system for a free port, so servers in parallel tests don't collide. The
        // real number is known only after Start, which is why Port is read from the endpoint
        // afterwards.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    public IReadOnlyList<ReceivedRequest> Received
    {
        get
        {
            // Returns a copy made under the lock, so a test can enumerate it while other
            // connections are still adding requests.
            lock (_received)
            {
                return _received.ToArray();
            }
        }
    }

    /// <summary>
    /// Ends the head with the blank line HTTP requires: "200 OK" with "Content-Length: 2" gives
    /// "HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\n". No header is added on its own, so a handler
    /// can leave out whatever a test needs missing.
    /// </summary>
    public static byte[] Head(string statusLine, params string[] headers)
    {
        var text = new StringBuilder("HTTP/1.1 ").Append(statusLine).Append("\r\n");
        foreach (var header in headers)
        {
            text.Append(header).Append("\r\n");
        }

        return Encoding.ASCII.GetBytes(text.Append("\r\n").ToString());
    }

    /// <summary>A complete reply with Content-Length, closing the connection afterwards.</summary>
    public static Task Reply(NetworkStream stream, string statusLine, string body, CancellationToken token, string contentType = "text/plain; charset=utf-8")
        => Reply(stream, statusLine, Encoding.UTF8.GetBytes(body), token, contentType);

    /// <summary>A complete reply of exactly these bytes, with Content-Length, closing the connection afterwards.</summary>
    public static async Task Reply(NetworkStream stream, string statusLine, byte[] body, CancellationToken token, string contentType)
    {
        await stream.WriteAsync(Head(statusLine, "Content-Type: " + contentType, "Content-Length: " + body.Length, "Connection: close"), token);
        await stream.WriteAsync(body, token);
    }

    public void Dispose()
    {
        // Cancelling wakes handlers that stall on the token. Dispose does not wait for them to
        // finish.
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            // Not awaited, so a handler that stalls holds up only its own connection.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request == null)
                {
                    return;
                }

                // Recorded before the handler runs, so the request is listed even when the handler
                // stalls or throws.
                lock (_received)
                {
                    _received.Add(request);
                }

                await _handler(request, stream, _stop.Token);
                await stream.FlushAsync();
                // Ends the sending side, so a client reading a reply without Content-Length sees
                // where it stops.
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception)
            {
                // The client went away (timeout, cap reached): that is what several tests provoke.
            }
        }
    }

    private static async Task<ReceivedRequest?> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time up to the blank line, because a larger read could swallow the
        // start of the body.
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return null;
            }

            head.Add(one[0]);
        }

        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        string[] first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 1; i < lines.Length; i++)
        {
            int colon = lines[i].IndexOf(':');
            headers[lines[i][..colon].Trim()] = lines[i][(colon + 1)..].Trim();
        }

        byte[] body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var length))
        {
            body = new byte[int.Parse(length, System.Globalization.CultureInfo.InvariantCulture)];
            // Throws if the client closes before sending the announced length; Serve then drops
            // the connection without recording the request.
            await stream.ReadExactlyAsync(body);
        }

        return new ReceivedRequest(first[0], first[1], headers, body);
    }
}

internal sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The path without its query.</summary>
    public string PathOnly
    {
        get
        {
            int q = Path.IndexOf('?', StringComparison.Ordinal);
            return q < 0 ? Path : Path[..q];
        }
    }
}
