using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using TugOfWool.Tests.Shared;

namespace TugOfWool.Game.Tests.Services;

/// <summary>
/// A promotion and advert server on loopback that answers each path as the test says: a good reply, a lone
/// surrogate in JSON, a reply forging log lines, a slow reply or none. Unlisted paths get 404.
/// </summary>
internal sealed class HostileServer : IDisposable
{
    public const string CataloguePath = "/crosspromo";
    public const string StartupPath = "/startup";
    public const string BannerPath = "/ads/banner";
    public const string InterstitialPath = "/ads/interstitial";
    public const string RewardedPath = "/ads/rewarded";

    /// <summary>An advert with no picture: it loads as soon as its reply arrives.</summary>
    public const string GoodAdvert = "{\"id\":\"house-1\",\"title\":\"Hop Frog Rally\",\"text\":\"Jump!\",\"clickUrl\":\"http://127.0.0.1/store\"}";

    private readonly LoopbackHttpServer _server;
    private readonly ConcurrentDictionary<string, Reply> _routes = new();

    public HostileServer()
    {
        _server = new LoopbackHttpServer(Handle);
    }

    public IReadOnlyList<ReceivedRequest> Received => _server.Received;

    public string BaseUrl => _server.Url(string.Empty);

    /// <summary>The game's configuration with every address on this server.</summary>
    public string ConfigJson => "{ \"PromoServer\": \"" + BaseUrl + "\" }";

    public void Answer(string path, string body, string status = "200 OK", TimeSpan delay = default)
        => _routes[path] = new Reply(status, body, delay);

    public int Count(string path) => Received.Count(r => r.PathOnly == path);

    /// <summary>A loopback address where nothing answers: the port stays bound, never listening, so no other test can take it.</summary>
    public static Socket DeadPort(out string url)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        url = "http://127.0.0.1:" + ((IPEndPoint)socket.LocalEndPoint!).Port;
        return socket;
    }

    public void Dispose() => _server.Dispose();

    private async Task Handle(ReceivedRequest request, NetworkStream stream, CancellationToken token)
    {
        if (!_routes.TryGetValue(request.PathOnly, out var reply))
        {
            await LoopbackHttpServer.Reply(stream, "404 Not Found", "no such page", token);
            return;
        }

        if (reply.Delay > TimeSpan.Zero)
        {
            await Task.Delay(reply.Delay, token);
        }

        await LoopbackHttpServer.Reply(stream, reply.Status, reply.Body, token, "application/json; charset=utf-8");
    }

    private sealed record Reply(string Status, string Body, TimeSpan Delay);
}
