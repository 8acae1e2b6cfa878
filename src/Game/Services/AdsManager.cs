/*
 * Keeps a banner on screen and full-screen adverts ready, and stays idle when no advert server is
 * set. Start waits for the network, directly or by polling CheckNet, and then LoadAllAds queues
 * the first banner and interstitial. Each load creates a new advert object, attaches its handlers
 * and only then starts loading; a failure queues another try. The Show methods use up a loaded
 * advert and schedule its replacement, or fall back to the video service and load at once. The
 * loaded flags, isInternetConnect and the two due times are the state that ties these steps
 * together.
 */
using TugOfWool.Engine.Ads;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Game.Services;

/// <summary>Loads and shows adverts: waits for the network, keeps a banner at the top and an interstitial loaded.</summary>
public sealed class AdsManager : Behaviour
{
    private const string TestPlacement = "YOUR_PLACEMENT_ID";

#pragma warning disable CA2211
    public static AdsManager? instance;
#pragma warning restore CA2211

    public BannerAd? adView;
    public AdPosition currentAdViewPosition = AdPosition.Top;
    public string currentScreenOrientation = string.Empty;
    public RewardedAd? rewardedVideoAd;
    public bool isVideoLoaded;
    public InterstitialAd? interstitialAd;
    public bool isInterstitialLoaded;
    public bool isInternetConnect;
    public List<string> bannerId = new();
    public List<string> interstrialId = new();
    public List<string> videoId = new();
    public List<string> nativeBannerId = new();
    public List<string> bannerIdiOS = new();
    public List<string> interstrialIdiOS = new();
    public List<string> videoIdiOS = new();
    public List<string> nativeBannerIdiOS = new();
    public bool isTestMode;

    /// <summary>The video-advert service's game identifier (deployment setting).</summary>
    public string videoAdGameId = string.Empty;

    // When the pending "LoadInterstitial" and "LoadVideo" calls are due, in game seconds.
    private double _interstitialLoadDue;
    /// <summary>
    /// Only meaningful while the matching call is pending, so ScheduleLoad checks IsInvoking before
    /// trusting it.
    /// </summary>
    private double _videoLoadDue;

    public const string NoServerLine = "No advert server is configured: adverts are off";

    private AdNetwork Network => Scene.Services.Require<AdNetwork>();

    private VideoAdService VideoAds => Scene.Services.Require<VideoAdService>();

    /// <summary>
    /// A scene without a reachability service counts as offline, so no advert loads there.
    /// </summary>
    private bool Reachable => Scene.Services.Get<IReachability>()?.IsReachable ?? false;

    protected override void Awake()
    {
        ProcessState.ThrowIfStale(instance, this);
        if (instance is null)
        {
            instance = this;
            gameObject.KeepAlive = true;
        }
    }

    protected override void Start()
    {
        if (Network.ServerUrl.Length == 0)
        {
            // Nothing to load from: no retries, no progress lines, and Home goes straight on.
            Log.Info(NoServerLine);
            return;
        }

        if (Reachable)
        {
            isInternetConnect = true;
            // With LoadAllAds adding its own delays, the banner is requested about 3.5 seconds
            // after the start and the interstitial after about 5.
            Invoke(nameof(LoadAllAds), 3f);
        }
        else
        {
            isInternetConnect = false;
            InvokeRepeating(nameof(CheckNet), 2f, 5f);
        }
    }

    public void CheckNet()
    {
        if (Reachable)
        {
            // The polling goes on after the network is found, so only the change from offline to
            // online may queue the loads; without this test each poll would start another set.
            if (!isInternetConnect)
            {
                isInternetConnect = true;
                Invoke(nameof(LoadAllAds), 1f);
            }
        }
        else
        {
            isInternetConnect = false;
        }
    }

    public void LoadAllAds()
    {
        VideoAds.Initialize(videoAdGameId, false);
        Invoke(nameof(LoadBanner), 0.5f);
        Invoke(nameof(LoadInterstitial), 2f);
    }

    public void LoadBanner()
    {
        // The network may have gone since this call was queued. Returning here also ends the retry
        // chain, as no new attempt is scheduled; CheckNet starts one again when it sees the
        // network return.
        if (!isInternetConnect)
        {
            return;
        }

        Log.Error("Load banner");
        // The banner being replaced is released first, because the field is about to lose the only
        // reference this class keeps to it.
        adView?.Dispose();
        var banner = new BannerAd(Network, Placement(bannerId));
        adView = banner;
        banner.Register(gameObject);
        currentAdViewPosition = AdPosition.Top;
        banner.OnAdLoaded += () =>
        {
            currentScreenOrientation = Screen.IsPortrait ? "Portrait" : "Landscape";
            banner.IsValid();
        };
        banner.OnAdFailedToLoad += _ =>
        {
            Log.Error("Banner Fail");
            // Banner retries use a plain Invoke every 3 seconds. ScheduleLoad is for the
            // interstitial and the video, which can also be requested by a Show call while a retry
            // is pending.
            Invoke(nameof(LoadBanner), 3f);
        };
        banner.LoadAd();
        ChangePosition();
    }

    public void ChangePosition()
    {
        adView?.Show(AdPosition.Top);
        currentAdViewPosition = AdPosition.Top;
        Log.Error("TOP");
    }

    public void LoadInterstitial()
    {
        if (!isInternetConnect)
        {
            return;
        }

        Log.Error("Load interstrial");
        var ad = new InterstitialAd(Network, Placement(interstrialId));
        interstitialAd = ad;
        ad.Register(gameObject);
        // The handlers are attached before LoadAd, so a result that arrives early is not missed.
        ad.OnAdLoaded += () =>
        {
            Log.Info("Interstitial ad loaded.");
            // This flag, not the presence of interstitialAd, tells ShowInterstitial that there is
            // something to show: the field is already set while the advert is still loading.
            isInterstitialLoaded = true;
            ad.IsValid();
        };
        ad.OnAdFailedToLoad += error =>
        {
            Log.Info("Interstitial ad failed to load with error: " + LogText.FromServer(error));
            ScheduleLoad(nameof(LoadInterstitial), 10f, ref _interstitialLoadDue);
        };
        ad.OnAdImpression += () => Log.Info("Interstitial ad logged impression.");
        ad.OnAdClicked += () => Log.Info("Interstitial ad clicked.");
        ad.OnAdClosed += () =>
        {
            Log.Info("Interstitial ad did close.");
            interstitialAd?.Dispose();
        };
        ad.LoadAd();
    }

    public void LoadVideo()
    {
        if (!isInternetConnect)
        {
            return;
        }

        Log.Error("Load video");
        // The index is drawn for four video ids. A drawn index beyond the end of a shorter list
        // gives an empty id through PlacementAt.
        string placement = isTestMode ? TestPlacement : PlacementAt(videoId, Random.Range(0, 4));
        var ad = new RewardedAd(Network, placement);
        rewardedVideoAd = ad;
        ad.Register(gameObject);
        ad.OnAdLoaded += () =>
        {
            Log.Info("RewardedVideo ad loaded.");
            isVideoLoaded = true;
            ad.IsValid();
        };
        ad.OnAdFailedToLoad += error =>
        {
            Log.Info("RewardedVideo ad failed to load with error: " + LogText.FromServer(error));
            ScheduleLoad(nameof(LoadVideo), 10f, ref _videoLoadDue);
        };
        ad.OnAdImpression += () => Log.Info("RewardedVideo ad logged impression.");
        ad.OnAdClicked += () => Log.Info("RewardedVideo ad clicked.");
        ad.OnRewardValidated += () => Log.Info("Rewarded video ad validated by server");
        ad.OnRewardNotValidated += () => Log.Info("Rewarded video ad not validated, or no response from server");
        ad.OnAdClosed += () =>
        {
            Log.Info("Rewarded video ad did close.");
            rewardedVideoAd?.Dispose();
        };
        ad.LoadAd();
    }

    public void ShowInterstitial()
    {
        if (isInterstitialLoaded)
        {
            interstitialAd?.Show();
            // Cleared straight after showing, so a second call before the reload finishes takes
            // the fallback path instead of showing the same advert twice.
            isInterstitialLoaded = false;
            ScheduleLoad(nameof(LoadInterstitial), 15f, ref _interstitialLoadDue);
            return;
        }

        // With nothing loaded, the video service gets a chance to fill in, and a load for the next
        // request starts whether or not it did.
        if (Scene.Services.Get<VideoAdService>() is { } video && video.IsReady("video"))
        {
            video.Show("video");
        }

        LoadInterstitial();
    }

    public void ShowVideo()
    {
        if (isVideoLoaded)
        {
            rewardedVideoAd?.Show();
            isVideoLoaded = false;
            ScheduleLoad(nameof(LoadVideo), 15f, ref _videoLoadDue);
            return;
        }

        if (Scene.Services.Get<VideoAdService>() is { } video && video.IsReady("rewardedVideo"))
        {
            // Unlike the interstitial fallback, this one passes a callback, which writes the
            // outcome to the log.
            video.Show("rewardedVideo", AdCallbackHandler);
        }

        LoadVideo();
    }

    public bool IsInterstitialLoaded() => isInterstitialLoaded;

    public void AdCallbackHandler(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Log.Info("Ad failed");
                break;
            case ShowResult.Skipped:
                Log.Info("Ad Skipped");
                break;
            case ShowResult.Finished:
                Log.Info("Ad Finished. Rewarding player...");
                break;
        }
    }

    /// <summary>
    /// One pending load per advert kind: a load already due no later than this one serves for it, otherwise this
    /// one replaces it. Every Home without a loaded advert loads at once and every failure retries, so separate
    /// calls would multiply the retry chains while the server is down; and a load made at once must not cancel
    /// the reload a shown advert scheduled.
    /// </summary>
    private void ScheduleLoad(string method, float delay, ref double due)
    {
        double at = Time.time + (double)delay;
        // Suppose a retry is due at 110. A reload asked for at 103 with a delay of 15 would be due
        // at 118, so the retry stands. If instead the pending load is due at 115 and a failure at
        // 102 asks for 112, the earlier time wins and replaces it.
        if (IsInvoking(method) && due <= at)
        {
            return;
        }

        CancelInvoke(method);
        Invoke(method, delay);
        // Kept in step with the Invoke above; a stale time would make the next comparison keep or
        // drop the wrong call.
        due = at;
    }

    /// <summary>
    /// Test mode ignores the configured lists. An empty list yields an empty id, since no index
    /// passes the range check in PlacementAt.
    /// </summary>
    private string Placement(List<string> ids) => isTestMode ? TestPlacement : PlacementAt(ids, Random.Range(0, ids.Count));

    // A short list is a configuration fault; an empty id gets a clear failure from the server instead of a crash.
    private static string PlacementAt(List<string> ids, int index) => index >= 0 && index < ids.Count ? ids[index] : string.Empty;
}
