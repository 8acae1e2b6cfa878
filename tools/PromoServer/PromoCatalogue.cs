using System.Text.Json.Nodes;

namespace TugOfWool.PromoServer;

/// <summary>The fixed set of promoted apps and the catalogue document built from it.</summary>
public static class PromoCatalogue
{
    /// <summary>Id of the oversized "video" offered only while the huge-video fault is on.</summary>
    public const int HugeVideoId = 9;

    /// <summary>What the first app is renamed to by the bad-appname fault, to try cache-path handling.</summary>
    public const string BadAppName = "../../x";

    public const string NoVideoNote = "videos unavailable: ffmpeg was not found on the server's PATH";

    public const string VideosOffNote = "videos unavailable: switched off on this server";

    public const string VideoFailedNote = "some videos unavailable: ffmpeg could not make them";

    // Two-second clips, small enough to generate in a blink.
    private const string ClipSize = "160x120";

    public static IReadOnlyList<PromoApp> Apps { get; } =
    [
        new(1, "Hop Frog Rally", "Race your frog across the lily pads!", StoreUrl("hopfrogrally"), "1000000001",
            Rgba.FromHex(0x43A047), Rgba.FromHex(0xC5E1A5), PromoShape.Frog,
            $"testsrc2=duration=2:size={ClipSize}:rate=10"),
        new(2, "Bubble Barn", "Pop bubbles and free the chicks.", StoreUrl("bubblebarn"), "1000000002",
            Rgba.FromHex(0x1E88E5), Rgba.FromHex(0xE3F2FD), PromoShape.Bubbles,
            $"mandelbrot=size={ClipSize}:rate=10"),
        new(3, "Comet Kitchen", "Catch falling stars, bake star pies.", StoreUrl("cometkitchen"), "1000000003",
            Rgba.FromHex(0xFB8C00), Rgba.FromHex(0xFFEB3B), PromoShape.Star,
            null),
    ];

    /// <summary>Listed only under the huge-video fault; its video is an endless-looking byte stream.</summary>
    public static PromoApp HugeVideoApp { get; } =
        new(HugeVideoId, "Whale of a Time", "A very big whale in a very big video.", StoreUrl("whaleofatime"), "1000000009",
            Rgba.FromHex(0x7E57C2), Rgba.FromHex(0xD1C4E9), PromoShape.Diamond, null);

    public static PromoApp? Find(int id)
    {
        if (id == HugeVideoId)
        {
            return HugeVideoApp;
        }

        foreach (PromoApp app in Apps)
        {
            if (app.Id == id)
            {
                return app;
            }
        }

        return null;
    }

    /// <summary>
    /// Builds the reply of the catalogue endpoint. Addresses use <paramref name="baseUrl"/>, the
    /// scheme and host the request came in on, so the game can reach them whatever port we got.
    /// </summary>
    public static JsonObject Build(string baseUrl, FaultState faults, VideoLibrary videos)
    {
        bool videosOffered = videos.Available && !faults.NoVideos;
        bool anyFailed = false;
        var list = new JsonArray();
        for (int i = 0; i < Apps.Count; i++)
        {
            PromoApp app = Apps[i];
            string name = i == 0 && faults.BadAppName ? BadAppName : app.Name;
            bool failed = videos.GetState(app.Id) == VideoState.Failed;
            anyFailed |= failed;
            list.Add(Entry(baseUrl, app, name, videosOffered && app.VideoSource is not null && !failed));
        }

        if (faults.HugeVideo)
        {
            list.Add(Entry(baseUrl, HugeVideoApp, HugeVideoApp.Name, hasVideo: true));
        }

        var root = new JsonObject { ["crosspromodata"] = list };
        if (!videos.Available)
        {
            root["note"] = NoVideoNote;
        }
        else if (faults.NoVideos)
        {
            root["note"] = VideosOffNote;
        }
        else if (anyFailed)
        {
            root["note"] = VideoFailedNote;
        }

        return root;
    }

    private static JsonObject Entry(string baseUrl, PromoApp app, string name, bool hasVideo)
    {
        string id = app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var entry = new JsonObject
        {
            ["id"] = id,
            ["appname"] = name,
            ["appstoreurl"] = app.StoreUrl,
            ["appiconurl"] = $"{baseUrl}/icons/{id}.png",
        };
        if (hasVideo)
        {
            entry["appvideourl"] = $"{baseUrl}/videos/{id}.mp4";
        }

        entry["AppStoreId"] = app.AppStoreId;
        return entry;
    }

    private static string StoreUrl(string slug) => $"https://play.google.com/store/apps/details?id=com.example.{slug}";
}
