using TugOfWool.Engine.Platform;
using TugOfWool.Game.Services;

namespace TugOfWool.Game.Screens;

public sealed partial class UIManager
{
    /// <summary>Deployment settings for the store addresses: the two store hosts and the game's numeric iOS store id.</summary>
    public string androidStoreHost = AppConfig.DefaultAndroidStoreHost;
    public string iosStoreHost = AppConfig.DefaultIosStoreHost;
    public string iosStoreId = AppConfig.DefaultIosStoreId;

    /// <summary>The game's page in the Android store, without the package name.</summary>
    public string AndroidStorePrefix => "https://" + androidStoreHost + "/store/apps/details?id=";

    public string IosReviewAddress => "https://" + iosStoreHost + "/app/id" + iosStoreId + "?action=write-review";

    /// <summary>The invitation sent with the promotional picture.</summary>
    public string ShareText =>
        "I like this amazing game,you should also try this game"
        + "\n\n"
        + "Android : " + AndroidStorePrefix + packageName
        + "\n\n"
        + "iOS : " + IosReviewAddress;

    public void OnShare() => NativeShare.Instance?.ShareScreenshotWithText(ShareText);

    public void OnRate()
    {
        Scene.Services.Get<ILinkOpener>()?.Open(AndroidStorePrefix + packageName);
        PlayClick();
    }
}
