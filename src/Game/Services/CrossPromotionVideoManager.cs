using System.Collections;
using System.Globalization;
using TugOfWool.Engine.Input;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Timing;
using TugOfWool.Engine.UI;

namespace TugOfWool.Game.Services;

/// <summary>
/// The small advert panel for promoted apps: caches each app's video once in the data folder and shows a random
/// cached video, or an app's icon until a video is there. A click opens the shown app's store page.
/// </summary>
public sealed class CrossPromotionVideoManager : Behaviour
{
#pragma warning disable CA2211
    public static CrossPromotionVideoManager? Instance;
#pragma warning restore CA2211

    public CrossPromoDataReference? MainCPDR;
    public CrossPromoDataReference? videoCPDR;
    public GameObject CrossPromoObject = null!;
    public VideoPlayer videoPlayer = null!;
    public string videoSource = "Url";
    public string StoreUrl = string.Empty;
    public Text GameNameText = null!;
    public List<int> currentGameVideoId = new();
    public Sprite myTexture = null!;
    public Image VideoTexture = null!;

    /// <summary>Runs the icon and video downloads, so they go on whatever screen is shown; this component when unset.</summary>
    public Behaviour? routineHost;

    /// <summary>The most videos the cache keeps.</summary>
    public int cacheMaxFiles = 20;

    /// <summary>The most bytes the cached videos take together.</summary>
    public long cacheMaxBytes = 256L << 20;

    private Routine? _imageRoutine;

    // Cache files that played as nothing: deleted, and neither played nor fetched again in this run.
    private readonly HashSet<string> _badVideos = new(StringComparer.Ordinal);

    private VideoCache? _cache;
    private bool _downloadsStopped;
    private bool _listening;

    protected override void Awake()
    {
        ProcessState.ThrowIfStale(Instance, this);
        Instance ??= this;
    }

    public void SetUpVideoCPDR(CrossPromoDataReference cc)
    {
        MainCPDR = cc;
        LoadButtonCrossPromo();
    }

    public void LoadButtonCrossPromo()
    {
        var list = new CrossPromoDataReference();
        if (MainCPDR is not null)
        {
            foreach (var app in MainCPDR.crosspromodata)
            {
                if (!string.IsNullOrEmpty(app.appvideourl))
                {
                    list.crosspromodata.Add(app);
                }
            }
        }

        videoCPDR = list;
        Cache.SetListed(list.crosspromodata.Select(CachePath).OfType<string>());
        var host = routineHost ?? this;
        _imageRoutine = host.StartCoroutine(ShowAdImage());
        host.StartCoroutine(DownloadVideo());
    }

    /// <summary>An index into the video list, or -1 when the drawn entry's id is not a decimal integer.</summary>
    public int RandomVideoIndex()
    {
        var list = videoCPDR!.crosspromodata;
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            int index = Random.Range(0, list.Count);
            if (!int.TryParse(list[index].id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
            {
                Log.Info("Promoted app id is not a number: " + LogText.FromServer(list[index].id));
                return -1;
            }

            if (!currentGameVideoId.Contains(id))
            {
                return index;
            }
        }

        return -1;
    }

    public void ResetCrossPromo()
    {
        CrossPromoObject.SetActive(false);
        if (TryDrawCachedVideo(out var app, out string path))
        {
            PlayEntry(app, path);
        }
    }

    public void ActivateVideoCrossPromotion()
    {
        if (!TryDrawCachedVideo(out var app, out string path))
        {
            return;
        }

        if (_imageRoutine is not null)
        {
            StopCoroutine(_imageRoutine);
        }

        videoPlayer.targetTexture = myTexture;
        PlayEntry(app, path);
    }

    /// <summary>Draws an entry of the video list; true (after "video is available") only when its video is cached.</summary>
    private bool TryDrawCachedVideo(out CrossPromoApp app, out string path)
    {
        app = null!;
        path = string.Empty;
        if (videoCPDR is null || videoCPDR.crosspromodata.Count == 0)
        {
            return false;
        }

        int index = RandomVideoIndex();
        if (index < 0)
        {
            return false;
        }

        app = videoCPDR.crosspromodata[index];
        string? cached = CachePath(app);
        if (cached is null || _badVideos.Contains(cached) || !File.Exists(cached))
        {
            return false;
        }

        path = cached;
        Log.Info("video is available");
        return true;
    }

    private void PlayEntry(CrossPromoApp app, string path)
    {
        if (!_listening)
        {
            _listening = true;
            videoPlayer.NoFrame += OnNoFrame;
        }

        Cache.Used(path);
        StoreUrl = app.appstoreurl ?? string.Empty;
        GameNameText.text = app.appname ?? string.Empty;
        VideoTexture.sprite = myTexture;
        videoPlayer.url = "file://" + path;
        videoPlayer.Play();
        CrossPromoObject.SetActive(true);
    }

    public void DeActivateVideoCrossPromotion() => CrossPromoObject.SetActive(false);

    public IEnumerator ShowAdImage()
    {
        Log.Info("Showad Image");
        var list = videoCPDR?.crosspromodata;
        if (list is null || list.Count == 0)
        {
            yield break;
        }

        var app = list[Random.Range(0, list.Count)];
        var request = Scene.Services.Require<HttpService>().Get(app.appiconurl ?? string.Empty, HttpKind.Picture);
        yield return request;
        if (request.Error.Length == 0)
        {
            Log.Info("Showad Image Complete");
            VideoTexture.sprite = PromoPicture.FromBytes("icon:" + app.id, request.Bytes, Log);
            StoreUrl = app.appstoreurl ?? string.Empty;
            GameNameText.text = app.appname ?? string.Empty;
            CrossPromoObject.SetActive(true);
            Log.Info("Showad Image 22");
        }
        else
        {
            Log.Info("Showad Image issue");
            CrossPromoObject.SetActive(false);
        }
    }

    private IEnumerator DownloadVideo()
    {
        var http = Scene.Services.Require<HttpService>();
        for (int i = 0; videoCPDR is not null && i < videoCPDR.crosspromodata.Count; i++)
        {
            var app = videoCPDR.crosspromodata[i];
            string? path = CachePath(app);
            if (path is null)
            {
                Log.Info("No safe cache file for \"" + LogText.FromServer(app.appname) + "\"; its video is skipped");
                continue;
            }

            if (_badVideos.Contains(path))
            {
                continue;
            }

            if (!File.Exists(path))
            {
                if (_downloadsStopped)
                {
                    continue;
                }

                if (!Cache.MakeRoomForOne())
                {
                    StopForFullCache(path);
                    continue;
                }

                Log.Info("video is downloading");
                string? ffmpeg = videoPlayer.ffmpegPath;
                var request = http.Download(app.appvideourl ?? string.Empty, path, HttpKind.Video, part => VideoProbe.Check(part, ffmpeg));
                yield return request;
                if (request.IsWriteError)
                {
                    // A full or read-only disk is not the network: fetching the others would fail the same way.
                    _downloadsStopped = true;
                    Log.Info(LogText.FromServer(request.Error) + "; no more videos are downloaded until the next start");
                    yield break;
                }

                if (request.Error.Length != 0)
                {
                    Log.Info(LogText.FromServer(request.Error));
                }
                else if (!Cache.Admit(path))
                {
                    // Everything else in the cache was wanted in this run: the newcomer is the one that does not fit.
                    StopForFullCache(path);
                }

                Log.Info("video is downloaded");
            }
            else
            {
                Log.Info("video is available " + path);
                ActivateVideoCrossPromotion();
            }
        }
    }

    /// <summary>
    /// The data folder + the app's name + ".mp4". Names from the server never become paths as they are:
    /// unsafe characters are replaced and the file always lands directly in the data folder.
    /// </summary>
    public string? CachePath(CrossPromoApp app)
    {
        var folder = Scene.Services.Require<AppPaths>().DataFolder;
        return SafeFileName.CombineInside(folder, SafeFileName.ForCache(app.appname, VideoExtension));
    }

    private void OnNoFrame(string path)
    {
        if (!_badVideos.Add(path))
        {
            return;
        }

        Log.Info("Cached video gave no picture and is removed: " + path);
        Cache.Remove(path);

        // The card would stay an empty frame: an icon goes up instead, as before any video was cached.
        if (CrossPromoObject.activeSelf && VideoTexture.sprite == myTexture)
        {
            _imageRoutine = (routineHost ?? this).StartCoroutine(ShowAdImage());
        }
    }

    private VideoCache Cache
    {
        get
        {
            _cache ??= new VideoCache(Scene.Services.Require<AppPaths>().DataFolder, Log);
            _cache.MaxFiles = cacheMaxFiles;
            _cache.MaxBytes = cacheMaxBytes;
            _cache.Keep = videoPlayer is not null && (videoPlayer.isPlaying || CrossPromoObject.activeSelf) && videoPlayer.url.StartsWith("file://", StringComparison.Ordinal)
                ? videoPlayer.url["file://".Length..]
                : null;
            return _cache;
        }
    }

    private void StopForFullCache(string path)
    {
        if (!_downloadsStopped)
        {
            _downloadsStopped = true;
            string bytes = cacheMaxBytes >= 1L << 20 ? (cacheMaxBytes >> 20) + " MiB" : cacheMaxBytes + " bytes";
            Log.Info("Video cache is full (" + cacheMaxFiles + " files, " + bytes + "): " + path + " and later videos are not downloaded until the next start");
        }
    }

    private const string VideoExtension = ".mp4";

    private bool _framesNoted;

    protected override void Update()
    {
        if (!_framesNoted && videoPlayer.FramesShown > 0)
        {
            _framesNoted = true;
            Log.Info("Video frames reached the promotion panel (" + videoPlayer.Width + "x" + videoPlayer.Height + ")");
        }

        // Typing a name must not trigger the promotion key.
        if (Input.GetKeyDown(KeyCode.A) && !Scene.EventSystem.IsControlSelected)
        {
            ActivateVideoCrossPromotion();
        }
    }

    public void OnClickOnMe()
    {
        if (!string.IsNullOrEmpty(StoreUrl))
        {
            Scene.Services.Get<ILinkOpener>()?.Open(StoreUrl);
        }
    }
}
