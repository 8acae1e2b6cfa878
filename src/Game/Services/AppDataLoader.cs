/*
 * Fills one promotion button and opens its store page when clicked. The text fields must be set
 * before Loader runs: it shows the name at once, waits for the icon download and then swaps in the
 * picture.
 */
using System.Collections;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.UI;

namespace TugOfWool.Game.Services;

/// <summary>A button for one promoted app: its name, its downloaded icon, and its store page on click.</summary>
public sealed class AppDataLoader : Behaviour
{
    public string appname = string.Empty;
    public int packagename;
    public string appurl = string.Empty;
    public string appicon = string.Empty;
    public Image? AppImage;
    public Text? AppNameText;
    public Sprite? dummy;

    public IEnumerator Loader()
    {
        if (AppNameText is not null)
        {
            AppNameText.text = appname;
        }

        var request = Scene.Services.Require<HttpService>().Get(appicon, HttpKind.Picture);
        yield return request;
        // An empty error text means success. On failure the button keeps its name and whatever
        // picture it already had, and nothing is retried.
        if (request.Error.Length == 0)
        {
            Log.Info("Icon downloaded: " + request.Bytes.Length + " bytes from " + UrlSafety.ForLog(appicon));
            if (AppImage is not null)
            {
                AppImage.sprite = PromoPicture.FromBytes("icon:" + appname, request.Bytes, Log);
            }
        }
    }

    public void OnClickOnMe()
    {
        // A promotion without a store address leaves the button without effect.
        if (!string.IsNullOrEmpty(appurl))
        {
            Scene.Services.Get<ILinkOpener>()?.Open(appurl);
        }
    }
}
