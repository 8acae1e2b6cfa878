using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Screens;

/// <summary>The mode's title picture on both matching screens, chosen by the current game type's name.</summary>
internal static class ModeTitle
{
    private static readonly string[] Families = { "NORMAL", "QUICK", "RESCUE", "CRAZY" };

    public static void Apply(Image image)
    {
        var type = GameManager.currentType;
        for (int i = 0; i < Families.Length; i++)
        {
            if (type.NameContains(Families[i]))
            {
                image.sprite = GameManager.instance!.ModeNameSprites[i];
                break;
            }
        }

        image.SetNativeSize();
    }
}
