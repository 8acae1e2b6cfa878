/*
 * Keeps a preloaded full-screen advert for each placement and reports how each showing ended.
 * Initialize prepares the placements, and Show takes an advert out of _ready, wires the caller's
 * callback to its events and opens it. When the page closes, the advert is disposed and Prepare
 * loads its successor, so an advert is shown only once.
 */
using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Ads;

/// <summary>The video-advert service: initialised with a game id, it keeps one advert ready per named placement.</summary>
public sealed class VideoAdService
{
    private readonly Dictionary<string, InterstitialAd> _ready = new(StringComparer.Ordinal);
    private readonly AdNetwork _network;
    private GameObject? _pumpObject;

    public VideoAdService(AdNetwork network)
    {
        _network = network;
    }

    public string GameId { get; private set; } = string.Empty;

    public bool TestMode { get; private set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The placements this service fills.</summary>
    public static readonly string[] Placements = { "video", "rewardedVideo" };

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId ?? string.Empty;
        TestMode = testMode;
        // The length test is needed because All is true for an empty string.
        IsInitialized = GameId.Length > 0 && GameId.All(char.IsAsciiDigit);
        if (!IsInitialized)
        {
            _network.Scene.Log.Warning("Video advert service: the game id must be decimal digits; no video adverts");
            return;
        }

        foreach (var p in Placements)
        {
            Prepare(p);
        }
    }

    public bool IsReady(string placement) => IsInitialized && _ready.TryGetValue(placement, out var ad) && ad.IsValid() && !ad.IsShowing;

    public void Show(string placement) => Show(placement, null);

    public void Show(string placement, Action<ShowResult>? onResult)
    {
        if (!IsReady(placement))
        {
            onResult?.Invoke(ShowResult.Failed);
            return;
        }

        var ad = _ready[placement];
        // Taken out before showing, so IsReady is false for this placement until Prepare stores a
        // new advert.
        _ready.Remove(placement);
        // A rewarded advert raises one of these two events on closing, so the result comes from
        // them and not from OnAdClosed, which would report it twice.
        if (ad is RewardedAd rewarded)
        {
            rewarded.OnRewardValidated += () => onResult?.Invoke(ShowResult.Finished);
            rewarded.OnRewardNotValidated += () => onResult?.Invoke(ShowResult.Skipped);
        }
        else
        {
            ad.OnAdClosed += () => onResult?.Invoke(ShowResult.Finished);
        }

        // Subscribed after the result handler, so the caller gets the result before the advert is
        // disposed.
        ad.OnAdClosed += () =>
        {
            ad.Dispose();
            Prepare(placement);
        };
        ad.Show();
    }

    private void Prepare(string placement)
    {
        // One kept-alive object serves all placements and is made again if it was destroyed.
        if (!_pumpObject.Alive())
        {
            _pumpObject = new GameObject(_network.Scene, "VideoAdService") { KeepAlive = true };
        }

        InterstitialAd ad = placement == "rewardedVideo" ? new RewardedAd(_network, placement) : new InterstitialAd(_network, placement);
        ad.Register(_pumpObject);
        ad.OnAdFailedToLoad += error => _network.Scene.Log.Info("Video advert \"" + placement + "\" not ready: " + LogText.FromServer(error));
        ad.LoadAd();
        _ready[placement] = ad;
    }
}
