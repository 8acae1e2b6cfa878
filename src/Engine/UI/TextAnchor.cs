/*
 * Lists the placements a Text label can take, MiddleCenter by default.
 */
namespace TugOfWool.Engine.UI;

public enum TextAnchor
{
    MiddleCenter,
    MiddleLeft,
    MiddleRight,
    UpperCenter,
    LowerCenter,
}
