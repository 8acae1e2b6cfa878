namespace TugOfWool.Engine.Ads;

internal interface IAdViewOwner
{
    void ViewClicked();

    /// <summary>The view was closed; <paramref name="completed"/> when its countdown (if any) had run out.</summary>
    void ViewClosed(bool completed);
}
