namespace TugOfWool.Game.Services;

/// <summary>One promoted app of the catalogue; every field is text and may be absent.</summary>
public sealed class CrossPromoApp
{
    public string? id;
    public string? appname;
    public string? appstoreurl;
    public string? appiconurl;
    public string? appvideourl;
    public string? AppStoreId;
}
