using System.Net;
using System.Text;
using System.Text.Json;

namespace TugOfWool.Game.Tests.Services;

/// <summary>
/// A small promotion server on loopback for the promotion tests: a catalogue of apps, their icons and videos,
/// whatever bytes a test puts behind a video address, and a catalogue reply held back until the test lets it go
/// (a slow server without a clock). Counts the requests per path.
/// </summary>
internal sealed class PromoTestServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, byte[]> _videos = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _hits = new(StringComparer.Ordinal);
    private readonly List<(string Id, string Name, bool HasVideo)> _apps = new();
    private readonly TaskCompletionSource _catalogueGate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public PromoTestServer(bool holdCatalogue = false)
    {
        if (!holdCatalogue)
        {
            _catalogueGate.SetResult();
        }

        // HttpListener cannot take port 0: try free-looking ports until one binds, so no port is ever reused.
        var random = new Random();
        for (int attempt = 0; ; attempt++)
        {
            Port = random.Next(20000, 60000);
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 50)
            {
            }
        }

        _ = Serve();
    }

    public int Port { get; }

    public string CatalogueUrl => "http://127.0.0.1:" + Port + "/crosspromo";

    /// <summary>The game's configuration with every promotion address pointing here (adverts at a closed port).</summary>
    public string ConfigJson => "{ \"PromoServer\": \"http://127.0.0.1:9\", \"AdServerURL\": \"http://127.0.0.1:9/ads\", \"StartupURL\": \"http://127.0.0.1:9/startup\", \"CrossPromoURL\": \"" + CatalogueUrl + "\" }";

    /// <summary>Adds an app; with <paramref name="video"/> its video address serves exactly those bytes.</summary>
    public void AddApp(string id, string name, byte[]? video)
    {
        lock (_hits)
        {
            _apps.Add((id, name, video is not null));
            if (video is not null)
            {
                _videos["/videos/" + id + ".mp4"] = video;
            }
        }
    }

    /// <summary>The next catalogue lists no app: a new start can be given another catalogue.</summary>
    public void ClearApps()
    {
        lock (_hits)
        {
            _apps.Clear();
        }
    }

    /// <summary>Lets a held catalogue reply go.</summary>
    public void ReleaseCatalogue() => _catalogueGate.TrySetResult();

    public int Hits(string path)
    {
        lock (_hits)
        {
            return _hits.GetValueOrDefault(path);
        }
    }

    public int VideoHits()
    {
        lock (_hits)
        {
            return _hits.Where(h => h.Key.StartsWith("/videos/", StringComparison.Ordinal)).Sum(h => h.Value);
        }
    }

    public static string VideoPath(string id) => "/videos/" + id + ".mp4";

    public static string IconPath(string id) => "/icons/" + id + ".png";

    public void Dispose()
    {
        _catalogueGate.TrySetResult();
        _listener.Close();
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }

            _ = Answer(context);
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        string path = context.Request.Url!.AbsolutePath;
        lock (_hits)
        {
            _hits[path] = _hits.GetValueOrDefault(path) + 1;
        }

        var response = context.Response;
        try
        {
            byte[]? body = null;
            string type = "application/octet-stream";
            if (path == "/crosspromo")
            {
                await _catalogueGate.Task;
                body = Encoding.UTF8.GetBytes(Catalogue());
                type = "application/json";
            }
            else if (path.StartsWith("/icons/", StringComparison.Ordinal))
            {
                body = TugOfWool.Engine.Platform.Png.Encode(Enumerable.Repeat((byte)200, 8 * 8 * 4).ToArray(), 8, 8);
                type = "image/png";
            }
            else
            {
                lock (_hits)
                {
                    body = _videos.GetValueOrDefault(path);
                }

                type = "video/mp4";
            }

            if (body is null)
            {
                response.StatusCode = 404;
            }
            else
            {
                response.ContentType = type;
                response.ContentLength64 = body.Length;
                await response.OutputStream.WriteAsync(body);
            }

            response.Close();
        }
        catch (Exception)
        {
            // The game went away mid-reply: nothing to tell.
            response.Abort();
        }
    }

    private string Catalogue()
    {
        string root = "http://127.0.0.1:" + Port;
        lock (_hits)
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
