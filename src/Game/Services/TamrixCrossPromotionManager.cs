/*
 * Start launches a coroutine that posts the form to Url, yields the request, then logs its
 * outcome.
 */
using System.Collections;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Game.Services;

/// <summary>Sends one form request to the promotion server each time it starts and logs the reply.</summary>
public sealed class TamrixCrossPromotionManager : Behaviour
{
#pragma warning disable CA2211
    public static TamrixCrossPromotionManager? Instance;
#pragma warning restore CA2211

    public string Url = string.Empty;

    protected override void Awake()
    {
        ProcessState.ThrowIfStale(Instance, this);
        // The first manager stays published; a later one passing the check leaves Instance alone,
        // yet its own Start still posts.
        Instance ??= this;
    }

    protected override void Start() => StartCoroutine(SendDataToPHPServer());

    private IEnumerator SendDataToPHPServer()
    {
        Log.Info("Adding Details");
        var request = Scene.Services.Require<HttpService>().PostForm(Url, PromotionForm.Fields, HttpKind.Text);
        yield return request;
        // Non-empty Error wins over Text, so failures are also logged at info level.
        Log.Info(LogText.FromServer(request.Error.Length != 0 ? request.Error : request.Text));
    }
}
