using TugOfWool.Engine.UI;

namespace TugOfWool.Engine.Hosting;

/// <summary>Explains a failed script click. Used only when a command fails, never per frame.</summary>
internal static class UiLookup
{
    /// <summary>The first active, enabled button in tree order bound to <paramref name="handler"/> (and <paramref name="argument"/> when given), interactable or not.</summary>
    public static Button? FindBoundButton(GameScene scene, string handler, object? argument)
    {
        var buttons = new List<Button>();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(buttons);
        }

        for (int i = 0; i < buttons.Count; i++)
        {
            if (buttons[i].isActiveAndEnabled && buttons[i].IsBoundTo(handler, argument))
            {
                return buttons[i];
            }
        }

        return null;
    }
}
