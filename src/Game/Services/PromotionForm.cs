namespace TugOfWool.Game.Services;

/// <summary>The one-field form both promotion requests post: "AppStoreId" = 0.</summary>
internal static class PromotionForm
{
    public static readonly KeyValuePair<string, string>[] Fields = { new("AppStoreId", "0") };
}
