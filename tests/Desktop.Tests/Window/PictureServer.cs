using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>
/// A promotion and advert server on loopback whose every picture is one chosen by the test: the catalogue's one
/// app icon and each advert's picture. <see cref="Next"/> picks the picture for each request, so a long run can
/// hand out every kind in turn. It has no videos (the game asks and gets 404).
/// </summary>
internal sealed class PictureServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly List<string> _served = new();

    public PictureServer(Func<int, string> next)
    {
        Next = next;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
        _ = AcceptLoop();
    }

    /// <summary>The picture for the n-th picture address handed out (0, 1, ...).</summary>
    public Func<int, string> Next { get; }

    public string BaseUrl { get; }

    /// <summary>A configuration that points every service of the game here.</summary>
    public string ConfigJson => "{ \"PromoServer\": \"" + BaseUrl + "\" }";

    /// <summary>The pictures sent so far, in order.</summary>
    public IReadOnlyList<string> Served
    {
        get
        {
            lock (_gate)
            {
                return _served.ToArray();
            }
        }
    }

    private int _handedOut;

    private string NextPictureUrl()
    {
        int n = Interlocked.Increment(ref _handedOut) - 1;
        return BaseUrl + "/pictures/" + Next(n);
    }

    public void Dispose()
    {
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

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var (method, target) = await ReadRequest(stream);
                string path = target.Split('?')[0];
                var (status, type, body) = Route(method, path);
                var head = "HTTP/1.1 " + status + "\r\nContent-Type: " + type + "\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The game went away mid-request; nothing to answer.
            }
        }
    }

    private (string Status, string Type, byte[] Body) Route(string method, string path)
    {
        const string Json = "application/json; charset=utf-8";
        if (method == "POST" && path == "/crosspromo")
        {
            string icon = NextPictureUrl();
            string app = "{\"id\":\"1\",\"appname\":\"Picture Test\",\"appstoreurl\":\"https://example.com/picture-test\","
                + "\"appiconurl\":\"" + icon + "\",\"appvideourl\":\"" + BaseUrl + "/videos/1.mp4\",\"AppStoreId\":\"1\"}";
            return ("200 OK", Json, Encoding.UTF8.GetBytes("{\"crosspromodata\":[" + app + "]}"));
        }

        if (method == "POST" && path == "/startup")
        {
            return ("200 OK", "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("OK"));
        }

        if (method == "GET" && path.StartsWith("/ads/", StringComparison.Ordinal))
        {
            string kind = path["/ads/".Length..];
            string ad = "{\"id\":\"picture-" + kind + "\",\"kind\":\"" + kind + "\",\"title\":\"Picture Test\",\"text\":\"A picture of some kind.\","
                + "\"clickUrl\":\"https://example.com/picture-test\",\"imageUrl\":\"" + NextPictureUrl() + "\","
                + "\"width\":" + (kind == "banner" ? "320" : "540") + ",\"height\":" + (kind == "banner" ? "50" : "960") + ",\"placement\":\"p\"}";
            return ("200 OK", Json, Encoding.UTF8.GetBytes(ad));
        }

        if (method == "GET" && path.StartsWith("/pictures/", StringComparison.Ordinal))
        {
            string name = path["/pictures/".Length..];
            lock (_gate)
            {
                _served.Add(name);
            }

            return ("200 OK", TestPictures.ContentType(name), TestPictures.Bytes(name));
        }

        return ("404 Not Found", "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("not here"));
    }

    private static async Task<(string Method, string Target)> ReadRequest(NetworkStream stream)
    {
        // Headers up to the blank line, then whatever body Content-Length announces (the forms are tiny).
        var buffer = new List<byte>();
        var one = new byte[1];
        while (buffer.Count < 65536)
        {
            if (await stream.ReadAsync(one) == 0)
            {
                break;
            }

            buffer.Add(one[0]);
            int n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n')
            {
                break;
            }
        }

        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        int length = 0;
        foreach (var line in lines)
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                length = int.Parse(line["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture);
            }
        }

        var body = new byte[Math.Min(length, 65536)];
        int read = 0;
        while (read < body.Length)
        {
            int got = await stream.ReadAsync(body.AsMemory(read));
            if (got == 0)
            {
                break;
            }

            read += got;
        }

        return (first[0], first.Length > 1 ? first[1] : "/");
    }
}
