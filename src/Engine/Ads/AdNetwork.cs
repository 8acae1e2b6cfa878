using TugOfWool.Engine.Platform;
using TugOfWool.Engine.UI;

namespace TugOfWool.Engine.Ads;

/// <summary>
/// The advertising stand-in: banner, interstitial and rewarded adverts for placement ids, loaded from a
/// house-advert server and drawn by the game over everything else.
/// </summary>
public sealed class AdNetwork
{
    private GameObject? _canvas;

    public AdNetwork(GameScene scene, HttpService http, string serverUrl, ILinkOpener links)
    {
        Scene = scene;
        Http = http;
        ServerUrl = (serverUrl ?? string.Empty).TrimEnd('/');
        Links = links;
    }

    public GameScene Scene { get; }

    public HttpService Http { get; }

    public string ServerUrl { get; }

    public ILinkOpener Links { get; }

    /// <summary>When set (headless runs), a full-screen advert closes itself after this many seconds, as nobody is there to close it.</summary>
    public float? AutoCloseSeconds { get; set; }

    /// <summary>The clock that stands still while a full-screen advert covers the screen (a phone game stops under another screen).</summary>
    public Timing.SceneClock? CoveredClock { get; set; }

    /// <summary>Seconds before a rewarded advert can be closed.</summary>
    public float RewardedCountdown { get; set; } = 5f;

    /// <summary>Banner height in canvas units (a standard 50-unit banner on a 360-unit-wide phone is 150 of our 1080).</summary>
    public float BannerHeight { get; set; } = 150f;

    internal string CreativeUrl(string kind, string placement) =>
        ServerUrl + "/" + kind + "?placement=" + Uri.EscapeDataString(placement ?? string.Empty);

    /// <summary>The top canvas that shown adverts are drawn on (made on first use, kept alive).</summary>
    internal Transform OverlayRoot
    {
        get
        {
            if (!_canvas.Alive())
            {
                _canvas = new GameObject(Scene, "AdsCanvas") { KeepAlive = true };
                var c = _canvas.AddComponent<Canvas>();
                c.sortingOrder = 100;
                _canvas.AddComponent<RectTransform>().sizeDelta = c.referenceResolution;
            }

            return _canvas.transform;
        }
    }
}
