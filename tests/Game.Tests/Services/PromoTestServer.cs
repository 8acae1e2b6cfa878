using System.Net.Sockets;
using System.Text.Json;
using TugOfWool.Tests.Shared;

namespace TugOfWool.Game.Tests.Services;

/// <summary>
/// A small promotion server on loopback for the promotion tests: a catalogue of apps, their icons and videos,
/// whatever bytes a test puts behind a video address, and a catalogue reply held back until the test lets it go
/// (a slow server without a clock). Counts the requests per path.
/// </summary>
internal sealed class PromoTestServer : IDisposable
{
    private readonly LoopbackHttpServer _server;
    private readonly object _gate = new();
    private readonly Dictionary<string, byte[]> _videos = new(StringComparer.Ordinal);
    private readonly List<(string Id, string Name, bool HasVideo)> _apps = new();
    private readonly TaskCompletionSource _catalogueGate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public PromoTestServer(bool holdCatalogue = false)
    {
        if (!holdCatalogue)
        {
            _catalogueGate.SetResult();
        }

        _server = new LoopbackHttpServer(Answer);
    }

    public int Port => _server.Port;

    public string CatalogueUrl => _server.Url("/crosspromo");

    /// <summary>The game's configuration with every promotion address pointing here (adverts at a closed port).</summary>
    public string ConfigJson => "{ \"PromoServer\": \"http://127.0.0.1:9\", \"AdServerURL\": \"http://127.0.0.1:9/ads\", \"StartupURL\": \"http://127.0.0.1:9/startup\", \"CrossPromoURL\": \"" + CatalogueUrl + "\" }";

    /// <summary>Adds an app; with <paramref name="video"/> its video address serves exactly those bytes.</summary>
    public void AddApp(string id, string name, byte[]? video)
    {
        lock (_gate)
        {
            _apps.Add((id, name, video is not null));
            if (video is not null)
            {
                _videos[VideoPath(id)] = video;
            }
        }
    }

    /// <summary>The next catalogue lists no app: a new start can be given another catalogue.</summary>
    public void ClearApps()
    {
        lock (_gate)
        {
            _apps.Clear();
        }
    }

    /// <summary>Lets a held catalogue reply go.</summary>
    public void ReleaseCatalogue() => _catalogueGate.TrySetResult();

    public int Hits(string path) => _server.Received.Count(r => r.PathOnly == path);

    public int VideoHits() => _server.Received.Count(r => r.PathOnly.StartsWith("/videos/", StringComparison.Ordinal));

    public static string VideoPath(string id) => "/videos/" + id + ".mp4";

    public static string IconPath(string id) => "/icons/" + id + ".png";

    public void Dispose()
    {
        _catalogueGate.TrySetResult();
        _server.Dispose();
    }

    private async Task Answer(ReceivedRequest request, NetworkStream stream, CancellationToken token)
    {
        string path = request.PathOnly;
        if (path == "/crosspromo")
        {
            await _catalogueGate.Task;
            await LoopbackHttpServer.Reply(stream, "200 OK", Catalogue(), token, "application/json");
            return;
        }

        if (path.StartsWith("/icons/", StringComparison.Ordinal))
        {
            byte[] icon = TugOfWool.Engine.Platform.Png.Encode(Enumerable.Repeat((byte)200, 8 * 8 * 4).ToArray(), 8, 8);
            await LoopbackHttpServer.Reply(stream, "200 OK", icon, token, "image/png");
            return;
        }

        byte[]? video;
        lock (_gate)
        {
            video = _videos.GetValueOrDefault(path);
        }

        if (video is null)
        {
            await LoopbackHttpServer.Reply(stream, "404 Not Found", string.Empty, token);
        }
        else
        {
            await LoopbackHttpServer.Reply(stream, "200 OK", video, token, "video/mp4");
        }
    }

    private string Catalogue()
    {
        string root = _server.Url(string.Empty);
        lock (_gate)
        {
            var apps = _apps.Select(a => new Dictionary<string, string>
            {
                ["id"] = a.Id,
                ["appname"] = a.Name,
                ["appstoreurl"] = "https://example.com/store/" + a.Id,
                ["appiconurl"] = root + IconPath(a.Id),
                ["appvideourl"] = a.HasVideo ? root + VideoPath(a.Id) : string.Empty,
            });
            return JsonSerializer.Serialize(new { crosspromodata = apps });
        }
    }
}
