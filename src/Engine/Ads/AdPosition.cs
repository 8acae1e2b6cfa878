/*
 * Says where a banner sits; AdView.Banner treats Custom like Top.
 */
namespace TugOfWool.Engine.Ads;

public enum AdPosition
{
    Custom,
    Top,
    Bottom,
}
