/*
 * Fetches the catalogue of promoted apps once at start and hands it to CrossPromotionVideoManager,
 * which picks out the entries with a video and downloads them. Start launches the request and a
 * repeating LoadVideo call. The two run independently, so rotation goes on with whatever list the
 * video manager holds, even when the request fails.
 */
using System.Collections;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.UI;

namespace TugOfWool.Game.Services;

/// <summary>Asks the promotion server for the catalogue at start-up and rotates the promoted video every 15 seconds.</summary>
public sealed class CrossPromotionManager : Behaviour
{
#pragma warning disable CA2211
    public static CrossPromotionManager? Instance;
#pragma warning restore CA2211

    public const string NoServerLine = "No promotion server is configured: no promoted apps are shown";

    public string CrossPromoURL = string.Empty;
    public string CrossPromoVideoURL = string.Empty;
    public VideoPlayer? VPlayer;
    public string videosource = "Url";
    public CrossPromoDataReference? MainCPDR;
    public Prefab? appButtonPrefab;
    public GameObject? AppParent;
    public Image? image;
    public bool isStart;
    public bool showAdsImages;

    /// <summary>Runs the catalogue request, so a player leaving home before the reply still gets it; this component when unset.</summary>
    public Behaviour? routineHost;

    protected override void Awake()
    {
        ProcessState.ThrowIfStale(Instance, this);
        // The first component to get here stays the shared instance; a later one does not replace
        // it.
        Instance ??= this;
    }

    protected override void Start()
    {
        (routineHost ?? this).StartCoroutine(RequestCatalogue());
        // With the flag already set, the panel is reset at once; otherwise this only sets the
        // flag, and the first reset waits for the timer.
        if (isStart)
        {
            CrossPromotionVideoManager.Instance?.ResetCrossPromo();
        }
        else
        {
            isStart = true;
        }

        InvokeRepeating(nameof(LoadVideo), 15f, 15f);
    }

    private IEnumerator RequestCatalogue()
    {
        // An empty address ends the routine before any request, so the video manager gets no list
        // from here.
        if (CrossPromoURL.Length == 0)
        {
            Log.Info(NoServerLine);
            yield break;
        }

        Log.Info("Adding Details");
        var request = Scene.Services.Require<HttpService>().PostForm(CrossPromoURL, PromotionForm.Fields, HttpKind.Catalogue);
        yield return request;
        if (request.Error.Length == 0)
        {
            Log.Info("Form upload complete!  " + LogText.FromServer(request.Text));
            LoadButtonCrossPromo(request.Text);
        }
        else
        {
            Log.Info(LogText.FromServer(request.Error));
        }
    }

    public void LoadButtonCrossPromo(string RawData)
    {
        Log.Info("here" + LogText.FromServer(RawData));
        Log.Info("her 2");
        var parsed = CrossPromoParser.Parse(RawData, out string error);
        if (parsed is null)
        {
            // The earlier catalogue stays; the video advert hears nothing.
            Log.Info("Catalogue could not be read: " + LogText.FromServer(error));
            return;
        }

        Log.Info("her 3 : " + parsed.crosspromodata.Count);
        MainCPDR = parsed;
        Log.Info("her 3");
        // The video manager shares this same catalogue object. It must be assigned before
        // LoadButtonCrossPromo, which builds its video list from it.
        var video = CrossPromotionVideoManager.Instance;
        if (video is not null)
        {
            video.MainCPDR = parsed;
            video.LoadButtonCrossPromo();
        }
    }

    /// <summary>
    /// Called by name from the timer. An object without a parent, or with an inactive one, skips
    /// its turn, but the timer keeps running.
    /// </summary>
    public void LoadVideo()
    {
        var parent = transform.parent;
        if (parent is not null && parent.gameObject.activeSelf)
        {
            Log.Warning("546479687654");
            CrossPromotionVideoManager.Instance?.ResetCrossPromo();
        }
    }
}
