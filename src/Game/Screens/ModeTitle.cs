using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Screens;

/// <summary>The mode's title picture on both matching screens, chosen by the current game type's name.</summary>
internal static class ModeTitle
{
    public static void Apply(Image image)
    {
        int family = GameManager.Rules.FamilyIndex;
        if (family >= 0)
        {
            image.sprite = GameManager.instance!.ModeNameSprites[family];
        }

        image.SetNativeSize();
    }
}
