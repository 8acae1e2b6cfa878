using System.Net.Sockets;
using System.Text;
using TugOfWool.Tests.Shared;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>
/// A promotion and advert server on loopback whose every picture is one chosen by the test: the catalogue's one
/// app icon and each advert's picture. <see cref="Next"/> picks the picture for each request, so a long run can
/// hand out every kind in turn. It has no videos (the game asks and gets 404).
/// </summary>
internal sealed class PictureServer : IDisposable
{
    private readonly LoopbackHttpServer _server;
    private readonly object _gate = new();
    private readonly List<string> _served = new();

    public PictureServer(Func<int, string> next)
    {
        Next = next;
        _server = new LoopbackHttpServer(Handle);
        BaseUrl = _server.Url(string.Empty);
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

    public void Dispose() => _server.Dispose();

    private Task Handle(ReceivedRequest request, NetworkStream stream, CancellationToken token)
    {
        var (status, type, body) = Route(request.Method, request.PathOnly);
        return LoopbackHttpServer.Reply(stream, status, body, token, type);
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
}
