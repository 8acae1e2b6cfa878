using System.Collections;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Game.Services;

/// <summary>Sends one form request to the promotion server each time it starts and logs the reply.</summary>
public sealed class StartupRequest : Behaviour
{
#pragma warning disable CA2211
    public static StartupRequest? Instance;
#pragma warning restore CA2211

    public const string NoServerLine = "No promotion server is configured: the start-up request is not sent";

    public string Url = string.Empty;

    protected override void Awake()
    {
        ProcessState.ThrowIfStale(Instance, this);
        Instance ??= this;
    }

    protected override void Start() => StartCoroutine(SendStartupRequest());

    private IEnumerator SendStartupRequest()
    {
        if (Url.Length == 0)
        {
            // Release builds ship without a server: say so once and stay quiet.
            Log.Info(NoServerLine);
            yield break;
        }

        Log.Info("Adding Details");
        var request = Scene.Services.Require<HttpService>().PostForm(Url, PromotionForm.Fields, HttpKind.Text);
        yield return request;
        Log.Info(LogText.FromServer(request.Error.Length != 0 ? request.Error : request.Text));
    }
}
